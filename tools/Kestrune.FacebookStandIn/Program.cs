using System.Globalization;

namespace Kestrune.StandIn;

/// <summary>
/// `dotnet run --project tools/Kestrune.FacebookStandIn [-- --port N]`: the stand-in with a few test users and
/// friends, until Ctrl+C. Point the game and its server at it with the settings it prints.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var port = FacebookStandIn.DefaultPort;
        var at = Array.IndexOf(args, "--port");
        // NumberStyles.None accepts digits only, so "-1", "+80" and " 80" are refused, as is
        // "--port" with nothing after it. Without the option, the default port stays in place.
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out port)))
        {
            Console.Error.WriteLine("Usage: Kestrune.FacebookStandIn [--port N]");
            return 2;
        }
        await using var standIn = await FacebookStandIn.StartAsync(port, line => Console.WriteLine(line));
        SampleUsers(standIn);
        var address = standIn.BaseAddress;
        Console.WriteLine($"Facebook stand-in at {address} (app id {FacebookStandIn.AppId}). Set, for the game and its server");
        Console.WriteLine("(the game: deployment.json or the environment; a server: appsettings.json, --Name=value or the environment,");
        Console.WriteLine(" where __ stands for :):");
        Console.WriteLine($"  Facebook:AppId={FacebookStandIn.AppId}");
        Console.WriteLine($"  Facebook:GraphBaseAddress={address}");
        Console.WriteLine($"  Facebook:DialogBaseAddress={address}");
        Console.WriteLine($"For example: Facebook__AppId={FacebookStandIn.AppId} Facebook__GraphBaseAddress={address} "
            + $"Facebook__DialogBaseAddress={address} dotnet run --project src/Kestrune.Desktop");
        Console.WriteLine("Ctrl+C stops it.");
        await standIn.WaitForShutdownAsync();
        return 0;
    }

    private static void SampleUsers(FacebookStandIn standIn)
    {
        string[] names = ["Ada Lovelace", "Grace Hopper", "Alan Turing", "Katherine Johnson", "Edsger Dijkstra", "Margaret Hamilton"];
        for (var i = 0; i < names.Length; i++)
            standIn.AddUser((10001 + i).ToString(CultureInfo.InvariantCulture), names[i], $"user{i + 1}@example.test");
        standIn.AddFriends("10001", "10002", "10003", "10004");
        standIn.AddFriends("10002", "10005", "10006");
    }
}

/*
 * Runs the bench named by the first argument and returns its result as the exit code; a missing or
 * unknown name prints the usage and returns 2.
 */
namespace Kestrune.Bench;

public static class BenchProgram
{
    public static async Task<int> Main(string[] args)
    {
        var command = args.Length > 0 ? args[0] : "";
        // Drops the command word, so "backend --serve" reaches its bench as "--serve" alone; no
        // arguments give an empty array.
        var rest = args.Skip(1).ToArray();
        switch (command)
        {
            case "backend": return await BackendBench.RunAsync(rest);
            case "realtime": return await RealtimeBench.RunAsync(rest);
            case "client": return await ClientBench.RunAsync(rest);
            case "startup": return await StartupBench.RunAsync(rest);
            case "voice": return await VoiceBench.RunAsync(rest);
            case "capacity": return await CapacityBench.RunAsync(rest);
            default:
                Console.Error.WriteLine("usage: Kestrune.Bench <backend|capacity|client|realtime|startup|voice> [options]");
                return 2;
        }
    }
}

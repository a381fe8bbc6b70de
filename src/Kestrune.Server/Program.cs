using Kestrune.Server;
using Microsoft.AspNetCore.Connections;

await using var app = ServerHost.Build(args);
if (PortCheck.Taken(app.Configuration["urls"]) is { } taken)
{
    Console.Error.WriteLine(PortCheck.Message(taken));
    return 1;
}
try
{
    await ServerHost.StartAsync(app);
}
catch (IOException e) when (e.InnerException is AddressInUseException)
{
    // Taken between the check and the start.
    Console.Error.WriteLine("Kestrune.Server cannot start: " + e.Message);
    return 1;
}
await app.WaitForShutdownAsync();
return 0;

/// <summary>Entry point type, public so that test hosts can start the real server.</summary>
public partial class Program;

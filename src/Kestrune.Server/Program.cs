using Kestrune.Server;

await using var app = ServerHost.Build(args);
await ServerHost.StartAsync(app);
await app.WaitForShutdownAsync();

/// <summary>Entry point type, public so that test hosts can start the real server.</summary>
public partial class Program;

using Kestrune.Server;

var app = ServerHost.Build(args);
app.Run();

/// <summary>Entry point type, public so that test hosts can start the real server.</summary>
public partial class Program;

using Brickvolley.Server;

var app = ServerApp.BuildFromArgs(args);
await app.RunAsync();

/// <summary>The command-line entry (also what in-process tests start).</summary>
public partial class Program;

using System.Text.Json;
using Tressvane.Engine;
using Tressvane.TestServer;

// Serves a desktop session on loopback: dotnet run --project tests/TestServer -- [--port N]
int port = 0, chunk = 0;
try
{
    var file = Path.Combine(Assets.DefaultRoot(), "ClientSettings", "BuildSettings.json");
    using var doc = JsonDocument.Parse(File.ReadAllText(file));
    port = doc.RootElement.GetProperty("ServerPort").GetInt32();
    chunk = doc.RootElement.GetProperty("ServerChunk").GetInt32();
}
catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
{
    Console.Error.WriteLine("settings not read (" + e.Message + "); give --port");
}
for (int i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--port" && int.TryParse(args[i + 1], out var p)) port = p;
if (port <= 0) { Console.Error.WriteLine("no port"); return 2; }

using var server = new TestGameServer(port, chunk, firstKey: Random.Shared.Next(10, 65536));
var session = new DesktopSession();
session.Install(server);
Console.WriteLine("TestServer listening on 127.0.0.1:" + server.Port + " (Ctrl+C to stop)");
var done = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
done.Wait();
return 0;

/*
 * Runs the test server as a console program until Ctrl+C. Port, chunk and receipt key come from
 * the client's settings files, then --port overrides the port. With a usable port it starts the
 * game server and a picture server, seeds and installs a session, and adds the purchase ledger
 * only when a key was found. Bad usage exits with 64, a port that cannot be opened with 1.
 */
using System.Text.Json;
using Tressvane.Engine;
using Tressvane.TestServer;

// Serves a desktop session on loopback: dotnet run --project tests/TestServer -- [--port N]
int port = 0, chunk = 0;
string? receiptKey = null;
// A failure here is not fatal: values read before it are kept, and a port still at 0 is caught
// after the arguments.
try
{
    var sdk = Path.Combine(Assets.DefaultRoot(), "ClientSettings", "SdkSettings.json");
    // This file is optional; without it the receipt key stays null.
    if (File.Exists(sdk))
    {
        using var sdoc = JsonDocument.Parse(File.ReadAllText(sdk), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (sdoc.RootElement.TryGetProperty("Billing", out var billing) && billing.TryGetProperty("ReceiptKey", out var key)) receiptKey = key.GetString();
    }
    var file = Path.Combine(Assets.DefaultRoot(), "ClientSettings", "BuildSettings.json");
    using var doc = JsonDocument.Parse(File.ReadAllText(file));
    port = doc.RootElement.GetProperty("ServerPort").GetInt32();
    chunk = doc.RootElement.GetProperty("ServerChunk").GetInt32();
}
catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
{
    Console.Error.WriteLine("settings not read (" + e.Message + "); give --port");
}
for (int i = 0; i < args.Length; i++)
{
    // NumberStyles.None takes digits only, so "+80" is refused. When --port is repeated, the last
    // one wins.
    if (args[i] == "--port" && i + 1 < args.Length
        && int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var p) && p is >= 1 and <= 65535)
    {
        port = p;
        i++;
        continue;
    }
    Console.Error.WriteLine(args[i] == "--port" ? "--port needs a port from 1 to 65535" : "unknown option '" + args[i] + "'");
    Console.Error.WriteLine("usage: dotnet run --project tests/TestServer -- [--port N]");
    return 64;
}
if (port <= 0) { Console.Error.WriteLine("no port: give --port N"); return 64; }

TestGameServer server;
// The upper bound of Next is exclusive, so the first key lies from 10 to 65535.
try { server = new TestGameServer(port, chunk, firstKey: Random.Shared.Next(10, 65536)); }
catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode is System.Net.Sockets.SocketError.AddressAlreadyInUse or System.Net.Sockets.SocketError.AccessDenied)
{
    Console.Error.WriteLine(e.SocketErrorCode == System.Net.Sockets.SocketError.AddressAlreadyInUse
        ? $"port {port} on 127.0.0.1 is already in use (another TestServer or game server?): stop it, or choose another port with --port N and start the game with --server 127.0.0.1:N"
        : $"port {port} on 127.0.0.1 may not be opened by this user: choose another with --port N");
    return 1;
}
// Assigned inside the try, the server needs this second variable to be disposed at exit, after the
// pictures.
using var serverLifetime = server;
using var pictures = new PictureServer();
var session = new DesktopSession { Pictures = pictures };
session.SeedDesktopDemo();
session.Install(server);
// Desktop store purchases are accepted when their receipt is signed with the store's key.
if (!string.IsNullOrEmpty(receiptKey)) new PayLedger(receiptKey).Install(server);
else Console.Error.WriteLine("no desktop store receipt key in SdkSettings.json: purchases will be refused");
Console.WriteLine("TestServer listening on 127.0.0.1:" + server.Port + " (Ctrl+C to stop)");
var done = new ManualResetEventSlim();
// Cancelling the default Ctrl+C action keeps the process alive, so Wait returns and the using
// variables are disposed.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
done.Wait();
return 0;

/*
 * Serves the pictures of native ads as a small HTTP server that answers one request per connection
 * and then closes it. Reading BaseUrl binds the listener and starts Accept, which gives each
 * connection to its own Serve task; Serve passes the requested path to Picture and writes back
 * what it draws. The listener and its address are static and are set under one lock, so concurrent
 * first readers share one server. AudienceNetworkSdk.PictureUrl builds the names that Picture
 * takes apart, so the two must change together.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tressvane.Engine;

namespace Tressvane.Sdk.Ads;

/// <summary>
/// The stand-in network's picture host on loopback: "/icon_RRGGBBAA.png", "/cover_…" and "/adchoices_…" answer a
/// drawn picture of that colour; anything else 404. It starts on first use and serves for the process.
/// </summary>
public static class CreativeHost
{
    private static readonly object s_lock = new();
    private static TcpListener? s_listener;
    private static string s_base = "";

    public static string BaseUrl
    {
        get
        {
            lock (s_lock)
            {
                if (s_listener != null) return s_base;
                // Port 0 lets the system pick a free port, so the real number can only be read
                // from LocalEndpoint after Start.
                s_listener = new TcpListener(IPAddress.Loopback, 0);
                s_listener.Start();
                s_base = "http://127.0.0.1:" + ((IPEndPoint)s_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
                var l = s_listener;
                _ = Task.Run(() => Accept(l));
                return s_base;
            }
        }
    }

    private static async Task Accept(TcpListener listener)
    {
        while (true)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private static async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.ReceiveTimeout = 5000;
                var stream = client.GetStream();
                var buf = new byte[4096];
                // ReceiveTimeout does not limit asynchronous reads; WaitAsync is what ends the
                // wait for a silent client. A client that closes without sending gives n = 0,
                // hence a one-part line and a 404.
                int n = await stream.ReadAsync(buf).AsTask().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
                var line = Encoding.ASCII.GetString(buf, 0, n).Split("\r\n")[0].Split(' ');
                byte[]? body = line.Length >= 2 && line[0] == "GET" ? Picture(line[1]) : null;
                var head = body == null ? "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"
                    : "HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: " + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
                if (body != null) await stream.WriteAsync(body).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or TimeoutException or ObjectDisposedException) { }
        }
    }

    /// <summary>The picture a path names, or none.</summary>
    public static byte[]? Picture(string path)
    {
        var name = path.TrimStart('/');
        if (!name.EndsWith(".png", StringComparison.Ordinal)) return null;
        var parts = name[..^4].Split('_');
        if (parts.Length != 2 || !uint.TryParse(parts[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgba)) return null;
        // The emblem is the low two bits of the blue byte: 3A7BD5FF gives D5 & 3 = 1. The colour
        // must parse for "adchoices" too, though its picture ignores it.
        return parts[0] switch
        {
            "icon" => AdArt.Tile(128, 128, rgba, (AdArt.Emblem)(rgba >> 8 & 3)),
            "cover" => AdArt.Banner(600, 314, rgba, (AdArt.Emblem)(rgba >> 8 & 3)),
            "adchoices" => AdArt.AdChoices(40),
            _ => null,
        };
    }
}

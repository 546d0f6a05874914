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
        return parts[0] switch
        {
            "icon" => Draw(128, 128, rgba, 1),
            "cover" => Draw(600, 314, rgba, 2),
            "adchoices" => Draw(40, 40, 0x4FA3E0FF, 0),
            _ => null,
        };
    }

    /// <summary>A picture of one colour with a lighter frame and, for icons and covers, a pale disc in the middle.</summary>
    private static byte[] Draw(int w, int h, uint rgba, int kind)
    {
        var px = new byte[w * h * 4];
        byte r = (byte)(rgba >> 24), g = (byte)(rgba >> 16), b = (byte)(rgba >> 8);
        int frame = Math.Max(2, Math.Min(w, h) / 14);
        float cx = w / 2f, cy = h / 2f, rad = Math.Min(w, h) * (kind == 2 ? 0.3f : 0.28f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool edge = x < frame || y < frame || x >= w - frame || y >= h - frame;
                float dx = x - cx, dy = y - cy;
                bool disc = kind > 0 && dx * dx + dy * dy < rad * rad;
                float shade = 1f - 0.25f * y / h;
                int i = (y * w + x) * 4;
                px[i] = edge || disc ? (byte)Math.Min(255, r + 90) : (byte)(r * shade);
                px[i + 1] = edge || disc ? (byte)Math.Min(255, g + 90) : (byte)(g * shade);
                px[i + 2] = edge || disc ? (byte)Math.Min(255, b + 90) : (byte)(b * shade);
                px[i + 3] = 255;
            }
        return Png.Encode(px, w, h);
    }
}

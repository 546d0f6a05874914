using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tressvane.Engine;

namespace Tressvane.TestServer;

/// <summary>
/// Serves pictures over HTTP on loopback, for the lists the game server names (promotion, event banners, mail
/// pictures): GET of a path answers its bytes, anything else 404. Counts the requests per path so tests can see
/// what the client fetched.
/// </summary>
public sealed class PictureServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, byte[]> _files = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly ConcurrentDictionary<string, long> _endless = new();

    public PictureServer(int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }
    /// <summary>"http://127.0.0.1:port" (no trailing slash).</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port;
    /// <summary>Milliseconds to wait before each answer (a slow picture host).</summary>
    public int DelayMs { get; set; }

    /// <summary>Serves bytes at a path ("/promo/1.png") and answers its full URL.</summary>
    public string Add(string path, byte[] bytes)
    {
        if (!path.StartsWith('/')) path = "/" + path;
        _files[path] = bytes;
        return BaseUrl + path;
    }

    /// <summary>Serves a picture of one colour with a lighter frame, so each picture is told apart on screen.</summary>
    public string AddPicture(string path, int width, int height, uint rgba)
    {
        var px = new byte[width * height * 4];
        byte r = (byte)(rgba >> 24), g = (byte)(rgba >> 16), b = (byte)(rgba >> 8);
        int frame = Math.Max(2, Math.Min(width, height) / 16);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                bool edge = x < frame || y < frame || x >= width - frame || y >= height - frame;
                int i = (y * width + x) * 4;
                px[i] = edge ? (byte)Math.Min(255, r + 80) : r;
                px[i + 1] = edge ? (byte)Math.Min(255, g + 80) : g;
                px[i + 2] = edge ? (byte)Math.Min(255, b + 80) : b;
                px[i + 3] = 255;
            }
        return Add(path, ImageCodec.EncodePng(px, width, height));
    }

    /// <summary>
    /// Serves a picture that never ends at a path (no length; a PNG signature and then zeros until the client hangs up,
    /// at most 1 GB) and answers its full URL.
    /// </summary>
    public string AddEndless(string path)
    {
        if (!path.StartsWith('/')) path = "/" + path;
        _endless[path] = 0;
        return BaseUrl + path;
    }

    /// <summary>The bytes an endless answer sent before its client hung up.</summary>
    public long Sent(string path) => _endless.TryGetValue(path.StartsWith('/') ? path : "/" + path, out var n) ? n : 0;

    public int Hits(string path) => _hits.TryGetValue(path.StartsWith('/') ? path : "/" + path, out var n) ? n : 0;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(10000);
            var head = new StringBuilder();
            var buf = new byte[1024];
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16384)
            {
                int n = await stream.ReadAsync(buf, timeout.Token).ConfigureAwait(false);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buf, 0, n));
            }
            var first = head.ToString().Split("\r\n")[0].Split(' ');
            string path = first.Length > 1 ? first[1].Split('?')[0] : "/";
            _hits.AddOrUpdate(path, 1, (_, v) => v + 1);
            if (DelayMs > 0) await Task.Delay(DelayMs, timeout.Token).ConfigureAwait(false);
            if (first[0] == "GET" && _endless.ContainsKey(path))
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nConnection: close\r\n\r\n"), _stop.Token).ConfigureAwait(false);
                var chunk = new byte[64 * 1024];
                new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(chunk, 0);
                for (long sent = 0; sent < 1L << 30; sent += chunk.Length)
                {
                    await stream.WriteAsync(chunk, _stop.Token).ConfigureAwait(false);
                    _endless[path] = sent + chunk.Length;
                    if (sent == 0) Array.Clear(chunk, 0, 8);
                }
                return;
            }
            bool found = first[0] == "GET" && _files.TryGetValue(path, out var body);
            body = found ? _files[path] : Encoding.ASCII.GetBytes("not found");
            string type = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png"
                : path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) ? "image/jpeg" : "application/octet-stream";
            var header = Encoding.ASCII.GetBytes((found ? "HTTP/1.1 200 OK" : "HTTP/1.1 404 Not Found") + "\r\nContent-Type: " + (found ? type : "text/plain")
                + "\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(header, timeout.Token).ConfigureAwait(false);
            await stream.WriteAsync(body, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); } catch (SocketException) { }
        _stop.Dispose();
    }
}

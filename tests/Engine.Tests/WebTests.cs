using System.Net;
using System.Net.Sockets;
using System.Text;
using Tressvane.Engine;

namespace Tressvane.Engine.Tests;

public class WebTests
{
    /// <summary>Answers one connection with the given raw reply, then closes it.</summary>
    private static async Task<string> ServeOnce(string rawReply, Func<string, Task> client)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/x";
        var serve = Task.Run(async () =>
        {
            using var c = await listener.AcceptTcpClientAsync();
            var s = c.GetStream();
            // Read the request head before answering.
            var head = new StringBuilder();
            var buf = new byte[1024];
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await s.ReadAsync(buf);
                if (n == 0) break;
                head.Append(Encoding.ASCII.GetString(buf, 0, n));
            }
            await s.WriteAsync(Encoding.ASCII.GetBytes(rawReply));
            await s.FlushAsync();
        });
        await client(url);
        await serve.WaitAsync(TimeSpan.FromSeconds(30));
        return url;
    }

    public static TheoryData<string, string?, string> Replies => new()
    {
        // raw reply, expected error (none for success), expected text
        { "HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello", null, "hello" },
        { "HTTP/1.1 404 Not Found\r\nContent-Length: 7\r\nConnection: close\r\n\r\nmissing", "HTTP 404", "missing" },
        { "HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nonly part", "", "" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task A_request_reports_success_failure_and_a_cut_answer(string reply, string? error, string text)
    {
        WebRequest? r = null;
        await ServeOnce(reply, url => { r = WebRequest.GetBlocking(url); return Task.CompletedTask; });
        Assert.True(r!.IsDone);
        if (error == null) Assert.Null(r.Error);
        else Assert.Contains(error, r.Error ?? throw new Xunit.Sdk.XunitException("a cut or failed answer read as success"));
        Assert.Equal(text, r.Text);
        r.Dispose();
    }

    [Fact]
    public void File_links_read_the_file_and_other_schemes_fail()
    {
        var file = Path.Combine(Path.GetTempPath(), "tressvane-web-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, "table");
        try
        {
            var ok = WebRequest.GetBlocking(new Uri(file).AbsoluteUri);
            Assert.Null(ok.Error);
            Assert.Equal("table", ok.Text);
            var missing = WebRequest.GetBlocking(new Uri(file + ".none").AbsoluteUri);
            Assert.NotNull(missing.Error);
            var odd = WebRequest.GetBlocking("ftp://example.invalid/x");
            Assert.True(odd.IsDone);
            Assert.Contains("unsupported", odd.Error);
        }
        finally { File.Delete(file); }
    }
}

/// <summary>
/// Pictures and answers from outside are bounded: a header claiming more pixels than a screen shows is refused
/// undecoded, and a transfer stops once past its byte limit instead of being buffered whole.
/// </summary>
public class DownloadLimitTests
{
    public static TheoryData<int, int, bool> Sizes => new()
    {
        { 1440, 2560, true },      // the most a screen shows: taken
        { 4097, 16, false },       // one side past the largest texture
        { 2048, 2048, false },     // past the pixel count
        { 12000, 12000, false },   // 576 MB once decoded, from a file of a few KB
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_picture_from_outside_is_taken_only_within_what_a_screen_shows(int w, int h, bool taken)
    {
        var file = Tressvane.Tests.Shared.Pictures.SparsePng(w, h);
        using var log = new LogCapture();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var t = Texture.FromDownload(file, "banner");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(taken, t != null);
        if (taken) Assert.Equal((w, h), (t!.Width, t.Height));
        else
        {
            Assert.True(log.Has(LogLevel.Warning, $"{w} x {h} pixels"), "no log line says why the picture was refused");
            // Refused from its header: not one row of pixels was made.
            Assert.True(allocated < (long)w * h, $"{allocated} bytes allocated for a refused picture");
        }
    }

    /// <summary>Answers one request with a head and then a body of zeros until the client stops reading.</summary>
    private static async Task<(WebRequest Request, long Sent)> Endless(string head, long max)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        long sent = 0;
        var serve = Task.Run(async () =>
        {
            using var c = await listener.AcceptTcpClientAsync();
            var s = c.GetStream();
            var buf = new byte[4096];
            var request = new StringBuilder();
            while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await s.ReadAsync(buf);
                if (n == 0) return;
                request.Append(Encoding.ASCII.GetString(buf, 0, n));
            }
            await s.WriteAsync(Encoding.ASCII.GetBytes(head));
            var zeros = new byte[64 * 1024];
            try { while (sent < 1L << 30) { await s.WriteAsync(zeros); sent += zeros.Length; } }
            catch (IOException) { }
        });
        var r = WebRequest.Get($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/big", max);
        await serve.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(r.IsDone || SpinWait.SpinUntil(() => r.IsDone, 30000));
        return (r, sent);
    }

    public static TheoryData<string> Heads => new()
    {
        "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n",                               // no length: cut once past the limit
        "HTTP/1.1 200 OK\r\nContent-Length: 1073741824\r\nConnection: close\r\n\r\n",  // says it is too long: not read at all
    };

    [Theory]
    [MemberData(nameof(Heads))]
    public async Task A_download_past_its_byte_limit_fails_and_its_transfer_stops(string head)
    {
        const long max = 1 << 20;
        using var log = new LogCapture();
        var (r, sent) = await Endless(head, max);
        Assert.Contains("larger than", r.Error);
        Assert.Empty(r.Bytes);
        Assert.Null(r.Texture);
        // The server could send little more than the limit and what the sockets buffer before it was cut off.
        Assert.True(sent < 64L << 20, $"{sent} bytes were sent before the transfer stopped");
        Assert.True(log.Has(LogLevel.Warning, "download refused"));
        r.Dispose();
    }

    [Fact]
    public void A_file_link_past_its_byte_limit_is_not_read()
    {
        var file = Path.Combine(Path.GetTempPath(), "tressvane-web-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(file, new byte[4096]);
        try
        {
            var r = WebRequest.Get(new Uri(file).AbsoluteUri, maxBytes: 1024);
            Assert.True(r.IsDone);
            Assert.Contains("larger than", r.Error);
            Assert.Empty(r.Bytes);
        }
        finally { File.Delete(file); }
    }
}

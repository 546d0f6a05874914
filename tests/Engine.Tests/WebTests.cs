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

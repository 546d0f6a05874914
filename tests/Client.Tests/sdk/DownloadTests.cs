/*
 * Checks how downloads run through G.ResourceManager end, for texts and for pictures. Each test
 * starts the download as a task on the harness, steps frames until the task is done, and then
 * reads the outcome from the request object. IsLoaded turns true in the failed cases as well, so
 * it means "ended"; failure shows only in the text, the null picture or the log. The addresses
 * point at local files or the loopback interface, so no outside server is needed.
 */
using System.Net;
using System.Net.Sockets;
using Tressvane.Client.Framework;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Sdk;

public sealed class DownloadTests
{
    [Fact]
    public void TextDownloadsAlwaysEndLoadedWithTheTextOrNothing()
    {
        using var s = new ServicesHarness();
        var file = Path.Combine(s.Host.DataFolder, "hello.txt");
        File.WriteAllText(file, "안녕 hello");
        var hung = new TcpListener(IPAddress.Loopback, 0); // accepts and never answers
        hung.Start();
        try
        {
            var cases = new[]
            {
                (Url: "", Text: "", Log: "url is null"),
                (Url: new Uri(file).AbsoluteUri, Text: "안녕 hello", Log: ""),
                (Url: new Uri(file + ".missing").AbsoluteUri, Text: "", Log: "ProcessDownloadFile WWW ERROR :: "),
                (Url: "http://127.0.0.1:" + ((IPEndPoint)hung.LocalEndpoint).Port + "/slow", Text: "", Log: "ProcessDownloadFile WWW ERROR :: timeout"),
            };
            foreach (var c in cases)
            {
                // The old text makes a request that was left untouched fail the comparison below,
                // so a failed download has to clear it.
                var request = new DownloadRequest(c.Url) { Text = "stale" };
                // The limit of 0.5 ends the hung case: its connection is taken up but no reply is
                // ever written, and the log must then name the timeout.
                var t = s.Run(G.ResourceManager.ProcessDownloadFile(request, 0.5f));
                Assert.True(s.H.StepUntil(() => t.IsDone, 200), c.Url);
                Assert.True(request.IsLoaded, c.Url);
                Assert.Equal(c.Text, request.Text);
                if (c.Log.Length > 0) Assert.Contains(s.H.LogLines, l => l.StartsWith(c.Log, StringComparison.Ordinal));
            }
        }
        finally { hung.Stop(); }
    }

    [Fact]
    public void APictureDownloadFillsTheRequestUntilItIsDisposed()
    {
        using var s = new ServicesHarness();
        var request = new Texture2DRequest(new Uri(Path.Combine(Assets.DefaultRoot(), "KitAtlas", "Common.png")).AbsoluteUri);
        var t = s.Run(G.ResourceManager.ProcessLoadTextureFromUrl(request));
        Assert.True(s.H.StepUntil(() => t.IsDone, 200));
        // Kept in a local because Dispose sets the request's property to null, and the picture
        // itself must still be asked whether it is alive.
        var texture = request.Texture2D!;
        Assert.True(request.IsLoaded);
        Assert.True(texture.Width > 0);
        request.Dispose();
        Assert.Null(request.Texture2D);
        Assert.False(texture.IsAlive());
        request.Dispose(); // nothing held: nothing happens

        var missing = new Texture2DRequest(new Uri(Path.Combine(s.Host.DataFolder, "none.png")).AbsoluteUri);
        t = s.Run(G.ResourceManager.ProcessLoadTextureFromUrl(missing));
        Assert.True(s.H.StepUntil(() => t.IsDone, 200));
        Assert.True(missing.IsLoaded);
        Assert.Null(missing.Texture2D);
    }
}

/*
 * Tests STM.Load_Texture and its disk cache against a local picture server. Load starts the task
 * on a fresh runner, steps frames until an answer arrives and returns all answers, so callers can
 * insist on exactly one. A second load of the same address must come from the stored file, and the
 * file names must be stable, distinct and harmless as paths.
 */
using Tressvane.Client.Framework;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.TestServer;
using Tressvane.Tests.Shared;

namespace Tressvane.Client.Tests.Toolkit;

public sealed class PictureCacheTests
{
    private static List<STM.Texture2DResult> Load(ToolkitHarness h, string url) => Load(h, url, out _);

    /// <param name="atOnce">true when the answer came inside the call that started the task.</param>
    private static List<STM.Texture2DResult> Load(ToolkitHarness h, string url, out bool atOnce)
    {
        var answers = new List<STM.Texture2DResult>();
        var runner = new SceneObject("runner").AddComponent<Opener>();
        runner.StartTask(STM.Load_Texture(url, answers.Add));
        // Read before any frame is stepped, so it is true only for an answer given inside
        // StartTask.
        atOnce = answers.Count == 1;
        // The download lands on a worker thread: step frames on real time until it does (or a generous limit).
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (answers.Count == 0 && DateTime.UtcNow < limit) { h.Host.Step(); Thread.Sleep(5); }
        // Two further frames give a wrongly repeated callback the chance to show up in the list.
        h.Host.Step(2);
        return answers;
    }

    [Fact]
    public void A_picture_is_downloaded_once_stored_under_its_hash_and_then_answered_from_disk()
    {
        using var server = new PictureServer();
        // 3 × 2 pixels of 4 bytes make 24 bytes. The unequal sides would reveal swapped width and
        // height.
        server.Add("/banner/event.png", ImageCodec.EncodePng(Enumerable.Repeat((byte)90, 3 * 2 * 4).ToArray(), 3, 2));
        using var h = new ToolkitHarness();
        var url = server.BaseUrl + "/banner/event.png?v=1";
        var first = Assert.Single(Load(h, url));
        Assert.Equal((3, 2), (first.m_texture!.Width, first.m_texture.Height));
        var file = Path.Combine(PathHelper.persistentDataPath!, "Banner", STM.CacheFileName(url));
        Assert.True(File.Exists(file));
        var second = Assert.Single(Load(h, url, out bool atOnce));
        Assert.Equal(3, second.m_texture!.Width);
        Assert.True(atOnce);
        // One request after two loads proves that the second did not reach the server.
        Assert.Equal(1, server.Hits("/banner/event.png"));
    }

    [Fact]
    public void An_unreachable_picture_completes_once_without_a_picture()
    {
        using var closed = new ClosedPort();
        using var h = new ToolkitHarness();
        var answers = Load(h, "http://" + closed.Address + "/none.png");
        Assert.Null(Assert.Single(answers).m_texture);
    }

    /// <summary>
    /// For the first pair, 65 × 31 + 97 and 66 × 31 + 66 both give 2112. The last pair holds path
    /// separators and dots, none of which can occur in the 64 hex digits required below.
    /// </summary>
    [Theory]
    [InlineData("Aa", "BB")]          // the same 31-hash: two pictures must not share one file
    [InlineData("http://a/x.png", "http://a/x.png?")]
    [InlineData("../../etc/passwd", "..\\..\\boot.ini")]
    public void Cache_names_are_stable_distinct_and_stay_inside_the_folder(string a, string b)
    {
        var na = STM.CacheFileName(a);
        Assert.Equal(na, STM.CacheFileName(a));
        Assert.NotEqual(na, STM.CacheFileName(b));
        foreach (var n in new[] { na, STM.CacheFileName(b) })
            Assert.Matches("^[0-9a-f]{64}$", n);
    }

    /// <summary>
    /// The expected value is the SHA-256 of "abc". Another hash or text encoding would rename the
    /// cached files, and pictures already stored would no longer be found.
    /// </summary>
    [Fact]
    public void The_cache_name_does_not_change_between_runs()
        => Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", STM.CacheFileName("abc"));
}

/*
 * Runs the event banner list and the strip of other games end to end, with list replies coming
 * over the client's connection and pictures over HTTP. A test first sets what the server will
 * answer and any memory or shuffle override, then connects, then builds the widget, because the
 * widget acts on those values while it loads. It then steps frames until the build counter or the
 * built flag says the rows are ready, and only then checks rows, request counts and opened links.
 * Offline tests build once online to fill the stores, cut the link, and build again.
 */
using Tressvane.Client.Ads;
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Tests.Sdk;
using Tressvane.Engine;
using Tressvane.Sdk.Ads;
using Tressvane.TestServer;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.Ads;

/// <summary>
/// A started client against the test server, whose lists name pictures that a loopback picture host serves.
/// The carousel's memory size and shuffle are put back when the fixture ends.
/// </summary>
internal sealed class PromotionFixture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the harness and its server already
    /// exist when the session is installed.
    /// </summary>
    public readonly ServicesHarness S = new(withServer: true);
    public readonly PictureServer Pictures = new();
    public readonly DesktopSession Session;

    public PromotionFixture()
    {
        // The session needs the picture host first, since the lists it hands out carry that host's
        // URLs.
        Session = new DesktopSession { Pictures = Pictures };
        Session.Install(Server);
    }

    public TestGameServer Server => S.H.Server!;
    public HeadlessHost Host => S.Host;

    public void Connect() => S.H.Connect();

    /// <summary>Goes offline: the server refuses new links, the open one is closed, and the socket reads as down.</summary>
    public void GoOffline()
    {
        // Refusing comes before closing, so a client that reconnects at once after the close
        // cannot get back in.
        Server.Refuse();
        Server.CloseAll();
        S.Until(() => S.H.Net.Get_State() == SOCKET_STATE.DISCONNECT, "disconnect");
    }

    /// <summary>
    /// Builds the widget under the harness's screen and activates it; the caller still has to step
    /// frames until it has loaded.
    /// </summary>
    public T Widget<T>(Func<SceneObject, T> build) where T : Component
    {
        var w = build(S.Screen);
        w.SceneObject.SetActive(true);
        return w;
    }

    /// <summary>
    /// A destroyed row counts as not shown, and is ruled out before its active flag is read.
    /// </summary>
    public static bool Shown(SceneObject row) => row.IsAlive() && row.ActiveSelf;

    /// <summary>
    /// The two overrides are static, so one left in place would leak into later tests. The client
    /// is disposed before the picture host it downloads from.
    /// </summary>
    public void Dispose()
    {
        // Bytes divided by 1024 × 1024, because the override is expressed in megabytes.
        WidgetMoreGameAd.MemoryMb = () => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        WidgetMoreGameAd.Draw = n => Random.Shared.Next(0, n);
        S.Dispose();
        Pictures.Dispose();
    }
}

public sealed class EventBannerListTests
{
    /// <summary>
    /// Builds the list at a width of 140, which is the width the row colliders are checked against.
    /// </summary>
    private static WidgetBanner Build(PromotionFixture f) => f.Widget(p => WidgetBanner.Build(p, 0, 0, 140, 176, 10));

    /// <summary>
    /// Rows are keyed by their position in the reply, so index 0 is the first banner listed.
    /// </summary>
    private static SceneObject Row(WidgetBanner w, int i) => w.m_dicRow["Item_" + i];

    [Fact]
    public void The_list_comes_from_the_server_and_each_row_shows_its_picture_over_http_at_its_own_height()
    {
        using var f = new PromotionFixture();
        f.Connect();
        var w = Build(f);
        f.S.Until(() => w.Builds == 1, "list built");
        // The small list is asked for exactly once, with its size as a second argument that tells
        // it from the full-screen list.
        Assert.Equal(1, f.Server.Built.Count(b => b == "ge_pu||event_urls|small"));
        // Maps row name to link. Sorting by name keeps the comparison independent of dictionary
        // order.
        Assert.Equal(new[] { ("Item_0", "https://example.com/events/weekend"), ("Item_1", "https://example.com/events/world") },
            w.m_dicProduct.Select(e => (e.Key, e.Value)).OrderBy(e => e.Key));
        // Each row takes its own picture's height, 84 and 70, so the sprite, the click area and
        // the loaded texture must all agree on it.
        foreach (var (i, height) in new[] { (0, 84), (1, 70) })
        {
            var row = Row(w, i);
            Assert.True(PromotionFixture.Shown(row));
            Assert.Equal(height, row.GetComponent<UiSprite>()!.height);
            Assert.Equal(new System.Numerics.Vector2(140, height), row.GetComponent<UiCollider>()!.size);
            Assert.Equal(height, row.Transform.Find("poster")!.SceneObject.GetComponent<UiTexture>()!.mainTexture!.Height);
        }
        // Both downloaded pictures are held by the net object rather than the widget, which is
        // what lets a second widget reuse them.
        Assert.Equal(2, f.S.H.Net.eventImage.Count);

        // A second list (another widget) shows the kept pictures at once, without downloading them again.
        var again = Build(f);
        f.S.Until(() => again.Builds == 1, "second list built");
        Assert.Equal(1, f.Pictures.Hits("/events/small0.png"));
        Assert.Equal(1, f.Pictures.Hits("/events/small1.png"));
    }

    [Fact]
    public void Two_rows_with_one_picture_download_it_once_and_a_picture_that_fails_hides_its_row()
    {
        using var f = new PromotionFixture();
        string shared = f.Pictures.Add("/events/shared.png", AdArt.Banner(140, 90, 0x55A84BFF, AdArt.Emblem.Disc));
        // The reply is a count followed by title, picture URL and link for each row. Rows a and b
        // share one picture; c names a path that was never added to the host, so its download
        // fails.
        f.Session.PublicValues["event_urls"] = "3|a|" + shared + "|https://example.com/a|b|" + shared + "|https://example.com/b|c|" + f.Pictures.BaseUrl + "/events/missing.png|https://example.com/c";
        f.Connect();
        var w = Build(f);
        // The build still completes although one picture fails; a failure must not hold up the
        // other rows.
        f.S.Until(() => w.Builds == 1, "list built");
        Assert.Equal(1, f.Pictures.Hits("/events/shared.png"));
        Assert.True(PromotionFixture.Shown(Row(w, 0)) && PromotionFixture.Shown(Row(w, 1)));
        Assert.Equal(90, Row(w, 1).GetComponent<UiSprite>()!.height);
        // The failed row keeps its entry in the row table and is only hidden or destroyed, so
        // looking it up still works.
        Assert.False(PromotionFixture.Shown(Row(w, 2)));
    }

    /// <summary>
    /// The first build leaves two rows. A count of 0 parses and clears them; "x" does not parse, so
    /// the two stay; a reply under another name with a count of 1 replaces them with one row and
    /// also logs an error.
    /// </summary>
    [Theory]
    [InlineData("event_urls|0", 0, true)]
    [InlineData("event_urls|x", 2, false)]
    [InlineData("other|1|t|PICTURE|https://example.com/o", 1, false)]
    public void Replies_clear_and_rebuild_the_rows_only_when_their_count_parses(string reply, int rows, bool templateHidden)
    {
        using var f = new PromotionFixture();
        f.Connect();
        var w = Build(f);
        f.S.Until(() => w.Builds == 1, "first list built");
        int builds = w.Builds;
        // Hands the reply straight to the widget, bypassing the server, with the real picture URL
        // put in for the marker.
        w.Event(MSG_TYPE.PUBLIC_VALUE, new MSG_paser(reply.Replace("PICTURE", f.Pictures.BaseUrl + "/events/small0.png")));
        // Fifty frames leave time for a rebuild and its picture download; they also run when no
        // rebuild is expected.
        for (int i = 0; i < 50; i++) f.S.H.Frame();
        Assert.Equal(rows, w.m_dicProduct.Count);
        if (reply.StartsWith("other", StringComparison.Ordinal))
        {
            Assert.Equal(builds + 1, w.Builds);
            Assert.Contains(f.S.H.LogLines, l => l.Contains("네트워크 에러 event_urls: 원하지않는값 전달"));
            Assert.Equal(new[] { "Item_0" }, w.m_dicRow.Keys);
        }
        // With nothing to show, neither the template nor the card's frame stays on screen.
        if (templateHidden) Assert.False(w.m_item_rowObj!.ActiveSelf || w.Transform.Find("Card")!.SceneObject.ActiveSelf);
        else Assert.True(w.Transform.Find("Card")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The link's scheme decides: https is opened, while javascript and file links are dropped
    /// without an error.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    public void A_click_opens_the_row_link_only_when_it_is_a_web_or_store_link(string link, bool opened)
    {
        using var f = new PromotionFixture();
        f.Session.PublicValues["event_urls"] = "1|a|" + f.Pictures.BaseUrl + "/events/small0.png|" + link;
        f.Connect();
        var w = Build(f);
        f.S.Until(() => w.Builds == 1, "list built");
        w.Click_URL(Row(w, 0));
        // No row has this name, so the click must be ignored; the expected list therefore holds
        // one link at most.
        w.Click_URL(new SceneObject("Item_9"));
        Assert.Equal(opened ? new[] { link } : Array.Empty<string>(), f.Host.OpenedUrls);
    }

    [Fact]
    public void Offline_each_list_answers_from_its_own_cache_so_the_small_list_never_shows_the_full_screen_one()
    {
        using var f = new PromotionFixture();
        string small = "event_urls|" + f.Session.EventUrlsText(), big = "event_urls|1|Big|" + f.Pictures.BaseUrl + "/events/big.png|https://example.com/big";
        // The same value name gets two different answers depending on its second argument, so a
        // cache keyed by name alone would mix them up.
        f.Server.On("ge_pu", r => r.Field(0) != "event_urls" ? r.Field(0) + "|" : r.Field(1) == "small" ? small : big);
        f.Connect();
        var online = Build(f);
        f.S.Until(() => online.Builds == 1, "online list built");
        // The full-screen banners ask for the same value with other arguments, after the small list.
        var recorder = new ScriptNet();
        f.S.H.Net.Call_PublicValue(recorder, "event_urls|big");
        f.S.Until(() => f.Server.Built.Contains("ge_pu||event_urls|big") && f.S.H.Net.m_msgQueue.Count == 0, "full-screen list asked");
        // The link must be idle again before it is cut, so that the full-screen reply has arrived
        // and been handled.
        f.S.Until(() => f.S.H.Net.Get_State() == SOCKET_STATE.MSGREADY, "answered");

        f.GoOffline();
        // Taken after the disconnect, so any later request from the offline widget would raise the
        // count.
        int asked = f.Server.Requests.Count;
        var offline = Build(f);
        f.S.Until(() => offline.Builds == 1, "offline list built");
        Assert.Equal(asked, f.Server.Requests.Count);
        Assert.Equal(new[] { "https://example.com/events/weekend", "https://example.com/events/world" }, offline.m_dicProduct.Values.Order());
        Assert.True(PromotionFixture.Shown(Row(offline, 0)));

        var answers = new List<string>();
        var big2 = new RecordingReceiver(answers);
        // No frame runs between this call and the check, so the offline answer has to arrive
        // within the call itself.
        f.S.H.Net.Call_PublicValue(big2, "event_urls|big");
        Assert.Equal(new[] { big }, answers);
    }

    /// <summary>
    /// Keeps the raw text of public value replies, so the cached answer can be compared with the
    /// server's word for word.
    /// </summary>
    private sealed class RecordingReceiver(List<string> answers) : NetEventReceiver
    {
        public void Event(MSG_TYPE type, MSG_paser? msg) { if (type == MSG_TYPE.PUBLIC_VALUE && msg != null) answers.Add(msg.Text); }
    }
}

public sealed class CrossPromotionTests
{
    /// <summary>
    /// Asks for animated icons by default; the widget may still fall back to still ones when memory
    /// is low.
    /// </summary>
    private static WidgetMoreGameAd Build(PromotionFixture f, WidgetMoreGameAd.AD_TYPE type = WidgetMoreGameAd.AD_TYPE.ICON_ANI)
        => f.Widget(p => WidgetMoreGameAd.Build(p, 0, 0, 10, 1, type));

    private static SceneObject Row(WidgetMoreGameAd w, string name) => w.m_dicRow.Single(e => e.Key == name).Value;

    /// <summary>A list of titles (store id, picture path) whose pictures the fixture serves: path → picture bytes.</summary>
    private static void ServeList(PromotionFixture f, string version, params (string Id, string Base, byte[]? Picture)[] titles)
    {
        // The list starts with the number of titles, then has five fields for each, the last one
        // empty.
        var fields = new List<string> { titles.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        foreach (var (id, path, picture) in titles)
        {
            // A title without a picture is still listed but not served, which makes its download
            // fail.
            if (picture != null) f.Pictures.Add(path, picture);
            // The list carries the URL without its variant suffix: "/p/a_a.png" is served,
            // "/p/a.png" is listed, and the widget asks for the "_a" or "_i" variant itself.
            fields.AddRange(new[] { "name-" + id, id, "game", f.Pictures.BaseUrl + path.Replace("_a.png", ".png").Replace("_i.png", ".png"), "" });
        }
        string list = string.Join("|", fields);
        // The client asks for the version first and then for the list, so both requests need an
        // answer.
        f.Server.On("offerwall", r => r.Field(0) == "ver" ? "ver|" + version : "list|" + list);
    }

    [Fact]
    public void The_strip_comes_from_the_server_shuffled_by_the_draws_and_each_title_keeps_its_store_id()
    {
        using var f = new PromotionFixture();
        // Each draw picks among the indices still free: 2 of {0,1,2,3}, 0 of {0,1,3}, 3 of {1,3},
        // then the remaining 1. The range check proves the pool shrinks, and a fifth draw would
        // throw on the empty queue.
        var draws = new Queue<int>(new[] { 2, 0, 1, 0 });
        WidgetMoreGameAd.Draw = n => { int d = draws.Dequeue(); Assert.InRange(d, 0, n - 1); return d; };
        f.Connect();
        var w = Build(f);
        f.S.Until(() => w.IsBuilt, "strip built");
        Assert.Equal(new[] { "offerwall||ver", "offerwall||list|" }, f.Server.Built.Where(b => b.StartsWith("offerwall", StringComparison.Ordinal)));
        // Titles in list order take the indices 2, 0, 3 and 1 of those left.
        Assert.Equal(new[] { "com.quillmoss.skylinefarm", "comingsoon", "com.quillmoss.harborpuzzle", "com.quillmoss.pastryshop" },
            Enumerable.Range(0, 4).Select(i => w.m_dicProduct["Item_" + i]));
        // The version is stored along with the list, under the key the offline start also uses.
        Assert.Equal(f.Session.OfferwallVersion, Net_ST.LOADTEXT(OfferwallList.VerKey, ""));
        // The animated strips were fetched, one per title, and the front row shows one frame of six.
        for (int i = 0; i < 4; i++) Assert.Equal(1, f.Pictures.Hits("/promo/game" + i + "_a.png"));
        Assert.Equal(1 / 6f, w._f_w, 4);
    }

    [Fact]
    public void Offline_the_stored_list_is_shown_without_asking_the_server()
    {
        using var f = new PromotionFixture();
        f.Connect();
        var first = Build(f);
        f.S.Until(() => first.IsBuilt, "online strip");
        f.GoOffline();
        int asked = f.Server.Requests.Count;
        var offline = Build(f);
        f.S.Until(() => offline.IsBuilt, "offline strip");
        Assert.Equal(asked, f.Server.Requests.Count);
        // Each build shuffles anew, so only the set of store ids can be compared, not their order.
        Assert.Equal(first.m_dicProduct.Values.Order(), offline.m_dicProduct.Values.Order());
        Assert.Equal(4, offline.m_dicRow.Count(e => PromotionFixture.Shown(e.Value)));
    }

    [Fact]
    public void With_little_memory_the_still_icons_are_used_and_nothing_animates()
    {
        using var f = new PromotionFixture();
        // Must be set before the widget is built, which is when the picture variant is chosen.
        WidgetMoreGameAd.MemoryMb = () => 512;
        f.Connect();
        var w = Build(f);
        f.S.Until(() => w.IsBuilt, "strip built");
        // The build asked for animated icons, so this shows the widget changed its own type.
        Assert.Equal(WidgetMoreGameAd.AD_TYPE.ICON, w.m_AD_TYPE);
        for (int i = 0; i < 4; i++) Assert.Equal((1, 0), (f.Pictures.Hits("/promo/game" + i + "_i.png"), f.Pictures.Hits("/promo/game" + i + "_a.png")));
        // Three seconds in all, time for many animation steps if any were running; a full-size
        // rectangle means the whole picture is drawn.
        for (int i = 0; i < 30; i++) f.S.H.Frame(0.1f);
        Assert.All(w.m_dicRow, e => Assert.Equal(new Rect(0, 0, 1, 1), e.Value.Transform.Find("poster")!.SceneObject.GetComponent<UiTexture>()!.uvRect));
    }

    [Fact]
    public void A_strip_of_six_frames_steps_one_frame_each_tenth_of_a_second_and_a_square_icon_stays_still()
    {
        using var f = new PromotionFixture();
        ServeList(f, "9", ("strip", "/p/strip_a.png", AdArt.Strip(100, 6, 0x3A7BD5FF, AdArt.Emblem.Star)));
        f.Connect();
        var w = Build(f);
        f.S.Until(() => w.IsBuilt, "strip built");
        Assert.Equal(1 / 6f, w._f_w, 4);
        var poster = Row(w, "Item_0").Transform.Find("poster")!.SceneObject.GetComponent<UiTexture>()!;
        // Waits for the pause between slides, early enough in its timer for the next 1.2 seconds
        // of frames to be read from it.
        f.S.Until(() => !w.m_doScroll && w.m_dtNext >= 0 && w.m_dtNext < 1, "first slide over", 2000);
        var seen = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            f.Host.Frame(0.1f);
            Assert.Equal(1 / 6f, poster.uvRect.Width, 4);
            // The tenths of a second elapsed give the frame, wrapping after six: at 0.35 s it is
            // frame 3 and X is 0.5; at 0.75 s it is 7, which wraps to frame 1 and X is 1/6.
            float expected = 1 / 6f * (int)(w.m_dtNext * 10) % 1f;
            Assert.Equal(expected, poster.uvRect.X, 3);
            // Turns the offset back into a frame number; twelve steps are enough to meet all six.
            seen.Add((int)MathF.Round(poster.uvRect.X * 6));
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, seen.Order());

        using var g = new PromotionFixture();
        // Served under the animated name but as wide as it is high, so the picture's shape, not
        // its name, rules out animation.
        ServeList(g, "9", ("square", "/p/square_a.png", AdArt.Tile(116, 116, 0x55A84BFF, AdArt.Emblem.Disc)));
        g.Connect();
        var still = Build(g);
        g.S.Until(() => still.IsBuilt, "square strip built");
        for (int i = 0; i < 10; i++) g.Host.Frame(0.1f);
        Assert.Null(still.m_item_Fst);
        Assert.Equal(new Rect(0, 0, 1, 1), Row(still, "Item_0").Transform.Find("poster")!.SceneObject.GetComponent<UiTexture>()!.uvRect);
    }

    [Fact]
    public void A_title_whose_picture_fails_is_hidden_and_a_press_rests_the_strip_for_four_seconds()
    {
        using var f = new PromotionFixture();
        // Drawing the first free index each time keeps list order, so com.a is Item_0 and com.b is
        // Item_1.
        WidgetMoreGameAd.Draw = _ => 0;
        ServeList(f, "5", ("com.a", "/p/a_a.png", AdArt.Strip(116, 6, 0x3A7BD5FF, AdArt.Emblem.Star)), ("com.b", "/p/b_a.png", null));
        f.Connect();
        var w = Build(f);
        f.S.Until(() => w.IsBuilt, "strip built");
        Assert.True(PromotionFixture.Shown(Row(w, "Item_0")));
        Assert.False(PromotionFixture.Shown(Row(w, "Item_1")));

        // The press has to land in the middle of a slide, so that a standing table proves the rest
        // and not an ordinary pause.
        f.S.Until(() => w.m_doScroll, "a slide starts", 2000);
        var table = w.m_item_table!.Transform;
        w.Press_URL();
        float x = table.LocalPosition.X;
        // 39 frames of 0.1 s make 3.9 s, just short of the four-second rest. The position must
        // stay exactly equal, without tolerance.
        for (int i = 0; i < 39; i++)
        {
            f.Host.Frame(0.1f);
            Assert.Equal(x, table.LocalPosition.X);
        }
        f.S.Until(() => !w.m_doScroll, "the slide goes on and ends", 400);
        // The interrupted slide ends on its resting position, not where the press stopped it.
        Assert.Equal(w.m_moveOrigin, table.LocalPosition.X);
    }

    /// <summary>
    /// "comingsoon" stands in the store id's place for a title with no page, so its click neither
    /// opens a link nor counts.
    /// </summary>
    [Theory]
    [InlineData(WidgetMoreGameAd.AD_TYPE.ICON, "com.quillmoss.harborpuzzle", true)]
    [InlineData(WidgetMoreGameAd.AD_TYPE.ICON_ANI, "comingsoon", false)]
    public void A_click_opens_the_store_page_and_counts_a_cross_marketing_click(WidgetMoreGameAd.AD_TYPE type, string id, bool opens)
    {
        using var f = new PromotionFixture();
        f.Connect();
        var w = Build(f, type);
        f.S.Until(() => w.IsBuilt, "strip built");
        // The shuffle is random here, so the row is found by its store id rather than by its name.
        var row = w.m_dicRow.First(e => w.m_dicProduct.TryGetValue(e.Key, out var v) && v == id).Value;
        w.Click_URL(row);
        if (!opens)
        {
            // Counting goes through the server, so a wrongly sent click gets twenty frames to
            // arrive before the log is checked.
            for (int i = 0; i < 20; i++) f.S.H.Frame();
            Assert.Empty(f.Host.OpenedUrls);
            Assert.Empty(f.Session.ClickLog);
            return;
        }
        Assert.Equal(new[] { "market://details?id=" + id + "&referrer=ow_" + G.BuildSettings.UrlEncodedProductName }, f.Host.OpenedUrls);
        f.S.Until(() => !f.Session.ClickLog.IsEmpty, "click counted");
        Assert.StartsWith("크로스마케팅-배너(ICON)|1", f.Session.ClickLog.Single());
    }

    /// <summary>
    /// Half of 136 is 68, so a drag of 100 passes the threshold and one of 30 does not.
    /// </summary>
    [Theory]
    [InlineData(-100f, true)]   // past half a row (a row and its padding are 136 wide): the next title comes to the front
    [InlineData(-30f, false)]   // short of it: the front title slides back
    public void A_drag_on_the_strip_snaps_to_a_row_and_its_release_opens_nothing(float drag, bool next)
    {
        using var f = new PromotionFixture();
        f.Connect();
        var w = Build(f, WidgetMoreGameAd.AD_TYPE.ICON);
        f.S.Until(() => w.IsBuilt, "strip built");
        var front = w.m_item_Fst;
        var table = w.m_item_table!.Transform;
        float rest = table.LocalPosition.X;
        w.Press_URL();
        // Two half drags must add up to the full distance, since each call passes a step and not a
        // total.
        w.DragBy(drag / 2);
        w.DragBy(drag / 2);
        Assert.Equal(rest + drag, table.LocalPosition.X, 1);
        w.DragBy(-10000);
        Assert.True(table.LocalPosition.X > rest - 1000, "the drag went past one row");
        // Without the limit, all the steps sum to twice the drag, -200 or -60, which is still on
        // the same side of 68 as the drag alone.
        w.DragBy(10000 + drag);
        w.EndDrag();
        // The click that follows a drag's release is swallowed, even though it lands on a row.
        w.Click_URL(front!);
        Assert.Empty(f.Host.OpenedUrls);
        if (next) f.S.Until(() => w.m_item_Fst != front && !w.m_doScroll, "the next title at the front", 400);
        else
        {
            // Checked without stepping a frame, so the strip must be back at rest as soon as the
            // drag ends; moving on to the next title takes frames.
            Assert.Equal(rest, table.LocalPosition.X, 1);
            Assert.Same(front, w.m_item_Fst);
        }
        // A plain press and release afterwards is a click again.
        var linked = w.m_dicRow.First(e => w.m_dicProduct.TryGetValue(e.Key, out var v) && v == "com.quillmoss.harborpuzzle").Value;
        w.Press_URL();
        w.Click_URL(linked);
        Assert.Single(f.Host.OpenedUrls);
    }
}

/*
 * Exercises the full-screen and overlay parts of the toolkit: terms popup, tutorial, scene
 * curtain, loading popup and offline guard. Popups are either instantiated from their template and
 * given a callback through Init_Callback, or opened through STM, and then driven by stepping the
 * host. Answers and removals are checked after enough time for the animations. Advertising hooks,
 * screen size and reachability are static state shared beyond a single test, so each test that
 * changes them resets them in a finally block.
 */
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.Toolkit;

public sealed class OverlayTests
{
    /// <summary>
    /// Builds the popup straight from its template and returns the component on its root. The
    /// caller still has to run Init_Callback where the popup needs an opener. A missing template or
    /// component surfaces as a null reference in the test.
    /// </summary>
    private static (SceneObject, T) Open<T>(ToolkitHarness h, string template) where T : Component
    {
        var o = Templates.Instantiate("templates/" + template, h.Parent)!;
        return (o, o.GetComponent<T>()!);
    }

    private static void SetToggle(SceneObject d, string path, bool on) => d.Find(path)!.GetComponent<UiToggle>()!.value = on;

    [Fact]
    public void The_agree_button_shows_only_while_both_toggles_are_on_and_the_tag_comes_after_the_closing()
    {
        using var h = new ToolkitHarness();
        var opener = Opener.New();
        var (d, policy) = Open<ScriptPopupPolicy>(h, "PopupPolicy");
        policy.Init_Callback(opener, "CallBack", "ok_약관동의", "ok_약관거부");
        h.Settle();
        var agree = d.Find("Frame/Btn_Ok")!;
        // One toggle alone must leave the button hidden. A frame is stepped after each change
        // before the button is checked.
        SetToggle(d, "Frame/Toggle1", true);
        h.Host.Step();
        Assert.False(agree.ActiveSelf);
        SetToggle(d, "Frame/Toggle2", true);
        h.Host.Step();
        Assert.True(agree.ActiveSelf);
        policy.Click_Apply();
        // The second click arrives while the popup is closing and must not add an answer. The list
        // is still empty right after both clicks because the tag is sent only when the closing has
        // finished.
        policy.Click_Apply();
        Assert.Empty(opener.Answers);
        h.Host.StepSeconds(0.5f);
        Assert.Equal(new[] { "ok_약관동의" }, opener.Answers);
        Assert.False(d.IsAlive());
    }

    [Fact]
    public void The_back_key_refuses_the_terms_and_the_banner_hold_is_released_at_the_end()
    {
        using var h = new ToolkitHarness();
        var holds = new List<bool>();
        // Collects the values passed to the banner hook. Over the whole life of the popup there
        // must be exactly two, false and then true, so the hold is neither repeated nor left
        // standing.
        ToolkitAds.SetBannerViewRef = holds.Add;
        try
        {
            var opener = Opener.New();
            var (d, policy) = Open<ScriptPopupPolicy>(h, "PopupPolicy");
            policy.Init_Callback(opener, "CallBack", "ok_약관동의", "ok_약관거부");
            h.Settle();
            h.Back();
            h.Host.StepSeconds(0.5f);
            Assert.Equal(new[] { "ok_약관거부" }, opener.Answers);
            Assert.Equal(new[] { false, true }, holds);
        }
        finally { ToolkitAds.SetBannerViewRef = null; }
    }

    /// <summary>
    /// True selects the service text and false the personal one. Korean files carry no language
    /// ending, while "ja" gets the "_en" file just as "en" does. The last row shows that a
    /// different edition can share the site of the row above it.
    /// </summary>
    [Theory]
    [InlineData(PublisherType.Bramblecourt, "ko", true, "https://terms.wickenfell.example/agreement/service_bramble.txt")]
    [InlineData(PublisherType.Bramblecourt, "ko", false, "https://terms.wickenfell.example/agreement/personal_bramble.txt")]
    [InlineData(PublisherType.Wickenfell, "ja", true, "https://terms.wickenfell.example/agreement/service_wicken_en.txt")]
    [InlineData(PublisherType.Quillmoss, "en", false, "https://terms.quillmoss.example/agreement/personal_en.txt")]
    [InlineData(PublisherType.Sorrelhaze, "ko", true, "https://terms.quillmoss.example/agreement/service.txt")]
    public void Agreement_links_follow_the_edition_and_the_language_under_the_sites_of_the_settings(PublisherType edition, string lang, bool terms, string url)
    {
        using var h = new ToolkitHarness();
        Assert.Equal(url, ScriptPopupPolicy.AgreementUrl(edition, lang, terms));
    }

    /// <summary>
    /// Start page 0 shows page 1 without a left arrow. Start page 7 lies past the end and is
    /// clamped to the last page, shown as 3/3 without a right arrow.
    /// </summary>
    [Theory]
    [InlineData(0, "1/3", false, true)]
    [InlineData(7, "3/3", true, false)]
    public void The_tutorial_starts_on_its_page_clamped_to_the_last(int start, string label, bool left, bool right)
    {
        using var h = new ToolkitHarness();
        var opener = Opener.New();
        var (d, tut) = Open<ScriptPopupTutorial>(h, "PopupTutorial");
        tut.Init_Callback(opener, "CallBack", "ok_튜토리얼종료", start);
        h.Settle();
        Assert.Equal(tut.m_info_ani!.Get_AniNAMEs().Count, tut.m_pageMax);
        // The 3 in the expected label stands for the page count, which comes from the number of
        // animations, so it is replaced by the real count before comparing.
        Assert.Equal(label.Replace("3", tut.m_pageMax.ToString()), d.Find("Frame/Label_Page")!.GetComponent<UiLabel>()!.text);
        Assert.Equal((left, right), (d.Find("Frame/Btn_L")!.ActiveSelf, d.Find("Frame/Btn_R")!.ActiveSelf));
        // Ten presses are more than the pages left from either start, so the extra ones fall after
        // the end and must not answer again.
        for (int i = 0; i < 10; i++) tut.Button_OK();
        h.Host.StepSeconds(0.5f);
        Assert.Equal(new[] { "ok_튜토리얼종료" }, opener.Answers);
    }

    [Fact]
    public void The_curtain_in_removes_itself_and_out_waits_for_the_native_ad_then_loads_the_scene()
    {
        using var h = new ToolkitHarness();
        // False opens the curtain over the current scene. No scene name is needed, and the overlay
        // removes itself once the animation has run.
        var inOverlay = STM.PopupEyecatch(h.Parent.Transform, false, "")!;
        var ani = inOverlay.Find("Curtain")!.GetComponent<VESK_SPRITE_ANI>()!;
        Assert.Equal(G_EYECATCH.EYECATCH__ANI_IN, ani.GetAnimationID());
        Assert.True(inOverlay.Find("Back")!.ActiveSelf);
        h.Host.StepSeconds(1f);
        Assert.False(inOverlay.IsAlive());

        bool loading = true;
        // The hook reads the local variable on every call, so setting it to false later ends the
        // wait without replacing the hook.
        ToolkitAds.IsNativeAdLoading = () => loading;
        try
        {
            Tressvane.Engine.Scenes.Register("02_GameScene", () => new SceneObject("game"));
            var outOverlay = STM.PopupEyecatch(h.Parent.Transform, true, "02_GameScene")!;
            Assert.False(outOverlay.Find("Back")!.ActiveSelf);
            Assert.Equal(G_EYECATCH.EYECATCH__ANI_OUT, outOverlay.Find("Curtain")!.GetComponent<VESK_SPRITE_ANI>()!.GetAnimationID());
            // Two seconds are enough for the closing animation, so only the loading ad can still
            // be holding back the scene change. Once it reports done, two frames must suffice.
            h.Host.StepSeconds(2f);
            Assert.NotEqual("02_GameScene", Tressvane.Engine.Scenes.ActiveName);
            loading = false;
            h.Host.Step(2);
            Assert.Equal("02_GameScene", Tressvane.Engine.Scenes.ActiveName);
        }
        finally { ToolkitAds.IsNativeAdLoading = null; }
    }

    [Fact]
    public void A_curtain_closed_for_a_scene_that_does_not_exist_opens_again_and_names_the_scene()
    {
        using var h = new ToolkitHarness();
        using var log = new LogCapture(l => l == LogLevel.Error);
        string before = Tressvane.Engine.Scenes.ActiveName;
        var overlay = STM.PopupEyecatch(h.Parent.Transform, true, "GameScene_nowhere")!;
        var ani = overlay.Find("Curtain")!.GetComponent<VESK_SPRITE_ANI>()!;
        h.Host.StepSeconds(1f);
        // The curtain was opened with the closing animation. Finding the opening one here shows
        // that the failed load turned it round, so the player is not left behind a closed curtain.
        Assert.Equal(G_EYECATCH.EYECATCH__ANI_IN, ani.GetAnimationID());
        Assert.Contains(log.Messages, m => m.Contains("'GameScene_nowhere'"));
        h.Host.StepSeconds(1f);
        Assert.False(overlay.IsAlive());
        Assert.Equal(before, Tressvane.Engine.Scenes.ActiveName);
        // The failed request must not stay pending, or a scene change would still be outstanding
        // after the overlay has gone.
        Assert.Null(Tressvane.Engine.Scenes.PendingName);
    }

    [Fact]
    public void A_curtain_opened_in_a_clipped_page_covers_the_whole_window()
    {
        using var h = new ToolkitHarness();
        var (w, hgt) = (Screen.Width, Screen.Height);
        // The height is fitted to 1280 design pixels, so the width becomes 1280 × 1280 / 1000 =
        // 1638.4.
        Screen.Width = 1280; Screen.Height = 1000; // wider than the design: the window shows 1638 x 1280 design pixels
        try
        {
            // A page of a scrolled, clipped list, off the centre: what the stage buttons open their curtain in.
            var view = new SceneObject("PageView");
            view.SetParent(h.Parent, false);
            var clip = view.AddComponent<UiPanel>();
            clip.depth = 10; clip.clipping = true; clip.baseClipRegion = new System.Numerics.Vector4(0, 0, 720, 820);
            var page = new SceneObject("StagePage_001");
            page.SetParent(view, false);
            page.Transform.LocalPosition = new System.Numerics.Vector3(720, -40, 0);
            var curtain = STM.PopupEyecatch(page.Transform, true, "")!;
            h.Host.Step(2);

            // The page was passed as the parent, but the curtain has to hang on the UI root at x
            // and y 0. Under the page it would take on the offset of 720 and -40 and be cut by the
            // clip region.
            Assert.Same(h.Root.SceneObject, curtain.Parent);
            Assert.Equal(0, curtain.Transform.LocalPosition.X);
            Assert.Equal(0, curtain.Transform.LocalPosition.Y);
            var visible = h.Root.visibleRect;
            var back = curtain.Find("Back")!.GetComponent<UiWidget>()!;
            float scale = curtain.Transform.LocalScale.X;
            // The backdrop's size is in its own units, so the curtain's scale has to be applied
            // before comparing with the visible area.
            Assert.True(back.width * scale >= visible.Width && back.height * scale >= visible.Height, "the curtain leaves part of the window bare");
            Assert.True(curtain.GetComponent<UiPanel>()!.depth > clip.depth);
        }
        finally { Screen.Width = w; Screen.Height = hgt; }
    }

    [Fact]
    public void Every_tutorial_page_says_what_it_shows()
    {
        using var h = new ToolkitHarness();
        var opener = Opener.New();
        var (d, tut) = Open<ScriptPopupTutorial>(h, "PopupTutorial");
        tut.Init_Callback(opener, "CallBack", "ok_튜토리얼종료", 0);
        h.Settle();
        var captions = new List<string>();
        for (int i = 0; i < tut.m_pageMax; i++)
        {
            captions.Add(d.Find("Frame/Label_Caption")!.GetComponent<UiLabel>()!.text);
            // OK moves to the next page but ends the tutorial on the last one, so it is not
            // pressed after the last caption has been read.
            if (i + 1 < tut.m_pageMax) tut.Button_OK();
        }
        Assert.Equal(3, captions.Count);
        Assert.All(captions, c => Assert.False(string.IsNullOrWhiteSpace(c)));
        Assert.Equal(captions.Count, captions.Distinct().Count());
    }

    [Fact]
    public void The_loading_popup_opens_under_the_parent_with_its_scale_and_plays()
    {
        using var h = new ToolkitHarness();
        h.Parent.Transform.LocalScale = new System.Numerics.Vector3(0.5f, 0.5f, 1);
        var p = STM.PopupLoading(h.Parent.Transform)!;
        h.Host.Step(3);
        Assert.Same(h.Parent, p.Parent);
        Assert.Equal(0.5f, p.Transform.LocalScale.X);
        // Vertices exist only if the spinner has built something to draw, so this catches a popup
        // that opens but stays blank.
        Assert.True(p.Find("Box/Spinner")!.GetComponent<VESK_SPRITE_ANI>()!.VertexCount > 0);
    }

    [Fact]
    public void Offline_dims_and_disables_a_guarded_button_until_it_is_forced_open()
    {
        using var h = new ToolkitHarness();
        var b = new SceneObject("btn");
        b.SetParent(h.Parent, false);
        b.AddComponent<UiSprite>();
        var button = b.AddComponent<UiButton>();
        var guard = b.AddComponent<ScriptOfflineGuard>();
        Platform.Reachability = NetworkReachability.NotReachable;
        try
        {
            h.Host.Step(2);
            Assert.False(Net_ST.I.IsConnect());
            Assert.Equal(0.2f, button.defaultColor.A, 3);
            Assert.False(button.isEnabled);
            // The network is still unreachable here. OnOpen has to override the guard at once,
            // since no frame is stepped before the button is checked.
            guard.OnOpen();
            Assert.True(button.isEnabled);
            Assert.Equal(1f, button.defaultColor.A, 3);
        }
        finally { Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork; }
    }
}

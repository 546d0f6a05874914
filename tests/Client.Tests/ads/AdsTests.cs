using System.Collections;
using Tressvane.Client.Ads;
using Tressvane.Client.Framework;
using Tressvane.Client.Tests.Sdk;
using Tressvane.Engine;
using Tressvane.Sdk;
using Tressvane.Sdk.Ads;

namespace Tressvane.Client.Tests.Ads;

/// <summary>The ad manager, the full-screen adapters and their stand-in networks, driven frame by frame.</summary>
public sealed class AdsTests
{
    /// <summary>
    /// Looked up at every use, so it follows whichever manager the harness has just started; the
    /// null-forgiving mark means a test must create its harness first.
    /// </summary>
    private static AdsManager Ads => AdsManager.Current!;

    /// <summary>
    /// Collects events from the moment of the call onwards, so it has to run before the request
    /// under test; anything raised while the harness started is not in the lists. The lists are
    /// live and keep filling as the host steps.
    /// </summary>
    private static (List<OnShowAd> Shows, List<OnRewardAd> Rewards, List<OnClickAd> Clicks) Listen()
    {
        var shows = new List<OnShowAd>(); var rewards = new List<OnRewardAd>(); var clicks = new List<OnClickAd>();
        // The assertion inside the listener ties show events to the main thread, so an adapter
        // that raised one straight from a network callback thread would break this rule.
        G.EventSystem.RegisterListener<OnShowAd>(e => { Assert.True(SdkRuntime.IsMainThread); shows.Add(e); });
        G.EventSystem.RegisterListener<OnRewardAd>(rewards.Add);
        G.EventSystem.RegisterListener<OnClickAd>(clicks.Add);
        return (shows, rewards, clicks);
    }

    /// <summary>
    /// Editions 0, 3 and 6 use the mobile-ads network for both kinds of full-screen ad and have a
    /// banner. Edition 4 changes only the rewarded video, edition 5 changes both, and neither has a
    /// banner or Facebook native ads.
    /// </summary>
    [Theory]
    [InlineData(0, typeof(AdmobInterstitialAd), typeof(AdmobRewardAd), true)]
    [InlineData(3, typeof(AdmobInterstitialAd), typeof(AdmobRewardAd), true)]
    [InlineData(4, typeof(AdmobInterstitialAd), typeof(VungleRewardAd), false)]
    [InlineData(5, typeof(AdColonyInterstitialAd), typeof(AdColonyRewardAd), false)]
    [InlineData(6, typeof(AdmobInterstitialAd), typeof(AdmobRewardAd), true)]
    public void Each_edition_gets_its_networks_and_the_desktop_counts_as_a_platform_with_ads(int edition, Type interstitial, Type reward, bool banner)
    {
        using var s = new ServicesHarness(editBuild: b => b["PublisherType"] = edition);
        Assert.IsType(interstitial, Ads.InterstitialAd);
        Assert.IsType(reward, Ads.RewardAd);
        Assert.Equal(banner, Ads.BannerAd!.IsInitialized);
        Assert.Equal(banner, Ads.FbNativeAd!.IsInitialized);
        // A missing key reads as 1 here, so the 0 expected for editions 4 and 5 can only come from
        // a value that start-up stored. For the banner editions a stored 1 and a missing key both
        // pass.
        Assert.Equal(banner ? 1 : 0, Prefs.GetInt(AdsManager.BannerKey, 1));
        Assert.Equal(edition == 5, Ads.AdColonyAd!.IsInitialized);
        Assert.Equal(edition == 4, Ads.VungleAd!.IsInitialized);
        Assert.True(Ads.HostAds!.IsInitialized);
    }

    [Fact]
    public void Stored_switches_read_as_on_only_for_1_and_an_interstitial_switched_off_shows_nothing()
    {
        // Both switches are written before the manager starts because it picks its adapters from
        // them then. The 2 is neither on nor off, and the banner must treat it as off.
        using var s = new ServicesHarness(beforeInit: () => { Prefs.SetInt(AdsManager.BannerKey, 2); Prefs.SetInt(AdsManager.InterstitialKey, 0); });
        Assert.False(Ads.BannerAd!.IsInitialized);
        Assert.False(Ads.FbNativeAd!.IsInitialized);
        Assert.IsType<EmptyInterstitialAd>(Ads.InterstitialAd);
        var (shows, _, _) = Listen();
        var show = s.Run(Ads.InterstitialAd!.ProcessShow("게임 오버 광고 팝업"));
        // No frame is stepped by the test between the start of the show and this check: a
        // switched-off interstitial must not hold up the game flow that waits on it, and must not
        // report a show either.
        Assert.True(show.IsDone);
        Assert.Empty(shows);

        int changed = 0;
        G.EventSystem.RegisterListener<OnInterstitialAdStateChanged>(() => changed++);
        // Switching on at run time replaces the empty adapter with a real, initialised one, so the
        // property is read again below instead of being kept from before. The listener is in place
        // first, and one switch must raise one change event.
        Ads.InterstitialAdEnabled = true;
        Assert.IsType<AdmobInterstitialAd>(Ads.InterstitialAd);
        Assert.True(Ads.InterstitialAd!.IsInitialized);
        Assert.Equal(1, changed);
    }

    /// <summary>
    /// Each row holds how the video plays, the answer its caller must get and the number of reward
    /// events. A click-through still earns the reward, while an early close, a silent failure and
    /// an ad that never closes all end in false with none.
    /// </summary>
    public static TheoryData<AdPlay, bool, int> Plays => new()
    {
        { AdPlay.Complete, true, 1 },
        { AdPlay.ClickThrough, true, 1 },
        { AdPlay.CloseEarly, false, 0 },
        { AdPlay.FailSilently, false, 0 },
        { AdPlay.NeverClose, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_mobile_ads_rewarded_video_answers_once_and_true_only_on_the_reward(AdPlay play, bool expected, int rewards)
    {
        using var s = new ServicesHarness(beforeInit: () => AdMobSdk.RewardPlay = play);
        var (shows, rewardEvents, _) = Listen();
        var answers = new List<bool>();
        AdsWiring.RewardedVideo("동영상 광고 - 상점", answers.Add);
        // The budget is the open limit plus the play limit plus 5 seconds, in frames, so even an
        // ad that never closes must be ended by the adapter's own limits before it runs out.
        Assert.True(s.Host.RunUntil(() => answers.Count > 0, (int)((AdTimeouts.OpenSeconds + AdTimeouts.PlaySeconds + 5) * 60)));
        // Half a second more at 60 frames a second gives a late second answer time to arrive;
        // comparing the whole list below then proves that there was exactly one.
        s.Host.Step(30);
        Assert.Equal(new[] { expected }, answers);
        Assert.Equal(rewards, rewardEvents.Count);
        Assert.All(shows, e => Assert.Equal("동영상 광고 - 상점", e.Place));
        // Checked for every way of playing, because an adapter left busy would refuse the next
        // request.
        Assert.False(((AdmobRewardAd)Ads.RewardAd!).IsBusy);
    }

    /// <summary>
    /// A refused load and a load that never replies must look the same to the caller. Only the
    /// waiting differs: the silent one is ended by the load limit, which the budget exceeds by 2
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(SdkOutcome.Fail)]
    [InlineData(SdkOutcome.NeverAnswer)]
    public void A_rewarded_video_that_cannot_load_answers_false_once_with_one_unfilled_show(SdkOutcome load)
    {
        using var s = new ServicesHarness(beforeInit: () => AdMobSdk.RewardLoadScript.Outcome = load);
        var (shows, _, _) = Listen();
        var answers = new List<bool>();
        AdsWiring.RewardedVideo("동영상 광고 - 무료상자 Time", answers.Add);
        Assert.True(s.Host.RunUntil(() => answers.Count > 0, (int)((AdTimeouts.LoadSeconds + 2) * 60)));
        s.Host.Step(10);
        Assert.Equal(new[] { false }, answers);
        // Single also rules out a second event, for example one from the load and another from the
        // request that waited on it.
        Assert.False(Assert.Single(shows).IsFilled);
    }

    [Fact]
    public void A_second_request_while_a_video_shows_is_refused_and_the_first_still_answers()
    {
        using var s = new ServicesHarness(beforeInit: () => AdMobSdk.RewardPlay = AdPlay.NeverClose);
        var (shows, _, _) = Listen();
        var first = new List<bool>(); var second = new List<bool>();
        AdsWiring.RewardedVideo("a", first.Add);
        // Twenty frames let the first video get under way, so that the second request meets a busy
        // adapter.
        s.Host.Step(20);
        AdsWiring.RewardedVideo("b", second.Add);
        // Checked with no frame stepped in between: the refusal comes inside the call itself and
        // does not wait for the first video to end.
        Assert.Equal(new[] { false }, second);
        Assert.Contains(shows, e => e.Place == "b" && !e.IsFilled);
        // The first video never closes by itself, so its answer comes from the time limits. This
        // shows that the refused request neither took over nor dropped the first caller's
        // callback.
        Assert.True(s.Host.RunUntil(() => first.Count > 0, (int)((AdTimeouts.PlaySeconds + AdTimeouts.OpenSeconds + 5) * 60)));
        Assert.Equal(new[] { false }, first);
    }

    [Fact]
    public void A_show_during_the_first_load_waits_for_it_and_a_silent_network_ends_unfilled_and_not_busy()
    {
        // Then scripts only the next load, which is the one made at start-up. Later loads answer
        // normally, and the second half of the test relies on that.
        using var s = new ServicesHarness(beforeInit: () => AdMobSdk.InterstitialLoadScript.Then(SdkOutcome.NeverAnswer));
        var inter = (AdmobInterstitialAd)Ads.InterstitialAd!;
        // The adapter begins loading during start-up, before anything asks for a show, so the show
        // below joins a load that is already out.
        Assert.Equal(AdmobInterstitialAd.AdState.Loading, inter.State);
        var (shows, _, _) = Listen();
        var show = s.Run(inter.ProcessShow("게임 오버 광고 팝업"));
        s.Host.Step(5);
        Assert.Single(AdMobSdk.Interstitials); // no second request while the first is out
        Assert.True(s.Host.RunUntil(() => show.IsDone, (int)((AdTimeouts.LoadSeconds + 2) * 60)));
        Assert.False(Assert.Single(shows).IsFilled);
        Assert.False(inter.IsBusy);

        // The next show asks again, gets an ad and shows it to its close.
        shows.Clear();
        // The events were cleared first, so the single filled show below belongs to this second
        // run. Its 600 frames are 10 seconds at 60 a second.
        var again = s.Run(inter.ProcessShow("게임 오버 광고 팝업"));
        Assert.True(s.Host.RunUntil(() => again.IsDone, 600));
        Assert.Equal(3, AdMobSdk.Interstitials.Count); // the second load, and the next ad asked for at the close
        Assert.True(Assert.Single(shows).IsFilled);
    }

    [Theory]
    [InlineData(4, AdPlay.Complete, true)]
    [InlineData(4, AdPlay.CloseEarly, false)]
    [InlineData(5, AdPlay.Complete, true)]
    [InlineData(5, AdPlay.CloseEarly, false)]
    [InlineData(5, AdPlay.FailSilently, false)]
    public void The_other_video_networks_answer_once_with_the_completed_view(int edition, AdPlay play, bool expected)
    {
        // Both networks get the same play mode because the edition decides which of them is asked;
        // setting the other one has no effect on the row.
        using var s = new ServicesHarness(editBuild: b => b["PublisherType"] = edition, beforeInit: () => { VungleSdk.Play = play; AdColonySdk.Play = play; });
        s.Host.Step(3); // the zone network's configuration answers
        var (_, rewards, _) = Listen();
        var answers = new List<bool>();
        AdsWiring.RewardedVideo("p", answers.Add);
        Assert.True(s.Host.RunUntil(() => answers.Count > 0, (int)((AdTimeouts.OpenSeconds + AdTimeouts.PlaySeconds + 5) * 60)));
        s.Host.Step(10);
        Assert.Equal(new[] { expected }, answers);
        // The reward event has to agree with the answer: one for a completed view, none for a view
        // cut short or failed.
        Assert.Equal(expected ? 1 : 0, rewards.Count);
    }

    [Fact]
    public void A_zone_the_network_does_not_know_yet_counts_as_disabled()
    {
        using var s = new ServicesHarness(editBuild: b => b["PublisherType"] = 5, beforeInit: () => AdColonySdk.ConfigureScript.Outcome = SdkOutcome.NeverAnswer);
        var (shows, _, _) = Listen();
        var answers = new List<bool>();
        AdsWiring.RewardedVideo("p", answers.Add);
        // No frame is stepped before this check. With the configuration still unanswered the
        // request is turned down at once instead of waiting for a time limit, and it still reports
        // one unfilled show.
        Assert.Equal(new[] { false }, answers);
        Assert.Equal((AdsType.AdColonyRewardVideo, false), (shows.Single().Type, shows.Single().IsFilled));
        Assert.Equal("", Ads.AdColonyAd!.Place);
    }

    [Fact]
    public void The_server_receives_the_ad_log_and_the_native_ad_settings_once()
    {
        using var s = new ServicesHarness(withServer: true);
        s.LogIn();
        // The settings are asked for over the network after login, so the test waits for both
        // values before it starts the video.
        s.Until(() => G.AdsSettings.FacebookNativeAdRefreshInterval == 30 && G.AdsSettings.FacebookNativeAdCacheCount == 3, "facebook_ad");
        var answers = new List<bool>();
        AdsWiring.RewardedVideo("동영상 광고 - 상점", answers.Add);
        s.Until(() => answers.Count == 1, "video");
        G.EventSystem.Trigger(new OnClickAd { Type = AdsType.Native, Place = "종료팝업" });
        // A click on a rewarded video must leave no line in the log. It is raised between two
        // events that do, so a line for it would stand before the offerwall one and break the
        // comparison below.
        G.EventSystem.Trigger(new OnClickAd { Type = AdsType.AdmobRewardVideo, Place = "x" });
        G.EventSystem.Trigger(new OnSpendTapjoyCurrency { PlacementName = "offerwall", Balance = 30 });
        // Waits for four log requests: two from the video (movie_s and movie_e), one from the
        // native click and one from the offerwall spending. The whole list is then compared, order
        // included.
        s.Until(() => s.H.Server!.Requests.Count(r => r.Command == "pay_ad") >= 4, "ad log");
        var log = s.H.Server!.Requests.Where(r => r.Command == "pay_ad").Select(r => r.Payload).ToList();
        Assert.Equal(new[] { "movie_s|동영상 광고 - 상점|1", "movie_e|동영상 광고 - 상점|1", "band|종료팝업|1", "offerwall|offerwall|30" }, log);
        Assert.Equal(1, s.H.Server.Requests.Count(r => r.Command == "ge_pu" && r.Field(0) == "facebook_ad"));
    }

    /// <summary>
    /// In "30" the second piece is missing, and in "x:3" the count alone would parse; in both cases
    /// neither setting may move, so a half-read value is never applied.
    /// </summary>
    [Theory]
    [InlineData("30.5:3", 30.5f, 3)]
    [InlineData("30", 0f, 0)]
    [InlineData("x:3", 0f, 0)]
    public void The_native_ad_settings_change_only_when_both_pieces_parse(string value, float interval, int count)
    {
        using var s = new ServicesHarness();
        // Zeroing both settings first makes "unchanged" visible as 0 and 0. The message is then
        // handed straight to the manager, with no server involved.
        G.AdsSettings.FacebookNativeAdRefreshInterval = 0;
        G.AdsSettings.FacebookNativeAdCacheCount = 0;
        Ads.Event(Tressvane.Client.Net.MSG_TYPE.PUBLIC_VALUE, new Tressvane.Client.Net.MSG_paser("facebook_ad|" + value));
        Assert.Equal((interval, count), (G.AdsSettings.FacebookNativeAdRefreshInterval, G.AdsSettings.FacebookNativeAdCacheCount));
    }
}

/// <summary>The banner's show count, position and size rule, and its yielding to native ads.</summary>
public sealed class BannerTests
{
    /// <summary>
    /// The expected factors equal dpi / 160 rounded half to even, with 0 raised to 1: 240 gives 1.5
    /// and so 2, 400 gives 2.5 and also 2, 96 gives 0.6 and so 1. The width is the screen's divided
    /// by the factor, as in 1080 / 3 = 360. In these rows widths of 320 and 360 get a height of 50,
    /// and 540 and 720 get 90.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 480, 3, 360, 50)]
    [InlineData(720, 1280, 240, 2, 360, 50)]
    [InlineData(1440, 2560, 400, 2, 720, 90)]
    [InlineData(540, 960, 96, 1, 540, 90)]
    [InlineData(540, 960, 0, 1, 540, 90)]
    [InlineData(320, 480, 160, 1, 320, 50)]
    public void The_size_follows_the_density_and_a_zero_factor_counts_as_one(int w, int h, float dpi, int factor, int width, int height)
        => Assert.Equal((factor, width, height), CustomBannerAd.BannerSize(w, h, dpi, -1));

    [Fact]
    public void Covering_popups_hide_it_until_the_last_closes_and_a_cached_native_ad_keeps_it_away()
    {
        using var s = new ServicesHarness();
        var banner = AdsManager.Current!.BannerAd!;
        banner.SetEnable(true);
        s.Host.Step(5);
        Assert.True(banner.View?.IsVisible);
        // Two hides take the count from 0 to -2, so the first show below only brings it to -1 and
        // the banner stays away; the second brings it back to 0. Hides and shows must therefore
        // come in pairs.
        banner.SetViewStateRef(false, BannerAdPositionType.Default, -1);
        banner.SetViewStateRef(false, BannerAdPositionType.Default, -1);
        Assert.Null(banner.View);
        banner.SetViewStateRef(true, BannerAdPositionType.Default, -1);
        // The frames give the banner the chance to come back too early; without them the null
        // check would pass even if it were about to return.
        s.Host.Step(5);
        Assert.Null(banner.View);
        banner.SetViewStateRef(true, BannerAdPositionType.Default, -1);
        s.Host.Step(5);
        Assert.Equal(0, banner.ShowRefCount);
        Assert.True(banner.View?.IsVisible);
        Assert.Equal(AdMobPosition.Bottom, banner.View!.Position);

        // A filled native ad does more than lower the count: the banner loses its view and is
        // switched off as well.
        G.EventSystem.Trigger(new OnShowAd { Type = AdsType.Native, IsFilled = true });
        Assert.Null(banner.View);
        Assert.False(banner.IsEnabled);
    }

    /// <summary>
    /// The first hide would end at 1 second. The second, made at 0.5, adds its whole second to that
    /// end, giving 2 seconds, not the 1.5 that restarting the timer would give. The accepted range
    /// of 1.95 to 2.2 leaves room for frame steps and still excludes 1.5.
    /// </summary>
    [Fact]
    public void A_timed_hide_during_another_extends_it_by_the_full_amount()
    {
        using var s = new ServicesHarness();
        var banner = AdsManager.Current!.BannerAd!;
        float start = Time.SinceStart;
        banner.Hide(1f);
        Assert.Equal(-1, banner.ShowRefCount);
        s.Host.RunUntil(() => Time.SinceStart >= start + 0.5f);
        banner.Hide(1f);
        Assert.True(s.Host.RunUntil(() => banner.ShowRefCount == 0));
        Assert.InRange(Time.SinceStart - start, 1.95f, 2.2f);
    }
}

/// <summary>Native ads: fill, back-off, the unscaled time-out and the one impression.</summary>
public sealed class NativeAdTests
{
    /// <summary>
    /// Puts the host under a UiRoot before building the view, so the view's widgets have a root
    /// above them from the start. Attaching the refresher is what sets loading going; the caller
    /// then only steps the host.
    /// </summary>
    private static (FbNativeAdCoverKit View, FbNativeAdObject Refresher) Attach()
    {
        var root = new SceneObject("UiRoot");
        root.AddComponent<Tressvane.Ui.UiRoot>();
        var host = new SceneObject("NativeView");
        host.SetParent(root, false);
        var view = NativeAdLayouts.BuildCover(host);
        return (view, FbNativeAdObject.Attach(view, "종료팝업"));
    }

    [Fact]
    public void A_filled_ad_shows_its_view_with_pictures_over_http_and_logs_one_impression()
    {
        using var s = new ServicesHarness();
        var shows = new List<OnShowAd>();
        G.EventSystem.RegisterListener<OnShowAd>(shows.Add);
        var (view, refresher) = Attach();
        // The view must stay hidden until an ad has filled it, so that the player never sees an
        // empty frame.
        Assert.False(view.ViewRoot!.ActiveSelf);
        s.Until(() => view.ViewRoot.ActiveSelf, "filled");
        Assert.Equal(AudienceNetworkSdk.Creatives[0].Title, view.TitleLabel!.text);
        Assert.NotNull(view.CoverTexture!.mainTexture);
        // Looks at the picture's own width to show that the downloaded image has replaced any
        // placeholder.
        Assert.Equal(600, view.CoverTexture.mainTexture!.Width);
        Assert.True(shows.Single().IsFilled);
        Assert.Equal(1, AdsManager.Current!.FbNativeAd!.LoadedAdCount);
        // The impression is counted only after the view has been up for a while; the 200 frames
        // cover that wait and also leave time for a wrong second count.
        s.Host.Step(200);
        Assert.Equal(1, AudienceNetworkSdk.Impressions);
        Assert.Equal(0, refresher.RetryCount);
    }

    /// <summary>
    /// The wait after the nth failure in a row is n times the fail interval. With the interval at 1
    /// second, three scripted failures give waits of 1, 2 and 3 seconds, and the fourth load fills
    /// and puts the count back to 0.
    /// </summary>
    [Fact]
    public void Failures_back_off_linearly_and_a_fill_resets_the_count()
    {
        using var s = new ServicesHarness(beforeInit: () => AudienceNetworkSdk.LoadScript.Then(SdkOutcome.Fail, SdkOutcome.Fail, SdkOutcome.Fail));
        G.AdsSettings.FacebookNativeAdFailRefreshInterval = 1;
        var (view, refresher) = Attach();
        var waits = new List<float>();
        int seen = 0;
        for (int i = 0; i < 3; i++)
        {
            // Waiting for the count to rise and for the update to finish makes sure the next
            // update time already belongs to this failure when it is read.
            Assert.True(s.Host.RunUntil(() => refresher.RetryCount > seen && !refresher.IsUpdating, 2000));
            seen = refresher.RetryCount;
            // The next update time is on the unscaled clock, so it must be compared with that
            // clock. A frame or so may have passed since it was set, which the rounding below
            // absorbs.
            waits.Add(refresher.NextAdsUpdateTime - Time.UnscaledSinceStart);
        }
        Assert.Equal(new[] { 1f, 2f, 3f }, waits.Select(w => MathF.Round(w)).ToArray());
        s.Until(() => view.ViewRoot!.ActiveSelf, "fill after failures");
        Assert.Equal(0, refresher.RetryCount);
    }

    [Fact]
    public void A_silent_network_times_out_on_unscaled_time_while_the_game_is_paused()
    {
        using var s = new ServicesHarness(beforeInit: () => AudienceNetworkSdk.LoadScript.Outcome = SdkOutcome.NeverAnswer);
        var (view, refresher) = Attach();
        s.Host.Step(2);
        Assert.True(AdsManager.Current!.FbNativeAd!.IsLoading);
        // With the scale at 0 game time stands still, so a limit measured on it would never be
        // reached and the run below would use up its budget.
        Time.TimeScale = 0;
        try
        {
            Assert.True(s.Host.RunUntil(() => !AdsManager.Current.FbNativeAd.IsLoading, (int)((CustomFbNativeAd.LoadTimeoutSeconds + 2) * 60)));
            Assert.Equal(1, refresher.RetryCount);
            // The time scale is static, so it is restored in a finally block; otherwise a failed
            // assertion would leave later tests running with time stopped.
            Assert.False(view.ViewRoot!.ActiveSelf);
        }
        finally { Time.TimeScale = 1; }
    }
}

/// <summary>The three native-ad views: each shows a filled ad, passes the network's impression check and opens the ad from its clickable parts.</summary>
public sealed class NativeAdViewTests
{
    public static TheoryData<string> Views => new() { nameof(FbNativeAdBannerKit), nameof(FbNativeAdCoverKit), nameof(FbNativeAdCoverCanvas) };

    /// <summary>
    /// The names serve as theory data, so a failing case shows which view it was. A name that is
    /// not one of the first two falls through to the canvas view, so a new view needs its own arm
    /// here.
    /// </summary>
    private static FbNativeAdContentView Build(string kind, SceneObject host) => kind switch
    {
        nameof(FbNativeAdBannerKit) => NativeAdLayouts.BuildBanner(host),
        nameof(FbNativeAdCoverKit) => NativeAdLayouts.BuildCover(host),
        _ => NativeAdLayouts.BuildCoverCanvas(host),
    };

    private static SceneObject Host()
    {
        var root = new SceneObject("UiRoot");
        root.AddComponent<Tressvane.Ui.UiRoot>();
        var host = new SceneObject("NativeView");
        host.SetParent(root, false);
        return host;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void Each_view_shows_the_filled_ad_is_counted_once_and_opens_it_from_its_clickable_parts(string kind)
    {
        using var s = new ServicesHarness();
        var clicks = new List<OnClickAd>();
        G.EventSystem.RegisterListener<OnClickAd>(clicks.Add);
        var view = Build(kind, Host());
        FbNativeAdObject.Attach(view, "종료팝업");
        s.Until(() => view.ViewRoot!.ActiveSelf, "filled");
        var creative = AudienceNetworkSdk.Creatives[0];
        Assert.Equal((creative.Title, creative.SocialContext, creative.CallToAction), (view.TitleLabel!.text, view.MessageLabel!.text, view.ActionButtonLabel!.text));
        Assert.NotNull(view.IconTexture!.mainTexture);
        Assert.NotNull(view.AdChoicesTexture!.mainTexture);
        // The two cover views declare their cover textures separately, hence the two casts. The
        // banner view matches neither, so cover is null and the check below expects no picture for
        // it.
        var cover = kind == nameof(FbNativeAdCoverCanvas) ? ((FbNativeAdCoverCanvas)view).CoverTexture : (view as FbNativeAdCoverKit)?.CoverTexture;
        Assert.Equal(kind != nameof(FbNativeAdBannerKit), cover?.mainTexture != null);
        s.Host.Step(200);
        Assert.Equal(1, AudienceNetworkSdk.Impressions);

        // Two clickable parts are common to the three views and the cover picture is a third where
        // there is one, so the banner must raise 2 click events and the cover views 3, one for
        // each part.
        var parts = new List<Tressvane.Ui.UiButton?> { view.ActionButton, view.IconTextureButton };
        if (kind == nameof(FbNativeAdCoverCanvas)) parts.Add(((FbNativeAdCoverCanvas)view).CoverTextureButton);
        if (kind == nameof(FbNativeAdCoverKit)) parts.Add(((FbNativeAdCoverKit)view).CoverTextureButton);
        foreach (var part in parts) part!.SimulateClick();
        s.Host.Step(2);
        Assert.Equal(parts.Count, clicks.Count(c => c.Type == AdsType.Native && c.Place == "종료팝업"));
    }

    [Fact]
    public void The_rectangle_view_is_measured_by_its_own_rectangle_and_its_panels()
    {
        using var s = new ServicesHarness();
        var host = Host();
        // The host is moved off the root's centre so that the corners prove to be world positions:
        // with a size of 600 by 520 they lie 300 and 260 either side of the host's position.
        host.Transform.LocalPosition = new System.Numerics.Vector3(40, -60, 0);
        var view = NativeAdLayouts.BuildCoverCanvas(host);
        Assert.Equal((600f, 520f), (view.GetWidth(), view.GetHeight()));
        var at = host.Transform.Position;
        Assert.Equal(at - new System.Numerics.Vector3(300, 260, 0), view.GetBottomLeft());
        Assert.Equal(at + new System.Numerics.Vector3(300, 260, 0), view.GetTopRight());
        var camera = new FixedCamera(new Rect(0, 0, 540, 960));
        Assert.Equal(new Rect(0, 0, 540 * Screen.Dpi, 960 * Screen.Dpi), view.GetScreenSize(camera));
        // Its panels stand for its canvas groups: one of them too faint fails the check.
        Assert.True(view.CheckAlpha(0.9f));
        // Both panels sit on the same object. UiPanel.finalAlpha multiplies in only panels on
        // parent objects, so the 0.5 does not dim the first panel; the check has to look at each
        // panel on the object to find the one below 0.9.
        host.AddComponent<Tressvane.Ui.UiPanel>().alpha = 1;
        host.AddComponent<Tressvane.Ui.UiPanel>().alpha = 0.5f;
        Assert.False(view.CheckAlpha(0.9f));
    }

    /// <summary>
    /// Maps world x and y straight to pixels and drops z, so the expected screen size depends only
    /// on the given rectangle and the screen's dpi.
    /// </summary>
    private sealed class FixedCamera(Rect pixels) : IAdCamera
    {
        public System.Numerics.Vector2 WorldToScreen(System.Numerics.Vector3 world) => new(world.X, world.Y);
        public Rect PixelRect => pixels;
    }

    [Theory]
    [InlineData(680, 120, nameof(FbNativeAdBannerKit))]
    [InlineData(560, 119, nameof(FbNativeAdBannerKit))]
    [InlineData(600, 640, nameof(FbNativeAdCoverKit))]
    [InlineData(300, 260, nameof(FbNativeAdCoverKit))]
    public void A_view_built_into_a_slot_takes_the_slots_shape_and_stays_inside_it(int width, int height, string kind)
    {
        using var s = new ServicesHarness();
        var host = Host();
        var slot = host.AddComponent<Tressvane.Ui.UiWidget>();
        // The slot's size is set before the view is built because the builder chooses and fits the
        // view by it; a new widget would otherwise measure 100 by 100.
        slot.width = width;
        slot.height = height;
        var view = NativeAdLayouts.BuildForSlot(host);
        Assert.Equal(kind, view.GetType().Name);
        var bl = view.GetBottomLeft();
        var tr = view.GetTopRight();
        Assert.InRange(tr.X - bl.X, width * 0.8f, width + 0.01f);
        // The slot widget keeps its default centre pivot and its host stays at the origin, so its
        // edges are at plus and minus half its size. For 560 by 119 the view must be 448 to 560
        // wide and lie within 280 either side and 59.5 above and below; the 0.01 absorbs float
        // error.
        Assert.True(bl.X >= -width / 2f - 0.01f && tr.X <= width / 2f + 0.01f && bl.Y >= -height / 2f - 0.01f && tr.Y <= height / 2f + 0.01f, $"{kind} {bl} {tr} outside {width}x{height}");
    }
}

/// <summary>Links from the server or a network.</summary>
public sealed class AdLinkTests
{
    /// <summary>
    /// The rule is a list of allowed schemes: http, https and market pass, and other schemes, as
    /// well as text with no scheme, are refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a", true)]
    [InlineData("http://example.com/a", true)]
    [InlineData("market://details?id=a.b", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("intent://x#Intent;end", false)]
    [InlineData("", false)]
    [InlineData("not a link", false)]
    public void Only_web_and_store_links_open(string url, bool allowed) => Assert.Equal(allowed, AdLinks.IsAllowed(url));

    [Fact]
    public void A_store_id_is_escaped_so_it_cannot_add_parameters()
    {
        using var s = new ServicesHarness();
        // The "&" and "=" inside the id become %26 and %3D, so the whole text stays the value of
        // the id parameter. The only real referrer is the one the client appends: "ow_" and the
        // encoded product name.
        Assert.Equal("market://details?id=com.a.b%26referrer%3Devil&referrer=ow_" + G.BuildSettings.UrlEncodedProductName, AdLinks.StoreLink("com.a.b&referrer=evil"));
        Assert.True(AdLinks.HasNoLink("ComingSoon_2"));
        Assert.True(AdLinks.HasNoLink(""));
    }
}

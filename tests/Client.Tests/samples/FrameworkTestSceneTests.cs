/*
 * Drives the framework test scene without a display, clicking its buttons and checking the
 * dialogs, toasts, log lines and recorded ad calls that follow. The constructor swaps the static
 * banner and native ad hooks for recorders, and Dispose puts back what was there before. Most
 * tests enter through Open, which loads the scene, points its downloads at the test's own file
 * server and then swaps the interstitial and rewarded hooks too. Answers that take time are
 * awaited by stepping the harness until a condition holds. Answers given inside the handler are
 * checked straight after the call.
 */
using System.Collections;
using System.Text;
using Tressvane.Client.Framework;
using Tressvane.Client.Game;
using Tressvane.Client.Samples;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Sdk;
using Tressvane.Sdk.Social;
using Tressvane.TestServer;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.Samples;

/// <summary>
/// The framework test scene headless over the stand-ins: every button reaches its service and shows its answer,
/// the achievement index is read as the scene says, and the scene holds the banner while it is open.
/// </summary>
public sealed class FrameworkTestSceneTests : IDisposable
{
    /// <summary>
    /// Built in the constructor body, not here, because SdkRuntime.Reset has to run before the
    /// harness exists.
    /// </summary>
    private readonly SceneHarness _h;
    private readonly PictureServer _files = new();
    /// <summary>
    /// These four initializers run before the constructor body, so they hold the hooks as they were
    /// before this test replaced any. Moving the reads below the assignments in the constructor
    /// would save the recorders instead, and Dispose would then leave them installed for later
    /// tests.
    /// </summary>
    private readonly Func<string, IEnumerator?> _interstitial = GameHooks.Interstitial;
    private readonly Action<string, Action<bool>> _rewarded = GameHooks.RewardedVideo;
    private readonly Action<bool>? _bannerRef = ToolkitAds.SetBannerViewRef;
    private readonly Func<SceneObject, string, bool>? _attach = ToolkitAds.AttachNativeAd;
    /// <summary>
    /// Recorded ad calls in order, as "interstitial:place", "rewarded:place" or
    /// "native:view:place". The native form carries the view's name, so the banner and the cover
    /// can be told apart.
    /// </summary>
    private readonly List<string> _ads = new();
    /// <summary>
    /// The arguments passed to the banner hook, in call order: false hides the banner, true gives
    /// it back.
    /// </summary>
    private readonly List<bool> _bannerCalls = new();

    public FrameworkTestSceneTests()
    {
        SdkRuntime.Reset();
        _h = new SceneHarness();
        ToolkitAds.SetBannerViewRef = show => _bannerCalls.Add(show);
        // Returning true tells the scene that an ad was attached, so its native ad buttons follow
        // their success path.
        ToolkitAds.AttachNativeAd = (view, place) => { _ads.Add("native:" + view.Name + ":" + place); return true; };
    }

    /// <summary>The ad hooks recorded instead of shown; set after the scene has wired the client's own.</summary>
    private void RecordAds()
    {
        // Null means there is no coroutine to run for the interstitial. The rewarded hook calls
        // done(true) before it returns, which is why the rewarded button is expected to answer
        // "성공".
        GameHooks.Interstitial = place => { _ads.Add("interstitial:" + place); return null; };
        GameHooks.RewardedVideo = (place, done) => { _ads.Add("rewarded:" + place); done(true); };
    }

    /// <summary>
    /// The hooks are static and outlive this instance, so they are restored before the harness and
    /// the file server go away. The SDK state is reset last, after the harness has been torn down.
    /// </summary>
    public void Dispose()
    {
        GameHooks.Interstitial = _interstitial;
        GameHooks.RewardedVideo = _rewarded;
        ToolkitAds.SetBannerViewRef = _bannerRef;
        ToolkitAds.AttachNativeAd = _attach;
        _h.Dispose();
        _files.Dispose();
        SdkRuntime.Reset();
    }

    /// <summary>
    /// Loads the scene and returns its layout, ready for clicks. The download address is set before
    /// any button can be pressed. RecordAds comes after the frame, since the scene's own wiring
    /// would otherwise overwrite the recorders.
    /// </summary>
    private MainTestSceneLayout Open()
    {
        // The full name is needed: from this namespace a bare "Scenes" would resolve to the
        // namespace Tressvane.Client.Scenes and not to the engine's class.
        Tressvane.Engine.Scenes.LoadNow(MainTestScene.SceneName);
        var layout = SceneObject.FindComponent<MainTestSceneLayout>()!;
        layout.Controller!.DownloadBaseUrl = _files.BaseUrl + "/dev/";
        _h.Frame();
        RecordAds();
        return layout;
    }

    /// <summary>
    /// The newest native dialog, or null when none was shown. It is looked up afresh on each read,
    /// so a value used across a click may refer to a different dialog afterwards.
    /// </summary>
    private HeadlessHost.NativeDialog? LastDialog => _h.Host.NativeDialogs.Count > 0 ? _h.Host.NativeDialogs[^1] : null;

    /// <summary>What a button shows: a dialog (title and the start of its text), a toast, or (neither) only its log line.</summary>
    private sealed record Answer(string? Title = null, string? Text = null, string? Toast = null, Func<bool>? Also = null);

    /// <summary>
    /// Walks through the layout's buttons in the layout's order within one scene instance, so
    /// earlier clicks set up later ones. For example, the saved file is what the load button reads,
    /// and the reserved notification is what the cancel button clears.
    /// </summary>
    [Fact]
    public void Every_button_reaches_its_service_and_shows_its_answer()
    {
        // Four characters whose first line is "a", which gives the load button's expected
        // "FirstLine: a\nLength: 4".
        _files.Add("/dev/VersionTable.csv", Encoding.UTF8.GetBytes("a\nb\n"));
        var layout = Open();
        var scene = layout.Controller!;
        // Index 2 selects the achievement key held in ach, which the set and complete toasts must
        // name.
        scene.AchievementInput!.value = "2";
        string ach = "achievementtest_hide";
        // Keyed by handler name. Text is matched as a prefix, so "" accepts any message under the
        // right title, and an Answer with no arguments asks only for the log line. An entry with a
        // Title needs a Text as well, because the check below reads it without a null test.
        var expected = new Dictionary<string, Answer>
        {
            [nameof(MainTestScene.OnFacebookLoginButtonClicked)] = new("페이스북 로그인", "성공", Also: () => scene.FbLoginButtonLabel!.text == "페북 로그아웃"),
            [nameof(MainTestScene.OnGoogleLoginButtonClicked)] = new("구글 로그인", "성공", Also: () => scene.GoogleLoginButtonLabel!.text == "구글 로그아웃"),
            [nameof(MainTestScene.OnGameCenterLoginButtonClicked)] = new(" 로그인".Insert(0, "게임센터"), "실패"),
            [nameof(MainTestScene.OnShowFacebookInfoButtonClicked)] = new(Also: () => scene.SocialInfoPanel!.SceneObject.ActiveSelf && scene.SocialInfoPanel.NameLabel!.text == SocialSdk.Profile.Name),
            [nameof(MainTestScene.OnShowGoogleInfoButtonClicked)] = new(Also: () => scene.SocialInfoPanel!.SceneObject.ActiveSelf),
            [nameof(MainTestScene.OnHideSocialInfoButtonClicked)] = new(Also: () => !scene.SocialInfoPanel!.SceneObject.ActiveSelf),
            [nameof(MainTestScene.OnFacebookInviteButtonClicked)] = new("페이스북 초대수", ""),
            [nameof(MainTestScene.OnShowInstallReferrerString)] = new(),
            [nameof(MainTestScene.OnSaveLocalButtonClicked)] = new("저장", "성공"),
            [nameof(MainTestScene.OnLoadLocalButtonClicked)] = new("로드", "FirstLine: a\nLength: 4"),
            [nameof(MainTestScene.OnShowAchievementButtonClicked)] = new(),
            [nameof(MainTestScene.OnShowLeaderBoardButtonClicked)] = new(),
            [nameof(MainTestScene.OnAchievementSetButtonClicked)] = new(Toast: "key: " + ach + ", set: 9000"),
            [nameof(MainTestScene.OnAchievementCompleteButtonClicked)] = new(Toast: "key: " + ach + ", complete"),
            [nameof(MainTestScene.OnAchievementAddButtonClicked)] = new("업적테스트", "Not Implemented"),
            [nameof(MainTestScene.OnAchievementUnlockButtonClicked)] = new("업적테스트", "Not Implemented"),
            [nameof(MainTestScene.OnAchievementRevealButtonClicked)] = new("업적테스트", "Not Implemented"),
            [nameof(MainTestScene.OnTestLeaderBoardScoreButtonClicked)] = new(),
            [nameof(MainTestScene.OnTapjoyButtonClicked)] = new(),
            [nameof(MainTestScene.OnTapjoyCheckButtonClicked)] = new(),
            [nameof(MainTestScene.OnAppLaunchButtonClicked)] = new("Tamblewick", "설치되지 않음"),
            [nameof(MainTestScene.OnCheckAppInstalledButtonClicked)] = new("Tamblewick", "설치되지 않음"),
            [nameof(MainTestScene.OnShareButtonClicked)] = new(Also: () => _h.Logged("share sheet not available")),
            [nameof(MainTestScene.OnConsumablePurchaseButtonClicked)] = new("InAppProductConsumableTest 결제", ""),
            [nameof(MainTestScene.OnNotConsumablePurchaseButtonClicked)] = new("InAppProductNonConsumableTest 결제", ""),
            [nameof(MainTestScene.OnCheckPurchaseButtonClicked)] = new("결제 체크", ""),
            [nameof(MainTestScene.OnPurchaseRestoreButtonClicked)] = new("결제 복구", ""),
            [nameof(MainTestScene.OnPurchaseInitButtonClicked)] = new("결제 초기화", "초기화 전의 상태: True"),
            [nameof(MainTestScene.OnRequestPushPermissionsButtonClicked)] = new(),
            [nameof(MainTestScene.OnLocalNotificationButtonClicked)] = new("로컬 푸시", "7초뒤 푸시 예약됨", Also: () => scene.LocalNotifications.Count == 1),
            [nameof(MainTestScene.OnCancelRecentLocalNotificationButtonClicked)] = new("로컬 푸시", "사용안함"),
            [nameof(MainTestScene.OnCancelAllLocalNotificationButtonClicked)] = new("로컬 푸시", "전부 취소됨", Also: () => !NotificationManager.ReservedLocalNotiMap.ContainsKey(MainTestScene.PushId)),
            [nameof(MainTestScene.OnInterstitialAdButtonClicked)] = new(Also: () => _ads.Contains("interstitial:전면광고 테스트")),
            [nameof(MainTestScene.OnRewardVideoAdButtonClicked)] = new("(미디에이션)리워드 동영상 광고", "성공", Also: () => _ads.Contains("rewarded:(미디에이션)리워드 동영상 광고 테스트")),
            [nameof(MainTestScene.OnOguryInterstitialAdButtonClicked)] = new("Ogury 전면광고 테스트", "실패"),
            [nameof(MainTestScene.OnAdmobRewardVideoAdButtonClicked)] = new("AdMob" + MainTestScene.LogOnlyTitle, MainTestScene.LogOnlyText),
            [nameof(MainTestScene.OnAdColonyRewardVideoAdButtonClicked)] = new("AdColony" + MainTestScene.LogOnlyTitle, MainTestScene.LogOnlyText),
            [nameof(MainTestScene.OnHostAdsRewardVideoAdButtonClicked)] = new("HostAds" + MainTestScene.LogOnlyTitle, MainTestScene.LogOnlyText),
            [nameof(MainTestScene.OnVungleRewardVideoAdButtonClicked)] = new("Vungle" + MainTestScene.LogOnlyTitle, MainTestScene.LogOnlyText),
            [nameof(MainTestScene.OnShowFacebookBannerButtonClicked)] = new(Also: () => _ads.Contains("native:FbNativeAdBanner:페북 배너광고 테스트")),
            [nameof(MainTestScene.OnShowFacebookCoverButtonClicked)] = new(Also: () => _ads.Contains("native:FbNativeAdCover:페북 커버광고 테스트")),
            [nameof(MainTestScene.OnHideFacebookButtonClicked)] = new(Also: () => !scene.FbNativeAdBanner!.ActiveSelf && !scene.FbNativeAdCover!.ActiveSelf),
            [nameof(MainTestScene.OnLoadMainSceneButtonClicked)] = new(Also: () => SceneHarness.ActiveScene == SceneMainGuide.SceneName),
        };
        // Sorted lists are compared, so a button without an expected answer, an answer without a
        // button and a method wired to two buttons all fail here, before any click.
        Assert.Equal(expected.Keys.Order(), layout.Buttons.Select(b => b.Method).Order());
        // Pins the number itself, so dropping a button together with its entry above is still
        // noticed.
        Assert.Equal(43, layout.Buttons.Count);

        // Iterates over a copy, so a click that changes the layout's list cannot break the loop.
        foreach (var (method, button) in layout.Buttons.ToList())
        {
            var want = expected[method];
            // Counts taken before the click keep an older answer from passing for a new one. The
            // add, unlock and reveal buttons show the same title and text, so without the count
            // the second could pass on the first one's dialog.
            int dialogs = _h.Host.NativeDialogs.Count, toasts = _h.Host.Toasts.Count;
            button.SimulateClick();
            // This handler logs under a different name from its method, so the expected log name
            // is mapped here.
            string logName = method == nameof(MainTestScene.OnTestLeaderBoardScoreButtonClicked) ? "OnAddLeaderBoardScoreButtonClicked" : method;
            // True once the log line and the wanted dialog, toast and extra condition are all
            // present together. It is evaluated repeatedly while the harness steps, because
            // downloads and service answers arrive after the click.
            bool Done() =>
                _h.Logged(logName)
                && (want.Title == null || (_h.Host.NativeDialogs.Count > dialogs && LastDialog!.Title == want.Title && LastDialog.Message.StartsWith(want.Text!, StringComparison.Ordinal)))
                && (want.Toast == null || _h.Host.Toasts.Skip(toasts).Contains(want.Toast))
                && (want.Also?.Invoke() ?? true);
            Assert.True(_h.StepUntil(Done, 2500), method + ": no answer; last dialog " + LastDialog?.Title + " / " + LastDialog?.Message);
            if (method == nameof(MainTestScene.OnShowInstallReferrerString))
            {
                // Off Android there is no referrer and the button shows nothing.
                _h.StepSeconds(0.2f);
                // Done is already satisfied by the log line alone, so the short step before this
                // gives a late dialog time to appear and be counted.
                Assert.Equal(dialogs, _h.Host.NativeDialogs.Count);
            }
        }
        // The scene held the banner from its start and gives it back when it is left (the offerwall holds it too while open).
        Assert.False(_bannerCalls[0]);
        Assert.True(_bannerCalls[^1]);
    }

    /// <summary>
    /// Loads the scene directly and not through Open, so RecordAds never runs and the interstitial
    /// and rewarded buttons use the hooks the scene wired itself.
    /// </summary>
    [Fact]
    public void Opened_by_itself_the_scene_shows_the_networks_ads_and_the_back_key_leaves_it_for_the_menu()
    {
        // The player watches each ad on its face, as the desktop's stand-ins are set to.
        Tressvane.Sdk.Ads.AdMobSdk.InterstitialPlays.Outcome = Tressvane.Sdk.Ads.AdPlay.Ask;
        // With Ask, the ad's outcome is left to a dialog that the test has to press, so the test
        // can stop while the ad is still open.
        Tressvane.Sdk.Ads.AdMobSdk.RewardPlays.Outcome = Tressvane.Sdk.Ads.AdPlay.Ask;
        Tressvane.Engine.Scenes.LoadNow(MainTestScene.SceneName);
        var layout = SceneObject.FindComponent<MainTestSceneLayout>()!;
        _h.StepSeconds(1.5f); // the networks load their first ads
        // Single also fails the test if a handler has no button or more than one.
        UiButton Button(string method) => layout.Buttons.Single(b => b.Method == method).Button;

        // The interstitial shows a network's ad instead of nothing.
        Button(nameof(MainTestScene.OnInterstitialAdButtonClicked)).SimulateClick();
        Assert.True(_h.StepUntil(() => LastDialog is { } d && d.Title.EndsWith(" interstitial", StringComparison.Ordinal), 500), "no interstitial: " + LastDialog?.Title);
        LastDialog!.Press(1); // closed early
        // The rewarded video plays before it reports, and a video closed early is no success.
        int before = _h.Host.NativeDialogs.Count;
        Button(nameof(MainTestScene.OnRewardVideoAdButtonClicked)).SimulateClick();
        Assert.True(_h.StepUntil(() => LastDialog is { } d && d.Title.EndsWith(" rewarded video", StringComparison.Ordinal), 500), "no rewarded video: " + LastDialog?.Title);
        // Looks only at dialogs added since the click. While the video's own dialog is open, the
        // scene must not have reported a result yet.
        Assert.DoesNotContain(_h.Host.NativeDialogs.Skip(before), d => d.Title == "(미디에이션)리워드 동영상 광고");
        LastDialog!.Press(1);
        Assert.True(_h.StepUntil(() => LastDialog?.Title == "(미디에이션)리워드 동영상 광고", 500));
        // Closing early reaches the scene as a failure, in contrast to the recorder's done(true)
        // in the button test.
        Assert.Equal("실패", LastDialog!.Message);

        // The back key leads to SceneMain, whereas the scene's own main-scene button leads to
        // SceneMainGuide.
        _h.Back();
        Assert.True(_h.StepUntil(() => SceneHarness.ActiveScene == Tressvane.Client.Scenes.SceneMain.SceneName, 200), "still in " + SceneHarness.ActiveScene);
    }

    /// <summary>
    /// Trigger runs its listeners before it returns, so the dialogs are read without stepping a
    /// frame.
    /// </summary>
    [Fact]
    public void The_event_bus_answers_an_offerwall_spend_and_an_ad_click_until_the_scene_is_left()
    {
        Open();
        G.EventSystem.Trigger(new OnSpendTapjoyCurrency { Balance = 30 });
        Assert.Equal(("탭조이 차감", "30Jewel"), (LastDialog!.Title, LastDialog.Message));
        G.EventSystem.Trigger(new OnClickAd { Type = AdsType.Native, Place = "페북 배너광고 테스트" });
        Assert.Equal(("광고 클릭됨", "Type: Native, Place: 페북 배너광고 테스트"), (LastDialog!.Title, LastDialog.Message));

        // Leaving the scene has to end its subscriptions. If one stayed, the next event would add
        // a dialog from a scene that is gone.
        Tressvane.Engine.Scenes.LoadNow(SceneMainGuide.SceneName);
        int n = _h.Host.NativeDialogs.Count;
        G.EventSystem.Trigger(new OnClickAd { Type = AdsType.Native, Place = "x" });
        Assert.Equal(n, _h.Host.NativeDialogs.Count);
    }

    /// <summary>
    /// In each case exactly one of dialog and toast is set. Indexes 0 and 2 name a key and go
    /// through. 7 and -1 parse as numbers but are out of range, and "abc" and "" do not parse, so
    /// their message starts with the input itself.
    /// </summary>
    [Theory]
    [InlineData("2", null, "key: achievementtest_hide, set: 9000")]
    [InlineData("0", null, "key: achievementtest_hide_step10000, set: 9000")]
    [InlineData("7", " 값을 읽을 수 없음 2", null)]
    [InlineData("-1", " 값을 읽을 수 없음 2", null)]
    [InlineData("abc", "abc 값을 읽을 수 없음", null)]
    [InlineData("", " 값을 읽을 수 없음", null)]
    public void The_achievement_index_is_read_before_any_call(string input, string? dialog, string? toast)
    {
        var scene = Open().Controller!;
        scene.AchievementInput!.value = input;
        int dialogs = _h.Host.NativeDialogs.Count, toasts = _h.Host.Toasts.Count;
        // Calls the handler directly, and its answer is there when it returns, so nothing is
        // stepped.
        scene.OnAchievementSetButtonClicked();
        if (dialog != null) Assert.Equal(("업적테스트", dialog), (LastDialog!.Title, LastDialog.Message));
        else Assert.Equal(dialogs, _h.Host.NativeDialogs.Count);
        // A null toast expects an empty list, which shows that a rejected index never reached the
        // achievement call. The "key:" filter leaves unrelated toasts out.
        Assert.Equal(toast == null ? Array.Empty<string>() : new[] { toast }, _h.Host.Toasts.Skip(toasts).Where(t => t.StartsWith("key:", StringComparison.Ordinal)).ToArray());
    }

    /// <summary>
    /// Covers both ways of having no file: nothing downloaded yet, and a download that failed. The
    /// load after the failed download shows that it left nothing readable behind.
    /// </summary>
    [Fact]
    public void Loading_before_any_download_and_a_failed_download_say_so()
    {
        var scene = Open().Controller!;
        scene.OnLoadLocalButtonClicked();
        Assert.Equal(("로드", "파일 로드 실패"), (LastDialog!.Title, LastDialog.Message));

        scene.OnSaveLocalButtonClicked(); // nothing is served at that path
        // The last dialog is still the load's "로드" at this point, so waiting for the other title
        // is enough to tell the new answer apart.
        Assert.True(_h.StepUntil(() => LastDialog!.Title == "저장"), "no download answer");
        Assert.Equal("다운로드 실패", LastDialog!.Message);
        scene.OnLoadLocalButtonClicked();
        Assert.Equal("파일 로드 실패", LastDialog!.Message);
    }

    [Fact]
    public void A_downloaded_file_is_stored_encrypted()
    {
        _files.Add("/dev/VersionTable.csv", Encoding.UTF8.GetBytes("version,1\nrow\n"));
        var scene = Open().Controller!;
        scene.OnSaveLocalButtonClicked();
        Assert.True(_h.StepUntil(() => LastDialog?.Title == "저장"), "no download answer");
        Assert.Equal("성공", LastDialog!.Message);
        // Single requires exactly one stored copy under the data folder, so a second copy, for
        // instance an unencrypted one, would fail here.
        var file = Directory.GetFiles(_h.DataFolder, "VersionTable.csv", SearchOption.AllDirectories).Single();
        Assert.DoesNotContain("version,1", File.ReadAllText(file));
        // Reading back through the resource manager returns the exact text that was served, so the
        // stored form loses nothing.
        Assert.Equal("version,1\nrow\n", G.ResourceManager.LoadTextInFile(MainTestScene.LocalFile, true));
    }

    /// <summary>
    /// Checks the panel about one second before and one second after ServiceTimeLimit: still hidden
    /// at the first, shown without a picture at the second. Hiding it afterwards shows that the
    /// screen still responds.
    /// </summary>
    [Fact]
    public void A_profile_the_service_never_answers_gives_up_after_the_time_limit_and_the_screen_stays_usable()
    {
        var scene = Open().Controller!;
        // The game service gives no picture address and never delivers its own picture.
        scene.OnGoogleLoginButtonClicked();
        Assert.True(_h.StepUntil(() => LastDialog?.Title == "구글 로그인"));
        scene.OnShowGoogleInfoButtonClicked();
        _h.StepSeconds(MainTestScene.ServiceTimeLimit - 1);
        Assert.False(scene.SocialInfoPanel!.SceneObject.ActiveSelf);
        _h.StepSeconds(2);
        Assert.True(_h.Logged("profile picture: no answer after"));
        Assert.True(scene.SocialInfoPanel.SceneObject.ActiveSelf);
        Assert.Null(scene.SocialInfoPanel.ProfileTexture!.mainTexture);
        scene.OnHideSocialInfoButtonClicked();
        Assert.False(scene.SocialInfoPanel.SceneObject.ActiveSelf);
    }
}

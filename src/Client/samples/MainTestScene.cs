/*
 * Drives a developer screen on which each button calls one platform service and shows or logs the
 * answer. Quick calls finish inside their click handler; slow ones run as coroutines started with
 * StartTask, which pass a result object to the service, wait, and then read that object. Bounded
 * wraps several of these waits and ends them after a time limit without telling its caller, so the
 * code after it has to cope with a result that was not filled. Enabling the component initialises
 * the global services, registers two event listeners and holds the banner back; disabling undoes
 * the listeners and the hold.
 */
using System.Collections;
using System.Globalization;
using Tressvane.Client.Framework;
using Tressvane.Client.Game;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Samples;

/// <summary>The profile card of the framework test scene; the scene fills and shows it.</summary>
public sealed class SocialInfoPanel : Component
{
    public UiSprite? BackgroundSprite;
    /// <summary>
    /// The scene checks the labels and the texture for null before it writes to them, so a card
    /// that lacks one still shows the rest.
    /// </summary>
    public UiLabel? IdLabel;
    public UiLabel? NameLabel;
    public UiTexture? ProfileTexture;
}

/// <summary>
/// The framework's developer screen: one button per platform service (sign-in and profile, the encrypted file
/// store with a download, achievements and the leaderboard, the offerwall, other apps, sharing, store purchases,
/// local notifications, every ad format, invites and the install referrer). Each answer shows in a native alert
/// or a toast. It sends nothing to the game server itself and keeps the banner hidden while it is open.
/// </summary>
public sealed class MainTestScene : Component
{
    public const string SceneName = "MainTestScene";
    /// <summary>
    /// Both product keys serve twice: they are sent to the store, and PurchaseFollowUp compares
    /// them with the Key of the table entry it finds.
    /// </summary>
    public const string ConsumableProduct = "InAppProductConsumableTest";
    public const string NonConsumableProduct = "InAppProductNonConsumableTest";
    public const string OtherAppId = "com.quillmoss.orlak";
    public const string OtherAppTitle = "Tamblewick";
    public const string LeaderboardKey = "LeaderboardId";
    public const long LeaderboardScore = 50000;
    public const int AchievementProgress = 9000;
    public const string DownloadFileName = "VersionTable.csv";
    /// <summary>
    /// The download is written to this path and the load button reads the same path, so a load
    /// shows the result of the last successful save.
    /// </summary>
    public const string LocalFile = "Data/" + DownloadFileName;
    /// <summary>
    /// Handed to the resource manager, which gets the limit as an argument; the service limit below
    /// is enforced here by Bounded.
    /// </summary>
    public const float DownloadTimeLimit = 60f;
    /// <summary>How long a task waits for a platform service's answer before it reports a failure.</summary>
    public const float ServiceTimeLimit = 30f;
    public const string PushId = "PushTest";
    public const int PushSeconds = 7;

    /// <summary>
    /// The order is what the tester types against: the input holds an index into this array, so 0
    /// picks achievementtest_hide_step10000 and 2 picks achievementtest_hide. Moving an entry
    /// changes what a typed number means.
    /// </summary>
    private static readonly string[] s_achievementKeys =
        { "achievementtest_hide_step10000", "achievementtest_show_step10000", "achievementtest_hide", "achievementtest_show" };

    /// <summary>
    /// These scene references may be unset, and the handlers check them before use, so a scene with
    /// only some of the controls still runs.
    /// </summary>
    public SceneObject? FbNativeAdBanner;
    public SceneObject? FbNativeAdCover;
    public SocialInfoPanel? SocialInfoPanel;
    public UiLabel? FbLoginButtonLabel, GoogleLoginButtonLabel, GameCenterLoginButtonLabel;
    public UiButton? GoogleLoginButton, GameCenterLoginButton;
    public UiInput? AchievementInput;
    /// <summary>The base address of the developer file server that the download test reads from (a scene setting).</summary>
    public string DownloadBaseUrl = "";

    private readonly List<string> _localNotifications = new();
    public IReadOnlyList<string> LocalNotifications => _localNotifications;

    /// <summary>
    /// True between a hold and its release, so that HoldBanner(true) and HoldBanner(false) are
    /// called strictly in pairs by this component.
    /// </summary>
    private bool _holdingBanner;

    private static PlatformManager Platforms => G.Platform;

    protected override void OnEnable()
    {
        if (!_holdingBanner) { _holdingBanner = true; ToolkitAds.HoldBanner(true); }
        // Has to come before the registrations below, which go through G.EventSystem.
        G.Init();
        // Started by itself (without the menu first), the scene still shows the real ads, not the run's stand-in hooks.
        GameWiring.UseClientServices();
        // Both listeners are removed together in OnDisable by owner, so a listener added here
        // needs no matching line there.
        G.EventSystem.RegisterListener<OnSpendTapjoyCurrency>(OnSpendTapjoyCurrency);
        G.EventSystem.RegisterListener<OnClickAd>(OnClickAd);
    }

    protected override void OnDisable()
    {
        // The check skips the event system when the global services are not up, for instance if
        // they were taken down first. The banner release below does not depend on it.
        if (G.IsInitialized) G.EventSystem.UnregisterListenerAll(this);
        if (_holdingBanner) { _holdingBanner = false; ToolkitAds.HoldBanner(false); }
    }

    protected override void Start()
    {
        // Only its colour says that Game Center is not there on this platform; a tap still tries and reports the failure.
        GameCenterLoginButton?.SetState(UiButton.State.Disabled, true);
    }

    private static void Dialog(string title, string text) => G.ShowNativeDialog(title, text);
    private static string Result(bool ok) => ok ? "성공" : "실패";

    // ---- event-bus handlers ----

    public void OnSpendTapjoyCurrency(OnSpendTapjoyCurrency e)
    {
        // A balance of 120 reads "120Jewel"; the invariant culture keeps the number's format the
        // same on every device language.
        string text = string.Format(CultureInfo.InvariantCulture, "{0}Jewel", e.Balance);
        Log.Info("탭조이 차감" + " :: " + text);
        Dialog("탭조이 차감", text);
    }

    public void OnClickAd(OnClickAd e)
    {
        string text = string.Format(CultureInfo.InvariantCulture, "Type: {0}, Place: {1}", e.Type, e.Place);
        Log.Info("광고 클릭됨" + " :: " + text);
        Dialog("광고 클릭됨", text);
    }

    // ---- sign-in and profile ----

    public void OnFacebookLoginButtonClicked()
    {
        Log.Info(nameof(OnFacebookLoginButtonClicked));
        ToggleLogin(ServiceType.Facebook, FbLoginButtonLabel, "페북 로그인", "페북 로그아웃");
    }

    public void OnGoogleLoginButtonClicked()
    {
        Log.Info(nameof(OnGoogleLoginButtonClicked));
        ToggleLogin(ServiceType.Google, GoogleLoginButtonLabel, "구글 로그인", "구글 로그아웃");
    }

    private void ToggleLogin(ServiceType type, UiLabel? label, string signedOut, string signedIn)
    {
        // Signing out is a direct call and the label changes at once. Signing in is a task, and
        // its callback changes the label only on success, so after a failed attempt the button
        // still offers to sign in.
        if (Platforms.IsAuth(type))
        {
            Platforms.LogoutAuth(type);
            if (label != null) label.text = signedOut;
        }
        else StartTask(ProcessLogin(type, r => { if (r.IsSuccess && label != null) label.text = signedIn; }));
    }

    public void OnGameCenterLoginButtonClicked()
    {
        Log.Info(nameof(OnGameCenterLoginButtonClicked));
        // Unlike the other two services this button does not toggle: when already signed in it
        // only explains that there is no sign-out.
        if (Platforms.IsAuth(ServiceType.GameCenter)) Dialog("게임센터", "게임센터는 로그아웃이 없습니다.");
        else StartTask(ProcessLogin(ServiceType.GameCenter, r => { if (r.IsSuccess && GameCenterLoginButtonLabel != null) GameCenterLoginButtonLabel.text = "게임센터 로그인 완료"; }));
    }

    public void OnShowFacebookInfoButtonClicked()
    {
        Log.Info(nameof(OnShowFacebookInfoButtonClicked));
        if (Platforms.IsAuth(ServiceType.Facebook)) StartTask(ProcessShowSocialInfo(ServiceType.Facebook));
        else Dialog("페이스북 정보보기", "페이스북 로그인 필요");
    }

    public void OnShowGoogleInfoButtonClicked()
    {
        Log.Info(nameof(OnShowGoogleInfoButtonClicked));
        if (Platforms.IsAuth(ServiceType.Google)) StartTask(ProcessShowSocialInfo(ServiceType.Google));
        else Dialog("구글 정보보기", "구글 로그인 필요");
    }

    public void OnHideSocialInfoButtonClicked()
    {
        Log.Info(nameof(OnHideSocialInfoButtonClicked));
        SocialInfoPanel?.SceneObject.SetActive(false);
    }

    public void OnFacebookInviteButtonClicked()
    {
        Log.Info(nameof(OnFacebookInviteButtonClicked));
        if (Platforms.IsAuth(ServiceType.Facebook)) StartTask(ProcessInvite());
        else Dialog("페이스북 친구초대", "페이스북 로그인 필요");
    }

    private static string ServiceName(ServiceType type) => type switch
    {
        ServiceType.GameCenter => "게임센터",
        ServiceType.Google => "구글",
        ServiceType.Facebook => "페이스북",
        _ => "",
    };

    private IEnumerator ProcessLogin(ServiceType type, Action<AuthResult> completion)
    {
        // ProcessAuth reports through this object, because a coroutine cannot return a value. The
        // caller's completion runs before the dialog, so the button label is already up to date
        // when the alert appears.
        var result = new AuthResult();
        yield return StartTask(Platforms.ProcessAuth(type, result));
        completion(result);
        Dialog(string.Format(CultureInfo.InvariantCulture, "{0} 로그인", ServiceName(type)), Result(result.IsSuccess));
    }

    private IEnumerator ProcessShowSocialInfo(ServiceType type)
    {
        // Filled in by the service while the task waits. After a timeout the code goes on with
        // whatever the object holds, so Id, Name and ProfileUrl are read as they stand.
        var info = new SocialInfo();
        yield return Bounded(Platforms.ProcessGetSocialInfo(type, info), ServiceTimeLimit, "profile");
        // Read only after the wait and kept in a local, so the whole filling step works on one
        // panel. Without a panel there is nothing to show and the task ends.
        var panel = SocialInfoPanel;
        if (panel == null) yield break;
        if (panel.IdLabel != null) panel.IdLabel.text = info.Id;
        if (panel.NameLabel != null) panel.NameLabel.text = info.Name;
        Texture? picture;
        // An empty address means that the picture comes through the service's own ProfileRequest;
        // otherwise it is fetched from the address. Length is read directly, so ProfileUrl must
        // not be null.
        if (info.ProfileUrl.Length == 0)
        {
            // A service that never delivers its picture leaves the card without one rather than waiting for ever.
            yield return Bounded(info.ProfileRequest.ProcessWaitForLoad(), ServiceTimeLimit, "profile picture");
            picture = info.ProfileRequest.Texture2D;
        }
        else
        {
            var request = new Texture2DRequest(info.ProfileUrl);
            yield return Bounded(G.ResourceManager.ProcessLoadTextureFromUrl(request), ServiceTimeLimit, "profile picture");
            picture = request.Texture2D;
        }
        // The picture may be missing after a timeout, and assigning it anyway replaces the one
        // left from an earlier profile.
        if (panel.ProfileTexture != null) panel.ProfileTexture.mainTexture = picture;
        // Shown last, so the card never appears half filled or with the previous account's data
        // during the waits.
        panel.SceneObject.SetActive(true);
    }

    private IEnumerator ProcessInvite()
    {
        var result = new FacebookService.InviteResult();
        yield return Bounded(Platforms.Facebook.ProcessInvite(result, "페이스북 초대를 하세요.", "테스트", null), ServiceTimeLimit, "invite");
        // The dialog counts the entries in Ids, so three invited friends read "3명". It also
        // appears after a timeout, with the count the result object holds by then.
        Dialog("페이스북 초대수", string.Format(CultureInfo.InvariantCulture, "{0}명", result.Ids.Length));
    }

    /// <summary>Runs a service's task on this screen and gives up on it after a time limit.</summary>
    private IEnumerator Bounded(IEnumerator inner, float seconds, string what)
    {
        // The service's coroutine runs as a task of its own, which lets this loop watch it from
        // outside and stop it.
        var task = StartTask(inner);
        // Unscaled time keeps the limit in real seconds even when the game's time scale is changed
        // or zero. Started at 100 s with a limit of 30, the wait is given up on the first frame
        // after 130 s.
        float deadline = Time.UnscaledSinceStart + seconds;
        while (!task.IsDone)
        {
            if (Time.UnscaledSinceStart > deadline)
            {
                // Stopping the task keeps a late answer from carrying on behind the screen. The
                // wrapper then ends normally, with only a log line, so a caller cannot tell a
                // timeout from an answer except by its result object.
                task.Stop();
                Log.Warning(what + ": no answer after " + seconds.ToString(CultureInfo.InvariantCulture) + " s");
                yield break;
            }
            yield return null;
        }
    }

    // ---- local files ----

    public void OnSaveLocalButtonClicked()
    {
        Log.Info(nameof(OnSaveLocalButtonClicked));
        // The address is a plain concatenation, so DownloadBaseUrl has to bring its own trailing
        // separator.
        StartTask(ProcessDownload(DownloadBaseUrl + DownloadFileName, LocalFile));
    }

    public void OnLoadLocalButtonClicked()
    {
        Log.Info(nameof(OnLoadLocalButtonClicked));
        // The flag must match the one given to SaveTextInFile in ProcessDownload; change the two
        // together.
        string? text = G.ResourceManager.LoadTextInFile(LocalFile, true);
        if (string.IsNullOrEmpty(text)) { Dialog("로드", "파일 로드 실패"); return; }
        // For "a,b\nc" the dialog shows "a,b" and length 5. A text without a line break is its own
        // first line.
        int nl = text.IndexOf('\n');
        string first = nl < 0 ? text : text[..nl];
        Dialog("로드", "FirstLine: " + first + "\nLength: " + text.Length.ToString(CultureInfo.InvariantCulture));
    }

    private IEnumerator ProcessDownload(string source, string localFile)
    {
        var request = new DownloadRequest(source);
        yield return StartTask(G.ResourceManager.ProcessDownloadFile(request, DownloadTimeLimit));
        // A failed download and an empty file are treated alike. Leaving before the save keeps an
        // earlier local copy from being overwritten with nothing.
        if (string.IsNullOrEmpty(request.Text)) { Dialog("저장", "다운로드 실패"); yield break; }
        bool saved = G.ResourceManager.SaveTextInFile(localFile, request.Text, true);
        Dialog("저장", saved ? "성공" : "파일로 저장 실패");
    }

    // ---- game service ----

    public void OnShowAchievementButtonClicked()
    {
        Log.Info(nameof(OnShowAchievementButtonClicked));
        Platforms.Game.ShowAchievementsUi(null);
    }

    public void OnShowLeaderBoardButtonClicked()
    {
        Log.Info(nameof(OnShowLeaderBoardButtonClicked));
        Platforms.Game.ShowLeaderboardUi(LeaderboardKey);
    }

    public void OnAchievementSetButtonClicked()
    {
        Log.Info(nameof(OnAchievementSetButtonClicked));
        var key = CheckAchivementInput();
        // The dialog has already been shown by the check, so the handler just leaves.
        if (key == null) return;
        Platforms.Game.SetAchievementValue(key, AchievementProgress);
        // Shown right after the call, so the toast confirms what was sent, not that the service
        // accepted it.
        STM.ShowToast("key: " + key + ", set: " + AchievementProgress.ToString(CultureInfo.InvariantCulture));
    }

    public void OnAchievementCompleteButtonClicked()
    {
        Log.Info(nameof(OnAchievementCompleteButtonClicked));
        var key = CheckAchivementInput();
        if (key == null) return;
        Platforms.Game.SetAchievementComplete(key);
        STM.ShowToast("key: " + key + ", complete");
    }

    public void OnAchievementAddButtonClicked() { Log.Info(nameof(OnAchievementAddButtonClicked)); NotImplemented(); }
    public void OnAchievementUnlockButtonClicked() { Log.Info(nameof(OnAchievementUnlockButtonClicked)); NotImplemented(); }
    public void OnAchievementRevealButtonClicked() { Log.Info(nameof(OnAchievementRevealButtonClicked)); NotImplemented(); }
    private static void NotImplemented() => Dialog("업적테스트", "Not Implemented");

    public void OnTestLeaderBoardScoreButtonClicked()
    {
        Log.Info("OnAddLeaderBoardScoreButtonClicked");
        Platforms.Game.ReportLeaderboardScore(LeaderboardKey, LeaderboardScore);
    }

    /// <summary>
    /// An index outside the array, such as -1 or 4, gives an empty string instead of an exception;
    /// CheckAchivementInput relies on this to detect it.
    /// </summary>
    public static string GetAchievementKey(int index) => index >= 0 && index < s_achievementKeys.Length ? s_achievementKeys[index] : "";

    /// <summary>The achievement key of the typed index, or none (after a dialog that says why).</summary>
    private string? CheckAchivementInput()
    {
        // A missing input field counts as empty text, which then fails to parse and ends in the
        // first dialog.
        string text = AchievementInput?.value ?? "";
        // Only digits with an optional leading sign are accepted, so " 2" with a space is rejected
        // here, while "-1" parses and is turned down by the range check below.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index))
        {
            Dialog("업적테스트", text + " 값을 읽을 수 없음");
            return null;
        }
        string key = GetAchievementKey(index);
        if (key.Length == 0)
        {
            Dialog("업적테스트", " 값을 읽을 수 없음 2");
            return null;
        }
        return key;
    }

    // ---- offerwall, device and sharing ----

    public void OnTapjoyButtonClicked() { Log.Info(nameof(OnTapjoyButtonClicked)); G.TapjoyManager.ShowPlacement(); }
    public void OnTapjoyCheckButtonClicked() { Log.Info(nameof(OnTapjoyCheckButtonClicked)); G.TapjoyManager.Check(); }

    public void OnAppLaunchButtonClicked()
    {
        Log.Info(nameof(OnAppLaunchButtonClicked));
        // The dialog appears both when the launch answers false and when the platform cannot
        // launch apps at all, since Try turns the latter into false.
        if (!Try(() => Device.LaunchApp(OtherAppId))) Dialog(OtherAppTitle, "설치되지 않음");
    }

    public void OnCheckAppInstalledButtonClicked()
    {
        Log.Info(nameof(OnCheckAppInstalledButtonClicked));
        Dialog(OtherAppTitle, Try(() => Device.CheckAppInstalled(OtherAppId)) ? "설치됨" : "설치되지 않음");
    }

    /// <summary>A device query that the platform cannot answer counts as a no.</summary>
    private static bool Try(Func<bool> query)
    {
        // Only the two exception types in the filter become a no; anything else still reaches the
        // caller, so other errors are not hidden as "not installed".
        try { return query(); }
        catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException)
        {
            Log.Info(e.Message);
            return false;
        }
    }

    public void OnShareButtonClicked() { Log.Info(nameof(OnShareButtonClicked)); Device.ShareText("공유하기", "공유하기 테스트"); }

    public void OnShowInstallReferrerString()
    {
        Log.Info(nameof(OnShowInstallReferrerString));
        // Null and empty answers both read "없음". If no answer comes in time, no dialog appears and
        // only Bounded's warning is logged.
        StartTask(Bounded(G.AndroidNativeObject.ProcessRequestInstallReferrerString(r => Dialog("리퍼러", string.IsNullOrEmpty(r) ? "없음" : r)),
            ServiceTimeLimit, "install referrer"));
    }

    public void OnLoadMainSceneButtonClicked()
    {
        Log.Info(nameof(OnLoadMainSceneButtonClicked));
        Tressvane.Engine.Scenes.Load(SceneMainGuide.SceneName);
    }

    // ---- store ----

    public void OnConsumablePurchaseButtonClicked() { Log.Info(nameof(OnConsumablePurchaseButtonClicked)); StartTask(ProcessPurchase(ConsumableProduct)); }
    public void OnNotConsumablePurchaseButtonClicked() { Log.Info(nameof(OnNotConsumablePurchaseButtonClicked)); StartTask(ProcessPurchase(NonConsumableProduct)); }

    public void OnCheckPurchaseButtonClicked()
    {
        Log.Info(nameof(OnCheckPurchaseButtonClicked));
        Dialog("결제 체크", G.Store.CheckPurchased(NonConsumableProduct) ? "구매됨" : "구매되지 않음");
    }

    public void OnPurchaseRestoreButtonClicked()
    {
        Log.Info(nameof(OnPurchaseRestoreButtonClicked));
        // Two callbacks: the first gets the overall result and shows it, the second gets results
        // that carry a product key and only logs them.
        G.Store.Restore(result =>
        {
            Dialog("결제 복구", Result(result.IsSuccess));
            Log.Info("Restore: result.IsSuccess: " + result.IsSuccess);
        }, p =>
        {
            Log.Info("result.InAppProductKey: " + p.InAppProductKey);
            Log.Info("result.IsSuccess: " + p.IsSuccess);
            Log.Info("result.Message: " + p.Message);
        });
    }

    public void OnPurchaseInitButtonClicked()
    {
        Log.Info(nameof(OnPurchaseInitButtonClicked));
        // The state is read before Init is called because the dialog reports the state before
        // initialisation; swapping the two lines would make its text untrue.
        Dialog("결제 초기화", "초기화 전의 상태: " + G.Store.IsLoaded());
        G.Store.Init();
    }

    private IEnumerator ProcessPurchase(string productKey)
    {
        var store = G.Store;
        // With purchasing switched off the task stops at a dialog, before the store is asked to
        // buy anything.
        if (!store.IsPurchaseEnabled())
        {
            Dialog("인앱 결제", "인앱결제 기능이 비활성화 되어있습니다.");
            yield break;
        }
        yield return StartTask(store.ProcessBuyItem(productKey, Transform, result =>
        {
            PurchaseFollowUp(productKey);
            Dialog(result.InAppProductKey + " 결제", Result(result.IsSuccess) + "\n(" + result.Message + ")");
        }));
    }

    private static void PurchaseFollowUp(string productKey)
    {
        // A key missing from the product table is passed over silently. For a known one the
        // follow-up writes a log line and changes no balance or setting.
        if (!G.GameSettings.InAppProductTable.TryGetValue(productKey, out var product)) return;
        if (product.Key == ConsumableProduct) Log.Info("재화 증가");
        else if (product.Key == NonConsumableProduct) Log.Info("광고 제거");
    }

    // ---- notifications ----

    public void OnRequestPushPermissionsButtonClicked() { Log.Info(nameof(OnRequestPushPermissionsButtonClicked)); NotificationManager.RequestPermissions(); }

    public void OnLocalNotificationButtonClicked()
    {
        Log.Info(nameof(OnLocalNotificationButtonClicked));
        // The value returned for each scheduled notification is kept in scheduling order and
        // exposed through LocalNotifications. PushSeconds feeds both the schedule and the dialog,
        // so the announced delay matches the one requested.
        _localNotifications.Add(NotificationManager.ScheduleLocalNotification(PushId, "푸시 Title", "푸시 Message", PushSeconds, "", null));
        Dialog("로컬 푸시", string.Format(CultureInfo.InvariantCulture, "{0}초뒤 푸시 예약됨", PushSeconds));
    }

    public void OnCancelRecentLocalNotificationButtonClicked()
    {
        Log.Info(nameof(OnCancelRecentLocalNotificationButtonClicked));
        Dialog("로컬 푸시", "사용안함");
    }

    public void OnCancelAllLocalNotificationButtonClicked()
    {
        Log.Info(nameof(OnCancelAllLocalNotificationButtonClicked));
        NotificationManager.CancelAllLocalNotifications();
        Dialog("로컬 푸시", "전부 취소됨");
    }

    // ---- ads ----

    public void OnInterstitialAdButtonClicked()
    {
        Log.Info(nameof(OnInterstitialAdButtonClicked));
        var show = GameHooks.Interstitial("전면광고 테스트");
        // The hook may return null instead of a coroutine; then nothing is started and no dialog
        // follows.
        if (show != null) StartTask(show);
    }

    public void OnRewardVideoAdButtonClicked()
    {
        Log.Info(nameof(OnRewardVideoAdButtonClicked));
        GameHooks.RewardedVideo("(미디에이션)리워드 동영상 광고 테스트", rewarded =>
        {
            // The answer can arrive after this screen is gone, and then it is dropped instead of
            // opening a dialog over another scene.
            if (this.IsAlive()) Dialog("(미디에이션)리워드 동영상 광고", Result(rewarded));
        });
    }

    public void OnOguryInterstitialAdButtonClicked()
    {
        Log.Info(nameof(OnOguryInterstitialAdButtonClicked));
        const string place = "Ogury 전면광고 테스트";
        void Answer(bool shown) { if (this.IsAlive()) Dialog(place, Result(shown)); }
        // A null result has two causes, no OguryPlay hook or a hook that returns nothing to run,
        // and both are reported as a failure below. Otherwise the play gets Answer as its
        // callback.
        var play = SampleAds.OguryPlay?.Invoke(place, Answer);
        if (play != null) StartTask(play);
        else Answer(false); // no such network in this build: the play fails
    }

    public void OnAdmobRewardVideoAdButtonClicked() => LogOnly(nameof(OnAdmobRewardVideoAdButtonClicked), "AdMob");
    public void OnAdColonyRewardVideoAdButtonClicked() => LogOnly(nameof(OnAdColonyRewardVideoAdButtonClicked), "AdColony");
    public void OnHostAdsRewardVideoAdButtonClicked() => LogOnly(nameof(OnHostAdsRewardVideoAdButtonClicked), "HostAds");
    public void OnVungleRewardVideoAdButtonClicked() => LogOnly(nameof(OnVungleRewardVideoAdButtonClicked), "Vungle");

    /// <summary>
    /// The title begins with a space because the network name is put in front of it, as in "AdMob
    /// 리워드 동영상".
    /// </summary>
    public const string LogOnlyTitle = " 리워드 동영상", LogOnlyText = "이 버튼은 로그만 남깁니다.\n네트워크의 리워드 동영상은 '리워드 광고'(미디에이션) 버튼이 보여 줍니다.";

    /// <summary>A network's own video button only writes its log line; the dialog says so, and where the video is shown.</summary>
    private static void LogOnly(string method, string network)
    {
        Log.Info(method);
        Dialog(network + LogOnlyTitle, LogOnlyText);
    }

    private bool _leaving;

    /// <summary>The back key leaves the test scene for the main menu it was opened from.</summary>
    protected override void Update()
    {
        // The flag is tested first, so once leaving has begun the back key is no longer queried
        // and the load is requested a single time.
        if (_leaving || !STM.Is_PRESS_BACK(this)) return;
        _leaving = true;
        // The engine class needs its full name: inside this namespace a bare Scenes means
        // Tressvane.Client.Scenes, which is how SceneMain is reached in the argument.
        Tressvane.Engine.Scenes.Load(Scenes.SceneMain.SceneName);
    }

    public void OnShowFacebookBannerButtonClicked()
    {
        Log.Info(nameof(OnShowFacebookBannerButtonClicked));
        // Without a holder object the click does nothing beyond its first log line. With one, a
        // false answer from AttachNative is only logged and no dialog is shown.
        if (FbNativeAdBanner != null && !ToolkitAds.AttachNative(FbNativeAdBanner, "페북 배너광고 테스트")) Log.Info("native ads not available");
    }

    public void OnShowFacebookCoverButtonClicked()
    {
        Log.Info(nameof(OnShowFacebookCoverButtonClicked));
        if (FbNativeAdCover != null && !ToolkitAds.AttachNative(FbNativeAdCover, "페북 커버광고 테스트")) Log.Info("native ads not available");
    }

    public void OnHideFacebookButtonClicked()
    {
        Log.Info(nameof(OnHideFacebookButtonClicked));
        // Hides the two holder objects, whichever are set.
        FbNativeAdBanner?.SetActive(false);
        FbNativeAdCover?.SetActive(false);
    }
}

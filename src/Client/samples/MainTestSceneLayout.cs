/*
 * Assembles a test screen in code when its object wakes. Awake creates the controller, gives it
 * the download address, then builds controls that call the controller's methods by name. Grid
 * cells are placed in table order and recorded in Buttons, which the Button and Label helpers
 * search to hand the login controls back to the controller. The native-ad views and the profile
 * card come last, on a panel of their own, and start hidden. The controller must exist before the
 * controls that target it, and the grid must be filled before the lookups run.
 */
using Tressvane.Client.Scenes;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Samples;

/// <summary>
/// Builds "MainTestScene": the achievement index field, a grid of one button per service (coloured by group),
/// the hidden profile card and the two hidden native-ad views.
/// </summary>
public sealed class MainTestSceneLayout : Component
{
    /// <summary>The developer file server the download test reads from (set in the scene file).</summary>
    public string DownloadBaseUrl = "";

    /// <summary>
    /// Null until Awake has added the controller to the scene.
    /// </summary>
    public MainTestScene? Controller { get; private set; }
    /// <summary>The grid's buttons by handler name, in grid order.</summary>
    public List<(string Method, UiButton Button)> Buttons { get; } = new();

    /// <summary>
    /// The pitches are centre-to-centre steps, so they must stay larger than the button size: 172
    /// against 168 leaves 4 units between columns, 82 against 72 leaves 10 between rows.
    /// </summary>
    private const int Columns = 4, ButtonW = 168, ButtonH = 72, Pitch = 172, RowPitch = 82;
    private const float GridTop = 392;

    /// <summary>
    /// Table order is grid order, and groups follow each other without a row break: blue takes
    /// slots 0 to 7, green 8 to 17, orange 18 to 31 and red 32 to 41, so orange starts in the third
    /// column of row 4, counting rows from 0. Inserting an entry shifts every later cell. Each
    /// method should appear once, because lookups by name return the first match. Using nameof
    /// makes a renamed handler a compile error instead of a dead button.
    /// </summary>
    private static readonly (string Sprite, (string Text, string Method)[] Items)[] s_groups =
    {
        ("button_blue", new[]
        {
            ("페북 로그인", nameof(MainTestScene.OnFacebookLoginButtonClicked)),
            ("구글 로그인", nameof(MainTestScene.OnGoogleLoginButtonClicked)),
            ("게임센터 로그인", nameof(MainTestScene.OnGameCenterLoginButtonClicked)),
            ("페북 정보", nameof(MainTestScene.OnShowFacebookInfoButtonClicked)),
            ("구글 정보", nameof(MainTestScene.OnShowGoogleInfoButtonClicked)),
            ("정보 닫기", nameof(MainTestScene.OnHideSocialInfoButtonClicked)),
            ("친구 초대", nameof(MainTestScene.OnFacebookInviteButtonClicked)),
            ("리퍼러", nameof(MainTestScene.OnShowInstallReferrerString)),
        }),
        ("button_green", new[]
        {
            ("파일 저장", nameof(MainTestScene.OnSaveLocalButtonClicked)),
            ("파일 로드", nameof(MainTestScene.OnLoadLocalButtonClicked)),
            ("업적 보기", nameof(MainTestScene.OnShowAchievementButtonClicked)),
            ("리더보드", nameof(MainTestScene.OnShowLeaderBoardButtonClicked)),
            ("업적 설정", nameof(MainTestScene.OnAchievementSetButtonClicked)),
            ("업적 완료", nameof(MainTestScene.OnAchievementCompleteButtonClicked)),
            ("업적 추가", nameof(MainTestScene.OnAchievementAddButtonClicked)),
            ("업적 해제", nameof(MainTestScene.OnAchievementUnlockButtonClicked)),
            ("업적 공개", nameof(MainTestScene.OnAchievementRevealButtonClicked)),
            ("점수 등록", nameof(MainTestScene.OnTestLeaderBoardScoreButtonClicked)),
        }),
        ("button_orange", new[]
        {
            ("오퍼월", nameof(MainTestScene.OnTapjoyButtonClicked)),
            ("오퍼월 체크", nameof(MainTestScene.OnTapjoyCheckButtonClicked)),
            ("앱 실행", nameof(MainTestScene.OnAppLaunchButtonClicked)),
            ("설치 확인", nameof(MainTestScene.OnCheckAppInstalledButtonClicked)),
            ("공유하기", nameof(MainTestScene.OnShareButtonClicked)),
            ("소모품 구매", nameof(MainTestScene.OnConsumablePurchaseButtonClicked)),
            ("비소모품 구매", nameof(MainTestScene.OnNotConsumablePurchaseButtonClicked)),
            ("구매 확인", nameof(MainTestScene.OnCheckPurchaseButtonClicked)),
            ("결제 복구", nameof(MainTestScene.OnPurchaseRestoreButtonClicked)),
            ("결제 초기화", nameof(MainTestScene.OnPurchaseInitButtonClicked)),
            ("푸시 권한", nameof(MainTestScene.OnRequestPushPermissionsButtonClicked)),
            ("로컬 푸시", nameof(MainTestScene.OnLocalNotificationButtonClicked)),
            ("최근 취소", nameof(MainTestScene.OnCancelRecentLocalNotificationButtonClicked)),
            ("전부 취소", nameof(MainTestScene.OnCancelAllLocalNotificationButtonClicked)),
        }),
        ("button_red", new[]
        {
            ("전면광고", nameof(MainTestScene.OnInterstitialAdButtonClicked)),
            ("리워드 광고", nameof(MainTestScene.OnRewardVideoAdButtonClicked)),
            ("Ogury 전면", nameof(MainTestScene.OnOguryInterstitialAdButtonClicked)),
            ("AdMob 리워드", nameof(MainTestScene.OnAdmobRewardVideoAdButtonClicked)),
            ("AdColony 리워드", nameof(MainTestScene.OnAdColonyRewardVideoAdButtonClicked)),
            ("HostAds 리워드", nameof(MainTestScene.OnHostAdsRewardVideoAdButtonClicked)),
            ("Vungle 리워드", nameof(MainTestScene.OnVungleRewardVideoAdButtonClicked)),
            ("페북 배너", nameof(MainTestScene.OnShowFacebookBannerButtonClicked)),
            ("페북 커버", nameof(MainTestScene.OnShowFacebookCoverButtonClicked)),
            ("네이티브 숨김", nameof(MainTestScene.OnHideFacebookButtonClicked)),
        }),
    };

    protected override void Awake()
    {
        // The popup layer that Screen also returns is not needed here, so it is discarded.
        var (main, _) = SampleArt.Screen(SceneObject, "프레임워크 테스트", "gameplay_bg3");
        var ctrl = MenuArt.Node(main, "MainTestScene").AddComponent<MainTestScene>();
        // The address is copied once, so setting this component's field after Awake does not reach
        // the controller.
        ctrl.DownloadBaseUrl = DownloadBaseUrl;
        Controller = ctrl;

        var inputRow = SampleArt.Card(main, "AchievementRow", 680, 84, 0, 476);
        MenuArt.Label(inputRow, "Caption", "업적 번호 (0~3)", 26, 4, -170, 0, MenuArt.Ink, shadow: false);
        ctrl.AchievementInput = SampleArt.Input(inputRow, "AchievementInput", "0", 280, 64, 4, 170, 0);

        // Appends one button at the next free slot. The slot is the current length of Buttons, so
        // the call order alone decides the position.
        void Cell(string sprite, string text, string method)
        {
            int slot = Buttons.Count;
            // Subtracting 1.5 centres the four columns on zero, giving x = -258, -86, 86 and 258.
            // The 2f matters: integer division would give 1 and push the grid to the right.
            float x = (slot % Columns - (Columns - 1) / 2f) * Pitch;
            // Integer division comes first and yields the row. Slot 5 is row 1, so y = 392 - 82 =
            // 310; the last cell, slot 42, is row 10 at y = -428, just above the note at -488.
            float y = GridTop - slot / Columns * RowPitch;
            Buttons.Add((method, MenuArt.Button(main, "Btn_" + method, sprite, ButtonW, ButtonH, 6, x, y, ctrl, method, text, 21)));
        }
        foreach (var (sprite, items) in s_groups)
            foreach (var (text, method) in items) Cell(sprite, text, method);
        // The last cell: back to the guide's main scene.
        Cell("button_gray", "가이드로", nameof(MainTestScene.OnLoadMainSceneButtonClicked));
        // These lookups search Buttons, so they have to stay below the loop that fills it.
        ctrl.FbLoginButtonLabel = Label(nameof(MainTestScene.OnFacebookLoginButtonClicked));
        ctrl.GoogleLoginButtonLabel = Label(nameof(MainTestScene.OnGoogleLoginButtonClicked));
        ctrl.GameCenterLoginButtonLabel = Label(nameof(MainTestScene.OnGameCenterLoginButtonClicked));
        ctrl.GoogleLoginButton = Button(nameof(MainTestScene.OnGoogleLoginButtonClicked));
        ctrl.GameCenterLoginButton = Button(nameof(MainTestScene.OnGameCenterLoginButtonClicked));

        MenuArt.Label(main, "Label_Note", "결과는 알림창이나 토스트로 표시됩니다", 24, 4, 0, -488, MenuArt.Cream);

        // Depth 30 puts these views over the main panel at 10 and under the popup layer at 50, so
        // a dialog still covers them.
        var overlay = MenuArt.Panel(SceneObject, "Panel_Views", 30, -5).SceneObject;
        // The banner's slot keeps to the bottom of the design size, under the note, whatever the window.
        ctrl.FbNativeAdBanner = NativeView(overlay, "FbNativeAdBanner", 680, 120, -574);
        ctrl.FbNativeAdCover = NativeView(overlay, "FbNativeAdCover", 600, 640, 0);
        // The controller is passed in because the card's close button calls back into it.
        ctrl.SocialInfoPanel = Profile(overlay, ctrl);
    }

    /// <summary>
    /// Throws if no cell was built for the method, so removing a login entry from the table breaks
    /// Awake at the lookup.
    /// </summary>
    private UiButton Button(string method) => Buttons.First(b => b.Method == method).Button;
    /// <summary>
    /// Relies on the button's caption object being named "Label". The null-forgiving marks check
    /// nothing at run time, so a renamed caption would surface as a null reference here.
    /// </summary>
    private UiLabel Label(string method) => Button(method).SceneObject.FindDeep("Label")!.GetComponent<UiLabel>()!;

    /// <summary>A view the native-ad refresher fills; hidden until an ad shows in it.</summary>
    private static SceneObject NativeView(SceneObject parent, string name, int w, int h, float y)
    {
        // The card's object is both the slot the controller holds and the thing switched on and
        // off, so hiding it hides whatever is parented to it.
        var view = SampleArt.Card(parent, name, w, h, 0, y);
        view.SetActive(false);
        return view;
    }

    /// <summary>
    /// Builds the card, wires its parts into the SocialInfoPanel on the same object, and returns
    /// that component for the controller to fill. The labels start empty.
    /// </summary>
    private static SocialInfoPanel Profile(SceneObject parent, MainTestScene ctrl)
    {
        var card = MenuArt.Sprite(parent, "SocialInfoPanel", MenuArt.Common, "panel", 560, 380, 10, 0, 40);
        card.type = UiSpriteType.Sliced;
        var panel = card.AddComponent<SocialInfoPanel>();
        panel.BackgroundSprite = card;
        // Depth 12 keeps the picture and the two labels over the card's 10, and the close button
        // at 14 lies over them all.
        var pic = MenuArt.Node(card.SceneObject, "ProfileTexture", -160, 40).AddComponent<UiTexture>();
        pic.width = 160; pic.height = 160; pic.depth = 12;
        panel.ProfileTexture = pic;
        panel.IdLabel = MenuArt.Label(card.SceneObject, "IdLabel", "", 26, 12, 90, 80, MenuArt.Ink, shadow: false, width: 300);
        panel.NameLabel = MenuArt.Label(card.SceneObject, "NameLabel", "", 32, 12, 90, 10, MenuArt.Ink, shadow: false, width: 300);
        // Shares its handler with the grid's own close cell, so both ways of closing run the same
        // code. It is made directly rather than through Cell, so it is not listed in Buttons.
        MenuArt.Button(card.SceneObject, "Btn_Close", "button_red", 200, 70, 14, 0, -130, ctrl, nameof(MainTestScene.OnHideSocialInfoButtonClicked), "닫기", 30);
        // Hidden only after the parts are wired, so the panel is complete when it is first shown.
        card.SceneObject.SetActive(false);
        return panel;
    }
}

using Tressvane.Client.Framework;
using Tressvane.Client.Game;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Scenes;

/// <summary>
/// The main menu's smaller controls: the heart refill countdown, the free box's second hearts and its refill
/// countdown, the point box's gauge, the offline icon of the buttons that need the server, the two side columns
/// of menu buttons, and the ranking reward claim that starts once the menu is ready.
/// </summary>
public static class MainMenuControls
{
    public const string OfflineIconPath = "templates/menu/OfflineIcon";
    /// <summary>The icon of a small button: centred on it, since a corner mark would leave the screen at its edge.</summary>
    public const string OfflineIconSmallPath = "templates/menu/OfflineIconSmall";

    /// <summary>The side columns: caption, handler, button face; the test scene's button exists in test builds only.</summary>
    private static readonly (string Caption, string Handler, string Face)[] s_left =
    {
        ("공유", nameof(SceneMain.Show_Message), "button_blue"),
        ("건의", nameof(SceneMain.Show_SandMail), "button_blue"),
        ("추천", nameof(SceneMain.Show_Othergame_Must), "button_blue"),
        ("종료", nameof(SceneMain.Show_Back), "button_red"),
    };
    private static readonly (string Caption, string Handler, string Face)[] s_right =
    {
        ("업적", nameof(SceneMain.Show_Social), "button_blue"),
        ("배너", nameof(SceneMain.Show_BigBanner_reset), "button_blue"),
        ("탈퇴", nameof(SceneMain.Show_LeaveAccount), "button_red"),
        ("TEST", nameof(SceneMain.Show_Test), "button_orange"),
    };

    public static void Build(SceneObject root, SceneMain menu)
    {
        var money = root.FindDeep("WalletBar")!.GetComponent<ScriptwidgetMoney>()!;
        BuildHeartCountdown(money);
        BuildFreeBoxHearts(money, menu);
        BuildPointGauge(money, menu);
        foreach (var guard in root.GetComponentsInChildren<ScriptOfflineGuard>(includeInactive: true))
            if (guard.m_Icon.Length == 0) guard.m_Icon = guard.GetComponent<UiWidget>()?.width < 80 ? OfflineIconSmallPath : OfflineIconPath;
        BuildSideButtons(menu.m_Panel_Middle!, menu);

        var reward = MenuArt.Node(root, "RankingReward");
        reward.SetActive(false);
        var receiver = reward.AddComponent<RankingRewardReceiver>();
        receiver._popupParent = menu.m_PopupParent?.Transform;
        menu._rankingReward = reward;
    }

    /// <summary>Minutes and seconds to the next heart, in a small plate under the heart count.</summary>
    private static void BuildHeartCountdown(ScriptwidgetMoney money)
    {
        var pill = money.m_Label_Heart!.SceneObject.Parent!;
        var plate = MenuArt.Sprite(pill, "HeartTimer", MenuArt.Common, "slider_track", 110, 34, 3, 16, -44, Color.FromRgb(60, 30, 100, 220)).SceneObject;
        (money.m_Label_Heart_Min, money.m_Label_Heart_Sec) = Countdown(plate, 22);
        money.m_heart_time_panel = plate;
    }

    /// <summary>A "m:ss" pair of labels centred on a plate, drawn above it.</summary>
    private static (UiLabel Min, UiLabel Sec) Countdown(SceneObject plate, int size)
    {
        int depth = plate.GetComponent<UiWidget>()!.depth + 2;
        var min = MenuArt.Label(plate, "Label_Min", "0", size, depth, -24, 1, MenuArt.Cream, shadow: false, width: 44);
        min.alignment = UiAlignment.Right;
        MenuArt.Label(plate, "Colon", ":", size, depth, 0, 3, MenuArt.Cream, shadow: false);
        var sec = MenuArt.Label(plate, "Label_Sec", "00", size, depth, 23, 1, MenuArt.Cream, shadow: false, width: 40);
        sec.alignment = UiAlignment.Left;
        return (min, sec);
    }

    /// <summary>The free box's second hearts: a count badge on the box and, while not full, the refill countdown above it.</summary>
    private static void BuildFreeBoxHearts(ScriptwidgetMoney money, SceneMain menu)
    {
        var box = menu.m_RewardBox_Time!.SceneObject.Parent!;
        var badge = MenuArt.Sprite(box, "Heart2Count", MenuArt.Common, "button_red", 44, 44, 12, 52, 46).SceneObject;
        money.m_Label_Heart2 = MenuArt.Label(badge, "Label", "0", 28, 14, 0, 3, shadow: false, width: 40);
        money.m_num_panel = badge;
        var timer = MenuArt.Sprite(box, "Heart2Timer", MenuArt.Common, "slider_track", 110, 34, 10, 0, 86, Color.FromRgb(60, 30, 100, 220)).SceneObject;
        (money.m_Label_Heart2_Min, money.m_Label_Heart2_Sec) = Countdown(timer, 22);
        money.m_time_panel = timer;
    }

    /// <summary>The point box's gauge: a player held at the point's position (one second is a full gauge).</summary>
    private static void BuildPointGauge(ScriptwidgetMoney money, SceneMain menu)
    {
        var box = menu.m_RewardBox_Per!.SceneObject.Parent!;
        var gauge = MenuArt.Animation(box, "Gauge", "gacha", G_GACHA.GACHA__ANI_PER_GAUGE, 7, 0, -50, loop: false, scale: 0.5f);
        gauge.m_isAutoUpdate = false;
        money.m_Box2Ani_per = gauge;
    }

    private static void BuildSideButtons(SceneObject middle, SceneMain menu)
    {
        Column(middle, menu, s_left, -310);
        Column(middle, menu, s_right, 310);
    }

    private static void Column(SceneObject middle, SceneMain menu, (string Caption, string Handler, string Face)[] buttons, float x)
    {
        // Compact columns leave room below them for the promotion cards of the ads.
        float y = 240;
        foreach (var (caption, handler, face) in buttons)
        {
            if (handler == nameof(SceneMain.Show_Test) && !SceneMain.IsDebugBuild) continue;
            MenuArt.Button(middle, "Btn_" + handler, face, 74, 74, 8, x, y, menu, handler, caption, CaptionSize(STM.Trans(caption), 26, 50));
            y -= 86;
        }
    }

    /// <summary>The largest size up to the given one at which a caption (in the player's language) fits the width.</summary>
    private static int CaptionSize(string caption, int size, float width)
    {
        float w = Platform.MeasureText(caption, size).X;
        return w <= width ? size : Math.Max(12, (int)(size * width / w));
    }
}

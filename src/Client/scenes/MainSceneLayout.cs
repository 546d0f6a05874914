/*
 * Awake assembles the main menu's widget tree in one pass, and the Build methods store the parts
 * they make in fields of the one SceneMain component, so the controller receives them ready-made.
 * Taps go the other way: buttons carry the controller and a method name taken with nameof. The
 * build order matters, because later steps find earlier parts by node name or read controller
 * fields already set. The wallet comes before the middle panel, which looks up WalletBar, and
 * MainMenuControls.Build comes after the panels, boxes and popup layer it reads. MenuArt supplies
 * the widgets.
 */
using System.Numerics;
using Tressvane.Client.Game;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Scenes;

/// <summary>
/// Builds the main menu's screen: backdrops per world, the wallet bar and ticker, the title and play button,
/// the world panel, the free boxes, the bottom row of menu buttons, the stage view and the popup layer,
/// and binds every control to the menu controller by name.
/// </summary>
public sealed class MainSceneLayout : Component
{
    /// <summary>
    /// Must stay above the depths of the menu's own panels, which go up to 20 for the top bar, so
    /// that popups are drawn over them.
    /// </summary>
    public const int PopupDepth = 50;
    /// <summary>
    /// The index here becomes the index in SceneMain._gameBG, so order and count matter. Entries 0
    /// and 1 name the same picture but still give two separate nodes, which keeps gameplay_bg2 at
    /// index 2 and the others after it.
    /// </summary>
    private static readonly string[] s_backdrops = { "gameplay_bg", "gameplay_bg", "gameplay_bg2", "gameplay_bg3", "gameplay_bg4" };

    /// <summary>
    /// Null until Awake has added the controller.
    /// </summary>
    public SceneMain? Controller { get; private set; }

    protected override void Awake()
    {
        // The game-side parts built below (the stage list) take their translations and dialogs from the client now.
        GameWiring.UseClientServices();
        var root = SceneObject;
        root.AddComponent<UiRoot>();
        var ctrlNode = MenuArt.Node(root, "SceneMain");
        ctrlNode.AddComponent<UiPanel>().depth = 1;
        var menu = ctrlNode.AddComponent<SceneMain>();
        Controller = menu;

        var back = MenuArt.Panel(ctrlNode, "Panel_Back", 0).SceneObject;
        for (int i = 0; i < s_backdrops.Length; i++)
        {
            var bg = MenuArt.Picture(back, "BG_" + i, "Texture/map/" + s_backdrops[i], 1440, 2880, 0).SceneObject;
            bg.AddComponent<UiCoverWindow>().size = new Vector2(1440, 2880);
            // Only entry 0 starts visible; the others are built hidden and stay reachable through
            // _gameBG.
            bg.SetActive(i == 0);
            menu._gameBG.Add(bg);
        }

        var top = MenuArt.Panel(ctrlNode, "Panel_Top", 20, -1).SceneObject;
        BuildWallet(top, menu);
        BuildTicker(top, menu);

        var middle = MenuArt.Panel(ctrlNode, "Panel_Middle", 10, -1).SceneObject;
        var down = MenuArt.Panel(ctrlNode, "Panel_Down", 10, -1).SceneObject;
        menu.m_Panel_Middle = middle;
        menu.m_Panel_Down = down;

        var stages = MenuArt.Panel(ctrlNode, "Panel_StageSelect", 10, -1).SceneObject;
        var stagesBottom = MenuArt.Panel(ctrlNode, "Panel_StageSelectBottom", 10, -1).SceneObject;
        menu.m_Panel_StageSelect = stages;
        menu.m_Panel_StageSelectBottom = stagesBottom;

        // The popup layer hangs on the root, not on the controller node like the other panels. It
        // is made before the builders below because the world panel and the stage list each take
        // its transform as their popup parent.
        var popupParent = MenuArt.Panel(root, "PopupParent", PopupDepth, -10).SceneObject;
        menu.m_PopupParent = popupParent;
        BuildMiddle(middle, menu, popupParent);
        BuildDown(down, menu);
        BuildStages(stages, stagesBottom, menu, popupParent);
        // Both stage panels are hidden only after BuildStages has filled them, which leaves the
        // middle and bottom panels as the first view.
        stages.SetActive(false);
        stagesBottom.SetActive(false);

        PinBars(top, down);

        menu.m_PopupPolicy = ScenePopups.Load("PopupPolicy");
        menu.m_PopupTutorial = ScenePopups.Load("PopupTutorial");
        // Runs once the fields it dereferences are set: the middle panel and both reward boxes on
        // the menu, and the heart label on the wallet. It also picks an icon for each offline
        // guard under the root that has none yet, so guards added after this call are not covered.
        MainMenuControls.Build(root, menu);
        menu.LoadShopPopups();
        menu.UseMailPopups();
    }

    /// <summary>The wallet, ticker and name plates keep to the window's top edge, the dock to its bottom edge.</summary>
    private static void PinBars(SceneObject top, SceneObject down)
    {
        // These strings must match the node names given in BuildWallet and BuildTicker. A name
        // that is not found is skipped without an error, so a renamed bar would just stop being
        // pinned.
        foreach (var name in new[] { "WalletBar", "TickerStrip", "NickPlate", "RankPlate" })
            if (top.Find(name) is { } o) UiWindowEdges.PinToEdge(o, UiEdge.Top);
        if (down.Find("Dock") is { } dock) UiWindowEdges.PinToEdge(dock, UiEdge.Bottom);
    }

    private static void BuildWallet(SceneObject top, SceneMain menu)
    {
        var bar = MenuArt.Node(top, "WalletBar", 0, 590);
        // This one component is filled in three places: the counts here, the free box animations
        // and point text in BuildMiddle, and the countdowns, count badge and gauge in
        // MainMenuControls.
        var money = bar.AddComponent<ScriptwidgetMoney>();
        money.m_Label_Heart = Pill(bar, "Heart", "icon_heart", -232, "5/5");
        // Pill returns the label, so one step up is the pill's background sprite, and that is the
        // part made tappable. m_Gem below is the gem pill's node for the same reason.
        MenuArt.Tappable(money.m_Label_Heart.SceneObject.Parent!.GetComponent<UiSprite>()!, menu, nameof(SceneMain.Show_Hearts));
        money.m_Label_Gold = Pill(bar, "Gold", "icon_gold", 0, "0");
        money.m_Label_Gem = Pill(bar, "Gem", "icon_gem", 232, "0");
        menu.m_Gem = money.m_Label_Gem.SceneObject.Parent;
        var plus = MenuArt.Button(bar, "Btn_GemShop", "button_green", 48, 48, 8, 318, 0, menu, nameof(SceneMain.Show_Shop), "+", 32);
        // Its offline tag stands above it, clear of the gem pill, which says offline itself.
        plus.AddComponent<ScriptOfflineGuard>().m_Icon = MainMenuControls.OfflineIconPath;
    }

    /// <summary>
    /// Returns only the count label, as a direct child of the pill; callers rely on that when they
    /// step up with Parent. The icon spans -125 to -51 and the 130-wide label -49 to 81, so a long
    /// count is clamped before it runs into the icon.
    /// </summary>
    private static UiLabel Pill(SceneObject bar, string name, string icon, float x, string text)
    {
        var pill = MenuArt.Sprite(bar, "Pill_" + name, MenuArt.Common, "slider_track", 200, 60, 2, x, 0, Color.FromRgb(60, 30, 100, 200));
        MenuArt.Sprite(pill.SceneObject, "Icon", MenuArt.Items, icon, 74, 74, 6, -88, 2);
        return MenuArt.Label(pill.SceneObject, "Label", text, 30, 6, 16, 2, width: 130);
    }

    private static void BuildTicker(SceneObject top, SceneMain menu)
    {
        var strip = MenuArt.Sprite(top, "TickerStrip", MenuArt.Common, "white", 720, 44, 1, 0, 528, Color.FromRgb(40, 20, 70, 110));
        var msg = MenuArt.Node(strip.SceneObject, "TopMessage", 0, 0);
        var tween = msg.AddComponent<TweenPosition>();
        // Both ends lie beyond the strip's half width of 360, so the middle of the text starts and
        // finishes outside it. The 1400 units in 12 seconds make about 117 units a second, from
        // right to left.
        tween.from = new Vector3(700, 0, 0);
        tween.to = new Vector3(-700, 0, 0);
        tween.duration = 12;
        tween.Enabled = false;
        MenuArt.Label(msg, "Label", "", 26, 4, 0, 0, MenuArt.Cream, shadow: false);
        // The controller gets the message node, not the strip. With the tween off and the strip
        // inactive, showing a message takes three things: setting the text, enabling the tween and
        // activating the parent strip.
        menu.m_top_message = msg;
        strip.SceneObject.SetActive(false);

        var nick = MenuArt.Sprite(top, "NickPlate", MenuArt.Common, "panel_inner", 300, 56, 2, -200, 482, Color.FromRgb(255, 255, 255, 220));
        menu.m_nickname = MenuArt.Label(nick.SceneObject, "Label_Nick", "", 28, 6, 30, 2, MenuArt.Ink, shadow: false, width: 200);
        MenuArt.Sprite(nick.SceneObject, "Icon", MenuArt.Items, "icon_storypen", 60, 60, 6, -120, 2);
        // The pencil plate changes the nickname and the rank badge opens the ranking; both need the server.
        MenuArt.Tappable(nick, menu, nameof(SceneMain.Show_NickChange)).AddComponent<ScriptOfflineGuard>();
        var rank = MenuArt.Sprite(top, "RankPlate", MenuArt.Common, "panel_inner", 160, 56, 2, 250, 482, Color.FromRgb(255, 255, 255, 220));
        menu.m_rank_now = MenuArt.Label(rank.SceneObject, "Label_Rank", "", 28, 6, 20, 2, MenuArt.Ink, shadow: false, width: 110);
        MenuArt.Sprite(rank.SceneObject, "Icon", MenuArt.Items, "icon_ticket_p", 56, 56, 6, -58, 2);
        MenuArt.Tappable(rank, menu, nameof(SceneMain.Show_Ranking)).AddComponent<ScriptOfflineGuard>();
    }

    private static void BuildMiddle(SceneObject middle, SceneMain menu, SceneObject popupParent)
    {
        // The game's world panel (title, four worlds, play character), a little smaller to leave room for the bars.
        var holder = MenuArt.Node(middle, "WorldPanel", 0, 0);
        // Scaling the holder shrinks everything MainManager builds inside it by a fifth, while the
        // panel's own coordinates stay as they are.
        holder.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
        var panel = MainManager.Build(holder, menu, nameof(SceneMain.Show_StageSelect));
        panel._popupParent = popupParent.Transform;
        menu._mainMng = panel;

        var play = MenuArt.Button(middle, "Btn_Play", "button_green", 400, 110, 8, 0, -425, menu, nameof(SceneMain.Show_StageSelect_A), "PLAY", 58);
        MenuArt.Pulse(play.SceneObject, 1.05f, 0.8f);

        var time = FreeBox(middle, "TimeBox", G_GACHA.GACHA__ANI_TIME_BOX_READY, -280, menu, nameof(SceneMain.Show_Gacha_Time));
        MenuArt.Sprite(middle, "FreeBg", MenuArt.Common, "slider_track", 104, 36, 9, -280, -372, Color.FromRgb(40, 20, 70, 215));
        MenuArt.Label(middle, "Label_TimeBox", "FREE", 24, 10, -280, -370, MenuArt.Gold);
        var per = FreeBox(middle, "PointBox", G_GACHA.GACHA__ANI_PER_BOX, 280, menu, nameof(SceneMain.Show_Gacha_Per));
        var perText = MenuArt.Label(middle, "Label_PointBox", "", 24, 10, 280, -372);
        // These fields hold the animations, not the box nodes. MainMenuControls steps up to the
        // parent node to place the badge, the timer and the gauge.
        menu.m_RewardBox_Time = time;
        menu.m_RewardBox_Per = per;
        // The parent of the middle panel is the controller node, and the search goes down from
        // there into Panel_Top. If WalletBar were renamed or built later, the lookup would give
        // null and this line would throw.
        var money = middle.Parent!.FindDeep("WalletBar")!.GetComponent<ScriptwidgetMoney>()!;
        money.m_BoxAni = time;
        money.m_Box2Ani_box = per;
        money.m_Box2Ani_text = perText;

        var media = MenuArt.Button(middle, "Btn_Media", "button_blue", 84, 84, 8, 310, 330, menu, nameof(SceneMain.Click_Media));
        // Both symbols sit on one button at the same spot, so YT starts hidden to keep them from
        // overlapping. A tap calls Click_Media whichever one is showing.
        menu.m_Media_FB = MenuArt.Label(media.SceneObject, "FB", "f", 40, 10, 0, 4).SceneObject;
        menu.m_Media_YT = MenuArt.Label(media.SceneObject, "YT", "▶", 34, 10, 0, 4).SceneObject;
        menu.m_Media_YT.SetActive(false);
        MenuArt.Button(middle, "Btn_Tutorial", "button_orange", 84, 84, 8, -310, 330, menu, nameof(SceneMain.Show_Tutorial), "?", 44);
    }

    /// <summary>A free box: its animation, and a touch area around it that calls the menu.</summary>
    private static VESK_SPRITE_ANI FreeBox(SceneObject parent, string name, int animation, float x, SceneMain menu, string method)
    {
        // The touch area is on the box node and the scale on its child animation, so the area
        // keeps its full 130 by 130 and is not reduced by the 0.85.
        var box = MenuArt.Node(parent, name, x, -300);
        box.AddComponent<UiCollider>().size = new Vector2(130, 130);
        box.AddComponent<UiEventTrigger>().onClick.Add(new EventDelegate(menu, method));
        return MenuArt.Animation(box, "Ani", "gacha", animation, 6, 0, 0, loop: true, scale: 0.85f);
    }

    private static void BuildDown(SceneObject down, SceneMain menu)
    {
        // Four parallel arrays describe the dock: one index gives the caption, icon, handler and
        // server need of one button. An entry added to one must be added to all at the same place.
        var (names, icons, handlers, needsServer) = (
            new[] { "우편", "상점", "랭킹", "가방", "쿠폰", "설정" },
            new[] { "icon_bookmark", "icon_gem", "icon_ticket_c", "icon_cabinet_m", "icon_ticket_p", "icon_hintcandy" },
            new[] { nameof(SceneMain.Show_Mail), nameof(SceneMain.Show_Shop), nameof(SceneMain.Show_Ranking), nameof(SceneMain.Show_Inven), nameof(SceneMain.Show_Coupon), nameof(SceneMain.Show_Option) },
            new[] { false, true, true, false, false, false });
        var dock = MenuArt.Sprite(down, "Dock", MenuArt.Common, "panel", 720, 150, 2, 0, -565, Color.FromRgb(90, 60, 150, 230));
        for (int i = 0; i < names.Length; i++)
        {
            // Centres six buttons: 2.5 is the middle of the indices 0 to 5, so x runs from -290 to
            // 290 in steps of 116, leaving 12 between buttons 104 wide. A seventh would land at
            // 406, outside the 720-wide dock, so the count and these numbers change together.
            float x = (i - 2.5f) * 116;
            var b = MenuArt.Button(dock.SceneObject, "Btn_" + handlers[i], "button_blue", 104, 104, 6, x, 14, menu, handlers[i]);
            MenuArt.Sprite(b.SceneObject, "Icon", MenuArt.Items, icons[i], 76, 76, 8, 0, 6);
            MenuArt.Translated(MenuArt.Label(b.SceneObject, "Label", names[i], 26, 10, 0, -60, MenuArt.Cream));
            // A guard whose icon is still empty gets one from MainMenuControls.Build, which goes
            // by width: at 104 these buttons take the full icon, not the small one used below 80.
            if (needsServer[i]) b.AddComponent<ScriptOfflineGuard>();
            // Only the mail button has a badge. The controller receives the label while the badge
            // around it starts hidden, so showing a count also means activating the label's
            // parent.
            if (handlers[i] == nameof(SceneMain.Show_Mail))
            {
                var badge = MenuArt.Sprite(b.SceneObject, "Badge", MenuArt.Common, "button_red", 40, 40, 12, 40, 40);
                menu.m_MailCount = MenuArt.Label(badge.SceneObject, "Label_MailCount", "0", 22, 14, 0, 2, shadow: false);
                badge.SceneObject.SetActive(false);
            }
        }
    }

    private static void BuildStages(SceneObject stages, SceneObject bottom, SceneMain menu, SceneObject popupParent)
    {
        var list = StageListSelect.Build(stages);
        list._popupParent = popupParent.Transform;
        // The state is read each time the delegate is called, not captured here, so the list sees
        // the menu's current state.
        list.MenuReady = () => SceneMain.m_UI_SATATE == SceneMain.UI_STATE.READY_TOUCH;
        menu._stageListSelect = list;
        // The back button and the NEW mark live in a panel apart from the list, so the two stage
        // panels have to be shown and hidden as a pair.
        MenuArt.Button(bottom, "Btn_Back", "button_red", 140, 70, 8, -290, 410, menu, nameof(SceneMain.Show_StageSelect_Back), "BACK", 30);
        // A gift waits: a gold "NEW" tag on the character button's corner (a red dot would read as a close button).
        var mark = MenuArt.Sprite(bottom, "NewMark", MenuArt.Common, "button_orange", 84, 44, 12, 118, -476);
        MenuArt.Label(mark.SceneObject, "Label", "NEW", 24, 13, 0, 2, width: 76);
        menu._newCharacterMark = mark.SceneObject;
    }
}

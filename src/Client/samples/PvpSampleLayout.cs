/*
 * Builds a player-versus-player sample screen in code and wires its labels, animations and buttons
 * into a ScriptPVPbutton controller. The layout only sets the starting look; afterwards the
 * controller shows, hides and fills the parts from the shared battle record in Net_ST.
 * PvpStateCaption reads that same record on its own to put the room state into words, and
 * PvpSampleBack handles leaving. Neither of the two small components talks to the controller.
 */
using Tressvane.Client.Net;
using Tressvane.Client.Scenes;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Samples;

/// <summary>
/// Builds the "PvpSample" scene: the ratings and the opponent's nickname, the waiting and emotion animations,
/// the toggle, and the battle panel with six emotion buttons (named "x,n") and the win and loss reports.
/// </summary>
public sealed class PvpSampleLayout : Component
{
    public const string SceneName = "PvpSample";
    /// <summary>
    /// The index is the emotion number sent to the opponent, who adds it to PVP__ANI_EMOTICON_0.
    /// Reordering these captions without the animation ids would make a button send a different
    /// face from the one it names.
    /// </summary>
    private static readonly string[] s_emotions = { "화남", "인사", "안도", "무서움", "슬픔", "야유" };

    public ScriptPVPbutton? Controller { get; private set; }

    protected override void Awake()
    {
        var (main, popupParent) = SampleArt.Screen(SceneObject, "PVP 샘플", "gameplay_bg2");
        var ctrl = MenuArt.Node(main, "ScriptPVPbutton").AddComponent<ScriptPVPbutton>();
        ctrl.m_PopupParent = popupParent;
        Controller = ctrl;
        main.AddComponent<PvpSampleBack>();

        var info = SampleArt.Card(main, "Info", 640, 200, 0, 380);
        ctrl.m_Text_Elo_me = Rating(info, "Text_Elo_me", "내 점수", -160);
        ctrl.m_Text_Elo_enemy = Rating(info, "Text_Elo_enemy", "상대 점수", 160);
        ctrl.m_Text_Nick_enemy = MenuArt.Label(info, "Text_Nick_enemy", "", 30, 4, 160, 60, MenuArt.Ink, shadow: false, width: 280);
        // Parented to the player's rating, so it hides with it. The rating sits at y = -40, so the
        // offset of 100 lands at 60, level with the opponent's nickname.
        MenuArt.Label(ctrl.m_Text_Elo_me.SceneObject, "Caption_Me", "나", 30, 4, 0, 100, MenuArt.Ink, shadow: false);

        var stage = SampleArt.Card(main, "Stage", 440, 380, 0, 40);
        var state = MenuArt.Label(stage, "Label_State", "", 26, 8, 0, 150, MenuArt.Ink, shadow: false, width: 400);
        state.AddComponent<PvpStateCaption>().Label = state;
        // Not handed to the controller, so it stays on in every state; depth 5 keeps it behind the
        // two animations at 6.
        MenuArt.Animation(stage, "Ani_Icon", "pvp", G_PVP.PVP__ANI_ICON_P, 5, 0, -20, loop: true, scale: 1.2f);
        ctrl.m_Ani_pvp = MenuArt.Animation(stage, "Ani_pvp", "pvp", G_PVP.PVP__ANI_FINDING, 6, 0, 0, loop: true, scale: 1.4f).SceneObject;
        // Kept as the animation component, not just its object, because the controller switches
        // its animation id. The id given here is only a start value, replaced when an emotion
        // arrives.
        ctrl.m_Ani_Emotion = MenuArt.Animation(stage, "Ani_Emotion", "pvp", G_PVP.PVP__ANI_EMOTICON_1, 6, 0, 0, loop: false, scale: 1.6f);
        ctrl.m_Ani_Emotion.SceneObject.SetActive(false);

        var toggle = MenuArt.Button(main, "Btn_Toggle", "button_green", 360, 110, 6, 0, -240, ctrl, nameof(ScriptPVPbutton.Sample_PVP_TOGGLE), "PVP", 44);
        MenuArt.Pulse(toggle.SceneObject, 1.04f, 0.8f);

        var battle = SampleArt.Card(main, "Panel_Battle", 660, 300, 0, -460);
        ctrl.m_Panel_Battle = battle;
        for (int i = 0; i < s_emotions.Length; i++)
        {
            // Three columns at x = -200, 0 and 200, and two rows at y = 90 and 6. For example, i =
            // 4 gives x = 0, y = 6.
            float x = (i % 3 - 1) * 200, y = 90 - i / 3 * 84;
            var b = MenuArt.Button(battle, "x," + i, "button_blue", 180, 70, 6, x, y, ctrl, nameof(ScriptPVPbutton.Sample_PVP_EMOTION), s_emotions[i], 28);
            // The handler takes the clicked object and reads the number from its name, so each
            // button passes itself as the argument.
            b.onClick[0].Parameters.Add(DelegateParameter.Constant(b.SceneObject));
        }
        MenuArt.Button(battle, "Btn_Win", "button_orange", 280, 80, 6, -150, -90, ctrl, nameof(ScriptPVPbutton.Sample_PVP_WIN), "승리 보고", 32);
        MenuArt.Button(battle, "Btn_Lost", "button_red", 280, 80, 6, 150, -90, ctrl, nameof(ScriptPVPbutton.Sample_PVP_LOST), "패배 보고", 32);
        // The controller turns the panel on once the state becomes BATTLE.
        battle.SetActive(false);
    }

    /// <summary>A rating label with its caption inside, so both show and hide together.</summary>
    private static UiLabel Rating(SceneObject parent, string name, string caption, float x)
    {
        var label = MenuArt.Label(parent, name, "", 36, 4, x, -40, MenuArt.Ink, shadow: false, width: 260);
        MenuArt.Label(label.SceneObject, "Caption", caption, 22, 4, 0, 40, Color.FromRgb(130, 100, 160), shadow: false);
        return label;
    }
}

/// <summary>Shows the room state in words above the panel.</summary>
public sealed class PvpStateCaption : Component
{
    /// <summary>
    /// Set by the layout right after the component is added; while null, the caption does nothing.
    /// </summary>
    public UiLabel? Label;

    protected override void LateUpdate()
    {
        if (Label == null) return;
        var b = Net_ST.I.PVP_INFO;
        // The last arm covers OFF, where the room id tells two cases apart: with no id the player
        // is told to fetch the list, while id "7" gives "[7] 입장 대기".
        string text = b.STATE switch
        {
            NetBattle.PVP_STATE.JOIN_ROOM => "[" + b.m_ROOM_id + "] 상대를 기다리는 중",
            NetBattle.PVP_STATE.BATTLE => "대전 중",
            _ => string.IsNullOrEmpty(b.m_ROOM_id) ? "방 목록을 받아오세요" : "[" + b.m_ROOM_id + "] 입장 대기",
        };
        if (Label.text != text) Label.text = text;
    }
}

/// <summary>The back key leaves the sample for the main menu.</summary>
public sealed class PvpSampleBack : Component
{
    /// <summary>
    /// Latches on the first back press, so the scene load is requested once even if updates
    /// continue.
    /// </summary>
    private bool _leaving;

    protected override void Update()
    {
        if (_leaving || !STM.Is_PRESS_BACK(this)) return;
        _leaving = true;
        Tressvane.Engine.Scenes.Load(SceneMain.SceneName);
    }
}

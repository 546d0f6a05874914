using System.Globalization;
using System.Numerics;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>
/// The game's part of the main menu: the title, the four worlds with their open-stage counters and locks, the play
/// character's picture and the menu music; it also loads the player's progress when the menu is ready.
/// </summary>
public sealed class MainManager : BaseNetWorkCall
{
    public UiSprite? _uiGameTitle;
    public UiLabel? _labelWorldA, _labelWorldB, _labelWorldC, _labelWorldD;
    public UiLabel? _labelworldAStage, _labelworldBStage, _labelworldCStage, _labelworldDStage;
    public Transform? _world_B_Button, _world_C_Button, _world_D_Button;
    public SceneObject? _labelworld_B_ADCount, _labelworld_C_ADCount, _labelworld_D_ADCount;
    public SceneObject? _spriteWorld_B_Open, _spriteWorld_C_Open, _spriteWorld_D_Open;
    public SceneObject? _soundBG;
    public UiSprite? _spritePlayCharacterIcon;
    public Transform? _popupParent;
    public int _serverCallState;
    public bool _isSoundBG;
    public bool _isNetCheck = true;
    /// <summary>The client's language ("ja" shows the Japanese title).</summary>
    public static Func<string> Language { get; set; } = () => Platform.SystemLanguage;

    private static GameData GD => GameData.Instance;
    private readonly int[] _shownOpen = { -1, -1, -1, -1 };

    /// <summary>Builds the panel under a parent; a world button calls the named method of the target with the world's index.</summary>
    public static MainManager Build(SceneObject parent, Component? worldTarget = null, string worldMethod = "")
    {
        var o = GameUi.Node(parent, "MainManager", Vector2.Zero);
        var m = o.AddComponent<MainManager>();
        m._uiGameTitle = GameUi.Sprite(o, "Sprite_Title", "main_title", 560, 280, new Vector2(0, 420), Color.White, 5, Assets.LoadAtlas("Atlas/MainTitle", warn: false));
        m._uiGameTitle.type = UiSpriteType.Simple;
        var faces = new[] { "button_green", "button_blue", "button_orange", "button_red" };
        var labels = new UiLabel[4];
        var stages = new UiLabel[4];
        for (int w = 0; w < 4; w++)
        {
            var pos = new Vector2(w % 2 * 300 - 150, 120 - w / 2 * 260);
            var face = GameUi.Sprite(o, "World_" + (char)('A' + w), faces[w], 260, 220, pos, Color.White, 6);
            if (worldTarget != null)
            {
                face.SceneObject.AddComponent<UiCollider>();
                face.SceneObject.AddComponent<UiButton>().onClick.Add(new EventDelegate { Target = worldTarget, Method = worldMethod, Parameters = { DelegateParameter.Constant(w) } });
            }
            labels[w] = GameUi.Label(face.SceneObject, "Label_World", "월드", 38, new Vector2(0, 40), Color.White, 8, width: 240);
            // Blank until the stage arrays are known: no count is shown before the real one.
            stages[w] = GameUi.Label(face.SceneObject, "Label_Stage", "", 30, new Vector2(0, -20), GameUi.Cream, 8, width: 240);
            if (w == 0) continue;
            // Offline the guard greys and disables a locked world as the lock look does, and its icon is the same
            // padlock in the same corner: a locked world looks the same online and offline.
            GameUi.OfflineGuard(face.SceneObject).m_Icon = LockMark.IconPath;
            var open = GameUi.Node(face.SceneObject, "Open", new Vector2(0, -70));
            GameUi.Sprite(open, "Bg", "slider_track", 150, 50, Vector2.Zero, GameUi.Pill, 9);
            GameUi.Label(open, "Label", "OPEN", 28, new Vector2(0, 2), GameUi.Gold, 10, width: 140);
            var badge = GameUi.Node(face.SceneObject, "Badge", new Vector2(0, -72));
            GameUi.Sprite(badge, "Bg", "slider_track", 150, 50, Vector2.Zero, GameUi.Pill, 9);
            GameUi.Label(badge, "Label_광고횟수", "0/3", 28, new Vector2(0, 2), Color.White, 10, width: 140);
            LockMark.Add(face.SceneObject, 64, new Vector2(100, 80), 11);
            open.SetActive(false);
            SetLocked(face.SceneObject, true);
            switch (w)
            {
                case 1: m._world_B_Button = face.Transform; m._labelworld_B_ADCount = badge; m._spriteWorld_B_Open = open; break;
                case 2: m._world_C_Button = face.Transform; m._labelworld_C_ADCount = badge; m._spriteWorld_C_Open = open; break;
                case 3: m._world_D_Button = face.Transform; m._labelworld_D_ADCount = badge; m._spriteWorld_D_Open = open; break;
            }
        }
        (m._labelWorldA, m._labelWorldB, m._labelWorldC, m._labelWorldD) = (labels[0], labels[1], labels[2], labels[3]);
        (m._labelworldAStage, m._labelworldBStage, m._labelworldCStage, m._labelworldDStage) = (stages[0], stages[1], stages[2], stages[3]);
        var holder = GameUi.Node(o, "PlayCharacter", new Vector2(0, -380));
        GameUi.Sprite(holder, "Ring", "panel_inner", 150, 150, Vector2.Zero, Color.FromRgb(255, 226, 170), 6);
        m._spritePlayCharacterIcon = GameUi.Sprite(holder, "Sprite_Character", "character01", 120, 120, Vector2.Zero, Color.White, 7, GameData.CharacterIcons);
        m._spritePlayCharacterIcon.type = UiSpriteType.Simple;
        return m;
    }

    protected override void Start()
    {
        _isSoundBG = GameOptions.BgmOn;
        _soundBG?.SetActive(_isSoundBG);
        if (_uiGameTitle != null) _uiGameTitle.sprite = Language() == "ja" ? "main_title_jp" : "main_title";
        var world = GameText.Trans("월드");
        if (_labelWorldA != null) _labelWorldA.text = world + " A";
        if (_labelWorldB != null) _labelWorldB.text = world + " B";
        if (_labelWorldC != null) _labelWorldC.text = world + " C";
        if (_labelWorldD != null) _labelWorldD.text = world + " D";
    }

    public void CallFirstServerData()
    {
        CallAllProgress();
        _serverCallState = 1;
    }

    /// <summary>Draws a new play character; with the pool not loaded yet the current picture stays.</summary>
    public void SetPlayCharacterIcon()
    {
        if (GD._characterInfo.Count == 0) return;
        GD._playCharacterIndex = GD.SelectRandCharacter();
        if (_spritePlayCharacterIcon != null) _spritePlayCharacterIcon.sprite = GameData.GetCharacterIconName(GD._playCharacterIndex);
    }

    protected override void Update()
    {
        // The counts and locks already known in this process (a return from a run) show from the first frame; the
        // menu's own loads then keep them up to date.
        ShowStage(0, _labelworldAStage);
        ShowStage(1, _labelworldBStage);
        ShowStage(2, _labelworldCStage);
        ShowStage(3, _labelworldDStage);
        if ((GD._adButtonUpdate && _serverCallState == 1) || (!_locksShown && AdCountsLoaded))
        {
            _locksShown = true;
            ShowLock(GameData._world_B_AD, GD.MAX_WORLD_B_AD, _labelworld_B_ADCount, _spriteWorld_B_Open);
            ShowLock(GameData._world_C_AD, GD.MAX_WORLD_C_AD, _labelworld_C_ADCount, _spriteWorld_C_Open);
            ShowLock(GameData._world_D_AD, GD.MAX_WORLD_D_AD, _labelworld_D_ADCount, _spriteWorld_D_Open);
            if (_serverCallState == 1) GD._adButtonUpdate = false;
        }
        if (GD._isCharacterChagne)
        {
            GD._isCharacterChagne = false;
            if (_spritePlayCharacterIcon != null) _spritePlayCharacterIcon.sprite = GameData.GetCharacterIconName(GD._playCharacterIndex);
        }
        if (GameOptions.BgmOn != _isSoundBG)
        {
            _isSoundBG = GameOptions.BgmOn;
            _soundBG?.SetActive(_isSoundBG);
        }
    }

    /// <summary>
    /// The connection watch. Only a locked world needs the server (its lock opens by a video), so only a locked
    /// world's button is guarded: the guard dims it while offline. An open world can be played offline, so its guard
    /// is switched off and its button answers whatever the connection does, including a connect attempt that starts
    /// and fails within one frame. This runs after the guards' own frame, so a reaction of theirs in this frame is
    /// undone before anything is drawn.
    /// </summary>
    protected override void LateUpdate()
    {
        _isNetCheck = Net_ST.I.IsConnect();
        GuardWhileLocked(_world_B_Button, GameData._world_B_AD < GD.MAX_WORLD_B_AD);
        GuardWhileLocked(_world_C_Button, GameData._world_C_AD < GD.MAX_WORLD_C_AD);
        GuardWhileLocked(_world_D_Button, GameData._world_D_AD < GD.MAX_WORLD_D_AD);
    }

    private static void GuardWhileLocked(Transform? button, bool locked)
    {
        var g = button?.SceneObject.GetComponent<ScriptOfflineGuard>();
        if (g == null || g.Enabled == locked) return;
        if (locked)
        {
            // It last left the button open: its next frame applies the connection as it finds it.
            g.m_isOnline = true;
            g.Enabled = true;
            return;
        }
        g.OnOpen();
        g.m_isOnline = true;
        g.Enabled = false;
    }

    /// <summary>Gives a world's face the lock look (grey, padlock) or its own colours.</summary>
    private static void SetLocked(SceneObject face, bool locked)
    {
        face.Find("Lock")?.SetActive(locked);
        // The alpha stays: it is the offline guard's dimming.
        if (face.GetComponent<UiButton>() is { } b) b.defaultColor = (locked ? LockMark.LockedTint : Color.White).WithAlpha(b.defaultColor.A);
        else if (face.GetComponent<UiSprite>() is { } sprite) sprite.color = locked ? LockMark.LockedTint : Color.White;
    }

    /// <summary>Whether the ad counts have been read in this process (the locks they give are known).</summary>
    private static bool AdCountsLoaded => BaseNetWorkCall.AdInfoLoaded;
    private bool _locksShown;

    /// <summary>
    /// A world's open stages against its count, read from the stage array itself (which a cleared stage extends at
    /// once, and which reads as stage 1 open for a player with nothing stored): the same figure online and offline,
    /// and the stage list's own. Blank until the arrays have been read in this process.
    /// </summary>
    private void ShowStage(int w, UiLabel? label)
    {
        if (label == null || !BaseNetWorkCall.StageInfoLoaded) return;
        int open = StageListSelect.OpenStages((WORLDNAME)w);
        if (_shownOpen[w] == open) return;
        _shownOpen[w] = open;
        label.text = open.ToString(CultureInfo.InvariantCulture) + "/" + GD.GetMaxStage((WORLDNAME)w).ToString(CultureInfo.InvariantCulture);
    }

    private static void ShowLock(int count, int limit, SceneObject? badge, SceneObject? open)
    {
        bool locked = count < limit;
        open?.SetActive(!locked);
        badge?.SetActive(locked);
        if (badge?.Parent is { } face) SetLocked(face, locked);
        var label = badge?.FindDeep("Label_광고횟수")?.GetComponent<UiLabel>();
        if (locked && label != null) label.text = count.ToString(CultureInfo.InvariantCulture) + "/" + limit.ToString(CultureInfo.InvariantCulture);
    }
}

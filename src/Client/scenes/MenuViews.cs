/*
 * Shows the player's progress in the menu and turns a tap on a stage into a run. The world panel
 * compares GameData and SceneMain with what it last drew and touches its widgets when a world's
 * text differs. The stage list needs Init with a world index first; that picks the page, and a
 * page change rebuilds the buttons. A tapped button hands its number as text to SelectStage, which
 * writes the run's settings into the shared GameData before it calls the curtain.
 */
using System.Globalization;
using Tressvane.Client.Game;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Scenes;

/// <summary>
/// The menu's world panel: loads the player's progress when the menu is ready, shows each world's open-stage
/// count or its video count towards unlocking, and the current play character.
/// </summary>
public sealed class MenuWorldPanel : BaseNetWorkCall
{
    /// <summary>
    /// Indexed by the WORLDNAME value, 0 to 3, like the button, text and sprite arrays beside it;
    /// an empty entry is skipped when drawing.
    /// </summary>
    public readonly UiLabel?[] m_WorldInfo = new UiLabel?[4];
    public readonly UiSprite?[] m_WorldButton = new UiSprite?[4];
    public UiSprite? m_PlayCharacter;
    /// <summary>
    /// Turns true once the seven load calls have returned; nothing here waits for a reply.
    /// </summary>
    public bool m_isLoaded;

    private readonly string?[] _shown = new string?[4];
    private static readonly string[] s_openSprites = { "button_green", "button_blue", "button_orange", "button_red" };

    /// <summary>The seven progress loads, in the order the run expects them.</summary>
    public void CallFirstServerData()
    {
        CallWorldADInfo();
        CallAllStageClearInfo();
        CallCharacterInfo();
        CallRankPlayeCount();
        CallSlowCharacterCount();
        CallNextStageJumpOverCount();
        CallFeverGauge();
        m_isLoaded = true;
    }

    /// <summary>Picks a play character from the pool and shows its icon.</summary>
    public void SetPlayCharacterIcon()
    {
        var gd = GameData.Instance;
        gd._playCharacterIndex = gd.SelectRandCharacter();
        if (m_PlayCharacter != null) m_PlayCharacter.sprite = GameData.GetCharacterIconName(gd._playCharacterIndex);
    }

    protected override void Update()
    {
        var gd = GameData.Instance;
        for (int w = 0; w < 4; w++)
        {
            var world = (WORLDNAME)w;
            bool open = SceneMain.IsWorldOpen(world);
            // An open world with play stage 0 still reads "1/" and its maximum; a closed one with
            // 2 of 5 videos reads "AD 2/5".
            string text = open
                ? Math.Max(1, gd._world_PlayStage[w]).ToString(CultureInfo.InvariantCulture) + "/" + gd.GetMaxStage(world).ToString(CultureInfo.InvariantCulture)
                : "AD " + SceneMain.AdCount(world).ToString(CultureInfo.InvariantCulture) + "/" + SceneMain.AdTarget(world).ToString(CultureInfo.InvariantCulture);
            // The button sprite hangs on this test too: the "AD " prefix makes the text differ
            // when a world opens, so the grey button is replaced in the same pass.
            if (_shown[w] == text) continue;
            _shown[w] = text;
            if (m_WorldInfo[w] != null) m_WorldInfo[w]!.text = text;
            if (m_WorldButton[w] != null) m_WorldButton[w]!.sprite = open ? s_openSprites[w] : "button_gray";
        }
    }
}

/// <summary>
/// One world's stage list as pages of stage buttons; an open stage shows its stars, a closed one a lock. A tap on
/// an open stage sets the run's world and stage and closes the curtain into the game scene.
/// </summary>
public sealed class MenuStageList : Component
{
    public const int PageSize = 15;
    public const string GameSceneName = "02_GameScene";

    public SceneObject? m_Grid;
    public UiLabel? m_Title;
    public SceneObject? m_ArrowLeft, m_ArrowRight;
    public SceneObject? m_PopupParent;
    public int m_world;
    public int m_page;
    public int m_maxPage = 1;

    private readonly List<SceneObject> _buttons = new();

    public void Init(int worldIndex)
    {
        m_world = worldIndex;
        var gd = GameData.Instance;
        int open = Math.Max(1, gd._world_PlayStage[worldIndex]);
        // Rounds up to whole pages: 31 stages give (31 + 14) / 15 = 3, and a world without stages
        // still has one page.
        m_maxPage = Math.Max(1, (gd.GetMaxStage((WORLDNAME)worldIndex) + PageSize - 1) / PageSize);
        // Opens on the page of the newest open stage, counted from 0: stage 15 is on page 0, stage
        // 16 on page 1. The cap holds when progress exceeds the world's stages.
        m_page = Math.Min((open - 1) / PageSize, m_maxPage - 1);
        if (m_Title != null) m_Title.text = "WORLD " + (char)('A' + worldIndex);
        Build();
    }

    public void BtStageSelectArrowLeft() { if (m_page > 0) { m_page--; Build(); } }
    public void BtStageSelectArrowRight() { if (m_page < m_maxPage - 1) { m_page++; Build(); } }

    protected override void Update()
    {
        if (SceneMain.m_UI_SATATE != SceneMain.UI_STATE.READY_TOUCH) return;
        m_ArrowLeft?.SetActive(m_page > 0);
        m_ArrowRight?.SetActive(m_page < m_maxPage - 1);
    }

    private void Build()
    {
        if (m_Grid == null) return;
        // The old buttons go at once, before new ones are made, so the grid never holds two pages
        // together.
        foreach (var b in _buttons) SceneObject.DestroyImmediate(b);
        _buttons.Clear();
        var gd = GameData.Instance;
        var world = (WORLDNAME)m_world;
        int open = Math.Max(1, gd._world_PlayStage[m_world]);
        var stars = GameData._jsonWorldStageClearInfo.Get(world);
        // Stages count from 1: page 1 runs from 16 to 30, or to the world's last stage if that
        // comes sooner.
        int first = m_page * PageSize + 1, last = Math.Min(gd.GetMaxStage(world), first + PageSize - 1);
        for (int stage = first; stage <= last; stage++)
        {
            int slot = stage - first;
            // Five columns centred on x 0 and rows 150 apart: slot 0 sits at (-256, 150), slot 7
            // at (0, 0), slot 14 at (256, -150).
            float x = (slot % 5 - 2) * 128, y = 150 - slot / 5 * 150;
            bool isOpen = stage <= open;
            var button = MenuArt.Button(m_Grid, "Stage_" + stage.ToString(CultureInfo.InvariantCulture), isOpen ? "button_orange" : "button_gray", 112, 112, 10, x, y, this, nameof(SelectStage));
            button.onClick[0].Parameters.Add(DelegateParameter.Constant(stage.ToString(CultureInfo.InvariantCulture)));
            // This keeps closed stages from being tapped; SelectStage checks the menu state and
            // the number, not the progress.
            button.isEnabled = isOpen;
            MenuArt.Label(button.SceneObject, "Number", stage.ToString(CultureInfo.InvariantCulture), 38, 12, 0, 10);
            // The star list counts from 0, so stage 1 reads entry 0; a missing list or entry shows
            // three empty stars.
            int got = isOpen && stars != null && stage - 1 < stars.Count ? SafeStars(stars[stage - 1]) : 0;
            MenuArt.Label(button.SceneObject, "Stars", isOpen ? new string('★', got) + new string('☆', 3 - got) : "LOCK", 20, 12, 0, -32, Color.FromRgb(255, 236, 140));
            _buttons.Add(button.SceneObject);
        }
    }

    private static int SafeStars(System.Text.Json.Nodes.JsonNode? n)
    {
        // The clamp keeps 3 - got from going negative, which the string constructor would refuse
        // with an exception.
        try { return Math.Clamp(GameData.intParse(n), 0, 3); }
        catch (FormatException) { return 0; }
    }

    /// <summary>Starts a stage of the shown world behind the curtain.</summary>
    public void SelectStage(string stageText)
    {
        if (SceneMain.m_UI_SATATE != SceneMain.UI_STATE.READY_TOUCH) return;
        if (!int.TryParse(stageText, NumberStyles.None, CultureInfo.InvariantCulture, out int stage)) return;
        var gd = GameData.Instance;
        gd._worldName = (WORLDNAME)m_world;
        gd._stageIndex = stage;
        gd._gameType = GAME_TYPE.NORMAL;
        gd._gameReplayStat = REPLAY_STATUS.NONE;
        gd._isPause = false;
        STM.PopupEyecatch(m_PopupParent?.Transform, true, GameSceneName);
    }

    /// <summary>Switches the play character to the next one the player owns.</summary>
    public void Show_PopupCharacter()
    {
        var gd = GameData.Instance;
        var info = gd._characterInfo;
        // Tries the following indexes and wraps round, ending at the current one. Values 2 and 3
        // count as owned and index 0 is accepted whatever its value; an empty list skips the loop
        // and its division by zero.
        for (int step = 1; step <= info.Count; step++)
        {
            int i = (gd._playCharacterIndex + step) % info.Count;
            if (info[i] is 2 or 3 || i == 0) { gd._playCharacterIndex = i; gd._isCharacterChagne = true; break; }
        }
        var icon = SceneMain.Instance?._mainMng?.m_PlayCharacter;
        if (icon != null) icon.sprite = GameData.GetCharacterIconName(gd._playCharacterIndex);
    }
}

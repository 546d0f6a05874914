using System.Collections;
using System.Globalization;
using System.Numerics;
using Tressvane.Engine;
using Tressvane.Ui;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>
/// The stage list of one world: pages of stage buttons, open stages with their stars and closed ones locked, page
/// arrows, the level label and the character button. Every page is laid out, but a page's buttons are made only when
/// it comes within a page of the view (the shown page and its neighbours at first): a world of 500 stages made all
/// its buttons at once in a quarter of a second.
/// </summary>
public sealed class StageListSelect : BaseNetWorkCall
{
    public SceneObject? _gridMainObj;
    public SceneObject? _leftArrowImg, _RightArrowImg;
    public int _pageMapCount = 12;
    public Transform? _popupParent;
    public UiCenterOnChild? _centerOnChild;
    public UiLabel? _labelStageLevel;
    public Func<SceneObject?, SceneObject?>? _popupCharacter = PopupCharacterSelect.Build;
    public int _maxPage;
    public int _firstCall;
    public int _scrollPageIndex;
    public Transform[] _stagePageObj = Array.Empty<Transform>();
    private bool[] _pageFilled = Array.Empty<bool>();
    private WORLDNAME _world;
    /// <summary>Whether the menu around the list is ready for touches (its state READY_TOUCH).</summary>
    public Func<bool> MenuReady { get; set; } = () => true;

    private static GameData GD => GameData.Instance;
    public const float PageWidth = 720;

    /// <summary>Builds the list's frame (page row, arrows, level label, character button) under a parent.</summary>
    public static StageListSelect Build(SceneObject parent)
    {
        var o = GameUi.Node(parent, "StageListSelect", Vector2.Zero);
        var list = o.AddComponent<StageListSelect>();
        var view = GameUi.Node(o, "PageView", new Vector2(0, -40));
        var panel = GameUi.Panel(view, 5);
        panel.clipping = true;
        panel.baseClipRegion = new Vector4(0, 0, PageWidth, 820);
        var scroll = view.AddComponent<UiScrollView>();
        scroll.movement = UiScrollView.Movement.Horizontal;
        var grid = GameUi.Node(view, "Grid", Vector2.Zero);
        var g = grid.AddComponent<UiGrid>();
        g.cellWidth = PageWidth;
        list._centerOnChild = grid.AddComponent<UiCenterOnChild>();
        list._gridMainObj = grid;
        // The level reads white on a dark pill over any backdrop.
        GameUi.Sprite(o, "LevelBg", "slider_track", 260, 64, new Vector2(0, 418), GameUi.Pill, 19);
        list._labelStageLevel = GameUi.Label(o, "Label_Level", "레벨 1", 40, new Vector2(0, 420), Color.White, 20);
        // Page turns look like page turns, not like the play button: light round faces with a dark chevron.
        list._leftArrowImg = PageArrow(o, "Btn_Left", "<", -250, list, nameof(BtStageSelectArrowLeft));
        list._RightArrowImg = PageArrow(o, "Btn_Right", ">", 250, list, nameof(BtStageSelectArrowRight));
        GameUi.Button(o, "Btn_Character", "button_orange", "캐릭터", 260, 96, new Vector2(0, -520), list, nameof(Show_PopupCharacter), 30);
        return list;
    }

    private static SceneObject PageArrow(SceneObject parent, string name, string chevron, float x, StageListSelect list, string method)
    {
        var b = GameUi.Button(parent, name, "panel_inner", "", 96, 96, new Vector2(x, -520), list, method, 30);
        b.SceneObject.GetComponent<UiSprite>()!.color = Color.FromRgb(255, 248, 232, 235);
        GameUi.Label(b.SceneObject, "Label", chevron, 60, new Vector2(0, 4), GameUi.Ink, 31, width: 80);
        return b.SceneObject;
    }

    public void Init(int worldIndex)
    {
        var world = (WORLDNAME)worldIndex;
        GD._worldName = world;
        var grid = _gridMainObj!;
        for (int i = grid.ChildCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(grid.GetChild(i));
        int max = GD.GetMaxStage(world);
        int per = Math.Max(1, _pageMapCount);
        _scrollPageIndex = 0;
        _maxPage = max / per + (max % per != 0 ? 1 : 0);
        for (int p = 0; p < _maxPage; p++) StageListGroup.Build(grid, "StagePage_" + p.ToString("000", CultureInfo.InvariantCulture));
        _world = world;
        _stagePageObj = new Transform[grid.ChildCount];
        for (int i = 0; i < _stagePageObj.Length; i++) _stagePageObj[i] = grid.GetChild(i).Transform;
        _pageFilled = new bool[_stagePageObj.Length];
        int n = OpenStages(world);
        if (_labelStageLevel != null) _labelStageLevel.text = GameText.Trans("레벨") + " " + n.ToString(CultureInfo.InvariantCulture);
        _scrollPageIndex = Math.Max(0, n / per - (n % per == 0 ? 1 : 0));
        FillAround(_scrollPageIndex);
        StartTask(CenterAfterStep());
    }

    /// <summary>Makes the buttons of a page and of its neighbours, those not made yet.</summary>
    private void FillAround(int page)
    {
        for (int p = Math.Max(0, page - 1); p <= page + 1 && p < _pageFilled.Length; p++)
        {
            if (_pageFilled[p] || !_stagePageObj[p].SceneObject.IsAlive()) continue;
            _pageFilled[p] = true;
            var group = _stagePageObj[p].SceneObject.GetComponent<StageListGroup>()!;
            int per = Math.Max(1, _pageMapCount), max = GD.GetMaxStage(_world);
            for (int i = 0; i < per && p * per + i < max; i++) group.InitStageButton(group.Transform, _world, p * per + i, i);
        }
    }

    /// <summary>The page nearest the middle of the view, from where the laid-out pages stand; -1 before they are laid out.</summary>
    private int PageInView()
    {
        if (_stagePageObj.Length == 0 || _gridMainObj?.GetComponentInParent<UiScrollView>() is not { } scroll || scroll.panel is not { } panel) return -1;
        if (_stagePageObj.Length == 1) return 0;
        var first = scroll.Transform.InverseTransformPoint(_stagePageObj[0].Position);
        float step = scroll.Transform.InverseTransformPoint(_stagePageObj[1].Position).X - first.X;
        if (MathF.Abs(step) < 1) return -1;
        return Math.Clamp((int)MathF.Round((panel.viewRect.Center.X - first.X) / step), 0, _stagePageObj.Length - 1);
    }

    /// <summary>The open-stage count of a world: the length of its stage array.</summary>
    public static int OpenStages(WORLDNAME world) => Math.Max(1, GameData._jsonWorldStageClearInfo.Get(world)?.Count ?? 0);

    private IEnumerator CenterAfterStep()
    {
        yield return WaitForFixedUpdate.Instance;
        CenterOnPage();
        _gridMainObj?.GetComponent<UiGrid>()?.Reposition();
    }

    private void CenterOnPage()
    {
        if (_scrollPageIndex < _stagePageObj.Length) _centerOnChild?.CenterOn(_stagePageObj[_scrollPageIndex]);
    }

    public void FirstStageInfo() => _firstCall = 1;

    protected override void Update()
    {
        if (PageInView() is >= 0 and var shown) FillAround(shown);
        if (_firstCall == 0 && !MenuReady()) return;
        _leftArrowImg?.SetActive(_scrollPageIndex > 0);
        _RightArrowImg?.SetActive(_scrollPageIndex == 0 || _scrollPageIndex < _maxPage - 1);
    }

    public void BtStageSelectArrowLeft()
    {
        if (_scrollPageIndex <= 0) return;
        _scrollPageIndex--;
        CenterOnPage();
    }

    public void BtStageSelectArrowRight()
    {
        if (_scrollPageIndex >= _maxPage - 1) return;
        _scrollPageIndex++;
        CenterOnPage();
    }

    public void Show_PopupCharacter()
    {
        var copy = _popupCharacter?.Invoke(_popupParent?.SceneObject);
        if (copy == null) return;
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = Vector3.Zero;
    }
}

/// <summary>One page of stage buttons.</summary>
public sealed class StageListGroup : Component
{
    public static StageListGroup Build(SceneObject grid, string name)
    {
        var o = GameUi.Node(grid, name, Vector2.Zero);
        var bg = GameUi.Sprite(o, "Bg", "panel", 620, 800, Vector2.Zero, new Color(1, 1, 1, 0.9f), 1);
        bg.SceneObject.AddComponent<UiCollider>();
        bg.SceneObject.AddComponent<UiDragScrollView>();
        return o.AddComponent<StageListGroup>();
    }

    /// <summary>Adds the button of stage k + 1 at place i: three columns, four rows.</summary>
    public void InitStageButton(Transform parentTr, WORLDNAME worldName, int stageIndex, int pageStageIndex)
    {
        var b = StageButton.Build(parentTr.SceneObject, pageStageIndex);
        b.Transform.LocalScale = new Vector3(0.9f);
        b.Init(worldName, stageIndex, parentTr);
        var label = b.SceneObject.FindDeep("StageName")?.GetComponent<UiLabel>();
        if (label != null) label.text = (stageIndex + 1).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The button of one stage: an open face with its stars, or a closed face.</summary>
public sealed class StageButton : Component
{
    public SceneObject? _buttonOpen, _buttonClose;
    public SceneObject[] _star = Array.Empty<SceneObject>();
    public WORLDNAME _worldName;
    public int _stageIndex;
    public Transform? _popupParent;

    public static StageButton Build(SceneObject page, int place)
    {
        var pos = new Vector2(place % 3 * 200 - 200, 270 - place / 3 * 180);
        var o = GameUi.Node(page, "StageButton", pos);
        var b = o.AddComponent<StageButton>();
        b._buttonOpen = GameUi.Button(o, "Open", "button_green", "", 170, 150, Vector2.Zero, b, nameof(GameStart), 10).SceneObject;
        // A closed stage has the lock look of worlds and characters: its face greyed, a padlock in the corner.
        b._buttonClose = GameUi.Sprite(o, "Close", "button_green", 170, 150, Vector2.Zero, LockMark.LockedTint, 10).SceneObject;
        LockMark.Add(b._buttonClose, 56, new Vector2(62, 50), 14);
        GameUi.Label(o, "StageName", "1", 50, new Vector2(0, 14), Color.White, 13);
        b._star = new SceneObject[3];
        for (int j = 0; j < 3; j++)
        {
            var star = GameUi.Sprite(b._buttonOpen, "Star_" + j, GameSprites.StarName, 44, 44, new Vector2(-48 + j * 48, -44), Color.White, 14, GameSprites.Stars);
            star.type = UiSpriteType.Simple;
            b._star[j] = star.SceneObject;
        }
        return b;
    }

    public void Init(WORLDNAME worldName, int stageIndex, Transform popupParent)
    {
        _worldName = worldName;
        _stageIndex = stageIndex + 1;
        _popupParent = popupParent;
        var arr = GameData._jsonWorldStageClearInfo.Get(worldName);
        // The same rule as the level label and the start: stage 1 is open even before the stage array exists.
        bool open = _stageIndex <= StageListSelect.OpenStages(worldName);
        _buttonOpen?.SetActive(open);
        _buttonClose?.SetActive(!open);
        int m = open && arr != null && stageIndex < arr.Count ? GameData.intParse(arr[stageIndex]) : 0;
        for (int j = 0; j < _star.Length; j++) _star[j].SetActive(open && j < m);
    }

    public void GameStart()
    {
        if (StageListSelect.OpenStages(_worldName) < _stageIndex) return;
        var gd = GameData.Instance;
        gd._gameType = GAME_TYPE.NORMAL;
        gd._worldName = _worldName;
        gd._stageIndex = _stageIndex;
        GameScenes.Transition(_popupParent, GameScene.Name);
    }

    /// <summary>Starts the last open stage of the world being shown.</summary>
    public static void QuickGameStart(Transform parentTR)
    {
        var gd = GameData.Instance;
        gd._gameType = GAME_TYPE.NORMAL;
        gd._stageIndex = Math.Max(1, StageListSelect.OpenStages(gd._worldName));
        GameScenes.Transition(parentTR, GameScene.Name);
    }
}

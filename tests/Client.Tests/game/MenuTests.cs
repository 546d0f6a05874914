/*
 * Builds menu parts in code under a bare UI root and checks what they draw and store when their
 * methods are called directly. xUnit makes a new instance for each test, so the constructor and
 * Dispose bracket every case with its own game run. The usual path is to set the static progress
 * data, build the part, initialise it, step frames where the drawing needs them, then assert.
 * Progress data and the hooks are static and outlive an instance, so data is set before the part
 * that reads it is built, and a test that swaps a hook puts a working one back in a finally block.
 */
using System.Text.Json.Nodes;
using Tressvane.Client.Game;
using Tressvane.Engine;
using Tressvane.Ui;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Tests.Game;

/// <summary>The stage list, the character selection and the menu's world panel.</summary>
public sealed class MenuTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the run already exists when
    /// progress is loaded and the UI root is made.
    /// </summary>
    private readonly GameRun _run = new();
    private readonly SceneObject _ui;
    private static GameData GD => GameRun.GD;

    /// <summary>
    /// Progress is loaded here, ahead of each test body, so values a test sets afterwards replace
    /// the loaded ones.
    /// </summary>
    public MenuTests()
    {
        GameLauncher.LoadProgress();
        _ui = GameUi.Root("UI Root", 0).SceneObject;
        GameUi.Panel(_ui, 0);
    }
    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Replaces a world's whole star array. Entry i belongs to stage i + 1, and a trailing 0 marks
    /// a stage that is open but not cleared: (B, 2, 0) means stage 1 has two stars, stage 2 is open
    /// and stage 3 onwards is locked.
    /// </summary>
    private static void SetStars(WORLDNAME w, params int[] stars) =>
        GameData._jsonWorldStageClearInfo.Set(w, new JsonArray(stars.Select(s => (JsonNode?)JsonValue.Create(s)).ToArray()));

    /// <summary>
    /// Stage 24 is the last on page index 1 (23 / 12 = 1) and stage 25 the first on index 2 (24 /
    /// 12 = 2), so the two D cases sit on either side of a page boundary. The A case covers the
    /// first page, where no left arrow shows.
    /// </summary>
    [Theory]
    [InlineData(WORLDNAME.D, 24, 9, 1)]
    [InlineData(WORLDNAME.D, 25, 9, 2)]
    [InlineData(WORLDNAME.A, 1, 42, 0)]
    public void Pages_hold_twelve_stages_and_the_page_of_the_last_open_stage_is_shown(WORLDNAME w, int open, int pages, int shown)
    {
        SetStars(w, Enumerable.Repeat(3, open - 1).Append(0).ToArray());
        var list = StageListSelect.Build(_ui);
        list.Init((int)w);
        Assert.Equal(pages, list._maxPage);
        Assert.Equal(pages, list._stagePageObj.Length);
        Assert.Equal("StagePage_000", list._stagePageObj[0].Name);
        Assert.Equal(shown, list._scrollPageIndex);
        Assert.Equal("레벨 " + open, list._labelStageLevel!.text);
        // The shown page and its neighbours have their buttons; a page further off gets them as it comes into view.
        int Buttons(int page) => list._stagePageObj[page].SceneObject.GetComponentsInChildren<StageButton>().Count;
        // With D open to stage 24, pages 0 to 2 hold 12 buttons each and pages 3 to 8 hold none.
        // The Min matters only for a last page that is not full.
        for (int page = 0; page < pages; page++) Assert.Equal(Math.Abs(page - shown) <= 1 ? Math.Min(12, GD.GetMaxStage(w) - page * 12) : 0, Buttons(page));
        _run.Host.Step();
        Assert.Equal(shown > 0, list._leftArrowImg!.ActiveSelf);
        for (int page = shown; page < pages - 1; page++) list.BtStageSelectArrowRight();
        // Running out of frames does not fail here; the count would still be 0 and the next
        // assertion reports it.
        for (int f = 0; f < 600 && Buttons(pages - 1) == 0; f++) _run.Host.Step();
        Assert.Equal(GD.GetMaxStage(w) - (pages - 1) * 12, Buttons(pages - 1));
        // The page before the last is a neighbour of the one now shown, so it has buttons too.
        // They must come in stage order: with 9 pages, 7 * 12 + 1 = 85 up to 96.
        Assert.Equal(Enumerable.Range(1, 12).Select(k => (pages - 2) * 12 + k), list._stagePageObj[pages - 2].SceneObject.GetComponentsInChildren<StageButton>().Select(b => b._stageIndex));
    }

    [Fact]
    public void Buttons_show_stars_and_locks_and_only_open_stages_start()
    {
        SetStars(WORLDNAME.B, 2, 0);
        var list = StageListSelect.Build(_ui);
        list.Init(1);
        var buttons = list._stagePageObj[0].SceneObject.GetComponentsInChildren<StageButton>(includeInactive: true);
        Assert.Equal(new[] { true, true, false }, buttons[0]._star.Select(s => s.ActiveSelf));
        Assert.True(buttons[1]._buttonOpen!.ActiveSelf);
        Assert.All(buttons[1]._star, s => Assert.False(s.ActiveSelf));
        Assert.False(buttons[2]._buttonOpen!.ActiveSelf);
        Assert.True(buttons[2]._buttonClose!.ActiveSelf);
        string? loaded = null;
        // Records the requested scene instead of loading it, so null afterwards means that no
        // start was requested.
        GameScenes.Transition = (_, scene) => loaded = scene;
        try
        {
            // Calls the method directly although the open face is hidden, so the refusal has to
            // come from GameStart itself.
            buttons[2].GameStart();
            Assert.Null(loaded);
            buttons[1].GameStart();
            Assert.Equal(GameScene.Name, loaded);
            Assert.Equal((WORLDNAME.B, 2, GAME_TYPE.NORMAL), (GD._worldName, GD._stageIndex, GD._gameType));
        }
        finally { GameScenes.Transition = (_, scene) => Tressvane.Engine.Scenes.Load(scene); }
    }

    [Fact]
    public void A_new_player_with_an_empty_stage_array_sees_stage_1_open_and_the_rest_locked()
    {
        // Here even the 0 entry for stage 1 is missing, unlike an array of a single 0, and stage 1
        // must still come out open.
        GameData._jsonWorldStageClearInfo.Set(WORLDNAME.A, new JsonArray());
        var list = StageListSelect.Build(_ui);
        list.Init(0);
        var buttons = list._stagePageObj[0].SceneObject.GetComponentsInChildren<StageButton>(includeInactive: true);
        Assert.True(buttons[0]._buttonOpen!.ActiveSelf);
        Assert.All(buttons[0]._star, s => Assert.False(s.ActiveSelf));
        Assert.All(buttons.Skip(1), b => Assert.True(b._buttonClose!.ActiveSelf));
    }

    [Fact]
    public void The_pool_is_never_emptied_and_taking_out_the_play_character_draws_another()
    {
        var popup = PopupCharacterSelect.Build(_ui)!.GetComponent<PopupCharacterSelect>()!;
        var icons = popup._icons;
        Assert.Equal(20, icons.Count);
        Assert.True(icons[0]._characterSelectSprite!.ActiveSelf);
        Assert.Equal("Lv.475", icons[19].SceneObject.FindDeep("Label_Level")!.GetComponent<UiLabel>()!.text);
        var key = DeviceProgressStore.Prefix + BaseNetWorkCall.CharacterKey;
        var saved = Prefs.GetString(key);

        // Character 0 is the only one in the pool (state 2), so the tap must change neither its
        // state nor the saved text.
        icons[0].ClickCharacterIcon();
        Assert.Equal(2, GD._characterInfo[0]);
        Assert.Equal(saved, Prefs.GetString(key));

        // Character 3 owned out of the pool: tapping it puts it in and makes it the play character.
        GD._characterInfo[3] = 3;
        // The popup was built before the state was changed, so the icon is initialised again to
        // take up the new one.
        icons[3].Init(3);
        icons[3].ClickCharacterIcon();
        Assert.Equal(2, GD._characterInfo[3]);
        Assert.Equal(3, GD._playCharacterIndex);
        // Taking character 3 out leaves only character 0 in the pool, so the draw of a new play
        // character has a single possible result.
        icons[3].ClickCharacterIcon();
        Assert.Equal(3, GD._characterInfo[3]);
        Assert.Equal(0, GD._playCharacterIndex);
        Assert.StartsWith("[2,0,0,3,", Prefs.GetString(key));
    }

    [Fact]
    public void A_gift_opens_after_a_watched_video_and_joins_the_pool()
    {
        // State 1 is a gift waiting to be opened; it is set before the build so that the icon
        // comes up with its gift picture.
        GD._characterInfo[1] = 1;
        var popup = PopupCharacterSelect.Build(_ui)!.GetComponent<PopupCharacterSelect>()!;
        var gift = popup._icons[1];
        Assert.True(gift.SceneObject.Find("Sprite_IconGift")!.ActiveSelf);
        bool watched = false;
        // The lambda captures the variable, not its value, so setting it to true later makes the
        // second click report a finished video.
        GameHooks.RewardedVideo = (_, done) => done(watched);
        try
        {
            gift.ClickCharacterGift();
            Assert.Equal(1, GD._characterInfo[1]);
            watched = true;
            gift.ClickCharacterGift();
            Assert.Equal(2, GD._characterInfo[1]);
            Assert.True(gift._characterSelectSprite!.ActiveSelf);
            // Opening a gift puts the character in the pool but, unlike tapping an owned one in,
            // does not make it the play character.
            Assert.NotEqual(1, GD._playCharacterIndex);
        }
        finally { GameHooks.RewardedVideo = (_, done) => done(true); }
    }

    [Fact]
    public void Locked_worlds_stages_and_characters_share_one_lock_look_and_opened_ones_lose_it()
    {
        // True only when an active Lock child carries a LockMark and the face has the locked tint.
        // A missing Lock child gives false.
        static bool Locked(SceneObject face) =>
            face.FindDeep("Lock") is { ActiveInHierarchy: true } l && l.GetComponent<LockMark>() != null && face.GetComponent<UiWidget>()!.color == LockMark.LockedTint;

        GameData._world_B_AD = 0;
        var m = MainManager.Build(_ui);
        m.CallFirstServerData();
        _run.Host.Step(2);
        var worldB = m._world_B_Button!.SceneObject;
        Assert.True(Locked(worldB), "a locked world shows no lock");
        Assert.Null(worldB.Parent!.Find("World_A")!.FindDeep("Lock"));
        m.CallSendWorldADInfo(WORLDNAME.B, GD.MAX_WORLD_B_AD);
        _run.Host.Step(2);
        Assert.False(Locked(worldB), "an opened world still looks locked");
        Assert.Equal(Color.White, worldB.GetComponent<UiWidget>()!.color);

        // One star for stage 1 and no entry after it: stage 2 has no 0 of its own, so it stays
        // closed.
        SetStars(WORLDNAME.A, 1);
        var list = StageListSelect.Build(_ui);
        list.Init(0);
        var buttons = list._stagePageObj[0].SceneObject.GetComponentsInChildren<StageButton>(includeInactive: true);
        Assert.True(Locked(buttons[1]._buttonClose!), "a closed stage shows no lock");
        Assert.False(buttons[0]._buttonClose!.ActiveSelf);

        var popup = PopupCharacterSelect.Build(_ui)!.GetComponent<PopupCharacterSelect>()!;
        Assert.True(Locked(popup._icons[5].SceneObject.Find("Sprite_IconClose")!), "a locked character shows no lock");
        Assert.False(popup._icons[0].SceneObject.Find("Sprite_IconClose")!.ActiveSelf);
    }

    [Fact]
    public void The_world_panel_shows_open_stages_and_locks_once_loaded()
    {
        // These counts differ from the stored ones, so the label for C reading 0/5 instead of 1/5
        // shows that the load overwrote them.
        GameData._world_B_AD = 3;
        GameData._world_C_AD = 1;
        var m = MainManager.Build(_ui);
        m.CallFirstServerData();
        _run.Host.Step();
        Assert.Equal("1/500", m._labelworldAStage!.text);
        Assert.Equal("1/100", m._labelworldDStage!.text);
        Assert.Equal("월드 C", m._labelWorldC!.text);
        // The loads read the stored counts (0 for a new player): every lock shows.
        Assert.Equal("0/5", m._labelworld_C_ADCount!.FindDeep("Label_광고횟수")!.GetComponent<UiLabel>()!.text);
        m.CallSendWorldADInfo(WORLDNAME.B, 3);
        _run.Host.Step();
        Assert.False(m._labelworld_B_ADCount!.ActiveSelf);
        Assert.True(m._spriteWorld_B_Open!.ActiveSelf);
    }

    /// <summary>
    /// The constructor has already loaded progress, so the reset is what brings back the state
    /// without a record. No frame is stepped and no data call is made, so the picture has to be set
    /// by Build alone.
    /// </summary>
    [Fact]
    public void The_play_character_is_drawn_when_the_panel_is_built_before_the_record_is_made()
    {
        // A menu prepared ahead of its scene is built before anything has asked for the player's record.
        GameData.ResetForTests();
        var icon = MainManager.Build(_ui)._spritePlayCharacterIcon!;
        Assert.NotNull(icon.atlas);
        Assert.True(icon.atlas!.Contains(icon.sprite!), "no picture " + icon.sprite);
    }
}

/*
 * Plays stages with the autoplayer up to a chosen mistake, answers the popup that follows and
 * checks the state in which play goes on. The mistake comes from the skip function given to
 * AutoPlayUntil: a trigger for which it returns true gets no tap. After that the tests step the
 * host until the popup is ready or the status is GAMEPLAY again, since popups and map loads take
 * frames. Results are read from GameData, from the objects of the run and from the strings saved
 * in Prefs. GameData and the hooks are shared static state, so a test that replaces a hook or the
 * ranking screen restores it in a finally block.
 */
using System.Numerics;
using Tressvane.Client.Game;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Tests.Game;

/// <summary>How a run ends and restarts: a missed tap, an obstacle, and each answer of the game-over popups.</summary>
public sealed class RunFlowTests
{
    private static GameData GD => GameRun.GD;

    /// <summary>Plays a stage skipping the first tap it would give on a trigger kind, until the popup is open.</summary>
    private static PopupGameOver DieBySkipping(GameRun run, GROUNDTRIGGER kind)
    {
        GroundTrigger? skipped = null;
        // The function is asked about the same trigger again on later frames, so it remembers the
        // first match and keeps refusing that one, while later triggers of the kind are tapped as
        // usual.
        Assert.True(run.AutoPlayUntil(() => run.Status == GAME_STATUS.GAMEOVER,
            skip: t => { if (skipped == null && t._trigger == kind) skipped = t; return t == skipped; }));
        // The status turns to GAMEOVER before the popup can be relied on, hence the separate wait.
        return run.WaitForPopup<PopupGameOver>();
    }

    [Fact]
    public void A_missed_turn_falls_off_spins_and_opens_the_game_over_popup_with_the_run()
    {
        using var run = new GameRun().Start(WORLDNAME.B, 14);
        int spinFrames = 0;
        Assert.True(run.AutoPlayUntil(() => run.Status == GAME_STATUS.GAMEOVER_ANI, skip: t => t._trigger == GROUNDTRIGGER.DIRECTION));
        // A height below 0.15 tells a fall from a collision, which leaves the body standing on its
        // tile.
        Assert.True(run.PlayerPos.Y < 0.15f);
        while (run.Status == GAME_STATUS.GAMEOVER_ANI) { run.Host.Step(); spinFrames++; }
        // The spin lasts about 30 frames; the range allows for a frame or two at its ends.
        Assert.InRange(spinFrames, 29, 32);
        var popup = run.WaitForPopup<PopupGameOver>();
        Assert.Equal(run.Player._score.ToString(), popup._score!.text);
        Assert.Equal("14 / 300", popup._stage!.text);
        // World B writes 1000 in front of the stage number, so stage 14 is stored as 100014.
        Assert.Equal("100014", Prefs.GetString(DeviceProgressStore.Prefix + BaseNetWorkCall.DeathStageKey));
    }

    /// <summary>
    /// Appending the next stage's map renumbers the chain's triggers; a tap made at once after it (an early tap, before
    /// the runner reaches its next tile) still goes to the marker ahead, not to the first marker of the stage behind.
    /// </summary>
    [Fact]
    public void A_tap_right_after_the_next_map_is_appended_goes_to_the_marker_ahead()
    {
        using var run = new GameRun().Start(WORLDNAME.A, 3);
        var title = run.Parts.Hud._labelStage!;
        // The second append, made on stage 4, leaves stage 3 behind the runner in the chain.
        Assert.True(run.AutoPlayUntil(() => title.text == "STAGE 4" && run.Player.NextMapLoad == NEXT_MAP_LOAD.LOAD));
        var ahead = run.Auto.MarkerAhead()!;
        // A marker that takes a tap fades, so the fully visible ones are listed before the tap and
        // looked at again after it.
        var markers = run.Map._mapTr!.SceneObject.GetComponentsInChildren<SpriteRenderer>()
            .Where(r => r.Sprite != null && Autoplayer.MarkerPictures.Contains(r.Sprite.Name) && r.Enabled && r.Color.A >= 1).ToList();
        // If the marker ahead were missing from the list, its fade would go unnoticed below.
        Assert.Contains(ahead, markers);
        run.Host.Tap(new Vector2(360, 900));
        run.Host.Step(3);
        // An alpha just under 1 already counts, so three frames are enough to see which marker
        // took the tap, and exactly one may have.
        var faded = markers.Where(r => !r.Enabled || r.Color.A < 1).ToList();
        Assert.Equal(new[] { ahead }, faded);
        // The runner turned the way the marker ahead points.
        var turn = ahead.GetComponent<GroundTrigger>()!;
        Assert.Equal(GROUNDTRIGGER.DIRECTION, turn._trigger);
        // Brings any angle into the range from 0 up to 360 so that equal headings compare equal:
        // -90 becomes (-90 + 360) % 360 = 270.
        static float Deg(float a) => (a % 360 + 360) % 360;
        Assert.Equal(Deg(GlobalDefines.Yaw(turn._direction)!.Value), Deg(run.Player.Transform.LocalEulerAngles.Y), 1);
    }

    [Fact]
    public void Running_into_an_obstacle_without_jumping_ends_the_run()
    {
        // Stage 450 of world A draws obstacle blocks.
        using var run = new GameRun().Start(WORLDNAME.A, 450, seed: 3);
        // Guards the choice of stage and seed: without an obstacle in the map there would be no
        // jump to miss.
        Assert.Contains(run.Map._triggerInfo, t => t._trigger == GROUNDTRIGGER.OBSTACLES);
        GroundTrigger? skipped = null;
        bool BeforeObstacle(GroundTrigger t)
        {
            // Once a jump has been picked, the other triggers are tapped again, so that one miss
            // is what ends the run.
            if (skipped != null) return t == skipped;
            int i = run.Map._triggerInfo.IndexOf(t);
            // Picks the first jump whose next trigger in the list is an obstacle. The bound check
            // covers a jump at the end of the list, and other jumps are taken because missing one
            // of them could end the run in another way.
            if (t._trigger == GROUNDTRIGGER.JUMP && i + 1 < run.Map._triggerInfo.Count && run.Map._triggerInfo[i + 1]._trigger == GROUNDTRIGGER.OBSTACLES) skipped = t;
            return t == skipped;
        }
        // Going past stage 450 stops the play too, so a runner that is not stopped by the obstacle
        // does not play on through later stages.
        Assert.True(run.AutoPlayUntil(() => run.Status is GAME_STATUS.OBSTACLES_COLLISION or GAME_STATUS.GAMEOVER_ANI or GAME_STATUS.GAMEOVER || GD._stageIndex > 450, skip: BeforeObstacle));
        Assert.NotNull(skipped);
        Assert.True(run.Host.RunUntil(() => run.Status == GAME_STATUS.GAMEOVER, 100));
        // The body stood on the obstacle's tile: the obstacle, not a fall, ended it.
        Assert.True(run.PlayerPos.Y > 0.15f);
        run.WaitForPopup<PopupGameOver>();
    }

    [Fact]
    public void Replay_reloads_the_stage_and_restarts_from_the_start_with_the_score_cleared()
    {
        using var run = new GameRun().Start(WORLDNAME.A, 3);
        var popup = DieBySkipping(run, GROUNDTRIGGER.DIRECTION);
        popup.Replay();
        // Replay only marks the reload; the map is built over the next frames, and the mark is
        // back at NONE once play has resumed.
        Assert.Equal(REPLAY_STATUS.MAP_LOAD, GD._gameReplayStat);
        Assert.True(run.Host.RunUntil(() => run.Status == GAME_STATUS.GAMEPLAY, 200));
        Assert.Equal(REPLAY_STATUS.NONE, GD._gameReplayStat);
        Assert.Equal(0, run.Player._score);
        // The game-over popup has to be gone by the time the runner moves again.
        Assert.Equal(0, run.Parts.PopupParent.ChildCount);
        // The tolerance allows for the short way the runner may have gone when the status is first
        // seen.
        Assert.Equal(Player.StartPosition.Z, run.PlayerPos.Z, 0.2f);
        Assert.Equal(1f, GD._slowPlayMoveSpeed);
        // The replayed stage plays through.
        Assert.True(run.AutoPlayUntil(() => GD._stageIndex == 4 || run.Status == GAME_STATUS.GAMEOVER));
        Assert.Equal(4, GD._stageIndex);
    }

    /// <summary>
    /// With two items one is spent and one is left; with none the video pays for the replay and the
    /// count stays at 0.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(0, 0)]
    public void Slow_play_uses_an_item_or_a_video_and_slows_one_stage(int items, int left)
    {
        using var run = new GameRun().Start(WORLDNAME.C, 5);
        GameData._slowCharacterCnt = items;
        var popup = DieBySkipping(run, GROUNDTRIGGER.DIRECTION);
        popup.SlowPlay();
        if (items == 0)
        {
            // Without items a yes/no dialog offers the video; its OK starts the slow replay.
            var dialog = run.Popup<SimplePopups>();
            Assert.NotNull(dialog);
            Assert.True(run.Host.RunUntil(() => dialog!.m_UI_SATATE == GamePopup.UI_STATE.READY_TOUCH, 100));
            dialog!.PressOk();
        }
        Assert.True(run.Host.RunUntil(() => run.Status == GAME_STATUS.GAMEPLAY, 300));
        Assert.Equal(left, GameData._slowCharacterCnt);
        Assert.Equal(GameData.SLOWPLAY_MOVESPEED, GD._slowPlayMoveSpeed);
        Assert.Equal("character_21", run.Player._characterAni!._spriteName);
        // Gives the camera 150 frames of play to reach its slow-play height, 8 times the zoom
        // factor, before it is measured.
        for (int i = 0; i < 150; i++) run.AutoFrame();
        Assert.Equal(8 * GameData.SLOWPLAY_CAMERAZOOM, run.Parts.Camera.Transform.LocalPosition.Y, 2);
        Assert.True(run.AutoPlayUntil(() => GD._stageIndex == 6 || run.Status == GAME_STATUS.GAMEOVER));
        Assert.Equal(6, GD._stageIndex);
        // The slow speed holds for the replayed stage alone: reaching stage 6 brings it back to 1.
        Assert.Equal(1f, GD._slowPlayMoveSpeed);
    }

    [Fact]
    public void The_next_stage_item_records_the_failed_stage_with_one_star_and_moves_on()
    {
        using var run = new GameRun().Start(WORLDNAME.A, 12);
        GameData._nextStageJumpOverCnt = 3;
        var popup = DieBySkipping(run, GROUNDTRIGGER.DIRECTION);
        popup.NextStageJump();
        Assert.True(run.Host.RunUntil(() => run.Status == GAME_STATUS.GAMEPLAY, 300));
        Assert.Equal(13, GD._stageIndex);
        Assert.Equal(2, GameData._nextStageJumpOverCnt);
        var record = GameData._jsonWorldStageClearInfo.Get(WORLDNAME.A)!;
        // Entries count from 0, so entry 11 is stage 12, and the thirteenth entry is the newly
        // opened stage 13.
        Assert.Equal(1, GameData.intParse(record[11]));
        Assert.Equal(13, record.Count);
        // A fresh map of stage 13 alone: the old blocks are gone.
        Assert.Equal(1, AutoplayerTests.CountStarts(run.Map));
    }

    /// <summary>
    /// The first row meets both grounds for a refusal, no items and a later stage already open, and
    /// expects the message about items, so the item count is decided first. In the second row three
    /// items are at hand, but stage 15 is open and there is nothing for the item to unlock after
    /// stage 12.
    /// </summary>
    [Theory]
    [InlineData(0, 15, "아이템이 부족합니다")]
    [InlineData(3, 15, "이미 다음 스테이지가\n해금 되어 있습니다")]
    public void The_next_stage_item_is_refused_with_a_message(int items, int open, string message)
    {
        using var run = new GameRun().Start(WORLDNAME.A, 12);
        GameData._nextStageJumpOverCnt = items;
        GD._world_PlayStage[0] = open;
        var popup = DieBySkipping(run, GROUNDTRIGGER.DIRECTION);
        popup.NextStageJump();
        run.Host.Step();
        var dialog = run.Popup<SimplePopups>();
        Assert.NotNull(dialog);
        Assert.Contains(dialog!.SceneObject.GetComponentsInChildren<Tressvane.Ui.UiLabel>(), l => l.text == message);
        // A refusal must not leave the item marked as in use, or a later reload could act on it.
        Assert.False(GD._isUseNextstageItem);
    }

    /// <summary>
    /// A world's last stage: a fall there shows and saves that stage (nothing past the world's count), a replay plays it
    /// again, and its clear is recorded and ends the world, whose popup goes home on the back key.
    /// </summary>
    [Fact]
    public void A_worlds_last_stage_is_shown_saved_replayed_and_its_clear_ends_the_world()
    {
        using var run = new GameRun().Start(WORLDNAME.D, 100);
        // Leaving the game loads a scene by this name, so an empty one is registered and its
        // arrival can be seen in ActiveName.
        Tressvane.Engine.Scenes.Register(PopupGameOver.MainSceneName, () => new SceneObject("MainMenu"));
        Assert.True(run.AutoPlayUntil(() => run.Status == GAME_STATUS.GAMEOVER, skip: t => t._trigger == GROUNDTRIGGER.DIRECTION));
        var over = run.WaitForPopup<PopupGameOver>();
        Assert.Equal("100 / 100", over._stage!.text);
        Assert.Equal("3000100", Prefs.GetString(DeviceProgressStore.Prefix + BaseNetWorkCall.DeathStageKey));
        over.Replay();
        Assert.True(run.Host.RunUntil(() => run.Status == GAME_STATUS.GAMEPLAY, 300));
        // One start in the chain shows that the replay replaced the old map and did not add a
        // second one to it.
        Assert.Equal(1, AutoplayerTests.CountStarts(run.Map));

        // No tap is skipped this time, so GAMEOVER is reached by finishing the stage; the type of
        // the popup tells this end from a fall.
        Assert.True(run.AutoPlayUntil(() => run.Status == GAME_STATUS.GAMEOVER));
        var clear = run.WaitForPopup<PopupWorldClear>();
        Assert.Null(run.Popup<PopupGameOver>());
        Assert.Equal(100, GD._stageIndex);
        // Nothing was appended past the last stage, and the record holds it with its stars and nothing after it.
        Assert.Equal(1, AutoplayerTests.CountStarts(run.Map));
        var record = GameData._jsonWorldStageClearInfo.Get(WORLDNAME.D)!;
        // On an earlier stage the clear would add an entry for the next one; here the count has to
        // stop at 100, with stage 100 in entry 99.
        Assert.Equal(100, record.Count);
        Assert.Equal(3, GameData.intParse(record[99]));
        Assert.Equal(record.ToJsonString(), Prefs.GetString(DeviceProgressStore.Prefix + BaseNetWorkCall.ClearInfoKeys[3]));
        Assert.Equal(("STAGE 100", "of 100"), (run.Parts.Hud._labelStage!.text, run.Parts.Hud._labelStageOf!.text));
        // The record holds no stars but those of this clear, so the popup shows 3 out of 3 times
        // 100 stages.
        Assert.Equal("3 / 300", clear._stars!.text);
        run.Host.PressKey(Key.Escape);
        Assert.True(run.Host.RunUntil(() => Tressvane.Engine.Scenes.ActiveName == PopupGameOver.MainSceneName, 100));
    }

    [Fact]
    public void Home_and_the_back_key_leave_for_the_main_menu()
    {
        using var run = new GameRun().Start(WORLDNAME.A, 2);
        Tressvane.Engine.Scenes.Register(PopupGameOver.MainSceneName, () => new SceneObject("MainMenu"));
        DieBySkipping(run, GROUNDTRIGGER.DIRECTION);
        run.Host.PressKey(Key.Escape);
        Assert.True(run.Host.RunUntil(() => Tressvane.Engine.Scenes.ActiveName == PopupGameOver.MainSceneName, 100));
    }

    [Fact]
    public void The_ranked_game_overs_ranking_button_without_a_ranking_screen_leads_back_to_the_main_menu()
    {
        using var run = new GameRun().Start(WORLDNAME.RANK, 0);
        Tressvane.Engine.Scenes.Register(PopupGameOver.MainSceneName, () => new SceneObject("MainMenu"));
        var screen = PopupRankGameOver._popupRank;
        // With the static screen taken away, RankView has nothing to open and has to fall back to
        // the main menu. The old value is put back in the finally block for later tests.
        PopupRankGameOver._popupRank = null;
        try
        {
            Assert.True(run.AutoPlayUntil(() => run.Status == GAME_STATUS.GAMEOVER, skip: t => t._trigger == GROUNDTRIGGER.DIRECTION));
            run.WaitForPopup<PopupRankGameOver>().RankView();
            Assert.True(run.Host.RunUntil(() => Tressvane.Engine.Scenes.ActiveName == PopupGameOver.MainSceneName, 200));
        }
        finally { PopupRankGameOver._popupRank = screen; }
    }

    [Fact]
    public void A_ranked_game_over_spends_a_play_then_offers_the_video_which_refills_to_two()
    {
        using var run = new GameRun().Start(WORLDNAME.RANK, 0);
        // One play is left, so the first replay can spend it and the second has to go through the
        // video.
        GD._rankPlayCount = 1;
        var stored = DeviceProgressStore.Prefix + BaseNetWorkCall.RankPlayKey;
        Assert.True(run.AutoPlayUntil(() => run.Status == GAME_STATUS.GAMEOVER, skip: t => t._trigger == GROUNDTRIGGER.DIRECTION));
        var popup = run.WaitForPopup<PopupRankGameOver>();
        // The first ranked score of the week is the best one: it is kept, and the run scored before it ended.
        Assert.True(run.Player._score > 0, "the run scored nothing");
        Assert.Equal(run.Player._score, GD._rankBestSocre);
        Assert.Equal(run.Player._score.ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString(DeviceProgressStore.Prefix + BaseNetWorkCall.ScoreWeekKey));
        popup.Replay();
        Assert.Equal(0, GD._rankPlayCount);
        // The stored count has to follow the one in memory, or a restart would give the spent play
        // back.
        Assert.Equal("0", Prefs.GetString(stored));
        Assert.True(run.Host.RunUntil(() => run.Status == GAME_STATUS.GAMEPLAY, 300));
        Assert.Equal(1, GD._stageIndex);

        Assert.True(run.AutoPlayUntil(() => run.Status == GAME_STATUS.GAMEOVER, skip: t => t._trigger == GROUNDTRIGGER.DIRECTION));
        popup = run.WaitForPopup<PopupRankGameOver>();
        // The count is 0 now, so the popup shows its video panel, and Replay asks for the video
        // where it spent a play before.
        Assert.True(popup._rankPlayADPopup!.ActiveSelf);
        popup.Replay();
        Assert.Equal(GameData.AD_REWARD_RANK_PLAY_COUNT, GD._rankPlayCount);
        Assert.Equal("2", Prefs.GetString(stored));
        var dialog = run.Popup<SimplePopups>()!;
        Assert.Contains(dialog.SceneObject.GetComponentsInChildren<Tressvane.Ui.UiLabel>(), l => l.text.Contains("x3"));
        Assert.True(run.Host.RunUntil(() => dialog.m_UI_SATATE == GamePopup.UI_STATE.READY_TOUCH, 100));
        dialog.PressOk();
        // A second press right after the first must not count again: the plays are still 2 once
        // the run has started.
        dialog.PressOk();
        Assert.True(run.Host.RunUntil(() => run.Status == GAME_STATUS.GAMEPLAY, 300));
        Assert.Equal(2, GD._rankPlayCount);
    }

    [Fact]
    public void The_interstitial_shows_only_after_two_minutes_of_play_and_restarts_the_count()
    {
        using var run = new GameRun().Start(WORLDNAME.A, 4);
        int shown = 0;
        // The body of an iterator runs only when it is stepped, so the counter shows that the game
        // played the interstitial and did not just ask the hook for it.
        System.Collections.IEnumerator Show() { shown++; yield break; }
        GameHooks.Interstitial = place => { Assert.Equal("게임 오버 광고 팝업", place); return Show(); };
        // The finally block sets a hook that returns null, so later tests neither show an
        // interstitial nor meet the assert on the place.
        try
        {
            // Starting from 100, the time played up to the fall stays under the limit, so the
            // first game over shows nothing but keeps the time it has gathered.
            run.Manager._gamePlayTime = 100;
            var popup = DieBySkipping(run, GROUNDTRIGGER.DIRECTION);
            Assert.Equal(0, shown);
            Assert.True(run.Manager._gamePlayTime > 100);
            popup.Replay();
            Assert.True(run.Host.RunUntil(() => run.Status == GAME_STATUS.GAMEPLAY, 300));
            // Set to the limit itself, so the interstitial is due at this game over however short
            // the run is.
            run.Manager._gamePlayTime = GameData.MAX_PLAYTIME_AD;
            DieBySkipping(run, GROUNDTRIGGER.DIRECTION);
            Assert.Equal(1, shown);
            // The count starts again from 0, so the next interstitial needs the full time once
            // more.
            Assert.Equal(0f, run.Manager._gamePlayTime);
        }
        finally { GameHooks.Interstitial = _ => null; }
    }
}

/*
 * Checks how clears, item counts and characters get into memory and onto the device, above all
 * when a load is late or does not answer. The tests set up a GameRun, write or read stored strings
 * in Prefs under DeviceProgressStore.Prefix, and compare them with the shared state in GameData.
 * To put a clear before or after a load, a test swaps BaseNetWorkCall.Store for a WaitingStore
 * before it asks for the load, then steps the host, as a waiting load moves on only when frames
 * pass. The last two tests drive a run instead and check where the player ends up after a failed
 * map append and an off-centre stage end.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Tressvane.Client.Game;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Tests.Game;

/// <summary>Progress through the offline-first store, and the faults of its loads and of the run that saves it.</summary>
public sealed class ProgressTests
{
    private static GameData GD => GameRun.GD;

    /// <summary>
    /// Adds nothing to BaseNetWorkCall; it gives a test a component that can ask for loads and be
    /// destroyed without a GameManager, as the menu can.
    /// </summary>
    private sealed class Caller : BaseNetWorkCall { }

    /// <summary>A store whose loads wait for the server until told; saves go to the device at once.</summary>
    private sealed class WaitingStore : IProgressStore
    {
        /// <summary>
        /// Read again on each pass of a waiting load, so setting it lets loads that have already
        /// begun finish, not just later ones.
        /// </summary>
        public bool Answer;
        private readonly DeviceProgressStore _device = new();
        public IEnumerator OFF_Load(ProgressMap map, Action<ProgressMap> completion)
        {
            while (!Answer) yield return null;
            // The device is asked only after the wait, so the load delivers what is stored when
            // the answer comes, not what was stored when it was requested.
            yield return _device.OFF_Load(map, completion);
        }
        /// <summary>
        /// Saves skip the wait, so a test that finds Prefs unchanged after a clear knows that the
        /// game held the save back, not that it is still under way.
        /// </summary>
        public IEnumerator OFF_Save(ProgressMap map, Action<ProgressMap> completion) => _device.OFF_Save(map, completion);
    }

    [Fact]
    public void A_new_player_offline_gets_the_defaults_and_character_zero_saved()
    {
        using var run = new GameRun();
        GameLauncher.LoadProgress();
        foreach (var w in new[] { WORLDNAME.A, WORLDNAME.B, WORLDNAME.C, WORLDNAME.D })
        {
            // A fresh record is a single 0, the open stage 1 without stars, and the play stage
            // matches its one entry.
            Assert.Equal("[0]", GameData._jsonWorldStageClearInfo.Get(w)!.ToJsonString());
            Assert.Equal(1, GD._world_PlayStage[(int)w]);
        }
        Assert.Equal(20, GD._characterInfo.Count);
        Assert.Equal(2, GD._characterInfo[0]);
        // Comparing the stored text as well shows that the defaults were written to the device and
        // not merely set in memory.
        Assert.Equal("[2,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0]", Prefs.GetString(DeviceProgressStore.Prefix + BaseNetWorkCall.CharacterKey));
        Assert.Equal(0, GameData._slowCharacterCnt + GameData._nextStageJumpOverCnt + GameData._fever_gauge + GD._rankPlayCount);
    }

    [Fact]
    public void Clears_items_and_the_gauge_are_read_back_after_a_restart()
    {
        // Both runs below need the same folder, and the new Guid keeps it apart from other tests.
        var folder = Path.Combine(Path.GetTempPath(), "tressvane-game-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new GameRun(folder).Start(WORLDNAME.A, 1))
            {
                Assert.True(run.AutoPlayUntil(() => GD._stageIndex == 2 || run.Status == GAME_STATUS.GAMEOVER));
                GameData._slowCharacterCnt = 4;
                run.Manager.CallSendSlowCharacterCount();
                run.Host.Step();
            }
            // The static fields of GameData outlive the first GameRun; without this reset the
            // values checked below could be leftovers in memory and prove nothing about the stored
            // data.
            GameData.ResetForTests();
            using (var again = new GameRun(folder, fresh: false))
            {
                GameLauncher.LoadProgress();
                var a = GameData._jsonWorldStageClearInfo.Get(WORLDNAME.A)!;
                // The clear gave stage 1 its stars and added an entry for stage 2, hence two
                // entries and a play stage of 2.
                Assert.Equal(2, a.Count);
                Assert.InRange(GameData.intParse(a[0]), 1, 3);
                Assert.Equal(2, GD._world_PlayStage[0]);
                Assert.Equal(4, GameData._slowCharacterCnt);
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Leaving_before_the_stage_load_completes_keeps_the_progress_and_a_clear_does_not_save_over_it()
    {
        using var run = new GameRun();
        // Stages 1 to 3 hold 3, 3 and 2 stars and stage 4 is open: four entries, so the play stage
        // loads as 4.
        Prefs.SetString(DeviceProgressStore.Prefix + "world_a_clear_info", "[3,3,2,0]");
        GameLauncher.LoadProgress();
        Assert.Equal(4, GD._world_PlayStage[0]);

        // The menu asks again while online and is left before the server answers.
        var store = new WaitingStore();
        BaseNetWorkCall.Store = store;
        var caller = new SceneObject("Menu").AddComponent<Caller>();
        caller.CallAllStageClearInfo();
        // The load is still waiting when its caller goes, so the late answer has no component to
        // come back to; the record already in memory must survive that.
        SceneObject.Destroy(caller.SceneObject);
        run.Host.Step(3);
        store.Answer = true;
        run.Host.Step(3);
        Assert.Equal("[3,3,2,0]", GameData._jsonWorldStageClearInfo.Get(WORLDNAME.A)!.ToJsonString());

        // A clear of stage 2 with 1 star keeps the best and saves the real record.
        var saver = new SceneObject("Game").AddComponent<GameManager>();
        saver.StageClear(WORLDNAME.A, 2, 1);
        Assert.Equal("[3,3,2,0]", Prefs.GetString(DeviceProgressStore.Prefix + "world_a_clear_info"));
        // Stage 4 is the open last entry: its 0 becomes 2, and a new 0 is added for stage 5.
        saver.StageClear(WORLDNAME.A, 4, 2);
        Assert.Equal("[3,3,2,2,0]", Prefs.GetString(DeviceProgressStore.Prefix + "world_a_clear_info"));
    }

    [Fact]
    public void A_clear_before_any_stage_load_completed_is_not_saved_over_the_stored_record()
    {
        using var run = new GameRun();
        Prefs.SetString(DeviceProgressStore.Prefix + "world_b_clear_info", "[3,3,3,3,0]");
        // Answer stays false in this test, so the load is still waiting when the clear is made.
        BaseNetWorkCall.Store = new WaitingStore();
        var saver = new SceneObject("Game").AddComponent<GameManager>();
        saver.CallAllStageClearInfo();
        // A record built from this clear alone would know one stage and would replace the four
        // stored ones.
        saver.StageClear(WORLDNAME.B, 1, 1);
        Assert.Equal("[3,3,3,3,0]", Prefs.GetString(DeviceProgressStore.Prefix + "world_b_clear_info"));
    }

    [Fact]
    public void A_clear_before_the_first_stage_load_is_held_and_saved_merged_once_the_load_has_come()
    {
        using var run = new GameRun();
        string key = DeviceProgressStore.Prefix + "world_b_clear_info";
        Prefs.SetString(key, "[3,3,0]");
        var store = new WaitingStore();
        BaseNetWorkCall.Store = store;
        var menu = new SceneObject("Menu").AddComponent<Caller>();
        menu.CallAllStageClearInfo();
        var game = new SceneObject("Game").AddComponent<GameManager>();
        // With nothing loaded there is no record to compare with, so both clears have to be held.
        // Stage 3 is the open stage of the stored record and should gain 2 stars; the 1 star for
        // stage 1 is worse than the stored 3 and should be dropped.
        game.StageClear(WORLDNAME.B, 3, 2);
        game.StageClear(WORLDNAME.B, 1, 1);
        // The run ends and its scene goes before the load has come back.
        SceneObject.Destroy(game.SceneObject);
        run.Host.Step();
        Assert.Equal("[3,3,0]", Prefs.GetString(key));

        store.Answer = true;
        // Setting the flag does nothing by itself: the waiting load sees it on a later frame, and
        // the merge and save follow from there.
        run.Host.Step();
        run.Host.Step();
        // The merge keeps the better value of each stage: stage 1 stays at 3, stage 3 goes from 0
        // to 2, and a 0 opens stage 4.
        Assert.Equal("[3,3,2,0]", Prefs.GetString(key));
        Assert.Equal("[3,3,2,0]", GameData._jsonWorldStageClearInfo.Get(WORLDNAME.B)!.ToJsonString());
        Assert.Equal(4, GD._world_PlayStage[(int)WORLDNAME.B]);
    }

    /// <summary>The hundredth stage of world D is its last: it opens nothing after it and still counts as a clear.</summary>
    [Theory]
    [InlineData(WORLDNAME.C, 24, 0)]
    [InlineData(WORLDNAME.C, 25, 1)]
    [InlineData(WORLDNAME.C, 50, 2)]
    [InlineData(WORLDNAME.D, 100, 4)]
    public void Every_twenty_fifth_clear_gifts_a_locked_character(WORLDNAME world, int clearedBefore, int gifted)
    {
        using var run = new GameRun();
        GameLauncher.LoadProgress();
        var arr = new JsonArray();
        // The stage numbered clearedBefore is the one about to be cleared: for 25 the record gets
        // 24 entries of 3 and then a 0, so the clear below is the twenty-fifth.
        for (int i = 0; i < clearedBefore - 1; i++) arr.Add(3);
        arr.Add(0);
        GameData._jsonWorldStageClearInfo.Set(world, arr);
        var gm = new SceneObject("Game").AddComponent<GameManager>();
        gm.StageClear(world, clearedBefore, 2);
        // Index 0 is left out because character 0 is owned from the start. When gifted is 0 no
        // index matches, so the other nineteen must all stay at 0.
        for (int k = 1; k < 20; k++) Assert.Equal(k == gifted ? 1 : 0, GD._characterInfo[k]);
        // Clearing the same stage again changes nothing: the character is no longer locked.
        gm.StageClear(world, clearedBefore, 3);
        // For a row without a gift, Math.Max turns index 0 into 1, a character that must still be
        // locked.
        Assert.Equal(gifted == 0 ? 0 : 1, GD._characterInfo[Math.Max(1, gifted)]);
    }

    /// <summary>
    /// The rows fit the world's index times 1000, written in front of the stage number as text and
    /// not added to it: D is 3, so 3000 and 100 give 3000100, while A gives 0 and 7.
    /// </summary>
    [Theory]
    [InlineData(WORLDNAME.A, 7, "07")]
    [InlineData(WORLDNAME.B, 23, "100023")]
    [InlineData(WORLDNAME.D, 100, "3000100")]
    public void The_death_record_runs_world_and_stage_together(WORLDNAME w, int stage, string text) =>
        Assert.Equal(text, BaseNetWorkCall.DeathStageText(w, stage));

    [Fact]
    public void The_tap_index_stays_when_appending_the_next_map_failed()
    {
        using var run = new GameRun().Start(WORLDNAME.A, 1);
        // Changed after Start has built stage 1, so only the append of the next map looks in the
        // missing folder.
        run.Map._mapFilePath = "missing-maps/";
        var marker = run.Map._triggerInfo.First(t => t._trigger == GROUNDTRIGGER.LOAD_NEXT_STAGE_MAP);
        Assert.True(run.AutoPlayUntil(() => run.Player.NextMapLoad == NEXT_MAP_LOAD.LOAD, 2000));
        // If the index fell back when the append fails, a tap could pick a trigger behind the
        // runner.
        Assert.True(run.Player._keyInputBlockIndex >= marker._index);
        Assert.True(run.Manager._isCannotkey);
        // A tap now acts on the next corner ahead, not on a trigger already passed.
        var ahead = run.Player.NextTapTarget(run.Map._triggerInfo)!;
        Assert.True(ahead._index > marker._index);
    }

    [Fact]
    public void A_stage_end_crossed_facing_sideways_slides_the_player_a_bounded_way()
    {
        using var run = new GameRun().Start(WORLDNAME.A, 1);
        var end = run.Map._triggerInfo.First(t => t._trigger == GROUNDTRIGGER.STAGE_END);
        var tile = end.Tile!.Position;
        // Without a running direction, sideways movement can come only from the centring.
        run.Player._moveDir = System.Numerics.Vector3.Zero;
        // Held at its height, as in a fever, where running off the tiles does not end the run.
        run.Player._playerRigidbody!.Constraints |= RigidbodyConstraints.FreezePositionY;
        run.Player.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 90, 0);
        run.Player.Transform.Position = new System.Numerics.Vector3(tile.X - 0.3f, 0.5f, tile.Z - 0.2f);
        // Goes 20 frames past the centring's own limit, so a slide that did not stop would show in
        // the distance checked below.
        run.Host.Step(Player.MaxCentringFrames + 20);
        // Facing +x, the slide runs along world z; it gives up after about the gap it meant to close.
        Assert.True(MathF.Abs(run.PlayerPos.Z - (tile.Z - 0.2f)) < 1.5f, run.PlayerPos.ToString());
    }
}

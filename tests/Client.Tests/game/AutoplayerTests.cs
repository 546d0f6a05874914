using Tressvane.Client.Game;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Tests.Game;

/// <summary>Taps for the markers ahead, as a player gives them, carry the character through every stage there is.</summary>
public sealed class AutoplayerTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public AutoplayerTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Each world is played from its first stage to its clear as one run goes on (a failed stage is listed and the play
    /// goes on from the next), and each ranked map is played once from a ranked start that draws it. Every stage has to
    /// be cleared; the stars earned are reported.
    /// </summary>
    [Fact]
    public void The_autoplayer_clears_every_stage_of_every_world_and_every_ranked_map()
    {
        var failures = new List<string>();
        int cleared = 0;
        var stars = new int[4];
        foreach (var world in new[] { WORLDNAME.A, WORLDNAME.B, WORLDNAME.C, WORLDNAME.D })
        {
            int max = GameData.Instance.GetMaxStage(world);
            for (int start = 1; start <= max;)
            {
                using var run = new GameRun().Start(world, start);
                var (reached, ended) = PlayOn(run, max - start + 1);
                var record = GameData._jsonWorldStageClearInfo.Get(world)!;
                for (int s = start; s < reached || s == reached && ended is PopupWorldClear; s++)
                {
                    int got = GameData.intParse(record[s - 1]);
                    stars[got]++;
                    if (got == 0) failures.Add($"{world}:{s} | cleared but not recorded");
                    else cleared++;
                }
                if (ended is PopupWorldClear) break;
                failures.Add($"{world}:{reached} | {(ended == null ? "stuck at " + run.PlayerPos : "game over")}");
                start = reached + 1;
            }
        }
        for (int map = 1; map < GameData.Instance.MAX_WORLD_RANK_STAGE; map++)
        {
            using var run = new GameRun().Start(WORLDNAME.RANK, 0, SeedDrawingRankedMap(map));
            Assert.Equal(map, run.Map._stage);
            var (reached, ended) = PlayOn(run, 1);
            if (reached == 2) cleared++;
            else failures.Add($"RANK map {map} | {(ended == null ? "stuck at " + run.PlayerPos : "game over")}");
        }
        _out.WriteLine($"cleared {cleared}; stars 3/2/1: {stars[3]}/{stars[2]}/{stars[1]}");
        Assert.True(failures.Count == 0, "stage | failure\n" + string.Join("\n", failures));
        Assert.Equal(500 + 300 + 200 + 100 + 29, cleared);
    }

    /// <summary>
    /// Plays a run on until the stage title has moved on by a count of stages or a popup ends the run; the last stage
    /// title read, and the popup.
    /// </summary>
    private static (int Reached, GamePopup? Ended) PlayOn(GameRun run, int stages)
    {
        var title = run.Parts.Hud._labelStage!;
        int Stage() => int.Parse(title.text["STAGE ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        int first = Stage();
        for (int frame = 0; frame < 1500 * stages; frame++)
        {
            run.AutoFrame();
            if (run.Parts.PopupParent.ChildCount > 0)
            {
                run.Host.Step(20);
                return (Stage(), run.Popup<GamePopup>());
            }
            if (Stage() - first >= stages) return (Stage(), null);
        }
        return (Stage(), null);
    }

    /// <summary>A seed after which the ranked start draws the given map (the draw is the first the start makes).</summary>
    private static int SeedDrawingRankedMap(int map)
    {
        for (int seed = 0; ; seed++)
        {
            Rand.Seed(seed);
            if (Rand.Range(1, GameData.Instance.MAX_WORLD_RANK_STAGE) == map) return seed;
        }
    }

    /// <summary>Every 25th stage of each world, and its first and last.</summary>
    public static TheoryData<WORLDNAME, int> SampleStages
    {
        get
        {
            var data = new TheoryData<WORLDNAME, int>();
            foreach (var (w, max) in new[] { (WORLDNAME.A, 500), (WORLDNAME.B, 300), (WORLDNAME.C, 200), (WORLDNAME.D, 100) })
            {
                data.Add(w, 1);
                for (int s = 25; s < max; s += 25) data.Add(w, s);
                data.Add(w, max - 1);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(SampleStages))]
    public void Taps_at_each_direction_and_jump_trigger_clear_the_stage(WORLDNAME world, int stage)
    {
        using var run = new GameRun().Start(world, stage);
        var gd = GameRun.GD;
        int startBlocks = CountStarts(run.Map);
        Assert.True(run.AutoPlayUntil(() => gd._stageIndex == stage + 1 || run.Status is GAME_STATUS.GAMEOVER_ANI or GAME_STATUS.GAMEOVER),
            $"stuck at {run.PlayerPos}");
        Assert.Equal(stage + 1, gd._stageIndex);
        Assert.Equal(GAME_STATUS.GAMEPLAY, run.Status == GAME_STATUS.FEVER_TIME ? GAME_STATUS.GAMEPLAY : run.Status);
        Assert.True(run.Taps > 0);

        // The clear is recorded with its stars, and the next stage is open.
        var record = GameData._jsonWorldStageClearInfo.Get(world)!;
        // Every jewel lies on the path the taps follow, so a perfect run earns three stars.
        Assert.Equal(3, GameData.intParse(record[stage - 1]));
        Assert.Equal(stage + 1, record.Count);
        Assert.Equal(0, GameData.intParse(record[stage]));
        // The next stage's map was appended during the run.
        Assert.True(CountStarts(run.Map) > startBlocks);
    }

    [Fact]
    public void A_ranked_run_goes_on_over_random_maps_numbered_from_one()
    {
        using var run = new GameRun().Start(WORLDNAME.RANK, 0);
        var gd = GameRun.GD;
        Assert.Equal(1, gd._stageIndex);
        Assert.True(run.AutoPlayUntil(() => gd._stageIndex >= 3 && !run.Player.StageClear || run.Status is GAME_STATUS.GAMEOVER_ANI or GAME_STATUS.GAMEOVER));
        Assert.True(gd._stageIndex >= 3, "the ranked run ended early");
        Assert.Null(GameData._jsonWorldStageClearInfo.Get(WORLDNAME.RANK));
        // The speed of a ranked map grows with the maps of the run (this is the second map; the third is appended).
        Assert.Equal(GameData.RANK_MOVE_SPEED + 0.2f * 2, run.Player._moveDir.Z, 2);
    }

    internal static int CountStarts(MapGenerator map)
    {
        int n = 0;
        foreach (var b in map._cpyBlockList) if (b.IsAlive() && b.Name == MapGenerator.StartBlockCloneName) n++;
        return n;
    }
}

using Tressvane.Client.Game;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Tests.Game;

/// <summary>Taps computed from the loaded map carry the character through whole stages of every world.</summary>
public sealed class AutoplayerTests
{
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

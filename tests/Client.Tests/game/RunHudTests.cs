using Tressvane.Client.Game;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Tests.Game;

/// <summary>What the run's top and bottom bars say: the stage as a title, the fever's time left while it lasts.</summary>
public sealed class RunHudTests
{
    [Fact]
    public void The_stage_reads_as_a_title_with_the_worlds_count_beneath()
    {
        using var run = new GameRun().Start(WORLDNAME.B, 7);
        run.Host.Step();
        var hud = run.Parts.Hud;
        Assert.Equal(("STAGE 7", "of 300"), (hud._labelStage!.text, hud._labelStageOf!.text));
    }

    [Fact]
    public void During_a_fever_the_gauge_turns_gold_and_its_counter_counts_down_the_seconds_left()
    {
        using var run = new GameRun().Start(WORLDNAME.A, 1);
        run.Host.Step();
        var hud = run.Parts.Hud;
        var normal = hud._sprFeverGauge!.color;
        run.Player.TestFever();
        run.Host.Step();
        Assert.Equal(GAME_STATUS.FEVER_TIME, run.Status);
        string first = hud._labelFever!.text;
        Assert.Equal(((int)MathF.Ceiling(GameRun.GD.FEVER_TIME)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "s", first);
        Assert.Equal("FEVER!", hud._labelFeverCaption!.text);
        Assert.NotEqual(normal, hud._sprFeverGauge.color);
        int width = hud._sprFeverGauge.width;

        // A second and a bit later the counter and the gauge have run down; at the end both show the points again.
        for (int i = 0; i < 60; i++) run.AutoFrame();
        Assert.NotEqual(first, hud._labelFever.text);
        Assert.True(hud._sprFeverGauge.width < width);
        Assert.True(run.AutoPlayUntil(() => run.Status != GAME_STATUS.FEVER_TIME));
        Assert.Equal(("FEVER", normal), (hud._labelFeverCaption.text, hud._sprFeverGauge.color));
        Assert.DoesNotContain("s", hud._labelFever.text);
    }
}

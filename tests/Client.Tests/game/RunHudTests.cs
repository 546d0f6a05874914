using Tressvane.Client.Game;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Tests.Game;

/// <summary>What the run's top and bottom bars say: the stage as a title, the fever's time left while it lasts.</summary>
public sealed class RunHudTests
{
    /// <summary>A ranked run has no last map, so no count stands beside its map number (it would soon be passed).</summary>
    [Theory]
    [InlineData(WORLDNAME.B, 7, "STAGE 7", "of 300")]
    [InlineData(WORLDNAME.D, 100, "STAGE 100", "of 100")]
    [InlineData(WORLDNAME.RANK, 0, "STAGE 1", "RANKED")]
    public void The_stage_reads_as_a_title_with_the_worlds_count_beneath(WORLDNAME world, int stage, string title, string beneath)
    {
        using var run = new GameRun().Start(world, stage);
        run.Host.Step();
        var hud = run.Parts.Hud;
        Assert.Equal((title, beneath), (hud._labelStage!.text, hud._labelStageOf!.text));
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

    /// <summary>Each world's fever glows, sparks and fills the gauge in its own colour; a ranked run takes its borrowed world's.</summary>
    [Theory]
    [InlineData(WORLDNAME.A, 1, 1)]
    [InlineData(WORLDNAME.B, 1, 2)]
    [InlineData(WORLDNAME.C, 1, 3)]
    [InlineData(WORLDNAME.D, 1, 4)]
    [InlineData(WORLDNAME.RANK, 3, 3)]
    public void A_fever_takes_the_colour_of_its_world(WORLDNAME world, int borrowed, int look)
    {
        using var run = new GameRun();
        GameRun.GD._randWorld = borrowed;
        run.Start(world, 1);
        run.Host.Step();
        run.Player.TestFever();
        run.Host.Step();
        var colour = FeverLook.ColourOf(look);
        Assert.Equal(colour, run.Parts.Hud._sprFeverGauge!.color);
        var glow = run.Player._feverBottomBackGround!.GetComponent<Tressvane.Engine.SpriteRenderer>()!;
        Assert.Equal((colour.R, colour.G, colour.B), (glow.Color.R, glow.Color.G, glow.Color.B));
        Assert.True(run.Player._feverBottomBackGround.ActiveSelf && run.Player._feverParticle!.ActiveSelf);
        // The four worlds' colours differ from each other and from the gauge's colour outside a fever.
        var all = Enumerable.Range(1, 4).Select(FeverLook.ColourOf).Append(Tressvane.Engine.Color.FromRgb(255, 120, 60)).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
    }
}

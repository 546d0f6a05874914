using Tressvane.Client.Tests.Game;

namespace Tressvane.Client.Tests.SceneFlow;

/// <summary>
/// The main menu in windows of other shapes than the phone's (the real program under a display): the backdrop fills
/// the window, the wallet and the dock keep to its edges, and the curtain into a stage covers all of it.
/// </summary>
public sealed class MenuWindowTests
{
    private static bool Black((byte R, byte G, byte B) c) => c.R < 16 && c.G < 16 && c.B < 16;
    /// <summary>The dock's and the wallet pills' dark purple over the sky.</summary>
    private static bool BarPurple((byte R, byte G, byte B) c) => c.B > c.R + 25 && c.B > 100 && c.R < 130 && c.G < 110;

    [DisplayTheory]
    [InlineData("540x960")]
    [InlineData("1280x1000")]
    [InlineData("400x1000")]
    public void The_backdrop_fills_the_window_and_the_bars_keep_to_its_edges(string size)
    {
        var shot = WindowShot.Take($"menu-{size}.png", size, 300, "--scene", "01_MainScene");
        Assert.True(shot.Share(0, 0, 1, 1, Black) < 0.002f, "black bars beside or around the menu in " + shot.Path);
        // The dock fills the middle of the window's last rows, the wallet pills its first rows.
        Assert.True(shot.Share(0.3f, 0.94f, 0.7f, 0.99f, BarPurple) > 0.3f, "the dock is not at the window's bottom in " + shot.Path);
        Assert.True(shot.Share(0.42f, 0.01f, 0.58f, 0.05f, BarPurple) > 0.2f, "the wallet is not at the window's top in " + shot.Path);
    }

    [DisplayFact]
    public void The_curtain_into_a_stage_covers_the_whole_window_and_its_bars()
    {
        const string size = "1280x1000";
        // PLAY opens world A's stages, then stage 1 closes the curtain; the frame is taken while it closes.
        var shot = WindowShot.Take("menu-curtain-1280x1000.png", size, 362, "--scene", "01_MainScene",
            "--tap", "300:" + WindowShot.Pixel(size, 0, -425), "--tap", "340:" + WindowShot.Pixel(size, -200, 230));
        static bool Curtain((byte R, byte G, byte B) c) => c.B > 170 && c.R is > 100 and < 190 && c.G < 130;
        // Both closing halves reach from the window's top edge to its bottom edge, over the wallet and the dock rows.
        Assert.True(shot.Share(0, 0, 0.25f, 1, Curtain) > 0.85f, "the curtain leaves the window's left part bare in " + shot.Path);
        Assert.True(shot.Share(0.75f, 0, 1, 1, Curtain) > 0.85f, "the curtain leaves the window's right part bare in " + shot.Path);
        Assert.True(shot.Share(0, 0, 0.25f, 0.06f, Curtain) > 0.85f, "the wallet row stays over the curtain in " + shot.Path);
    }
}

using Tressvane.Client.Game;
using Tressvane.Client.Scenes;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.SceneFlow;

/// <summary>
/// The menu is readied while the boot's logo plays and a stage while the curtain closes: after that, the change
/// itself reads no picture, atlas, template or sound from the package, and every picture it shows was decoded ahead.
/// A gap here is a stall of the frame of the change.
/// </summary>
public sealed class ScenePreparationTests
{
    private static bool Prepared(string file) => !(file.EndsWith(".png", StringComparison.Ordinal) || file.EndsWith(".atlas.json", StringComparison.Ordinal)
        || file.EndsWith(".wav", StringComparison.Ordinal) || file.StartsWith("templates/", StringComparison.Ordinal) || file.StartsWith("scenes/", StringComparison.Ordinal));

    /// <summary>The package pictures that what is shown now would draw.</summary>
    private static IEnumerable<Texture> Shown()
    {
        foreach (var root in World.Current.Roots)
            foreach (var c in root.GetComponentsInChildren<Component>())
            {
                var t = c switch
                {
                    UiWidget w => w.mainTexture,
                    SpriteRenderer s => s.Sprite?.Texture,
                    Renderer r => r.Material?.MainTexture,
                    ParticleSystem p => p.Texture,
                    _ => null,
                };
                if (t != null && t.IsAlive()) yield return t;
            }
    }

    public static TheoryData<string> Changes => new() { "boot to menu", "menu to stage" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_readied_scene_change_reads_nothing_from_the_package_and_shows_only_decoded_pictures(string change)
    {
        using var h = new SceneHarness();
        if (change == "boot to menu") { h.Boot(); ScenePreparations.Menu(); }
        else
        {
            h.BootToMenu();
            Assert.True(h.StepUntil(() => BaseNetWorkCall.StageInfoLoaded));
            ScenePreparations.Stage();
        }
        var reads = new List<string>();
        void Read(string f) { lock (reads) reads.Add(f); }
        Assets.FileRead += Read;
        try
        {
            if (change == "boot to menu")
            {
                h.AgreeTerms();
                Assert.True(h.StepUntil(() => SceneHarness.MenuReady));
            }
            else
            {
                SceneHarness.MainMenu!.Show_StageSelect_A();
                h.Frame();
                SceneObject.FindComponent<StageButton>()!.GameStart();
                Assert.True(h.StepUntil(() => SceneHarness.ActiveScene == GameScene.Name));
            }
            for (int i = 0; i < 10; i++) h.Frame();
        }
        finally { Assets.FileRead -= Read; }
        lock (reads) Assert.True(!reads.Any(f => !Prepared(f)), string.Join(", ", reads.Where(f => !Prepared(f)).Distinct()));
        Assert.Empty(Shown().Where(t => !t.IsDecoded).Select(t => t.Name).Distinct());
    }
}

using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>
/// A fever in the colours of its world: the glow under the runner, the sparks rising off it and the gauge with its
/// caption share one bright colour that stands out against the world's backdrop and tiles.
/// </summary>
public static class FeverLook
{
    /// <summary>The fever colour of a world number (1 to 4, as the world's pictures count; a ranked run borrows one).</summary>
    public static Color ColourOf(int worldNumber) => worldNumber switch
    {
        2 => Color.FromRgb(120, 236, 255), // ice blue over world B's dusk
        3 => Color.FromRgb(255, 140, 226), // candy pink over world C's earth
        4 => Color.FromRgb(196, 170, 255), // starlight violet over world D's night
        _ => Color.FromRgb(255, 224, 70),  // sunny gold over world A's meadow
    };

    /// <summary>Colours the fever's glow, sparks and gauge for the world being run.</summary>
    public static void Apply(WORLDNAME world, SceneObject? sparks, SceneObject? glow, GameHud? hud)
    {
        var c = ColourOf(WorldClass.WorldNumber(world));
        if (glow?.GetComponent<SpriteRenderer>() is { } g) g.Color = c.WithAlpha(0.8f);
        if (sparks?.GetComponent<ParticleSystem>() is { } p)
        {
            p.StartColor = Color.Lerp(c, Color.White, 0.3f);
            p.EndColor = c.WithAlpha(0);
        }
        if (hud != null) hud.FeverColour = c;
    }
}

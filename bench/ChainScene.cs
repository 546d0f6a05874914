using Tressvane.Client.Game;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Bench;

/// <summary>The game scene of world A's first stage with a chain made as long as a benchmark asks.</summary>
internal static class ChainScene
{
    /// <summary>
    /// Builds the scene in the current world and appends the stages of world A, then of the other worlds (round
    /// again when they run out), until the chain holds at least <paramref name="blocks"/> blocks.
    /// </summary>
    public static GameScene.Parts Build(HeadlessHost host, int blocks) => Build(() => host.Step(), blocks);

    /// <summary>
    /// The same in any host: <paramref name="step"/> runs one frame before the chain grows and one after it, so what
    /// was placed is filed where it lies as in a running game (none in a window's first build, whose frames follow).
    /// </summary>
    public static GameScene.Parts Build(Action? step, int blocks)
    {
        var gd = GameData.Instance;
        gd._worldName = WORLDNAME.A;
        gd._stageIndex = 1;
        GameLauncher.LoadProgress();
        var parts = GameScene.Build();
        step?.Invoke();
        Lengthen(parts.Map, blocks);
        step?.Invoke();
        return parts;
    }

    /// <summary>Appends stages to a chain until it holds at least that many blocks.</summary>
    public static void Lengthen(MapGenerator map, int blocks)
    {
        var worlds = new[] { (WORLDNAME.A, 500), (WORLDNAME.B, 300), (WORLDNAME.C, 200), (WORLDNAME.D, 100) };
        for (int round = 0; map._cpyBlockList.Count < blocks; round++)
        {
            if (round > 10) throw new InvalidOperationException("the maps have too few blocks for " + blocks);
            foreach (var (world, stages) in worlds)
                for (int s = round == 0 && world == WORLDNAME.A ? 2 : 1; map._cpyBlockList.Count < blocks && s <= stages; s++)
                {
                    // The stage number stays below each world's last, so an append never moves it on.
                    GameData.Instance._stageIndex = 1;
                    map.LoadMap(true, world, s);
                }
        }
    }
}

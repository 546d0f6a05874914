using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>Starts a chosen stage directly (the command line's "--stage WORLD:N"), loading the saved progress first.</summary>
public static class GameLauncher
{
    /// <summary>Loads the progress and starts the game scene on a stage of a world (RANK starts a ranked run).</summary>
    public static void StartStage(WORLDNAME world, int stage)
    {
        GameWiring.UseClientServices();
        var gd = GameData.Instance;
        LoadProgress();
        gd._worldName = world;
        gd._gameType = world == WORLDNAME.RANK ? GAME_TYPE.RANK : GAME_TYPE.NORMAL;
        gd._stageIndex = world == WORLDNAME.RANK ? 0 : Math.Clamp(stage, 1, gd.GetMaxStage(world));
        gd._gameReplayStat = REPLAY_STATUS.NONE;
        gd._isPause = false;
        GameScene.Register();
        Tressvane.Engine.Scenes.Load(GameScene.Name);
    }

    /// <summary>Parses "WORLD:N" ("A:5", "rank:1"); false when it is not one.</summary>
    public static bool TryParseStage(string text, out WORLDNAME world, out int stage)
    {
        world = WORLDNAME.A; stage = 1;
        var parts = text.Split(':');
        if (parts.Length != 2 || !Enum.TryParse(parts[0], ignoreCase: true, out world) || !Enum.IsDefined(world)) return false;
        return int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out stage) && stage >= 1;
    }

    /// <summary>Runs the seven progress loads on a kept object, as the main menu does at its start.</summary>
    public static void LoadProgress()
    {
        var o = new SceneObject("ProgressLoader");
        o.Keep();
        o.AddComponent<ProgressLoader>().CallAllProgress();
    }
}

/// <summary>The kept component that runs the progress loads for a direct start.</summary>
public sealed class ProgressLoader : BaseNetWorkCall { }

using System.Numerics;
using Tressvane.Client.Game;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Tests.Game;

/// <summary>A game scene in a headless host on the package's assets, with an autoplayer that taps as a player would.</summary>
internal sealed class GameRun : IDisposable
{
    public HeadlessHost Host { get; }
    public GameScene.Parts Parts { get; private set; } = null!;
    public Player Player => Parts.Player;
    public MapGenerator Map => Parts.Map;
    public GameManager Manager => Parts.Manager;
    public static GameData GD => GameData.Instance;
    public Autoplayer Auto { get; private set; } = null!;
    public int Taps => Auto.Taps;
    private readonly (Action<string, Action<bool>> Video, Func<string, System.Collections.IEnumerator?> Interstitial) _hooks;

    public GameRun(string? dataFolder = null, bool fresh = true)
    {
        if (fresh) GameData.ResetForTests();
        // A bare run: the dialogs, texts and store of the game itself, whatever client an earlier test wired (one whose
        // harness never closed, too).
        GameWiring.ResetForTests();
        // The package's own settings are read; a client started here talks to no server.
        TestNetwork.UseClosedPort();
        BaseNetWorkCall.Store = new DeviceProgressStore();
        // Videos are watched to the end and no interstitial shows; the hooks are put back when the run ends.
        _hooks = (GameHooks.RewardedVideo, GameHooks.Interstitial);
        GameHooks.RewardedVideo = (_, done) => done(true);
        GameHooks.Interstitial = _ => null;
        Host = new HeadlessHost(dataFolder, Assets.DefaultRoot());
    }

    /// <summary>Loads the saved progress as the menu would, then starts the scene on a stage.</summary>
    public GameRun Start(WORLDNAME world, int stage, int seed = 1, bool loadProgress = true)
    {
        Rand.Seed(seed);
        if (loadProgress) GameLauncher.LoadProgress();
        GD._worldName = world;
        GD._gameType = world == WORLDNAME.RANK ? GAME_TYPE.RANK : GAME_TYPE.NORMAL;
        GD._stageIndex = world == WORLDNAME.RANK ? 0 : stage;
        Parts = GameScene.Build();
        Auto = new Autoplayer(Host, () => Parts.Player.Transform, () => Parts.Map._mapTr, new Vector2(360, 900));
        Host.Step();
        return this;
    }

    public Vector3 PlayerPos => Player.Transform.Position;
    public GAME_STATUS Status => Player.GameStaus;

    /// <summary>One frame, the autoplayer looking first; <paramref name="skip"/> picks markers to let pass untapped.</summary>
    public void AutoFrame(Func<GroundTrigger, bool>? skip = null)
    {
        Auto.LetPass = skip;
        Auto.Look();
        Host.Step();
    }

    /// <summary>Plays frames with the autoplayer until the condition holds; false when it did not within the frames.</summary>
    public bool AutoPlayUntil(Func<bool> done, int maxFrames = 20000, Func<GroundTrigger, bool>? skip = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            AutoFrame(skip);
        }
        return done();
    }

    /// <summary>Steps until the run's game-over popup is open and taking touches.</summary>
    public T WaitForPopup<T>() where T : GamePopup
    {
        Assert.True(Host.RunUntil(() => Parts.PopupParent.ChildCount > 0 && Popup<T>()?.m_UI_SATATE == GamePopup.UI_STATE.READY_TOUCH, 2000), "no " + typeof(T).Name);
        return Popup<T>()!;
    }

    /// <summary>The front-most live popup of a kind under the popup parent (dialogs sit over the popup that opened them).</summary>
    public T? Popup<T>() where T : Component
    {
        T? found = null;
        foreach (var c in Parts.PopupParent.SceneObject.GetComponentsInChildren<T>())
            if (c.IsAlive() && c.SceneObject.Parent != null) found = c;
        return found;
    }

    public void Dispose()
    {
        Host.Dispose();
        GameData.ResetForTests();
        (GameHooks.RewardedVideo, GameHooks.Interstitial) = _hooks;
    }
}

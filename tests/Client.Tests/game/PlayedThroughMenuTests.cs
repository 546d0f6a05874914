using System.Text.Json.Nodes;
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Scenes;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Engine;
using Tressvane.TestServer;
using Tressvane.Ui;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Tests.Game;

/// <summary>
/// The game from its boot on, played as a player plays it: buttons tapped where they are drawn, runs played by the
/// autoplayer, nothing called or set inside the game once it has booted.
/// </summary>
public sealed class PlayedThroughMenuTests
{
    private static string Key(WORLDNAME w, string what) => "world_" + w.ToString().ToLowerInvariant() + "_" + what;

    private static Dictionary<string, string> OpenWorld(WORLDNAME world, int openUpTo)
    {
        var stored = new Dictionary<string, string> { [Key(world, "clear_info")] = MenuPlayer.OpenUpTo(openUpTo) };
        if (world != WORLDNAME.A) stored[Key(world, "adCount")] = "7";
        return stored;
    }

    private static JsonArray StoredStages(WORLDNAME world) => (JsonArray)JsonNode.Parse(Net_ST.LOADTEXT("PRIVATE_VALUE_" + Key(world, "clear_info"), "[]"))!;

    private static string WorldLabel(WORLDNAME world)
    {
        var m = SceneObject.FindComponent<MainManager>()!;
        return (world switch { WORLDNAME.A => m._labelworldAStage, WORLDNAME.B => m._labelworldBStage, WORLDNAME.C => m._labelworldCStage, _ => m._labelworldDStage })!.text;
    }

    /// <summary>
    /// Thirty stages in a row from a stage button, offline; the world's last stage among them ends the world in its
    /// clear popup, whose home button leads back to the menu with the whole world shown as played.
    /// </summary>
    [Theory]
    [InlineData(WORLDNAME.A, 1)]
    [InlineData(WORLDNAME.C, 120)]
    [InlineData(WORLDNAME.D, 71)]
    public void Thirty_stages_in_a_row_from_a_stage_button_and_a_worlds_end_leads_home(WORLDNAME world, int start)
    {
        using var p = new MenuPlayer(withServer: false, OpenWorld(world, start));
        p.BootToMenu();
        p.StartStage(world, start);
        var (reached, ended) = p.PlayStages(30);

        int max = GameData.Instance.GetMaxStage(world);
        bool worldEnds = start + 29 == max;
        var stages = StoredStages(world);
        for (int s = start; s < start + 30; s++) Assert.InRange(GameData.intParse(stages[s - 1]), 1, 3);
        if (!worldEnds)
        {
            Assert.Null(ended);
            Assert.Equal(start + 30, reached);
            Assert.Equal(start + 30, stages.Count);
            return;
        }

        // The last stage is recorded like any other, nothing past it is opened or saved, and no death is recorded.
        var clear = Assert.IsType<PopupWorldClear>(ended);
        Assert.Equal(max, reached);
        Assert.Equal(max, stages.Count);
        Assert.Equal("", Net_ST.LOADTEXT("PRIVATE_VALUE_" + BaseNetWorkCall.DeathStageKey, ""));
        Assert.Equal("월드 " + world, clear._world!.text);
        Assert.Equal(PopupWorldClear.MessageText, clear._message!.text);
        Assert.Equal(stages.Sum(e => GameData.intParse(e)) + " / " + 3 * max, clear._stars!.text);
        // The runner stands still on the last stage's end while the popup is open.
        var runner = SceneObject.FindComponent<Player>()!.Transform.Position;
        p.H.StepSeconds(1);
        Assert.Equal(runner, SceneObject.FindComponent<Player>()!.Transform.Position);

        p.Tap("Home", under: clear.SceneObject);
        Assert.True(p.H.StepUntil(() => SceneHarness.ActiveScene == SceneMain.SceneName && SceneObject.FindComponent<MainManager>() != null));
        p.H.Frame();
        Assert.Equal(max + "/" + max, WorldLabel(world));
        p.AwaitMenu();
        p.Tap("Show_StageSelect", (int)world);
        var last = MenuPlayer.All<StageButton>().Single(b => b._stageIndex == max);
        Assert.True(last._buttonOpen!.ActiveSelf);
        Assert.Contains(last._star, s => s.ActiveSelf);
    }

    /// <summary>
    /// A new player's world counters read the same online and offline; back from a run, the menu shows the new
    /// count on its first frame (the count the cleared stage opened), not a default until its loads have come in.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_world_counters_agree_online_and_offline_and_are_right_from_the_first_frame_after_a_run(bool online)
    {
        using var p = new MenuPlayer(withServer: online);
        p.BootToMenu();
        Assert.Equal(new[] { "1/500", "1/300", "1/200", "1/100" }, new[] { WORLDNAME.A, WORLDNAME.B, WORLDNAME.C, WORLDNAME.D }.Select(WorldLabel));

        // Clear stage 1, then miss the first marker of stage 2.
        p.StartStage(WORLDNAME.A, 1);
        p.Auto.LetPass = _ => p.StageTitle()?.Stage == 2;
        var (reached, ended) = p.PlayStages(5);
        Assert.Equal(2, reached);
        var over = Assert.IsType<PopupGameOver>(ended);
        Assert.Equal("2 / 500", over._stage!.text);
        p.Tap("Home", under: over.SceneObject);
        Assert.True(p.H.StepUntil(() => SceneHarness.ActiveScene == SceneMain.SceneName && SceneObject.FindComponent<MainManager>() != null));
        for (int frame = 0; frame < 40; frame++)
        {
            p.H.Frame();
            Assert.Equal("2/500", WorldLabel(WORLDNAME.A));
        }
    }

    /// <summary>A connect attempt held at its name lookup; the frame's step lets it fail at a chosen point of a frame.</summary>
    private sealed class RefusedMidFrame : Component
    {
        private readonly SemaphoreSlim _held = new(0);
        public int Refused;

        public async Task<System.Net.IPAddress[]> Resolve(string host, CancellationToken token)
        {
            await _held.WaitAsync(TimeSpan.FromSeconds(20), token).ConfigureAwait(false);
            throw new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.HostNotFound);
        }

        /// <summary>
        /// Runs after the buttons' own step and before the menu's late step: an attempt begun in this frame is
        /// refused here, as a refusal on the socket's worker may land at any point of a frame.
        /// </summary>
        protected override void Update()
        {
            if (Net_ST.I.Get_State() != SOCKET_STATE.CONNECTING) return;
            _held.Release();
            var end = Environment.TickCount64 + 5000;
            while (Net_ST.I.Get_State() == SOCKET_STATE.CONNECTING && Environment.TickCount64 < end) Thread.Sleep(1);
            Refused++;
        }

        protected override void OnDestroy() => _held.Release(100);
    }

    /// <summary>
    /// Offline, an open world's button answers every tap while the client keeps trying to connect, each attempt read
    /// as connected by the buttons for a moment before it fails.
    /// </summary>
    [Fact]
    public void Offline_an_open_worlds_button_answers_every_tap_while_connect_attempts_come_and_fail()
    {
        using var p = new MenuPlayer(withServer: false, new Dictionary<string, string> { ["world_b_adCount"] = "3" });
        p.BootToMenu();
        var refusals = new SceneObject("Refusals").AddComponent<RefusedMidFrame>();
        Net_ST.I.m_netSocket.Resolver = refusals.Resolve;
        var menu = SceneHarness.MainMenu!;
        for (int tap = 0; tap < 24; tap++)
        {
            p.Tap("Show_StageSelect", 1);
            Assert.True(menu.m_Panel_StageSelect!.ActiveSelf, $"tap {tap} on world B was ignored after {refusals.Refused} refused attempts");
            p.Tap("Show_StageSelect_Back");
            Assert.True(menu.m_Panel_Middle!.ActiveSelf);
            p.H.StepSeconds(0.5f);
        }
        Assert.True(refusals.Refused >= 2, "no connect attempt came during the taps");
    }

    /// <summary>
    /// A ranked run from the ranking's start button, played on over many maps: whenever a fever ends, the runner goes
    /// on at the pace it would have had without the fever (the fever's factor comes off, nothing else changes), so the
    /// maps stay playable however far the run goes; the title never shows a count that the map number passes.
    /// </summary>
    [Fact]
    public void After_each_fever_a_ranked_run_goes_on_at_the_pace_it_would_have_had_without_it()
    {
        using var p = new MenuPlayer(withServer: true);
        p.BootToMenu();
        // The player's account holds two ranked plays and a nearly full fever gauge; the menu reads them on its next entry.
        Net_ST.I.Call_PrivateValSet(null, BaseNetWorkCall.RankPlayKey, "2");
        Net_ST.I.Call_PrivateValSet(null, BaseNetWorkCall.FeverKey, "90");
        Assert.True(p.H.StepUntil(() => p.H.Server!.Count("se") >= 2));
        p.H.Menu();
        p.AwaitMenu();
        Assert.True(p.H.StepUntil(() => GameData.Instance._rankPlayCount == 2));

        p.Tap("Show_Ranking");
        Assert.True(p.H.StepUntil(() => SceneObject.FindComponent<Tressvane.Client.Popups.ScriptPopupRanking>() is { m_UI_SATATE: Tressvane.Client.Popups.POPUP_STATE.READY_TOUCH }), "no ranking");
        Rand.Seed(7);
        p.Tap("RankGameStart");
        Assert.True(p.H.StepUntil(() => SceneHarness.ActiveScene == GameScene.Name && p.StageTitle()?.Stage == 1), "no ranked run");

        var runner = SceneObject.FindComponent<Player>()!;
        float accel = GameData.Instance.FEVER_ACCELERRATION;
        var ends = new List<(int Map, float Before, float After)>();
        bool inFever = false;
        float pace = 0;
        for (int frame = 0; frame < 60000 && (p.StageTitle()?.Stage ?? 0) < 45; frame++)
        {
            p.PlayFrame();
            Assert.Null(p.OpenPopup<PopupRankGameOver>());
            var title = p.StageTitle()!.Value;
            Assert.Equal("RANKED", title.Caption);
            bool fever = runner.GameStaus == GAME_STATUS.FEVER_TIME;
            if (inFever && !fever) ends.Add((title.Stage, pace, runner._moveDir.Z));
            inFever = fever;
            pace = runner._moveDir.Z;
        }
        Assert.True(p.StageTitle()!.Value.Stage >= 45, "the ranked run ended early");
        Assert.True(ends.Count >= 3, "too few fevers: " + ends.Count);
        foreach (var (map, before, after) in ends)
            Assert.True(MathF.Abs(after - before / accel) < 0.05f, $"map {map}: {before:F2} in the fever, {after:F2} after it");
    }
}

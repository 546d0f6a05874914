using Tressvane.Client.Framework;
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Tests.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.TestServer;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.Game;

/// <summary>
/// The buttons that need the server while the link to the test server drops and comes back: locked worlds and
/// slow play by video are dimmed and marked offline; an open world and slow play with an item in stock stay usable.
/// </summary>
public sealed class OfflineGuardTests
{
    private sealed class Target : Component
    {
        public void Pick(int world) { }
    }

    private sealed record Screen(UiButton WorldB, UiButton WorldC, UiButton WorldD, UiButton Slow);

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Dropping_the_link_dims_what_needs_the_server_and_reconnecting_restores_it(int slowItems)
    {
        using var server = new TestGameServer(0, ClientHarness.ServerChunk);
        ClientHarness.ResetSingletons();
        using var run = new GameRun();
        try
        {
            G.BuildSettings.ServerPort = server.Port;
            GameData._world_B_AD = GameData.Instance.MAX_WORLD_B_AD;   // world B open, C and D locked
            GameData._world_C_AD = 1;
            GameData._slowCharacterCnt = slowItems;
            var screen = Build();
            Assert.True(StepUntil(run, () => Net_ST.I.Get_State() == SOCKET_STATE.MSGREADY), "no greeting");
            run.Host.Step(2);
            AssertUsable(screen.WorldB, true);
            AssertUsable(screen.WorldC, true);
            AssertUsable(screen.Slow, true);

            // The next attempt waits its full pause, however long the greeting took: the dimmed state is seen first.
            Net_ST.I.m_netSocket.m_dtStack_connect = 5;
            server.CloseAll();
            Assert.True(StepUntil(run, () => !Net_ST.I.IsConnect()), "the drop was not seen");
            run.Host.Step(2);
            AssertUsable(screen.WorldB, true);
            AssertUsable(screen.WorldC, false);
            AssertUsable(screen.WorldD, false);
            AssertUsable(screen.Slow, slowItems > 0);
            var icon = screen.WorldC.GetComponent<ScriptOfflineGuard>()!.m_InstantIcon!;
            Assert.Same(screen.WorldC.SceneObject.Parent, icon.Parent);
            Assert.Equal(screen.WorldC.GetComponent<UiWidget>()!.depth + 1, icon.GetComponent<UiWidget>()!.depth);
            // Offline a locked world looks as it does online: greyed, with the padlock in its corner.
            run.Host.Step(10); // the button's colour fade ends
            var ownLock = screen.WorldC.SceneObject.Find("Lock")!;
            Assert.True(ownLock.ActiveSelf);
            Assert.Equal(screen.WorldC.disabledColor, screen.WorldC.GetComponent<UiWidget>()!.color);
            Assert.Equal(LockMark.LockedTint, screen.WorldC.disabledColor);
            var offlineMark = icon.GetComponentInChildren<LockMark>()!;
            Assert.Equal(ownLock.Transform.LocalPosition.X, offlineMark.Transform.LocalPosition.X);
            Assert.Equal(ownLock.Transform.LocalPosition.Y, offlineMark.Transform.LocalPosition.Y);

            // The client connects again by itself a few seconds later.
            Assert.True(StepUntil(run, () => Net_ST.I.Get_State() == SOCKET_STATE.MSGREADY), "no reconnection");
            run.Host.Step(2);
            AssertUsable(screen.WorldB, true);
            AssertUsable(screen.WorldC, true);
            AssertUsable(screen.WorldD, true);
            AssertUsable(screen.Slow, true);
        }
        finally { ClientHarness.ResetSingletons(); }
    }

    [Fact]
    public void A_world_whose_count_is_loaded_while_offline_is_opened_when_its_lock_is_drawn()
    {
        ClientHarness.ResetSingletons();
        using var run = new GameRun();
        try
        {
            Platform.Reachability = NetworkReachability.NotReachable;
            var screen = Build();
            var menu = screen.WorldB.SceneObject.Parent!.GetComponent<MainManager>()!;
            menu.CallFirstServerData();
            run.Host.Step(3);
            AssertUsable(screen.WorldB, false);
            // The saved count arrives after the drop was handled: the now open world must not stay dimmed.
            menu.CallSendWorldADInfo(GlobalDefines.WORLDNAME.B, GameData.Instance.MAX_WORLD_B_AD);
            run.Host.Step(3);
            AssertUsable(screen.WorldB, true);
            AssertUsable(screen.WorldC, false);
        }
        finally
        {
            Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            ClientHarness.ResetSingletons();
        }
    }

    private static Screen Build()
    {
        var ui = GameUi.Root("UI Root", 0).SceneObject;
        GameUi.Panel(ui, 0);
        var target = new SceneObject("Menu").AddComponent<Target>();
        var menu = MainManager.Build(ui, target, nameof(Target.Pick));
        var popup = PopupGameOver.Build(ui).GetComponent<PopupGameOver>()!;
        popup.Init(GlobalDefines.WORLDNAME.A, 120);
        return new Screen(Button(menu._world_B_Button), Button(menu._world_C_Button), Button(menu._world_D_Button), popup._slowPlayButton!.GetComponent<UiButton>()!);
    }

    private static UiButton Button(Transform? t) => t!.SceneObject.GetComponent<UiButton>()!;

    private static void AssertUsable(UiButton b, bool usable)
    {
        Assert.Equal(usable, b.isEnabled);
        Assert.Equal(usable ? 1f : 0.2f, b.defaultColor.A, 3);
        var icon = b.GetComponent<ScriptOfflineGuard>()!.m_InstantIcon;
        Assert.NotNull(icon);
        Assert.Equal(!usable, icon!.ActiveSelf);
    }

    /// <summary>Steps frames, giving the socket's completions a moment, until the condition holds.</summary>
    private static bool StepUntil(GameRun run, Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Tressvane.Client.Tests.Net.ClientHarness.AwaitPendingConnect();
            Thread.Sleep(1);
            run.Host.Frame(0.02f);
        }
        return condition();
    }
}

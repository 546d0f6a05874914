using System.Runtime.CompilerServices;
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Scenes;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Net;

/// <summary>The replies the client keeps for later waits do not keep the screen that asked for them once it is gone.</summary>
public sealed class ReplyCacheTests
{
    [Fact]
    public void Leaving_the_menu_for_a_stage_lets_go_of_the_menu_through_the_replies_it_was_sent()
    {
        using var h = new SceneHarness(withServer: false);
        h.BootToMenu();
        Assert.True(h.StepUntil(() => BaseNetWorkCall.StageInfoLoaded));
        // The menu's own requests were answered (offline, from the stored values) and their replies kept.
        Assert.Contains(Net_ST.I.m_coroutineQueue, q => q.m_sender is Component);
        var menu = Watch(SceneHarness.MainMenu!);
        StartFirstStage(h);

        var net = Net_ST.I;
        Assert.DoesNotContain(net.m_coroutineQueue, q => q.m_sender is Component c && !c.IsAlive());
        Assert.False(net.m_last_sender is Component { } last && !last.IsAlive());
        Assert.False(net.m_alert_receiver is Component { } alert && !alert.IsAlive());
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(menu.IsAlive, "the menu's component is still held after the stage began");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Watch(object o) => new(o);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void StartFirstStage(SceneHarness h)
    {
        SceneHarness.MainMenu!.Show_StageSelect_A();
        h.Frame();
        SceneObject.FindComponent<StageButton>()!.GameStart();
        Assert.True(h.StepUntil(() => SceneHarness.ActiveScene == GameScene.Name));
        h.StepSeconds(0.5f);
    }
}

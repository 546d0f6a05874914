using System.Runtime.CompilerServices;
using Tressvane.Client.Net;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Net;

/// <summary>The replies the client keeps for later waits do not keep the screen that asked for them once it is gone.</summary>
public sealed class ReplyCacheTests
{
    /// <summary>A receiver of the menu's scene: it goes when the menu does.</summary>
    private sealed class Asker : Component, NetEventReceiver
    {
        public void Event(MSG_TYPE _msg_type, MSG_paser? _msg) { }
    }

    [Fact]
    public void A_scene_change_lets_go_of_the_old_scenes_receivers_that_replies_were_kept_for()
    {
        using var h = new SceneHarness(withServer: false);
        h.BootToMenu();
        var net = Net_ST.I;
        var asker = AnsweredInTheMenu(net);
        var left = new ScriptNet();
        net.Receive_Copy(MSG_TYPE.PUBLIC_VALUE, new Net_ST.QueueObj(left, MSG_TYPE.PUBLIC_VALUE, "x") { m_msg_receive = new MSG_paser("") });

        h.Boot(); // the menu's objects are destroyed
        h.Frame();

        Assert.DoesNotContain(net.m_coroutineQueue, q => q.m_sender is Asker);
        Assert.DoesNotContain(net.m_coroutineQueue, q => q.m_sender is Component c && !c.IsAlive());
        Assert.Null(net.m_alert_receiver);
        // A receiver that is no scene's keeps its reply.
        Assert.Contains(net.m_coroutineQueue, q => ReferenceEquals(q.m_sender, left));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(asker.IsAlive, "the menu's receiver is still held after the menu ended");
    }

    /// <summary>A receiver on a menu object, its reply delivered and kept, and it registered for alerts.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference AnsweredInTheMenu(Net_ST net)
    {
        var asker = new SceneObject("asker").AddComponent<Asker>();
        var kept = new Net_ST.QueueObj(asker, MSG_TYPE.PUBLIC_VALUE, "x") { m_msg_receive = new MSG_paser("") };
        net.Receive_Copy(MSG_TYPE.PUBLIC_VALUE, kept);
        net.Regist_AlertForm(asker);
        Assert.Contains(net.m_coroutineQueue, q => ReferenceEquals(q, kept));
        return new WeakReference(asker);
    }
}

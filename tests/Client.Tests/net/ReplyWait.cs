using Tressvane.Client.Net;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Net;

/// <summary>
/// Keeps game time from racing ahead of loopback I/O: harness frames pass in a moment of real time, so a waiting
/// task's 7-second time-out (counted in game time) could end before a reply that the server sent at once has
/// even arrived, above all for a request queued behind another. While a request is in flight and nothing has
/// been received, a frame first waits for the reply on real time, up to a budget per request; a request that is
/// never answered uses its budget once and then times out in game time as it would.
/// </summary>
public static class ReplyWait
{
    public const int BudgetMs = 2000;
    private static object? s_request;
    private static long s_spentMs;

    public static void AwaitReplyInFlight()
    {
        var socket = SceneObject.FindComponent<NetSocket>();
        if (socket == null || socket.STATE != SOCKET_STATE.MSGWAITING) return;
        var queue = Net_ST.I.m_msgQueue;
        object? head = queue.Count > 0 ? queue[0] : null;
        if (!ReferenceEquals(head, s_request)) { s_request = head; s_spentMs = 0; }
        long start = Environment.TickCount64;
        // The received list is filled by the socket's worker; a stale count only costs one more millisecond.
        while (socket.STATE == SOCKET_STATE.MSGWAITING && socket.m_MSG.Count == 0 && s_spentMs + (Environment.TickCount64 - start) < BudgetMs)
            Thread.Sleep(1);
        s_spentMs += Environment.TickCount64 - start;
    }
}

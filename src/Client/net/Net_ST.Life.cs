using System.Diagnostics;
using Tressvane.Engine;

namespace Tressvane.Client.Net;

// The life of a queued request. A read, or a save of the same values, may go out again when its link ends before
// its reply; a request that spends or grants goes out at most once: when its link ends or its reply time runs out
// after it went out, its outcome is unknown, it is not sent again, and after the next greeting (and the re-login)
// the client reads back what the server holds. Every request ends: tries are bounded, and so is the wait for a link.
public sealed partial class Net_ST
{
    /// <summary>How many times a read may go out (each try ends with its reply or with the reply time-out of the socket).</summary>
    public int MaxTries { get; set; } = 3;

    /// <summary>
    /// Real seconds a request may wait for a link (queued while the link is down, or unknown before its read-back
    /// could go out); then it is given up and reported to its sender.
    /// </summary>
    public double LinkWaitSeconds { get; set; } = 30;

    // Requests whose outcome is unknown, until their read-back has ended.
    private readonly List<QueueObj> _unknown = new();
    private long _lastStep = Stopwatch.GetTimestamp();

    private static readonly (MSG_TYPE, string)[] ReadInventory = { (MSG_TYPE.INVEN_NOW, "inven||now") };
    private static readonly (MSG_TYPE, string)[] ReadWallet = { (MSG_TYPE.INVEN_MONEY, "inven||money") };
    private static readonly (MSG_TYPE, string)[] ReadMail = { (MSG_TYPE.INVEN_NOW, "inven||now"), (MSG_TYPE.MAIL_LIST, "m_l||0|20") };
    private static readonly (MSG_TYPE, string)[] ReadMailList = { (MSG_TYPE.MAIL_LIST, "m_l||0|20") };

    /// <summary>Marks a request that spends or grants: it goes out at most once, and these reads tell its outcome when it is unknown.</summary>
    private static QueueObj AtMostOnce(QueueObj slot, params (MSG_TYPE, string)[] readBack)
    {
        slot.m_atMostOnce = true;
        slot.m_readBack = readBack;
        return slot;
    }

    private QueueObj SendOnce(NetEventReceiver? sender, MSG_TYPE type, string text, params (MSG_TYPE, string)[] readBack)
        => Enqueue(AtMostOnce(new QueueObj(sender, type, text), readBack));

    /// <summary>The per-frame step of the queue, run by the socket: links that ended, and waits for a link that ran out.</summary>
    public void Step()
    {
        long now = Stopwatch.GetTimestamp();
        double dt = Stopwatch.GetElapsedTime(_lastStep, now).TotalSeconds;
        _lastStep = now;
        if (m_msgQueue.Count > 0 && m_msgQueue[0] is { m_life: QueueObj.LIFE.SENT } head && m_netSocket.LinkEnded(head.m_link)) LinkLost(head);
        if (m_netSocket.ReadyLink != 0) return;
        bool expired = false;
        foreach (var q in m_msgQueue)
        {
            if (q.m_life != QueueObj.LIFE.QUEUED) continue;
            q.m_waited += dt;
            expired |= q.m_waited > LinkWaitSeconds;
        }
        foreach (var u in _unknown)
        {
            if (u.m_readSlots != null) continue;
            u.m_waited += dt;
            expired |= u.m_waited > LinkWaitSeconds;
        }
        if (!expired) return;
        // Ending a request tells its sender, which may queue others: the lists are walked as they were.
        foreach (var q in m_msgQueue.ToArray())
            if (q.m_life == QueueObj.LIFE.QUEUED && q.m_waited > LinkWaitSeconds) GiveUp(q, "no link within " + Seconds(LinkWaitSeconds));
        foreach (var u in _unknown.ToArray())
            if (u.m_readSlots == null && u.m_waited > LinkWaitSeconds) ReadBackEnded(u, false);
    }

    private static string Seconds(double s) => s.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";

    /// <summary>The link of the request on the wire ended before its reply came.</summary>
    private void LinkLost(QueueObj slot)
    {
        if (slot.m_atMostOnce) { Unknown(slot); return; }
        if (slot.m_tries >= MaxTries) { GiveUp(slot, "no reply after " + slot.m_tries.ToString(System.Globalization.CultureInfo.InvariantCulture) + " tries"); return; }
        // A read goes out again after the next greeting (and the re-login, which the greeting puts in front of it).
        slot.m_life = QueueObj.LIFE.QUEUED;
    }

    /// <summary>A request that spends or grants went out and no usable reply came: it is never sent again; its outcome is read back.</summary>
    private void Unknown(QueueObj slot)
    {
        m_msgQueue.Remove(slot);
        slot.m_life = QueueObj.LIFE.UNKNOWN;
        slot.m_waited = 0;
        _unknown.Add(slot);
        Log.Warning("request outcome unknown, not sent again; read back after the next login: " + slot.Command);
        // With the link still up (a reply that could not be read) the state is read back at once.
        if (m_netSocket.ReadyLink != 0) QueueReadBack(slot, m_msgQueue.Count > 0 && m_msgQueue[0].m_life == QueueObj.LIFE.SENT ? 1 : 0);
    }

    /// <summary>Queues the reads of an unknown outcome at a place in the queue; answers the place after them.</summary>
    private int QueueReadBack(QueueObj unknown, int at)
    {
        unknown.m_readSlots = new List<QueueObj>(unknown.m_readBack.Length);
        foreach (var (type, text) in unknown.m_readBack)
        {
            var read = new QueueObj(null, type, text) { m_readBackOf = unknown };
            unknown.m_readSlots.Add(read);
            m_msgQueue.Insert(Math.Min(at++, m_msgQueue.Count), read);
        }
        if (unknown.m_readSlots.Count == 0) ReadBackEnded(unknown, true);
        return at;
    }

    private void CheckReadBack(QueueObj unknown)
    {
        if (unknown.m_life != QueueObj.LIFE.UNKNOWN || unknown.m_readSlots == null) return;
        bool ok = true;
        foreach (var r in unknown.m_readSlots)
        {
            if (r.IsLive) return;
            // A login that the server refuses is an answer all the same (the account it names is gone).
            ok &= r.m_life == QueueObj.LIFE.ANSWERED && (r.IsError == QueueObj.ERR_TYPE.NONE || r.m_netType == MSG_TYPE.SERVER_MSG_NOT_FOUND_ID);
        }
        ReadBackEnded(unknown, ok);
    }

    /// <summary>The read-back of an unknown outcome ended: its sender hears <c>REQUEST_UNKNOWN</c> with "ok" (the caches hold the server's state) or "fail".</summary>
    private void ReadBackEnded(QueueObj unknown, bool ok)
    {
        _unknown.Remove(unknown);
        if (!ok) Log.Warning("the state after an unknown outcome could not be read back: " + unknown.Command);
        unknown.IsError = QueueObj.ERR_TYPE.ERR;
        unknown.m_msg_receive = new MSG_paser(ok ? "ok" : "fail");
        try { Receive_Copy(MSG_TYPE.REQUEST_UNKNOWN, unknown); }
        finally { End(unknown, QueueObj.LIFE.READ_BACK); }
    }

    /// <summary>Ends a request that was never answered: out of the queue, its sender hears <c>SOCKET_TIMEOUT</c>.</summary>
    private void GiveUp(QueueObj slot, string why)
    {
        m_msgQueue.Remove(slot);
        Log.Warning("request given up (" + why + "): " + slot.Command);
        slot.IsError = QueueObj.ERR_TYPE.ERR;
        slot.m_msg_receive = new MSG_paser("");
        try { Receive_Copy(MSG_TYPE.SOCKET_TIMEOUT, slot); }
        finally { End(slot, QueueObj.LIFE.GIVEN_UP); }
    }

    /// <summary>The end of a request's life: its end actions run, the requests that shared it end with it, its read-back moves on.</summary>
    private void End(QueueObj slot, QueueObj.LIFE life)
    {
        slot.m_life = life;
        slot.RunThen();
        if (slot.m_followers != null)
            foreach (var f in slot.m_followers)
            {
                if (f.m_msg_receive == null) { f.IsError = slot.IsError; f.m_msg_receive = new MSG_paser(slot.m_msg_receive?.Text ?? ""); f.m_netType = slot.m_netType; }
                End(f, life);
            }
        if (slot.m_readBackOf != null) CheckReadBack(slot.m_readBackOf);
    }
}

using System.Collections;
using System.Globalization;
using Tressvane.Client.Framework;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;

namespace Tressvane.Client.Net;

// The offline-first store: every write lands in the encoded local store at once and is marked pending;
// pending values go up with one "se" request whenever the client is connected and logged in.
public sealed partial class Net_ST
{
    private const string PendingKey = "PRIVATE_UP_LIST";
    private const string ValuePrefix = "PRIVATE_VALUE_";

    private bool LoggedIn => m_Q_LoginMsg.Length > 0;

    private static List<string> ReadPending()
    {
        var list = new List<string>(LOADTEXT(PendingKey, "").Split(','));
        list.Remove("");
        return list;
    }

    /// <summary>The pairs of one upload and its request text ("gem|15|gold|300").</summary>
    private static (List<KeyValuePair<string, string>> Pairs, string Text) BuildUpload(List<string> pending)
    {
        var pairs = new List<KeyValuePair<string, string>>(pending.Count);
        var fields = new List<string>(pending.Count * 2);
        foreach (var k in pending)
        {
            string v = LOADTEXT(ValuePrefix + k, "");
            pairs.Add(new(k, v));
            fields.Add(k);
            fields.Add(CPC(v));
        }
        return (pairs, string.Join("|", fields));
    }

    /// <summary>
    /// After a successful upload only the keys it carried are cleared, and only when their local value is still
    /// the one sent: a key saved again (or first) by an overlapping run stays pending.
    /// </summary>
    private static void ClearUploaded(List<KeyValuePair<string, string>> sent)
    {
        var list = ReadPending();
        list.RemoveAll(k => sent.Exists(p => p.Key == k && p.Value == LOADTEXT(ValuePrefix + k, "")));
        SAVETEXT(PendingKey, string.Join(",", list));
    }

    private void MirrorWallet(string key, string value)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return;
        switch (key)
        {
            case "gem": INVEN_GEM = n; break;
            case "gold": INVEN_GOLD = n; break;
            case "heart": INVEN_HEART = n; break;
            case "heart2": INVEN_HEART2 = n; break;
        }
    }

    /// <summary>Outcome of one awaited "se" or "ge".</summary>
    private sealed class StoreWait
    {
        public bool Success;
        public QueueObj? Entry;
    }

    /// <summary>Polls the reply cache for the request's answer: 42 checks, 0.1 s of unscaled time apart.</summary>
    private IEnumerator WaitStoreReply(ScriptNet sender, string word, StoreWait w, Func<QueueObj, string> errorLine)
    {
        float remaining = 4.0f;
        while (true)
        {
            foreach (var q in m_coroutineQueue)
            {
                if (!ReferenceEquals(q.m_sender, sender) || q.Command != word) continue;
                w.Entry = q;
                if (q.IsError != QueueObj.ERR_TYPE.NONE)
                {
                    Log.Error(errorLine(q));
                    remaining = 0;
                }
                else if (q.IsDone)
                {
                    m_coroutineQueue.Remove(q);
                    w.Success = true;
                    yield break;
                }
                break;
            }
            remaining -= 0.1f;
            yield return new WaitForUnscaledSeconds(0.1f);
            if (!(remaining > 0)) yield break;
        }
    }

    private IEnumerator Upload(List<string> pending, Func<QueueObj, string> errorLine)
    {
        var (pairs, text) = BuildUpload(pending);
        var sender = new ScriptNet();
        Call_PrivateValSet(sender, text);
        var w = new StoreWait();
        yield return WaitStoreReply(sender, "se", w, errorLine);
        if (w.Success) ClearUploaded(pairs);
    }

    public IEnumerator OFF_Save(Dictionary<string, string>? _data, Action? completeAction)
    {
        var pending = ReadPending();
        if (_data != null)
            foreach (var (k, v) in _data)
            {
                SAVETEXT(ValuePrefix + k, v);
                MirrorWallet(k, v);
                if (k.Length > 0 && !pending.Contains(k)) pending.Add(k);
            }
        SAVETEXT(PendingKey, string.Join(",", pending));
        if (IsConnect() && pending.Count > 0 && LoggedIn)
            yield return Upload(pending, q => "네트워크 에러 OFF_Save :" + q.m_netType);
        completeAction?.Invoke();
    }

    public IEnumerator OFF_Load(Dictionary<string, string>? _data, Action? completeAction)
    {
        if (IsConnect() && LoggedIn)
        {
            var pending = ReadPending();
            if (pending.Count > 0) yield return Upload(pending, q => "네트워크 에러 OFF_Load 1 :" + q.m_netType);
            if (_data != null && _data.Count > 0)
            {
                var keys = new List<string>(_data.Keys);
                var sender = new ScriptNet();
                Call_PrivateValGet(sender, string.Join("|", keys));
                var w = new StoreWait();
                yield return WaitStoreReply(sender, "ge", w, q => "네트워크 에러 OFF_Load 2 :" + q.IsError);
                if (w.Success)
                {
                    var r = w.Entry!.m_msg_receive!;
                    // A value still waiting for its upload is newer than what the server holds: it stays.
                    var stillPending = ReadPending();
                    foreach (var k in keys)
                    {
                        string v = r.NextToken();
                        if (stillPending.Contains(k)) v = LOADTEXT(ValuePrefix + k, v);
                        _data[k] = v;
                        SAVETEXT(ValuePrefix + k, v);
                    }
                    completeAction?.Invoke();
                    yield break;
                }
            }
            else
            {
                completeAction?.Invoke();
                yield break;
            }
        }
        if (_data != null)
            foreach (var k in new List<string>(_data.Keys))
            {
                string v = LOADTEXT(ValuePrefix + k, _data[k]);
                _data[k] = v;
                if (k == "nick") STD.I.m_myNick = v;
                else MirrorWallet(k, v);
            }
        completeAction?.Invoke();
    }
}

using System.Collections;
using System.Globalization;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;

namespace Tressvane.Client.Ads;

/// <summary>
/// The cross-promotion list that the server hands out by version: asked for when the stored version differs,
/// kept under OFFERWALL_VER and OFFERWALL_LIST, and read from the store when offline.
/// </summary>
public static class OfferwallList
{
    public const string VerKey = "OFFERWALL_VER", ListKey = "OFFERWALL_LIST";

    /// <summary>The store type the list is asked for: "apple" on iPhone, "google" on Android, empty elsewhere.</summary>
    public static string StoreType => Platform.Kind switch { RuntimePlatform.IPhone => "apple", RuntimePlatform.Android => "google", _ => "" };

    /// <summary>One title: its store id and its picture address, and the game's name (the row's first field).</summary>
    public readonly record struct Title(string StoreId, string PictureUrl, string Name = "");

    /// <summary>
    /// Brings the stored list up to date; <paramref name="done"/> gets true when rows may be built from the store
    /// (false after a failed list request, which shows the standard error handling).
    /// </summary>
    public static IEnumerator Update(Component owner, string errorTag, Action<bool> done)
    {
        var net = Net_ST.I;
        if (!net.IsConnect())
        {
            if (Framework.BuildSettings.Build == Framework.BuildType.Test) STM.ShowToast("[오프라인] 기존의 리스트 불러오기");
            done(true);
            yield break;
        }
        // Each request waits for its own reply: a late version reply can never be taken for the list.
        var slot = net.OfferWall_ver(new ScriptNet());
        yield return owner.StartTask(net.Receive_Coroutine(slot));
        string version = "";
        if (slot.IsError == Net_ST.QueueObj.ERR_TYPE.NONE && slot.m_msg_receive != null) { slot.m_msg_receive.NextToken(); version = slot.m_msg_receive.NextToken(); }
        if (version == Net_ST.LOADTEXT(VerKey, "")) { done(true); yield break; }
        string request = "offerwall||list|" + StoreType;
        slot = net.OfferWall_list(new ScriptNet(), StoreType);
        yield return owner.StartTask(net.Receive_Coroutine(slot));
        if (slot.IsError != Net_ST.QueueObj.ERR_TYPE.NONE || slot.m_msg_receive == null)
        {
            Log.Error("네트워크 에러 " + errorTag + ": " + slot.m_netType + "[" + request + "]");
            STM.Default_Event(owner, owner.Transform, slot.m_netType, slot.m_msg_receive);
            done(false);
            yield break;
        }
        var r = slot.m_msg_receive;
        r.NextToken();
        Net_ST.SAVETEXT(VerKey, version);
        Net_ST.SAVETEXT(ListKey, r.seek_old >= 0 && r.seek_old <= r.Text.Length ? r.Text[r.seek_old..] : "");
        done(true);
    }

    /// <summary>The stored list's titles in list order; a count that does not parse gives none.</summary>
    public static List<Title> Stored()
    {
        var list = new List<Title>();
        var r = new MSG_paser(Net_ST.LOADTEXT(ListKey, ""));
        if (!int.TryParse(r.NextToken(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int count)) return list;
        count = r.RowsHeld(count, 5);
        for (int i = 0; i < count; i++)
        {
            string name = r.NextToken();
            string id = r.NextToken();
            r.NextToken();
            string url = r.NextToken();
            r.NextToken();
            list.Add(new Title(id, url, name));
        }
        return list;
    }

    /// <summary>The picture address with a suffix before its last "." ("game.png" with "_i" is "game_i.png").</summary>
    public static string Variant(string url, string suffix)
    {
        int dot = url.LastIndexOf('.');
        int slash = url.LastIndexOf('/');
        return dot > slash && dot >= 0 ? url[..dot] + suffix + url[dot..] : url + suffix;
    }
}

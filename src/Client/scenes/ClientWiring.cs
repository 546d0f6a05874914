using System.Collections;
using Tressvane.Client.Framework;
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;

namespace Tressvane.Client.Scenes;

/// <summary>
/// Points the run's hooks at the client's services once the client is up: progress through the connection's
/// offline-first store, dialogs, translation and the back key through the toolbox, and the game scene registered.
/// </summary>
public static class ClientWiring
{
    public static void Apply()
    {
        BaseNetWorkCall.Store = new NetProgressStore();
        GameHooks.PopupOk = (sender, parent, title, text, method, tag) => STM.PopupOk(sender, parent, title, text, NullIfEmpty(method), tag);
        GameHooks.PopupYesNo = (sender, parent, title, text, method, okTag, cancelTag) => STM.PopupYesNo(sender, parent, title, text, method, okTag, method, cancelTag);
        GameHooks.IsDebugBuild = BuildSettings.Build == BuildType.Test;
        GameText.Trans = STM.Trans;
        GameText.IsPressBack = c => STM.Is_PRESS_BACK(c);
        GameScenes.Transition = (parent, scene) => STM.PopupEyecatch(parent, true, scene);
        GameScene.Register();
    }

    private static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;
}

/// <summary>The run's progress store on top of the connection's offline-first store (local copies first, uploads when logged in).</summary>
public sealed class NetProgressStore : IProgressStore
{
    public IEnumerator OFF_Load(ProgressMap map, Action<ProgressMap> completion) => Run(map, completion, load: true);
    public IEnumerator OFF_Save(ProgressMap map, Action<ProgressMap> completion) => Run(map, completion, load: false);

    private static IEnumerator Run(ProgressMap map, Action<ProgressMap> completion, bool load)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in map.Entries) data[e.Key] = e.Value;
        var net = Net_ST.I;
        yield return load ? net.OFF_Load(data, null) : net.OFF_Save(data, null);
        foreach (var e in map.Entries.ToArray())
            if (data.TryGetValue(e.Key, out var v)) map[e.Key] = v;
        completion(map);
    }
}

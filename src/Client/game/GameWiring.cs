using System.Collections;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;

namespace Tressvane.Client.Game;

/// <summary>Points the run's services at the client's: the offline-first store, saved options, translations and dialogs.</summary>
public static class GameWiring
{
    private static bool s_done;
    // Puts back what the wiring replaced: the process then holds a bare run's services again.
    private static Action? s_unwire;

    public static void UseClientServices()
    {
        if (s_done) return;
        s_done = true;
        s_unwire = Remember();
        BaseNetWorkCall.Store = new NetProgressStore();
        GameOptions.Bgm = () => STD.I.OPTION_BGM;
        GameOptions.Fx = () => STD.I.OPTION_FX;
        GameText.Trans = STM.Trans;
        GameText.Localize = label => label.SceneObject.AddComponent<Framework.LocalizationLabelExtension>();
        GameText.IsPressBack = c => STM.Is_PRESS_BACK(c);
        GameHooks.PopupOk = (s, p, title, text, method, tag) => STM.PopupOk(s, p, title, text, method, tag);
        GameHooks.PopupYesNo = (s, p, title, text, method, ok, cancel) => STM.PopupYesNo(s, p, title, text, method, ok, string.IsNullOrEmpty(cancel) ? null : method, string.IsNullOrEmpty(cancel) ? null : cancel);
        PopupRankGameOver._popupRank = (parent, title, type) => Tressvane.Client.Popups.ScriptPopupRanking.Open(parent, title, type);
        Ads.AdsWiring.Connect();
        GameScenes.Transition = (p, scene) => { if (STM.PopupEyecatch(p, true, scene) == null) Tressvane.Engine.Scenes.Load(scene); };
    }

    /// <summary>Everything <see cref="UseClientServices"/> replaces, as it stands now, and how to put it back.</summary>
    private static Action Remember()
    {
        var store = BaseNetWorkCall.Store;
        var (bgm, fx) = (GameOptions.Bgm, GameOptions.Fx);
        var (trans, localize, back) = (GameText.Trans, GameText.Localize, GameText.IsPressBack);
        var (ok, yesNo) = (GameHooks.PopupOk, GameHooks.PopupYesNo);
        var (video, interstitial) = (GameHooks.RewardedVideo, GameHooks.Interstitial);
        var rankView = PopupRankGameOver._popupRank;
        var transition = GameScenes.Transition;
        return () =>
        {
            BaseNetWorkCall.Store = store;
            (GameOptions.Bgm, GameOptions.Fx) = (bgm, fx);
            (GameText.Trans, GameText.Localize, GameText.IsPressBack) = (trans, localize, back);
            (GameHooks.PopupOk, GameHooks.PopupYesNo) = (ok, yesNo);
            (GameHooks.RewardedVideo, GameHooks.Interstitial) = (video, interstitial);
            PopupRankGameOver._popupRank = rankView;
            GameScenes.Transition = transition;
        };
    }

    /// <summary>
    /// Undoes the wiring (a test process starts many clients and bare runs): the services are those from before it, and
    /// the next client wires afresh.
    /// </summary>
    internal static void ResetForTests()
    {
        s_unwire?.Invoke();
        s_unwire = null;
        s_done = false;
    }
}

/// <summary>The offline-first store of the connection: device values at once, the server's when it answers.</summary>
public sealed class NetProgressStore : IProgressStore
{
    public IEnumerator OFF_Load(ProgressMap map, Action<ProgressMap> completion) => Run(map, completion, load: true);
    public IEnumerator OFF_Save(ProgressMap map, Action<ProgressMap> completion) => Run(map, completion, load: false);

    private static IEnumerator Run(ProgressMap map, Action<ProgressMap> completion, bool load)
    {
        var data = new Dictionary<string, string>(map.Count);
        foreach (var e in map) data[e.Key] = e.Value;
        void Done()
        {
            foreach (var e in map.Entries.ToArray())
                if (data.TryGetValue(e.Key, out var v)) map[e.Key] = v;
            completion(map);
        }
        return load ? Net_ST.I.OFF_Load(data, Done) : Net_ST.I.OFF_Save(data, Done);
    }
}

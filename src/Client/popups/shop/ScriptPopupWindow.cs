using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;

namespace Tressvane.Client.Popups;

/// <summary>The four states every menu popup moves through; popups with more steps keep an enum of their own.</summary>
public enum POPUP_STATE { CREATED = 0, READY_TOUCH = 1, CLOSE_ANI = 2, CLOSED = 3 }

/// <summary>
/// The life the menu's popups share (shop, inventory, gacha, mail, ranking, options ...): the shade fades in and
/// touches are taken once it has (<c>READY_TOUCH</c>); <see cref="Close"/> works only then and plays the closing
/// tweens; the shade's fade-out removes the popup; the back key closes. An opener bound with
/// <see cref="Init_Callback"/> is called by method name with its tag once the closing animation has ended.
/// </summary>
public abstract class ScriptPopupWindow<TState> : ScriptPopupBase<TState> where TState : struct, Enum
{
    private Component? _callbackSender;
    private string _callbackMethod = "";
    private string _callbackTag = "";

    private protected ScriptPopupWindow(TState created, TState ready, TState closing, TState closed)
        : base(created, ready, closing, closed) { }

    /// <summary>The log line written when the popup starts closing.</summary>
    protected virtual string CloseLogText => GetType().Name + " 닫기";

    /// <summary>Binds the opener: its method is called with the tag when the popup has closed.</summary>
    public void Init_Callback(Component? _sender, string? _method, string? _tag)
    {
        _callbackSender = _sender;
        _callbackMethod = _method ?? "";
        _callbackTag = _tag ?? "";
    }

    protected override void OnBackKey() => Close();

    /// <summary>Whether the server answers now: the link is up (a connect still under way is no link yet).</summary>
    public static bool Linked => Platform.Reachability != NetworkReachability.NotReachable
        && Net_ST.I.Get_State() is SOCKET_STATE.MSGREADY or SOCKET_STATE.MSGWAITING;

    /// <summary>
    /// Shows a popup's offline note while its list has not come and there is no link to bring it: an empty list
    /// alone would not tell the player why.
    /// </summary>
    protected static void ShowOffline(SceneObject? note, bool listCame)
    {
        bool shown = !listCame && !Linked;
        if (note != null && note.ActiveSelf != shown) note.SetActive(shown);
    }

    /// <summary>Closes the popup when it takes touches; ignored while it opens, closes or waits for a reply.</summary>
    public virtual void Close()
    {
        if (!IsReady) return;
        EventDelegate? answer = PopupTweens.CanCall(_callbackSender, _callbackMethod)
            ? new EventDelegate(() => { if (Component.IsAlive(_callbackSender)) _callbackSender!.SceneObject.SendMessage(_callbackMethod, _callbackTag); })
            : null;
        PlayClosing(answer, CloseLogText);
    }
}

/// <summary>A popup with only the four shared states.</summary>
public abstract class ScriptPopupWindow : ScriptPopupWindow<POPUP_STATE>
{
    private protected ScriptPopupWindow() : base(POPUP_STATE.CREATED, POPUP_STATE.READY_TOUCH, POPUP_STATE.CLOSE_ANI, POPUP_STATE.CLOSED) { }
}

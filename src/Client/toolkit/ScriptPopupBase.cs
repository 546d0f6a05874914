using Tressvane.Engine;

namespace Tressvane.Client.Toolkit;

/// <summary>
/// The life the callback dialogs share: the shadow fades in (created) until touches are taken (ready); closing plays
/// the closing tweens, and the shadow's fade-out calls <see cref="Closed"/>, which removes the dialog. Each dialog keeps
/// its own state enum and names to this base the four states it moves through.
/// </summary>
public abstract class ScriptPopupBase<TState> : Component where TState : struct, Enum
{
    private readonly TState _created, _ready, _closing, _closed;

    public TState m_UI_SATATE;
    public SceneObject? m_sprite_shadow;

    private protected ScriptPopupBase(TState created, TState ready, TState closing, TState closed)
    {
        _created = created; _ready = ready; _closing = closing; _closed = closed;
    }

    protected bool IsReady => Is(_ready);
    private bool Is(TState state) => EqualityComparer<TState>.Default.Equals(m_UI_SATATE, state);

    /// <summary>What the back key does once touches are taken.</summary>
    protected abstract void OnBackKey();

    protected override void Start() => m_UI_SATATE = _created;

    protected override void Update()
    {
        if (Is(_created))
        {
            if (PopupTweens.FadeInOver(m_sprite_shadow)) m_UI_SATATE = _ready;
        }
        else if (IsReady && STM.Is_PRESS_BACK(this)) OnBackKey();
    }

    /// <summary>Plays the closing animation; an answer given is run once, when it has ended.</summary>
    protected void PlayClosing(EventDelegate? answerWhenClosed, string logText)
    {
        m_UI_SATATE = _closing;
        PopupTweens.PlayClose(SceneObject);
        if (answerWhenClosed != null)
            PopupTweens.CloseTween(m_sprite_shadow)?.onFinished.Add(new EventDelegate(answerWhenClosed.Execute) { OneShot = true });
        Log.Info(logText);
    }

    /// <summary>Called by the shadow's closing tween: the dialog goes once the shadow has faded out.</summary>
    public void Closed()
    {
        if (!PopupTweens.ShadowFaded(m_sprite_shadow)) return;
        m_UI_SATATE = _closed;
        Destroy(SceneObject);
    }
}

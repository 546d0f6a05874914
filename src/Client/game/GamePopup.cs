using System.Numerics;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Game;

/// <summary>
/// What the game's popups share: a dimmed background that fades in (CREATED) until touches are taken (READY_TOUCH),
/// and fades out (CLOSE_ANI) before the popup hands over its answer in <see cref="Closed"/> and destroys itself.
/// </summary>
public abstract class GamePopup : BaseNetWorkCall
{
    public enum UI_STATE { CREATED = 0, READY_TOUCH = 1, CLOSE_ANI = 2, CLOSED = 3 }

    public UI_STATE m_UI_SATATE = UI_STATE.CREATED;
    public UiSprite? m_sprite_shadow;
    public UiPanel? _panel;
    public float _fadeSeconds = 0.2f;
    public const float ShadowAlpha = 0.6f;
    private float _fade;

    protected static GameData GD => GameData.Instance;

    /// <summary>Makes the popup's object under a parent, with its panel and its shadow.</summary>
    protected static T Create<T>(SceneObject? parent, string name, int depth = 50) where T : GamePopup, new()
    {
        var o = GameUi.Node(parent, name, Vector2.Zero);
        var panel = GameUi.Panel(o, depth);
        panel.alpha = 0;
        var popup = o.AddComponent<T>();
        popup._panel = panel;
        popup.m_sprite_shadow = GameUi.Shade(o, ShadowAlpha);
        return popup;
    }

    /// <summary>The shadow's alpha as the fades move it (the closing ends below 0.1).</summary>
    public float ShadowFade => _panel?.alpha ?? 0;

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        switch (m_UI_SATATE)
        {
            case UI_STATE.CREATED:
                _fade = Math.Min(1, _fade + dt / _fadeSeconds);
                if (_panel != null) _panel.alpha = _fade;
                if (_fade >= 1) m_UI_SATATE = UI_STATE.READY_TOUCH;
                break;
            case UI_STATE.CLOSE_ANI:
                _fade = Math.Max(0, _fade - dt / _fadeSeconds);
                if (_panel != null) _panel.alpha = _fade;
                if (_fade <= 0) Closed();
                break;
        }
        if (m_UI_SATATE == UI_STATE.READY_TOUCH && GameText.IsPressBack(this)) OnBack();
        EachFrame();
    }

    protected virtual void EachFrame() { }
    protected abstract void OnBack();

    /// <summary>Starts the closing fade.</summary>
    public void Close()
    {
        if (m_UI_SATATE == UI_STATE.CLOSED) return;
        m_UI_SATATE = UI_STATE.CLOSE_ANI;
    }

    /// <summary>Called when the closing fade has ended; acts once the shadow is nearly gone.</summary>
    public void Closed()
    {
        if (ShadowFade >= 0.1f || m_UI_SATATE == UI_STATE.CLOSED) return;
        m_UI_SATATE = UI_STATE.CLOSED;
        HandOver();
        SceneObject.Destroy(SceneObject);
    }

    protected abstract void HandOver();

    /// <summary>The new-character mark shows while some character waits as a gift.</summary>
    protected static bool AnyGift()
    {
        foreach (var s in GD._characterInfo) if (s == 1) return true;
        return false;
    }

    protected static void SetActive(SceneObject? o, bool on) => o?.SetActive(on);
}

/// <summary>The one-button and yes/no dialogs of the game scene (the toolbox's dialogs replace them when wired).</summary>
public sealed class SimplePopups : GamePopup
{
    private Component? _sender;
    private string _method = "", _okTag = "", _cancelTag = "";
    private string? _answer;

    public static SceneObject Ok(Component sender, Transform? parent, string title, string text, string method, string tag) =>
        Build(sender, parent, title, text, method, tag, null);

    public static SceneObject YesNo(Component sender, Transform? parent, string title, string text, string method, string okTag, string cancelTag) =>
        Build(sender, parent, title, text, method, okTag, cancelTag);

    private static SceneObject Build(Component sender, Transform? parent, string title, string text, string method, string okTag, string? cancelTag)
    {
        var p = Create<SimplePopups>(parent?.SceneObject, "PopupOk", 80);
        p._sender = sender; p._method = method; p._okTag = okTag; p._cancelTag = cancelTag ?? "";
        var o = p.SceneObject;
        var frame = GameUi.Node(o, "Frame", Vector2.Zero);
        GameUi.Sprite(frame, "Bg", "panel", 560, 420, Vector2.Zero, GameUi.Cream, 1);
        GameUi.Sprite(frame, "Header", "header", 420, 80, new Vector2(0, 200), Color.White, 2);
        GameUi.Title(frame, title, 34, new Vector2(0, 204), 3);
        var body = GameUi.Label(frame, "Label_Text", text, 30, new Vector2(0, 40), GameUi.Ink, 3, width: 480);
        body.maxLineCount = 0;
        body.height = 160;
        if (cancelTag == null) GameUi.Button(frame, "Btn_Ok", "button_green", "확인", 240, 90, new Vector2(0, -140), p, nameof(PressOk));
        else
        {
            GameUi.Button(frame, "Btn_Ok", "button_green", "확인", 200, 90, new Vector2(-115, -140), p, nameof(PressOk));
            GameUi.Button(frame, "Btn_Cancel", "button_gray", "취소", 200, 90, new Vector2(115, -140), p, nameof(PressCancel));
        }
        return o;
    }

    /// <summary>A dialog answers once: later clicks, and clicks during its fades, do nothing.</summary>
    public void PressOk() => Answer(_okTag);
    public void PressCancel() => Answer(_cancelTag);

    private void Answer(string tag)
    {
        if (_answer != null || m_UI_SATATE != UI_STATE.READY_TOUCH) return;
        _answer = tag;
        Close();
    }

    protected override void OnBack() => Answer(_cancelTag);

    protected override void HandOver()
    {
        if (!string.IsNullOrEmpty(_answer) && _sender != null && _sender.IsAlive() && _method.Length > 0)
            _sender.SceneObject.SendMessage(_method, _answer);
    }
}

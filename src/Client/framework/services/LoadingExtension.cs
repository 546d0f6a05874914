using System.Collections;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Framework;

/// <summary>Covers the offerwall's show with the loading popup.</summary>
public static class LoadingExtension
{
    public static IEnumerator ProcessShowPlacement(TapjoyManager tapjoyManager, Transform? parent)
    {
        var loading = STM.PopupLoading(parent);
        try { yield return tapjoyManager.StartTask(tapjoyManager.ProcessShowPlacement()); }
        finally { SceneObject.Destroy(loading); }
    }
}

/// <summary>
/// Translates its label whenever other code puts a new text into it (checked every frame). The check runs after the
/// frame's steps and tasks, so a text that a screen puts in during the frame is drawn translated in that same frame.
/// </summary>
public sealed class LocalizationLabelExtension : Component
{
    public string? m_beforText;
    public UiLabel? m_target;
    public int m_langX;

    protected override void Start()
    {
        m_langX = STM.Lang_X;
        m_target = GetComponent<UiLabel>();
        if (m_target == null) { Enabled = false; return; }
        Translate();
    }

    protected override void LateUpdate() => Translate();

    private void Translate()
    {
        if (m_target == null || m_target.text == m_beforText) return;
        m_target.text = STM.Trans(m_target.text);
        m_beforText = m_target.text;
    }
}

/// <summary>Hold-to-repeat for a kit button: down once, pressed every frame while held, up once.</summary>
public sealed class ButtonHelper : UiBehaviour
{
    public bool Pressed;
    public UiButton? Button;
    public List<EventDelegate> onPressed = new();
    public List<EventDelegate> onDown = new();
    public List<EventDelegate> onUp = new();

    public override bool TakesTouches => false;
    private bool ButtonEnabled => Button != null && Button.isEnabled;

    protected override void Awake() { Button ??= GetComponent<UiButton>(); }

    protected override void OnPress(bool pressed) { if (pressed) OnPointerDown(); else OnPointerUp(); }
    protected override void OnHover(bool over) { if (over) OnPointerEnter(); else OnPointerExit(); }

    public void OnPointerDown()
    {
        if (ButtonEnabled) EventDelegate.Execute(onDown);
        Pressed = true;
    }

    public void OnPointerUp()
    {
        if (ButtonEnabled) EventDelegate.Execute(onUp);
        Pressed = false;
    }

    /// <summary>A finger sliding onto the button; a mouse merely hovering it is not a press.</summary>
    public void OnPointerEnter() { if (Input.GetMouseButton(0) || Input.TouchCount > 0) Pressed = true; }
    public void OnPointerExit() => Pressed = false;

    protected override void Update()
    {
        if (Pressed && ButtonEnabled) EventDelegate.Execute(onPressed);
    }
}

/// <summary>Keeps the remote-console server object alive across scene loads.</summary>
public sealed class ConsoleServerObject : Component
{
    protected override void Awake() => SceneObject.Keep();
}

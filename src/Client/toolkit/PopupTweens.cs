using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Toolkit;

/// <summary>
/// The tween conventions the dialog templates follow: the shadow's fade-in is its tween of group 0; the
/// closing animation is every tween of group 1 under the dialog's root, and the shadow's group-1 tween
/// calls the dialog's Closed when it ends.
/// </summary>
public static class PopupTweens
{
    public const int OpenGroup = 0, CloseGroup = 1;
    /// <summary>Below this alpha the shadow has faded out and the dialog may go.</summary>
    public const float ClosedAlpha = 0.1f;

    /// <summary>True once the shadow's fade-in has finished (or when there is none to wait for).</summary>
    public static bool FadeInOver(SceneObject? shadow)
    {
        if (shadow == null || !shadow.IsAlive()) return true;
        foreach (var t in shadow.GetComponents<UiTweener>())
            if (t.tweenGroup == OpenGroup && t.IsActiveAndEnabled) return false;
        return true;
    }

    public static void PlayClose(SceneObject root) => UiTweener.PlayGroup(root, true, CloseGroup);

    /// <summary>The tween whose end finishes the closing (the shadow's group-1 tween), or none.</summary>
    public static UiTweener? CloseTween(SceneObject? shadow)
    {
        if (shadow == null) return null;
        foreach (var t in shadow.GetComponents<UiTweener>())
            if (t.tweenGroup == CloseGroup) return t;
        return null;
    }

    public static bool ShadowFaded(SceneObject? shadow)
    {
        var w = shadow?.GetComponent<UiWidget>();
        return w == null || w.alpha < ClosedAlpha;
    }

    public static void SetText(SceneObject? o, string text)
    {
        var label = o?.GetComponent<UiLabel>();
        if (label != null) label.text = text ?? "";
    }

    /// <summary>
    /// Sets a one-line label's text at its size and shrinks the size until the line fits a width (a title longer
    /// than its header would otherwise run out at both ends).
    /// </summary>
    public static void SetTextFitting(SceneObject? o, string text, float maxWidth, int size, int minSize = 14)
    {
        var label = o?.GetComponent<UiLabel>();
        if (label == null) return;
        label.text = text ?? "";
        label.fontSize = size;
        float width = label.printedSize.X;
        if (width <= maxWidth || width <= 0) return;
        label.fontSize = Math.Max(minSize, (int)(size * maxWidth / width));
        while (label.fontSize > minSize && label.printedSize.X > maxWidth) label.fontSize--;
    }

    public static List<EventDelegate>? ClickList(SceneObject? o)
    {
        if (o == null) return null;
        return o.GetComponent<UiButton>()?.onClick ?? o.GetComponent<UiEventTrigger>()?.onClick;
    }

    /// <summary>A delegate on the opener's method whose one text parameter is read from a field of the dialog when it fires.</summary>
    public static EventDelegate Named(Component sender, string method, Component dialog, string field)
        => new(sender, method, DelegateParameter.FieldOf(dialog, field));

    public static bool CanCall(Component? sender, string? method) => !string.IsNullOrEmpty(method) && Component.IsAlive(sender);
}

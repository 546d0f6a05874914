using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Popups;

/// <summary>
/// Keeps a popup's clipped list panel just above the popup's own panel. Panels draw by depth across the whole
/// screen, and the popup's depth is only known once its opener has placed it.
/// </summary>
public sealed class ScriptInnerPanel : Component
{
    public int offset = 1;

    protected override void Update()
    {
        var own = GetComponent<UiPanel>();
        var outer = SceneObject.Parent?.GetComponentInParent<UiPanel>();
        if (own != null && outer != null && own.depth != outer.depth + offset) own.depth = outer.depth + offset;
    }
}

using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Popups;

/// <summary>
/// Keeps a popup's inner panels (its clipped lists) above the popup's own panel. Panels draw by depth across the
/// whole screen, and the opener lifts only the popup's root panel; the inner ones follow it here, keeping the
/// steps the template gives them.
/// </summary>
public sealed class PopupInnerPanels : Component
{
    private readonly List<(UiPanel panel, int step)> _inner = new();
    private int _appliedFor = int.MinValue;

    protected override void Awake()
    {
        var root = GetComponent<UiPanel>();
        foreach (var p in SceneObject.GetComponentsInChildren<UiPanel>(true))
            if (!ReferenceEquals(p, root)) _inner.Add((p, p.depth - (root?.depth ?? 0)));
    }

    protected override void Start() => Apply();
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        int depth = GetComponent<UiPanel>()?.depth ?? 0;
        if (depth == _appliedFor) return;
        _appliedFor = depth;
        foreach (var (panel, step) in _inner) panel.depth = depth + step;
    }
}

using Tressvane.Engine;

namespace Tressvane.Client.Popups;

/// <summary>A tab's list: shown while its tab toggle is on, hidden otherwise.</summary>
public sealed class ShopTabList : Component
{
    public bool shownFirst;

    protected override void Awake() => SceneObject.SetActive(shownFirst);

    public void Show(bool on) => SceneObject.SetActive(on);
}

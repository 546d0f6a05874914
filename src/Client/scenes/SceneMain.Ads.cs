using Tressvane.Client.Ads;
using Tressvane.Engine;

namespace Tressvane.Client.Scenes;

public sealed partial class SceneMain
{
    /// <summary>
    /// The menu's ads at its start: the banner's first show of the run, and the carousel of other games, made
    /// switched off under the popup layer's neighbour so that the ready state switches it on.
    /// </summary>
    private void StartAds()
    {
        AdsManager.Current?.BannerAd?.StartFirstShow();
        if (_widgetMoreGameAd == null && m_Panel_Middle != null)
            _widgetMoreGameAd = WidgetMoreGameAd.Build(m_Panel_Middle, -282, 236, 40).SceneObject;
    }
}

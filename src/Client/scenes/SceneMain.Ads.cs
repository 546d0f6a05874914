using Tressvane.Client.Ads;
using Tressvane.Engine;

namespace Tressvane.Client.Scenes;

public sealed partial class SceneMain
{
    private SceneObject? _eventBanners;

    /// <summary>
    /// The menu's ads at its start: the banner's first show of the run, the carousel of other games, made
    /// switched off so that the ready state switches it on, the list of small event banners, and room for the
    /// banner so that it never covers the menu's dock.
    /// </summary>
    private void StartAds()
    {
        AdsManager.Current?.BannerAd?.StartFirstShow();
        if (_widgetMoreGameAd == null && m_Panel_Middle != null)
            // Between the left column of buttons and the free box, clear of the box's refill countdown.
            _widgetMoreGameAd = WidgetMoreGameAd.Build(m_Panel_Middle, -300, -126, 40, 0.6f).SceneObject;
        if (_eventBanners == null && m_Panel_Middle != null)
            _eventBanners = WidgetBanner.Build(m_Panel_Middle, 300, -140, 140, 176, 40, 0.6f).SceneObject;
        if (GetComponent<BannerRoom>() == null)
        {
            var room = AddComponent<BannerRoom>();
            foreach (var panel in new[] { m_Panel_Middle, m_Panel_Down, m_Panel_StageSelect, m_Panel_StageSelectBottom })
                if (panel != null) room.Content.Add(panel);
        }
    }
}

namespace Tressvane.Client.Scenes;

public sealed partial class SceneMain
{
    /// <summary>The templates of the shop, inventory, coupon, gacha, event banner and rating popups the menu opens.</summary>
    public void LoadShopPopups()
    {
        m_PopupShop = ScenePopups.Load("PopupShopLite");
        m_PopupInven = ScenePopups.Load("PopupInven");
        m_PopupCoupon = ScenePopups.Load("PopupCoupon");
        m_PopupGacha = ScenePopups.Load("PopupGacha");
        m_PopupBigBanner = ScenePopups.Load("PopupBannerBig");
        m_PopupFiveStar = ScenePopups.Load("PopupFiveStar");
        Popups.OfferwallCredit.Ensure();
    }
}

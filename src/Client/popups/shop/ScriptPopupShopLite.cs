using System.Numerics;
using Tressvane.Client.Framework;
using Tressvane.Client.Game;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Popups;

/// <summary>
/// The lobby shop: packages and items for sale in one table, the store's gem product, the removal of ads and
/// the restore of purchases, a rewarded video for 15 gems and the offerwall. Its gem label follows the wallet.
/// </summary>
public sealed class ScriptPopupShopLite : ShopPopupCore
{
    public const string GemProduct = "InAppProductConsumableTest";
    public const string RemoveAdsProduct = "InAppProductNonConsumableTest";
    public const string VideoPlace = "동영상 광고 - 상점";
    public const int VideoGems = 15;

    public SceneObject? m_shop_0_item_panel, m_shop_0_item_table;
    public Template? m_RowBase_item, m_RowBase_event;
    public SceneObject? m_Restore_button;
    public UiLabel? m_Label_Gem;
    public Vector3 m_Fly_item_target;

    protected override string CloseLogText => "상점라이트 닫기 요청";
    protected override IEnumerable<(SceneObject?, SceneObject?)> Tables => [(m_shop_0_item_table, m_shop_0_item_panel)];
    protected override (Template?, SceneObject?) ItemPlace(int itemRow) => (m_RowBase_item, m_shop_0_item_table);
    protected override (Template?, SceneObject?) PackagePlace => (m_RowBase_event, m_shop_0_item_table);
    protected override bool HonoursIsBuy => true;
    protected override bool InvenErrorMakesReady => true;
    protected override Vector3 FlyTarget => m_Fly_item_target;

    protected override void Awake()
    {
        OfferwallCredit.Ensure();
        OfferwallCredit.DialogHost = this;
        RequestPackages();
        LoadInven();
    }

    protected override void Update()
    {
        base.Update();
        if (m_Label_Gem != null) m_Label_Gem.text = ShopCommon.N(Net.INVEN_GEM);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(OfferwallCredit.DialogHost, this)) OfferwallCredit.DialogHost = null;
        base.OnDestroy();
    }

    /// <summary>The menu's gem counter: bought items fly to where it stands now.</summary>
    public void Link_Label(SceneObject? target)
    {
        if (target != null) m_Fly_item_target = target.Transform.Position;
    }

    // ---- store ----

    public void ShopDetail_Cash_Buy_Gem_0()
        => G.Store.BuyItem(GemProduct, Transform, r => STM.PopupOk(this, Transform, "별 구매", r.IsSuccess ? "성공" : "실패", null, null));

    public void ShopDetail_Cash_Remove_AD()
    {
        if (!G.Store.CheckPurchased(RemoveAdsProduct)) G.Store.BuyItem(RemoveAdsProduct, Transform, null);
        else STM.PopupOk(this, Transform, "광고 제거", "이미 구입함", null, null);
    }

    public void Cash_RESTORE()
        => G.Store.Restore(
            r => { if (IsAlive()) STM.PopupOk(this, Transform, "결제 복구", r.IsSuccess ? "성공" : "실패", null, null); },
            p => { if (IsAlive()) STM.PopupOk(this, Transform, p.InAppProductKey + " 결제 복구", p.IsSuccess ? "성공" : "실패", null, null); });

    public void Show_Restore() => Cash_RESTORE();

    // ---- rewards ----

    private static readonly Tressvane.Client.Net.ScriptNet s_rewardSender = new();

    /// <summary>
    /// A rewarded video for 15 gems. A watched video's gems are asked for whether or not the shop is still open (the
    /// back key may close it behind the video's loading popup); the reward text shows only once the server has
    /// granted them.
    /// </summary>
    public void Show_VideoAd()
    {
        var loading = STM.PopupLoading(Transform);
        Log.Info("OnRewardVideoAdButtonClicked");
        GameHooks.RewardedVideo(VideoPlace, rewarded =>
        {
            Destroy(loading);
            if (!rewarded)
            {
                if (IsAlive()) STM.PopupOk(this, Transform, "광고 보상", "리워드 동영상 광고\r\n시청 실패", null, null);
                return;
            }
            var grant = Net.Call_PrivateValAdd(s_rewardSender, "gem", VideoGems);
            Net.Call_InvenMoney(s_rewardSender);
            grant.Then(g =>
            {
                if (!IsAlive()) return;
                if (GemCredit.Granted(g)) STM.PopupOk(this, Transform, "광고 보상", "리워드 동영상 광고\r\n보상: ★15", null, null);
                else GemCredit.Notice(this, g);
            });
        });
    }

    /// <summary>The loading popup under a parent for two seconds of real time, then gone.</summary>
    public System.Collections.IEnumerator ProcessShowLoading(Transform? parent)
    {
        var loading = STM.PopupLoading(parent);
        yield return new WaitForUnscaledSeconds(2f);
        if (loading != null) Destroy(loading);
    }

    public void Show_Tapjoy()
    {
        Log.Info("탭조이 오퍼월 호출");
        StartTask(LoadingExtension.ProcessShowPlacement(G.TapjoyManager, Transform));
    }
}

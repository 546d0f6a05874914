using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Client.Popups;

/// <summary>
/// The three-tab shop: items of type "normal", items of every other type, and packages (asked for when their
/// tab first opens). It talks to the server only once its opening fade has ended.
/// </summary>
public sealed class ScriptPopupShop : ShopPopupCore
{
    public const string NormalType = "normal";

    public SceneObject? m_shop_0_item_panel, m_shop_0_item_table;
    public Template? m_shop_0_row_item;
    public SceneObject? m_shop_1_item_panel, m_shop_1_item_table;
    public Template? m_shop_1_row_item;
    public SceneObject? m_shop_2_item_panel, m_shop_2_item_table;
    public Template? m_shop_2_row_item;
    public SceneObject? m_Target_object;

    protected override string CloseLogText => "상점 닫기 요청";
    protected override bool HonoursIsBuy => false;
    protected override bool OtherRepliesMakeReady => true;
    protected override Vector3 FlyTarget => m_Target_object?.Transform.Position ?? Vector3.Zero;

    protected override IEnumerable<(SceneObject?, SceneObject?)> Tables =>
        [(m_shop_0_item_table, m_shop_0_item_panel), (m_shop_1_item_table, m_shop_1_item_panel), (m_shop_2_item_table, m_shop_2_item_panel)];

    protected override (Template?, SceneObject?) ItemPlace(int itemRow)
        => ShopCommon.ItemText(Client.Toolkit.TABLE_ITEM_X.TYPE, itemRow) == NormalType
            ? (m_shop_0_row_item, m_shop_0_item_table)
            : (m_shop_1_row_item, m_shop_1_item_table);

    protected override (Template?, SceneObject?) PackagePlace => (m_shop_2_row_item, m_shop_2_item_table);

    public void Link_fly_target(SceneObject? target) => m_Target_object = target;

    protected override void Update()
    {
        bool wasCreated = m_UI_SATATE == POPUP_STATE.CREATED;
        base.Update();
        if (wasCreated && IsReady) LoadInven();
    }
}

using Tressvane.Client.Toolkit;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Popups;

/// <summary>The draw's result: a box that loops until the player opens it, then the result text.</summary>
public sealed class ScriptPopupGachaDetail : ScriptPopupWindow<ScriptPopupGachaDetail.UI_STATE>
{
    public enum UI_STATE { CREATED = 0, OPEN_ANI = 1, SHOW_LOOP_ANI = 2, SHOW_END_ANI = 3, SHOW_RESULT = 4, READY_TOUCH = 5, CLOSE_ANI = 6, CLOSED = 7 }

    public VESK_SPRITE_ANI? m_sprite;
    public SceneObject? m_resultPopup, m_titleLabel, m_textLabel;
    /// <summary>The prizes' icons over the result text: one child sprite per place, shown for each prize the text names.</summary>
    public SceneObject? m_prizeIcons;
    /// <summary>The width the title may take in the result's header, and its size when it fits.</summary>
    public float m_titleWidth = 460;
    public int m_titleSize = 36;
    public float m_iconSpacing = 140;

    public ScriptPopupGachaDetail() : base(UI_STATE.CREATED, UI_STATE.READY_TOUCH, UI_STATE.CLOSE_ANI, UI_STATE.CLOSED) { }

    protected override string CloseLogText => "뽑기상세 닫기 요청";

    protected override void Awake()
    {
        m_sprite?.SceneObject.SetActive(true);
        m_resultPopup?.SetActive(false);
    }

    public void Init(string title, string text)
    {
        PopupTweens.SetTextFitting(m_titleLabel, title, m_titleWidth, m_titleSize);
        PopupTweens.SetText(m_textLabel, text);
        ShowPrizes(text);
    }

    /// <summary>The icon of each prize the result names, side by side and centred; the places left over are hidden.</summary>
    private void ShowPrizes(string text)
    {
        if (m_prizeIcons == null) return;
        var places = m_prizeIcons.Transform.Children.Select(c => c.SceneObject).ToList();
        var rows = ShopCommon.PrizeRows(text, places.Count);
        for (int i = 0; i < places.Count; i++)
        {
            bool shown = i < rows.Count;
            places[i].SetActive(shown);
            if (!shown) continue;
            ShopCommon.SetIcon(places[i], rows[i]);
            places[i].Transform.LocalPosition = new System.Numerics.Vector3((i - (rows.Count - 1) / 2f) * m_iconSpacing, 0, 0);
        }
    }

    public void Button_Open()
    {
        if (m_UI_SATATE != UI_STATE.SHOW_LOOP_ANI || m_sprite == null || m_sprite.GetAnimationName() != G_GACHA.GACHA__ANI_LOOP_NAME) return;
        m_UI_SATATE = UI_STATE.SHOW_END_ANI;
        m_sprite.m_isLoop = false;
        m_sprite.SetAnimation(G_GACHA.GACHA__ANI_END);
    }

    protected override void Update()
    {
        switch (m_UI_SATATE)
        {
            case UI_STATE.CREATED:
                if (PopupTweens.FadeInOver(m_sprite_shadow)) m_UI_SATATE = UI_STATE.SHOW_LOOP_ANI;
                return;
            case UI_STATE.SHOW_END_ANI:
                if (m_sprite == null || m_sprite.m_isPause)
                {
                    m_sprite?.SceneObject.SetActive(false);
                    m_resultPopup?.SetActive(true);
                    m_UI_SATATE = UI_STATE.SHOW_RESULT;
                }
                return;
            case UI_STATE.SHOW_RESULT:
                if (!PopupTweens.FadeInOver(m_sprite_shadow)) return;
                m_UI_SATATE = UI_STATE.READY_TOUCH;
                base.Update();
                return;
            default:
                base.Update();
                return;
        }
    }
}

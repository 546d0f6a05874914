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

    public ScriptPopupGachaDetail() : base(UI_STATE.CREATED, UI_STATE.READY_TOUCH, UI_STATE.CLOSE_ANI, UI_STATE.CLOSED) { }

    protected override string CloseLogText => "뽑기상세 닫기 요청";

    protected override void Awake()
    {
        m_sprite?.SceneObject.SetActive(true);
        m_resultPopup?.SetActive(false);
    }

    public void Init(string title, string text)
    {
        PopupTweens.SetText(m_titleLabel, title);
        PopupTweens.SetText(m_textLabel, text);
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

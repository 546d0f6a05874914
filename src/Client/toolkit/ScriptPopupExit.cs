/*
 * Fills a popup with its texts and ties the opener's methods to its controls, with a view type
 * that hides OK, Cancel and the body text. Each answer's tag sits in a field that the delegate is
 * given by name, so the field must keep the tag until the click. A banner hold taken in
 * init_yes_no is released in OnDestroy.
 */
using Tressvane.Engine;

namespace Tressvane.Client.Toolkit;

/// <summary>
/// The exit question and the recommended-games popup: the set-up that the toolbox calls when it opens one.
/// The popup's own screen (the games list) belongs to the option and account popups.
/// </summary>
public sealed class ScriptPopupExit : Component
{
    public enum POPUP_TYPE { EXIT = 0, OTHERS = 1 }

    public SceneObject? m_titleLabel, m_textLabel;
    public SceneObject? m_BtnOk, m_BtnCancel, m_BtnClose, m_sprite_shadow;
    public string m_Ok_return = "";
    public string m_Cancel_return = "";
    public POPUP_TYPE m_view_type;

    public void init_yes_no(Component? _sender, string? _Ok_method, string? _Ok_return, string? _Cancel_method, string? _Cancel_return, string _title, string _text, POPUP_TYPE _view_type)
    {
        m_view_type = _view_type;
        if (_view_type == POPUP_TYPE.OTHERS)
        {
            ToolkitAds.HoldBanner(true);
            m_BtnOk?.SetActive(false);
            m_BtnCancel?.SetActive(false);
            m_textLabel?.SetActive(false);
        }
        // The cancel answer is bound only inside this check, so without a callable OK method
        // neither answer is wired.
        if (PopupTweens.CanCall(_sender, _Ok_method))
        {
            m_Ok_return = _Ok_return ?? "";
            PopupTweens.ClickList(m_BtnOk)?.Add(PopupTweens.Named(_sender!, _Ok_method!, this, nameof(m_Ok_return)));
            if (!string.IsNullOrEmpty(_Cancel_method))
            {
                m_Cancel_return = _Cancel_return ?? "";
                var cancel = PopupTweens.Named(_sender!, _Cancel_method, this, nameof(m_Cancel_return));
                foreach (var c in new[] { m_BtnCancel, m_BtnClose, m_sprite_shadow }) PopupTweens.ClickList(c)?.Add(cancel);
            }
        }
        PopupTweens.SetText(m_titleLabel, _title);
        PopupTweens.SetText(m_textLabel, _text);
    }

    protected override void OnDestroy()
    {
        // Only OTHERS took a hold, so m_view_type must not change after set-up or hold and release
        // no longer pair up.
        if (m_view_type == POPUP_TYPE.OTHERS) ToolkitAds.HoldBanner(false);
    }
}

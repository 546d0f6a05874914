/*
 * Loads popup templates by name into the menu controller's fields without opening them; Make_Popup
 * can later turn such a template into a popup under m_PopupParent.
 */
namespace Tressvane.Client.Scenes;

public sealed partial class SceneMain
{
    /// <summary>The menu's mail, ranking, option, account and game-service popups.</summary>
    internal void UseMailPopups()
    {
        m_PopupMail = ScenePopups.Load("PopupMail");
        m_PopupRanking = ScenePopups.Load("PopupRanking");
        m_PopupOption = ScenePopups.Load("PopupOption");
        m_PopupLeaveAccount = ScenePopups.Load("PopupLeaveAccount");
        m_PopupSocial = ScenePopups.Load("PopupSocial");
    }
}

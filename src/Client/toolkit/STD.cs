using Tressvane.Client.Net;

namespace Tressvane.Client.Toolkit;

/// <summary>The player's display state and saved options (first part: what the connection writes).</summary>
public sealed partial class STD
{
    private static STD? instance;
    public static STD I => instance ??= new STD();
    internal static void ResetForTests() => instance = null;

    /// <summary>The player's nickname, from login replies and offline loads.</summary>
    public string m_myNick = "";
    /// <summary>The count of new mails from the login reply; "0" hides the mail badge.</summary>
    public string m_myNewMail = "0";

    /// <summary>The terms-agreed flag, read from the encoded store at each query.</summary>
    public bool MAINMENU_POLICY
    {
        get => Net_ST.LOADTEXT("MAINMENU_POLICY", "false") == "true";
        set => Net_ST.SAVETEXT("MAINMENU_POLICY", value ? "true" : "false");
    }
}

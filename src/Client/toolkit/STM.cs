using Tressvane.Engine;

namespace Tressvane.Client.Toolkit;

/// <summary>The client toolbox (first part: the toast the connection shows in debug builds).</summary>
public static partial class STM
{
    public static void ShowToast(string messgae, string title = "")
    {
        Log.Info("SHOW TOAST : " + messgae + " - " + title);
        Platform.ShowToast(messgae);
    }
}

using Tressvane.Engine;

namespace Tressvane.Sdk;

/// <summary>What the player sees of a service on the desktop; the window faces in Faces/ replace the native-dialog ones.</summary>
public interface ISdkFaces
{
    /// <summary>A sign-in dialog for a service; <paramref name="answered"/> gets true for "sign in".</summary>
    void AskSignIn(string service, string account, Action<bool> answered);
    /// <summary>A purchase confirmation; <paramref name="answered"/> gets true for "buy".</summary>
    void AskPurchase(string store, string product, string price, Action<bool> answered);
    /// <summary>A delivered local notification.</summary>
    void ShowNotification(string title, string body);
    /// <summary>The share sheet with the text to share.</summary>
    void ShowShare(string text);
    /// <summary>The offerwall content: the player may complete offers (<paramref name="earned"/>) and closes it.</summary>
    void ShowOfferwall(string placement, int offerReward, Action<int> earned, Action closed);
    /// <summary>A service's own screen (achievements, leaderboards) with a text summary.</summary>
    void ShowServiceScreen(string title, string text);
}

/// <summary>Faces made of the host's native dialogs and toasts: they work in every host, headless included.</summary>
public sealed class NativeDialogFaces : ISdkFaces
{
    public void AskSignIn(string service, string account, Action<bool> answered)
        => Platform.ShowNativeDialog(service, "Sign in as " + account + "?", new[] { "Sign in", "Cancel" }, i => answered(i == 0));
    public void AskPurchase(string store, string product, string price, Action<bool> answered)
        => Platform.ShowNativeDialog(store, $"Buy {product} for {price}?", new[] { "Buy", "Cancel" }, i => answered(i == 0));
    public void ShowNotification(string title, string body) => Platform.ShowToast(title.Length == 0 ? body : title + ": " + body);
    public void ShowShare(string text) => Platform.ShowNativeDialog("Share", text, new[] { "Close" }, null);
    public void ShowOfferwall(string placement, int offerReward, Action<int> earned, Action closed)
        => Platform.ShowNativeDialog(placement, $"Complete an offer for {offerReward}?", new[] { "Complete offer", "Close" }, i =>
        {
            if (i == 0) earned(offerReward);
            closed();
        });
    public void ShowServiceScreen(string title, string text) => Platform.ShowNativeDialog(title, text, new[] { "Close" }, null);
}

/// <summary>The faces in use; each answer reaches the caller once even if a face reports twice.</summary>
public static class SdkFaces
{
    public static ISdkFaces Current { get; set; } = new NativeDialogFaces();

    public static void AskSignIn(string service, string account, Action<bool> answered) => Current.AskSignIn(service, account, Once(answered));
    public static void AskPurchase(string store, string product, string price, Action<bool> answered) => Current.AskPurchase(store, product, price, Once(answered));
    public static void ShowNotification(string title, string body) => Current.ShowNotification(title, body);
    public static void ShowShare(string text) => Current.ShowShare(text);
    public static void ShowOfferwall(string placement, int offerReward, Action<int> earned, Action closed)
    {
        bool closedOnce = false;
        Current.ShowOfferwall(placement, offerReward, earned, () => { if (!closedOnce) { closedOnce = true; closed(); } });
    }
    public static void ShowServiceScreen(string title, string text) => Current.ShowServiceScreen(title, text);

    private static Action<bool> Once(Action<bool> answered)
    {
        bool done = false;
        return ok => { if (done) return; done = true; answered(ok); };
    }
}

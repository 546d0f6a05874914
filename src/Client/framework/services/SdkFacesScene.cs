using System.Collections;
using Tressvane.Engine;
using Tressvane.Sdk;
using Tressvane.Sdk.Billing;
using Tressvane.Sdk.Social;

namespace Tressvane.Client.Framework;

/// <summary>
/// A desktop check of the stand-ins' faces through the real services: "SignIn" signs in to the social service,
/// "Purchase" buys the test gem pack, each asking the player through its face.
/// </summary>
public sealed class SdkFacesScene : Component
{
    public string Face = "SignIn";
    public string ProductKey = "InAppProductConsumableTest";

    protected override void Start()
    {
        G.Init();
        StartTask(Face == "Purchase" ? Purchase() : SignIn());
    }

    private IEnumerator SignIn()
    {
        SocialSdk.LoginScript.Outcome = SdkOutcome.Ask;
        var result = new AuthResult();
        yield return StartTask(G.Platform.ProcessAuth(ServiceType.Facebook, result));
        Log.Info("sign-in " + (result.IsSuccess ? "succeeded as " + G.Platform.GetId(ServiceType.Facebook) : "did not succeed"));
    }

    private IEnumerator Purchase()
    {
        BillingSdk.PurchaseScript.Outcome = SdkOutcome.Ask;
        while (!G.Store.IsLoaded()) yield return null;
        G.Store.BuyItem(ProductKey, Transform, r => Log.Info("purchase: " + r.Message));
    }
}

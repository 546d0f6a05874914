using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Engine;

namespace Tressvane.Client.Popups;

/// <summary>Asks for a store rating: never again, later, or rate now (the store page). The answer is stored at once.</summary>
public sealed class ScriptPopupFiveStar : ScriptPopupWindow, NetEventReceiver
{
    public const string Key = "FIVE_STAR_VIEW";

    protected override string CloseLogText => "별점평가 닫기 요청";

    public void Button_NEVER()
    {
        Net_ST.SAVETEXT(Key, "end");
        Close();
    }

    public void Button_LATER()
    {
        Net_ST.SAVETEXT(Key, "0");
        Close();
    }

    public void Button_RATING()
    {
        var b = G.BuildSettings;
        Platform.OpenUrl(Platform.Kind == RuntimePlatform.IPhone ? b.PatchUrl_APPLE : b.PatchUrl_GOOGLE);
        Net_ST.SAVETEXT(Key, "end");
        Close();
    }

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg) { }
}

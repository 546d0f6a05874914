using System.Globalization;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Samples;

/// <summary>
/// The sample game screen of the guide: it shows how a screen keeps player values through the offline-first
/// store. It loads the nickname and the gem count, shows the gems, adds 10 gems or 50 free-box points, and saves
/// a typed death stage before it returns to the guide's main scene.
/// </summary>
public sealed class SceneGame : Component, NetEventReceiver
{
    public const string GuideMainScene = "MainScene_guide";

    public SceneObject? m_PopupParent;
    public UiLabel? m_Label_Gem;
    /// <summary>Shows the free-box points (a plain read-out of the saved points).</summary>
    public UiLabel? m_Label_Point;
    public int INVEN_GEM = -1;

    private int _shownPoint = int.MinValue;
    private bool _leaving;

    protected override void Start()
    {
        var data = new Dictionary<string, string> { ["nick"] = "", ["gem"] = "0" };
        StartTask(Net_ST.I.OFF_Load(data, () =>
        {
            STD.I.m_myNick = data["nick"];
            Net_ST.I.INVEN_GEM = int.TryParse(data["gem"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int gem) ? gem : 0;
        }));
        SampleAds.StartFirstShow?.Invoke();
    }

    protected override void Update()
    {
        if (Net_ST.I.INVEN_GEM != INVEN_GEM)
        {
            INVEN_GEM = Net_ST.I.INVEN_GEM;
            if (m_Label_Gem != null) m_Label_Gem.text = INVEN_GEM.ToString(CultureInfo.InvariantCulture);
        }
        int point = STD.I.PLAYING_POINT;
        if (point != _shownPoint)
        {
            _shownPoint = point;
            if (m_Label_Point != null) m_Label_Point.text = point.ToString(CultureInfo.InvariantCulture);
        }
        if (STM.Is_PRESS_BACK(this)) ReturnToGuide();
    }

    public void AddGem_10()
    {
        var data = new Dictionary<string, string> { ["gem"] = (INVEN_GEM + 10).ToString(CultureInfo.InvariantCulture) };
        StartTask(Net_ST.I.OFF_Save(data, () => LogSaved(data)));
    }

    public void AddPoint_50() => STD.I.PLAYING_POINT += 50;

    /// <summary>Saves the typed death stage (the argument holds the input field) and returns to the guide's main scene.</summary>
    public void Send_Death_Stage(SceneObject? text)
    {
        if (_leaving) return;
        string stage;
        try
        {
            var input = text?.GetComponent<UiInput>() ?? text?.GetComponentInChildren<UiInput>();
            stage = input?.value ?? "";
        }
        catch (Exception e)
        {
            Log.Exception(e, "Send_Death_Stage");
            ReturnToGuide();
            return;
        }
        if (stage.Length == 0)
        {
            ReturnToGuide();
            return;
        }
        // One save per visit: the screen ends with it, so a second tap while it is under way sends nothing more.
        _leaving = true;
        var data = new Dictionary<string, string> { ["death_stage"] = stage };
        StartTask(Net_ST.I.OFF_Save(data, () =>
        {
            LogSaved(data);
            Tressvane.Engine.Scenes.Load(GuideMainScene);
        }));
    }

    private void ReturnToGuide()
    {
        _leaving = true;
        Tressvane.Engine.Scenes.Load(GuideMainScene);
    }

    private static void LogSaved(Dictionary<string, string> data)
    {
        var sb = new System.Text.StringBuilder("[SET]");
        foreach (var (k, v) in data) sb.Append("  [").Append(k).Append(':').Append(v).Append(']');
        Log.Warning(sb.ToString());
    }

    public void CallBack(string tag) { }
    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg) { }

    protected override void OnDestroy() => VESK_STM.I.Resource_Clear();
}

/// <summary>
/// What the sample screens ask of the ad manager: the banner's first show and the house interstitial's play. The ad manager points it at its
/// banner when it starts; until then the samples show no banner.
/// </summary>
public static class SampleAds
{
    public static Action? StartFirstShow { get; set; }

    /// <summary>
    /// The house interstitial network's play task with a place label and its answer (shown or not); none when the
    /// build has no such network, which the test scene reports as a failed play.
    /// </summary>
    public static Func<string, Action<bool>, System.Collections.IEnumerator?>? OguryPlay { get; set; }
}

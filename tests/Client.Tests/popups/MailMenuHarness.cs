using Tressvane.Client.Popups;
using Tressvane.Client.Scenes;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Engine;
using Tressvane.TestServer;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.Popups;

/// <summary>The real menu against the scripted session, with helpers to reach the mail, ranking and option popups.</summary>
public sealed class MailMenuHarness : IDisposable
{
    public SceneHarness H { get; }
    public DesktopSession Session => H.Session!;
    public TestGameServer Server => H.Server!;
    public SceneMain Menu => SceneHarness.MainMenu!;

    /// <param name="withServer">false: the menu runs offline (nothing listens on its port).</param>
    public MailMenuHarness(Action<DesktopSession>? seed = null, string language = "ko", string? dataFolder = null, bool withServer = true)
    {
        H = new SceneHarness(withServer: withServer, language: language, dataFolder: dataFolder);
        seed?.Invoke(Session);
    }

    public void BootToMenu() => H.BootToMenu();

    /// <summary>Steps until a popup of that kind is open and takes touches.</summary>
    public T WaitReady<T>(Func<T, bool>? also = null) where T : Component => WaitReady(H, also);

    /// <summary>Steps a harness until a popup of that kind is open and takes touches.</summary>
    public static T WaitReady<T>(SceneHarness h, Func<T, bool>? also = null) where T : Component
    {
        T? found = null;
        Assert.True(h.StepUntil(() => (found = Find<T>()) != null && IsReady(found) && (also == null || also(found))), typeof(T).Name + " not ready: " + (found == null ? "none open" : found.GetType().GetField("m_UI_SATATE")?.GetValue(found)) + "; log: " + string.Join(" / ", h.Logs.TakeLast(8).Select(l => l.Message)));
        return found!;
    }

    public static T? Find<T>() where T : Component
    {
        var list = new List<T>();
        foreach (var r in World.Current.Roots.ToArray()) r.CollectInChildren(list, false);
        return list.LastOrDefault();
    }

    private static bool IsReady(Component c)
    {
        var field = c.GetType().GetField("m_UI_SATATE");
        return field?.GetValue(c)?.ToString() == "READY_TOUCH";
    }

    public bool Gone<T>() where T : Component => H.StepUntil(() => Find<T>() == null);

    public static void Click(SceneObject? button) => (button?.GetComponent<UiButton>() ?? throw new InvalidOperationException("no button")).SimulateClick();

    public static string Text(SceneObject? o, string path = "") => (path.Length == 0 ? o : o?.Find(path))?.GetComponent<UiLabel>()?.text ?? "";

    /// <summary>The social stand-in keeps its sign-in for the process: a test that linked an account signs it out again.</summary>
    public void Dispose()
    {
        H.Dispose();
        Tressvane.Sdk.Social.SocialSdk.Reset();
    }
}

using System.Collections;
using System.Text.Json.Nodes;
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Tests.Net;
using Tressvane.Engine;
using Tressvane.Sdk;
using Tressvane.Sdk.Billing;
using Tressvane.TestServer;

namespace Tressvane.Client.Tests.Sdk;

/// <summary>
/// A started client (G.Init done) over scripted stand-ins, optionally with a test server that answers "pay".
/// <paramref name="beforeInit"/> runs before the start-up, so scripts of the start-up's own calls apply.
/// </summary>
public sealed class ServicesHarness : IDisposable
{
    public readonly ClientHarness H;
    public readonly PayLedger Ledger = new(StandInFixture.ReceiptKey);
    private Runner _runner;
    public readonly SceneObject Screen;

    public ServicesHarness(bool withServer = false, Action<JsonObject>? editBuild = null, Action? beforeInit = null)
    {
        SdkRuntime.Reset();
        BillingSdk.ReceiptKey = StandInFixture.ReceiptKey;
        SdkFaces.Current = new NativeDialogFaces();
        H = new ClientHarness(withServer, editBuild);
        // Popups come from the package's templates and kit atlas.
        foreach (var dir in new[] { "templates", "KitAtlas" })
            Directory.CreateSymbolicLink(Path.Combine(Assets.Root, dir), Path.Combine(Assets.DefaultRoot(), dir));
        if (H.Server != null)
        {
            new DesktopSession().Install(H.Server);
            Ledger.Goods["gem_pack_1"] = 100;
            Ledger.Install(H.Server);
        }
        beforeInit?.Invoke();
        G.Init();
        _runner = H.MakeRunner();
        Screen = new SceneObject("Screen");
    }

    public HeadlessHost Host => H.Host;
    public PlatformManager Platform => G.Platform;

    /// <summary>Starts a task on a runner object (a new one after a restart).</summary>
    public TaskHandle Run(IEnumerator routine)
    {
        if (!_runner.IsAlive()) _runner = H.MakeRunner();
        return _runner.StartTask(routine);
    }

    /// <summary>Steps until the condition holds (socket I/O gets its moments); fails the test when it never does.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 3000) => Assert.True(H.StepUntil(condition, maxFrames), what);

    /// <summary>Connects, joins and logs in as a guest of the test server.</summary>
    public void LogIn()
    {
        H.Connect();
        foreach (var flow in new Func<Action<Net_Result>, IEnumerator>[] { H.Net.QUICK_JOIN, H.Net.QUICK_LOGIN })
        {
            Net_Result? r = null;
            Run(flow(x => r = x));
            Until(() => r != null, "account flow");
            Assert.True(r!.IsSuccess);
        }
    }

    public int LoadingPopups => Screen.Children.Count(o => o.Name.StartsWith("PopupLoading", StringComparison.Ordinal) && o.IsAlive());

    public void Dispose()
    {
        H.Dispose();
        SdkRuntime.Reset();
        GameService.HideBanner = null;
    }
}

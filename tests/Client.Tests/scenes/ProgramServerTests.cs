using System.Globalization;
using System.Text.Json.Nodes;
using Tressvane.Client.Tests.Net;
using Tressvane.TestServer;
using Tressvane.Tests.Shared;

namespace Tressvane.Client.Tests.SceneFlow;

/// <summary>
/// The game program talks to the server it is given and to no other. A game server may run on the machine on the
/// package's default address; a test cannot see the links such a server receives, so the program is copied with a
/// package whose default address is a listener of the test's own, and that listener stands for it.
/// </summary>
public sealed class ProgramServerTests : IDisposable
{
    private readonly string _copy = Path.Combine(Path.GetTempPath(), "tressvane-program-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The built program's own files copied (the host finds its package beside the assembly it starts), its package's
    /// folders linked, and the settings copied with the default port replaced.
    /// </summary>
    private string CopyProgramWithDefaultPort(int port)
    {
        var built = Path.GetDirectoryName(GameProgram.DllPath)!;
        Directory.CreateDirectory(_copy);
        foreach (var f in Directory.GetFiles(built)) File.Copy(f, Path.Combine(_copy, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(built).Where(d => Path.GetFileName(d) != "assets"))
            Directory.CreateSymbolicLink(Path.Combine(_copy, Path.GetFileName(d)), d);
        var assets = Path.Combine(_copy, "assets");
        Directory.CreateDirectory(assets);
        foreach (var d in Directory.GetDirectories(Path.Combine(built, "assets")).Where(d => Path.GetFileName(d) != "ClientSettings"))
            Directory.CreateSymbolicLink(Path.Combine(assets, Path.GetFileName(d)), d);
        var settings = Path.Combine(assets, "ClientSettings");
        Directory.CreateDirectory(settings);
        foreach (var f in Directory.GetFiles(Path.Combine(built, "assets", "ClientSettings"))) File.Copy(f, Path.Combine(settings, Path.GetFileName(f)));
        var build = JsonNode.Parse(File.ReadAllText(Path.Combine(settings, "BuildSettings.json")))!.AsObject();
        build["ServerPort"] = port;
        File.WriteAllText(Path.Combine(settings, "BuildSettings.json"), build.ToJsonString());
        return Path.Combine(_copy, Path.GetFileName(GameProgram.DllPath));
    }

    public void Dispose()
    {
        if (!Directory.Exists(_copy)) return;
        // The links go first, so that nothing behind them is touched.
        foreach (var d in Directory.GetDirectories(_copy, "*", SearchOption.AllDirectories).Where(d => new DirectoryInfo(d).LinkTarget != null))
            Directory.Delete(d);
        Directory.Delete(_copy, recursive: true);
    }

    /// <summary>Runs the copy through the boot's first requests (the version is asked in its first frames), on a data folder of its own.</summary>
    private static void Run(string dll, params string[] more)
    {
        var data = Path.Combine(Path.GetTempPath(), "tressvane-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            var args = new List<string> { dll, "--data", data, "--frames", "150" };
            args.AddRange(more);
            var (code, output) = ProgramRunner.Run(args);
            Assert.True(code == 0, $"exit {code}:\n{output}");
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }

    [DisplayFact]
    public void Given_a_server_the_program_talks_to_it_and_never_to_the_default_address_of_its_package()
    {
        using var atTheDefault = new TestGameServer(0, ClientHarness.ServerChunk);
        using var own = new TestGameServer(0, ClientHarness.ServerChunk);
        var dll = CopyProgramWithDefaultPort(atTheDefault.Port);

        // Given no address, the program talks to its package's default: the stand-in is where it looks.
        Run(dll);
        Assert.True(atTheDefault.WaitFor(() => atTheDefault.ConnectionCount > 0), "the program did not talk to its package's default address");
        int before = atTheDefault.ConnectionCount;

        Run(dll, "--server", "127.0.0.1:" + own.Port.ToString(CultureInfo.InvariantCulture));
        Assert.True(own.WaitFor(() => own.ConnectionCount > 0), "the program did not talk to the server it was given");
        Assert.Equal(before, atTheDefault.ConnectionCount);
        Assert.Contains(own.Requests, r => r.CheckOk);
    }
}

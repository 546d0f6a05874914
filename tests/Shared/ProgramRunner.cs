using System.Diagnostics;

namespace Tressvane.Tests.Shared;

/// <summary>Runs the desktop program (or any dotnet entry) to its end and collects what it printed.</summary>
public static class ProgramRunner
{
    public static (int Code, string Output) Run(IEnumerable<string> args, bool withDisplay = true)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the program did not exit within two minutes"); }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }
}

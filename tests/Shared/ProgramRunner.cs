using System.Diagnostics;

namespace Tressvane.Tests.Shared;

/// <summary>Runs the desktop program (or any dotnet entry) to its end and collects what it printed.</summary>
public static class ProgramRunner
{
    /// <param name="display">the X display the program is given instead of the test's own (no Wayland then)</param>
    public static (int Code, string Output) Run(IEnumerable<string> args, bool withDisplay = true, string? display = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay || display != null) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(120_000))
        {
            // What each of its threads was doing goes into the failure, so that a hang can be traced to its cause.
            string threads = NativeStacks(p.Id);
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (output) Assert.Fail("the program did not exit within two minutes; it printed:\n" + output + "\nits threads:\n" + threads);
        }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }

    /// <summary>The native stacks of a process's threads as gdb tells them, when gdb is installed.</summary>
    private static string NativeStacks(int pid)
    {
        try
        {
            var psi = new ProcessStartInfo("gdb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-batch", "-p", pid.ToString(System.Globalization.CultureInfo.InvariantCulture), "-ex", "thread apply all bt 20" }) psi.ArgumentList.Add(a);
            using var gdb = Process.Start(psi)!;
            var text = gdb.StandardOutput.ReadToEndAsync();
            _ = gdb.StandardError.ReadToEndAsync();
            if (!gdb.WaitForExit(60_000)) { gdb.Kill(); return "(gdb did not finish)"; }
            return text.Result;
        }
        catch (System.ComponentModel.Win32Exception) { return "(no gdb to tell them)"; }
    }
}

using System.Reflection;

namespace Tressvane.Tests.Shared;

/// <summary>The built game program of the same configuration as these tests, run with a server address of the test's own.</summary>
public static class GameProgram
{
    /// <summary>
    /// The program's assembly as this test project's build names it (src/Game's output of the same configuration and
    /// target), never a guess from the folders: a leftover build of another configuration is not tested.
    /// </summary>
    public static string DllPath
    {
        get
        {
            var path = typeof(GameProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "GameProgram")?.Value;
            Assert.True(path != null, "this test project names no GameProgram in its assembly metadata");
            Assert.True(File.Exists(path), $"build src/Game in the same configuration first: {path} is missing");
            return path!;
        }
    }

    /// <summary>
    /// Runs the program to its end. Unless the arguments name a server, the program is given one of the test's own: a
    /// port held closed for the whole run, so a game server elsewhere on the machine never hears from it and the
    /// program sees what it would see offline.
    /// </summary>
    public static (int Code, string Output) Run(IEnumerable<string> args, bool withDisplay = true, string? display = null)
    {
        var all = new List<string> { DllPath };
        all.AddRange(args);
        if (all.Contains("--server")) return ProgramRunner.Run(all, withDisplay, display);
        using var port = new ClosedPort();
        all.Add("--server");
        all.Add(port.Address);
        return ProgramRunner.Run(all, withDisplay, display);
    }
}

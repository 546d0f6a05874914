namespace Tressvane.Client.Tests;

/// <summary>The built desktop program of the same configuration as these tests (this project does not reference it).</summary>
public static class DesktopProgram
{
    public static string DllPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent!.Name;
        var repo = here;
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "Tressvane.slnx"))) repo = repo.Parent;
        Assert.True(repo != null, "repository root not found above " + here.FullName);
        var dll = Path.Combine(repo!.FullName, "src", "Game", "bin", config, tfm, "Tressvane.dll");
        Assert.True(File.Exists(dll), $"build src/Game first: {dll} is missing");
        return dll;
    }
}

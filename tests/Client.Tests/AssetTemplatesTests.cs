using System.Reflection;
using Tressvane.Engine;

namespace Tressvane.Client.Tests;

/// <summary>Every template and scene in the app package loads strictly, so a typo in data fails the build and not a player.</summary>
public class AssetTemplatesTests
{
    /// <summary>Template files: JSON under any folder named for templates or scenes (atlas descriptions aside).</summary>
    private static IEnumerable<string> TemplateFiles(string root) =>
        Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories)
            .Where(d => Path.GetFileName(d) is "scenes" || Path.GetFileName(d).Contains("template", StringComparison.OrdinalIgnoreCase))
            .SelectMany(d => Directory.EnumerateFiles(d, "*.json", SearchOption.AllDirectories))
            .Where(f => !f.EndsWith(".atlas.json", StringComparison.Ordinal))
            .Distinct()
            .Order(StringComparer.Ordinal);

    /// <summary>
    /// The desktop program (its demo scene's components live there). This project does not reference it, so it is
    /// taken from the program's own build folder of the same configuration.
    /// </summary>
    private static Assembly DesktopProgram()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent!.Name;
        var repo = here;
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "Tressvane.slnx"))) repo = repo.Parent;
        Assert.True(repo != null, "repository root not found above " + here.FullName);
        var dll = Path.Combine(repo!.FullName, "src", "Game", "bin", config, tfm, "Tressvane.dll");
        Assert.True(File.Exists(dll), $"build src/Game first: {dll} is missing");
        return Assembly.LoadFrom(dll);
    }

    [Fact]
    public void Every_template_and_scene_in_the_package_loads()
    {
        // Component classes are found by name among loaded assemblies: load the game's, the kit's and the desktop program's first.
        foreach (var name in new[] { "Tressvane.Client", "Tressvane.Ui" })
            Templates.RegisterAssembly(Assembly.Load(name));
        Templates.RegisterAssembly(DesktopProgram());

        // Other tests point the package at fixtures of their own: read the real one.
        Assets.Root = Assets.DefaultRoot();
        Templates.ClearCache();
        var root = Assets.Root;
        Assert.True(Directory.Exists(root), $"no app package at {root}");
        var failures = new List<string>();
        int loaded = 0;
        foreach (var file in TemplateFiles(root))
        {
            var rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            try
            {
                Templates.LoadStrict(rel[..^".json".Length]);
                loaded++;
            }
            catch (TemplateException e) { failures.Add(e.Message); }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {failures.Count + loaded} templates do not load:\n" + string.Join("\n", failures));
    }
}

using Tressvane.Tests.Shared;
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

    [Fact]
    public void Every_template_and_scene_in_the_package_loads()
    {
        // Component classes are found by name among loaded assemblies: load the game's, the kit's and the desktop program's first.
        foreach (var name in new[] { "Tressvane.Client", "Tressvane.Ui" })
            Templates.RegisterAssembly(Assembly.Load(name));
        Templates.RegisterAssembly(Assembly.LoadFrom(GameProgram.DllPath));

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

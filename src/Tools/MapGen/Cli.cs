using System.Globalization;
using Tressvane.Client.Game;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Tools.MapGen;

/// <summary>
/// Writes the block templates and every stage map record (worlds A to D and the ranked maps) into the package,
/// deterministically from a seed. Stages get faster, longer and use harder blocks through a world.
/// Usage: maps [--seed N] [--assets DIR] [--world A|B|C|D|RANK] [--templates-only]
/// </summary>
public static class Cli
{
    public const int DefaultSeed = 20261227;

    public static int Run(string[] args)
    {
        int seed = DefaultSeed;
        string? assets = null;
        WORLDNAME? only = null;
        bool templatesOnly = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "maps": break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s): seed = s; i++; break;
                case "--assets" when i + 1 < args.Length: assets = args[++i]; break;
                case "--world" when i + 1 < args.Length && Enum.TryParse<WORLDNAME>(args[i + 1], true, out var w): only = w; i++; break;
                case "--templates-only": templatesOnly = true; break;
                default:
                    Console.Error.WriteLine("usage: maps [--seed N] [--assets DIR] [--world A|B|C|D|RANK] [--templates-only]");
                    return 2;
            }
        }
        assets = Path.GetFullPath(assets ?? Assets.DefaultRoot());
        if (!Directory.Exists(assets)) { Console.Error.WriteLine("no package folder: " + assets); return 2; }

        int templates = StageMaps.WriteTemplates(assets);
        Console.WriteLine($"{templates} block templates written under {Path.Combine(assets, BlockCatalog.Folder)}");
        if (templatesOnly) return 0;
        int written = StageMaps.WriteAll(assets, seed, only, out var failed);
        Console.WriteLine($"{written} stage maps written under {Path.Combine(assets, "maps")} (seed {seed})");
        foreach (var f in failed) Console.Error.WriteLine("not generated: " + f);
        return failed.Count == 0 ? 0 : 1;
    }
}

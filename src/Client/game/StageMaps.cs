using System.Numerics;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>
/// The authoring run that makes the package's stage maps: how hard each stage is (speed, length, block tiers) and the
/// generation of every record from one seed.
/// </summary>
public static class StageMaps
{
    public static readonly WORLDNAME[] Worlds = { WORLDNAME.A, WORLDNAME.B, WORLDNAME.C, WORLDNAME.D, WORLDNAME.RANK };

    /// <summary>Records a world needs: its stages, and 29 ranked maps.</summary>
    public static int RecordCount(WORLDNAME w) => w == WORLDNAME.RANK ? GameData.Instance.MAX_WORLD_RANK_STAGE - 1 : GameData.Instance.GetMaxStage(w);

    /// <summary>How a stage is made: its run speed, piece budget and the hardest block tier it may draw.</summary>
    public readonly record struct Difficulty(float Speed, int Tiles, int MaxTier);

    public static Difficulty For(WORLDNAME w, int stage)
    {
        if (w == WORLDNAME.RANK) return new Difficulty(4.0f, 42, 4);
        int max = GameData.Instance.GetMaxStage(w);
        float t = max <= 1 ? 0 : (stage - 1) / (float)(max - 1);
        int wi = (int)w;
        float speed = MathF.Round(3.0f + 0.4f * wi + 2.2f * t, 2);
        int tiles = 26 + (int)(34 * t) + 4 * wi;
        int startTier = wi switch { 0 => 1, 1 => 2, _ => 3 };
        int tier = Math.Clamp(startTier + (int)(t * (6 - startTier)), 1, 5);
        // The first stages of a world keep to the world's easiest blocks.
        if (stage <= 3) tier = Math.Min(tier, startTier);
        return new Difficulty(speed, tiles, tier);
    }

    /// <summary>The index range of the catalogue a tier allows (upper end exclusive); the start block and end group lie before it.</summary>
    public static (int Min, int Max) BlockRange(int maxTier)
    {
        int end = 2;
        for (int i = 2; i < BlockCatalog.All.Length; i++) if (BlockCatalog.All[i].Tier <= maxTier) end = i + 1;
        return (2, end);
    }

    public static int StageSeed(int seed, WORLDNAME w, int stage) => unchecked(seed * 31 + (int)w * 100003 + stage * 7919);

    public static int WriteTemplates(string assetsRoot)
    {
        var dir = Path.Combine(assetsRoot, BlockCatalog.Folder);
        Directory.CreateDirectory(dir);
        foreach (var b in BlockCatalog.All) File.WriteAllText(Path.Combine(dir, b.Name + ".json"), BlockCatalog.ToTemplateJson(b));
        return BlockCatalog.All.Length;
    }

    /// <summary>Generates every record (or one world's) into the package; answers how many were written.</summary>
    public static int WriteAll(string assetsRoot, int seed, WORLDNAME? only, out List<string> failed)
    {
        failed = new List<string>();
        using var host = new HeadlessHost(assetsRoot: assetsRoot);
        Templates.ClearCache();
        MapGenerator.Authoring = true;
        MapDataMng.AuthoringRoot = assetsRoot;
        try
        {
            var gen = NewGenerator();
            int written = 0;
            foreach (var w in Worlds)
            {
                if (only != null && only != w) continue;
                for (int s = 1; s <= RecordCount(w); s++)
                {
                    if (Generate(gen, w, s, seed)) { gen.SaveMap(); written++; }
                    else failed.Add(MapDataMng.RecordPath(gen._mapFilePath, w, s));
                }
            }
            gen.ClearMap();
            return written;
        }
        finally
        {
            MapGenerator.Authoring = false;
            MapDataMng.AuthoringRoot = null;
        }
    }

    public static MapGenerator NewGenerator()
    {
        var o = new SceneObject("Map");
        var gen = o.AddComponent<MapGenerator>();
        gen._mapTr = o.Transform;
        foreach (var path in BlockCatalog.TemplatePaths()) gen._blockList.Add(Templates.LoadStrict(path));
        return gen;
    }

    /// <summary>Generates one stage's chain on the generator with its difficulty and seed.</summary>
    public static bool Generate(MapGenerator gen, WORLDNAME w, int stage, int seed)
    {
        var d = For(w, stage);
        var (min, max) = BlockRange(d.MaxTier);
        Rand.Seed(StageSeed(seed, w, stage));
        gen._worldName = w;
        gen._stage = stage;
        gen._moveSpeed = d.Speed;
        gen._mapTileCount = d.Tiles;
        return gen.CreateMap(min, max);
    }
}

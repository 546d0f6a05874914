using System.Globalization;
using System.Text;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>
/// The block templates of the track, as data: each block is a walk of tiles one unit apart, every tile facing the way
/// the player runs on it, with its marker kind. The authoring tool writes them as templates under
/// "templates/game/blocks/"; the game scene loads them by these names. Blocks come in tiers of difficulty; the map
/// generator draws from the tiers a stage allows.
/// </summary>
public static class BlockCatalog
{
    public const string Folder = "templates/game/blocks/";

    /// <summary>One tile of a walk: a kind, an optional turn to a new direction, and an optional camera setting.</summary>
    public readonly record struct Step(GROUNDTRIGGER Kind, DIRECTIONTRIGGER? Turn = null, CAMERATRIGGER Camera = CAMERATRIGGER.NONE, float Rotate = 0, float Zoom = 0, string? Name = null);

    public sealed record BlockSpec(string Name, int Tier, DIRECTIONTRIGGER Start, Step[] Steps);

    private static Step P => new(GROUNDTRIGGER.NONE);
    private static Step J => new(GROUNDTRIGGER.JEWELRY);
    private static Step Up => new(GROUNDTRIGGER.JUMP);
    private static Step Gap => new(GROUNDTRIGGER.TRAP);
    private static Step Obs => new(GROUNDTRIGGER.OBSTACLES);
    private static Step Turn(DIRECTIONTRIGGER d, CAMERATRIGGER cam = CAMERATRIGGER.NONE, float rot = 0, float zoom = 0) => new(GROUNDTRIGGER.DIRECTION, d, cam, rot, zoom);
    /// <summary>The tile before a random corner; the generator reads its direction.</summary>
    private static Step EndTile => new(GROUNDTRIGGER.NONE, Name: "Block_End");
    private static Step RandCorner => new(GROUNDTRIGGER.DIRECTION, DIRECTIONTRIGGER.RAND_FORWARD);

    private const DIRECTIONTRIGGER F = DIRECTIONTRIGGER.FORWARD, L = DIRECTIONTRIGGER.LEFT, R = DIRECTIONTRIGGER.RIGHT;

    /// <summary>Every block: the start block and the end group first, then the drawn blocks by tier.</summary>
    public static readonly BlockSpec[] All =
    {
        new(MapGenerator.StartBlockName, 0, F, new[] { P, P, new Step(GROUNDTRIGGER.LOAD_NEXT_STAGE_MAP), P, J, P }),
        new(MapGenerator.EndGroupName, 0, F, new[] { Turn(F), J, P, new Step(GROUNDTRIGGER.STAGE_END), P, P, P }),
        // tier 1: straights and plain turns
        new("Block_F4", 1, F, new[] { Turn(F), J, P, J }),
        new("Block_L3", 1, L, new[] { Turn(L), J, J }),
        new("Block_R3", 1, R, new[] { Turn(R), J, J }),
        new("Block_F3C", 1, F, new[] { Turn(F), J, EndTile, RandCorner }),
        new("Block_L3C", 1, L, new[] { Turn(L), J, EndTile, RandCorner }),
        new("Block_R3C", 1, R, new[] { Turn(R), J, EndTile, RandCorner }),
        // tier 2: corners inside a block and longer runs
        new("Block_LF", 2, L, new[] { Turn(L), J, Turn(F), J, P }),
        new("Block_RF", 2, R, new[] { Turn(R), J, Turn(F), J, P }),
        new("Block_F6", 2, F, new[] { Turn(F), J, J, P, J, J }),
        new("Block_L2C", 2, L, new[] { Turn(L), EndTile, RandCorner }),
        new("Block_R2C", 2, R, new[] { Turn(R), EndTile, RandCorner }),
        // tier 3: jumps over gaps; the landing needs up to five tiles at the fastest run, so jewels lie beyond it
        new("Block_FJump", 3, F, new[] { Turn(F), J, Up, Gap, P, P, P, P, J, J }),
        new("Block_LJump", 3, L, new[] { Turn(L), Up, Gap, P, P, P, P, J, J }),
        new("Block_RJump", 3, R, new[] { Turn(R), Up, Gap, P, P, P, P, J, J }),
        new("Block_FLF", 3, F, new[] { Turn(F), J, Turn(L), J, Turn(F), J }),
        new("Block_FRF", 3, F, new[] { Turn(F), J, Turn(R), J, Turn(F), J }),
        // tier 4: obstacles and quick corners, with camera turns and zooms
        new("Block_FObstacle", 4, F, new[] { Turn(F), J, Up, Obs, P, P, P, P, J, J }),
        new("Block_LObstacle", 4, L, new[] { Turn(L), Up, Obs, P, P, P, P, J, J }),
        new("Block_RObstacle", 4, R, new[] { Turn(R), Up, Obs, P, P, P, P, J, J }),
        new("Block_LFZoom", 4, L, new[] { Turn(L, CAMERATRIGGER.ZOOM, zoom: 9), J, Turn(F, CAMERATRIGGER.ZOOM, zoom: 8), J, P }),
        new("Block_RFRotate", 4, R, new[] { Turn(R, CAMERATRIGGER.ROTATE, rot: 15), J, Turn(F, CAMERATRIGGER.ROTATE, rot: -10), J, P }),
        // tier 5: the hardest: a corner at each tile, and a jump straight after a corner
        new("Block_LFR", 5, L, new[] { Turn(L), J, Turn(F), Turn(R), J, Turn(F, CAMERATRIGGER.ROTATE_ZOOM, -15, 8.5f), P }),
        new("Block_RFL", 5, R, new[] { Turn(R), J, Turn(F), Turn(L), J, Turn(F, CAMERATRIGGER.ROTATE_ZOOM, 15, 8.5f), P }),
        new("Block_LJumpF", 5, L, new[] { Turn(L), P, Turn(F), Up, Gap, P, P, P, P, J, J }),
    };

    public static IEnumerable<string> TemplatePaths() => All.Select(b => Folder + b.Name);

    /// <summary>One placed tile of a walk, in block coordinates.</summary>
    public readonly record struct Tile(string Name, int X, int Z, DIRECTIONTRIGGER Dir, Step Step);

    /// <summary>Walks a block: each tile faces the direction run on it; the next tile is one unit further that way.</summary>
    public static List<Tile> Walk(BlockSpec shape)
    {
        var tiles = new List<Tile>();
        int x = 0, z = 0;
        var dir = shape.Start;
        for (int i = 0; i < shape.Steps.Length; i++)
        {
            var s = shape.Steps[i];
            if (s.Turn is { } t && t != DIRECTIONTRIGGER.RAND_FORWARD) dir = t;
            tiles.Add(new Tile(s.Name ?? "Block_" + (i + 1).ToString(CultureInfo.InvariantCulture), x, z, dir, s));
            var f = Facing(dir)!.Value;
            x += (int)f.X; z += (int)f.Z;
        }
        return tiles;
    }

    /// <summary>The template of a block in the engine's JSON template format.</summary>
    public static string ToTemplateJson(BlockSpec shape)
    {
        var tiles = Walk(shape);
        var first = tiles[0].Name;
        var last = tiles[^1].Name;
        var sb = new StringBuilder();
        sb.Append("{\n  \"name\": \"").Append(shape.Name).Append("\",\n");
        sb.Append("  \"components\": [ { \"type\": \"Block\", \"_startTrigger\": \"@").Append(first).Append("/GroundTrigger:GroundTrigger\", \"_lastTrigger\": \"@")
          .Append(last).Append("/GroundTrigger:GroundTrigger\", \"_endPoint\": \"@").Append(last).Append("/EndPoint\" } ],\n");
        sb.Append("  \"children\": [\n");
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            bool isGap = t.Step.Kind == GROUNDTRIGGER.TRAP;
            var dir = t.Step.Turn ?? t.Dir;
            sb.Append("    { \"name\": \"").Append(t.Name).Append("\", \"position\": [").Append(t.X).Append(", 0, ").Append(t.Z)
              .Append("], \"rotation\": [90, ").Append(Num(Yaw(t.Dir)!.Value)).Append(", 0],\n");
            sb.Append("      \"components\": [ { \"type\": \"SpriteRenderer\"").Append(isGap ? ", \"enabled\": false" : "")
              .Append(" }, { \"type\": \"BoxCollider\", \"Size\": [0.8, 1, 0.2] } ],\n");
            sb.Append("      \"children\": [\n");
            sb.Append("        { \"name\": \"GroundTrigger\", \"position\": [0, 0, -0.01], \"components\": [\n");
            sb.Append("          { \"type\": \"GroundTrigger\", \"_trigger\": \"").Append(t.Step.Kind).Append("\", \"_direction\": \"").Append(dir).Append('"');
            if (t.Step.Camera != CAMERATRIGGER.NONE)
                sb.Append(", \"_cameraTrigger\": \"").Append(t.Step.Camera).Append("\", \"_cameraRotate\": ").Append(Num(t.Step.Rotate)).Append(", \"_cameraZoom\": ").Append(Num(t.Step.Zoom));
            bool fades = t.Step.Kind is GROUNDTRIGGER.DIRECTION or GROUNDTRIGGER.JUMP;
            if (fades) sb.Append(", \"_fade\": \"@").Append(t.Name).Append("/GroundTrigger:TriggerFade\"");
            sb.Append(" },\n");
            sb.Append("          { \"type\": \"SpriteRenderer\", \"SortingOrder\": 2 },\n");
            bool trap = t.Step.Kind is GROUNDTRIGGER.OBSTACLES or GROUNDTRIGGER.TRAP;
            sb.Append("          { \"type\": \"SphereCollider\", \"IsTrigger\": true, \"Center\": ").Append(trap ? "[0, 0, 0.5]" : "[0, 0, -0.4]")
              .Append(", \"Radius\": ").Append(trap ? "0.7" : "0.35").Append(" }");
            if (fades) sb.Append(",\n          { \"type\": \"TriggerFade\", \"enabled\": false }");
            sb.Append(" ] }");
            if (shape.Name == MapGenerator.StartBlockName && i == 0)
            {
                sb.Append(",\n        { \"name\": \"Img_Start\", \"position\": [0, 0, -0.005], \"components\": [ { \"type\": \"SpriteRenderer\", \"SortingOrder\": 1 } ] }");
                sb.Append(",\n        { \"name\": \"BMF_StageIndex\", \"position\": [0, 0, -0.03], \"components\": [ { \"type\": \"TextMesh\", \"Text\": \"1\", \"FontSize\": 48, \"CharacterSize\": 0.1, \"Color\": \"#FFFFFF\", \"OutlineColor\": \"#3A2A4A\", \"SortingOrder\": 3 } ] }");
            }
            if (i == tiles.Count - 1) sb.Append(",\n        { \"name\": \"EndPoint\", \"position\": [0, 1, 0] }");
            sb.Append(" ] }").Append(i < tiles.Count - 1 ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

using System.Globalization;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>The game scene's sprite table and the naming rules of the world pictures.</summary>
public sealed class WorldClass : Component
{
    public Sprite?[] _sprite = Array.Empty<Sprite?>();
    private static WorldClass? _Instance;

    public static WorldClass? Instance
    {
        get
        {
            if (_Instance != null && _Instance.IsAlive()) return _Instance;
            _Instance = null;
            foreach (var root in World.Current.Roots)
            {
                var found = root.GetComponentInChildren<WorldClass>(includeInactive: true);
                if (found != null) { _Instance = found; break; }
            }
            return _Instance;
        }
    }

    protected override void Awake()
    {
        if (_Instance == null || !_Instance.IsAlive()) _Instance = this;
    }

    protected override void OnDestroy()
    {
        if (_Instance == this) _Instance = null;
    }

    public Sprite? GetSprite(string name)
    {
        foreach (var s in _sprite) if (s != null && s.Name == name) return s;
        return null;
    }

    /// <summary>World number of a picture name: world + 1, or the borrowed scenery world of a ranked run.</summary>
    public static int WorldNumber(WORLDNAME w) => w == WORLDNAME.RANK ? GameData.Instance._randWorld : (int)w + 1;

    /// <summary>Stage band of a tile picture: stage / 50, at least 1 and at most 10; always 1 in the ranked world.</summary>
    public static int StageBand(WORLDNAME w, int stage) => w == WORLDNAME.RANK ? 1 : Math.Clamp(stage / 50, 1, 10);

    public static string StartTileName(WORLDNAME w, int stage) => "gameplay" + I(WorldNumber(w)) + "_leveltile" + I(StageBand(w, stage));
    public static string TileName(WORLDNAME w, int stage) => "gameplay" + I(WorldNumber(w)) + "_tile" + I(StageBand(w, stage));
    public static string ObstructName(WORLDNAME w) => "gameplay" + I(WorldNumber(w)) + "_obstruct";
    public static string JewelName(WORLDNAME w) => "gameplay_jewel" + I((int)w + 1);

    public Sprite? GetStartTileImg(WORLDNAME worldName, int stageIndex) => GetSprite(StartTileName(worldName, stageIndex));
    public Sprite? GetTileImg(WORLDNAME worldName, int stageIndex) => GetSprite(TileName(worldName, stageIndex));
    public Sprite? GetObstructImg(WORLDNAME worldName) => GetSprite(ObstructName(worldName));
    public Sprite? GetJewelImg(WORLDNAME worldName) => GetSprite(JewelName(worldName));

    /// <summary>The background picture of a world: gameplay_bg, gameplay_bg2..4; a ranked run borrows its scenery world.</summary>
    public static string BackgroundPath(WORLDNAME w)
    {
        int n = w == WORLDNAME.RANK ? GameData.Instance._randWorld : (int)w + 1;
        return n < 2 ? "Texture/map/gameplay_bg" : "Texture/map/gameplay_bg" + I(n);
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}

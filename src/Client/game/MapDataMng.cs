using System.Globalization;
using System.Text;
using System.Text.Json;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>
/// One stage map record: world, stage, run speed, camera rotation and the blocks in chain order. Stored as compact
/// JSON, one file per stage; each block is an array of its fields in order: name, x, y, z, first kind, first direction,
/// last kind, last direction, last child's y rotation, end point x, y, z.
/// </summary>
public sealed class MapDataMng
{
    public WORLDNAME _worldName;
    public int _stage;
    public float _moveSpeed;
    public float _cameraRotate;
    public List<BlockGroupData> _saveMapData = new();

    /// <summary>Where the authoring tools write records (the package folder); none at run time, where saving does nothing.</summary>
    public static string? AuthoringRoot { get; set; }

    /// <summary>The resource path of a record: folder, world, "/Map_", world, "_" and the stage in four digits.</summary>
    public static string RecordPath(string mapFilePath, WORLDNAME world, int stage) =>
        mapFilePath + world + "/Map_" + world + "_" + stage.ToString("0000", CultureInfo.InvariantCulture);

    /// <summary>The record at a resource path, or none (with an error line) when there is none or it cannot be read.</summary>
    public static MapDataMng? LoadMap(string path)
    {
        var file = Assets.Resolve(path, ".json");
        if (file == null)
        {
            Log.Error("파일이 없음. 파일 경로 : " + path + ".asset");
            return null;
        }
        try { return Parse(File.ReadAllBytes(file)); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IndexOutOfRangeException)
        {
            Log.Error("맵 파일을 읽을 수 없음 : " + path + " : " + e.Message);
            return null;
        }
    }

    public static MapDataMng Parse(ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var r = doc.RootElement;
        var m = new MapDataMng
        {
            _worldName = (WORLDNAME)r.GetProperty("_worldName").GetInt32(),
            _stage = r.GetProperty("_stage").GetInt32(),
            _moveSpeed = r.GetProperty("_moveSpeed").GetSingle(),
            _cameraRotate = r.GetProperty("_cameraRotate").GetSingle(),
        };
        foreach (var b in r.GetProperty("_saveMapData").EnumerateArray())
        {
            if (b.GetArrayLength() < 12) throw new FormatException("a block entry needs 12 fields");
            m._saveMapData.Add(new BlockGroupData
            {
                name = b[0].GetString() ?? "",
                x = b[1].GetSingle(), y = b[2].GetSingle(), z = b[3].GetSingle(),
                firstBlock = new BlockData((GROUNDTRIGGER)b[4].GetInt32(), (DIRECTIONTRIGGER)b[5].GetInt32()),
                lastBlock = new BlockData((GROUNDTRIGGER)b[6].GetInt32(), (DIRECTIONTRIGGER)b[7].GetInt32()),
                lastBlockRotY = b[8].GetSingle(),
                ex = b[9].GetSingle(), ey = b[10].GetSingle(), ez = b[11].GetSingle(),
            });
        }
        return m;
    }

    public string ToJson()
    {
        var sb = new StringBuilder(4096);
        sb.Append("{\"_worldName\":").Append((int)_worldName)
          .Append(",\"_stage\":").Append(_stage.ToString(CultureInfo.InvariantCulture))
          .Append(",\"_moveSpeed\":").Append(F(_moveSpeed))
          .Append(",\"_cameraRotate\":").Append(F(_cameraRotate))
          .Append(",\"_saveMapData\":[");
        for (int i = 0; i < _saveMapData.Count; i++)
        {
            var g = _saveMapData[i];
            if (i > 0) sb.Append(',');
            sb.Append("\n[").Append(JsonSerializer.Serialize(g.name)).Append(',')
              .Append(F(g.x)).Append(',').Append(F(g.y)).Append(',').Append(F(g.z)).Append(',')
              .Append((int)g.firstBlock.gt).Append(',').Append((int)g.firstBlock.dt).Append(',')
              .Append((int)g.lastBlock.gt).Append(',').Append((int)g.lastBlock.dt).Append(',')
              .Append(F(g.lastBlockRotY)).Append(',')
              .Append(F(g.ex)).Append(',').Append(F(g.ey)).Append(',').Append(F(g.ez)).Append(']');
        }
        sb.Append("]}\n");
        return sb.ToString();
    }

    private static string F(float v)
    {
        var r = MathF.Round(v, 3);
        return (r == 0 ? 0f : r).ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>Stores a chain as a record; only the authoring tools write (at run time there is no authoring root).</summary>
    public static void SaveMap(List<Block> blockList, string path, WORLDNAME worldName, int stage, float moveSpeed, float cameraRot)
    {
        if (AuthoringRoot == null) return;
        var m = FromChain(blockList, worldName, stage, moveSpeed, cameraRot);
        var file = Path.Combine(AuthoringRoot, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, m.ToJson());
    }

    /// <summary>The record of a placed chain: per block its name, position, trigger kinds and directions, last turn and end point.</summary>
    public static MapDataMng FromChain(List<Block> blockList, WORLDNAME worldName, int stage, float moveSpeed, float cameraRot)
    {
        var m = new MapDataMng { _worldName = worldName, _stage = stage, _moveSpeed = moveSpeed, _cameraRotate = cameraRot };
        foreach (var b in blockList)
        {
            var p = b.Transform.LocalPosition;
            var last = b.Transform.ChildCount > 0 ? b.Transform.GetChild(b.Transform.ChildCount - 1) : null;
            var ep = b._endPoint?.LocalPosition ?? default;
            m._saveMapData.Add(new BlockGroupData
            {
                name = b.Name, x = p.X, y = p.Y, z = p.Z,
                firstBlock = new BlockData(b._startTrigger?._trigger ?? 0, b._startTrigger?._direction ?? 0),
                lastBlock = new BlockData(b._lastTrigger?._trigger ?? 0, b._lastTrigger?._direction ?? 0),
                lastBlockRotY = NormalYaw(last?.LocalEulerAngles.Y ?? 0),
                ex = ep.X, ey = ep.Y, ez = ep.Z,
            });
        }
        return m;
    }

    /// <summary>A yaw in (-180, 180].</summary>
    private static float NormalYaw(float y)
    {
        y = MathF.Round(y, 2) % 360;
        if (y > 180) y -= 360;
        if (y <= -180) y += 360;
        return y;
    }
}

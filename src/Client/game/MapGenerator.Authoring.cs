/*
 * Builds a random stage chain from block templates, saves it as a map record, and offers helpers
 * that tidy triggers, tiles and pictures on placed copies. CreateMap clears the old chain, places
 * the start block, draws and places further blocks while the piece budget lasts, then adds the end
 * group and numbers the triggers. SaveMap writes whatever chain, speed and camera rotation the
 * generator then holds, so it belongs after CreateMap. The steps share the chain list, and each
 * new block is checked against and positioned from the list's last entry.
 */
using System.Numerics;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>The authoring side of the map generator: a random chain of blocks for one stage, and template normalising.</summary>
public sealed partial class MapGenerator
{
    public int _cameraRoateMin = 10;
    public int _cameraRoateMax = 30;
    public int _mapTileCount = 40;
    /// <summary>
    /// Pieces left to spend, counted as direct children of the placed blocks. It can end below
    /// zero, because the last block is placed whole.
    /// </summary>
    public int _mapTileCountUse;
    /// <summary>
    /// These two are positions in _blockList that bound the random draw, not numbers of blocks to
    /// place.
    /// </summary>
    public int _minBlockNum;
    public int _maxBlockNum;
    /// <summary>Draws in a row that may fail before the chain is closed; a range with no usable block would retry forever.</summary>
    public int _maxDrawRetries = 1000;

    private readonly Dictionary<Template, DIRECTIONTRIGGER> _startDirections = new();

    /// <summary>True when the plain direction of <paramref name="firstBlockDir"/> is the opposite of that of <paramref name="lastBlockDir"/>.</summary>
    public static bool CheckBlockOpposite(DIRECTIONTRIGGER lastBlockDir, DIRECTIONTRIGGER firstBlockDir)
    {
        // A direction outside 0 to 7 opposes nothing, so CreateMap does not reject a block on its
        // account.
        if ((int)lastBlockDir is < 0 or > 7) return false;
        return (Plain(lastBlockDir), Plain(firstBlockDir)) switch
        {
            (DIRECTIONTRIGGER.FORWARD, DIRECTIONTRIGGER.BACK) or (DIRECTIONTRIGGER.BACK, DIRECTIONTRIGGER.FORWARD) => true,
            (DIRECTIONTRIGGER.LEFT, DIRECTIONTRIGGER.RIGHT) or (DIRECTIONTRIGGER.RIGHT, DIRECTIONTRIGGER.LEFT) => true,
            _ => false,
        };
    }

    /// <summary>True when both have the same plain direction.</summary>
    public static bool CheckLastBlockDirFirstBlockDir(DIRECTIONTRIGGER lastBlockDir, DIRECTIONTRIGGER firstBlockDir)
    {
        if ((int)lastBlockDir is < 0 or > 7) return false;
        return Plain(lastBlockDir) == Plain(firstBlockDir);
    }

    /// <summary>
    /// Generates a new chain for <see cref="_worldName"/> and <see cref="_stage"/>: the start block, random blocks until the
    /// piece budget is spent, and the end group. Answers false when the chain could not be closed.
    /// </summary>
    public bool CreateMap(int minBlockNum, int maxBlockNum)
    {
        float p = 0;
        // Stage 1 has no predecessor and a missing record yields none; in both cases p stays 0,
        // which the sign choice at the end treats like a positive rotation.
        if (_stage >= 2)
        {
            // The camera turns the other way from the stage before.
            var prev = MapDataMng.LoadMap(MapDataMng.RecordPath(_mapFilePath, _worldName, _stage - 1));
            if (prev != null) p = prev._cameraRotate;
        }
        ClearMap();
        _minBlockNum = Math.Max(0, minBlockNum);
        // Zero, a negative number or one beyond the list means the whole list, so the upper bound
        // never passes the last template.
        _maxBlockNum = maxBlockNum <= 0 || maxBlockNum > _blockList.Count ? _blockList.Count : maxBlockNum;
        _mapTileCountUse = _mapTileCount;

        var root = (_mapTr ?? Transform).SceneObject;
        var startT = _blockList.FirstOrDefault(t => t.RootName == StartBlockName);
        var endT = _blockList.FirstOrDefault(t => t.RootName == EndGroupName);
        if (startT == null || endT == null) { Log.Error("CreateMap() : 시작 블럭이나 끝 블럭이 없다."); return false; }
        var start = Place(startT, root, null);
        if (start == null) return false;
        _mapTileCountUse -= start.SceneObject.ChildCount;

        int failures = 0;
        // Zero still allows another block: with 0 left, a block of 4 pieces is placed, the budget
        // falls to -4 and the loop ends. The end group is not charged.
        while (_mapTileCountUse >= 0)
        {
            // Running out of draws only ends the filling; the end group is still placed below, so
            // the result can be a shorter chain and true.
            if (failures >= _maxDrawRetries)
            {
                Log.Error("CreateMap() : 쓸 수 있는 블럭이 없다. range = " + _minBlockNum + ".." + _maxBlockNum);
                break;
            }
            var t = _blockList[Rand.Range(_minBlockNum, _maxBlockNum)];
            // Both templates sit in the drawable list but may occur only at the chain's ends.
            // Counting them as failures also stops a range that holds nothing else.
            if (t.RootName is StartBlockName or EndGroupName) { failures++; continue; }
            var last = _cpyBlockList[^1];
            // A block that starts against the last direction would send the path straight back.
            // Testing the template first means a rejected draw leaves nothing to remove.
            if (CheckBlockOpposite(last._lastTrigger!._direction, StartDirection(t))) { failures++; continue; }
            failures = 0;
            var b = Place(t, root, last);
            if (b == null) { failures++; continue; }
            // A RAND_ direction on the last trigger is settled now, before the next draw compares
            // its start direction with this one.
            if (b._lastTrigger is { _trigger: GROUNDTRIGGER.DIRECTION } lt && lt._direction >= DIRECTIONTRIGGER.RAND_FORWARD)
            {
                var endTile = b.SceneObject.Find("Block_End");
                var d = endTile?.Find("GroundTrigger")?.GetComponent<GroundTrigger>()?._direction ?? DIRECTIONTRIGGER.FORWARD;
                DIRECTIONTRIGGER draw;
                // Draws until the turn does not reverse the end tile's own direction: with d at
                // RIGHT, RAND_LEFT is drawn again, while RAND_FORWARD and RAND_RIGHT are accepted.
                do draw = Rand.Range(0, 3) switch { 0 => DIRECTIONTRIGGER.RAND_FORWARD, 1 => DIRECTIONTRIGGER.RAND_LEFT, _ => DIRECTIONTRIGGER.RAND_RIGHT };
                while ((d == DIRECTIONTRIGGER.RIGHT && draw == DIRECTIONTRIGGER.RAND_LEFT) || (d == DIRECTIONTRIGGER.LEFT && draw == DIRECTIONTRIGGER.RAND_RIGHT));
                lt._direction = draw;
                lt.SetDirectionTrigger(lt.Transform);
                // If the draw continues in the end tile's direction there is no turn to make, so
                // the trigger becomes a jewel.
                if (CheckLastBlockDirFirstBlockDir(d, draw))
                {
                    lt._trigger = GROUNDTRIGGER.JEWELRY;
                    lt.SetTriggerImg(_worldName, lt.Transform);
                }
            }
            _mapTileCountUse -= b.SceneObject.ChildCount;
        }

        // The end group stays out of the list until its last trigger has been checked, so a
        // refused one is never numbered or saved.
        var end = Place(endT, root, _cpyBlockList[^1], append: false);
        if (end == null) return false;
        if (end._lastTrigger?._trigger == GROUNDTRIGGER.FEVER_ITEM)
        {
            Log.Error("CreateMap() : 피버 아이템 트리거가 들어갔다.");
            return false;
        }
        _cpyBlockList.Add(end);
        // Numbering waits until the end group is listed, so its triggers get numbers too.
        _triggerIndex = SetTriggerIndex(_cpyBlockList, 0);
        float size = Rand.Range(_cameraRoateMin, _cameraRoateMax);
        // The sign flips against the previous stage: after -20 the new rotation is positive, after
        // 20 or 0 it is negative.
        _cameraRotate = p >= 0 ? -size : size;
        return true;
    }

    /// <summary>Copies a template after the chain's last block; a start trigger running on in the same direction becomes a jewel.</summary>
    private Block? Place(Template t, SceneObject root, Block? after, bool append = true)
    {
        var copy = t.Instantiate(root);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = Vector3.One;
        var b = copy.GetComponent<Block>();
        if (b == null) { Log.Error("블럭 없음"); SceneObject.DestroyImmediate(copy); return null; }
        if (after != null)
        {
            // Any block that gets a successor must have a last trigger and an end point; both are
            // read here without a null check.
            if (b._startTrigger != null && CheckLastBlockDirFirstBlockDir(after._lastTrigger!._direction, b._startTrigger._direction))
            {
                b._startTrigger._trigger = GROUNDTRIGGER.JEWELRY;
                b._startTrigger.SetTriggerImg(_worldName, b._startTrigger.Transform);
            }
            // The end point's world position is used because its local position is relative to its
            // own block, not to the map root.
            copy.Transform.Position = after._endPoint!.Position;
        }
        if (append) _cpyBlockList.Add(b);
        return b;
    }

    /// <summary>
    /// Reads the direction from a short-lived copy outside the map root and remembers it per
    /// template, so repeated draws do not instantiate again. A template without a block or start
    /// trigger counts as FORWARD.
    /// </summary>
    private DIRECTIONTRIGGER StartDirection(Template t)
    {
        if (_startDirections.TryGetValue(t, out var d)) return d;
        var probe = t.Instantiate(null);
        d = probe.GetComponent<Block>()?._startTrigger?._direction ?? DIRECTIONTRIGGER.FORWARD;
        SceneObject.DestroyImmediate(probe);
        _startDirections[t] = d;
        return d;
    }

    /// <summary>Writes the generated chain as the record of the world and stage.</summary>
    public void SaveMap()
    {
        _mapDataMng = new MapDataMng();
        // Without an AuthoringRoot this call returns without writing anything.
        MapDataMng.SaveMap(_cpyBlockList, MapDataMng.RecordPath(_mapFilePath, _worldName, _stage), _worldName, _stage, _moveSpeed, _cameraRotate);
    }

    /// <summary>Logs the records of the world with their camera rotation.</summary>
    public void LoadMapList()
    {
        _mapDataMng = new MapDataMng();
        var dir = Assets.Resolve(_mapFilePath + _worldName);
        var folder = Path.Combine(Assets.Root, _mapFilePath + _worldName);
        if (!Directory.Exists(folder)) { Log.Warning("맵 파일이 하나도 없다. dir = " + (dir ?? folder)); return; }
        // Ordinal order is also stage order, since names pad the stage to four digits: 0002 sorts
        // before 0010.
        foreach (var f in Directory.GetFiles(folder, "*.json").OrderBy(x => x, StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(f);
            var m = MapDataMng.LoadMap(_mapFilePath + _worldName + "/" + name);
            if (m == null) continue;
            // After the loop this holds the last record that could be read; unreadable ones are
            // skipped.
            _mapDataMng = m;
            Log.Info(name + ", camera rotate = " + m._cameraRotate);
        }
    }

    /// <summary>Normalises the trigger colliders and camera zooms of every template copy under the map root.</summary>
    public void SetTriggerPos(Vector3 pos)
    {
        foreach (var b in _cpyBlockList)
        {
            _scratch.Clear();
            b.SceneObject.CollectInChildren(_scratch, includeInactive: false);
            foreach (var gt in _scratch)
            {
                // Each helper tests the trigger kind itself, and the kinds do not overlap, so at
                // most one of these three changes the collider.
                SetDirectionTriggerPos(gt);
                SetJewelryTriggerPos(gt);
                SetTrapTriggerPos(gt);
                if (SetCameraZoom(gt)) Log.Info(b.Name);
            }
        }
    }

    public static void SetDirectionTriggerPos(GroundTrigger gt)
    {
        if (gt._trigger is GROUNDTRIGGER.DIRECTION or GROUNDTRIGGER.JUMP) SetSphere(gt, new Vector3(0, 0, -0.4f), 0.35f);
    }
    public static void SetJewelryTriggerPos(GroundTrigger gt)
    {
        if (gt._trigger == GROUNDTRIGGER.JEWELRY) SetSphere(gt, new Vector3(0, 0, -0.4f), 0.35f);
    }
    public static void SetTrapTriggerPos(GroundTrigger gt)
    {
        if (gt._trigger is GROUNDTRIGGER.OBSTACLES or GROUNDTRIGGER.TRAP) SetSphere(gt, new Vector3(0, 0, 0.5f), 0.7f);
    }
    private static void SetSphere(GroundTrigger gt, Vector3 center, float radius)
    {
        var s = gt.GetComponent<SphereCollider>();
        // Triggers without a sphere collider are left as they are; none is added.
        if (s == null) return;
        s.Center = center;
        s.Radius = radius;
    }

    /// <summary>Raises a zoom setting below 7 to 7; true when it changed one.</summary>
    public static bool SetCameraZoom(GroundTrigger gt)
    {
        // Other camera kinds are skipped whatever zoom they hold, and a second pass returns false
        // because the value is already 7.
        if (gt._cameraTrigger is not (CAMERATRIGGER.ZOOM or CAMERATRIGGER.ROTATE_ZOOM) || gt._cameraZoom >= 7) return false;
        gt._cameraZoom = 7;
        return true;
    }

    public static void SetTileImg(Transform tr)
    {
        var sr = tr.SceneObject.GetComponent<SpriteRenderer>();
        if (sr != null) sr.Sprite = WorldClass.Instance?.GetSprite("gameplay1_tile1");
    }

    public static void SetBoxColliderSize(Transform tr)
    {
        var box = tr.SceneObject.GetComponent<BoxCollider>();
        if (box == null) return;
        float x = tr.LocalEulerAngles.X;
        // A tile tipped by exactly 90 or 270 degrees about x gets its long side along x; any other
        // angle gets it along y.
        box.Size = x is 90 or 270 ? new Vector3(0.8f, 1, 0.2f) : new Vector3(1, 0.8f, 0.2f);
    }

    public void SetJewelImg(GroundTrigger gt)
    {
        var sr = gt.GetComponent<SpriteRenderer>();
        if (sr != null) sr.Sprite = WorldClass.Instance?.GetJewelImg(_worldName);
    }

    public void SetObstaclesImg(GroundTrigger gt)
    {
        var sr = gt.GetComponent<SpriteRenderer>();
        // Picture names count worlds from 1 while the enum value may be 0: value 0 gives
        // "gameplay1_obstruct".
        if (sr != null) sr.Sprite = WorldClass.Instance?.GetSprite("gameplay" + ((int)_worldName + 1) + "_obstruct");
    }
}

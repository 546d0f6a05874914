using System.Globalization;
using System.Numerics;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Game;

/// <summary>
/// Turns stage map records into blocks under the map root: a fresh chain at a run's start and at each replay, or the
/// next stage appended to the running chain. It also sets the world's pictures, turns a share of the jewels into fever
/// items, counts the jewels and numbers every trigger of the chain.
/// </summary>
public sealed partial class MapGenerator : Component
{
    public const string StartBlockName = "Block_Start";
    public const string EndGroupName = "Block_EndGroup";
    public const string StartBlockCloneName = StartBlockName + "(Clone)";

    /// <summary>Resource folder of the records, followed directly by the world name.</summary>
    public string _mapFilePath = "maps/";
    public WORLDNAME _worldName;
    public int _stage;
    public float _moveSpeed;
    public float _cameraRotate;
    public Transform? _mapTr;
    public List<Template> _blockList = new();
    public readonly List<Block> _cpyBlockList = new();
    public MapDataMng? _mapDataMng;
    public int _triggerIndex;
    public readonly List<GroundTrigger> _triggerInfo = new();
    public int _stageJewelryCnt;
    public int _setFerverItemCnt = 1;

    private readonly List<GroundTrigger> _scratch = new();
    // What the last numbering of the chain covered: its first blocks (the last of them, to see the list is the same)
    // and the first number that may no longer hold because a trigger of a numbered block was switched on or off.
    private int _numberedBlocks;
    private Block? _lastNumbered;
    private int _staleFrom = int.MaxValue;

    /// <summary>Builds a stage (fresh, or appended to the chain); the number of numbered triggers, or -1 when the record is missing.</summary>
    public int LoadMap(bool isNextStage, WORLDNAME worldName, int stage)
    {
        var gd = GameData.Instance;
        int f = _setFerverItemCnt;
        int w = 0;
        int max = gd.GetMaxStage(worldName);
        if (worldName == WORLDNAME.RANK) stage = Rand.Range(1, gd.MAX_WORLD_RANK_STAGE);
        else if (max < stage) stage = Rand.Range(1, max + 1);

        var record = MapDataMng.LoadMap(MapDataMng.RecordPath(_mapFilePath, worldName, stage));
        if (record == null) return -1;
        _mapDataMng = record;
        _worldName = worldName;
        _stage = record._stage;
        _moveSpeed = record._moveSpeed;
        _cameraRotate = record._cameraRotate;

        int n = stage;
        if (worldName == WORLDNAME.RANK) n = ++gd._stageIndex;
        else if (isNextStage && gd._stageIndex >= max) n = ++gd._stageIndex;

        if (!isNextStage) ClearMap();
        _stageJewelryCnt = 0;
        var table = WorldClass.Instance;
        var parent = _mapTr ?? Transform;

        foreach (var g in record._saveMapData)
        {
            var t = FindTemplate(g.name);
            if (t == null) continue;
            var copy = t.Instantiate(parent.SceneObject);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalScale = Vector3.One;
            var b = copy.GetComponent<Block>();
            if (b == null) { SceneObject.Destroy(copy); continue; }
            bool isStart = t.RootName == StartBlockName;
            if (isStart)
            {
                var label = copy.Find("Block_1/BMF_StageIndex")?.GetComponent<TextMesh>();
                if (label != null) label.Text = n.ToString(CultureInfo.InvariantCulture);
            }

            var prev = _cpyBlockList.Count > 0 ? _cpyBlockList[^1] : null;
            if (isNextStage && prev?._endPoint != null && prev.IsAlive())
            {
                var e = prev._endPoint.Position;
                copy.Transform.Position = new Vector3(e.X, 0, e.Z);
            }
            else copy.Transform.LocalPosition = new Vector3(g.x, 0, g.z);

            ApplyTrigger(b._startTrigger, g.firstBlock, worldName);
            ApplyTrigger(b._lastTrigger, g.lastBlock, worldName);
            if (copy.ChildCount > 0)
            {
                var last = copy.Transform.GetChild(copy.ChildCount - 1);
                var e = last.LocalEulerAngles;
                last.LocalEulerAngles = new Vector3(e.X, g.lastBlockRotY, e.Z);
            }
            if (b._endPoint != null) b._endPoint.LocalPosition = new Vector3(g.ex, g.ey, g.ez);

            if (table != null)
            {
                if (isStart)
                {
                    var img = copy.Find("Block_1/Img_Start")?.GetComponent<SpriteRenderer>();
                    if (img != null) img.Sprite = table.GetStartTileImg(worldName, n);
                }
                var tile = table.GetTileImg(worldName, n);
                for (int i = 0; i < copy.ChildCount; i++)
                {
                    var sr = copy.GetChild(i).GetComponent<SpriteRenderer>();
                    if (sr != null) sr.Sprite = tile;
                }
            }
            _cpyBlockList.Add(b);

            _scratch.Clear();
            copy.CollectInChildren(_scratch, includeInactive: false);
            foreach (var gt in _scratch)
            {
                gt.SetTriggerImg(worldName, gt.Transform);
                if (f >= 1 && gt._trigger == GROUNDTRIGGER.JEWELRY)
                {
                    int r = Rand.Range(0, 100);
                    w += 1;
                    if (r < w)
                    {
                        gt._trigger = GROUNDTRIGGER.FEVER_ITEM;
                        gt.SetTriggerImg(worldName, gt.Transform);
                        w = 0;
                        f -= 1;
                        continue;
                    }
                }
                if (gt._trigger == GROUNDTRIGGER.JEWELRY) _stageJewelryCnt += 1;
            }
        }
        _triggerIndex = NumberChain();
        return _triggerIndex;
    }

    /// <summary>
    /// Numbers the chain's triggers as <see cref="SetTriggerIndex"/> over the whole chain from 0 does, going over only
    /// the blocks whose numbers can differ from the last numbering: those appended since, and those from the first
    /// block where a trigger was switched on or off. Blocks taken from the front, or a list changed elsewhere, number
    /// the whole chain again.
    /// </summary>
    private int NumberChain()
    {
        var blocks = _cpyBlockList;
        int n = _numberedBlocks;
        if (n == 0 || n > blocks.Count || !ReferenceEquals(blocks[n - 1], _lastNumbered)) return SetTriggerIndex(blocks, 0);
        int from = n;
        if (_staleFrom != int.MaxValue)
        {
            // The first numbered block that starts at or after the stale number (numbers never fall along the chain).
            int lo = 0, hi = n;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (blocks[mid]._firstTrigger < _staleFrom) lo = mid + 1; else hi = mid;
            }
            from = lo;
        }
        int index = from < n ? blocks[from]._firstTrigger : _triggerInfo.Count;
        if (index > _triggerInfo.Count) return SetTriggerIndex(blocks, 0);
        _triggerInfo.RemoveRange(index, _triggerInfo.Count - index);
        index = NumberBlocks(blocks, from, index);
        Numbered(blocks.Count);
        return index;
    }

    /// <summary>A trigger of a numbered block was switched on or off: the numbers from that block's first on may change.</summary>
    internal void RenumberFrom(int number)
    {
        if (number < _staleFrom) _staleFrom = number;
    }

    private void Numbered(int blocks)
    {
        _numberedBlocks = blocks;
        _lastNumbered = blocks > 0 ? _cpyBlockList[blocks - 1] : null;
        _staleFrom = int.MaxValue;
    }

    /// <summary>Blocks left the chain: they no longer report to it, and the next numbering goes over the whole chain.</summary>
    private void Forget(IEnumerable<Block> gone)
    {
        foreach (var b in gone) b._numberedBy = null;
        _numberedBlocks = 0;
        _lastNumbered = null;
    }

    private void ApplyTrigger(GroundTrigger? gt, BlockData data, WORLDNAME world)
    {
        if (gt == null) return;
        gt._trigger = data.gt;
        gt._direction = data.dt;
        gt.SetTriggerImg(world, gt.Transform);
    }

    public Template? FindTemplate(string cloneName)
    {
        foreach (var t in _blockList)
            if (cloneName.Length == t.RootName.Length + 7 && cloneName.StartsWith(t.RootName, StringComparison.Ordinal) && cloneName.EndsWith("(Clone)", StringComparison.Ordinal))
                return t;
        return null;
    }

    /// <summary>Numbers the active triggers of the blocks from <paramref name="index"/> into the trigger list.</summary>
    public int SetTriggerIndex(List<Block> blocks, int index)
    {
        _triggerInfo.Clear();
        int end = NumberBlocks(blocks, 0, index);
        if (ReferenceEquals(blocks, _cpyBlockList) && index == 0) Numbered(blocks.Count);
        else _numberedBlocks = 0;
        return end;
    }

    /// <summary>Numbers the active triggers of the blocks from position <paramref name="from"/> on, appending them to the trigger list.</summary>
    private int NumberBlocks(List<Block> blocks, int from, int index)
    {
        for (int k = from; k < blocks.Count; k++)
        {
            var b = blocks[k];
            b._firstTrigger = index;
            b._numberedBy = this;
            if (!b.IsAlive()) continue;
            _scratch.Clear();
            b.SceneObject.CollectInChildren(_scratch, includeInactive: false);
            foreach (var gt in _scratch)
            {
                gt._index = index;
                if (gt._trigger is GROUNDTRIGGER.JEWELRY or GROUNDTRIGGER.FEVER_ITEM) gt.Transform.LocalScale = new Vector3(0.7f);
                _triggerInfo.Add(gt);
                index += 1;
            }
        }
        return index;
    }

    /// <summary>Removes every block of the chain and everything else under the map root.</summary>
    public void ClearMap()
    {
        Forget(_cpyBlockList);
        foreach (var b in _cpyBlockList) DestroyObject(b.IsAlive() ? b.SceneObject : null);
        _cpyBlockList.Clear();
        var root = _mapTr ?? Transform;
        for (int i = root.ChildCount - 1; i >= 0; i--) DestroyObject(root.GetChild(i).SceneObject);
    }

    /// <summary>Removes the blocks of the oldest stage at the front of the chain, up to and including its end group.</summary>
    public void DeleteMap()
    {
        // The blocks leave the list together: one at a time from the front would move the rest each time.
        int n = 0;
        while (n < _cpyBlockList.Count && !HasActiveEnd(_cpyBlockList[n++])) { }
        var gone = _cpyBlockList.GetRange(0, n);
        _cpyBlockList.RemoveRange(0, n);
        Forget(gone);
        foreach (var b in gone) if (b.IsAlive()) DestroyObject(b.SceneObject);
    }

    private bool HasActiveEnd(Block b)
    {
        if (!b.IsAlive()) return false;
        _scratch.Clear();
        b.SceneObject.CollectInChildren(_scratch, includeInactive: false);
        foreach (var gt in _scratch) if (gt.IsActiveAndEnabled && gt._trigger == GROUNDTRIGGER.STAGE_END) return true;
        return false;
    }

    /// <summary>At run time destruction waits for the end of the frame; the authoring tools destroy at once.</summary>
    private void DestroyObject(SceneObject? o)
    {
        if (o == null) return;
        if (Authoring) SceneObject.DestroyImmediate(o);
        else SceneObject.Destroy(o);
    }

    /// <summary>True while the authoring tools run the generator (not playing).</summary>
    public static bool Authoring { get; set; }
}

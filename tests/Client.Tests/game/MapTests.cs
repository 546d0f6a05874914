/*
 * Checks how stage records are read, written and joined into a chain of blocks, using a
 * MapGenerator with no player or game scene around it. LoadMap rebuilds the chain when its first
 * argument is false and appends to it when true; the tests then read the blocks from _cpyBlockList
 * and the numbered triggers from _triggerInfo. Tests that generate stages switch
 * MapGenerator.Authoring on first. That flag, GameData and Assets.Root are static, so Dispose or a
 * finally block puts them back for the tests that follow.
 */
using System.Numerics;
using Tressvane.Client.Game;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Tests.Game;

/// <summary>Stage records, the loader and the authoring generator, on a bare map holder in a headless world.</summary>
public sealed class MapTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly MapGenerator _map;
    private static GameData GD => GameData.Instance;

    public MapTests()
    {
        GameData.ResetForTests();
        // The host comes before the generator, whose blocks are scene objects and need the host's
        // world and assets root.
        _host = new HeadlessHost(assetsRoot: Assets.DefaultRoot());
        _map = StageMaps.NewGenerator();
    }

    public void Dispose()
    {
        // Authoring is static and the tests that switch it on don't switch it off, so it is
        // cleared here even after a failed check.
        MapGenerator.Authoring = false;
        _host.Dispose();
        GameData.ResetForTests();
    }

    [Fact]
    public void Every_record_of_the_package_is_there_and_ends_with_the_end_group()
    {
        int total = 0;
        foreach (var w in StageMaps.Worlds)
            for (int s = 1; s <= StageMaps.RecordCount(w); s++)
            {
                var m = MapDataMng.LoadMap(MapDataMng.RecordPath("maps/", w, s));
                Assert.NotNull(m);
                Assert.Equal("Block_Start(Clone)", m!._saveMapData[0].name);
                Assert.Equal("Block_EndGroup(Clone)", m._saveMapData[^1].name);
                Assert.InRange(m._moveSpeed, 2.5f, GameData.MAX_MOVE_SPEED);
                total++;
            }
        // The total is 500 + 300 + 200 + 100 world stages and 29 ranked maps. The loop trusts
        // RecordCount for its range, so this fixed number is what catches a count that comes out
        // too small.
        Assert.Equal(1129, total);
    }

    [Fact]
    public void Stages_get_faster_longer_and_harder_through_a_world()
    {
        foreach (var w in new[] { WORLDNAME.A, WORLDNAME.B, WORLDNAME.C, WORLDNAME.D })
        {
            // Only the two ends of a world are compared, and each of the three measures must be
            // strictly greater; a stage in between may be easier than the one before it.
            var first = StageMaps.For(w, 1);
            var last = StageMaps.For(w, GD.GetMaxStage(w));
            Assert.True(last.Speed > first.Speed && last.Tiles > first.Tiles && last.MaxTier > first.MaxTier, w.ToString());
        }
        // The last stage of a world draws jumps and obstacles; the first draws neither.
        Assert.DoesNotContain(Kinds(WORLDNAME.A, 1), k => k is GROUNDTRIGGER.JUMP or GROUNDTRIGGER.OBSTACLES);
        Assert.Contains(GROUNDTRIGGER.JUMP, Kinds(WORLDNAME.D, 100));
    }

    private List<GROUNDTRIGGER> Kinds(WORLDNAME w, int stage)
    {
        // LoadMap returns the number of triggers in the chain, or -1 for a missing record, so a
        // positive result shows that the record was read. The fresh load drops the chain of the
        // call before.
        Assert.True(_map.LoadMap(false, w, stage) > 0);
        return _map._triggerInfo.Select(t => t._trigger).ToList();
    }

    [Fact]
    public void The_generator_writes_the_same_records_from_the_same_seed()
    {
        MapGenerator.Authoring = true;
        string Make(int seed)
        {
            Assert.True(StageMaps.Generate(_map, WORLDNAME.B, 40, seed));
            // Comparing the JSON text covers the whole record at once. Both calls with seed 7 use
            // the same generator, so the test also shows that nothing left from one stage leaks
            // into the next.
            return MapDataMng.FromChain(_map._cpyBlockList, WORLDNAME.B, 40, _map._moveSpeed, _map._cameraRotate).ToJson();
        }
        Assert.Equal(Make(7), Make(7));
        Assert.NotEqual(Make(7), Make(8));
    }

    [Fact]
    public void A_record_round_trips_and_a_fresh_load_rebuilds_its_chain()
    {
        MapGenerator.Authoring = true;
        Assert.True(StageMaps.Generate(_map, WORLDNAME.C, 120, 3));
        var made = MapDataMng.FromChain(_map._cpyBlockList, WORLDNAME.C, 120, _map._moveSpeed, _map._cameraRotate);
        var read = MapDataMng.Parse(System.Text.Encoding.UTF8.GetBytes(made.ToJson()));
        Assert.Equal(made.ToJson(), read.ToJson());
        // ToList takes the positions now, since the load below replaces the blocks in
        // _cpyBlockList and a lazy query would then read the new chain twice.
        var ends = _map._cpyBlockList.Select(b => b._endPoint!.Position).ToList();
        int triggers = _map._triggerIndex;
        // Loading the record places every block back at the end point of the block before it.
        var file = Path.Combine(_host.DataFolder, "maps", "C", "Map_C_0120.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, made.ToJson());
        // Pointing the assets root at the data folder makes LoadMap read the record just written
        // instead of the package's own. The finally block restores it even when a check fails, or
        // later tests would look for their assets here.
        var pkg = Assets.Root;
        Assets.Root = _host.DataFolder;
        try
        {
            Assert.Equal(triggers, _map.LoadMap(false, WORLDNAME.C, 120));
            var again = _map._cpyBlockList.Select(b => b._endPoint!.Position).ToList();
            // The loop runs over the original chain, so a rebuilt chain with fewer blocks fails on
            // its index.
            for (int i = 0; i < ends.Count; i++) Assert.True(Vector3.Distance(ends[i], again[i]) < 1e-3f, $"block {i}");
        }
        finally { Assets.Root = pkg; }
    }

    /// <summary>
    /// A RAND_ value counts as its plain direction on either side: RAND_FORWARD against BACK is
    /// opposite, RIGHT against RAND_RIGHT is the same. An undefined direction is neither.
    /// </summary>
    [Theory]
    [InlineData(DIRECTIONTRIGGER.RAND_FORWARD, DIRECTIONTRIGGER.BACK, true, false)]
    [InlineData(DIRECTIONTRIGGER.LEFT, DIRECTIONTRIGGER.RAND_RIGHT, true, false)]
    [InlineData(DIRECTIONTRIGGER.LEFT, DIRECTIONTRIGGER.LEFT, false, true)]
    [InlineData(DIRECTIONTRIGGER.RIGHT, DIRECTIONTRIGGER.RAND_RIGHT, false, true)]
    [InlineData((DIRECTIONTRIGGER)8, DIRECTIONTRIGGER.FORWARD, false, false)]
    public void Opposite_and_same_directions(DIRECTIONTRIGGER last, DIRECTIONTRIGGER first, bool opposite, bool same)
    {
        Assert.Equal(opposite, MapGenerator.CheckBlockOpposite(last, first));
        Assert.Equal(same, MapGenerator.CheckLastBlockDirFirstBlockDir(last, first));
    }

    /// <summary>
    /// Only a kind that zooms is raised: ROTATE keeps its 3, ZOOM goes from 5 to 7, and ROTATE_ZOOM
    /// at 9 is already high enough. The result tells whether the value was changed.
    /// </summary>
    [Theory]
    [InlineData(CAMERATRIGGER.ROTATE, 3f, false, 3f)]
    [InlineData(CAMERATRIGGER.ZOOM, 5f, true, 7f)]
    [InlineData(CAMERATRIGGER.ROTATE_ZOOM, 9f, false, 9f)]
    public void Camera_zooms_below_seven_are_raised(CAMERATRIGGER kind, float zoom, bool changed, float after)
    {
        var gt = new SceneObject("t").AddComponent<GroundTrigger>();
        gt._cameraTrigger = kind; gt._cameraZoom = zoom;
        Assert.Equal(changed, MapGenerator.SetCameraZoom(gt));
        Assert.Equal(after, gt._cameraZoom);
    }

    [Fact]
    public void The_camera_turns_the_other_way_from_the_stage_before()
    {
        MapGenerator.Authoring = true;
        // Starts at 2 because each stage is compared with the package's record of the stage before
        // it, not with the stage generated in the last round.
        for (int s = 2; s <= 30; s++)
        {
            var prev = MapDataMng.LoadMap(MapDataMng.RecordPath("maps/", WORLDNAME.A, s - 1))!;
            Assert.True(StageMaps.Generate(_map, WORLDNAME.A, s, 11));
            // A previous rotation of 0 counts as positive, so the new one must then be below 0; a
            // new rotation of exactly 0 fails in both cases.
            Assert.True(prev._cameraRotate >= 0 ? _map._cameraRotate < 0 : _map._cameraRotate > 0, $"stage {s}");
        }
    }

    [Fact]
    public void A_template_range_with_no_usable_block_ends_the_chain_instead_of_looping()
    {
        MapGenerator.Authoring = true;
        // The goal of 30 tiles can't be reached from this range, so the limit of 50 retries is
        // what ends the drawing. CreateMap still closes the chain with the end group and returns
        // true.
        _map._stage = 1; _map._mapTileCount = 30; _map._maxDrawRetries = 50;
        // Only the start block and the end group: nothing can ever be drawn.
        Assert.True(_map.CreateMap(0, 2));
        Assert.Equal(new[] { "Block_Start(Clone)", "Block_EndGroup(Clone)" }, _map._cpyBlockList.Select(b => b.Name));
    }

    [Fact]
    public void A_missing_record_changes_nothing()
    {
        // A chain has to exist first, so that the failed append has something it could have
        // damaged.
        Assert.True(_map.LoadMap(false, WORLDNAME.A, 1) > 0);
        int blocks = _map._cpyBlockList.Count;
        using var log = new LogCapture();
        var pkg = Assets.Root;
        // The data folder holds no maps in this test, so the record of stage 2 can't be found.
        Assets.Root = _host.DataFolder;
        try { Assert.Equal(-1, _map.LoadMap(true, WORLDNAME.A, 2)); }
        finally { Assets.Root = pkg; }
        Assert.Equal(blocks, _map._cpyBlockList.Count);
        Assert.Contains("파일이 없음. 파일 경로 : maps/A/Map_A_0002.asset", log.Messages);
    }

    [Fact]
    public void Ranked_maps_are_drawn_from_one_to_twenty_nine_and_numbered_by_the_run()
    {
        // Each ranked load raises the run's stage by one, so starting from 0 makes round i end at
        // i.
        GD._stageIndex = 0;
        Rand.Seed(2);
        var stages = new HashSet<int>();
        for (int i = 1; i <= 60; i++)
        {
            Assert.True(_map.LoadMap(false, WORLDNAME.RANK, 1) > 0);
            // _stage holds the number of the record drawn, which may repeat, while the run's own
            // number keeps growing; the label on the start block shows the latter, 60 at the end.
            stages.Add(_map._stage);
            Assert.Equal(i, GD._stageIndex);
        }
        Assert.InRange(stages.Min(), 1, 29);
        Assert.InRange(stages.Max(), 1, 29);
        Assert.Equal("60", _map._cpyBlockList[0].SceneObject.Find("Block_1/BMF_StageIndex")!.GetComponent<TextMesh>()!.Text);
    }

    [Fact]
    public void Past_a_worlds_last_stage_random_stages_follow_numbered_past_the_maximum()
    {
        // World D has 100 stages, so 101 is the first past its end, and appending it moves the
        // run's stage from 100 to 101.
        GD._stageIndex = 100;
        Assert.True(_map.LoadMap(false, WORLDNAME.D, 100) > 0);
        Assert.True(_map.LoadMap(true, WORLDNAME.D, 101) > 0);
        Assert.Equal(101, GD._stageIndex);
        // The appended stage lies at the end of the chain, so its start block is the last one
        // found.
        var starts = _map._cpyBlockList.Where(b => b.Name == MapGenerator.StartBlockCloneName).ToList();
        Assert.Equal("101", starts[^1].SceneObject.Find("Block_1/BMF_StageIndex")!.GetComponent<TextMesh>()!.Text);
        // A fresh load past the end uses a drawn record and its own number, without moving the run's stage.
        GD._stageIndex = 7;
        Assert.True(_map.LoadMap(false, WORLDNAME.A, 501) > 0);
        Assert.Equal(7, GD._stageIndex);
        Assert.Equal(_map._stage.ToString(), _map._cpyBlockList[0].SceneObject.Find("Block_1/BMF_StageIndex")!.GetComponent<TextMesh>()!.Text);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Jewels_turn_into_at_most_the_set_number_of_fever_items_per_map(int perMap, int atMost)
    {
        _map._setFerverItemCnt = perMap;
        // The conversion is random, so twenty seeds are tried and only the upper limit is checked;
        // a map with no fever item is allowed.
        for (int seed = 0; seed < 20; seed++)
        {
            Rand.Seed(seed);
            _map.LoadMap(false, WORLDNAME.A, 300);
            int fever = _map._triggerInfo.Count(t => t._trigger == GROUNDTRIGGER.FEVER_ITEM);
            Assert.InRange(fever, 0, atMost);
            // A converted jewel must leave the jewel count: of ten jewels with three converted,
            // seven are counted.
            Assert.Equal(_map._triggerInfo.Count(t => t._trigger == GROUNDTRIGGER.JEWELRY), _map._stageJewelryCnt);
        }
    }

    /// <summary>What numbering the whole chain from 0 gives: the active triggers of its live blocks, in order.</summary>
    private List<GroundTrigger> ChainTriggers() =>
        _map._cpyBlockList.Where(b => b.IsAlive()).SelectMany(b => b.SceneObject.GetComponentsInChildren<GroundTrigger>(includeInactive: false)).ToList();

    // An append numbers only what it must, yet after each one the numbers are those of the whole chain numbered from
    // 0: triggers taken, hidden, switched on again or left only as switched-off components, blocks switched off or
    // destroyed, and the oldest stage removed, each before the next append.
    [Fact]
    public void After_an_append_the_numbers_are_those_of_the_whole_chain_numbered_again()
    {
        GD._stageIndex = 5;
        _map.LoadMap(false, WORLDNAME.B, 5);
        // Counts only triggers that are alive and active, so n shifts once some are hidden. In the
        // second step jewel 0 is hidden first, and Nth with 2 then finds what was the fourth jewel
        // before it. ElementAt throws if too few are left.
        GroundTrigger Nth(GROUNDTRIGGER kind, int n) => _map._triggerInfo.Where(t => t._trigger == kind && t.IsAlive() && t.SceneObject.ActiveInHierarchy).ElementAt(n);
        // Kept outside the steps because a later step shows this same jewel again.
        GroundTrigger? taken = null;
        // The steps share one chain and build on each other, so their order matters. Those that
        // remove a stage or destroy a block also step the host, since destroyed objects read as
        // gone only after the frame ends.
        var steps = new (string What, Action Before)[]
        {
            ("nothing changed", () => { }),
            ("jewels taken in the first stage", () => { Nth(GROUNDTRIGGER.JEWELRY, 0).SceneObject.SetActive(false); (taken = Nth(GROUNDTRIGGER.JEWELRY, 2)).SceneObject.SetActive(false); }),
            ("a marker hidden as the player hides one", () => { var t = Nth(GROUNDTRIGGER.DIRECTION, 3); t.Enabled = false; t.SceneObject.SetActive(false); }),
            ("a trigger switched off as a component only", () => Nth(GROUNDTRIGGER.DIRECTION, 1).Enabled = false),
            ("a taken jewel shown again", () => taken!.SceneObject.SetActive(true)),
            ("a jewel taken in the last stage", () => _map._triggerInfo.Last(t => t._trigger == GROUNDTRIGGER.JEWELRY).SceneObject.SetActive(false)),
            ("the oldest stage removed", () => { _map.DeleteMap(); _host.Step(); }),
            ("a block switched off", () => _map._cpyBlockList[4].SceneObject.SetActive(false)),
            ("a block destroyed", () => { SceneObject.Destroy(_map._cpyBlockList[6].SceneObject); _host.Step(); }),
        };
        // Stage 5 is already loaded, so the nine steps append stages 6 to 14.
        int stage = 6;
        foreach (var (what, before) in steps)
        {
            before();
            int count = _map.LoadMap(true, WORLDNAME.B, stage++);
            // Gathered from the scene objects after the append, without using the generator's own
            // list, so a trigger wrongly kept, left out or misplaced in _triggerInfo shows up as a
            // difference.
            var expected = ChainTriggers();
            Assert.True(expected.SequenceEqual(_map._triggerInfo), what);
            Assert.True(Enumerable.Range(0, expected.Count).SequenceEqual(_map._triggerInfo.Select(t => t._index)), what + ": the numbers");
            Assert.Equal(expected.Count, count);
            // Covers the whole chain and not just the new stage, so a jewel shown again after
            // being taken must have its scale back too.
            Assert.All(expected.Where(t => t._trigger is GROUNDTRIGGER.JEWELRY or GROUNDTRIGGER.FEVER_ITEM), t => Assert.Equal(new Vector3(0.7f), t.Transform.LocalScale));
        }
    }

    [Fact]
    public void Appending_renumbers_the_whole_chain_and_delete_removes_the_oldest_stage()
    {
        GD._stageIndex = 5;
        _map.LoadMap(false, WORLDNAME.B, 5);
        // The trigger count of stage 5 alone. Its entries stay at the front of the list as stages
        // are appended, which lets the last check pick them out again.
        int first = _map._triggerInfo.Count;
        _map.LoadMap(true, WORLDNAME.B, 6);
        _map.LoadMap(true, WORLDNAME.B, 7);
        Assert.Equal(Enumerable.Range(0, _map._triggerInfo.Count), _map._triggerInfo.Select(t => t._index));
        // Each stage brings one start block, so counting these blocks counts the stages in the
        // chain.
        Assert.Equal(3, _map._cpyBlockList.Count(b => b.Name == MapGenerator.StartBlockCloneName));
        _map.DeleteMap();
        Assert.Equal(2, _map._cpyBlockList.Count(b => b.Name == MapGenerator.StartBlockCloneName));
        // The blocks leave _cpyBlockList at once, and the cut falls exactly between two stages, so
        // the chain begins with a start block again.
        Assert.Equal(MapGenerator.StartBlockCloneName, _map._cpyBlockList[0].Name);
        // The removed stage's entries stay in the list until the next load, and read as gone once the frame ends.
        _host.Step();
        Assert.Equal(first, _map._triggerInfo.Take(first).Count(t => !t.IsAlive()));
    }
}

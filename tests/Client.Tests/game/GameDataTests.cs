/*
 * Checks the rules GameData keeps for scores, open stages, character states and stage limits, and
 * the picture names WorldClass builds from world and stage. The tests write fields of the GameData
 * singleton directly and then call the method under test, which reads them. The test framework
 * makes a new object of this class for each case, so the reset in the constructor and in Dispose
 * keeps one case's values out of the next.
 */
using System.Text.Json.Nodes;
using Tressvane.Client.Game;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Tests.Game;

public sealed class GameDataTests : IDisposable
{
    private readonly GameData _gd;
    /// <summary>
    /// The reset comes before Instance is read, so that _gd is the instance the static members use
    /// from then on.
    /// </summary>
    public GameDataTests() { GameData.ResetForTests(); _gd = GameData.Instance; }
    public void Dispose() => GameData.ResetForTests();

    /// <summary>
    /// The numbers fit one percent of the base for each stage past ten: a jewel gives 100 at stage
    /// 10 and 200 at stage 110. Fever adds half and drops the fraction, so 505 gives 757, not
    /// 757.5. An undefined score type gives 0.
    /// </summary>
    [Theory]
    [InlineData(20, GAME_STATUS.GAMEPLAY, SCORE_TYPE.TRIGGER, 220)]
    [InlineData(20, GAME_STATUS.FEVER_TIME, SCORE_TYPE.TRIGGER, 330)]
    [InlineData(11, GAME_STATUS.GAMEPLAY, SCORE_TYPE.FEVER_ITEM, 505)]
    [InlineData(11, GAME_STATUS.FEVER_TIME, SCORE_TYPE.FEVER_ITEM, 757)]
    [InlineData(110, GAME_STATUS.GAMEPLAY, SCORE_TYPE.JEWEL, 200)]
    [InlineData(10, GAME_STATUS.GAMEPLAY, SCORE_TYPE.JEWEL, 100)]
    [InlineData(1, GAME_STATUS.FEVER_TIME, SCORE_TYPE.JEWEL, 150)]
    [InlineData(50, GAME_STATUS.FEVER_TIME, (SCORE_TYPE)7, 0)]
    public void Scores_grow_from_stage_eleven_and_by_half_in_fever(int stage, GAME_STATUS status, SCORE_TYPE type, int expected)
    {
        _gd._stageIndex = stage;
        Assert.Equal(expected, _gd.CalcScore(status, type));
    }

    /// <summary>
    /// The last entry of a longer array is the open stage not yet cleared, so [3,2,0] means two
    /// cleared and three open. An empty array still leaves stage 1 open.
    /// </summary>
    [Theory]
    [InlineData("[]", 1)]
    [InlineData("[3,2,0]", 3)]
    public void The_open_stage_count_is_the_array_length_at_least_one(string json, int open)
    {
        _gd.SetStageInfo(WORLDNAME.C, (JsonArray)JsonNode.Parse(json)!);
        Assert.Equal(open, _gd._world_PlayStage[2]);
    }

    [Fact]
    public void Character_states_are_padded_to_twenty_and_longer_lists_kept()
    {
        // JsonArray(2) is an array with the one element 2, not an array of length two. The result
        // is true here, where 19 zeros are added, and false below for the list of 22.
        Assert.True(_gd.SetCharacterInfo(new JsonArray(2)));
        Assert.Equal(20, _gd._characterInfo.Count);
        Assert.Equal(2, _gd._characterInfo[0]);
        Assert.All(_gd._characterInfo.Skip(1), s => Assert.Equal(0, s));
        var longer = new JsonArray(Enumerable.Range(0, 22).Select(_ => (JsonNode?)JsonValue.Create(3)).ToArray());
        Assert.False(_gd.SetCharacterInfo(longer));
        Assert.Equal(22, _gd._characterInfo.Count);
        Assert.Throws<FormatException>(() => _gd.SetCharacterInfo((JsonArray)JsonNode.Parse("[2,\"x\"]")!));
    }

    /// <summary>
    /// The index counts from 0 and the name from 1, so 99 gives 100 and the two digits are a
    /// minimum, not a limit.
    /// </summary>
    [Theory]
    [InlineData(0, "character01")]
    [InlineData(19, "character20")]
    [InlineData(99, "character100")]
    public void Icon_names_have_at_least_two_digits(int index, string name) => Assert.Equal(name, GameData.GetCharacterIconName(index));

    [Theory]
    [InlineData(WORLDNAME.A, 500)]
    [InlineData(WORLDNAME.D, 100)]
    [InlineData(WORLDNAME.RANK, 70)]
    [InlineData((WORLDNAME)9, 0)]
    public void Max_stages(WORLDNAME w, int max) => Assert.Equal(max, _gd.GetMaxStage(w));

    [Fact]
    public void The_random_character_comes_from_the_pool_and_an_empty_pool_keeps_the_current_one()
    {
        // Only state 2 is in the pool, which leaves indices 1 and 3. With 200 draws from a fixed
        // seed both turn up, so the distinct values can be compared exactly.
        _gd.SetCharacterInfo((JsonArray)JsonNode.Parse("[3,2,0,2,1]")!);
        Rand.Seed(5);
        var drawn = Enumerable.Range(0, 200).Select(_ => _gd.SelectRandCharacter()).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 1, 3 }, drawn);

        // A stored list with nobody in the pool: no throw, no index outside the list.
        _gd.SetCharacterInfo((JsonArray)JsonNode.Parse("[3,0,1]")!);
        // The three states are padded to twenty, so 7 is a valid index and is kept, while 40 lies
        // outside the list and falls back to 0.
        _gd._playCharacterIndex = 7;
        Assert.Equal(7, _gd.SelectRandCharacter());
        _gd._playCharacterIndex = 40;
        Assert.Equal(0, _gd.SelectRandCharacter());
    }

    /// <summary>
    /// A band is fifty stages wide and includes its upper end: stage 150 is the last of band 3, and
    /// stage 500 the last of band 10.
    /// </summary>
    [Theory]
    [InlineData(WORLDNAME.C, 49, "gameplay3_tile1", "gameplay3_leveltile1")]
    [InlineData(WORLDNAME.A, 500, "gameplay1_tile10", "gameplay1_leveltile10")]
    [InlineData(WORLDNAME.B, 150, "gameplay2_tile3", "gameplay2_leveltile3")]
    public void World_pictures_follow_the_world_and_the_stage_band(WORLDNAME w, int stage, string tile, string start)
    {
        Assert.Equal(tile, WorldClass.TileName(w, stage));
        Assert.Equal(start, WorldClass.StartTileName(w, stage));
    }

    [Fact]
    public void A_ranked_run_borrows_a_scenery_world_but_keeps_its_own_jewel()
    {
        _gd._randWorld = 3;
        Assert.Equal("Texture/map/gameplay_bg3", WorldClass.BackgroundPath(WORLDNAME.RANK));
        // A ranked run stays on the first tile picture whatever the stage; by the bands of the
        // other worlds, stage 300 would give tile 6.
        Assert.Equal("gameplay3_tile1", WorldClass.TileName(WORLDNAME.RANK, 300));
        Assert.Equal("gameplay3_obstruct", WorldClass.ObstructName(WORLDNAME.RANK));
        Assert.Equal("gameplay_jewel5", WorldClass.JewelName(WORLDNAME.RANK));
        // Scenery world 1 is the case whose background path carries no number.
        _gd._randWorld = 1;
        Assert.Equal("Texture/map/gameplay_bg", WorldClass.BackgroundPath(WORLDNAME.RANK));
    }
}

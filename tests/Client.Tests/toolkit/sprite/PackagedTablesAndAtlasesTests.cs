/*
 * Checks the packaged CSV tables and the atlases and textures that they and the game name. The
 * constructor points the static Assets.Root at the default root and clears the cache; Dispose
 * restores the old root and clears it again. xUnit creates a new instance per test, so this
 * happens around each case. Table turns a table into rows of cells, which the tests check by
 * column position, while sprite names not found in tables are listed in the code.
 */
using Tressvane.Client.Toolkit;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Toolkit.Sprite;

/// <summary>The shipped tables and the atlases they and the run name: every cell and sprite a caller asks for exists.</summary>
public sealed class PackagedTablesAndAtlasesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root from before the
    /// switch.
    /// </summary>
    private readonly string _oldRoot = Assets.Root;

    public PackagedTablesAndAtlasesTests() { Assets.Root = Assets.DefaultRoot(); Assets.ClearCache(); }

    public void Dispose() { Assets.Root = _oldRoot; Assets.ClearCache(); }

    /// <summary>
    /// A missing table throws with its name instead of passing as a table without rows.
    /// </summary>
    private static string[][] Table(string name) => U8Csv.Parse(Assets.LoadText("table/" + name + ".u8csv") ?? throw new FileNotFoundException(name));

    [Fact]
    public void ItemRowsNameIconsThatTheirAtlasHolds()
    {
        var rows = Table("item");
        // The row count, the first three ids and the 14 cells per row are fixed here, so adding an
        // item or a column means changing this test too.
        Assert.Equal(15, rows.Length);
        Assert.Equal(new[] { "gold", "gem", "heart" }, rows.Take(3).Select(r => r[0]));
        Assert.Equal(rows.Length, rows.Select(r => r[0]).Distinct().Count());
        foreach (var r in rows)
        {
            Assert.Equal(14, r.Length);
            // Cell 2 names the atlas and cell 3 the sprite inside it; the pair must resolve
            // together.
            var atlas = Assets.LoadAtlas("KitAtlas/" + r[2]);
            Assert.NotNull(atlas);
            Assert.True(atlas!.Contains(r[3]), $"item {r[0]}: atlas {r[2]} has no sprite {r[3]}");
            Assert.NotEmpty(r[4]);
            Assert.NotEmpty(r[6]);
        }
    }

    // The weekly reminder's texts are not among them: on this desktop the reminder is a stand-in that no one reads.
    [Theory]
    [InlineData("레벨")]
    [InlineData("월드")]
    [InlineData("느리게 플레이")]
    [InlineData("플레이 추가")]
    [InlineData("레벨 건너뛰기")]
    [InlineData("랭킹 보상이 지급 되었습니다")]
    [InlineData("동영상 보상이 지급 되었습니다")]
    [InlineData("동영상 광고 시청 실패")]
    [InlineData("아이템이 부족합니다")]
    [InlineData("이미 다음 스테이지가\r\n해금 되어 있습니다")]
    [InlineData("게임 시작")]
    [InlineData("광고 시청후 시작")]
    [InlineData("오늘 남은 횟수 : ")]
    [InlineData("성공")]
    [InlineData("실패")]
    public void TranslatedSourceHasARow(string source)
    {
        // The whole cell must match, including the trailing space of one text and the CR LF inside
        // another, since the source text itself is the key.
        Assert.Contains(Table("lang"), r => r[0] == source);
    }

    [Fact]
    public void LangTableFillsEveryLanguageColumnWithinItsRowLimit()
    {
        var rows = Table("lang");
        // Both ends are included: 2 to 109 rows.
        Assert.InRange(rows.Length, 2, 109);
        Assert.Equal(rows.Length, rows.Select(r => r[0]).Distinct().Count());
        // The pattern below finds a line feed with no carriage return before it, so "a\r\nb"
        // passes and "a\nb" fails.
        foreach (var r in rows)
        {
            Assert.Equal(16, r.Length);
            Assert.All(r, cell => Assert.False(string.IsNullOrWhiteSpace(cell), $"row '{r[0]}' has an empty cell"));
            // line breaks inside cells are stored as CR LF, the form the look-up normalises to
            Assert.All(r, cell => Assert.DoesNotMatch("(?<!\r)\n", cell));
        }
    }

    [Fact]
    public void NicknameFilterListsOneWordPerRow()
    {
        var rows = Table("suck");
        // Assert.All passes on an empty list, so the table must first be shown to have rows.
        Assert.NotEmpty(rows);
        Assert.All(rows, r => Assert.False(string.IsNullOrWhiteSpace(r[0])));
    }

    [Fact]
    public void RunAndIconAtlasesHoldEveryNameTheGameAsksFor()
    {
        var play = Assets.LoadAtlas("Atlas/Gameplay");
        Assert.NotNull(play);
        var wanted = new List<string> { "gameplay_direction", "gameplay_direction2", "gameplay_jump", "gameplay_jump2", "gameplay_ui_score" };
        // Each of the four sets adds one obstruct, ten leveltile and ten tile names, 21 in all.
        // With the 5 fixed names and 5 jewels that makes 94.
        for (int n = 1; n <= 4; n++)
        {
            wanted.Add($"gameplay{n}_obstruct");
            for (int k = 1; k <= 10; k++) { wanted.Add($"gameplay{n}_leveltile{k}"); wanted.Add($"gameplay{n}_tile{k}"); }
        }
        for (int j = 1; j <= 5; j++) wanted.Add($"gameplay_jewel{j}");
        Assert.All(wanted, name => Assert.True(play!.Contains(name), name));

        var icons = Assets.LoadAtlas("Atlas/CharacterIcon");
        Assert.NotNull(icons);
        // D2 pads to two digits, so the names run from character01 to character20, each with a
        // "-2" partner.
        for (int i = 1; i <= 20; i++)
        {
            Assert.True(icons!.Contains($"character{i:D2}"));
            Assert.True(icons.Contains($"character{i:D2}-2"));
        }
        var titles = Assets.LoadAtlas("Atlas/MainTitle");
        Assert.True(titles != null && titles.Contains("main_title") && titles.Contains("main_title_jp"));
        foreach (var tex in new[] { "Texture/map/gameplay_bg", "Texture/map/gameplay_bg2", "Texture/map/gameplay_bg3", "Texture/map/gameplay_bg4", "Texture/main_title", "Texture/main_title_jp" })
            Assert.NotNull(Assets.LoadTexture(tex));
    }
}

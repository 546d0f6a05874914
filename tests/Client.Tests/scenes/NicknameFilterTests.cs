using Tressvane.Client.Scenes;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.SceneFlow;

/// <summary>The nickname filter over a filter table of its own.</summary>
public sealed class NicknameFilterTests
{
    /// <summary>A host over a package folder of its own that holds only the filter table; both go on dispose.</summary>
    private sealed class FilterHost : IDisposable
    {
        private readonly string _root = Path.Combine(Path.GetTempPath(), "tressvane-filter-" + Guid.NewGuid().ToString("N"));
        private readonly HeadlessHost _host;
        public FilterHost(string? table)
        {
            Directory.CreateDirectory(Path.Combine(_root, "table"));
            if (table != null) File.WriteAllText(Path.Combine(_root, NewBehaviourScript.TablePath), table);
            NewBehaviourScript.clearBadWodsList();
            _host = new HeadlessHost(assetsRoot: _root);
        }
        public void Dispose()
        {
            _host.Dispose();
            NewBehaviourScript.clearBadWodsList();
            Directory.Delete(_root, recursive: true);
        }
    }

    private static FilterHost HostWithTable(string? table) => new(table);

    [Theory]
    [InlineData("abc\nBAD,extra\n", "xABCx", true)]   // the name is compared in lower case
    [InlineData("abc\nBAD,extra\n", "mybadname", true)] // and so is a word written in capitals
    [InlineData("abc\nBAD,extra\n", "extra", false)]  // only the first cell of a row is a word
    [InlineData("abc\n\nBAD\n", "hello", false)]      // an empty row is no word that every name holds
    [InlineData(",x\nabc\n", "hello", false)]         // nor is an empty first cell
    [InlineData("abc\n", "a b", true)]
    [InlineData("abc\n", "", true)]
    [InlineData(null, "a b", true)]                  // a missing table still refuses spaces
    [InlineData(null, "anything", false)]
    public void Names_are_checked_against_the_table_words(string? table, string name, bool rejected)
    {
        using var host = HostWithTable(table);
        Assert.Equal(rejected, NewBehaviourScript.badNameCheck(name));
    }

    [Fact]
    public void The_words_are_read_once_and_again_after_clearing()
    {
        using var host = HostWithTable("abc\n");
        Assert.True(NewBehaviourScript.badNameCheck("abc1"));
        File.WriteAllText(Path.Combine(Assets.Root, NewBehaviourScript.TablePath), "zzz\n");
        Assert.True(NewBehaviourScript.badNameCheck("abc1"));
        NewBehaviourScript.clearBadWodsList();
        Assert.False(NewBehaviourScript.badNameCheck("abc1"));
        Assert.True(NewBehaviourScript.badNameCheck("zzz"));
    }
}

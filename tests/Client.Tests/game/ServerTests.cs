/*
 * Runs the progress calls and the reward receiver against a test server, and checks the text forms
 * of items and mail rows without one. Online() resets the game data, starts a harness, gives the
 * server a key-value memory, logs in and points the static BaseNetWorkCall.Store at the network. A
 * test then triggers calls from a component and steps frames until the server's memory or the
 * client's state shows the result. GameData and the store are shared statics, so both online tests
 * put them back after the harness is disposed.
 */
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Tests.Net;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Tests.Game;

/// <summary>Progress and the ranking reward claim against the test server on loopback.</summary>
public sealed class ServerTests
{
    /// <summary>
    /// Fetched on each use, so no test keeps an instance from before ResetForTests.
    /// </summary>
    private static GameData GD => GameData.Instance;

    private sealed class Caller : BaseNetWorkCall { }

    /// <summary>A logged-in client whose server keeps private values per key.</summary>
    private static (ClientHarness H, Dictionary<string, string> Values) Online()
    {
        GameData.ResetForTests();
        var h = new ClientHarness();
        var values = new Dictionary<string, string>();
        // Fields arrive as key, value, key, value; a last key without a value is skipped and a
        // repeated key overwrites. The lock is the one the tests take when they poll the
        // dictionary.
        h.Server!.On("se", r => { lock (values) for (int i = 0; i + 1 < r.Fields.Count; i += 2) values[r.Fields[i]] = r.Fields[i + 1]; return "ok"; });
        // Gives one answer per asked key, in the order asked. An unknown key yields an empty text
        // rather than being left out, so later answers keep their position.
        h.Server.On("ge", r => { lock (values) return string.Join("|", r.Fields.Select(k => Net_ST.CPC(values.TryGetValue(k, out var v) ? v : ""))); });
        h.LogInSaved();
        BaseNetWorkCall.Store = new NetProgressStore();
        return (h, values);
    }

    [Fact]
    public void Progress_saved_online_is_read_back_from_the_server_on_a_device_without_it()
    {
        var (h, values) = Online();
        using (h)
        {
            var caller = new SceneObject("Game").AddComponent<Caller>();
            caller.CallAllStageClearInfo();
            Assert.True(h.StepUntil(() => BaseNetWorkCall.StageInfoLoaded));
            GameData._jsonWorldStageClearInfo.Set(WORLDNAME.B, (System.Text.Json.Nodes.JsonArray)System.Text.Json.Nodes.JsonNode.Parse("[3,2,0]")!);
            caller.CallSendSaveStageClearInfo(WORLDNAME.B);
            GameData._nextStageJumpOverCnt = 6;
            caller.CallSendNextStageJumpOverCount();
            // Both saves must have reached the server before the local data is wiped below, or the
            // second half would have nothing to read back.
            Assert.True(h.StepUntil(() => { lock (values) return values.ContainsKey("world_b_clear_info") && values.ContainsKey("next_stage_itemCount"); }));
            Assert.Equal("[3,2,0]", values["world_b_clear_info"]);

            // Another device: nothing stored locally; the loads take the server's texts.
            Prefs.DeleteAll();
            GameData.ResetForTests();
            caller.CallAllStageClearInfo();
            caller.CallNextStageJumpOverCount();
            Assert.True(h.StepUntil(() => GameData._nextStageJumpOverCnt == 6 && BaseNetWorkCall.StageInfoLoaded));
            Assert.Equal("[3,2,0]", GameData._jsonWorldStageClearInfo.Get(WORLDNAME.B)!.ToJsonString());
            // Index 1 is world B: its play stage is worked out from the loaded array, and [3,2,0]
            // gives 3.
            Assert.Equal(3, GD._world_PlayStage[1]);
        }
        GameData.ResetForTests();
        BaseNetWorkCall.Store = new DeviceProgressStore();
    }

    [Fact]
    public void Reward_mails_are_claimed_one_after_the_other_capped_at_ten_items()
    {
        var (h, _) = Online();
        using (h)
        {
            var box = new Tressvane.TestServer.RankMailbox();
            box.AddMail("1003:15");
            box.AddMail("gem:5", "hello");
            box.AddMail("gem:2");
            box.Install(h.Server!);
            // Call_MailGetPart queues an inven request behind its m_gp, so the server needs an
            // answer for that too.
            h.Server!.On("inven", r => r.Field(0) + "|0|0|5:0:5:1:0:3|" + Net_ST.CPC("{\"max\":20,\"item_list\":[]}"));
            GameData._nextStageJumpOverCnt = 3;
            var receiver = new SceneObject("Reward").AddComponent<RankingRewardReceiver>();
            Assert.True(h.StepUntil(() => h.Server!.Requests.Count(r => r.Command == "m_d") == 2 && receiver._postList.Count == 0 && GD._rankRewardJumpOverCnt == 2));
            // The 3 already held plus the 15 from the first mail would be 18; the cap leaves 10.
            Assert.Equal(10, GameData._nextStageJumpOverCnt);
            var sent = h.Server!.Requests.Where(r => r.Command.StartsWith("m_", StringComparison.Ordinal)).Select(r => r.Command + "||" + r.Payload).ToList();
            // Each m_d comes before the next m_gp, so a mail is deleted before the next is
            // claimed. The mail with the text "hello", m2, is passed over.
            Assert.Equal(new[] { "m_l||0|20", "m_gp||m1|1003:15", "m_d||m1", "m_gp||m3|gem:2", "m_d||m3" }, sent);
            // The other mail stays in the box.
            Assert.Equal(1, box.Count);
        }
        GameData.ResetForTests();
        BaseNetWorkCall.Store = new DeviceProgressStore();
    }

    /// <summary>
    /// A valid text has exactly two parts around one colon: "gem" has too few, "1:2:3" too many,
    /// and "a:b" is refused despite its shape. A refused text parses to null.
    /// </summary>
    [Theory]
    [InlineData("gem:5", "gem:5")]
    [InlineData("1003:2", "1003:2")]
    [InlineData("gem", null)]
    [InlineData("a:b", null)]
    [InlineData("1:2:3", null)]
    [InlineData("", null)]
    public void Items_parse_from_their_text_form(string text, string? back) => Assert.Equal(back, ServerItem.Parse(text)?.ToSerialize());

    [Fact]
    public void A_mail_row_gives_one_post_per_item_and_posts_of_a_mail_are_equal()
    {
        // The item text is split at commas and "bad" is dropped; the remaining posts are numbered
        // from 0 behind the mail's id.
        var posts = PostData.ParseMultipleDatas("5012", "2018-03-05-14-30", "true", "s", "n", "t", "gem:5,1003:2,bad");
        Assert.Equal(new[] { "5012:0", "5012:1" }, posts.Select(p => p.UniqueId));
        Assert.Equal(new[] { "gem:5", "1003:2" }, posts.Select(p => p.Item!.ToSerialize()));
        Assert.Equal("2018-03-05 02:30", posts[0].GetTimeDescription());
        Assert.True(posts[0].IsNewPost);
        // Equality goes by mail, not by item: 5012:0 and 5012:1 count as the same, so their hash
        // codes must match as well.
        Assert.True(PostDataIdEqualityComparer.Default.Equals(posts[0], posts[1]));
        Assert.Equal(PostDataIdEqualityComparer.Default.GetHashCode(posts[0]), PostDataIdEqualityComparer.Default.GetHashCode(posts[1]));
        // A mail without items still gives one post, with a null Item, so callers must check for
        // it.
        Assert.Null(Assert.Single(PostData.ParseMultipleDatas("9", "2018-03-05-14-30", "false", "s", "n", "t", "")).Item);
        // Null entries are skipped and counts of the same item are added (2 + 3 = 5); the result
        // keeps the order of first appearance.
        var sum = ServerItem.Sum(new[] { ServerItem.Parse("1003:2"), null, ServerItem.Parse("1003:3"), ServerItem.Parse("gem:1") });
        Assert.Equal(new[] { "1003:5", "gem:1" }, sum.Select(i => i.ToSerialize()));
    }
}

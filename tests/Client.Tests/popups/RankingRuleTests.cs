/*
 * Checks the rules behind the weekly ranking without a server. The first tests call the tier
 * condition, the countdown text, the condition wording and the tier parser directly. The others
 * build the ranking popup from its template and hand it reply messages through Event, first the
 * tier list and then the page, because the rows and the player's icon depend on the tiers already
 * read.
 */
using Tressvane.Client.Net;
using Tressvane.Client.Popups;
using Tressvane.Client.Tests.Toolkit;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using static Tressvane.Client.Tests.Popups.MailMenuHarness;

namespace Tressvane.Client.Tests.Popups;

/// <summary>The ranking replies, the tier rule and the season countdown, and the ranking popups fed with replies.</summary>
public class RankingRuleTests
{
    private static reward_obj Tier(REWARD_TYPE t, int a) => new() { type = t, a_val = a };

    /// <summary>
    /// The values are the tier's type and threshold, the number of players, the rank and the score.
    /// A share is cut to whole percent before comparing: rank 101 of 1000 is 10.1% and still within
    /// the top 10, while rank 150 is 15% and is not. RANK_UP includes its threshold and RANK_DOWN
    /// excludes it, so rank 100 fails "below 100" and 101 holds. A type outside the known ones does
    /// not hold.
    /// </summary>
    [Theory]
    [InlineData(REWARD_TYPE.PER_UP, 10, 1000, 3, 0, true)]
    [InlineData(REWARD_TYPE.PER_UP, 10, 1000, 150, 0, false)]
    [InlineData(REWARD_TYPE.PER_UP, 10, 1000, 101, 0, true)]
    [InlineData(REWARD_TYPE.PER_UP, 10, 0, 1, 0, false)]
    [InlineData(REWARD_TYPE.POINT_UP, 5000, 10, 9, 5000, true)]
    [InlineData(REWARD_TYPE.POINT_UP, 5000, 10, 1, 4999, false)]
    [InlineData(REWARD_TYPE.RANK_UP, 3, 10, 3, 0, true)]
    [InlineData(REWARD_TYPE.RANK_UP, 3, 10, 4, 0, false)]
    [InlineData(REWARD_TYPE.RANK_DOWN, 100, 1000, 101, 0, true)]
    [InlineData(REWARD_TYPE.RANK_DOWN, 100, 1000, 100, 0, false)]
    [InlineData((REWARD_TYPE)7, 100, 1000, 1, 999999, false)]
    // An unranked player (rank 0) is within every "top" tier by the numbers and earns none.
    [InlineData(REWARD_TYPE.PER_UP, 10, 1000, 0, 0, false)]
    [InlineData(REWARD_TYPE.RANK_UP, 1, 1000, 0, 0, false)]
    [InlineData(REWARD_TYPE.POINT_UP, 5000, 1000, 0, 9000, false)]
    public void A_tier_holds_by_its_condition_for_a_ranked_player_and_a_share_of_no_players_never_holds(REWARD_TYPE type, int a, int total, int rank, int score, bool holds)
        => Assert.Equal(holds, RankReplies.Holds(Tier(type, a), total, rank, score));

    /// <summary>
    /// Each span carries 20 extra seconds, which the text drops. Leading units of zero are left
    /// out, but the minutes stay even at zero, as in "3h 0m ".
    /// </summary>
    [Theory]
    [InlineData(2, 5, 7, "2d 5h 7m ")]
    [InlineData(0, 0, 40, "40m ")]
    [InlineData(0, 3, 0, "3h 0m ")]
    [InlineData(0, 0, -30, "0m ")]
    public void The_season_countdown_reads_days_hours_and_minutes_and_an_ended_season_reads_zero(int d, int h, int min, string text)
        => Assert.Equal(text, RankReplies.SeasonText(new TimeSpan(d, h, min, 20)));

    /// <summary>
    /// A condition outside the known wordings falls back to the percent sentence, as the fifth case
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("A점 이상", "5000", "en", "5000 Score Higher")]
    [InlineData("A위 이내", "3", "en", "3 Rank Higher")]
    [InlineData("A위 이외", "100", "en", "100 Rank Lower")]
    [InlineData("A% 이내", "10", "en", "In the 10% Rank")]
    [InlineData("뭔가 다른", "7", "en", "In the 7% Rank")]
    [InlineData("A점 이상", "5000", "ko", "5000점 이상")]
    [InlineData("A위 이내", "3", "ko", "3위 이내")]
    [InlineData("A위 이외", "100", "ko", "100위 이외")]
    [InlineData("A% 이내", "10", "ko", "상위 10% 이내")]
    [InlineData("A위 이내", "3", "ja", "3位以内")]
    public void A_tier_condition_reads_in_words_of_the_players_language(string condition, string a, string language, string words)
    {
        using var h = new ToolkitHarness();
        Net_ST.I.m_LANG = language;
        // Language and column are shared state that an earlier case may have left set, so both are
        // set before the text is read.
        STM.Lang_X = -1;
        Assert.Equal(words, ScriptPopupRanking_Detail.ConditionText(condition, a));
    }

    [Fact]
    public void Tiers_take_their_first_known_item_and_a_malformed_tier_ends_the_list_without_a_season_end()
    {
        using var h = new ToolkitHarness();
        var tiers = new List<reward_obj>();
        // The message holds the tier count, then condition, threshold and items for each tier,
        // then the season end. The first tier keeps gem:100 and ignores the gold after it. The
        // unknown item 99999 falls back to item row 0, keeps its count of 5 and is logged.
        Assert.Equal("2024-06-02-15", RankReplies.ReadTiers(new MSG_paser("3|A위 이내|1|gem:100,gold:500|A% 이내|10|gold:1000|A점 이상|7|99999:5|2024-06-02-15"), tiers));
        Assert.Equal(new[] { (REWARD_TYPE.RANK_UP, 1, 1, 100), (REWARD_TYPE.PER_UP, 10, 0, 1000), (REWARD_TYPE.PER_UP, 7, 0, 5) },
            tiers.Select(t => (t.type, t.a_val, t.item_row, t.item_count)));
        Assert.True(h.Logged(LogLevel.Error, MailKit.AttachError + "99999]}"));

        // The threshold "x" of the second tier is no number. Reading stops there, so the valid
        // third tier is not taken and the season end is never reached, which gives null.
        Assert.Null(RankReplies.ReadTiers(new MSG_paser("3|A위 이내|1|gem:100|A위 이내|x|gem:1|A위 이내|3|gem:5|2024-06-02-15"), tiers));
        Assert.Single(tiers);
        Assert.True(h.Logged(LogLevel.Error, "ScriptPopupMail.파싱 [1]열 에러:"));
    }

    /// <summary>
    /// Opens the popup and lets it settle, so that the tests' messages reach a popup that has
    /// finished its setup.
    /// </summary>
    private static ScriptPopupRanking Ranking(ToolkitHarness h)
    {
        var obj = Templates.Load("templates/" + ScriptPopupRanking.TemplateName)!.Instantiate(h.Parent);
        obj.SetActive(true);
        var rank = obj.GetComponent<ScriptPopupRanking>()!;
        rank.Init(ScriptPopupRanking.Title, ScriptPopupRanking.WeekType);
        h.Settle();
        return rank;
    }

    [Fact]
    public void Without_tiers_every_row_shows_and_the_icons_keep_their_look_and_an_ended_season_shows_no_negative_time()
    {
        using var h = new ToolkitHarness();
        var rank = Ranking(h);
        string past = DateTime.UtcNow.AddHours(-2).ToString("yyyy-MM-dd-HH", System.Globalization.CultureInfo.InvariantCulture);
        // Zero tiers, followed directly by the season end.
        rank.Event(MSG_TYPE.RANK_INFO, new MSG_paser("0|" + past));
        // The fields are the player's rank and score, the number of players, the number of rows,
        // then a name and a score for each row.
        rank.Event(MSG_TYPE.RANK_MY, new MSG_paser("2:900|3|3|a|1000|b|900|c|800"));
        var rows = rank.m_item_table!.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(3, rows.Count(r => r.ActiveSelf));
        Assert.All(rows, r => Assert.True(r.Find("Sprite_보상박스")!.ActiveSelf));
        Assert.Equal("0m ", Text(rank.m_finishDayLabel));
        Assert.True(rank.m_my_reward!.ActiveSelf);
    }

    [Fact]
    public void An_unranked_player_is_shown_no_tier_icon()
    {
        using var h = new ToolkitHarness();
        var rank = Ranking(h);
        // By the numbers, rank 0 would be within both tiers, so only the rule for unranked players
        // can hide the icon.
        rank.Event(MSG_TYPE.RANK_INFO, new MSG_paser("2|A위 이내|1|gem:100|A% 이내|10|gold:1000|"));
        rank.Event(MSG_TYPE.RANK_MY, new MSG_paser("0:0|25|1|a|1000"));
        Assert.Equal("-", Text(rank.m_my_rank));
        Assert.False(rank.m_my_reward!.ActiveSelf);
        // The one listed player is first and keeps the reward box, so the tiers themselves were
        // read.
        Assert.True(rank.m_item_table!.Transform.Children.Single(c => c.SceneObject.ActiveSelf).SceneObject.Find("Sprite_보상박스")!.ActiveSelf);
    }

    [Fact]
    public void A_malformed_tier_list_still_opens_a_placed_tier_popup_that_closes_and_the_ranking_gives_way_to_it()
    {
        using var h = new ToolkitHarness();
        var rank = Ranking(h);
        // The second tier's item has no count after a colon, so the list ends after the first
        // tier.
        rank.Event(MSG_TYPE.RANK_INFO, new MSG_paser("2|A위 이내|1|gem:100|A위 이내|3|broken|"));
        rank.Event(MSG_TYPE.RANK_MY, new MSG_paser("1:10|1|0"));
        h.Settle();
        rank.Show_RewardList();
        var detail = Find<ScriptPopupRanking_Detail>()!;
        // The tier popup hangs under the ranking's own parent, not under the ranking, so it
        // outlives the ranking's closing.
        Assert.Same(h.Parent, detail.SceneObject.Parent);
        Assert.Single(detail.m_info_table!.Transform.Children);
        h.Host.StepSeconds(0.5f);
        Assert.Null(Find<ScriptPopupRanking>());
        h.Settle();
        detail.Close();
        h.Host.StepSeconds(0.5f);
        Assert.Null(Find<ScriptPopupRanking_Detail>());
    }
}

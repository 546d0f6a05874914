/*
 * Reads the mailbox and turns ranking reward mails into next-stage items, with the small types
 * that model a mail and its items. Start asks for the list, and the answers come back through
 * Event: ReadList fills _postList, CheckRewardMail claims the first reward, Claimed credits and
 * saves it and asks for the mail's deletion, and Deleted looks for the next one. One claim runs at
 * a time, because _receivePost holds the single mail in progress between answers. An answer other
 * than "ok" stops the chain.
 */
using System.Globalization;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;

namespace Tressvane.Client.Game;

/// <summary>One item of a mail: gems ("gem:n") or an inventory item ("id:n").</summary>
public sealed class ServerItem
{
    /// <summary>
    /// The numbers feed UniqueType, so changing them changes the merge keys. Star is written as
    /// "gem" in the mail text.
    /// </summary>
    public enum ItemType { Star = 0, InvenItem = 1 }

    public ItemType Type;
    public int SubType;
    public int Value;

    public ServerItem() { }
    public ServerItem(ItemType type, int value) => Set(type, value);
    public ServerItem(ItemType type, int subType, int value) => Set(type, subType, value);
    public void Set(ItemType type, int value) { Type = type; SubType = 0; Value = value; }
    public void Set(ItemType type, int subType, int value) { Type = type; SubType = subType; Value = value; }

    /// <summary>
    /// Type and subtype in one key: inventory item 7 gives 10007, and gems without a subtype give
    /// 0. Keys stay distinct while subtypes lie between 0 and 9999.
    /// </summary>
    public int UniqueType => (int)Type * 10000 + SubType;
    public bool HasSubType => Type == ItemType.InvenItem;
    public bool IsPostReceiveToInven => Type == ItemType.InvenItem;

    /// <summary>
    /// The counterpart of Parse: inventory item 7 with value 3 becomes "7:3", which Parse reads
    /// back as the same item.
    /// </summary>
    public string ToSerialize() => Type switch
    {
        ItemType.Star => "gem:" + Value.ToString(CultureInfo.InvariantCulture),
        ItemType.InvenItem => SubType.ToString(CultureInfo.InvariantCulture) + ":" + Value.ToString(CultureInfo.InvariantCulture),
        _ => "",
    };

    public override string ToString() => ToSerialize();

    /// <summary>
    /// Gives null for text it cannot read instead of throwing. Inventory text needs exactly two
    /// parts, while gem text ignores parts after the second, so "gem:5:x" is still 5 gems.
    /// </summary>
    public static ServerItem? Parse(string? value)
    {
        if (string.IsNullOrEmpty(value)) return null;
        var parts = value.Split(':');
        if (parts[0] == "gem")
            return parts.Length >= 2 && TryInt(parts[1], out var n) ? new ServerItem(ItemType.Star, n) : null;
        if (parts.Length == 2 && TryInt(parts[0], out var id) && TryInt(parts[1], out var count)) return new ServerItem(ItemType.InvenItem, id, count);
        return null;
    }

    /// <summary>Items of one kind merged into new items, in the order each kind first appears.</summary>
    public static ServerItem[] Sum(IEnumerable<ServerItem?> items)
    {
        var result = new List<ServerItem>();
        foreach (var it in items)
        {
            if (it == null) continue;
            var same = result.Find(r => r.UniqueType == it.UniqueType);
            // A new item is stored, so adding to it leaves the caller's items unchanged. For
            // example gem:5, 7:1, gem:3 gives gem:8, 7:1.
            if (same == null) result.Add(new ServerItem(it.Type, it.SubType, it.Value));
            else same.Value += it.Value;
        }
        return result.ToArray();
    }

    /// <summary>
    /// Accepts digits with an optional leading sign; spaces, separators and values beyond int make
    /// it return false.
    /// </summary>
    private static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
}

/// <summary>One item of one mail (a mail with several items gives several posts).</summary>
public sealed class PostData
{
    /// <summary>
    /// Shared by the posts of one mail, so it does not identify a single post; ItemId tells them
    /// apart.
    /// </summary>
    public string Id = "";
    public int ItemId;
    public DateTime SendDateTime;
    public bool IsNewPost;
    public string SenderId = "", SenderName = "", Title = "";
    public ServerItem? Item;

    /// <summary>
    /// Mail 12 with two items gives "12:0" and "12:1".
    /// </summary>
    public string UniqueId => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", Id, ItemId);
    public string GetTimeDescription() => SendDateTime.ToString("yyyy-MM-dd hh:mm", CultureInfo.InvariantCulture);

    /// <summary>The posts of one mail-list row; a date that is not "y-m-d-h-m" throws.</summary>
    public static PostData[] ParseMultipleDatas(string id, string sendDateTime, string isNewMail, string senderId, string senderName, string title, string items)
    {
        // Parts after the fifth must still be numbers but are otherwise unused. A bad number, an
        // overflow or an impossible date throws one of the three exception types that ReadList
        // catches.
        var d = sendDateTime.Split('-').Select(p => int.Parse(p, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)).ToArray();
        if (d.Length < 5) throw new FormatException("send date needs five parts: " + sendDateTime);
        var date = new DateTime(d[0], d[1], d[2], d[3], d[4], 0);
        // Unreadable items are dropped before numbering, so ItemId is the place among the readable
        // ones: "gem:5,bad,7:3" gives ids 0 and 1.
        var parsed = items.Length == 0 ? new List<ServerItem>() : items.Split(',').Select(ServerItem.Parse).OfType<ServerItem>().ToList();
        PostData Make(int itemId, ServerItem? item) => new()
        {
            Id = id, ItemId = itemId, SendDateTime = date, IsNewPost = isNewMail == "true",
            SenderId = senderId, SenderName = senderName, Title = title, Item = item,
        };
        // A mail with nothing readable still yields one post, with a null Item, so the mail itself
        // is not lost from the list.
        if (parsed.Count == 0) return new[] { Make(0, null) };
        return parsed.Select((it, i) => Make(i, it)).ToArray();
    }
}

/// <summary>Posts are equal when they come from the same mail.</summary>
public sealed class PostDataIdEqualityComparer : IEqualityComparer<PostData?>
{
    public static readonly PostDataIdEqualityComparer Default = new();
    public bool Equals(PostData? x, PostData? y) => x == null ? y == null : y != null && string.Equals(x.Id, y.Id, StringComparison.Ordinal);
    /// <summary>
    /// Hashes the same field with the same ordinal rule as Equals; the two must change together or
    /// hashed collections would miss equal posts.
    /// </summary>
    public int GetHashCode(PostData? obj) => obj == null ? 0 : obj.Id.GetHashCode(StringComparison.Ordinal);
}

/// <summary>
/// Claims the ranking reward mails of the mailbox when its scene starts: each reward's count goes to the next-stage
/// items (up to their cap), is saved, the mail is deleted and a dialog tells the player; then the next one.
/// </summary>
public sealed class RankingRewardReceiver : BaseNetWorkCall, NetEventReceiver
{
    /// <summary>
    /// Compared exactly with a mail's title to pick out reward mails, so it has to stay identical
    /// to the title that is sent.
    /// </summary>
    public const string RewardTitle = "$@#__Rank~Mail__!%&";
    public readonly List<PostData> _postList = new();
    /// <summary>
    /// Set when a claim is sent and read when its answer arrives; null when no claim has been
    /// started by the latest check.
    /// </summary>
    public PostData? _receivePost;
    /// <summary>Where the reward dialog opens (the scene's popup layer); the receiver's own object when none.</summary>
    public Transform? _popupParent;

    private static GameData GD => GameData.Instance;

    protected override void Start() => GetAllPosts();

    /// <summary>
    /// The 20 matches the row limit in ReadList; raise both together.
    /// </summary>
    public void GetAllPosts() => Net_ST.I.Call_MailList(this, 0, 20);

    public bool CheckRewardMail()
    {
        _receivePost = null;
        foreach (var p in _postList)
        {
            if (p.Title != RewardTitle) continue;
            ProcessReceivePost(p);
            // Returning at once matters: ProcessReceivePost removes the post from _postList, and
            // going on with the foreach after that would throw.
            return true;
        }
        return false;
    }

    public void ProcessReceivePost(PostData post)
    {
        // Without an item there is nothing to name in the claim, so the post stays in the list and
        // no call is made.
        if (post.Item == null) return;
        Net_ST.I.Call_MailGetPart(this, post.Id, post.Item.ToSerialize());
        _postList.Remove(post);
        // Claimed takes the reward count and the mail id from here, as the post is no longer in
        // _postList.
        _receivePost = post;
    }

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg)
    {
        // An answer can arrive after the receiver's scene is gone; it is then ignored.
        if (!IsAlive()) return;
        switch (_msg_type)
        {
            // The null tests send an answer without a message to the default handler, so the three
            // readers can rely on having one.
            case MSG_TYPE.MAIL_LIST when _msg != null: ReadList(_msg); break;
            case MSG_TYPE.MAIL_GET_PART when _msg != null: Claimed(_msg); break;
            case MSG_TYPE.MAIL_DEL when _msg != null: Deleted(_msg); break;
            default: STM.Default_Event(this, null, _msg_type, _msg); break;
        }
    }

    private void ReadList(MSG_paser msg)
    {
        try
        {
            // The first token must be a number, but its value is not used; reading it also moves
            // on to the first row.
            int.Parse(msg.NextToken(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            for (int row = 0; row < 20; row++)
            {
                var id = msg.NextToken();
                // An empty id marks the end of the rows when there are fewer than 20.
                if (id.Length == 0) break;
                // Tokens are taken in sequence, seven to a row counting the id, so leaving one out
                // or swapping two would shift the fields after it.
                var date = msg.NextToken(); var isNew = msg.NextToken(); var senderId = msg.NextToken();
                var senderName = msg.NextToken(); var title = msg.NextToken(); var items = msg.NextToken();
                _postList.AddRange(PostData.ParseMultipleDatas(id, date, isNew, senderId, senderName, title, items));
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentOutOfRangeException)
        {
            // Rows added before the bad one remain in _postList, but returning here skips the
            // check, so no reward is claimed from a list read in part.
            Log.Error("mail list not read: " + e.Message);
            return;
        }
        CheckRewardMail();
    }

    private void Claimed(MSG_paser msg)
    {
        if (msg.NextToken() != "ok" || _receivePost?.Item == null) return;
        int count = _receivePost.Item.Value;
        // Anything above the cap is dropped: with a cap of 10, 8 held and a reward of 5 give 10.
        GameData._nextStageJumpOverCnt = Math.Min(GD.MAX_NEXT_STAGE_JUMP_OVER_COUNT, GameData._nextStageJumpOverCnt + count);
        // Keeps the mail's full count for the dialog, 5 in that case, not the amount that fitted
        // under the cap.
        GD._rankRewardJumpOverCnt = count;
        CallSendNextStageJumpOverCount();
        // Requested after the new count is stored and sent, so the mail is not given up before its
        // reward is credited.
        Net_ST.I.Call_MailDel(this, _receivePost.Id);
    }

    private void Deleted(MSG_paser msg)
    {
        if (msg.NextToken() != "ok") return;
        // Copied before CheckRewardMail starts the next claim, whose answer overwrites this field;
        // the dialog below must show the count of the mail just deleted.
        int count = GD._rankRewardJumpOverCnt;
        // Starts the next claim if another reward is waiting; otherwise the remaining posts are of
        // no use here and are let go.
        if (!CheckRewardMail()) _postList.Clear();
        STM.PopupOk(this, _popupParent ?? Transform, GD._rank_Reward_Popup_01,
            STM.Trans("레벨 건너뛰기") + "x" + count.ToString(CultureInfo.InvariantCulture) + "\n" + STM.Trans(GD._rank_Reward_Popup_02), null, null);
    }
}

using System.Globalization;

namespace Tressvane.TestServer;

/// <summary>
/// The mailbox, rankings, social link, account deletion and offerwall list of a desktop session. Mails belong to
/// the account that is logged in; a claim puts the attachments into the session's wallet and a small item store.
/// Faults are asked for through the properties (a full inventory, a refused deletion, an error reply).
/// </summary>
public sealed partial class DesktopSession
{
    public sealed class Mail
    {
        public required string Id { get; init; }
        public string Date { get; init; } = "2026-12-24-09-30";
        public bool IsNew { get; set; } = true;
        public bool Claimed { get; set; }
        public string SenderId { get; init; } = "admin";
        public string SenderNick { get; init; } = "운영자";
        /// <summary>The kind marker and the title: "i:..." (items), "m:..." (message), "v:..." (visit).</summary>
        public required string Title { get; init; }
        public string Body { get; init; } = "";
        public string Attach { get; init; } = "";
    }

    public sealed record RankTier(string Condition, int A, string Reward);

    private readonly Dictionary<string, List<Mail>> _mails = new();
    private readonly Dictionary<string, string> _socialOwners = new();  // social id -> account id
    private readonly Dictionary<string, int> _items = new();            // item id -> count, for the logged-in player
    private int _nextMail = 1;

    /// <summary>Mails a new account finds in its mailbox (none by default; the desktop program sets a few).</summary>
    public Func<string, IEnumerable<Mail>>? WelcomeMails { get; set; }
    /// <summary>"fail" answers claims as if the inventory were full; any other text is sent as the whole reply (e.g. "MSG|11").</summary>
    public string? ClaimAnswer { get; set; }
    /// <summary>Replaces the answer to an account deletion ("fail", "MSG|11" ...); none deletes the account.</summary>
    public string? KillMeAnswer { get; set; }
    /// <summary>Replaces the answer to the offerwall list request (an error reply such as "ERR|11").</summary>
    public string? OfferwallListAnswer { get; set; }
    /// <summary>Store ids and picture paths of the offerwall list; pictures come from <see cref="Pictures"/> when set.</summary>
    public List<(string StoreId, string Picture)> OfferwallGames { get; } = new();

    public List<RankTier> RankTiers { get; } = new()
    {
        new("A위 이내", 1, "gem:100,gold:500"),
        new("A위 이내", 3, "gem:50"),
        new("A% 이내", 10, "gold:1000"),
    };
    /// <summary>The season end "yyyy-MM-dd-HH" in universal time; empty: a ranking without a season end.</summary>
    public string SeasonEnd { get; set; } = DateTime.UtcNow.AddDays(2).AddHours(5).ToString("yyyy-MM-dd-HH", CultureInfo.InvariantCulture);
    /// <summary>The other ranked players, by ranking type: nickname and score.</summary>
    public Dictionary<string, List<(string Nick, int Score)>> RankPlayers { get; } = new();

    /// <summary>The items the mail claims gave the player, by item id.</summary>
    public IReadOnlyDictionary<string, int> Items { get { lock (_lock) return new Dictionary<string, int>(_items); } }
    public int Gem { get { lock (_lock) return _gem; } }
    public int Gold { get { lock (_lock) return _gold; } }
    public string LoggedIn => _lastLogin;
    public bool HasAccount(string id) => _accounts.ContainsKey(id);

    /// <summary>Puts a mail into an account's mailbox (the logged-in one when none is named) and answers its id.</summary>
    public string AddMail(string title, string attach = "", string body = "", bool isNew = true, string? account = null, string date = "2026-12-24-09-30", string senderNick = "운영자")
    {
        lock (_lock)
        {
            var id = "mail" + (_nextMail++).ToString(CultureInfo.InvariantCulture);
            Box(account ?? _lastLogin).Add(new Mail { Id = id, Title = title, Attach = attach, Body = body, IsNew = isNew, Date = date, SenderNick = senderNick });
            return id;
        }
    }

    public List<Mail> MailsOf(string? account = null) { lock (_lock) return new(Box(account ?? _lastLogin)); }

    /// <summary>Marks a social id as linked to another account already.</summary>
    public void SocialIdInUse(string socialId, string owner = "someone-else") { lock (_lock) _socialOwners[socialId] = owner; }
    public string? SocialOwner(string socialId) { lock (_lock) return _socialOwners.TryGetValue(socialId, out var a) ? a : null; }

    private List<Mail> Box(string account)
    {
        if (_mails.TryGetValue(account, out var box)) return box;
        box = new List<Mail>();
        _mails[account] = box;
        if (account.Length == 0) return box;
        // Mails put in before anyone logged in go to the first account that opens its mailbox.
        if (_mails.TryGetValue("", out var early)) { box.AddRange(early); early.Clear(); }
        if (WelcomeMails != null)
            foreach (var m in WelcomeMails(account)) box.Add(m);
        return box;
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static int Int(string s, int fallback) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <summary>Content for manual play on the desktop: a few mails for every new account and ranked players (the house games come from the ads part).</summary>
    public void SeedDesktopDemo()
    {
        WelcomeMails = _ => new[]
        {
            new Mail { Id = "welcome-" + Interlocked.Increment(ref _nextMail), Title = "i:환영 선물", Body = "어서 오세요!\n달리기에 필요한 선물을 보내 드려요.", Attach = "gold:500,gem:10,1001:2" },
            new Mail { Id = "news-" + Interlocked.Increment(ref _nextMail), Title = "m:이번 주 소식", SenderNick = "운영자", Body = "주간 랭킹에 도전해 보세요.", Attach = "url:www.quillmoss.example/news" },
            new Mail { Id = "visit-" + Interlocked.Increment(ref _nextMail), Title = "v:방문", SenderNick = "펭귄대장", IsNew = false },
        };
        RankPlayers["score_week"] = Enumerable.Range(1, 30).Select(i => ("runner" + I(i), 60000 - i * 1700)).ToList();
        RankPlayers["point_week"] = RankPlayers["score_week"];
        RankPlayers["point_best"] = Enumerable.Range(1, 30).Select(i => ("best" + I(i), 90000 - i * 2100)).ToList();
    }

    public void InstallMail(TestGameServer server)
    {
        server.On("m_l", r =>
        {
            lock (_lock)
            {
                var box = Box(_lastLogin);
                var page = box.Skip(Math.Max(0, Int(r.Field(0), 0))).Take(Math.Max(0, Int(r.Field(1), 20)));
                return string.Join("|", new[] { I(box.Count) }.Concat(page.Select(m =>
                    string.Join("|", m.Id, m.Date, m.IsNew ? "true" : "false", m.SenderId, Quote(m.SenderNick), Quote(m.Title), Quote(m.Attach)))));
            }
        });
        server.On("m_g", r =>
        {
            lock (_lock)
            {
                var m = Box(_lastLogin).FirstOrDefault(x => x.Id == r.Field(0));
                if (m == null) return "MSG|11";
                m.IsNew = false;
                return string.Join("|", m.Date, m.SenderId, Quote(m.SenderNick), Quote(m.Title), Quote(m.Body), Quote(m.Claimed ? "" : m.Attach));
            }
        });
        server.On("m_r", r =>
        {
            if (ClaimAnswer == "fail") return "fail";
            if (ClaimAnswer != null) return ClaimAnswer;
            lock (_lock)
            {
                var box = Box(_lastLogin);
                foreach (var id in r.Fields)
                {
                    var m = box.FirstOrDefault(x => x.Id == id);
                    if (m == null || m.Claimed) continue;
                    m.Claimed = true;
                    m.IsNew = false;
                    Grant(m.Attach);
                }
                return "ok";
            }
        });
        // A claim of part of a mail's items (the ranking reward): granted and noted, the mail stays until deleted.
        server.On("m_gp", r =>
        {
            lock (_lock)
            {
                var m = Box(_lastLogin).FirstOrDefault(x => x.Id == r.Field(0));
                if (m == null) return "no_mail";
                Mailbox.Claimed.Add(r.Field(0) + "|" + r.Field(1));
                Grant(r.Field(1));
                return "ok";
            }
        });
        server.On("m_d", r =>
        {
            lock (_lock)
            {
                var ids = r.Fields.ToHashSet();
                Box(_lastLogin).RemoveAll(m => ids.Contains(m.Id));
                return "ok";
            }
        });
        server.On("rank_msg", r =>
        {
            lock (_lock)
                return string.Join("|", new[] { I(RankTiers.Count) }.Concat(RankTiers.SelectMany(t => new[] { t.Condition, I(t.A), t.Reward })).Append(SeasonEnd));
        });
        server.On("rank_my", r =>
        {
            lock (_lock)
            {
                string type = r.Field(0);
                var vals = Values(_lastLogin);
                string nick = vals.TryGetValue("nick", out var n) ? n : "";
                int own = vals.TryGetValue(type, out var s) ? Int(s, 0) : 0;
                var all = (RankPlayers.TryGetValue(type, out var p) ? p : new()).ToList();
                if (nick.Length > 0) all.Add((nick, own));
                all = all.OrderByDescending(x => x.Score).ToList();
                int rank = nick.Length > 0 ? all.FindIndex(x => x.Nick == nick && x.Score == own) + 1 : 0;
                var page = all.Skip(Math.Max(0, Int(r.Field(1), 0))).Take(Math.Max(0, Int(r.Field(2), 20))).ToList();
                return string.Join("|", new[] { I(rank) + ":" + I(own), I(all.Count), I(page.Count) }.Concat(page.SelectMany(x => new[] { Quote(x.Nick), I(x.Score) })));
            }
        });
        server.On("li", r =>
        {
            lock (_lock)
            {
                string id = r.Field(1);
                if (id.Length == 0) return "MSG|11";
                if (_socialOwners.TryGetValue(id, out var owner) && owner != _lastLogin) return "MSG|15";
                _socialOwners[id] = _lastLogin;
                return "ok";
            }
        });
        server.On("KILL_ME", r =>
        {
            if (KillMeAnswer != null) return KillMeAnswer;
            lock (_lock)
            {
                string gone = _lastLogin;
                _accounts.TryRemove(gone, out _);
                _values.TryRemove(gone, out _);
                _mails.Remove(gone);
                foreach (var k in _socialOwners.Where(e => e.Value == gone).Select(e => e.Key).ToList()) _socialOwners.Remove(k);
                _lastLogin = "";
                return "ok";
            }
        });
    }

    /// <summary>Adds an attachment text ("gold:500,gem:10,1001:2,url:...") to the wallet and the items.</summary>
    private void Grant(string attach)
    {
        foreach (var entry in attach.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = entry.Split(':');
            if (kv.Length < 2 || !int.TryParse(kv[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) continue;
            switch (kv[0])
            {
                // Money and items go to the wallet and inventory the shop keeps for the account.
                case "gold": case "gem": AddMoney(_lastLogin, kv[0], n); break;
                case "url": case "img": case "heart": break;
                default:
                    if (int.TryParse(kv[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                    {
                        _items[kv[0]] = _items.GetValueOrDefault(kv[0]) + n;
                        GrantItem(_lastLogin, id, n);
                    }
                    break;
            }
        }
    }
}

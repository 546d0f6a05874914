using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Tressvane.TestServer;

/// <summary>
/// The shop's side of the desktop session: a wallet and an inventory per account, the price and package tables,
/// item and package purchases, sales, the gacha, the attendance board, coupons, the big event banners, the
/// offerwall and video gem credit and the click log. Faults on demand replace the next answer of one command.
/// </summary>
public sealed partial class DesktopSession
{
    /// <summary>One account's wallet and inventory (entries in order; one id may stand in several).</summary>
    public sealed class ShopAccount
    {
        public int Gem = 50, Gold = 1000;
        public int Max = 20;
        public readonly List<(int id, int count)> Items = new();
    }

    private readonly ConcurrentDictionary<string, ShopAccount> _shop = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<string>> _faults = new();
    private int _gachaDraws;

    /// <summary>The shop's price table, which the session starts with in place of its one-item table.</summary>
    public const string ShopPrices = "["
        + "{\"uid\":1001,\"buy_gem\":5,\"buy_gold\":0,\"buy_heart\":0,\"sell_gem\":0,\"sell_gold\":50,\"sell_heart\":0,\"is_buy\":true,\"is_sell\":true},"
        + "{\"uid\":1004,\"buy_gem\":0,\"buy_gold\":300,\"buy_heart\":0,\"sell_gem\":0,\"sell_gold\":30,\"sell_heart\":0,\"is_buy\":true,\"is_sell\":true},"
        + "{\"uid\":1005,\"buy_gem\":3,\"buy_gold\":200,\"buy_heart\":0,\"sell_gem\":1,\"sell_gold\":10,\"sell_heart\":0,\"is_buy\":true,\"is_sell\":true},"
        + "{\"uid\":1007,\"buy_gem\":10,\"buy_gold\":0,\"buy_heart\":0,\"sell_gem\":0,\"sell_gold\":0,\"sell_heart\":0,\"is_buy\":true,\"is_sell\":false},"
        + "{\"uid\":1010,\"buy_gem\":20,\"buy_gold\":0,\"buy_heart\":0,\"sell_gem\":0,\"sell_gold\":0,\"sell_heart\":0,\"is_buy\":false,\"is_sell\":false}"
        + "]";

    /// <summary>The package table; "img_url" names a picture of <see cref="Pictures"/> when set.</summary>
    public string PackageTable { get; set; } = "";

    /// <summary>The gacha's prize rows (item count list, weight) and the result texts it draws in turn.</summary>
    public List<(string items, int weight)> GachaRows { get; } = new() { ("1001:2", 50), ("1005:3,gold:100", 30), ("1009:1", 20) };
    public List<(string text, int id, int count)> GachaResults { get; } = new() { ("스토리 펜 x2", 1001, 2), ("큰 상자 x1", 1009, 1) };

    /// <summary>Coupon serials and their result words ("already_pre" answers with the pre-order name too); others are "fake".</summary>
    public Dictionary<string, string> Coupons { get; } = new(StringComparer.Ordinal);
    public string PreOrderName { get; set; } = "사전예약";

    /// <summary>The big event banners (title, picture URL, link URL).</summary>
    public List<(string title, string picture, string link)> BigBanners { get; } = new();

    /// <summary>The rewarded login days answered for "login_reward" when the account has no value of its own.</summary>
    public int AttendanceDays { get; set; } = 2;

    public ShopAccount Account(string account) => _shop.GetOrAdd(account, _ => new ShopAccount());
    private ShopAccount Current => Account(_lastLogin);

    /// <summary>Grants an item into an account's inventory (mail attachments, tests).</summary>
    public void GrantItem(string account, int id, int count)
    {
        lock (_lock) Add(Account(account), id, count);
    }

    /// <summary>Adds money to an account's wallet ("gem" or "gold").</summary>
    public void AddMoney(string account, string kind, int amount)
    {
        lock (_lock)
        {
            var a = Account(account);
            if (kind == "gem") a.Gem += amount;
            else if (kind == "gold") a.Gold += amount;
            Sync(a);
        }
    }

    /// <summary>The next answer of a command word ("gacha", "pakage", "inven", "coupon" ...) is this text instead ("ERR|n", "MSG|n", a payload).</summary>
    public void FailNext(string command, string reply) => _faults.GetOrAdd(command, _ => new()).Enqueue(reply);

    public string LastAccount => _lastLogin;

    private void InstallShop(TestGameServer server)
    {
        PriceTable = ShopPrices;
        PublicValues["login_goods"] = "7|Lo0|gold:100|Lo1|1001:1|Lo2|gem:5|Lo3|1005:2|Lo4|1004:1|Lo5|1007:1|Lo6|1011:1";
        var publicValue = (Func<ServerRequest, string>)(r =>
        {
            string name = r.Field(0);
            if (name == "my_name") return "my_name|guest" + Interlocked.Increment(ref _nextGuest).ToString(CultureInfo.InvariantCulture);
            if (name == "event_urls" && r.Field(1).StartsWith("big_", StringComparison.Ordinal)) return BigBannerList();
            return PublicValues.TryGetValue(name, out var v) ? name + "|" + v : name + "|";
        });
        server.On("ge_pu", r => Faulted("ge_pu") ?? publicValue(r));
        server.On("ge", r =>
        {
            var vals = Values(_lastLogin);
            return string.Join("|", r.Fields.Select(k => Quote(vals.TryGetValue(k, out var v) ? v
                : k == "login_reward" ? AttendanceDays.ToString(CultureInfo.InvariantCulture) : "")));
        });
        server.On("inven", r => Faulted("inven") ?? Inventory(r));
        server.On("pakage", r => Faulted("pakage") ?? Package(r));
        server.On("gacha_msg", r => Faulted("gacha_msg") ?? GachaTable());
        server.On("gacha", r => Faulted("gacha") ?? Draw());
        server.On("coupon", r => Faulted("coupon") ?? Coupon(r.Field(0)));
        // Gems live in the shop's wallet; every other value (the second hearts, counters) as the menu keeps them.
        server.On("ad", r =>
        {
            if (r.Field(0) != "gem") return AddValue(r.Field(0), r.Field(1));
            lock (_lock)
            {
                int n = int.TryParse(r.Field(1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
                Current.Gem += n; Sync(Current);
                return N(Current.Gem);
            }
        });
        // Every log line is kept (the click log of the promotion), a fault asked for answers instead.
        server.On("log_add", r => { ClickLog.Enqueue(string.Join("|", r.Fields)); return Faulted("log_add") ?? "ok"; });
    }

    private string? Faulted(string command)
        => _faults.TryGetValue(command, out var q) && q.TryDequeue(out var reply) ? reply : null;

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private void Sync(ShopAccount a) { _gem = a.Gem; _gold = a.Gold; }

    private string ShopMoney(ShopAccount a)
    {
        Sync(a);
        var list = new JsonArray();
        foreach (var (id, count) in a.Items) list.Add(new JsonObject { ["id"] = id, ["count"] = count });
        var inv = new JsonObject { ["max"] = a.Max, ["item_list"] = list };
        return N(a.Gem) + "|" + N(a.Gold) + "|" + Hearts + "|" + Quote(inv.ToJsonString());
    }

    private static void Add(ShopAccount a, int id, int count)
    {
        int i = a.Items.FindIndex(e => e.id == id);
        if (i >= 0) a.Items[i] = (id, a.Items[i].count + count);
        else a.Items.Add((id, count));
    }

    private JsonObject? PriceOf(int uid)
        => (JsonNode.Parse(PriceTable) as JsonArray)?.OfType<JsonObject>().FirstOrDefault(p => (int)p["uid"]! == uid);

    /// <summary>Takes a price by the shop's rule (gem, then gold); false when the wallet cannot pay it.</summary>
    private static bool Pay(ShopAccount a, JsonNode p)
    {
        int gem = (int)(p["buy_gem"] ?? 0), gold = (int)(p["buy_gold"] ?? 0);
        if (gem >= 1) { if (a.Gem < gem) return false; a.Gem -= gem; return true; }
        if (gold >= 1) { if (a.Gold < gold) return false; a.Gold -= gold; return true; }
        return false;
    }

    private string Inventory(ServerRequest r)
    {
        lock (_lock)
        {
            var a = Current;
            string sub = r.Field(0);
            switch (sub)
            {
                case "db": return "db|" + Quote(PriceTable) + "|" + PriceVersion;
                case "now": case "money": return sub + "|" + ShopMoney(a);
                case "buy":
                {
                    var parts = r.Field(1).Split(':');
                    int uid = int.Parse(parts[0], CultureInfo.InvariantCulture), n = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 1;
                    var p = PriceOf(uid);
                    if (p == null) return "buy|fail";
                    for (int i = 0; i < n; i++) if (!Pay(a, p)) return "buy|no_money";
                    Add(a, uid, n);
                    return "buy|ok|" + ShopMoney(a);
                }
                case "sell":
                {
                    var parts = r.Field(1).Split(':');
                    int id = int.Parse(parts[0], CultureInfo.InvariantCulture), n = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    var p = PriceOf(id);
                    int held = a.Items.Where(e => e.id == id).Sum(e => e.count);
                    if (p == null || n < 1 || held < n) return "sell|fail";
                    int left = n;
                    for (int i = 0; i < a.Items.Count && left > 0; i++)
                    {
                        if (a.Items[i].id != id) continue;
                        int take = Math.Min(left, a.Items[i].count);
                        a.Items[i] = (id, a.Items[i].count - take);
                        left -= take;
                    }
                    a.Items.RemoveAll(e => e.count <= 0);
                    a.Gem += (int)(p["sell_gem"] ?? 0) * n;
                    a.Gold += (int)(p["sell_gold"] ?? 0) * n;
                    return "sell|ok|" + ShopMoney(a);
                }
                default: return sub;
            }
        }
    }

    private string Package(ServerRequest r)
    {
        lock (_lock)
        {
            if (r.Field(0) == "db") return "db|" + Quote(PackageTable.Length > 0 ? PackageTable : "[]");
            if (r.Field(0) != "buy") return r.Field(0);
            var p = (JsonNode.Parse(PackageTable.Length > 0 ? PackageTable : "[]") as JsonArray)?.OfType<JsonObject>()
                .FirstOrDefault(x => (string?)x["pid"] == r.Field(1));
            var a = Current;
            if (p == null || !Pay(a, p)) return "buy|fail";
            foreach (var piece in ((string?)p["data"] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = piece.Split(':');
                int count = int.Parse(kv[1], CultureInfo.InvariantCulture);
                if (kv[0] == "gold") a.Gold += count;
                else if (kv[0] == "gem") a.Gem += count;
                else Add(a, int.Parse(kv[0], CultureInfo.InvariantCulture), count);
            }
            return "buy|ok|" + ShopMoney(a);
        }
    }

    private string GachaTable()
    {
        lock (_lock)
            return N(GachaRows.Count) + string.Concat(GachaRows.Select(g => "|" + g.items + "|" + N(g.weight)));
    }

    private string Draw()
    {
        lock (_lock)
        {
            var (text, id, count) = GachaResults[_gachaDraws++ % GachaResults.Count];
            Add(Current, id, count);
            return Quote(text);
        }
    }

    public int GachaDraws { get { lock (_lock) return _gachaDraws; } }

    private string Coupon(string serial)
    {
        lock (_lock)
        {
            var word = Coupons.TryGetValue(serial, out var w) ? w : "fake";
            return word == "already_pre" ? word + "|" + Quote(PreOrderName) : word;
        }
    }

    private string BigBannerList()
    {
        lock (_lock)
            return "event_urls|" + N(BigBanners.Count) + string.Concat(BigBanners.Select(b => "|" + Quote(b.title) + "|" + Quote(b.picture) + "|" + Quote(b.link)));
    }

    /// <summary>A package record as the package table holds it.</summary>
    public static string PackageRecord(string pid, string name, string desc, int costPer, string dateLimit, int gem, int gold, string img, string info, string data)
        => new JsonObject
        {
            ["pid"] = pid, ["name"] = name, ["desc"] = desc, ["cost_per"] = costPer, ["date_limite"] = dateLimit,
            ["buy_gem"] = gem, ["buy_gold"] = gold, ["buy_heart"] = 0, ["img_url"] = img, ["info_url"] = info, ["data"] = data,
        }.ToJsonString();
}

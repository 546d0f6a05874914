/*
 * Answers the desktop session's commands from memory. Install registers handlers by command word;
 * a successful login remembers its account id, and the player-value handlers then read and write
 * that account's table, so a login has to come before them. Money answers come from one gem and
 * gold pair guarded by _lock, which the shop's Sync also overwrites from an account's wallet.
 * Install ends with the shop and the mail, and the shop registers ge_pu, ge and inven again.
 */
using System.Collections.Concurrent;
using System.Globalization;

namespace Tressvane.TestServer;

/// <summary>
/// Answers of a small but whole game server for a desktop session: public values, guest join and login,
/// notices, player values, inventory and money, logout and account deletion. Replies follow the protocol's
/// field layouts; free texts come back quoted.
/// </summary>
public sealed partial class DesktopSession
{
    private readonly ConcurrentDictionary<string, string> _accounts = new();  // account id -> password hash
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, string>> _values = new();
    /// <summary>
    /// Incremented before use, so the first guest name handed out is guest1001.
    /// </summary>
    private int _nextGuest = 1000;
    private int _gem = 50, _gold = 1000;
    private readonly object _lock = new();

    public string Notice { get; set; } = "Welcome to the desktop test server";
    public string NoticeVersion { get; set; } = "1";
    /// <summary>
    /// InstallShop assigns ShopPrices here, so a table set before Install is lost; set a different
    /// one afterwards.
    /// </summary>
    public string PriceTable { get; set; } = "[{\"uid\":1,\"item\":101,\"buy_gem\":5,\"buy_gold\":0,\"buy_heart\":0,\"is_buy\":1,\"is_sell\":0}]";
    public string PriceVersion { get; set; } = "1";
    public string Hearts { get; set; } = "5:0:5:1:600:3";
    public Dictionary<string, string> PublicValues { get; } = new() { ["ver_and"] = "1", ["ver_ios"] = "1", ["login_goods"] = "", ["facebook_ad"] = "30:3" };

    /// <summary>Where the pictures that the session's lists name are served (none: lists name no pictures).</summary>
    public PictureServer? Pictures { get; set; }

    public static string Quote(string s) => Client.Net.Net_ST.CPC(s);

    public void Install(TestGameServer server)
    {
        InstallPvp(server);
        InstallMenu(server);
        InstallAds(server);
        server.On("ge_pu", r =>
        {
            string name = r.Field(0);
            if (name == "my_name") return "my_name|guest" + Interlocked.Increment(ref _nextGuest).ToString(CultureInfo.InvariantCulture);
            return PublicValues.TryGetValue(name, out var v) ? name + "|" + v : name + "|";
        });
        server.On("jo", r =>
        {
            string id = r.Field(0);
            // TryAdd checks and claims the id in one step, so of two joins with the same id one
            // gets MSG|15.
            if (id.Length == 0 || !_accounts.TryAdd(id, r.Field(1))) return "MSG|15";
            return id;
        });
        server.On("login", r =>
        {
            string id = r.Field(0);
            if (!_accounts.TryGetValue(id, out var pass)) return "MSG|13";
            if (pass != r.Field(1)) return "MSG|18";
            // Reached only after both checks pass, so a refused login leaves the previous player
            // current.
            _lastLogin = id;
            return LoginPayload(id, Values(id).TryGetValue("nick", out var n) ? n : id);
        });
        server.On("logout", "");
        server.On("KILL_ME", r => "ok");
        server.On("pv", r => Quote(Notice) + "|" + NoticeVersion);
        server.On("se", r =>
        {
            var vals = Values(_lastLogin);
            // Fields come as key and value pairs; a last key without a value is dropped, so a|1|b
            // stores only a.
            for (int i = 0; i + 1 < r.Fields.Count; i += 2) vals[r.Fields[i]] = r.Fields[i + 1];
            return "ok";
        });
        server.On("ge", r =>
        {
            var vals = Values(_lastLogin);
            // Answers keep the order of the asked keys, and an unset key still takes its place as
            // a quoted empty text.
            return string.Join("|", r.Fields.Select(k => Quote(vals.TryGetValue(k, out var v) ? v : "")));
        });
        server.On("inven", r =>
        {
            lock (_lock)
            {
                switch (r.Field(0))
                {
                    case "db": return "db|" + Quote(PriceTable) + "|" + PriceVersion;
                    case "now": case "money": return r.Field(0) + "|" + Money();
                    case "buy":
                        // A buy here costs 5 gems whatever item is named: 50 gems pay for ten.
                        if (_gem < 5) return "buy|no_gem";
                        _gem -= 5;
                        return "buy|ok|" + Money();
                    case "sell": return "sell|ok|" + Money();
                    default: return r.Field(0);
                }
            }
        });
        InstallShop(server);
        InstallMail(server);
    }

    /// <summary>
    /// Takes no lock itself, so call it with _lock held.
    /// </summary>
    private string Money() => _gem.ToString(CultureInfo.InvariantCulture) + "|" + _gold.ToString(CultureInfo.InvariantCulture) + "|" + Hearts + "|" + Quote("{\"max\":20,\"item_list\":[]}");

    /// <summary>
    /// Fields count by position: nick is the fifth of twelve, gem, gold and hearts the seventh to
    /// ninth, so the empty ones must stay.
    /// </summary>
    private string LoginPayload(string id, string nick)
    {
        lock (_lock)
            return string.Join("|", id, "", "", "", Quote(nick), "", _gem.ToString(CultureInfo.InvariantCulture), _gold.ToString(CultureInfo.InvariantCulture), Hearts, "", "", "0");
    }

    // The desktop session serves one player at a time: values belong to the latest account that logged in.
    private string _lastLogin = "";
    private ConcurrentDictionary<string, string> Values(string account) => _values.GetOrAdd(account, _ => new());
}

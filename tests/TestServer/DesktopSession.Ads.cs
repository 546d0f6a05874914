using System.Collections.Concurrent;
using System.Globalization;
using Tressvane.Sdk.Ads;

namespace Tressvane.TestServer;

/// <summary>
/// The answers of the ads and house promotion: the ad log and cross-marketing counts, the promotion list by
/// version, and the small event banners, whose pictures the session's picture host serves.
/// </summary>
public sealed partial class DesktopSession
{
    /// <summary>Ad log lines as received ("movie_s|place|1").</summary>
    public ConcurrentQueue<string> AdLog { get; } = new();
    public ConcurrentQueue<string> ClickLog { get; } = new();
    public string OfferwallVersion { get; set; } = "3";

    public void InstallAds(TestGameServer server)
    {
        server.On("pay_ad", r => { AdLog.Enqueue(string.Join("|", r.Fields)); return "ok"; });
        server.On("offerwall", r => r.Field(0) switch
        {
            "ver" => "ver|" + OfferwallVersion,
            "list" => OfferwallListAnswer ?? "list|" + OfferwallListText(),
            _ => r.Field(0),
        });
        // The pictures the lists name are drawn now, not while a reply is awaited.
        if (Pictures != null) OfferwallListText();
        var publicValues = PublicValues;
        if (!publicValues.ContainsKey("event_urls")) publicValues["event_urls"] = EventUrlsText();
    }

    private static readonly (string Id, string Name, uint Colour)[] s_games =
    {
        ("com.quillmoss.harborpuzzle", "Harbor Puzzle Days", 0x3A7BD5FF),
        ("com.quillmoss.skylinefarm", "Skyline Farm", 0x55A84BFF),
        ("com.quillmoss.pastryshop", "Pocket Pastry Shop", 0xD9775AFF),
        ("comingsoon", "Coming soon", 0x8A6FC0FF),
    };

    /// <summary>The promotion list: count, then five fields per title (name, store id, kind, picture, note).</summary>
    public string OfferwallListText()
    {
        // Games a test names stand in for the house list.
        if (OfferwallGames.Count > 0)
            return string.Join("|", new[] { OfferwallGames.Count.ToString(CultureInfo.InvariantCulture) }.Concat(OfferwallGames.SelectMany((g, i) =>
                new[] { "game" + i.ToString(CultureInfo.InvariantCulture), g.StoreId, "", Pictures == null ? "" : Pictures.BaseUrl + g.Picture, "" })));
        var fields = new List<string> { s_games.Length.ToString(CultureInfo.InvariantCulture) };
        for (int i = 0; i < s_games.Length; i++)
        {
            var g = s_games[i];
            string picture = "";
            if (Pictures != null)
            {
                string path = "/promo/game" + i.ToString(CultureInfo.InvariantCulture);
                picture = Pictures.BaseUrl + path + ".png";
                var emblem = (AdArt.Emblem)(i % 4);
                Pictures.Add(path + "_i.png", AdArt.Tile(116, 116, g.Colour, emblem));
                Pictures.Add(path + "_l.png", AdArt.Banner(716, 200, g.Colour, emblem));
                // An animation strip of six square frames.
                Pictures.Add(path + "_a.png", AdArt.Strip(116, 6, g.Colour, emblem));
                Pictures.Add(path + ".png", AdArt.Banner(716, 200, g.Colour, emblem));
            }
            fields.AddRange(new[] { Quote(g.Name), g.Id, "game", picture, "" });
        }
        return string.Join("|", fields);
    }

    /// <summary>The small event banners: name, count, then title, picture and link per row.</summary>
    public string EventUrlsText()
    {
        if (Pictures == null) return "0";
        string a = Pictures.Add("/events/small0.png", AdArt.Banner(140, 84, 0xE0604AFF, AdArt.Emblem.Star)),
            b = Pictures.Add("/events/small1.png", AdArt.Banner(140, 70, 0x4A90E0FF, AdArt.Emblem.Heart));
        return "2|" + Quote("Weekend fever") + "|" + a + "|https://example.com/events/weekend|" + Quote("New world") + "|" + b + "|https://example.com/events/world";
    }
}

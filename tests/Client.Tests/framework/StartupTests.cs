/*
 * Checks the client's start-up: how the settings records are read and validated, which objects are
 * then created, and what happens when a step fails. The first use of a G property runs the
 * start-up, so tests change the files under Assets.Root before they touch G. A failure is thrown
 * to that first caller and shown in one native dialog, and later uses return whatever was made
 * before it. Other tests cover parsing of server addresses and edition names, the shipped build
 * record, and objects shown only in certain editions.
 */
using System.Text.Json.Nodes;
using Tressvane.Client.Framework;
using Tressvane.Client.Tests.Net;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Framework;

public class StartupTests
{
    [Theory]
    [InlineData("5", true, false)]
    [InlineData("\"Ferngate\"", true, false)]
    [InlineData("4", false, false)]
    [InlineData("6", false, true)]
    [InlineData("\"Sorrelhaze\"", false, true)]
    public void Edition_switches(string publisherJson, bool adColonyOnly, bool banner)
    {
        // Parsing the text as JSON yields a number for 5 and a string for "Ferngate", so both ways
        // of writing an edition in the record are tried. They have to give the same switches.
        using var h = new ClientHarness(withServer: false, editBuild: b => b["PublisherType"] = JsonNode.Parse(publisherJson));
        var bs = G.BuildSettings;
        Assert.Equal((adColonyOnly, banner), (bs.IsAdColonyOnly, bs.IsBannerEnabled));
        // The attribution object is initialized for the Ferngate edition only, whichever form the
        // record used.
        Assert.Equal(bs.PublisherType == PublisherType.Ferngate, G.AppsFlyer.IsInitialized);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(2, false)]
    public void The_attribution_edition_hands_its_key_to_the_attribution_service(int publisher, bool started)
    {
        // The SDK state is static. It is reset first so that an earlier start cannot make the
        // checks pass, and again at the end so that this one does not leak.
        Tressvane.Sdk.SdkRuntime.Reset();
        try
        {
            using var h = new ClientHarness(withServer: false, editBuild: b => b["PublisherType"] = publisher);
            G.Init();
            Assert.Equal(started, G.AppsFlyer.IsInitialized);
            // Checks the SDK itself as well as the client's wrapper, so a wrapper that only marks
            // itself as started would fail here.
            Assert.Equal(started, Tressvane.Sdk.Attribution.AttributionSdk.IsInitialized);
            Assert.Equal(started, Tressvane.Sdk.Attribution.AttributionSdk.HasDevKey);
        }
        finally { Tressvane.Sdk.SdkRuntime.Reset(); }
    }

    [Fact]
    public void The_first_use_creates_the_kept_objects_in_order_and_reads_every_record()
    {
        using var h = new ClientHarness(withServer: false);
        // This first use of G triggers the whole start-up. The space in the product name is
        // encoded as a plus sign.
        Assert.Equal("Tressvane+Run", G.BuildSettings.UrlEncodedProductName);
        // Only root objects that are kept and whose names begin with an underscore count, so other
        // scene objects do not disturb the comparison.
        var kept = h.Host.World.Roots.Where(o => o.IsKept && o.Name.StartsWith('_')).Select(o => o.Name).ToList();
        // The fixed order of all eight. Every one that is built must be there, in its place; only the ad manager
        // may still be missing, until its subsystem lands.
        string[] order = ["_ApplicationObject", "_ResourceManger", "_PaymentManager", "_PlatformManager", "_AdManager", "_TapjoyManager", "_AndroidNativeObject", "_AppsFlyerObject"];
        // The ad manager is expected only if it is present. The other seven names must match
        // exactly, including the spelling "_ResourceManger", so renaming an object breaks this
        // check.
        Assert.Equal(order.Where(n => n != "_AdManager" || kept.Contains(n)), kept);
        Assert.Equal(50, Time.TargetFrameRate);
        Assert.Equal(BannerAdPositionType.Bottom, G.AdsSettings.BannerAdPositionType);
        Assert.Equal(ProductBuyType.NonConsumable, G.GameSettings.InAppProductTable["InAppProductNonConsumableTest"].Type);
        Assert.Equal(1000, G.GameSettings.AchievementTable["Jewels1000"].StepCount);
        Assert.Single(G.GameSettings.LeaderboardTable);
        // G.App must be the component on the kept object, not a second instance.
        Assert.Same(G.App, h.Host.World.Roots.First(o => o.Name == "_ApplicationObject").GetComponent<ApplicationObject>());
    }

    /// <summary>
    /// Rewrites one settings record in place. Both callers do this after making the harness and
    /// before the first use of G, because the start-up reads the file then and a later edit would
    /// go unnoticed. A file whose top level is not an object makes AsObject throw.
    /// </summary>
    private static void Edit(ClientHarness h, string file, Action<JsonObject> edit)
    {
        var path = Path.Combine(Assets.Root, "ClientSettings", file);
        var node = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit(node);
        File.WriteAllText(path, node.ToJsonString());
    }

    [Fact]
    public void A_duplicate_product_key_fails_the_start_up_once_with_the_dialog()
    {
        using var h = new ClientHarness(withServer: false);
        // The shipped list already holds this key, so the added entry collides with it when the
        // product table is built.
        Edit(h, "GameSettings.json", g => g["InAppProducts"]!.AsArray().Add(JsonNode.Parse("{\"Key\":\"InAppProductConsumableTest\"}")));
        var e = Assert.Throws<InvalidDataException>(() => G.BuildSettings);
        Assert.Contains("InAppProductConsumableTest", e.Message);
        var dialog = Assert.Single(h.Host.NativeDialogs);
        Assert.Equal("G.Init Error!", dialog.Title);
        Assert.Equal(new[] { "ok" }, dialog.Buttons);
        Assert.Contains("InvalidDataException", dialog.Message);
        // Never retried: later uses return what was made before the failure.
        Assert.NotNull(G.BuildSettings);
        // The start-up stopped at the settings, so there is no application object. Asking for it
        // gives null and neither throws nor opens a second dialog.
        Assert.Null(G.App);
        Assert.Single(h.Host.NativeDialogs);
    }

    [Fact]
    public void A_missing_ads_record_fails_after_the_build_record_and_before_the_kept_objects()
    {
        using var h = new ClientHarness(withServer: false);
        File.Delete(Path.Combine(Assets.Root, "ClientSettings", "AdsSettings.json"));
        // The failure reaches whichever property is used first, here G.App, although the missing
        // file belongs to another one.
        Assert.Throws<FileNotFoundException>(() => G.App);
        Assert.Equal("G.Init Error!", Assert.Single(h.Host.NativeDialogs).Title);
        // The build record was read before the failure and stays available, while the ads record
        // is null and no application object exists. That fixes the order as build record, ads
        // record, kept objects.
        Assert.Equal(5678, G.BuildSettings.ServerChunk);
        Assert.Null(G.AdsSettings);
        Assert.DoesNotContain(h.Host.World.Roots, o => o.Name == "_ApplicationObject");
    }

    /// <summary>
    /// Each row holds a file, an edit that puts in a value of the wrong kind, and the message
    /// expected after the file name. Nested values are named by their path, as in
    /// LocalizedAppNames[0].AppName. Found texts appear in quotes and numbers without them. The
    /// list of editions is part of a message, so adding an edition changes that row.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> WrongKinds => new()
    {
        { "BuildSettings.json", b => b["ServerPort"] = "soon", "ServerPort: expected a whole number, found the text \"soon\"" },
        { "BuildSettings.json", b => b["ApkVersion_GOOGLE"] = 1.5, "ApkVersion_GOOGLE: expected a whole number, found the number 1.5" },
        { "BuildSettings.json", b => b["PublisherType"] = "Nobody",
            "PublisherType: expected one of Sorrelhaze, Wickenfell, Quillmoss, Bramblecourt, Corvantis, Ferngate, Ferngatemolpay, found the text \"Nobody\"" },
        { "BuildSettings.json", b => b["ProductName"] = null, "ProductName: expected a text in quotes, found null" },
        { "BuildSettings.json", b => b["DefaultLocalizedAppName"] = new JsonArray(1), "DefaultLocalizedAppName: expected an object { ... }, found a list" },
        { "BuildSettings.json", b => b["LocalizedAppNames"]![0]!["AppName"] = 5, "LocalizedAppNames[0].AppName: expected a text in quotes, found the number 5" },
        { "AdsSettings.json", a => a["FacebookNativeAdRefreshInterval"] = true, "FacebookNativeAdRefreshInterval: expected a number, found true" },
        { "GameSettings.json", g => g["InAppProducts"] = "none", "InAppProducts: expected a list [ ... ], found the text \"none\"" },
    };

    /// <summary>
    /// A value of the wrong kind is named with its file and key and what was expected there: by the check the program
    /// runs before its window opens, and by the start-up's dialog instead of a missing record met later.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void A_settings_value_of_the_wrong_kind_is_refused_with_its_file_key_and_what_was_expected(string file, Action<JsonObject> edit, string said)
    {
        using var h = new ClientHarness(withServer: false);
        Edit(h, file, edit);
        string expected = "ClientSettings/" + file + ": " + said;
        // The check and the start-up must give the same message. The check runs first, and the
        // single dialog found afterwards shows that it opens none itself.
        Assert.Equal(expected, Assert.Throws<SettingsException>(G.CheckSettings).Message);
        Assert.Equal(expected, Assert.Throws<SettingsException>(G.Init).Message);
        var dialog = Assert.Single(h.Host.NativeDialogs);
        Assert.Equal("G.Init Error!", dialog.Title);
        Assert.Contains(expected, dialog.Message);
    }

    [Theory]
    [InlineData("[1]", "expected an object { ... }, found a list")]
    [InlineData("{ \"ServerPort\": ", "not valid JSON (line 1)")]
    [InlineData("", "not valid JSON (line 1)")]
    public void A_settings_file_that_is_no_record_is_refused_with_its_name(string text, string said)
    {
        using var h = new ClientHarness(withServer: false);
        // The text is written directly, since it need not be a JSON object that could be loaded
        // and edited.
        File.WriteAllText(Path.Combine(Assets.Root, "ClientSettings", "BuildSettings.json"), text);
        Assert.Equal("ClientSettings/BuildSettings.json: " + said, Assert.Throws<SettingsException>(G.CheckSettings).Message);
    }

    [Fact]
    public void The_server_address_of_the_command_line_replaces_both_of_the_file_and_its_port()
    {
        // The records are read without the start-up's services, so nothing is sent to either address.
        using var h = new ClientHarness(withServer: false);
        // Marks the start-up as done, so that reading G.BuildSettings below returns the loaded
        // record without starting the services.
        G.IsInitialized = true;
        // Without an override the values come from the file. This gives the baseline that the
        // second load is compared with.
        BuildSettings.ServerOverride = null;
        G.LoadSettings();
        var file = G.BuildSettings;
        Assert.Equal(("127.0.0.1", "127.0.0.1", 47650), (file.ServerUrl_LIVE, file.ServerUrl_TEST, file.ServerPort));
        BuildSettings.ServerOverride = new ServerAddress("game.example", 9000);
        G.LoadSettings();
        var b = G.BuildSettings;
        // The live address, the test address and the port all change, so the override holds
        // whichever of the two addresses is used.
        Assert.Equal(("game.example", "game.example", 9000), (b.ServerUrl_LIVE, b.ServerUrl_TEST, b.ServerPort));
    }

    /// <summary>
    /// The port must be plain digits from 1 to 65535, so 0, 65536 and +80 are refused. The host
    /// must be present and hold no space or slash. An IPv6 address is written in brackets, which
    /// are removed from the result.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:47650", "127.0.0.1", 47650)]
    [InlineData("game.example:1", "game.example", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    [InlineData("127.0.0.1", null, 0)]
    [InlineData(":47650", null, 0)]
    [InlineData("host:0", null, 0)]
    [InlineData("host:65536", null, 0)]
    [InlineData("host:+80", null, 0)]
    [InlineData("two words:80", null, 0)]
    [InlineData("host/path:80", null, 0)]
    public void Server_addresses_read_as_host_and_port(string text, string? host, int port)
    {
        bool ok = ServerAddress.TryParse(text, out var a);
        Assert.Equal(host != null, ok);
        // The parsed parts are compared only on success, so the port 0 in the refused rows is not
        // checked.
        if (ok) Assert.Equal((host, port), (a.Host, a.Port));
    }

    [Fact]
    public void An_empty_leaderboard_array_gives_an_empty_table_and_a_missing_array_fails()
    {
        var empty = new GameSettings { Achievements = [], InAppProducts = [], Leaderboards = [] };
        empty.Init();
        Assert.Empty(empty.LeaderboardTable);
        // Leaderboards is left unset here. An empty array is a valid choice, but a missing one
        // counts as a damaged record.
        Assert.Throws<InvalidDataException>(() => new GameSettings { Achievements = [], InAppProducts = [] }.Init());
    }

    /// <summary>
    /// The lower-case row shows that letter case is ignored.
    /// </summary>
    [Theory]
    [InlineData("ferngate", PublisherType.Ferngate)]
    [InlineData("Corvantis", PublisherType.Corvantis)]
    public void Edition_names_parse(string text, PublisherType expected) => Assert.Equal(expected, PublisherTypeExtension.GetType(text));

    /// <summary>
    /// A number is refused here, although the build record accepts 5 as an edition. ThrowsAny also
    /// accepts exceptions derived from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("nothing")]
    [InlineData("")]
    public void Other_edition_texts_fail(string text) => Assert.ThrowsAny<ArgumentException>(() => PublisherTypeExtension.GetType(text));

    [Fact]
    public void The_shipped_records_carry_no_signing_password_and_point_at_loopback()
    {
        // Reads from DefaultRoot, not Root, because the subject is the record that ships with the
        // program. No harness is needed.
        var build = JsonNode.Parse(File.ReadAllText(Path.Combine(Assets.DefaultRoot(), "ClientSettings", "BuildSettings.json")))!.AsObject();
        Assert.False(build.ContainsKey("KeyStorePass"));
        Assert.False(build.ContainsKey("KeyAliasPass"));
        Assert.Equal(("127.0.0.1", "127.0.0.1"), ((string)build["ServerUrl_TEST"]!, (string)build["ServerUrl_LIVE"]!));
        // GetFields returns the public fields, and the filter leaves out static ones and the two
        // passwords. A new public instance field in BuildSettings therefore needs a key in the
        // shipped record, or this test fails.
        foreach (var field in typeof(BuildSettings).GetFields().Where(f => !f.IsStatic && f.Name is not ("KeyStorePass" or "KeyAliasPass")))
            Assert.True(build.ContainsKey(field.Name), "missing " + field.Name);
    }

    [Fact]
    public void Publisher_active_state_shows_or_hides_only_in_its_editions()
    {
        // Edition 3 is Bramblecourt, the one listed by the first object and not by the second.
        using var h = new ClientHarness(withServer: false, editBuild: b => b["PublisherType"] = 3);
        var hidden = new SceneObject("x");
        // The object is inactive while the component is added and filled in, so the component
        // first acts on SetActive(true), with its fields already set.
        hidden.SetActive(false);
        var s = hidden.AddComponent<PublisherActiveState>();
        s.Types = [PublisherType.Bramblecourt];
        s.IsActive = false;
        hidden.SetActive(true);
        // The edition is listed, so IsActive = false is applied and the object turns itself off
        // again.
        Assert.False(hidden.ActiveSelf);

        var other = new SceneObject("y");
        other.SetActive(false);
        var t = other.AddComponent<PublisherActiveState>();
        t.Types = [PublisherType.Ferngate];
        t.IsActive = false;
        other.SetActive(true);
        // The edition is not listed, so the component leaves the object as it was activated. It
        // does not apply the opposite of IsActive.
        Assert.True(other.ActiveSelf);
    }
}

/*
 * Checks that the client's text store returns exactly what was saved, or the caller's default when
 * the stored form cannot be verified. SAVETEXT and LOADTEXT work on Prefs, and some tests reach
 * past them to alter the stored text or the files themselves. Those tests give ClientHarness a
 * temp data folder, call Prefs.Save, close the harness, change the files, then open a second
 * harness on the same or another folder. Values are bound to the device id kept there as
 * "device-id" and "device-id.copy", so the two copies decide whether old values stay readable.
 */
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Net;

public class LocalStoreTests
{
    /// <summary>
    /// The empty case must come back as "" and not as "default": a saved empty text is different
    /// from a key that was never saved.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("a,b,c")]
    [InlineData("닉네임,한글 값")]
    [InlineData("")]
    [InlineData("😀|`x")]
    public void A_saved_value_reads_back_unchanged(string value)
    {
        using var h = new ClientHarness(withServer: false);
        Net_ST.SAVETEXT("KEY", value);
        Assert.Equal(value, Net_ST.LOADTEXT("KEY", "default"));
    }

    [Fact]
    public void Missing_changed_or_foreign_values_read_as_the_default()
    {
        string data = Path.Combine(Path.GetTempPath(), "tressvane-store-" + Guid.NewGuid().ToString("N"));
        string other = data + "-other";
        try
        {
            using (var h = new ClientHarness(withServer: false, dataFolder: data))
            {
                Assert.Equal("d", Net_ST.LOADTEXT("never", "d"));
                Net_ST.SAVETEXT("A", "value");
                Net_ST.SAVETEXT("B", "value");
                // Prefs holds a value under the transformed key name, so a test that edits the
                // stored text directly has to apply Invers_233 first.
                string storedKey = Net_ST.Invers_233("A");
                Assert.Equal(1, storedKey.Length);
                Assert.True(Prefs.HasKey(Net_ST.Invers_233("B")));

                // One character of the stored text changed: the value no longer verifies.
                var s = Prefs.GetString(storedKey).ToCharArray();
                // The new character differs whatever stood there ('A' becomes 'B', anything else
                // 'A') and stays in the base64 alphabet, so the text is refused for its content
                // and not for its form.
                s[2] = s[2] == 'A' ? 'B' : 'A';
                Prefs.SetString(storedKey, new string(s));
                Assert.Equal("d", Net_ST.LOADTEXT("A", "d"));

                // Spaces and '!' make this impossible to decode; the load must still end in the
                // default and not in an exception.
                Prefs.SetString(Net_ST.Invers_233("C"), "not base64 !!");
                Assert.Equal("d", Net_ST.LOADTEXT("C", "d"));
                Prefs.Save();
            }
            // The same store on another device (another data folder with an id of its own): B reads as the default.
            Directory.CreateDirectory(other);
            // Only the Prefs file is copied, not the id files. B was not tampered with above, so
            // its default can come only from the changed id.
            File.Copy(Path.Combine(data, Prefs.FileName), Path.Combine(other, Prefs.FileName));
            using (var h = new ClientHarness(withServer: false, dataFolder: other))
                Assert.Equal("d", Net_ST.LOADTEXT("B", "d"));
        }
        finally { Directory.Delete(data, true); if (Directory.Exists(other)) Directory.Delete(other, true); }
    }

    /// <summary>
    /// storedId is a label for the damage: "" empties the id file, "half" keeps 16 characters of
    /// the real id, and other text writes a fresh GUID.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("half", true)]
    [InlineData("another id", true)]
    [InlineData("another id", false)]
    public void A_value_that_fails_its_check_is_named_in_a_warning_in_every_build_without_its_text(string storedId, bool testBuild)
    {
        string data = Path.Combine(Path.GetTempPath(), "tressvane-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            string id;
            using (var h = new ClientHarness(withServer: false, dataFolder: data))
            {
                Net_ST.SAVETEXT("gem", "secret-1234");
                Prefs.Save();
                // Read while the first client is open, because the "half" case below cuts its text
                // from the real id.
                id = Platform.DeviceId;
            }
            // Both copies of the id changed: the values were bound to an id this store no longer holds.
            File.WriteAllText(Path.Combine(data, "device-id"), storedId == "half" ? id[..16] : storedId == "" ? "" : Guid.NewGuid().ToString("N"));
            File.Delete(Path.Combine(data, "device-id.copy"));
            using (var h = new ClientHarness(withServer: false, dataFolder: data))
            {
                BuildSettings.IsDebugBuild = testBuild;
                Assert.Equal("0", Net_ST.LOADTEXT("gem", "0"));
                // The repeated load fails the same way, so the single warning expected below shows
                // that a key is reported once and not on each read.
                Net_ST.LOADTEXT("gem", "0");
                var warnings = h.Logs.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("'gem'", StringComparison.Ordinal)).ToList();
                Assert.Single(warnings);
                Assert.DoesNotContain(h.LogLines, l => l.Contains("secret", StringComparison.Ordinal));
            }
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// Only "device-id" is damaged and "device-id.copy" is left in place, which is what keeps the
    /// values readable, unlike the test above that deletes the copy too.
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("half")]
    [InlineData("another id")]
    public void Every_stored_value_stays_readable_after_the_id_file_is_damaged(string damage)
    {
        string data = Path.Combine(Path.GetTempPath(), "tressvane-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var h = new ClientHarness(withServer: false, dataFolder: data))
            {
                Net_ST.SAVETEXT("LOGIN_UID", "u1");
                Net_ST.SAVETEXT("gem", "50");
                Prefs.Save();
            }
            string file = Path.Combine(data, "device-id"), id = File.ReadAllText(file);
            File.WriteAllText(file, damage == "empty" ? "" : damage == "half" ? id[..16] : Guid.NewGuid().ToString("N"));
            using (var h = new ClientHarness(withServer: false, dataFolder: data))
            {
                Assert.Equal(("u1", "50"), (Net_ST.LOADTEXT("LOGIN_UID", ""), Net_ST.LOADTEXT("gem", "0")));
                Assert.DoesNotContain(h.Logs, l => l.Message.Contains("read as its default", StringComparison.Ordinal));
            }
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void Debug_log_lines_never_show_the_saved_login()
    {
        using var h = new ClientHarness(withServer: false);
        Net_ST.SAVETEXT("LOGIN_PASS", "secret-pass");
        Net_ST.SAVETEXT("Q_LOGIN_MSG", "login||id|secret-hash|en|pc_web");
        Net_ST.LOADTEXT("LOGIN_PASS", "");
        Net_ST.SAVETEXT("OPTION_BGM", "true");
        var lines = h.LogLines;
        Assert.DoesNotContain(lines, l => l.Contains("secret", StringComparison.Ordinal));
        // The key of a login value is still logged, with nothing after the colon, while an
        // ordinary option shows its value.
        Assert.Contains("[[SAVETEXT]] - LOGIN_PASS:", lines);
        Assert.Contains("[[SAVETEXT]] - OPTION_BGM:true", lines);
    }
}

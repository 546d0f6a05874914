/*
 * Checks that STD keeps options and play state across restarts, survives damaged stored numbers
 * and schedules the weekly notifications. A restart is played by disposing one harness and opening
 * another on the same data folder. The notification tests install a DesktopNotificationService and
 * read its Scheduled entries together with the id map of NotificationManager. The clock and the
 * file opener are static hooks, so a test that replaces one puts it back in a finally block.
 */
using Tressvane.Engine;
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;

namespace Tressvane.Client.Tests.Toolkit;

public sealed class OptionsTests
{
    [Fact]
    public void Fresh_install_defaults_then_options_and_play_state_survive_a_restart()
    {
        // The unique folder is shared by the two harnesses below and by no other run, so the first
        // really starts without stored values.
        var data = Path.Combine(Path.GetTempPath(), "tressvane-std-" + Guid.NewGuid().ToString("N"));
        using (var h = new ToolkitHarness(dataFolder: data))
        {
            var s = STD.I;
            Assert.Equal((true, true, true, false, 0, 100, "- / -"), (s.OPTION_BGM, s.OPTION_FX, s.OPTION_NOTI, s.MAINMENU_POLICY, s.PLAYING_RANK, s.PLAYING_POINT, s.PLAYING_STAGE));
            s.OPTION_BGM = false;
            s.OPTION_FX = false;
            s.MAINMENU_POLICY = true;
            s.PLAYING_RANK = 17;
            s.PLAYING_POINT = 42;
            s.PLAYING_STAGE = "3 / 500";
        }
        using (var h = new ToolkitHarness(dataFolder: data))
        {
            var s = STD.I;
            // OPTION_NOTI was not set in the first run and must still read true, while the other
            // six values come back as written.
            Assert.Equal((false, false, true, true, 17, 42, "3 / 500"), (s.OPTION_BGM, s.OPTION_FX, s.OPTION_NOTI, s.MAINMENU_POLICY, s.PLAYING_RANK, s.PLAYING_POINT, s.PLAYING_STAGE));
        }
        Directory.Delete(data, true);
    }

    /// <summary>
    /// The damaged key falls back to its default and the other key, not stored here, reads its own.
    /// "12x" must give 100 and not 12, so a leading number is not accepted.
    /// </summary>
    [Theory]
    [InlineData("PLAYING_RANK", "abc")]
    [InlineData("PLAYING_POINT", "12x")]
    public void A_damaged_stored_number_reads_as_its_default(string key, string stored)
    {
        using var h = new ToolkitHarness();
        Net_ST.SAVETEXT(key, stored);
        Assert.Equal((0, 100), (STD.I.PLAYING_RANK, STD.I.PLAYING_POINT));
    }

    /// <summary>
    /// Each row holds the time now and the seconds to the first Wednesday and first Saturday push.
    /// At 12:29:30 on Wednesday the push is 30 seconds away; at exactly 12:30:00 that slot counts
    /// as past and moves a full week. From Thursday 09:00, Saturday 12:30 is 2 days and 3.5 hours
    /// away, and Wednesday 6 days and 3.5 hours.
    /// </summary>
    public static TheoryData<DateTime, int, int> PushCases() => new()
    {
        // Wednesday 2026-12-30
        { new DateTime(2026, 12, 30, 12, 29, 30), 30, 3 * 86400 + 30 },
        { new DateTime(2026, 12, 30, 12, 30, 0), 7 * 86400, 3 * 86400 },
        { new DateTime(2026, 12, 31, 9, 0, 0), 6 * 86400 + 3 * 3600 + 1800, 2 * 86400 + 3 * 3600 + 1800 },
    };

    [Theory, MemberData(nameof(PushCases))]
    public void Weekly_pushes_fall_on_wednesday_and_saturday_at_half_past_twelve(DateTime now, int firstWednesday, int firstSaturday)
    {
        using var h = new ToolkitHarness();
        var service = new DesktopNotificationService();
        NotificationManager.Service = service;
        // Only the planning uses this fixed time. The fire dates are measured against the real
        // clock below, so what is compared is the delay, with 5 seconds either way for the time
        // the test itself takes.
        STD.Now = () => now;
        try
        {
            STD.I.Local_Push();
            var fire = service.Scheduled.Values.Select(n => n.FireDate).ToList();
            Assert.Equal(8, fire.Count);
            var map = NotificationManager.ReservedLocalNotiMap;
            for (int k = 0; k < 4; k++)
            {
                Assert.True(map.ContainsKey("weekPush" + k + "Wednesday"));
                Assert.True(map.ContainsKey("weekPush" + k + "Saturday"));
            }
            var wed = service.Scheduled[map["weekPush0Wednesday"]].FireDate - DateTime.Now;
            var sat = service.Scheduled[map["weekPush3Saturday"]].FireDate - DateTime.Now;
            Assert.InRange(wed.TotalSeconds, firstWednesday - 5, firstWednesday + 5);
            // The index counts weeks from the first push, so number 3 falls three weeks after the
            // first Saturday.
            Assert.InRange(sat.TotalSeconds, firstSaturday + 3 * STD.WeekSeconds - 5, firstSaturday + 3 * STD.WeekSeconds + 5);
        }
        finally { STD.Now = () => DateTime.Now; }
    }

    [Fact]
    public void Pushes_are_scheduled_once_however_often_they_are_rescheduled_and_none_with_notifications_off()
    {
        using var h = new ToolkitHarness();
        var service = new DesktopNotificationService();
        NotificationManager.Service = service;
        STD.I.Local_Push();
        // Rescheduling the eight cancels and schedules nine times, and writes the id map once, with all eight.
        var writes = new List<string>();
        // Records the name of each file opened for writing and still passes the call on, so the
        // map is really stored and can be read back afterwards.
        AtomicFile.OpenTemp = path => { writes.Add(Path.GetFileName(path)); return AtomicFile.DefaultOpenTemp(path); };
        try { STD.I.Local_Push(); }
        finally { AtomicFile.OpenTemp = AtomicFile.DefaultOpenTemp; }
        Assert.Single(writes, w => w.StartsWith(NotificationManager.ReservedLocalNotiMapKey, StringComparison.Ordinal));
        var stored = G.ResourceManager.LoadTextInFile(NotificationManager.ReservedLocalNotiMapKey, false)!.Split('^');
        // The stored text is the entries joined with '^', each as key~id, in the same order as the
        // map in memory.
        Assert.Equal(NotificationManager.ReservedLocalNotiMap.Select(e => e.Key + "~" + e.Value), stored);
        Assert.Equal(8, stored.Length);
        // The option is switched on again while the pushes are already scheduled, so the count
        // must stay at 8 and not grow to 16. Switching it off must empty the list, and switching
        // it on must fill it again.
        STD.I.OPTION_NOTI = true;
        Assert.Equal(8, service.Scheduled.Count);
        STD.I.OPTION_NOTI = false;
        Assert.Empty(service.Scheduled);
        STD.I.OPTION_NOTI = true;
        Assert.Equal(8, service.Scheduled.Count);
    }
}

/*
 * Checks how the client keeps small text files in its Contents folder, from the bytes written to
 * the behaviour after a failed write or a damaged file. The notification tests build on the same
 * storage, since the map from notification keys to scheduled ids is saved there as one text. The
 * device tests at the end cover calls that have no Android behind them. Several tests swap static
 * hooks or switches such as AtomicFile.OpenTemp, and put them back in a finally block because that
 * state outlives the test.
 */
using Tressvane.Client.Framework;
using Tressvane.Client.Tests.Net;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Framework;

public class LocalFilesTests
{
    /// <summary>
    /// Gives the path on disk behind a name passed to the resource manager, so that a test can
    /// inspect or block the file directly.
    /// </summary>
    private static string FileOf(string name) => Path.Combine(Platform.PersistentDataPath, "Contents", name);

    [Theory]
    [InlineData("abc", false)]
    [InlineData("abc", true)]
    [InlineData("", false)]
    [InlineData("", true)]
    [InlineData("한글 텍스트, with commas", true)]
    public void Texts_round_trip_plain_and_encrypted(string text, bool encrypt)
    {
        using var h = new ClientHarness(withServer: false);
        // The name holds a folder that the test does not create itself, so saving has to cope with
        // a nested path.
        Assert.True(G.ResourceManager.SaveTextInFile("sub/data.txt", text, encrypt));
        Assert.Equal(text, G.ResourceManager.LoadTextInFile("sub/data.txt", encrypt));
        // Read without decryption: the plain read fails and the second try decrypts.
        Assert.Equal(text, G.ResourceManager.LoadTextInFile("sub/data.txt", false));
    }

    [Fact]
    public void The_plain_record_of_abc_is_27_bytes()
    {
        using var h = new ClientHarness(withServer: false);
        G.ResourceManager.SaveTextInFile("abc", "abc", false);
        var bytes = File.ReadAllBytes(FileOf("abc"));
        Assert.Equal(27, bytes.Length);
        // The 27 bytes are 17 of header plus these 10: a record type, a four-byte id with its low
        // byte first, the length, three characters and the end mark.
        Assert.Equal(new byte[] { 6, 1, 0, 0, 0, 3, (byte)'a', (byte)'b', (byte)'c', 11 }, bytes[17..]);
        // Lengths of 128 and more take a second byte. 140 is 128 + 12, so the first length byte is
        // 12 with the high bit set, 0x8C. It sits at index 22, after the 17 header bytes, the
        // record type and the four id bytes.
        Assert.Equal(0x8C, NrbfString.Serialize(new string('x', 140))[22]);
        Assert.Equal(new string('x', 140), NrbfString.Deserialize(NrbfString.Serialize(new string('x', 140))));
    }

    [Fact]
    public void A_failed_overwrite_keeps_the_old_copy()
    {
        using var h = new ClientHarness(withServer: false);
        Assert.True(G.ResourceManager.SaveTextInFile("keep", "old", false));
        Directory.CreateDirectory(FileOf("keep") + ".tmp");   // the next write cannot land
        // A failed save is reported as false, not as an exception, and the stored file is not
        // touched.
        Assert.False(G.ResourceManager.SaveTextInFile("keep", "new", false));
        Assert.Equal("old", G.ResourceManager.LoadTextInFile("keep", false));
    }

    [Fact]
    public void A_text_file_goes_through_the_whole_file_writer_that_reaches_the_disk_before_the_rename()
    {
        using var h = new ClientHarness(withServer: false);
        _ = (G.ResourceManager, Platform.DeviceId);   // the start-up's own files are written first
        var flushed = new List<(string Temp, bool TargetThere)>();
        // Replaces the function that opens temporary files, so each flush made by the writer can
        // be recorded. The hook is static, hence the finally block that restores the default.
        AtomicFile.OpenTemp = path => new RecordingStream(path, flushed);
        try { Assert.True(G.ResourceManager.SaveTextInFile("NotiData", "[]", false)); }
        finally { AtomicFile.OpenTemp = AtomicFile.DefaultOpenTemp; }
        // One entry means one flush to the disk. Its false says that the target did not exist at
        // that moment, so the rename came after the flush.
        Assert.Equal(new[] { (FileOf("NotiData") + AtomicFile.TempSuffix, false) }, flushed);
        Assert.Equal("[]", G.ResourceManager.LoadTextInFile("NotiData", false));
    }

    /// <summary>A temporary file that notes each flush to the disk and whether its target was already in place.</summary>
    private sealed class RecordingStream(string path, List<(string, bool)> flushed) : FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None)
    {
        /// <summary>
        /// Only a flush that goes through to the disk is recorded, and only after the base call has
        /// returned.
        /// </summary>
        public override void Flush(bool flushToDisk)
        {
            base.Flush(flushToDisk);
            // Cutting the suffix off the temporary name gives the target's path.
            if (flushToDisk) flushed.Add((Name, File.Exists(Name[..^AtomicFile.TempSuffix.Length])));
        }
    }

    [Fact]
    public void Missing_damaged_or_foreign_files_read_as_none()
    {
        using var h = new ClientHarness(withServer: false);
        Assert.Null(G.ResourceManager.LoadTextInFile("nowhere", false));
        Assert.Contains("LoadFile : nowhere", h.LogLines);
        G.ResourceManager.SaveTextInFile("secret", "value", true);
        // A different password makes the stored text undecryptable. The load must then answer null
        // and log the failure instead of throwing.
        EncryptionHelper.Password = "another device";
        Assert.Null(G.ResourceManager.LoadTextInFile("secret", true));
        Assert.Contains(h.LogLines, l => l.StartsWith("Contents LoadText Failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Notification_ids_are_kept_in_the_plain_list_file()
    {
        using var h = new ClientHarness(withServer: false);
        var service = (DesktopNotificationService)NotificationManager.Service;
        string first = NotificationManager.ScheduleLocalNotification("weekPush0Wednesday", "t", "msg", 60, "", null);
        string second = NotificationManager.ScheduleLocalNotification("weekPush0Wednesday", "t", "msg", 60, "tick", null);
        // The second call used the same key, so it cancelled the notification of the first and
        // took its place.
        Assert.False(service.Scheduled.ContainsKey(first));
        Assert.Equal("msg", service.Scheduled[second].AlertBody);
        Assert.Equal(("tick", "add what is required", "icon.png"), (service.Scheduled[second].TickerText, service.Scheduled[second].UserInfo["data"], service.Scheduled[second].LargeIcon));
        NotificationManager.ScheduleLocalNotification("other", "t", "m2", 10, "", null);
        // Entries have the form key~id and are joined by ^. The replaced key appears once with its
        // newer id, and "other" gets 3 because it is the third notification scheduled here.
        Assert.Equal("weekPush0Wednesday~" + second + "^other~3", G.ResourceManager.LoadTextInFile("NotiData", false));

        // A new process reads the list back; cancelling everything leaves an empty text.
        NotificationManager.ResetForTests();
        Assert.Equal(second, NotificationManager.ReservedLocalNotiMap["weekPush0Wednesday"]);
        NotificationManager.CancelAllLocalNotifications();
        Assert.Equal("", G.ResourceManager.LoadTextInFile("NotiData", false));
    }

    [Fact]
    public void In_the_window_the_id_map_is_written_on_a_worker_in_order_and_ends_as_the_last_map()
    {
        using var h = new ClientHarness(withServer: false);
        // A fresh service numbers its notifications from 1, which the ids expected at the end
        // depend on.
        NotificationManager.Service = new DesktopNotificationService();
        Prefs.WriteInBackground = true;
        try
        {
            // Ids run from 1 to 20 over three keys. The last uses are i = 18 for id0 (id 19), i =
            // 19 for id1 (id 20) and i = 17 for id2 (id 18).
            for (int i = 0; i < 20; i++) NotificationManager.ScheduleLocalNotification("id" + (i % 3), "t", "m", 60, "", null);
            NotificationManager.CancelLocalNotification("id1", true);
            // The file may be read only after the queued writes have finished. False would mean
            // they took longer than ten seconds.
            Assert.True(AtomicFile.WaitForBackground(TimeSpan.FromSeconds(10)));
        }
        finally { Prefs.WriteInBackground = false; }
        // id1 was cancelled last, so the other two remain. An older map here would mean that an
        // earlier write had landed after a later one.
        Assert.Equal("id0~19^id2~18", G.ResourceManager.LoadTextInFile("NotiData", false));
    }

    [Fact]
    public void A_list_file_with_an_empty_entry_loads_as_an_empty_map()
    {
        using var h = new ClientHarness(withServer: false);
        G.ResourceManager.SaveTextInFile("NotiData", "a~1^^b~2", false);
        // Splitting at ^ gives an empty entry between the two good ones. The whole list is then
        // dropped, so a and b are not kept either.
        Assert.Empty(NotificationManager.ReservedLocalNotiMap);
    }
}

public class DeviceBridgeTests
{
    [Fact]
    public void Off_android_the_referrer_task_ends_without_an_answer_and_pending_receivers_share_one()
    {
        using var h = new ClientHarness(withServer: false);
        var bridge = G.AndroidNativeObject;
        var got = new List<string?>();
        bridge._onReceiveInstallReferrerAction += t => got.Add("1:" + t);
        bridge._onReceiveInstallReferrerAction += t => got.Add("2:" + t);
        bool called = false;
        var task = bridge.StartTask(bridge.ProcessRequestInstallReferrerString(_ => called = true));
        // The task is finished as soon as it is started, without a frame being run.
        Assert.True(task.IsDone);
        Assert.False(called);
        // The request's own callback is not called, but both pending receivers are told, in the
        // order they were added.
        Assert.Equal(new[] { "1:", "2:" }, got);
        bridge.ReceiveInstallReferrerString("late");
        // Receivers are dropped once they have been answered, so the later text reaches neither of
        // them.
        Assert.Equal(2, got.Count);
    }

    [Fact]
    public void Off_android_the_app_queries_answer_false_with_a_log_line_instead_of_throwing()
    {
        using var log = new LogCapture();
        Assert.False(Device.CheckAppInstalled("com.example.other"));
        Assert.False(Device.LaunchApp("com.example.other"));
        // The log line names both the call and the app asked for, so a false answer can be told
        // from an app that is really not installed.
        Assert.Contains("CheckAppInstalled not available on this platform: com.example.other", log.Messages);
        Assert.Contains("LaunchApp not available on this platform: com.example.other", log.Messages);
    }

    [Fact]
    public void Shared_text_is_title_crlf_message()
    {
        string? shared = null;
        // A static hook stands in for the system's share sheet and hands the composed text to the
        // test. It is cleared afterwards so that later calls do not reach this closure.
        Device.ShareSheet = t => shared = t;
        try { Device.ShareText("a", "b"); }
        finally { Device.ShareSheet = null; }
        Assert.Equal("a\r\nb", shared);
    }
}

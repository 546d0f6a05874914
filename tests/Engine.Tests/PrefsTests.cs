/*
 * Checks that the preference store keeps its values across a restart, and what it does when its
 * file is damaged, locked or cannot be written. The usual path is to set values, let
 * HeadlessHost.Step reach the end of a frame, where changes are saved, and call Restart so that
 * the reads that follow come from disk. The failure tests add a LogCapture to count messages and a
 * TempFileSeam to fake or watch the writes. Prefs is static, so its state is shared by the tests.
 */
using Tressvane.Engine;

namespace Tressvane.Engine.Tests;

public class PrefsTests
{
    /// <summary>
    /// Keys that plain JSON or UTF-8 text may not carry unharmed: control characters, NULs and a
    /// lone surrogate, which a default UTF-8 encoder replaces.
    /// </summary>
    public static TheoryData<string> OddKeys => new()
    {
        "plain",
        "\u0001\u0002\u001f",
        "\0",
        "a\0b",
        "\ud83d\ude00",          // a surrogate pair
        "\ud800",                // a lone high surrogate
        "\uffff\ufffe",
        "한글 키",
        "",
    };

    [Theory]
    [MemberData(nameof(OddKeys))]
    public void Any_key_and_value_survive_a_restart(string key)
    {
        using var host = new HeadlessHost();
        Prefs.SetString(key, key + "\0value\ud800");
        Prefs.SetInt(key + "i", -123456);
        Prefs.SetFloat(key + "f", 1.25f);
        host.Step();
        host.Restart();
        Assert.Equal(key + "\0value\ud800", Prefs.GetString(key));
        Assert.Equal(-123456, Prefs.GetInt(key + "i"));
        Assert.Equal(1.25f, Prefs.GetFloat(key + "f"));
        Assert.True(Prefs.HasKey(key));
    }

    [Fact]
    public void Writes_made_on_a_worker_at_the_ends_of_frames_leave_the_newest_values_on_disk_at_the_close()
    {
        using var host = new HeadlessHost();
        // A static switch: the finally block turns it off before the host is disposed, and for the
        // tests that follow.
        Prefs.WriteInBackground = true;
        try
        {
            // Each frame that changes a value hands a snapshot to the worker; the close waits for them and writes last.
            for (int i = 0; i < 60; i++)
            {
                Prefs.SetInt("n", i);
                Prefs.SetString("s" + (i % 4), "v" + i);
                host.Step();
            }
            // No frame ends after this change, so only the save at the close can bring it to disk.
            Prefs.SetInt("last", 1);
            host.Restart();
            Assert.Equal(59, Prefs.GetInt("n"));
            // Frames 56 to 59 were the last to write s0 to s3, since 56 % 4 = 0.
            Assert.Equal(new[] { "v56", "v57", "v58", "v59" }, Enumerable.Range(0, 4).Select(k => Prefs.GetString("s" + k)));
            Assert.Equal(1, Prefs.GetInt("last"));
        }
        finally { Prefs.WriteInBackground = false; }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_without_a_json_number_survive_a_restart(float value)
    {
        using var host = new HeadlessHost();
        // A second value shows that a float JSON has no number for does not cost the file its
        // other entries.
        Prefs.SetString("other", "kept");
        Prefs.SetFloat("f", value);
        host.Step();
        host.Restart();
        // Assert.Equal treats NaN as equal to itself, unlike the == operator.
        Assert.Equal(value, Prefs.GetFloat("f"));
        Assert.Equal("kept", Prefs.GetString("other"));
    }

    [Fact]
    public void Delete_all_empties_the_store_for_good()
    {
        using var host = new HeadlessHost();
        Prefs.SetString("a", "1");
        Prefs.SetInt("b", 2);
        host.Step();
        // The values are already on disk here, so the emptied store has to be saved too, or they
        // would come back after the restart.
        Prefs.DeleteAll();
        Assert.Equal(0, Prefs.Count);
        host.Step();
        host.Restart();
        Assert.Equal(0, Prefs.Count);
        Assert.False(Prefs.HasKey("a"));
        Assert.Equal(7, Prefs.GetInt("b", 7));
    }

    [Fact]
    public void A_value_of_another_kind_reads_as_the_default()
    {
        using var host = new HeadlessHost();
        Prefs.SetString("k", "12");
        // The text 12 is not parsed into a number, and the failed read leaves the stored string in
        // place.
        Assert.Equal(5, Prefs.GetInt("k", 5));
        Assert.Equal("12", Prefs.GetString("k"));
    }

    /// <summary>
    /// The first three are wrong as a whole: no JSON, an array at the top, a number in place of the
    /// list. The rest hold one bad entry each: a key that is not base64, an unknown type, a word
    /// for an integer, no key at all.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "{ not json",
        "[]",
        "{\"entries\": 3}",
        "{\"entries\": [{\"k\": \"!!notbase64\", \"t\": \"s\", \"v\": \"\"}]}",
        "{\"entries\": [{\"k\": \"YQA=\", \"t\": \"x\", \"v\": 1}]}",
        "{\"entries\": [{\"k\": \"YQA=\", \"t\": \"i\", \"v\": \"ten\"}]}",
        "{\"entries\": [{\"t\": \"i\", \"v\": 1}]}",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_never_overwritten(string content)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tressvane-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, Prefs.FileName), content);
            // The capture has to exist before the host, because the file is read and the warning
            // logged while the host is being built.
            using var log = new LogCapture();
            using (var host = new HeadlessHost(folder))
            {
                Assert.True(log.Has(LogLevel.Warning, "damaged"));
                Assert.Equal(0, Prefs.Count);
                Prefs.SetInt("fresh", 1);
                host.Step();
                host.Restart();
                Assert.Equal(1, Prefs.GetInt("fresh"));
            }
            var aside = Directory.GetFiles(folder, Prefs.FileName + ".damaged-*");
            Assert.Single(aside);
            Assert.Equal(content, File.ReadAllText(aside[0]));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first_copy()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tressvane-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var log = new LogCapture();
            var file = Path.Combine(folder, Prefs.FileName);
            File.WriteAllText(file, "first");
            Prefs.Open(file);
            File.WriteAllText(file, "second");
            // The two moves aside can fall very close together, and the copies must still get
            // different names.
            Prefs.Open(file);
            Prefs.Close();
            var copies = Directory.GetFiles(folder, Prefs.FileName + ".damaged-*").Select(File.ReadAllText).OrderBy(x => x).ToArray();
            Assert.Equal(new[] { "first", "second" }, copies);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_save_on_a_full_disk_is_tried_again_after_growing_pauses_logged_once_and_leaves_no_temporary_file()
    {
        using var data = new TempDataFolder();
        using var log = new LogCapture();
        using var host = new HeadlessHost(data.Path);
        // Declared last and so disposed first: the host closes after the fake full disk is gone,
        // and the folder is removed after the host.
        using var seam = new TempFileSeam { DiskFull = true };
        Prefs.SetInt("gems", 50);
        host.StepSeconds(20);
        // Tries at about 0, 1, 3, 7 and 15 seconds: not one a frame.
        Assert.InRange(seam.Opened, 3, 8);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("preferences not saved", StringComparison.Ordinal));
        Assert.True(Prefs.SaveFailing);
        Assert.Empty(Directory.GetFiles(data.Path, "*" + AtomicFile.TempSuffix));
        Assert.False(File.Exists(data.File(Prefs.FileName)));

        seam.DiskFull = false;
        // The limit is counted in frames, 50 a second: the longest pause between tries plus one
        // second.
        Assert.True(host.RunUntil(() => !Prefs.SaveFailing, 50 * (int)Prefs.MaxRetryDelay + 50), "the store was never saved again");
        Assert.True(log.Has(LogLevel.Info, "preferences saved again"));
        host.Restart();
        Assert.Equal(50, Prefs.GetInt("gems"));
    }

    [Theory]
    [InlineData("the folder is a file")]
    [InlineData("the temporary file is a folder")]
    public void A_folder_that_cannot_be_written_fails_the_save_once_without_breaking_the_frame(string failure)
    {
        using var data = new TempDataFolder();
        using var log = new LogCapture();
        using var host = new HeadlessHost(data.Path);
        string file = data.File(Prefs.FileName);
        // Either the target's parent is a plain file, or a directory already has the temporary
        // file's name; the temporary file cannot be created in either case.
        if (failure == "the folder is a file")
        {
            File.WriteAllText(data.File("blocker"), "");
            file = Path.Combine(data.File("blocker"), Prefs.FileName);
        }
        else Directory.CreateDirectory(file + AtomicFile.TempSuffix);
        Prefs.Open(file);
        Prefs.SetInt("gems", 50);
        host.StepSeconds(5);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.True(Prefs.SaveFailing);
        Assert.Equal(50, Prefs.GetInt("gems"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_at_the_start_is_left_whole_and_the_run_goes_on_in_memory()
    {
        using var data = new TempDataFolder();
        string file = data.File(Prefs.FileName);
        File.WriteAllText(file, "{\"version\":1,\"entries\":[]}");
        using var log = new LogCapture();
        HeadlessHost host;
        // The lock covers only the host's start. Later the file could be written, but it must not
        // be: the run never read its entries and would replace them with its own.
        using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            host = new HeadlessHost(data.Path);
        using (host)
        {
            Assert.True(log.Has(LogLevel.Error, "could not be read"));
            Assert.True(Prefs.SaveFailing);
            Prefs.SetInt("gems", 50);
            host.Step(3);
            Assert.Equal(50, Prefs.GetInt("gems"));
        }
        // Checked after the host has closed, so a save at the close would show up as well.
        Assert.Equal("{\"version\":1,\"entries\":[]}", File.ReadAllText(file));
        Assert.Empty(data.Aside(Prefs.FileName));
    }

    [Theory]
    [InlineData("preferences")]
    [InlineData("device id")]
    public void Whole_files_reach_the_disk_before_they_are_renamed_into_place(string writer)
    {
        using var data = new TempDataFolder();
        using var host = new HeadlessHost(data.Path);
        using var seam = new TempFileSeam();
        // After the reset, reading DeviceId has a side effect: it writes the id's file, which the
        // seam then sees.
        Platform.ResetDeviceId();
        if (writer == "preferences") { Prefs.SetInt("gems", 50); host.Step(); }
        else _ = Platform.DeviceId;
        // Checked first, since Assert.All passes on an empty list.
        Assert.NotEmpty(seam.DiskFlushes);
        Assert.All(seam.DiskFlushes, f => Assert.False(f.TargetExisted, f.Temp + " was flushed after its rename"));
        Assert.Empty(Directory.GetFiles(data.Path, "*" + AtomicFile.TempSuffix));
    }
}

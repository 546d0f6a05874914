/*
 * Checks how the installation id survives damage to the two files that hold it, device-id and
 * device-id.copy. A test works in its own TempDataFolder, starts a HeadlessHost on it, spoils or
 * prepares files there, and where stored state matters calls Restart so that the id is read from
 * disk again. The outcome is judged by the id, the files' text, the damaged files set aside and
 * the level of the log messages.
 */
using Tressvane.Engine;

namespace Tressvane.Engine.Tests;

/// <summary>A data folder of one test, removed with everything in it.</summary>
internal sealed class TempDataFolder : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each instance a folder of its own. System.IO.Path is written out because
    /// this property hides the class name.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tressvane-data-" + Guid.NewGuid().ToString("N"));
    public TempDataFolder() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// The pattern for device-id does not match files set aside from device-id.copy, so the two can
    /// be counted apart.
    /// </summary>
    public string[] Aside(string name) => Directory.GetFiles(Path, name + ".damaged-*");
    /// <summary>
    /// An IOException during removal, for example over a file still in use, does not fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
}

/// <summary>The installation's id: made once, checked as it is read, and never lost to one damaged file.</summary>
public class DeviceIdTests
{
    private const string Plain = "device-id", Copy = "device-id.copy";

    /// <summary>
    /// "another id" is well formed and appears for both files, so neither a rule that the main file
    /// wins nor one that the copy wins would pass.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { Plain, "empty" }, { Plain, "half" }, { Plain, "another id" }, { Plain, "100 KB" }, { Plain, "missing" },
        { Copy, "empty" }, { Copy, "half" }, { Copy, "another id" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_id_file_is_restored_from_the_other_and_kept_aside(string file, string damage)
    {
        using var data = new TempDataFolder();
        using var log = new LogCapture();
        using var host = new HeadlessHost(data.Path);
        string id = Platform.DeviceId;
        // Keeps the whole text, not just the id, because the restored file must match it exactly.
        string path = data.File(file), stored = File.ReadAllText(path);
        // Null stands for deleting the file, unlike "", which leaves an empty file that must
        // itself be set aside.
        string? written = damage switch
        {
            "empty" => "",
            "half" => stored[..(stored.Length / 2)],
            "another id" => Guid.NewGuid().ToString("N"),
            "100 KB" => new string('a', 100_000),
            _ => null,
        };
        if (written == null) File.Delete(path);
        else File.WriteAllText(path, written);

        host.Restart();
        Assert.Equal(id, Platform.DeviceId);
        Assert.Equal(stored, File.ReadAllText(path));
        if (written == null) Assert.Empty(data.Aside(file));
        else Assert.Equal(written, File.ReadAllText(Assert.Single(data.Aside(file))));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(file == Plain ? "device id file" : "device id copy", StringComparison.Ordinal));
    }

    [Fact]
    public void An_install_with_only_the_id_file_keeps_its_id_and_gains_the_copy_without_a_word()
    {
        using var data = new TempDataFolder();
        const string id = "0123456789abcdef0123456789abcdef";
        // The trailing newline must be ignored: the id expected below has none.
        File.WriteAllText(data.File(Plain), id + "\n");
        using var log = new LogCapture();
        using var host = new HeadlessHost(data.Path);
        Assert.Equal(id, Platform.DeviceId);
        Assert.True(File.Exists(data.File(Copy)));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        // With the main file gone, only the newly made copy can supply the id after the restart.
        File.Delete(data.File(Plain));
        host.Restart();
        Assert.Equal(id, Platform.DeviceId);
    }

    [Fact]
    public void With_both_files_damaged_a_new_id_is_made_and_both_are_kept_aside_with_an_error()
    {
        using var data = new TempDataFolder();
        using var log = new LogCapture();
        using var host = new HeadlessHost(data.Path);
        string id = Platform.DeviceId;
        File.WriteAllText(data.File(Plain), "x");
        File.WriteAllText(data.File(Copy), "y");
        host.Restart();
        Assert.NotEqual(id, Platform.DeviceId);
        Assert.Matches("^[0-9a-f]{32}$", Platform.DeviceId);
        Assert.Equal("x", File.ReadAllText(Assert.Single(data.Aside(Plain))));
        Assert.Equal("y", File.ReadAllText(Assert.Single(data.Aside(Copy))));
        Assert.True(log.Has(LogLevel.Error, "device id damaged"));
        // A second restart shows that the replacement id was stored and is not made anew on each
        // run.
        host.Restart();
        Assert.Equal(File.ReadAllText(data.File(Plain)), Platform.DeviceId);
    }

    [Fact]
    public void An_id_file_that_cannot_be_read_is_left_as_it_is_and_the_run_keeps_an_id_of_its_own()
    {
        using var data = new TempDataFolder();
        // A directory under the file's name makes reading fail whatever rights the test runs with.
        Directory.CreateDirectory(data.File(Plain));
        using var log = new LogCapture();
        using var host = new HeadlessHost(data.Path);
        Assert.Matches("^[0-9a-f]{32}$", Platform.DeviceId);
        Assert.True(Directory.Exists(data.File(Plain)));
        // The id of this run must not reach the copy either, where a later run could take it for
        // the installation's own.
        Assert.False(File.Exists(data.File(Copy)));
        Assert.True(log.Has(LogLevel.Error, "device id not readable"));
    }
}

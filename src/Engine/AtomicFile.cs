namespace Tressvane.Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file in place: the bytes go to the path + ".tmp", are
/// flushed to the disk, and only then is the temporary file renamed over the target, so after a crash or a
/// power cut the target holds either its old or its new bytes. A write that fails removes the temporary file
/// and leaves the old file as it was; the failure goes to the caller.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Opens the temporary file for writing. Tests put a stream of their own here (a full disk, a record of flushes).</summary>
    public static Func<string, FileStream> OpenTemp { get; set; } = DefaultOpenTemp;

    public static FileStream DefaultOpenTemp(string path) => new(path, FileMode.Create, FileAccess.Write, FileShare.None);

    /// <summary>Writes the file through <paramref name="write"/>, which gets the temporary file's stream.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        string temp = path + TempSuffix;
        try
        {
            using (var fs = OpenTemp(temp))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void WriteAllBytes(string path, byte[] data) => Write(path, s => s.Write(data));

    private static readonly HashSet<Task> s_background = new();

    /// <summary>
    /// Runs a write on a worker and keeps it on record until it ends, so that whoever closes the data folder
    /// (quitting, a test's host) can wait for it instead of deleting or leaving a folder that is still being written.
    /// </summary>
    public static Task InBackground(Action write)
    {
        var task = new Task(write);
        lock (s_background) s_background.Add(task);
        task.ContinueWith(t => { lock (s_background) s_background.Remove(t); }, TaskContinuationOptions.ExecuteSynchronously);
        task.Start(TaskScheduler.Default);
        return task;
    }

    /// <summary>Waits up to <paramref name="limit"/> for the background writes started so far; answers whether all ended.</summary>
    public static bool WaitForBackground(TimeSpan limit)
    {
        Task[] pending;
        lock (s_background) pending = s_background.ToArray();
        if (pending.Length == 0) return true;
        try { return Task.WaitAll(pending, limit); }
        catch (AggregateException) { return true; } // a failed write has ended too; its worker reported it
    }

    /// <summary>
    /// Keeps a damaged file under a new name ("name.damaged-" and the local time, numbered when taken) so that
    /// nothing written later can destroy what may still be rescued; answers the new name.
    /// </summary>
    public static string MoveAside(string path)
    {
        var stem = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = stem;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = stem + "-" + n;
        File.Move(path, aside);
        return aside;
    }
}

using System.Globalization;
using System.Text;

namespace Tressvane.Engine;

/// <summary>
/// The installation's id, kept in the data folder twice: the plain "device-id" (32 hexadecimal digits, as it
/// always was) and a copy "device-id.copy" that carries a check of its own. Everything stored on the device is
/// bound to this id, so a damaged file must never turn into a new id: each file is checked as it is read (its
/// size first), a damaged one is restored from the other after it was moved aside, and only when neither holds
/// an id is a new one made, with both damaged files kept for a rescue by hand. Installs from before the copy
/// have only the plain file; it is taken as it is and the copy is made.
/// </summary>
internal static class DeviceIdFile
{
    public const string FileName = "device-id", CopyName = "device-id.copy";
    private const int IdLength = 32;
    /// <summary>Nothing longer is read: an id is 32 digits, its copy a few more.</summary>
    private const int MaxFileBytes = 128;

    private enum State { Missing, Valid, Damaged, Unreadable }
    private readonly record struct Read(State State, string Id, string Why);

    public static string Load(string folder)
    {
        string file = Path.Combine(folder, FileName), copyFile = Path.Combine(folder, CopyName);
        var plain = ReadFile(file, copy: false);
        var copy = ReadFile(copyFile, copy: true);

        if (plain.State == State.Valid && (copy.State != State.Valid || copy.Id == plain.Id))
        {
            if (copy.State != State.Valid) Repair(copyFile, copy, plain.Id, "the device id copy", copy: true);
            return plain.Id;
        }
        if (copy.State == State.Valid)
        {
            // The plain file lost the id (or holds another one) while the checked copy still holds it: the copy is
            // the id every stored value was written with.
            if (plain.State == State.Missing) Log.Warning("the device id file was missing; written again from its copy");
            Repair(file, plain, copy.Id, "the device id file", copy: false);
            return copy.Id;
        }

        string made = Guid.NewGuid().ToString("N");
        if (plain.State == State.Unreadable || copy.State == State.Unreadable)
        {
            // A file that cannot be read may still be whole: nothing is written over it, and this run's id is its own.
            Log.Error("device id not readable (" + plain.Why + copy.Why + "); this run uses an id of its own and stores nothing of it; values stored before read as their defaults");
            return made;
        }
        if (plain.State == State.Damaged || copy.State == State.Damaged)
            Log.Error("device id damaged and not held by its copy either (" + plain.Why + copy.Why + "); a new id is made, so values stored with the old one read as their defaults; the damaged files are kept beside it");
        Repair(file, plain, made, "the device id file", copy: false);
        Repair(copyFile, copy, made, "the device id copy", copy: true);
        return made;
    }

    private static Read ReadFile(string path, bool copy)
    {
        try
        {
            if (!File.Exists(path)) return Directory.Exists(path) ? new Read(State.Unreadable, "", path + " is a folder; ") : new Read(State.Missing, "", "");
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > MaxFileBytes) return new Read(State.Damaged, "", path + " holds " + fs.Length + " bytes; ");
            var bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
            string text = Encoding.ASCII.GetString(bytes).Trim();
            string id = copy ? IdOfCopy(text) : text;
            return IsId(id) ? new Read(State.Valid, id, "") : new Read(State.Damaged, "", path + " holds no id; ");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Read(State.Unreadable, "", path + ": " + e.Message + "; ");
        }
    }

    private static bool IsId(string s) => s.Length == IdLength && s.All(char.IsAsciiHexDigit);

    /// <summary>The copy holds the id, a space and the id's check; a copy whose check fails holds no id.</summary>
    private static string IdOfCopy(string text)
    {
        int space = text.IndexOf(' ');
        if (space < 0) return "";
        string id = text[..space];
        return text[(space + 1)..] == Check(id) ? id : "";
    }

    private static string CopyText(string id) => id + " " + Check(id);

    /// <summary>FNV-1a over the id's characters, in eight hexadecimal digits.</summary>
    private static string Check(string id)
    {
        uint h = 2166136261;
        foreach (char c in id) { h ^= c; h *= 16777619; }
        return h.ToString("x8", CultureInfo.InvariantCulture);
    }

    /// <summary>Writes the id into a file that is missing or damaged; a damaged file is moved aside first and never written over.</summary>
    private static void Repair(string path, Read was, string id, string what, bool copy)
    {
        try
        {
            if (was.State == State.Unreadable) { Log.Error(what + " could not be read (" + was.Why + "); it is left as it is"); return; }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (was.State == State.Damaged)
                Log.Warning(what + " was damaged (" + was.Why.TrimEnd(' ', ';') + "); moved to '" + AtomicFile.MoveAside(path) + "' and written again");
            else if (was.State == State.Valid)
                Log.Warning(what + " held another id than its copy; moved to '" + AtomicFile.MoveAside(path) + "' and written again with the copy's id");
            AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(copy ? CopyText(id) : id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(what + " not stored: " + e.Message);
        }
    }
}

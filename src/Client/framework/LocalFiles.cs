/*
 * Keeps texts as files in the client's persistent folders, optionally encrypted with a key tied to
 * the device. A save runs from ResourceManager through NrbfString, which wraps the text in a
 * checkable record, then through EncryptionHelper if asked, and ends in PathHelper, which picks a
 * root and writes the bytes. A load takes the same steps backwards, and a failed record check is
 * what tells a plain read that the file may be encrypted. The folder list, salt and password are
 * static, worked out on first use and kept until a ResetForTests call clears them.
 */
using System.Security.Cryptography;
using System.Text;
using Tressvane.Engine;

namespace Tressvane.Client.Framework;

/// <summary>The persistent folders the client may keep files in, write-probed, in order of preference.</summary>
public static class PathHelper
{
    /// <summary>
    /// Null until the first lookup. The list is then kept, so a folder that appears or becomes
    /// writable later goes unnoticed until ResetForTests.
    /// </summary>
    private static List<string>? s_roots;

    public static IReadOnlyList<string> persistentDataPaths => s_roots ??= FindRoots();
    public static string? persistentDataPath => persistentDataPaths.Count > 0 ? persistentDataPaths[0] : null;

    internal static void ResetForTests() => s_roots = null;

    private static List<string> FindRoots()
    {
        var roots = new List<string>(3);
        string host = Platform.PersistentDataPath;
        if (Platform.Kind == RuntimePlatform.Android && !Platform.IsEditor)
        {
            string app = Platform.AppIdentifier;
            // The ?? stops at the first usable candidate, so later ones are not probed. That
            // matters because a probe may create the folder it tests.
            var internalRoot = GetPersistentDataPath("storage", "emulated", "0", "Android", "data", app, "files")
                ?? GetPersistentDataPath("data", "data", app, "files");
            if (internalRoot != null) roots.Add(internalRoot);
            var external = GetPersistentDataPath("storage", "sdcard0") ?? GetPersistentDataPath("storage", "sdcard1") ?? GetPersistentDataPath("mnt", "sdcard");
            if (external != null) roots.Add(external);
        }
        else if (!string.IsNullOrEmpty(host) && IsUsable(host, createParent: true)) roots.Add(host);
        // The host path is added last even when its probe failed or, on Android, was not made.
        // Files already there can still be found, and a write that fails there only makes SaveData
        // return false.
        if (!string.IsNullOrEmpty(host) && !roots.Contains(host)) roots.Add(host);
        return roots;
    }

    /// <summary>A candidate folder from path components, or none when its parent is missing or it cannot be written.</summary>
    public static string? GetPersistentDataPath(params string[] components)
    {
        // The leading separator makes the path absolute: "data", "data", app, "files" becomes
        // /data/data/<app>/files. Only the last folder may be created on the way.
        string path = Path.DirectorySeparatorChar + string.Join(Path.DirectorySeparatorChar, components);
        return IsUsable(path, createParent: false) ? path : null;
    }

    private static bool IsUsable(string path, bool createParent)
    {
        try
        {
            // The trailing separator has to go first, because the parent of "/a/b/" would
            // otherwise come out as "/a/b", the folder itself.
            var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(path));
            if (parent != null && !Directory.Exists(parent))
            {
                if (!createParent) return false;
                Directory.CreateDirectory(parent);
            }
            if (!Directory.Exists(path))
            {
                Log.Info("creating directory: " + path);
                Directory.CreateDirectory(path);
            }
            if (IsDirectoryWritable(path)) return true;
            Log.Warning("persistent data path not writable: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("persistent data path not usable: " + path + " " + e.Message);
        }
        return false;
    }

    /// <summary>The write probe: create a randomly named file, close it, delete it.</summary>
    public static bool IsDirectoryWritable(string path)
    {
        try
        {
            var probe = Path.Combine(path, Path.GetRandomFileName());
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public static bool FileExists(string path, string relativePath) => Directory.Exists(path) && File.Exists(Path.Combine(path, relativePath));

    /// <summary>
    /// Roots are searched in order of preference, so if two of them hold the file, the earlier one
    /// wins.
    /// </summary>
    public static string? GetPersistentFile(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return null;
        foreach (var root in persistentDataPaths)
            if (FileExists(root, relativePath)) return Path.Combine(root, relativePath);
        return null;
    }

    public static bool SaveData(string relativePath, byte[] data) => SaveData(relativePath, data, 0);

    /// <summary>
    /// Overwrites the file where it already is, else writes into the first root that takes it. Every write goes
    /// to a temporary file first, reaches the disk and then replaces the target, so neither a failed write nor a
    /// crash destroys the old copy.
    /// </summary>
    public static bool SaveData(string relativePath, byte[] data, int pathIndex)
    {
        // An existing copy is overwritten where it lies, whatever pathIndex says; the index only
        // limits which roots are tried after that.
        var existing = GetPersistentFile(relativePath);
        if (existing != null && TryWrite(existing, data)) return true;
        var roots = persistentDataPaths;
        for (int i = Math.Max(0, pathIndex); i < roots.Count; i++)
        {
            var full = Path.Combine(roots[i], relativePath);
            // This copy has just failed to write, so it is not tried twice. Both paths come from
            // the same Path.Combine, so comparing the strings is enough.
            if (full == existing) continue;
            if (TryWrite(full, data)) return true;
        }
        Log.Warning("couldn't save data to any persistent data path");
        return false;
    }

    private static bool TryWrite(string full, byte[] data)
    {
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (folder != null && !Directory.Exists(folder))
            {
                Log.Info("creating directory: " + folder);
                Directory.CreateDirectory(folder);
            }
            AtomicFile.WriteAllBytes(full, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only disk and access errors become false, which sends SaveData on to the next root.
            // Other exceptions pass through to the caller.
            Log.Warning("couldn't save data to: " + full + " " + e.Message);
            return false;
        }
    }

    public static string GetStreamingAssetsFolder() => Assets.Root + "/";
}

/// <summary>The build values of the file encryption ("ClientSettings/FileEncryption.json"); never logged.</summary>
public sealed class FileEncryptionSettings
{
    public string SaltHex = "";
    public string ReplaceChar = "";
    public string ReplaceWith = "";
    public string PasswordSuffix = "";
}

/// <summary>AES-256-CBC over whole files, key and IV from PBKDF2-HMAC-SHA1 of a device-bound password.</summary>
public static class EncryptionHelper
{
    public const string SettingsPath = "ClientSettings/FileEncryption.json";
    private static byte[]? s_salt;
    private static string? s_password;

    public static byte[] Salt { get { Load(); return s_salt!; } set => s_salt = value; }
    public static string Password { get { Load(); return s_password!; } set => s_password = value; }

    internal static void ResetForTests() { s_salt = null; s_password = null; }

    private static void Load()
    {
        // When both values were set beforehand, the settings file is not read. When only one was
        // set, the other is still loaded and the set one is kept.
        if (s_salt != null && s_password != null) return;
        FileEncryptionSettings? cfg = null;
        G.LoadSetting(out cfg, SettingsPath);
        s_salt ??= Convert.FromHexString(cfg!.SaltHex);
        if (s_password == null)
        {
            string id = Platform.DeviceId;
            // The swap happens only when both settings are exactly one character long. With "a"
            // and "b", the id "cat" gives "cbt", and then the suffix is added.
            if (cfg!.ReplaceChar.Length == 1 && cfg.ReplaceWith.Length == 1) id = id.Replace(cfg.ReplaceChar[0], cfg.ReplaceWith[0]);
            s_password = id + cfg.PasswordSuffix;
        }
    }

    private static Aes Make()
    {
        // The 48 bytes are split into a 32-byte key and a 16-byte IV, so neither is stored with
        // the file. Changing the salt, password or round count makes files encrypted earlier
        // unreadable.
        var derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(Password), Salt, 1000, HashAlgorithmName.SHA1, 48);
        var aes = Aes.Create();
        aes.Key = derived[..32];
        aes.IV = derived[32..48];
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }

    public static byte[] Encrypt(byte[] plain) { using var aes = Make(); return aes.EncryptCbc(plain, aes.IV); }
    public static byte[] Decrypt(byte[] cipher) { using var aes = Make(); return aes.DecryptCbc(cipher, aes.IV); }
}

/// <summary>One text value in the binary serialization record form the stored files use.</summary>
public static class NrbfString
{
    /// <summary>
    /// Deserialize compares these 17 bytes exactly, so changing one makes stored files unreadable.
    /// </summary>
    private static readonly byte[] Header = { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0 };

    public static byte[] Serialize(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        using var ms = new MemoryStream(Header.Length + bytes.Length + 12);
        ms.Write(Header);
        ms.WriteByte(6);
        ms.Write(BitConverter.GetBytes(1));
        // The length is written seven bits at a time, lowest first, with the high bit set while
        // more follow. 300 becomes 0xAC 0x02, read back as 44 + (2 << 7).
        for (uint n = (uint)bytes.Length; ; n >>= 7)
        {
            if (n < 0x80) { ms.WriteByte((byte)n); break; }
            ms.WriteByte((byte)(n | 0x80));
        }
        ms.Write(bytes);
        ms.WriteByte(11);
        return ms.ToArray();
    }

    public static string Deserialize(byte[] data)
    {
        // The shortest record, an empty text, is 24 bytes: the header, the 6, four number bytes,
        // one length byte and the closing 11.
        if (data.Length < Header.Length + 7 || !data.AsSpan(0, Header.Length).SequenceEqual(Header) || data[Header.Length] != 6)
            throw new InvalidDataException("not a stored text");
        int pos = Header.Length + 5, length = 0, shift = 0;
        while (true)
        {
            // Shifts of 0 to 28 allow five length bytes; a sixth is refused.
            if (pos >= data.Length || shift > 28) throw new InvalidDataException("bad text length");
            byte b = data[pos++];
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
            shift += 7;
        }
        // A fifth length byte can reach the sign bit, hence the negative check. The record must
        // also end exactly at the closing 11, so cut or extended data is refused.
        if (length < 0 || pos + length + 1 != data.Length || data[^1] != 11) throw new InvalidDataException("bad text record");
        // This decoder throws on invalid UTF-8 instead of putting in replacement characters, so
        // damaged text is not returned as if it were good.
        return new UTF8Encoding(false, true).GetString(data, pos, length);
    }
}

/// <summary>Texts kept as files under "Contents/" of the persistent roots, plain or encrypted.</summary>
public sealed partial class ResourceManager : Component
{
    public const string RootPath = "Contents/";

    protected override void Awake() => SceneObject.Keep();

    public bool SaveTextInFile(string filePath, string text, bool encrypt)
    {
        try { return SaveFile(filePath, text, encrypt); }
        catch (Exception e)
        {
            Log.Warning("SaveContentsText Error! : " + filePath + "\n" + e.Message);
            return false;
        }
    }

    public bool SaveContentsText(string filePath, string text, bool encrypt) => SaveTextInFile(filePath, text, encrypt);

    public string? LoadTextInFile(string filePath, bool decrypt)
    {
        // A plain read that throws is tried again with decryption, since an encrypted file fails
        // the header check. A missing file gives null without an exception and is not retried, nor
        // is a failed decrypting read retried as plain.
        try { return LoadFile(filePath, decrypt); }
        catch (Exception e) when (!decrypt && e is not FileNotFoundException)
        {
            try { return LoadFile(filePath, true); }
            catch (Exception e2)
            {
                Log.Warning("Contents LoadText Failed: " + e2.Message);
                return null;
            }
        }
        catch (Exception e)
        {
            Log.Warning("Contents LoadText Failed: " + e.Message);
            return null;
        }
    }

    public string? LoadText(string filePath, bool decrypt) => LoadTextInFile(filePath, decrypt);

    public bool SaveFile(string filePath, string data, bool encrypt)
    {
        // Serializing and encrypting can fail too, for example on missing encryption settings, and
        // that also ends as a warning and false. Running out of memory passes through here and is
        // caught by SaveTextInFile.
        try
        {
            var bytes = NrbfString.Serialize(data);
            if (encrypt) bytes = EncryptionHelper.Encrypt(bytes);
            return PathHelper.SaveData((RootPath + filePath).Replace('\\', '/'), bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("SaveFile Error! : " + filePath + "\n" + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Returns null only for a file found in no root; unreadable or damaged content throws, which
    /// LoadTextInFile relies on.
    /// </summary>
    public string? LoadFile(string filePath, bool decrypt)
    {
        var path = PathHelper.GetPersistentFile(RootPath + filePath);
        if (path == null)
        {
            Log.Warning("LoadFile : " + filePath);
            return null;
        }
        var bytes = File.ReadAllBytes(path);
        if (decrypt) bytes = EncryptionHelper.Decrypt(bytes);
        return NrbfString.Deserialize(bytes);
    }
}

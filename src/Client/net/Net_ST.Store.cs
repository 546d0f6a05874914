using System.Text;
using Tressvane.Client.Framework;
using Tressvane.Engine;

namespace Tressvane.Client.Net;

public sealed partial class Net_ST
{
    /// <summary>Keys whose values carry a credential: their log lines end after the ":".</summary>
    private static bool IsCredentialKey(string key) => key is "LOGIN_PASS" or "Q_LOGIN_MSG";

    public static string Invers_233(string text) => NetProtocol.Invers_233(text);
    public static int GetHash(string text) => NetProtocol.GetHash(text);

    /// <summary>Stores a value bound to this device: scrambled key, device hash, scrambled text, Base64.</summary>
    public static void SAVETEXT(string _key, string _val)
    {
        _val ??= "";
        int h = GetHash(Platform.DeviceId + _val);
        string plain = Invers_233(h.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + _val);
        Prefs.SetString(Invers_233(_key), Convert.ToBase64String(Encoding.UTF8.GetBytes(plain)));
        if (BuildSettings.Build == BuildType.Test) Log.Warning("[[SAVETEXT]] - " + _key + ":" + (IsCredentialKey(_key) ? "" : _val));
    }

    /// <summary>
    /// The stored value, or the default when it is missing, damaged or was written on another device. A value that
    /// is there but fails its check is named in a warning (once per store and key; never its text).
    /// </summary>
    public static string LOADTEXT(string _key, string _default)
    {
        string key = Invers_233(_key);
        if (!Prefs.HasKey(key)) return _default;
        string result;
        try
        {
            string plain = Invers_233(Encoding.UTF8.GetString(Convert.FromBase64String(Prefs.GetString(key))));
            int comma = plain.IndexOf(',');
            if (comma < 0) throw new FormatException("no separator");
            string hash = plain[..comma], value = plain[(comma + 1)..];
            bool holds = hash == GetHash(Platform.DeviceId + value).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!holds) WarnUnverified(_key, "its check does not hold (damaged, or stored with another device id)");
            result = holds ? value : _default;
        }
        catch (FormatException)
        {
            if (BuildSettings.Build == BuildType.Test) Log.Error("Error LOADTEXT");
            WarnUnverified(_key, "it is not in the stored form");
            return _default;
        }
        if (BuildSettings.Build == BuildType.Test) Log.Warning("[[LOADTEXT]] - " + _key + ":" + (IsCredentialKey(_key) ? "" : result));
        return result;
    }

    private static readonly HashSet<string> s_unverifiedWarned = new(StringComparer.Ordinal);

    /// <summary>
    /// A value that silently fell back to its default would look like lost progress with no trace: its key is
    /// logged once for each store file it is read from.
    /// </summary>
    private static void WarnUnverified(string key, string why)
    {
        if (!s_unverifiedWarned.Add(Prefs.FilePath + "\n" + key)) return;
        Log.Warning("stored value '" + key + "' read as its default: " + why);
    }
}

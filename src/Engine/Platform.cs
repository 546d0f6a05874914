using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Tressvane.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }
public enum RuntimePlatform { Desktop, Android, IPhone }

/// <summary>What the host does for the game outside the game's own world: links, quit, toasts, native dialogs, text metrics.</summary>
public interface IHostServices
{
    void OpenUrl(string url);
    void Quit();
    void ShowToast(string text);
    /// <summary>A native alert with the given buttons; <paramref name="answered"/> gets the index of the chosen one.</summary>
    void ShowNativeDialog(string title, string message, string[] buttons, Action<int>? answered);
    /// <summary>Width and height in pixels of one line of text at a font size.</summary>
    Vector2 MeasureText(string text, float fontSize);
    /// <summary>
    /// A text that will soon be measured or drawn: a host that makes glyphs as texts appear makes the glyphs of every
    /// text noted so far at once, at the next measure or draw, instead of once per new text.
    /// </summary>
    void PrepareText(string text) { }
}

/// <summary>Text metrics good enough without a font: wide glyphs for Hangul and CJK, narrow for the rest.</summary>
public static class ApproximateTextMetrics
{
    public static Vector2 Measure(string text, float fontSize)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes())
        {
            int v = r.Value;
            w += v >= 0x1100 && (v <= 0x115F || (v >= 0x2E80 && v <= 0xA4CF) || (v >= 0xAC00 && v <= 0xD7A3) || (v >= 0xF900 && v <= 0xFAFF) || (v >= 0xFF00 && v <= 0xFF60) || v >= 0x1F300)
                ? fontSize : v == ' ' ? fontSize * 0.3f : fontSize * 0.55f;
        }
        return new Vector2(w, fontSize * 1.2f);
    }
}

/// <summary>Facts about the machine and the program, as the game asks them.</summary>
public static class Platform
{
    private static string? s_deviceId;

    public static IHostServices? Host { get; set; }
    public static RuntimePlatform Kind => RuntimePlatform.Desktop;
    /// <summary>A desktop host is never the authoring editor.</summary>
    public static bool IsEditor => false;
    public static bool IsMobile => Kind != RuntimePlatform.Desktop;
    public static bool IsPlaying { get; set; } = true;
    public static NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public static string AppIdentifier { get; set; } = "com.quillmoss.tressvane";
    public static string AppVersion { get; set; } = "1.0.0";

    /// <summary>The folder the game may write to; hosts set it (tests use a fresh temporary folder).</summary>
    public static string PersistentDataPath { get; set; } = DefaultDataPath();
    /// <summary>The language setting, then the environment's (for example "ko", "en", "ja").</summary>
    public static string? LanguageSetting { get; set; }
    public static string SystemLanguage
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(LanguageSetting)) return LanguageSetting!;
            var env = Environment.GetEnvironmentVariable("LANGUAGE") ?? Environment.GetEnvironmentVariable("LC_ALL") ?? Environment.GetEnvironmentVariable("LANG");
            // "ko_KR.UTF-8" names Korean; "C", "C.UTF-8" and "POSIX" name no language at all.
            var code = string.IsNullOrWhiteSpace(env) ? "" : env.Split(':', '.', '_', '-', '@')[0];
            if (code.Length > 0 && code != "C" && code != "POSIX") return code.ToLowerInvariant();
            var ci = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
            return string.IsNullOrEmpty(ci) || ci == "iv" ? "en" : ci;
        }
    }

    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, ".local", "share");
        return Path.Combine(baseDir, "tressvane");
    }

    /// <summary>
    /// A stable id of this installation, made once and kept in the data folder (with a checked copy beside it, so a
    /// damaged file is restored instead of replaced: every value stored on the device is bound to this id).
    /// </summary>
    public static string DeviceId => s_deviceId ??= DeviceIdFile.Load(PersistentDataPath);
    internal static void ResetDeviceId() => s_deviceId = null;

    public static void OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        if (Host != null) { Host.OpenUrl(url); return; }
        OpenWithDesktop(url);
    }

    /// <summary>Opens a web link with the desktop's opener; only http, https and mailto links are handed on.</summary>
    public static void OpenWithDesktop(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https" && u.Scheme != "mailto"))
        {
            Log.Warning("link not opened (not a web or mail link): " + url);
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(u.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("link not opened: " + e.Message);
        }
    }

    public static void Quit() { if (Host != null) Host.Quit(); }
    public static void ShowToast(string text) => Host?.ShowToast(text);
    public static void ShowNativeDialog(string title, string message, string[]? buttons = null, Action<int>? answered = null)
        => Host?.ShowNativeDialog(title, message, buttons ?? new[] { "ok" }, answered);
    /// <summary>Notes a text the screen will show soon (see <see cref="IHostServices.PrepareText"/>).</summary>
    public static void PrepareText(string text) => Host?.PrepareText(text);

    public static Vector2 MeasureText(string text, float fontSize)
        => Host?.MeasureText(text, fontSize) ?? ApproximateTextMetrics.Measure(text, fontSize);
}

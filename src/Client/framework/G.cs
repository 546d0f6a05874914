using System.Text.Json;
using System.Text.Json.Serialization;
using Tressvane.Engine;

namespace Tressvane.Client.Framework;

/// <summary>The JSON settings every settings record is read with.</summary>
public static class JsonHelper
{
    // Made once for every thread: the program's settings check reads with it on a worker ahead of the start-up.
    public static JsonSerializerOptions JsonSerializerSettings { get; } = new JsonSerializerOptions
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A null where a record keeps a text or a list is refused as it is read, not met later as a missing value.
        RespectNullableAnnotations = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
    };
}

/// <summary>
/// The process-wide service locator. The first use of any member runs <see cref="Init"/> once; a failed
/// start-up shows "G.Init Error!", reaches that first caller and is never retried.
/// </summary>
public static class G
{
    public const string BuildSettingsPath = "ClientSettings/BuildSettings.json";
    public const string AdsSettingsPath = "ClientSettings/AdsSettings.json";
    public const string GameSettingsPath = "ClientSettings/GameSettings.json";

    public static bool IsInitialized { get; set; }

    private static JsonSerializerOptions? s_json;
    private static ScriptEventSystem? s_events;
    private static ApplicationObject? s_app;
    private static ResourceManager? s_resources;
    private static AndroidNativeObject? s_android;
    private static AppsFlyerManager? s_appsFlyer;
    private static BuildSettings? s_build;
    private static AdsSettings? s_ads;
    private static GameSettings? s_game;

    public static BuildSettings BuildSettings { get { Init(); return s_build!; } }
    public static AdsSettings AdsSettings { get { Init(); return s_ads!; } }
    public static GameSettings GameSettings { get { Init(); return s_game!; } }
    public static ScriptEventSystem EventSystem { get { Init(); return s_events!; } }
    public static ApplicationObject App { get { Init(); return s_app!; } }
    public static ResourceManager ResourceManager { get { Init(); return s_resources!; } }
    public static AndroidNativeObject AndroidNativeObject { get { Init(); return s_android!; } }
    public static AppsFlyerManager AppsFlyer { get { Init(); return s_appsFlyer!; } }
    public static JsonSerializerOptions JsonSerializer { get { Init(); return s_json!; } }

    public static void Init()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        if (!Platform.IsEditor) Time.TargetFrameRate = 50;
        try
        {
            s_json = JsonHelper.JsonSerializerSettings;
            s_events = new ScriptEventSystem();
            LoadSettings();
            CreateManagers();
            InitManagers();
            if (BuildSettings.Build == BuildType.Test) Tressvane.Client.Settings.Installer.InstallForTestBuild();
        }
        catch (Exception e)
        {
            ShowNativeDialog("G.Init Error!", e.ToString());
            throw;
        }
    }

    /// <summary>The kept service objects, in their fixed order; each subsystem adds its own line in its place.</summary>
    private static void CreateManagers()
    {
        s_app = Keep<ApplicationObject>("_ApplicationObject");
        s_resources = Keep<ResourceManager>("_ResourceManger");
        PlatformServices.Store = Keep<StoreManager>("_PaymentManager");
        PlatformServices.Platform = Keep<PlatformManager>("_PlatformManager");
        // "_PaymentManager", "_PlatformManager", "_AdManager" and "_TapjoyManager" come here with their subsystems.
        Ads.AdsManager.Current = Keep<Ads.AdsManager>("_AdManager");
        PlatformServices.Tapjoy = Keep<TapjoyManager>("_TapjoyManager");
        s_android = Keep<AndroidNativeObject>("_AndroidNativeObject");
        s_appsFlyer = Keep<AppsFlyerManager>("_AppsFlyerObject");
    }

    /// <summary>Start-up calls after all kept objects exist (the ad manager, the store and the offerwall add theirs before these).</summary>
    private static void InitManagers()
    {
        Ads.AdsManager.Current!.Init();
        PlatformServices.Store!.Init();
        if (s_build!.PublisherType is not (PublisherType.Corvantis or PublisherType.Ferngate)) PlatformServices.Tapjoy!.Init();
        if (s_build!.PublisherType == PublisherType.Ferngate) s_appsFlyer!.Init();
    }

    private static T Keep<T>(string name) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Keep();
        return o.AddComponent<T>();
    }

    public static void LoadSettings()
    {
        LoadSetting(out s_build, BuildSettingsPath);
        if (BuildSettings.ServerOverride is { } server) server.ApplyTo(s_build!);
        LoadSetting(out s_ads, AdsSettingsPath);
        LoadSetting(out s_game, GameSettingsPath);
        s_game!.Init();
    }

    /// <summary>
    /// Reads the three settings records without keeping them, so that a program can refuse a bad file before it starts:
    /// a missing file, a value of the wrong kind (named with its file and key) or a broken table throws.
    /// </summary>
    public static void CheckSettings()
    {
        LoadSetting(out BuildSettings? _, BuildSettingsPath);
        LoadSetting(out AdsSettings? _, AdsSettingsPath);
        LoadSetting(out GameSettings? game, GameSettingsPath);
        game!.Init();
    }

    public static void LoadSetting<T>(out T? setting, string path) where T : class, new()
    {
        setting = null;
        string? text = Assets.LoadText(path, warn: false);
        if (text == null && Platform.IsEditor) text = Assets.LoadText(path.Replace(".json", ".default.json"), warn: false);
        if (text == null) throw new FileNotFoundException("settings resource not found: " + path);
        setting = SettingsFile.Read<T>(text, path, JsonHelper.JsonSerializerSettings);
    }

    /// <summary>A native alert with one "ok" button; the press does nothing else.</summary>
    public static void ShowNativeDialog(string title, string message) => Platform.ShowNativeDialog(title, message, new[] { "ok" });

    static G() => HeadlessHost.Restarting += ResetForTests;

    /// <summary>Forgets the start-up so that a test (or a restarted host) starts from nothing.</summary>
    internal static void ResetForTests()
    {
        IsInitialized = false;
        s_json = null; s_events = null; s_app = null; s_resources = null; s_android = null; s_appsFlyer = null;
        s_build = null; s_ads = null; s_game = null;
    }
}

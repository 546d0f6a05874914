using System.Collections;
using Tressvane.Engine;

namespace Tressvane.Client.Framework;

public enum ServiceType { None = 0, Facebook = 1, Google = 2, GameCenter = 3 }

/// <summary>A platform service of the process, registered once under its type.</summary>
public interface IPlatformService
{
    void Init();
    bool IsAvailable();
    void OnApplicationPause(bool pauseStatus);
    ServiceType GetServiceType();
}

/// <summary>A service that signs a user in.</summary>
public interface IAuthBase
{
    bool IsAuth();
    string GetId();
    IEnumerator ProcessGetSocialInfo(SocialInfo info);
    IEnumerator ProcessAuth(AuthResult authResult);
    void LogoutAuth();
}

public sealed class AuthResult
{
    public bool IsSuccess;
}

public sealed class SocialInfo
{
    public string Id = "";
    public string Name = "";
    public string ProfileUrl = "";
    public ProfileTextureRequest ProfileRequest = new();
}

/// <summary>
/// The registry of the platform services (social login, game service). Only one login runs at a time: the others
/// wait for the slot, testing it once per frame.
/// </summary>
public sealed class PlatformManager : Component
{
    /// <summary>How long a service's login may hold the slot; a login that never ends would otherwise block every later one.</summary>
    public const float LoginTimeLimit = 120f;

    public GameService GameService = null!;
    public FacebookService Facebook = null!;
    public GameSupportBase Game = null!;
    public ServiceType GameType;
    public string StoreType = "";

    private readonly Dictionary<ServiceType, IPlatformService> _serviceMap = new();
    private readonly Dictionary<ServiceType, IAuthBase> _authMap = new();
    private bool _isLoginProcessing;

    public bool IsLoginProcessing => _isLoginProcessing;

    protected override void Awake()
    {
        PlatformServices.ApplySdkSettings();
        Facebook = AddPlatformService<FacebookService>();
        GameService = AddPlatformService<GameService>();
        Game = GameService;
        GameType = ServiceType.Google;
        // The pay reports name the store that took the money: the desktop's own store off a phone.
        StoreType = Platform.Kind == RuntimePlatform.Desktop ? Sdk.Billing.BillingSdk.StoreName : "google";
        GameService.Load();
    }

    public T AddPlatformService<T>() where T : IPlatformService, new()
    {
        var service = new T();
        service.Init();
        _serviceMap.Add(service.GetServiceType(), service);
        if (service is IAuthBase auth) _authMap.Add(service.GetServiceType(), auth);
        return service;
    }

    public bool IsAuth(ServiceType type) => _authMap.TryGetValue(type, out var a) && a.IsAuth();
    public string GetId(ServiceType type) => _authMap.TryGetValue(type, out var a) ? a.GetId() : "";
    public void LogoutAuth(ServiceType type) { if (_authMap.TryGetValue(type, out var a)) a.LogoutAuth(); }

    /// <summary>The serialised login: waits for the slot, runs the service's login and frees the slot when it ends.</summary>
    public IEnumerator ProcessAuth(ServiceType type, AuthResult authResult)
    {
        if (!_authMap.TryGetValue(type, out var auth)) yield break;
        while (_isLoginProcessing) yield return null;
        _isLoginProcessing = true;
        // The login runs as the registry's own task, so the slot is freed when it ends even if this waiter is abandoned.
        var login = StartTask(RunLogin(auth, authResult));
        yield return login;
    }

    private IEnumerator RunLogin(IAuthBase auth, AuthResult authResult)
    {
        try
        {
            var inner = StartTask(auth.ProcessAuth(authResult));
            float deadline = Time.UnscaledSinceStart + LoginTimeLimit;
            while (!inner.IsDone)
            {
                if (Time.UnscaledSinceStart > deadline)
                {
                    Log.Warning("login gave up after " + LoginTimeLimit + " s: " + auth.GetType().Name);
                    inner.Stop();
                    authResult.IsSuccess = false;
                    break;
                }
                yield return null;
            }
        }
        finally { _isLoginProcessing = false; }
    }

    public IEnumerator ProcessGetSocialInfo(ServiceType type, SocialInfo info)
    {
        if (!_authMap.TryGetValue(type, out var auth)) yield break;
        yield return StartTask(auth.ProcessGetSocialInfo(info));
    }

    public void CheckSubmit(ServiceType type, Action<bool>? callback) => callback?.Invoke(IsAuth(type));

    public void CheckLogin(ServiceType type, Action<bool>? callback) => StartTask(ProcessCheckLogin(type, callback));

    public IEnumerator ProcessCheckLogin(ServiceType type, Action<bool>? callback)
    {
        while (_isLoginProcessing) yield return null;
        if (IsAuth(type)) { callback?.Invoke(true); yield break; }
        var result = new AuthResult();
        yield return StartTask(ProcessAuth(type, result));
        callback?.Invoke(result.IsSuccess);
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        foreach (var s in _serviceMap.Values) s.OnApplicationPause(pauseStatus);
    }
}

/// <summary>The framework's managers of this folder, handed out through <see cref="G"/>.</summary>
public static class PlatformServices
{
    public static PlatformManager? Platform { get; set; }
    public static StoreManager? Store { get; set; }
    public static TapjoyManager? Tapjoy { get; set; }
    private static bool s_sdkSettingsApplied;

    /// <summary>
    /// In a window the stand-in services behave as the package's "ClientSettings/SdkSettings.json" says (once per
    /// process) and show their faces in the window; headless hosts keep the scripts that tests set.
    /// </summary>
    public static void ApplySdkSettings()
    {
        if (s_sdkSettingsApplied || Engine.Platform.Host is HeadlessHost or null) return;
        s_sdkSettingsApplied = true;
        Sdk.SdkSettings.LoadFromAssets();
        Sdk.SdkFaces.Current = new Sdk.Faces.KitFaces();
        NotificationManager.Service = new SdkNotificationService();
        Device.ShareSheet = text => Sdk.Share.ShareSheetSdk.Share(text, Input.LastTouchPosition);
    }
}

/// <summary>The locator's accessors of these managers: G.Platform, G.Store and G.TapjoyManager.</summary>
public static class GPlatformServices
{
    extension(G)
    {
        public static PlatformManager Platform { get { G.Init(); return PlatformServices.Platform!; } }
        public static StoreManager Store { get { G.Init(); return PlatformServices.Store!; } }
        public static TapjoyManager TapjoyManager { get { G.Init(); return PlatformServices.Tapjoy!; } }
    }
}

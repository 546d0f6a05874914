/*
 * Signs the player in through the social SDK, reads the profile and sends app invites. The Process
 * methods are coroutines that start an SDK call and yield until its callback has set a local flag
 * or result. ProcessAuth waits for the SDK to start, tries to refresh the token of an existing
 * login, and otherwise goes through FbLogin, whose waiters are all answered by AuthCallback.
 * Outcomes are written into the objects passed in, so callers read them once the coroutine has
 * ended.
 */
using System.Collections;
using System.Text.Json;
using Tressvane.Engine;
using Tressvane.Sdk.Social;

namespace Tressvane.Client.Framework;

/// <summary>
/// Social login: sign-in (one login of the SDK shared by every waiter), the signed-in profile and app invites.
/// While the SDK's own views cover the game, game time stands still. Raw SDK answers are never logged: they carry
/// the access token.
/// </summary>
public sealed class FacebookService : IPlatformService, IAuthBase
{
    public sealed class InviteResult
    {
        public string[] Ids = Array.Empty<string>();
    }

    /// <summary>How long a sign-in waits for the SDK to finish starting before it gives up.</summary>
    public const float InitTimeLimit = 30f;
    private static readonly string[] ReadPermissions = { "public_profile", "email", "user_friends" };

    /// <summary>
    /// Holds the waiters of the login in progress. The list must be empty for a new login to start,
    /// so an entry left behind would block later ones.
    /// </summary>
    private readonly List<Action<SocialLoginResult>> _fbLoginCallbackList = new();
    /// <summary>
    /// Set by ProcessAuth from a refresh or a login. LogoutAuth does not clear it, which is why
    /// IsAuth also asks the SDK.
    /// </summary>
    private SocialAccessToken? _accessToken;

    /// <summary>
    /// Needs PlatformServices.Platform to be set before the profile is requested.
    /// </summary>
    private static PlatformManager Registry => PlatformServices.Platform!;

    public static string GetMyInformationQuery() => "/me?fields=id,name,picture";

    public void Init()
    {
        if (SocialSdk.IsInitialized) SocialSdk.ActivateApp();
        else SocialSdk.Init(InitCallback, OnHideGame);
    }

    /// <summary>
    /// Checks the state again, because being called back does not by itself mean that the start
    /// succeeded.
    /// </summary>
    public void InitCallback()
    {
        if (SocialSdk.IsInitialized) SocialSdk.ActivateApp();
        else Log.Error("Failed to Initialize the Facebook SDK");
    }

    public void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1 : 0;

    public bool IsAvailable() => SocialSdk.IsInitialized;
    public void OnApplicationPause(bool pauseStatus) { }
    public ServiceType GetServiceType() => ServiceType.Facebook;
    public bool IsAuth() => SocialSdk.IsLoggedIn && _accessToken != null;
    public string GetId() => _accessToken?.UserId ?? "";
    public void LogoutAuth() => SocialSdk.LogOut();

    public void FbLogin(Action<SocialLoginResult> callback)
    {
        // Logged but not refused: ProcessAuth comes here still logged in when a token refresh has
        // failed.
        if (SocialSdk.IsLoggedIn) Log.Error("FB :: Already Login!");
        _fbLoginCallbackList.Add(callback);
        // The first waiter makes the count 1 and starts the login; a second makes it 2 and only
        // waits for the same answer.
        if (_fbLoginCallbackList.Count > 1) return;
        SocialSdk.LogInWithReadPermissions(ReadPermissions, AuthCallback);
    }

    public void AuthCallback(SocialLoginResult result)
    {
        // This branch only chooses the log line; the waiters get the result either way and judge
        // it themselves.
        if (!SocialSdk.IsLoggedIn)
        {
            if (result.Cancelled) Log.Info("Cancelled Login");
            // The raw result carries the token; only whether it held an error is worth a line.
            else Log.Info("Login Failed" + (result.Error != null ? ": " + result.Error : ""));
        }
        // Copied and cleared before the calls, so a callback that logs in again finds an empty
        // list and starts a new login instead of joining the finished one.
        var waiting = _fbLoginCallbackList.ToArray();
        _fbLoginCallbackList.Clear();
        foreach (var cb in waiting) cb(result);
    }

    public IEnumerator ProcessAuth(AuthResult authResult)
    {
        Log.Info("Facebook Login Process Entered");
        // Failure is the starting value, so each early exit leaves it standing and only the two
        // success paths change it.
        authResult.IsSuccess = false;
        // Measured in unscaled time, since OnHideGame can set the time scale to 0.
        float deadline = Time.UnscaledSinceStart + InitTimeLimit;
        while (!SocialSdk.IsInitialized)
        {
            if (Time.UnscaledSinceStart > deadline) { Log.Error("Facebook init timed out"); yield break; }
            yield return null;
        }
        Log.Info("Facebook init ok");

        if (SocialSdk.IsLoggedIn)
        {
            Log.Info("Facebook is already logined. get token...");
            Log.Info("Facebook RefreshToken called");
            // One flag ends the wait, the other tells the outcome; an answer without a refresh
            // leads on to a full login.
            bool refreshed = false, answered = false;
            SocialSdk.RefreshCurrentAccessToken(r =>
            {
                Log.Info("Facebook RefreshToken CallbackFunc called");
                if (r.Error == null && !r.Cancelled)
                {
                    // An answer without a token falls back to the SDK's current one; with neither,
                    // the refresh counts as failed.
                    var token = r.AccessToken ?? SocialSdk.CurrentAccessToken;
                    if (token != null) { _accessToken = token; refreshed = true; }
                }
                answered = true;
            });
            while (!answered) yield return null;
            if (refreshed)
            {
                Log.Info("Facebook Login Success.");
                authResult.IsSuccess = true;
                yield break;
            }
            Log.Info("Facebook Login Refresh Failed. Goto Re-Login...");
        }

        Log.Info("Start Facebook Login Process");
        bool done = false;
        // Kept in a variable so that the finally block can remove this same delegate from the
        // waiting list.
        Action<SocialLoginResult> completion = result =>
        {
            if (result.Cancelled || result.Error != null)
            {
                Log.Info("Facebook Login Fail.");
                if (result.Cancelled) Log.Warning("Facebook Login is Cancelled.");
                else Log.Error("Facebook Login ERROR : " + result.Error);
            }
            else if (SocialSdk.IsLoggedIn)
            {
                _accessToken = result.AccessToken;
                Log.Info("Facebook Login Success!!");
                authResult.IsSuccess = true;
            }
            else Log.Error("Facebook Login is Success but No Logined. Something is wrong...");
            // Reached from each branch, failures included; otherwise the loop below would wait on.
            done = true;
        };
        FbLogin(completion);
        // The finally block runs when the loop ends or when the enumerator is disposed during the
        // wait, so whoever stops this coroutine early must dispose it.
        try
        {
            while (!done) yield return null;
        }
        finally
        {
            // Given up before the SDK answered (the registry's time limit): a later login must start its own.
            if (!done) _fbLoginCallbackList.Remove(completion);
        }
    }

    public IEnumerator ProcessGetSocialInfo(SocialInfo info)
    {
        // A null argument gets an object of its own, so the request still runs but the caller sees
        // nothing of it.
        info ??= new SocialInfo();
        SocialGraphResult? result = null;
        yield return Registry.StartTask(ProcessCallFacebookApi(GetMyInformationQuery(), r => result = r));
        if (result == null) yield break;
        if (result.Cancelled) { Log.Warning("CallFacebookAPI Cancelled"); yield break; }
        if (result.Error != null) { Log.Error("CallFacebookAPI Error : " + result.Error); yield break; }
        ReadProfile(result.RawResult, info);
    }

    /// <summary>
    /// Sets only the fields the answer holds: {"id":"7","name":"A"} fills Id and Name and leaves
    /// ProfileUrl as it was. Malformed JSON or a root that is not an object changes nothing.
    /// </summary>
    private static void ReadProfile(string raw, SocialInfo info)
    {
        try
        {
            using var doc = JsonDocument.Parse(raw);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) return;
            if (o.TryGetProperty("id", out var id)) info.Id = Text(id);
            if (o.TryGetProperty("name", out var name)) info.Name = Text(name);
            if (o.TryGetProperty("picture", out var p) && p.ValueKind == JsonValueKind.Object && p.TryGetProperty("data", out var d)
                && d.ValueKind == JsonValueKind.Object && d.TryGetProperty("url", out var url)) info.ProfileUrl = Text(url);
        }
        catch (JsonException) { }
    }

    /// <summary>
    /// Values other than strings come back as their JSON text, so a numeric id 42 becomes "42".
    /// </summary>
    private static string Text(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText();

    /// <summary>
    /// The callback runs from this coroutine after the wait, not inside the SDK's own callback. The
    /// wait has no time limit here.
    /// </summary>
    public IEnumerator ProcessCallFacebookApi(string uri, Action<SocialGraphResult> callback)
    {
        SocialGraphResult? result = null;
        SocialSdk.GraphGet(uri, r => result = r);
        while (result == null) yield return null;
        callback(result);
    }

    public IEnumerator ProcessInvite(InviteResult inviteResult, string message, string title, List<string>? excludeIds)
    {
        inviteResult ??= new InviteResult();
        bool done = false;
        SocialSdk.AppRequest(message, null, new[] { SocialSdk.FilterAppNonUsers }, excludeIds, null, "", title, r =>
        {
            Log.Info("RequestId: " + r.RequestId);
            // The raw result is not logged: it is the SDK's whole answer, recipients' ids included.
            Log.Info("Invite Raw Result: " + (r.To?.Count ?? 0) + " recipients");
            // An answer without a recipient list leaves Ids as it was, empty on a new result.
            if (r.To != null) inviteResult.Ids = r.To.ToArray();
            done = true;
        });
        while (!done) yield return null;
    }
}

/*
 * Simulates a social login service in memory: initialisation, login, token refresh, profile
 * queries and app requests, with results handed to callbacks. A call takes its outcome from its
 * own script at once, while the answer is built at delivery from the token and Profile as they are
 * then. Login needs a completed Init, and successful queries and requests need the token that a
 * login leaves in CurrentAccessToken. Reset clears the token, the logs and the profile.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tressvane.Engine;

namespace Tressvane.Sdk.Social;

public sealed record SocialAccessToken(string TokenString, string UserId, DateTime ExpirationTime, IReadOnlyList<string> Permissions);

/// <summary>
/// Read Cancelled first, then Error: a success has Cancelled false, Error null and a token, while
/// both other cases carry a null token.
/// </summary>
public sealed record SocialLoginResult(bool Cancelled, string? Error, string RawResult, SocialAccessToken? AccessToken);
public sealed record SocialTokenResult(bool Cancelled, string? Error, string RawResult, SocialAccessToken? AccessToken);
public sealed record SocialGraphResult(bool Cancelled, string? Error, string RawResult);
/// <summary>
/// RequestId and To are null unless the request succeeded.
/// </summary>
public sealed record SocialAppRequestResult(bool Cancelled, string? Error, string? RequestId, string RawResult, IReadOnlyList<string>? To);

public sealed record SocialFriend(string Id, string Name, bool UsesApp);

/// <summary>The signed-in person the stand-in pretends to be, and their friends.</summary>
public sealed class SocialProfile
{
    public string Id { get; set; } = "100000000000001";
    public string Name { get; set; } = "Desktop Player";
    public string PictureUrl { get; set; } = "";
    /// <summary>
    /// Has no setter, so SdkSettings fills it through its own "Friends" case, while the other
    /// properties are set by name through reflection.
    /// </summary>
    public List<SocialFriend> Friends { get; } = new();
}

/// <summary>
/// Stand-in of the social-login SDK: initialisation, login with read permissions, token refresh, logout,
/// the profile query and app requests (invites). Answers come on the main thread, like the real one's.
/// While its login view is up it tells the game it is hidden.
/// </summary>
public static class SocialSdk
{
    public const string FilterAppNonUsers = "app_non_users";

    /// <summary>
    /// Called with false when the login view goes up and with true when it is gone.
    /// </summary>
    private static Action<bool>? s_onHideGame;
    /// <summary>
    /// Set as soon as Init begins, not when it completes, so a second call cannot start another run
    /// in between.
    /// </summary>
    private static bool s_initStarted;
    private static int s_requestCounter;

    static SocialSdk() => SdkRuntime.OnReset(Reset);

    public static SdkScript InitScript { get; } = new();
    public static SdkScript LoginScript { get; } = new();
    public static SdkScript RefreshScript { get; } = new();
    public static SdkScript GraphScript { get; } = new();
    public static SdkScript RequestScript { get; } = new();
    /// <summary>
    /// Reset puts a new object here, so a reference kept from before it no longer affects the
    /// answers.
    /// </summary>
    public static SocialProfile Profile { get; private set; } = new();

    public static bool IsInitialized { get; private set; }
    public static bool IsLoggedIn => CurrentAccessToken != null;
    public static SocialAccessToken? CurrentAccessToken { get; private set; }
    public static int ActivateAppCount { get; private set; }
    /// <summary>Permissions asked by each login, in call order.</summary>
    public static List<string[]> LoginRequests { get; } = new();
    public static List<string> GraphQueries { get; } = new();

    public static void Reset()
    {
        foreach (var s in new[] { InitScript, LoginScript, RefreshScript, GraphScript, RequestScript }) s.Reset();
        Profile = new SocialProfile();
        IsInitialized = false;
        s_initStarted = false;
        s_onHideGame = null;
        CurrentAccessToken = null;
        ActivateAppCount = 0;
        LoginRequests.Clear();
        GraphQueries.Clear();
    }

    public static void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        // Replaced even on a repeated call, which then returns early without calling its own
        // onInitComplete.
        s_onHideGame = onHideGame;
        if (s_initStarted) return;
        s_initStarted = true;
        var outcome = InitScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        SdkRuntime.Answer(InitScript, () =>
        {
            // Only Fail leaves the SDK uninitialised; Cancel and Ask count as success here. The
            // completion callback runs either way, so the caller has to read IsInitialized.
            IsInitialized = outcome != SdkOutcome.Fail;
            // Clearing the flag lets a later Init try again after a failure.
            if (!IsInitialized) s_initStarted = false;
            onInitComplete();
        });
    }

    public static void ActivateApp() { if (IsInitialized) ActivateAppCount++; }

    public static void LogOut() => CurrentAccessToken = null;

    public static void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback)
    {
        // Copied now because the answer comes later, when the caller's sequence may have changed.
        var perms = permissions.ToArray();
        LoginRequests.Add(perms);
        // This path takes no outcome, so one queued in LoginScript stays for the next login, and
        // the game is not told to hide.
        if (!IsInitialized)
        {
            SdkRuntime.Answer(LoginScript, () => callback(new SocialLoginResult(false, "the SDK is not initialised", "{}", null)));
            return;
        }
        var outcome = LoginScript.Take();
        // Runs inside the call itself, before any answer. With NeverAnswer the matching true does
        // not follow, as with a login view that hangs.
        s_onHideGame?.Invoke(false);
        if (outcome == SdkOutcome.NeverAnswer) return;
        void Finish(SdkOutcome o)
        {
            // The game is shown again before the callback, so the callback's code runs with the
            // game already visible.
            s_onHideGame?.Invoke(true);
            callback(MakeLogin(o, perms));
        }
        // With Ask the player's choice sets the timing, so LoginScript's delay is not applied.
        if (outcome == SdkOutcome.Ask) SdkFaces.AskSignIn("Social login", Profile.Name, ok => Finish(ok ? SdkOutcome.Succeed : SdkOutcome.Cancel));
        else SdkRuntime.Answer(LoginScript, () => Finish(outcome));
    }

    /// <summary>
    /// Only a success touches CurrentAccessToken; a cancelled or failed login leaves an earlier
    /// token in place.
    /// </summary>
    private static SocialLoginResult MakeLogin(SdkOutcome o, string[] perms)
    {
        switch (o)
        {
            case SdkOutcome.Succeed:
                CurrentAccessToken = NewToken(perms);
                return new SocialLoginResult(false, null, RawToken(CurrentAccessToken), CurrentAccessToken);
            case SdkOutcome.Cancel:
                return new SocialLoginResult(true, null, "{\"cancelled\":true}", null);
            default:
                return new SocialLoginResult(false, LoginScript.Error, JsonSerializer.Serialize(new { error = LoginScript.Error }), null);
        }
    }

    public static void RefreshCurrentAccessToken(Action<SocialTokenResult> callback)
    {
        var outcome = RefreshScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        SdkRuntime.Answer(RefreshScript, () =>
        {
            // The pattern covers Succeed or Ask, and the token test applies to both. It runs at
            // delivery, so logging out while the refresh is on its way ends in "no token to
            // refresh".
            if (outcome is SdkOutcome.Succeed or SdkOutcome.Ask && CurrentAccessToken != null)
            {
                // The granted permissions carry over; the token text and the expiry are new.
                CurrentAccessToken = NewToken(CurrentAccessToken.Permissions);
                callback(new SocialTokenResult(false, null, RawToken(CurrentAccessToken), CurrentAccessToken));
            }
            else if (outcome == SdkOutcome.Cancel) callback(new SocialTokenResult(true, null, "{\"cancelled\":true}", null));
            else callback(new SocialTokenResult(false, CurrentAccessToken == null ? "no token to refresh" : RefreshScript.Error, "{}", null));
        });
    }

    /// <summary>A Graph GET; only the signed-in person's own node ("/me?fields=...") is known to the stand-in.</summary>
    public static void GraphGet(string query, Action<SocialGraphResult> callback)
    {
        GraphQueries.Add(query);
        var outcome = GraphScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        // The order of the cases matters: a scripted Cancel or Fail wins over a missing token, and
        // only Succeed or Ask with a token reaches AnswerGraph.
        SdkRuntime.Answer(GraphScript, () => callback(outcome switch
        {
            SdkOutcome.Cancel => new SocialGraphResult(true, null, ""),
            SdkOutcome.Fail => new SocialGraphResult(false, GraphScript.Error, ""),
            _ when CurrentAccessToken == null => new SocialGraphResult(false, "An active access token must be used to query information about the current user.", ""),
            _ => AnswerGraph(query),
        }));
    }

    /// <summary>
    /// Splits the query into path and parameters and returns only the fields asked for; unknown
    /// fields are ignored. With the default profile, "/me?fields=id,picture" gives the id and a
    /// picture with an empty url and is_silhouette true, but no name. Plain "/me" gives id and
    /// name.
    /// </summary>
    private static SocialGraphResult AnswerGraph(string query)
    {
        int q = query.IndexOf('?');
        var path = q < 0 ? query : query[..q];
        if (path.TrimEnd('/') != "/me") return new SocialGraphResult(false, "Unknown path components: " + path, "");
        var fields = new HashSet<string>(StringComparer.Ordinal) { "id", "name" };
        if (q >= 0)
            foreach (var part in query[(q + 1)..].Split('&'))
                if (part.StartsWith("fields=", StringComparison.Ordinal))
                {
                    // An explicit list replaces the default id and name instead of adding to them.
                    fields.Clear();
                    // Unescaping comes before the split, so commas written as %2C separate fields
                    // too.
                    foreach (var f in Uri.UnescapeDataString(part[7..]).Split(',')) fields.Add(f.Trim());
                }
        var o = new JsonObject();
        if (fields.Contains("id")) o["id"] = Profile.Id;
        if (fields.Contains("name")) o["name"] = Profile.Name;
        if (fields.Contains("picture"))
            o["picture"] = new JsonObject { ["data"] = new JsonObject { ["url"] = Profile.PictureUrl, ["is_silhouette"] = Profile.PictureUrl.Length == 0 } };
        return new SocialGraphResult(false, null, o.ToJsonString());
    }

    /// <summary>An app request to friends; with the "app_non_users" filter only friends who do not play are offered.</summary>
    public static void AppRequest(string message, IEnumerable<string>? to, IEnumerable<string>? filters, IEnumerable<string>? excludeIds,
        int? maxRecipients, string? data, string? title, Action<SocialAppRequestResult> callback)
    {
        var outcome = RequestScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        // The exclusions, filter and fixed recipients are read during the call, while
        // Profile.Friends is read at delivery.
        var excluded = new HashSet<string>(excludeIds ?? Array.Empty<string>());
        bool nonUsersOnly = filters?.Contains(FilterAppNonUsers) ?? false;
        var fixedTo = to?.ToArray();
        SdkRuntime.Answer(RequestScript, () =>
        {
            if (outcome == SdkOutcome.Cancel) { callback(new SocialAppRequestResult(true, null, null, "{\"cancelled\":true}", null)); return; }
            if (outcome == SdkOutcome.Fail || CurrentAccessToken == null)
            {
                callback(new SocialAppRequestResult(false, CurrentAccessToken == null ? "not logged in" : RequestScript.Error, null, "{}", null));
                return;
            }
            // An explicit recipient list skips the non-user filter, but exclusions and then the
            // limit apply to both sources. With friends A (uses the app), B and C, the filter on,
            // B excluded and a limit of 1, the result is C. A null, zero or negative limit means
            // no limit.
            var ids = (fixedTo ?? Profile.Friends.Where(f => !nonUsersOnly || !f.UsesApp).Select(f => f.Id))
                .Where(id => !excluded.Contains(id)).Take(maxRecipients is > 0 ? maxRecipients.Value : int.MaxValue).ToArray();
            // Only successful requests use up a number; the first is "000000000001". Reset does
            // not restart the count.
            var requestId = (++s_requestCounter).ToString("D12");
            var raw = new JsonObject { ["request"] = requestId, ["to"] = new JsonArray(ids.Select(i => (JsonNode?)JsonValue.Create(i)).ToArray()) };
            callback(new SocialAppRequestResult(false, null, requestId, raw.ToJsonString(), ids));
        });
    }

    /// <summary>
    /// The text is "EAA" plus 48 hex digits from 24 random bytes, so each login or refresh gives a
    /// different token. The expiry is in UTC, which RawToken relies on when it converts it to Unix
    /// seconds.
    /// </summary>
    private static SocialAccessToken NewToken(IReadOnlyList<string> perms)
        => new("EAA" + Convert.ToHexString(RandomNumberGenerator.GetBytes(24)), Profile.Id, DateTime.UtcNow.AddDays(60), perms);

    /// <summary>The raw answer carries the token, as the real one does: callers must not log it.</summary>
    private static string RawToken(SocialAccessToken t) => new JsonObject
    {
        ["access_token"] = t.TokenString,
        ["user_id"] = t.UserId,
        ["expiration_timestamp"] = new DateTimeOffset(t.ExpirationTime).ToUnixTimeSeconds(),
        ["granted_permissions"] = string.Join(",", t.Permissions),
    }.ToJsonString();
}

/*
 * Delivers typed payloads to the handlers registered under the payload's type, and declares the
 * ad, reachability and currency payload classes. Registering appends a delegate to the list kept
 * for its type, Trigger walks a copy of that list, and unregistering takes entries out by delegate
 * or by owner. Lists are found by the exact type argument, so a handler registered for a base
 * class does not hear a trigger made with a derived one.
 */
using Tressvane.Engine;

namespace Tressvane.Client.Framework;

/// <summary>A typed publish-subscribe bus: handlers of a payload type are called in registration order.</summary>
public sealed class ScriptEventSystem
{
    public sealed class EventData
    {
        public readonly List<(object? Owner, Delegate Handler)> Handlers = new();
    }

    private readonly Dictionary<Type, EventData> _events = new();

    public void RegisterListener<T>(Action<T> handler) => Add(typeof(T), handler);
    public void RegisterListener<T>(Action handler) => Add(typeof(T), handler);

    private void Add(Type t, Delegate handler)
    {
        if (!_events.TryGetValue(t, out var data)) _events[t] = data = new EventData();
        // Target is the object the delegate is bound to, null for a static method, and
        // UnregisterListenerAll matches on it. A handler added twice is kept, and called, twice.
        data.Handlers.Add((handler.Target, handler));
    }

    /// <summary>Calls every handler of the type as the list stood when the trigger began; a throwing handler ends the walk.</summary>
    public void Trigger<T>(T payload)
    {
        if (!_events.TryGetValue(typeof(T), out var data)) return;
        // Handlers may register or unregister during the walk; one removed meanwhile is still
        // called this time, one added waits for the next trigger.
        var snapshot = data.Handlers.ToArray();
        foreach (var (_, handler) in snapshot)
        {
            if (handler is Action<T> withPayload) withPayload(payload);
            else ((Action)handler)();
        }
    }

    public void UnregisterListener<T>(Action<T> handler) => Remove(typeof(T), handler);
    public void UnregisterListener<T>(Action handler) => Remove(typeof(T), handler);

    private void Remove(Type t, Delegate handler)
    {
        // Delegates are equal when target and method match, so a new delegate over the same method
        // works here. Duplicates go together, which makes a second unregister throw.
        int removed = _events.TryGetValue(t, out var data) ? data.Handlers.RemoveAll(h => h.Handler.Equals(handler)) : 0;
        if (removed == 0) throw new InvalidOperationException("No listener: " + handler.Method);
    }

    public void UnregisterListenerAll(object owner)
    {
        foreach (var data in _events.Values) data.Handlers.RemoveAll(h => ReferenceEquals(h.Owner, owner));
    }
}

public enum AdsType
{
    Banner = 0, Native = 1, AdmobInterstitial = 2, AdmobRewardVideo = 3, AdChoices = 4, VungleInterstitial = 5,
    VungleRewardVideo = 6, OguryInterstitial = 7, AdColonyInterstitial = 8, AdColonyRewardVideo = 9,
}

public sealed class OnShowAd { public AdsType Type; public string Place = ""; public bool IsFilled; }
public sealed class OnClickAd { public AdsType Type; public string Place = ""; }
public sealed class OnRewardAd { public AdsType Type; public string Place = ""; }
public sealed class OnBannerAdStateChanged { }
public sealed class OnInterstitialAdStateChanged { }
public sealed class OnInternetReachabilityChanged { public NetworkReachability State; }
public sealed class OnSpendTapjoyCurrency { public string PlacementName = ""; public string CurrencyName = ""; public int Balance; }

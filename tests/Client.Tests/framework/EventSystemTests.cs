/*
 * Checks the order and lifetime rules of ScriptEventSystem, using a new bus for each test.
 * Handlers append to a shared list, so the list shows which ones ran and in what order. The tests
 * cover repeated registration, changes made while a trigger is walking its handlers, removal by
 * owner and exceptions.
 */
using Tressvane.Client.Framework;

namespace Tressvane.Client.Tests.Framework;

public class EventSystemTests
{
    /// <summary>
    /// Its methods are registered as method groups, so each delegate carries the instance as its
    /// target. That ties the handler to an owner that can be removed as a whole.
    /// </summary>
    private sealed class Listener
    {
        public readonly List<string> Log;
        public Listener(List<string> log) { Log = log; }
        public void OnShow(OnShowAd e) => Log.Add("show:" + e.Place);
        public void OnClick(OnClickAd e) => Log.Add("click");
        /// <summary>
        /// Takes no event argument, so it exercises registration of a handler without a parameter.
        /// </summary>
        public void OnBanner() => Log.Add("banner");
    }

    [Fact]
    public void Handlers_run_in_order_duplicates_twice_and_nothing_for_unknown_types()
    {
        var bus = new ScriptEventSystem();
        var log = new List<string>();
        var a = new Listener(log);
        // No handler is registered yet, and the trigger must simply return.
        bus.Trigger(new OnRewardAd());
        bus.RegisterListener<OnShowAd>(a.OnShow);
        bus.RegisterListener<OnShowAd>(e => log.Add("free"));
        // The same method is registered a second time and kept as its own entry, so "show:p"
        // appears both before and after "free".
        bus.RegisterListener<OnShowAd>(a.OnShow);
        bus.RegisterListener<OnBannerAdStateChanged>(a.OnBanner);
        bus.Trigger(new OnShowAd { Place = "p" });
        bus.Trigger(new OnBannerAdStateChanged());
        Assert.Equal(new[] { "show:p", "free", "show:p", "banner" }, log);
    }

    [Fact]
    public void Changes_during_a_trigger_take_effect_from_the_next_one()
    {
        var bus = new ScriptEventSystem();
        var log = new List<string>();
        Action<OnClickAd>? self = null;
        // The handler edits the list that is being walked. The first trigger still runs "self" and
        // "after" but not "added". The second finds "self" gone and "added" behind "after".
        self = e => { log.Add("self"); bus.UnregisterListener(self!); bus.RegisterListener<OnClickAd>(_ => log.Add("added")); };
        bus.RegisterListener(self);
        bus.RegisterListener<OnClickAd>(_ => log.Add("after"));
        bus.Trigger(new OnClickAd());
        Assert.Equal(new[] { "self", "after" }, log);
        bus.Trigger(new OnClickAd());
        Assert.Equal(new[] { "self", "after", "after", "added" }, log);
    }

    [Fact]
    public void Removing_an_owner_clears_it_from_every_type_and_keeps_the_others_in_order()
    {
        var bus = new ScriptEventSystem();
        var log = new List<string>();
        var a = new Listener(log);
        var b = new Listener(log);
        bus.RegisterListener<OnShowAd>(a.OnShow);
        // This lambda does not belong to a, so it has to survive the removal of a's handlers.
        bus.RegisterListener<OnShowAd>(e => log.Add("b1"));
        bus.RegisterListener<OnClickAd>(a.OnClick);
        bus.RegisterListener<OnBannerAdStateChanged>(a.OnBanner);
        bus.RegisterListener<OnBannerAdStateChanged>(b.OnBanner);
        bus.UnregisterListenerAll(a);
        bus.Trigger(new OnShowAd());
        bus.Trigger(new OnClickAd());
        bus.Trigger(new OnBannerAdStateChanged());
        // After the removal the click event has no handler left, and the single "banner" comes
        // from b, whose method is the same but whose instance is not.
        Assert.Equal(new[] { "b1", "banner" }, log);
    }

    [Fact]
    public void A_throwing_handler_stops_the_walk_and_a_missing_listener_cannot_be_removed()
    {
        var bus = new ScriptEventSystem();
        var log = new List<string>();
        bus.RegisterListener<OnRewardAd>(_ => throw new InvalidOperationException("boom"));
        bus.RegisterListener<OnRewardAd>(_ => log.Add("late"));
        // The exception reaches the caller of Trigger, and the handler behind the throwing one is
        // skipped.
        Assert.Throws<InvalidOperationException>(() => bus.Trigger(new OnRewardAd()));
        Assert.Empty(log);
        // Nothing is registered for this event type. Removal is strict and throws, so callers must
        // unregister only what they registered.
        var e = Assert.Throws<InvalidOperationException>(() => bus.UnregisterListener<OnClickAd>(new Listener(log).OnClick));
        Assert.StartsWith("No listener: ", e.Message);
    }
}

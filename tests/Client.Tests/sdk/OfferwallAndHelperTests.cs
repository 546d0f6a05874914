/*
 * Exercises the offerwall's show and payout, the translating label, the held button and the
 * collection helpers. Tests of the first three build a ServicesHarness and then advance frames by
 * hand, because SDK answers, popups, translation and button repeats move on only as frames pass.
 * SDK scripts and build values that startup must already see are set through beforeInit or
 * editBuild. The collection tests need no harness and call the helpers directly.
 */
using Tressvane.Client.Framework;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Sdk;
using Tressvane.Sdk.Offerwall;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.Sdk;

public sealed class OfferwallTests
{
    /// <summary>
    /// Returns a live list that goes on filling as events arrive, so it has to be registered before
    /// the offer is completed. The thread is noted inside the listener, since by the time a test
    /// asserts, the thread that raised the event can no longer be told.
    /// </summary>
    private static List<(OnSpendTapjoyCurrency Payload, bool OnMain)> Listen()
    {
        var spent = new List<(OnSpendTapjoyCurrency, bool)>();
        G.EventSystem.RegisterListener<OnSpendTapjoyCurrency>(e => spent.Add((e, SdkRuntime.IsMainThread)));
        return spent;
    }

    [Fact]
    public void EarnedCurrencyIsSpentAndRaisesTheBusEventOnceOnTheMainThread()
    {
        using var s = new ServicesHarness();
        var spent = Listen();
        OfferwallSdk.Connect("key");
        s.Host.Step(2);
        OfferwallSdk.CompleteOffer(120); // earned at connection time: no placement yet
        s.Host.Step(10);
        var (payload, onMain) = Assert.Single(spent);
        Assert.True(onMain);
        // The placement name is empty because nothing has been shown yet; after a show, the same
        // event carries "offerwall".
        Assert.Equal(("", "Jewels", 120), (payload.PlacementName, payload.CurrencyName, payload.Balance));
        Assert.Equal(0, OfferwallSdk.Balance);
        Assert.Equal(0, G.TapjoyManager.SpendJewel);

        G.TapjoyManager.Check(); // a zero balance: a spend of 0 that raises nothing
        s.Host.Step(10);
        Assert.Single(spent);
        // One spend was for the 120 and one for the 0 from Check, so the SDK is called at a zero
        // balance too and only the event is held back.
        Assert.Equal(2, OfferwallSdk.SpendCalls);
    }

    [Fact]
    public void TheLoadingPopupCoversTheShowAndClosingTheOfferwallPaysOut()
    {
        // The delay holds the content back for some frames; without it the show could end before
        // the popup is seen to cover it.
        using var s = new ServicesHarness(beforeInit: () => OfferwallSdk.ContentScript.Delay = 0.3f);
        var spent = Listen();
        var banner = new List<bool>();
        // A static hook, cleared in the finally block so that later tests do not go on adding to
        // this list. It receives false when the wall covers the game and true once the wall is
        // closed.
        ToolkitAds.SetBannerViewRef = banner.Add;
        try
        {
            var show = s.Run(LoadingExtension.ProcessShowPlacement(G.TapjoyManager, s.Screen.Transform));
            // Counted before any frame is stepped, so the popup has to open in the task's first
            // step.
            Assert.Equal(1, s.LoadingPopups);
            Assert.True(s.Host.RunUntil(() => show.IsDone, 100));
            s.Host.Step(1);
            Assert.Equal(0, s.LoadingPopups);
            Assert.Equal(new[] { false }, banner);
            Assert.Equal("offerwall", G.TapjoyManager.TjPlacement!.Name);

            s.Host.NativeDialogs.Last().Press(0); // the player completes an offer and closes the wall
            s.Host.Step(20);
            Assert.Equal(new[] { false, true }, banner);
            Assert.Equal(("offerwall", OfferwallSdk.OfferReward), (spent.Single().Payload.PlacementName, spent.Single().Payload.Balance));

            // A second show reuses the placement and asks for content again only because the shown one was used up.
            var again = s.Run(G.TapjoyManager.ProcessShowPlacement());
            Assert.True(s.Host.RunUntil(() => again.IsDone, 100));
            // One request belongs to the first show and one to the second. TjPlacement is still
            // the object made by the first show, or its count would have started again.
            Assert.Equal(2, G.TapjoyManager.TjPlacement.RequestCount);
        }
        finally { ToolkitAds.SetBannerViewRef = null; }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void EditionsWithoutTheOfferwallCloseTheLoadingPopupAtOnce(int edition)
    {
        // The edition is written into the build values before startup, which is when the manager
        // decides whether to initialize.
        using var s = new ServicesHarness(editBuild: b => b["PublisherType"] = edition);
        Assert.False(G.TapjoyManager.IsInitialized);
        var show = s.Run(LoadingExtension.ProcessShowPlacement(G.TapjoyManager, s.Screen.Transform));
        // No frame was stepped: the show has to end in its first step, so the player does not wait
        // for the time limit.
        Assert.True(show.IsDone);
        s.Host.Step(1);
        Assert.Equal(0, s.LoadingPopups);
    }

    [Fact]
    public void AShowWhoseContentNeverComesGivesUpAndClosesThePopup()
    {
        using var s = new ServicesHarness(beforeInit: () => OfferwallSdk.ContentScript.Outcome = SdkOutcome.NeverAnswer);
        var show = s.Run(LoadingExtension.ProcessShowPlacement(G.TapjoyManager, s.Screen.Transform));
        // With one second per frame, ShowTimeLimit + 2 frames pass the limit with two seconds to
        // spare.
        s.Host.FrameTime = 1f;
        s.Host.Step((int)TapjoyManager.ShowTimeLimit + 2);
        Assert.True(show.IsDone);
        Assert.Equal(0, s.LoadingPopups);
    }
}

public sealed class LabelAndButtonTests
{
    /// <summary>
    /// Counts the button's callbacks. The delegates are given these methods by name, so a rename
    /// has to go through nameof.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Down, Held, Up;
        public void OnDown() => Down++;
        public void OnHeld() => Held++;
        public void OnUp() => Up++;
    }

    /// <summary>A label reading "시작" with the translating component, over a two-row table read in English.</summary>
    private static UiLabel TranslatingLabel()
    {
        // Column 0 holds the text to look up and Lang_X picks the column to show, so with 1 the
        // text "시작" becomes "Start". The table and the column must be set before a frame
        // translates the label.
        STM.Dic_DataTable["lang"] = new[] { new[] { "시작", "Start" }, new[] { "종료", "Quit" } };
        STM.Lang_X = 1;
        var o = new SceneObject("label");
        var label = o.AddComponent<UiLabel>();
        label.text = "시작";
        o.AddComponent<LocalizationLabelExtension>();
        return label;
    }

    [Fact]
    public void ALabelTranslatesItselfOnceAndAgainWhenCodeSetsANewText()
    {
        using var s = new ServicesHarness();
        var label = TranslatingLabel();
        s.Host.Step(1);
        Assert.Equal("Start", label.text);
        // More frames must leave "Start" alone: it is now the label's own text and matches no
        // entry in column 0.
        s.Host.Step(3);
        Assert.Equal("Start", label.text);
        label.text = "종료";
        s.Host.Step(1);
        Assert.Equal("Quit", label.text);
        // A text without a row stays as it was set; it is neither blanked nor replaced by the last
        // translation.
        label.text = "not in the table";
        s.Host.Step(1);
        Assert.Equal("not in the table", label.text);
    }

    /// <summary>A screen that puts a text into a label in its frame step, and notes what the label holds as the frame is drawn.</summary>
    private sealed class Writer : Component
    {
        public UiLabel? Target;
        public string? Next, Drawn;
        protected override void Update()
        {
            // Next is used up in one frame, so the writer does not put the untranslated text back
            // on later frames. Target must be set before the first frame, since drawing reads it
            // each time.
            if (Next != null) Target!.text = Next;
            Next = null;
        }
        protected override void OnWillRenderObject() => Drawn = Target!.text;
    }

    [Fact]
    public void ALabelWhoseTextAScreenSetsDuringAFrameIsDrawnTranslatedInThatFrame()
    {
        using var s = new ServicesHarness();
        var label = TranslatingLabel();
        // Made after the label's translation, so its step runs after the translation's place in the frame.
        var writer = new SceneObject("screen").AddComponent<Writer>();
        writer.Target = label;
        s.Host.Step(1);
        Assert.Equal("Start", writer.Drawn);
        writer.Next = "종료";
        s.Host.Step(1);
        Assert.Equal("Quit", writer.Drawn);
    }

    [Fact]
    public void AHeldButtonRepeatsWhileEnabledAndASlideOnOrOffNeitherPressesNorReleases()
    {
        using var s = new ServicesHarness();
        var o = new SceneObject("button");
        var button = o.AddComponent<UiButton>();
        var helper = o.AddComponent<ButtonHelper>();
        var c = o.AddComponent<Counter>();
        Assert.Same(button, helper.Button);
        helper.onDown.Add(new EventDelegate(c, nameof(Counter.OnDown)));
        helper.onPressed.Add(new EventDelegate(c, nameof(Counter.OnHeld)));
        helper.onUp.Add(new EventDelegate(c, nameof(Counter.OnUp)));

        // Five frames held give five repeats, and the two frames after the release add none, hence
        // (1, 5, 1).
        helper.OnPointerDown();
        s.Host.Step(5);
        helper.OnPointerUp();
        s.Host.Step(2);
        Assert.Equal((1, 5, 1), (c.Down, c.Held, c.Up));

        // A disabled button still records that it is pressed, but neither the press, the three
        // held frames nor the release reaches a callback, so the counts stay at (1, 5, 1).
        button.isEnabled = false;
        helper.OnPointerDown();
        s.Host.Step(3);
        Assert.True(helper.Pressed);
        helper.OnPointerUp();
        Assert.Equal((1, 5, 1), (c.Down, c.Held, c.Up));

        button.isEnabled = true;
        // A touch is begun first so that the enter below counts as a finger sliding on. The two
        // frames spent on the button raise Held from 5 to 7; the two after the exit add nothing,
        // and Down and Up stay at 1.
        s.Host.TouchBegin(0, new System.Numerics.Vector2(1, 1));
        s.Host.Step(1);
        helper.OnPointerEnter(); // a finger slides on
        s.Host.Step(2);
        helper.OnPointerExit();
        s.Host.Step(2);
        Assert.Equal((1, 7, 1), (c.Down, c.Held, c.Up));
    }
}

public sealed class CollectionHelperTests
{
    [Fact]
    public void SequencesAreLazyAndListsChangeInPlace()
    {
        int made = 0;
        // The factory runs during enumeration, and again for each new enumeration: the first pass
        // gives 1 to 3, the second 4 to 6. A count of 0 never calls it, so made ends at 6.
        var items = LinqExtension.CreateItems(3, () => ++made);
        Assert.Equal(0, made);
        Assert.Equal(new[] { 1, 2, 3 }, items);
        Assert.Equal(new[] { 4, 5, 6 }, items);
        Assert.Empty(LinqExtension.CreateItems(0, () => ++made));
        Assert.Equal(6, made);
        Assert.Equal(new[] { 7, 7 }, new[] { 7.Yield().Single(), 7.Yield().Single() });

        var seen = new List<string>();
        var list = new List<string> { "a", "b", "c" };
        // Items are handed over from last to first and are gone from the list afterwards. Swap
        // exchanges positions 0 and 2 and returns the list, so calls can be chained.
        list.RemoveFor(seen.Add);
        Assert.Equal(new[] { "c", "b", "a" }, seen);
        Assert.Empty(list);
        Assert.Equal(new[] { 3, 2, 1 }, new List<int> { 1, 2, 3 }.Swap(0, 2));

        using IEnumerator<int> e = new List<int> { 2024, 5, 6, 7, 8 }.GetEnumerator();
        // The first call gives 2024 although nothing here moved the enumerator to its start, so
        // the helper does that itself. The enumerator is declared as the interface on purpose:
        // List's own is a struct, and passing it directly would box a fresh copy each call and
        // lose the position.
        Assert.Equal(new[] { 2024, 5, 6, 7, 8 }, Enumerable.Range(0, 5).Select(_ => LinqExtension.GetCurrentAndMoveNext(e)));
    }

    [Fact]
    public void MinByTakesTheEarliestOfEqualKeysAndNamesItsErrors()
    {
        var rows = new[] { ("a", 3), ("b", 1), ("c", 1) };
        // "b" and "c" share the key 1 and the earlier one wins. The reversed comparer makes 3 the
        // smallest key, which gives "a". Naming the class keeps these calls apart from the MinBy
        // in System.Linq.
        Assert.Equal("b", LinqExtension.MinBy(rows, r => r.Item2).Item1);
        Assert.Equal("a", LinqExtension.MinBy(rows, r => r.Item2, Comparer<int>.Create((x, y) => y.CompareTo(x))).Item1);
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => LinqExtension.MinBy<int, int>(null!, x => x)).ParamName);
        Assert.Equal("selector", Assert.Throws<ArgumentNullException>(() => LinqExtension.MinBy<int, int>(new[] { 1 }, null!)).ParamName);
        Assert.Equal("Sequence contains no elements", Assert.Throws<InvalidOperationException>(() => LinqExtension.MinBy(Array.Empty<int>(), x => x)).Message);
    }

    [Fact]
    public void ShuffleKeepsTheElementsAndReachesEveryOrder()
    {
        // Three elements have 3 x 2 x 1 = 6 orders, so 600 rounds give an even shuffle about 100
        // chances at each. The seed keeps the run repeatable.
        Rand.Seed(7);
        var orders = new HashSet<string>();
        for (int i = 0; i < 600; i++)
        {
            var l = new List<int> { 1, 2, 3 };
            l.Shuffle();
            Assert.Equal(new[] { 1, 2, 3 }, l.Order());
            orders.Add(string.Concat(l));
        }
        Assert.Equal(6, orders.Count);
    }
}

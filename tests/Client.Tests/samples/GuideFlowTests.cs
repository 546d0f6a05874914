/*
 * Follows the tutorial from the main menu into the guide game scene and back, and checks what the
 * sample game stores locally and sends to the test server. Each test builds its own SceneHarness,
 * with or without a server, and steps it until the expected scene is active. A test that wants to
 * skip the tutorial stores TUTORIAL_VIEW as "true" before it enters through the menu. Saves are
 * observed in up to three places: the stored texts, the captured warnings and the server's "se"
 * requests.
 */
using Tressvane.Client.Net;
using Tressvane.Client.Samples;
using Tressvane.Client.Scenes;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.TestServer;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.Samples;

/// <summary>The tutorial's road from the main menu through the guide scenes and back, and the sample game screen's saves.</summary>
public sealed class GuideFlowTests
{
    /// <summary>
    /// Waits for both the scene name and the SceneGame component, since the name alone does not
    /// show that the object exists. The extra half second lets the scene's start-up run before a
    /// test reads its values.
    /// </summary>
    private static SceneGame WaitForGuideGame(SceneHarness h)
    {
        Assert.True(h.StepUntil(() => SceneHarness.ActiveScene == "GameScene_guide" && SceneObject.FindComponent<SceneGame>() != null), "no guide game scene; in " + SceneHarness.ActiveScene);
        var game = SceneObject.FindComponent<SceneGame>()!;
        h.StepSeconds(0.5f);
        return game;
    }

    /// <summary>
    /// Looked up on each call because the tests enter the game scene more than once, and an input
    /// kept from an earlier visit would belong to a scene that was left.
    /// </summary>
    private static UiInput DeathStageInput() => SceneObject.FindComponent<GameSceneGuideLayout>()!.SceneObject.FindDeep("Input_DeathStage")!.GetComponent<UiInput>()!;

    /// <summary>
    /// Calls the handler directly with the input's own object, after filling in the text it is to
    /// send.
    /// </summary>
    private static void SendDeathStage(SceneGame game, string text)
    {
        var input = DeathStageInput();
        input.value = text;
        game.Send_Death_Stage(input.SceneObject);
    }

    /// <summary>
    /// Runs the whole round trip with TUTORIAL_VIEW not set beforehand, then enters a second time
    /// to show that the stored flag changes the route.
    /// </summary>
    [Fact]
    public void The_tutorial_leads_into_the_guide_game_whose_save_returns_to_the_guide_main_scene_and_from_there_to_the_menu()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        var menu = SceneHarness.MainMenu!;

        menu.Show_Tutorial();
        ScriptPopupTutorial? tutorial = null;
        Assert.True(h.StepUntil(() => (tutorial = SceneObject.FindComponent<ScriptPopupTutorial>()) is { m_UI_SATATE: ScriptPopupTutorial.UI_STATE.READY_TOUCH }), "no tutorial");
        // This stored flag makes the second Show_Tutorial below go straight to the game.
        Assert.Equal("true", Net_ST.LOADTEXT("TUTORIAL_VIEW", "false"));
        // OK turns the pages; on the last one it closes the tutorial.
        Assert.True(h.StepUntil(() =>
        {
            // Runs again on each check, so it presses OK once per ready page. The IsAlive test
            // comes first because the popup closes after its last page while the scene change is
            // still awaited.
            if (tutorial!.IsAlive() && tutorial.m_UI_SATATE == ScriptPopupTutorial.UI_STATE.READY_TOUCH) tutorial.Button_OK();
            return SceneHarness.ActiveScene == "GameScene_guide";
        }), "the tutorial did not lead to the guide game");

        var game = WaitForGuideGame(h);
        SendDeathStage(game, "B-7");
        Assert.True(h.StepUntil(() => SceneHarness.ActiveScene == SceneMainGuide.SceneName), "not back in the guide main scene");
        Assert.Contains(h.Server!.Of("se"), r => r.Fields.Contains("death_stage") && r.Fields.Contains("B-7"));

        var guide = SceneObject.FindComponent<SceneMainGuide>()!;
        // Searches from the guide's parent, so the button is found even if it lies beside the
        // guide object and not below it.
        guide.SceneObject.Parent!.FindDeep("Btn_Main")!.GetComponent<UiButton>()!.SimulateClick();
        Assert.True(h.StepUntil(() => SceneHarness.MenuReady), "menu not ready after the guide");

        // Later taps skip the tutorial and go straight to the guide game.
        SceneHarness.MainMenu!.Show_Tutorial();
        WaitForGuideGame(h);
        Assert.Null(SceneObject.FindComponent<ScriptPopupTutorial>());
    }

    /// <summary>
    /// The same steps run with and without a server. The local results must match, and only the
    /// sent requests and the list of waiting saves differ.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sample_game_shows_the_gems_adds_gems_and_points_and_saves_the_death_stage(bool online)
    {
        using var h = new SceneHarness(withServer: online);
        Net_ST.SAVETEXT("TUTORIAL_VIEW", "true");
        h.BootToMenu();
        var game = Enter(h);
        int gems = Net_ST.I.INVEN_GEM;
        Assert.Equal(gems, game.INVEN_GEM);
        Assert.Equal(gems.ToString(System.Globalization.CultureInfo.InvariantCulture), game.m_Label_Gem!.text);

        // The "[SET]" lines are logged as warnings. The capture has to start before the first
        // change, or the gem's line would be missed.
        using var log = new LogCapture(l => l == LogLevel.Warning);
        game.AddGem_10();
        Assert.True(h.StepUntil(() => game.m_Label_Gem.text == (gems + 10).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(h.StepUntil(() => log.Messages.Contains("[SET]  [gem:" + (gems + 10) + "]")), "no save log");
        int points = STD.I.PLAYING_POINT;
        game.AddPoint_50();
        // Points change and are stored within the call, so they are checked at once, while the gem
        // label and its save log are awaited.
        Assert.Equal(points + 50, STD.I.PLAYING_POINT);
        Assert.Equal((points + 50).ToString(System.Globalization.CultureInfo.InvariantCulture), Net_ST.LOADTEXT("PLAYING_POINT", ""));

        SendDeathStage(game, "C-12");
        Assert.True(h.StepUntil(() => SceneHarness.ActiveScene == SceneMainGuide.SceneName), "not back in the guide main scene");
        Assert.Contains("[SET]  [death_stage:C-12]", log.Messages);
        Assert.Equal("C-12", Net_ST.LOADTEXT("PRIVATE_VALUE_death_stage", ""));
        // With a server, each save arrives as a key and value pair and death_stage is not left in
        // PRIVATE_UP_LIST. Without one, the key must be in that comma-separated list.
        if (online)
        {
            Assert.Contains(h.Server!.Of("se"), r => r.Fields.SequenceEqual(new[] { "gem", (gems + 10).ToString(System.Globalization.CultureInfo.InvariantCulture) }));
            Assert.Contains(h.Server!.Of("se"), r => r.Fields.SequenceEqual(new[] { "death_stage", "C-12" }));
            Assert.DoesNotContain("death_stage", Net_ST.LOADTEXT("PRIVATE_UP_LIST", ""));
        }
        else Assert.Contains("death_stage", Net_ST.LOADTEXT("PRIVATE_UP_LIST", "").Split(','));
    }

    /// <summary>
    /// Needs a booted menu and TUTORIAL_VIEW stored as "true". Otherwise the tutorial opens and the
    /// wait for the game fails.
    /// </summary>
    private static SceneGame Enter(SceneHarness h)
    {
        SceneHarness.MainMenu!.Show_Tutorial();
        return WaitForGuideGame(h);
    }

    [Fact]
    public void An_empty_death_stage_returns_at_once_without_a_save_and_a_second_tap_sends_nothing_more()
    {
        using var h = new SceneHarness();
        Net_ST.SAVETEXT("TUTORIAL_VIEW", "true");
        h.BootToMenu();
        var game = Enter(h);
        int saves = h.Server!.Count("se");
        // An empty text returns to the guide within one frame, with the request count unchanged
        // and nothing stored.
        SendDeathStage(game, "");
        h.Frame();
        Assert.Equal(SceneMainGuide.SceneName, SceneHarness.ActiveScene);
        Assert.Equal(saves, h.Server!.Count("se"));
        Assert.Equal("", Net_ST.LOADTEXT("PRIVATE_VALUE_death_stage", ""));

        // Back to the game: a double tap on the save saves once.
        Tressvane.Engine.Scenes.LoadNow("GameScene_guide");
        game = WaitForGuideGame(h);
        saves = h.Server!.Count("se");
        SendDeathStage(game, "A-1");
        // Sent with no step in between, while the first save is still under way. Exactly one more
        // request and the stored "A-1" show that the second call was ignored and did not replace
        // the first.
        SendDeathStage(game, "A-2");
        Assert.True(h.StepUntil(() => SceneHarness.ActiveScene == SceneMainGuide.SceneName));
        // Leaves time for a late second request, which would otherwise arrive after the count was
        // checked.
        h.StepSeconds(0.5f);
        Assert.Equal(saves + 1, h.Server!.Count("se"));
        Assert.Equal("A-1", Net_ST.LOADTEXT("PRIVATE_VALUE_death_stage", ""));
    }

    /// <summary>
    /// Loads the game scene directly, without the menu. The values are stored before the load
    /// because the scene reads them as it starts.
    /// </summary>
    [Fact]
    public void The_sample_game_loads_the_saved_nick_and_gems_offline()
    {
        using var h = new SceneHarness(withServer: false);
        Net_ST.SAVETEXT("PRIVATE_VALUE_gem", "77");
        Net_ST.SAVETEXT("PRIVATE_VALUE_nick", "토끼");
        Tressvane.Engine.Scenes.LoadNow("GameScene_guide");
        var game = WaitForGuideGame(h);
        Assert.Equal(77, game.INVEN_GEM);
        Assert.Equal("77", game.m_Label_Gem!.text);
        Assert.Equal("토끼", STD.I.m_myNick);
    }
}

/*
 * Runs toolkit widgets inside a ToolkitHarness and checks what they show, where they stand or
 * whether they are still alive. Each test creates its own harness first, then builds scene objects
 * with the components it needs, and either steps frames through h.Host or calls UpdateMoney
 * directly. Inputs also go in through the static STD.I, Net_ST.I and STM.Lang_X, so a test sets
 * the values its result depends on instead of relying on what they hold.
 */
using System.Numerics;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.Toolkit;

public sealed class WidgetTests
{
    [Fact]
    public void Tracking_closes_a_fifth_of_the_gap_each_frame_and_ends_with_one_larger_step()
    {
        using var h = new ToolkitHarness();
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(10, 0, 0);
        var set = new SceneObject("glider").AddComponent<UIKIT_MYSET>();
        set.UTIL_X추적(target);
        var xs = new List<float>();
        for (int i = 0; i < 3; i++) { h.Host.Step(); xs.Add(set.Transform.Position.X); }
        // Each step moves a fifth of what is left: 10 / 5 = 2, then 8 / 5 = 1.6 gives 3.6, then
        // 6.4 / 5 = 1.28 gives 4.88. Rounding to four digits hides float error.
        Assert.Equal(new[] { 2f, 3.6f, 4.88f }, xs.Select(x => MathF.Round(x, 4)));
        h.Host.Step(200);
        // A gap that only shrinks to four fifths per frame never reaches zero, so the cleared flag
        // shows that tracking has a cut-off which takes the rest in one step.
        Assert.False(set.m_isX_tracking);
        Assert.InRange(set.Transform.Position.X, 9.999f, 10.001f);
    }

    [Fact]
    public void Hiding_on_a_stopped_animation_clears_itself_without_a_player()
    {
        using var h = new ToolkitHarness();
        var set = new SceneObject("x").AddComponent<UIKIT_MYSET>();
        // No animation is given to the component, so the flag must clear within one step and must
        // not deactivate the object.
        set.m_isSelfUnView_VESK = true;
        h.Host.Step();
        Assert.False(set.m_isSelfUnView_VESK);
        Assert.True(set.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_sound_option_switches_every_play_sound_component()
    {
        using var h = new ToolkitHarness();
        var o = new SceneObject("btn");
        var sound = o.AddComponent<UiPlaySound>();
        o.AddComponent<UIPlaySoundExtension>();
        // One step runs before the option changes, so the switch is tested on components that are
        // already being updated.
        h.Host.Step();
        STD.I.OPTION_FX = false;
        h.Host.Step();
        Assert.False(sound.Enabled);
        STD.I.OPTION_FX = true;
        h.Host.Step();
        Assert.True(sound.Enabled);
    }

    [Fact]
    public void A_flying_icon_moves_a_fortieth_of_the_gap_per_step_and_reports_its_end_once()
    {
        using var h = new ToolkitHarness(root =>
        {
            Directory.CreateDirectory(Path.Combine(root, "table"));
            // The cells used here are the id, then in third place the atlas name and in fourth the
            // sprite name, which the assertion on spriteName expects back.
            File.WriteAllText(Path.Combine(root, "table/item.u8csv"), "gold,money,Common,button_orange\n");
        });
        var sender = new SceneObject("shop");
        sender.SetParent(h.Parent, false);
        sender.AddComponent<UiPanel>().depth = 3;
        int ends = 0;
        var icon = STM.FlyItem(sender.AddComponent<Opener>(), Vector3.Zero, new Vector3(40, 0, 0), "gold", new EventDelegate(() => ends++))!;
        // The icon's panel must lie above the sender's: 10 more than the sender's depth of 3.
        Assert.Equal(13, icon.GetComponent<UiPanel>()!.depth);
        Assert.Equal("button_orange", icon.Find("Icon")!.GetComponent<UiSprite>()!.spriteName);
        h.Host.Step(2);
        // One move is 40 / 40 = 1, so two steps that end at 1 mean that only one of them moved the
        // icon.
        Assert.Equal(1f, icon.Transform.Position.X, 3);
        h.Host.StepSeconds(2f);
        Assert.Equal(1, ends);
        Assert.False(icon.IsAlive());
    }

    [Fact]
    public void A_flying_icon_of_an_unknown_item_shows_no_picture_and_still_ends()
    {
        using var h = new ToolkitHarness();
        int ends = 0;
        var icon = STM.FlyItem(h.Parent.AddComponent<Opener>(), Vector3.Zero, Vector3.One, "no-such-item", new EventDelegate(() => ends++))!;
        // With no table row there is no sprite to name, so the picture is disabled, but the flight
        // must still run its end callback or the caller would wait for it.
        Assert.False(icon.Find("Icon")!.GetComponent<UiSprite>()!.Enabled);
        h.Host.StepSeconds(2f);
        Assert.Equal(1, ends);
    }

    [Theory]
    [InlineData(100, 40009, 1f)]
    [InlineData(130, 40009, 1f)]
    [InlineData(99, 40012, 0.99f)]
    public void The_point_box_shows_its_animation_and_gauge(int point, int anim, float gauge)
    {
        using var h = new ToolkitHarness();
        STD.I.PLAYING_POINT = point;
        var money = new SceneObject("money").AddComponent<ScriptwidgetMoney>();
        money.m_Box2Ani_box = new SceneObject("box").AddComponent<VESK_SPRITE_ANI>();
        money.m_Box2Ani_per = new SceneObject("per").AddComponent<VESK_SPRITE_ANI>();
        money.m_Box2Ani_text = new SceneObject("text").AddComponent<UiLabel>();
        // The gauge needs a current animation to be positioned in. A full gauge is expected at 1,
        // although 20 frames at 10 FPS last 2 seconds.
        money.m_Box2Ani_per.m_nowAnimation = new VESK_SPRITE_DATA.ANIMATION { MAX_FRAME = 20, FPS = 10 };
        money.UpdateMoney();
        Assert.Equal(anim, money.m_Box2Ani_box.GetAnimationID());
        Assert.Equal(gauge, money.m_Box2Ani_per.GetTime(), 4);
        // Only the gauge is capped: 130 points give a gauge of 1 but the text "130%".
        Assert.Equal(point + "%", money.m_Box2Ani_text.text);
    }

    [Fact]
    public void The_wallet_bar_fills_every_label_on_its_first_frame()
    {
        using var h = new ToolkitHarness();
        var net = Net_ST.I;
        // Zero must still be written on the first call. A label refreshed only when its value
        // differs from a remembered 0 would stay blank.
        net.INVEN_GEM = 0;
        net.INVEN_HEART = 3;
        net.INVEN_HEART_MAX = 5;
        var money = new SceneObject("money").AddComponent<ScriptwidgetMoney>();
        money.m_Label_Gem = new SceneObject("gem").AddComponent<UiLabel>();
        money.m_Label_Heart = new SceneObject("heart").AddComponent<UiLabel>();
        money.UpdateMoney();
        Assert.Equal(("0", "3/5"), (money.m_Label_Gem.text, money.m_Label_Heart.text));
    }

    [Fact]
    public void Hearts_say_offline_until_a_wallet_arrives_and_never_0_of_0()
    {
        using var h = new ToolkitHarness();
        var net = Net_ST.I;
        // The language is fixed because the label is compared with the OfflineText constant
        // itself.
        STM.Lang_X = (int)TABLE_LANG_X.KO;
        net.INVEN_HEART = 0;
        net.INVEN_HEART_MAX = 0; // offline: no wallet has come
        var money = new SceneObject("money").AddComponent<ScriptwidgetMoney>();
        money.m_Label_Heart = new SceneObject("heart").AddComponent<UiLabel>();
        money.UpdateMoney();
        Assert.Equal(ScriptwidgetMoney.OfflineText, money.m_Label_Heart.text);
        // The login's wallet brings the maximum with the same count of 0: the label must still be filled.
        net.INVEN_HEART_MAX = 5;
        money.UpdateMoney();
        Assert.Equal("0/5", money.m_Label_Heart.text);
    }
}

/*
 * Loads the sprite scene without a server and steps frames by hand to check how the ship, the pan
 * and the stones move. Each test starts with Open, which returns a harness that the test must
 * dispose, hence the `using var _ = h` after each call. While the intro runs, its slot places the
 * ship, so the test of the pan's reach first steps until m_StartAni is null. From then on the
 * pointer steers the ship, and offsets are measured from pan.mStart.
 */
using System.Numerics;
using Tressvane.Client.Samples;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Samples;

/// <summary>The sprite test scene: the ship on the intro's slot, the pointer pan's reach and return, and the falling stones.</summary>
public sealed class SpriteTestTests
{
    private static (SceneHarness H, PerpomensTest Test) Open()
    {
        var h = new SceneHarness(withServer: false);
        Tressvane.Engine.Scenes.LoadNow(PerpomensTest.SceneName);
        var test = SceneObject.FindComponent<SpriteTestLayout>()!.Controller!;
        // The pointer goes to the centre before the first frame, because the centre is where the
        // pan holds the ship at its start; anywhere else would pull the ship away.
        h.Host.PointerTo(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        h.Frame();
        return (h, test);
    }

    [Fact]
    public void The_ship_rides_the_intro_slot_then_the_intro_goes_and_only_the_pan_moves_it()
    {
        var (h, test) = Open();
        using var _ = h;
        var ship = test.m_Ship!;
        var pan = ship.GetComponent<ZOOM_SCROLL>()!;
        Assert.Equal(new Vector2(360, 640), pan.degrees);
        h.StepSeconds(0.5f);
        var slot = Vector2.Zero;
        Assert.True(test.m_StartAni!.Get_SlotPos(PerpomensTest.ShipSlot, ref slot));
        Assert.Equal(new Vector3(slot.X, slot.Y, 0), ship.Transform.LocalPosition);

        Assert.True(h.StepUntil(() => test.m_StartAni == null, 600), "the intro never ended");
        Assert.Null(SceneObject.FindComponent<SpriteTestLayout>()!.SceneObject.FindDeep("Intro"));
        h.StepSeconds(2);
        Assert.True(Vector3.Distance(pan.mStart, ship.Transform.LocalPosition) < 0.5f, "the ship is not back at its start: " + ship.Transform.LocalPosition);
    }

    /// <summary>
    /// The rows give the pointer as fractions of the screen. At (0, 0) the ship ends at (-360,
    /// 640): X follows the pointer, while Y is flipped. The last row puts the pointer outside the
    /// screen, at two widths and minus one height, and still expects 360 and 640, so the reach is
    /// capped.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -360f, 640f)]
    [InlineData(1f, 1f, 360f, -640f)]
    [InlineData(2f, -1f, 360f, 640f)]
    public void The_pan_reaches_at_most_half_the_design_size_each_way_and_comes_back_at_the_centre(float fx, float fy, float dx, float dy)
    {
        var (h, test) = Open();
        using var _ = h;
        var pan = test.m_Ship!.GetComponent<ZOOM_SCROLL>()!;
        Assert.True(h.StepUntil(() => test.m_StartAni == null, 600));
        h.Host.PointerTo(new Vector2(Screen.Width * fx, Screen.Height * fy));
        h.StepSeconds(3);
        var offset = test.m_Ship.Transform.LocalPosition - pan.mStart;
        Assert.Equal(dx, offset.X, 0.5f);
        Assert.Equal(dy, offset.Y, 0.5f);

        h.Host.PointerTo(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        h.Frame();
        Assert.True((test.m_Ship.Transform.LocalPosition - pan.mStart).Length() < offset.Length(), "one frame should pull back towards the start");
        h.StepSeconds(3);
        Assert.True((test.m_Ship.Transform.LocalPosition - pan.mStart).Length() < 0.5f);
    }

    [Fact]
    public void A_range_below_a_tenth_is_raised_to_a_tenth()
    {
        var (h, test) = Open();
        using var _ = h;
        var pan = test.m_Ship!.GetComponent<ZOOM_SCROLL>()!;
        pan.range = 0.01f;
        h.Frame();
        Assert.Equal(0.1f, pan.range);
    }

    [Fact]
    public void Ten_stones_drop_in_per_tap_and_one_that_leaves_the_bottom_drops_in_again()
    {
        var (h, test) = Open();
        using var _ = h;
        var stones = test.m_Block!.SceneObject.Parent!;
        test.AddStone();
        test.AddStone();
        h.Frame();
        // The stones share a parent with their inactive template m_Block, so the ActiveSelf filter
        // keeps the template out of the count.
        var live = stones.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<PerpomensTest_stone>()!).ToList();
        Assert.Equal(20, live.Count);
        Assert.False(test.m_Block.SceneObject.ActiveSelf);
        foreach (var s in live)
        {
            var p = s.Transform.LocalPosition;
            Assert.InRange(p.X, -288.5f, 288.5f);
            Assert.InRange(p.Y, 760f, 905f);
            Assert.InRange(s.m_moveSpeed.Y, -5.01f, -0.49f);
            Assert.Equal(PerpomensTest_stone.StoneAnimation, s.GetComponent<Tressvane.Client.Toolkit.Sprite.VESK_SPRITE_ANI>()!.m_visual_id);
        }

        var stone = live[0];
        // At a speed of -1 a stone moves one unit per frame: -739 becomes -740 and the stone stays
        // in play, then the next step takes it past the bottom.
        stone.m_moveSpeed = new Vector3(0, -1, 0);
        stone.Transform.LocalPosition = new Vector3(0, -739, 0);
        h.Frame();
        Assert.Equal(-740, stone.Transform.LocalPosition.Y, 0.01f);
        // The speed is set again so that the second step is one unit too, whatever the first frame
        // left in m_moveSpeed.
        stone.m_moveSpeed = new Vector3(0, -1, 0);
        h.Frame();
        Assert.True(stone.Transform.LocalPosition.Y > 700, "a stone at -741 drops in again at the top");
    }
}

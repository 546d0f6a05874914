/*
 * Checks the engine's collision and rigid-body rules by building small scenes and running them
 * frame by frame. A test opens a HeadlessHost first, lays out colliders with Box and a 0.5-unit
 * cube with Body, steps the host, then reads position, velocity or Ground. TriggerLog gathers
 * enter and exit calls so that their number and order can be compared. Expected resting heights
 * are the top of the supporting box plus 0.25, half the cube, and a frame lasts 0.02 s.
 */
using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Sits on the same object as a collider and turns the protected callbacks into a list, so a
    /// repeated or missing event fails a test as surely as a wrong name.
    /// </summary>
    public sealed class TriggerLog : Component
    {
        public readonly List<string> Events = new();
        protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.SceneObject.Name);
        protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.SceneObject.Name);
    }

    /// <summary>
    /// Size and trigger flag are set after the collider has been added, so the tests rely on the
    /// engine taking both as they stand when it steps.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 pos, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    private static Rigidbody Body(Vector3 pos)
    {
        var o = new SceneObject("Player");
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        return o.AddComponent<Rigidbody>();
    }

    [Fact]
    public void A_body_rests_on_a_box_and_falls_when_it_leaves_it()
    {
        using var host = new HeadlessHost();
        var ground = Box("Ground", Vector3.Zero, new Vector3(2, 1, 2));
        var body = Body(new Vector3(0, 2, 0));
        host.StepSeconds(2);
        Assert.True(body.IsGrounded);
        Assert.Same(ground, body.Ground);
        Assert.Equal(0.5f + 0.25f, body.Transform.Position.Y, 3);

        // At 3 units a second the cube's trailing edge clears the box at x = 1.25 after about 0.42
        // s. The remaining 0.58 s is a fall of some 1.7 units, more than the 0.75 needed to get
        // below zero.
        body.Velocity = new Vector3(3, 0, 0);
        host.StepSeconds(1);
        Assert.False(body.IsGrounded);
        Assert.True(body.Transform.Position.Y < 0, $"y = {body.Transform.Position.Y}");
    }

    /// <summary>
    /// Half the tile is (0.5, 0.4, 0.1). A pitch of 90 swaps the Y and Z halves, giving 0.1 high
    /// and 0.4 deep; a further yaw of 90 brings the X half, 0.5, onto Z. The landing at the end
    /// shows that bodies meet the same turned bounds.
    /// </summary>
    [Theory]
    [InlineData(90, 0, 0.1f, 0.4f)]
    [InlineData(90, 90, 0.1f, 0.5f)]
    [InlineData(0, 0, 0.4f, 0.1f)]
    public void A_turned_box_is_bounded_in_world_axes(float pitch, float yaw, float halfHeight, float halfDepth)
    {
        using var host = new HeadlessHost();
        var tile = Box("Tile", new Vector3(0, 0, 0), new Vector3(1, 0.8f, 0.2f));
        tile.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        tile.WorldBounds(out var min, out var max);
        Assert.Equal(halfHeight, max.Y, 4);
        Assert.Equal(-halfHeight, min.Y, 4);
        Assert.Equal(halfDepth, max.Z, 4);
        var body = Body(new Vector3(0, 1, 0));
        host.StepSeconds(1);
        Assert.Equal(halfHeight + 0.25f, body.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_fast_fall_lands_on_a_thin_box_instead_of_passing_through()
    {
        using var host = new HeadlessHost();
        // The tile spans -0.025 to 0.025 in height. One step would take the cube's centre from 0.3
        // to -0.5 and its top to -0.25, so a check for overlap at the end position alone would
        // find nothing.
        Box("Tile", Vector3.Zero, new Vector3(2, 0.05f, 2));
        // Just above the tile, falling 0.8 units a step: after one step the whole body would be below it.
        var body = Body(new Vector3(0, 0.3f, 0));
        body.Velocity = new Vector3(0, -40, 0);
        host.Step(5);
        Assert.True(body.IsGrounded);
        Assert.Equal(0.025f + 0.25f, body.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_body_below_a_box_is_not_pulled_up_onto_it()
    {
        using var host = new HeadlessHost();
        // The cube starts between the two boxes. Taking the ceiling's top as support would lift it
        // to 2.1 + 0.25, so only surfaces below the body may count as ground.
        Box("Ceiling", new Vector3(0, 2, 0), new Vector3(2, 0.2f, 2));
        Box("Floor", Vector3.Zero, new Vector3(2, 0.2f, 2));
        var body = Body(new Vector3(0, 1, 0));
        host.StepSeconds(1);
        Assert.Equal(0.1f + 0.25f, body.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_trigger_reports_entry_once_and_exit_once()
    {
        using var host = new HeadlessHost();
        Box("Floor", Vector3.Zero, new Vector3(100, 1, 2));
        var marker = Box("Marker", new Vector3(3, 1, 0), new Vector3(1, 1, 1), trigger: true);
        var markerLog = marker.AddComponent<TriggerLog>();
        var body = Body(new Vector3(0, 0.75f, 0));
        var bodyLog = body.AddComponent<TriggerLog>();
        // With Y frozen the cube slides at a fixed height. It meets the marker at x = 2.25 and
        // leaves it at 3.75, about 1.1 s and 1.9 s in, so five seconds cover the whole crossing.
        body.Constraints = RigidbodyConstraints.FreezePositionY;
        body.Velocity = new Vector3(2, 0, 0);
        host.StepSeconds(5);
        Assert.Equal(new[] { "enter Player", "exit Player" }, markerLog.Events);
        // The floor is missing from this log: contact with a solid collider raises no trigger
        // event.
        Assert.Equal(new[] { "enter Marker", "exit Marker" }, bodyLog.Events);
    }

    [Fact]
    public void A_sphere_trigger_uses_its_rotated_centre()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Marker");
        o.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var s = o.AddComponent<SphereCollider>();
        s.IsTrigger = true;
        s.Center = new Vector3(0, 0, 2); // turned to +X
        s.Radius = 0.5f;
        var log = o.AddComponent<TriggerLog>();
        // Left unrotated, the sphere would sit at (0, 0, 2), about 2.8 from the cube and out of
        // its reach.
        var body = Body(new Vector3(2, 0, 0));
        body.UseGravity = false;
        host.Step(2);
        Assert.Equal(new[] { "enter Player" }, log.Events);
    }

    /// <summary>
    /// Force adds force / mass * 0.02 (100 / 2 * 0.02 = 1), Impulse force / mass (50), Acceleration
    /// force * 0.02 (2) and VelocityChange the force itself. Frozen axes drop their share, so only
    /// Y is left in the fifth row.
    /// </summary>
    public static TheoryData<RigidbodyConstraints, ForceMode, Vector3, Vector3> Forces => new()
    {
        // no gravity, mass 2, force (0, 100, 10) once before one 0.02 s frame: expected velocity afterwards
        { RigidbodyConstraints.None, ForceMode.Force, new Vector3(0, 100, 10), new Vector3(0, 1, 0.1f) },
        { RigidbodyConstraints.None, ForceMode.Impulse, new Vector3(0, 100, 10), new Vector3(0, 50, 5) },
        { RigidbodyConstraints.None, ForceMode.VelocityChange, new Vector3(0, 100, 10), new Vector3(0, 100, 10) },
        { RigidbodyConstraints.None, ForceMode.Acceleration, new Vector3(0, 100, 10), new Vector3(0, 2, 0.2f) },
        { RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ, ForceMode.VelocityChange, new Vector3(5, 100, 10), new Vector3(0, 100, 0) },
        { RigidbodyConstraints.FreezeAll, ForceMode.VelocityChange, new Vector3(5, 100, 10), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Forces))]
    public void Forces_change_velocity_by_their_mode_and_frozen_axes_stay_put(RigidbodyConstraints freeze, ForceMode mode, Vector3 force, Vector3 velocity)
    {
        using var host = new HeadlessHost();
        var body = Body(Vector3.Zero);
        body.UseGravity = false;
        body.Mass = 2;
        body.Constraints = freeze;
        body.AddForce(force, mode);
        host.Step();
        Assert.Equal(velocity.X, body.Velocity.X, 4);
        Assert.Equal(velocity.Y, body.Velocity.Y, 4);
        Assert.Equal(velocity.Z, body.Velocity.Z, 4);
        // The move uses the velocity after the force has been applied: at a new speed of 1 the
        // cube is already 0.02 along after a single frame.
        var moved = body.Transform.Position;
        Assert.True(Vector3.Distance(velocity * 0.02f, moved) < 1e-5f, $"moved {moved}");
    }

    [Fact]
    public void Gravity_pulls_a_free_body_and_not_a_frozen_one()
    {
        using var host = new HeadlessHost();
        var free = Body(new Vector3(0, 10, 0));
        var frozen = Body(new Vector3(5, 10, 0));
        frozen.Constraints = RigidbodyConstraints.FreezePositionY;
        host.StepSeconds(1);
        Assert.Equal(-9.81f, free.Velocity.Y, 2);
        // Fifty steps that update velocity before position fall 9.81 * 0.0004 * 1275 = 5.003 and
        // end near 4.997, where the exact formula gives 5.095; the range admits both.
        Assert.InRange(free.Transform.Position.Y, 4.9f, 5.1f); // 10 - g t² / 2, stepped
        Assert.Equal(10, frozen.Transform.Position.Y);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(600)]
    [InlineData(6000)]
    public void The_contracts_hold_at_every_chain_length(int tiles)
    {
        // A chain of tiles along +Z with a trigger marker over every tenth one; the body runs the last ten tiles and off the end.
        using var host = new HeadlessHost();
        var markers = new List<TriggerLog>();
        for (int i = 0; i < tiles; i++)
        {
            Box("Tile" + i, new Vector3(0, 0, i), new Vector3(1, 0.2f, 1));
            // && binds before ||, so this picks the tile with i % 10 == 5 among the last ten, or
            // the last tile of a chain shorter than ten. Each case gets one marker, over Tile2,
            // Tile595 or Tile5995; with none, the check over all markers would pass without
            // testing anything.
            if (i % 10 == 5 && i >= tiles - 10 || tiles < 10 && i == tiles - 1)
            {
                var o = new SceneObject("Marker" + i);
                o.Transform.Position = new Vector3(0, 0.5f, i);
                var sphere = o.AddComponent<SphereCollider>();
                sphere.IsTrigger = true;
                sphere.Radius = 0.3f;
                markers.Add(o.AddComponent<TriggerLog>());
            }
        }
        int first = Math.Max(0, tiles - 10);
        var body = Body(new Vector3(0, 1, first));
        host.StepSeconds(1);
        Assert.True(body.IsGrounded);
        Assert.Equal("Tile" + first, body.Ground!.SceneObject.Name);
        Assert.Equal(0.1f + 0.25f, body.Transform.Position.Y, 3);

        // In the longer chains the cube has 9.75 units to go before its trailing edge leaves the
        // last tile, about 2.4 s at speed 4, which leaves over a second to fall below zero.
        body.Velocity = new Vector3(0, 0, 4);
        host.StepSeconds(4);
        Assert.False(body.IsGrounded);
        Assert.True(body.Transform.Position.Y < 0, $"y = {body.Transform.Position.Y}");
        Assert.All(markers, m => Assert.Equal(new[] { "enter Player", "exit Player" }, m.Events));
    }

    [Fact]
    public void Colliders_that_move_resize_or_change_kind_are_found_where_they_are_now()
    {
        using var host = new HeadlessHost();
        var floor = Box("Floor", new Vector3(50, 0, 50), new Vector3(1, 0.2f, 1));
        var body = Body(new Vector3(0, 1, 0));
        body.UseGravity = false;
        host.Step();
        // Moved under the body through a parent: the body stands on it once it falls.
        var holder = new SceneObject("Holder");
        // The floor keeps its place at (50, 0, 50) here. Only the holder's move then brings it to
        // the origin, so its collider must follow a change made to a parent.
        floor.SceneObject.SetParent(holder, worldPositionStays: true);
        holder.Transform.Position = new Vector3(-50, 0, -50);
        body.UseGravity = true;
        host.StepSeconds(1);
        Assert.Same(floor, body.Ground);

        // A trigger grown and a solid turned trigger after they were enabled both reach the body.
        var far = Box("Far", new Vector3(6, 0.35f, 0), new Vector3(0.2f, 0.2f, 0.2f), trigger: true);
        var farLog = far.AddComponent<TriggerLog>();
        var turned = Box("Turned", new Vector3(0, 0.35f, 0.2f), new Vector3(0.2f, 0.2f, 0.2f));
        var turnedLog = turned.AddComponent<TriggerLog>();
        host.Step(2);
        Assert.Empty(farLog.Events);
        Assert.Empty(turnedLog.Events);
        // 6 - 13 / 2 = -0.5, so the grown trigger now covers the cube, which spans x from -0.25 to
        // 0.25.
        far.Size = new Vector3(13, 1, 1);
        turned.IsTrigger = true;
        host.Step(2);
        Assert.Equal(new[] { "enter Player" }, farLog.Events);
        Assert.Equal(new[] { "enter Player" }, turnedLog.Events);

        // Disabled, it is gone: the exit is reported and the body falls.
        floor.Enabled = false;
        host.StepSeconds(1);
        Assert.False(body.IsGrounded);
    }

    [Fact]
    public void A_collider_far_out_or_huge_is_still_met()
    {
        using var host = new HeadlessHost();
        var huge = Box("Huge", Vector3.Zero, new Vector3(10000, 0.2f, 10000));
        var body = Body(new Vector3(3000, 1, -4000));
        host.StepSeconds(1);
        Assert.Same(huge, body.Ground);

        // Beyond the grid's cells: kept in the list every query reads.
        var far = Box("Far", new Vector3(2e6f, 0, -2e6f), new Vector3(2, 0.2f, 2));
        // The huge box ends at 5000, so only the far box can catch this cube.
        var farBody = Body(new Vector3(2e6f, 1, -2e6f));
        host.StepSeconds(1);
        Assert.Same(far, farBody.Ground);
    }
}

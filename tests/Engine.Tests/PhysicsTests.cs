using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Engine.Tests;

public class PhysicsTests
{
    public sealed class TriggerLog : Component
    {
        public readonly List<string> Events = new();
        protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.SceneObject.Name);
        protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.SceneObject.Name);
    }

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

        body.Velocity = new Vector3(3, 0, 0);
        host.StepSeconds(1);
        Assert.False(body.IsGrounded);
        Assert.True(body.Transform.Position.Y < 0, $"y = {body.Transform.Position.Y}");
    }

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
        body.Constraints = RigidbodyConstraints.FreezePositionY;
        body.Velocity = new Vector3(2, 0, 0);
        host.StepSeconds(5);
        Assert.Equal(new[] { "enter Player", "exit Player" }, markerLog.Events);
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
        var body = Body(new Vector3(2, 0, 0));
        body.UseGravity = false;
        host.Step(2);
        Assert.Equal(new[] { "enter Player" }, log.Events);
    }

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
        Assert.InRange(free.Transform.Position.Y, 4.9f, 5.1f); // 10 - g t² / 2, stepped
        Assert.Equal(10, frozen.Transform.Position.Y);
    }
}

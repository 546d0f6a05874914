/*
 * Checks particle restart, the world's lists of active renderers and cameras, and how a camera
 * maps world points to the screen and culls spheres. Each test builds its scene in its own
 * HeadlessHost, disposed when the test ends, so no scene objects are meant to pass between tests.
 * The projection test uses one hand-computed pose. The culling test has no expected table: it
 * compares CanSee with WorldToScreenPoint over thousands of random points, so a change to only one
 * of the two shows up as a disagreement.
 */
using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Engine.Tests;

public class RenderModelTests
{
    [Fact]
    public void An_effect_plays_again_each_time_its_object_is_switched_on()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Effect");
        var ps = o.AddComponent<ParticleSystem>();
        ps.Duration = 0.1f;
        Assert.True(ps.IsPlaying);
        // One second is ten times the duration, and Count must also reach zero, so the burst's
        // particles have to expire within that time too.
        host.StepSeconds(1);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.Count);
        // No step runs between the switch and the checks, so the new burst must be emitted inside
        // SetActive(true) itself.
        o.SetActive(false);
        o.SetActive(true);
        Assert.True(ps.IsPlaying);
        Assert.Equal(ps.BurstCount, ps.Count);
    }

    [Fact]
    public void Renderers_and_cameras_are_listed_only_while_active_and_enabled()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Tile");
        var r = o.AddComponent<SpriteRenderer>();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        Assert.Contains(r, host.World.ActiveRenderers);
        Assert.Same(cam, Camera.Main);
        o.SetActive(false);
        Assert.DoesNotContain(r, host.World.ActiveRenderers);
        o.SetActive(true);
        r.Enabled = false;
        Assert.DoesNotContain(r, host.World.ActiveRenderers);
        r.Enabled = true;
        SceneObject.Destroy(o);
        // The list is read only after a step, so a removal that happens during the next frame is
        // accepted as well.
        host.Step();
        Assert.DoesNotContain(r, host.World.ActiveRenderers);
        Assert.Single(host.World.ActiveCameras);
    }

    [Fact]
    public void A_camera_projects_a_point_ahead_to_the_screen_centre()
    {
        using var host = new HeadlessHost(screenWidth: 800, screenHeight: 600);
        var rig = new SceneObject("Rig");
        rig.Transform.EulerAngles = new Vector3(0, 90, 0);
        var camObj = new SceneObject("Cam");
        camObj.SetParent(rig, worldPositionStays: false);
        camObj.Transform.LocalEulerAngles = new Vector3(90, 0, 0); // looks straight down
        // The offset lies on the rig's yaw axis, so the yaw leaves it alone and the camera ends at
        // world (0, 10, 0), ten units above the origin.
        camObj.Transform.LocalPosition = new Vector3(0, 10, 0);
        var cam = camObj.AddComponent<Camera>();
        // The origin lies on the view axis, giving half of 800 and half of 600; Z is the distance
        // along the view, here 10.
        var p = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(400, p.X, 2);
        Assert.Equal(300, p.Y, 2);
        Assert.Equal(10, p.Z, 3);
        // The rig's yaw turns the camera's up to +X: a point further along +X shows higher on the screen.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).Y < 300);
        // Height 20 is ten units behind a camera that looks down from height 10; NaN in X marks a
        // point with no projection.
        Assert.True(float.IsNaN(cam.WorldToScreenPoint(new Vector3(0, 20, 0)).X));
    }

    [Theory]
    [InlineData(false, 38f, 20f)]
    [InlineData(false, 10f, -65f)]
    [InlineData(true, 30f, 45f)]
    public void A_camera_sees_a_sphere_exactly_where_it_projects_into_the_window(bool orthographic, float pitch, float yaw)
    {
        // The culling test and the projection must agree: what projects inside the window (or a sphere reaching into
        // it) is seen, what lies well outside is not, in front and behind, near and far.
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        var o = new SceneObject("Cam");
        o.Transform.Position = new Vector3(3, 7.5f, -8.5f);
        o.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 25;
        cam.FarClip = 80;
        // The fixed seed repeats the same points on each run, so a failure can be reproduced.
        var rng = new Random(5);
        int seen = 0, unseen = 0;
        for (int i = 0; i < 4000; i++)
        {
            var p = new Vector3(rng.NextSingle() * 120 - 60, rng.NextSingle() * 60 - 30, rng.NextSingle() * 120 - 60);
            var s = cam.WorldToScreenPoint(p);
            bool inside = !float.IsNaN(s.X) && s.Z > cam.NearClip && s.Z < cam.FarClip && s.X is >= 0 and <= 540 && s.Y is >= 0 and <= 960;
            // Clearly outside means 2 units beyond a clip plane or 300 pixels beyond a window edge
            // (540 + 300 = 840, 960 + 300 = 1260). Points between the two bounds are not judged,
            // since a sphere of radius 0.5 there may touch the view.
            bool farOut = s.Z < cam.NearClip - 2 || s.Z > cam.FarClip + 2 || (!float.IsNaN(s.X) && (s.X < -300 || s.X > 840 || s.Y < -300 || s.Y > 1260));
            if (inside) { Assert.True(cam.CanSee(p, 0.01f), $"{p} projects to {s} but is not seen"); seen++; }
            else if (farOut && (orthographic || s.Z > 1)) { Assert.False(cam.CanSee(p, 0.5f), $"{p} projects to {s} but is seen"); unseen++; }
            // A sphere whose centre is outside still counts when it reaches into the view.
        }
        // Without this floor the loop could pass while hardly any point reached either assertion.
        Assert.True(seen > 50 && unseen > 50, $"seen {seen}, unseen {unseen}");
        var ahead = o.Transform.Position + o.Transform.Forward * 20;
        // The centre is 200 units off the axis but the radius is 250, so the sphere covers the
        // axis point 20 units ahead.
        Assert.True(cam.CanSee(ahead + o.Transform.Right * 200, 250));
        Assert.False(cam.CanSee(o.Transform.Position - o.Transform.Forward * 5, 1));
    }
}

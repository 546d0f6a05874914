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
        host.StepSeconds(1);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.Count);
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
        camObj.Transform.LocalPosition = new Vector3(0, 10, 0);
        var cam = camObj.AddComponent<Camera>();
        var p = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(400, p.X, 2);
        Assert.Equal(300, p.Y, 2);
        Assert.Equal(10, p.Z, 3);
        // The rig's yaw turns the camera's up to +X: a point further along +X shows higher on the screen.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).Y < 300);
        Assert.True(float.IsNaN(cam.WorldToScreenPoint(new Vector3(0, 20, 0)).X));
    }
}

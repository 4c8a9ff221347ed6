using System.Numerics;
using Ironvale.Engine.Rendering;

namespace Ironvale.Engine.Tests.Rendering;

public class VisibilityTests
{
    public sealed class VisibilityLog : Behaviour
    {
        public readonly List<string> Events = new();
        public void OnBecameVisible() => Events.Add("visible");
        public void OnBecameInvisible() => Events.Add("invisible");
    }

    static (GameWorld w, Camera cam, MeshRenderer r, VisibilityLog log) Fixture()
    {
        var w = new GameWorld();
        var camGo = w.CreateObject("Cam");
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 100;
        var box = w.CreateObject("Box");
        box.Transform.Position = new Vector3(0, 0, 10);
        box.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(Vector3.One);
        var r = box.AddComponent<MeshRenderer>();
        var log = box.AddComponent<VisibilityLog>();
        return (w, cam, r, log);
    }

    [Fact]
    public void Entering_and_leaving_the_view_sends_one_message_each_time()
    {
        var (w, cam, r, log) = Fixture();
        using var _ = w;
        w.Frame(0.02f);
        Assert.True(r.IsVisible);
        w.Frame(0.02f);
        Assert.Equal(["visible"], log.Events);

        r.Transform.Position = new Vector3(0, 0, -10);   // behind the camera
        w.Frame(0.02f);
        Assert.False(r.IsVisible);
        r.Transform.Position = new Vector3(0, 0, 150);    // beyond the far plane
        w.Frame(0.02f);
        r.Transform.Position = new Vector3(30, 0, 10);    // off to the side, outside a 60° view
        w.Frame(0.02f);
        r.Transform.Position = new Vector3(5.5f, 0, 10);  // its edge pokes into the view
        w.Frame(0.02f);
        Assert.Equal(["visible", "invisible", "visible"], log.Events);
    }

    [Fact]
    public void Nothing_is_visible_without_an_enabled_camera_and_a_disabled_renderer_is_invisible()
    {
        var (w, cam, r, log) = Fixture();
        using var _ = w;
        w.Frame(0.02f);
        cam.Enabled = false;
        w.Frame(0.02f);
        Assert.False(r.IsVisible);
        cam.Enabled = true;
        w.Frame(0.02f);
        r.Enabled = false;
        w.Frame(0.02f);
        Assert.False(r.IsVisible);
        Assert.Equal(["visible", "invisible", "visible", "invisible"], log.Events);
    }

    [Fact]
    public void A_second_camera_keeps_an_object_visible_and_the_culling_mask_is_honoured()
    {
        var (w, cam, r, log) = Fixture();
        using var _ = w;
        var other = w.CreateObject("Other").AddComponent<Camera>();
        other.Transform.SetPositionAndRotation(new Vector3(0, 0, 20), Euler.ToQuaternion(0, 180, 0));
        w.Frame(0.02f);
        cam.GameObject.SetActive(false);
        w.Frame(0.02f);
        Assert.True(r.IsVisible);
        other.CullingMask = ~(1 << 5);
        r.GameObject.Layer = 5;
        w.Frame(0.02f);
        Assert.False(r.IsVisible);
        Assert.Equal(["visible", "invisible"], log.Events);
    }

    [Fact]
    public void The_headless_backend_culls_as_the_window_would()
    {
        var (w, cam, r, _) = Fixture();
        using var __ = w;
        var far = w.CreateObject("Far");
        far.Transform.Position = new Vector3(0, 0, -50);
        far.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(Vector3.One);
        far.AddComponent<MeshRenderer>();
        var backend = new Backends.Headless.HeadlessRenderBackend();
        w.Frame(0.02f);
        backend.Render(w);
        Assert.Equal(1, backend.LastStats.DrawCalls);
        Assert.Equal(1, backend.LastStats.CulledRenderers);
        Assert.Equal(12, backend.LastStats.Triangles);
    }
}

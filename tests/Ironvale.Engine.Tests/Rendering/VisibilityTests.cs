/*
 * Checks how renderers learn whether a camera sees them, and how that reaches listeners, the
 * headless backend and the world-space box. Most tests take a world from Fixture, move or switch
 * something, run a Frame and then read IsVisible or the logged messages. The Frame matters:
 * visibility is worked out there, so a change made after it shows only in the next one. The world
 * box is the exception and is read straight after each change.
 */
using System.Numerics;
using Ironvale.Engine.Rendering;

namespace Ironvale.Engine.Tests.Rendering;

public class VisibilityTests
{
    /// <summary>
    /// Records the messages in the order they arrive, so a test can compare the whole history and
    /// catch a repeated message as well as a missing one.
    /// </summary>
    public sealed class VisibilityLog : Behaviour
    {
        public readonly List<string> Events = new();
        public void OnBecameVisible() => Events.Add("visible");
        public void OnBecameInvisible() => Events.Add("invisible");
    }

    /// <summary>
    /// Builds a camera at the origin looking along +Z with a 1 m box 10 m ahead of it. No frame has
    /// run yet, so the log starts empty. The caller owns the world and disposes it.
    /// </summary>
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
        // Behind, too far and off to the side are three unseen positions in a row, yet they give a
        // single "invisible": a message marks a change of state, not a frame.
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
        // Stands 10 m past the box and is turned round to look back at it, so both cameras see the
        // box from opposite sides.
        other.Transform.SetPositionAndRotation(new Vector3(0, 0, 20), Euler.ToQuaternion(0, 180, 0));
        w.Frame(0.02f);
        cam.GameObject.SetActive(false);
        // Losing the first camera changes nothing for the box, as the second still sees it; that
        // is why the final log has no extra pair of messages.
        w.Frame(0.02f);
        Assert.True(r.IsVisible);
        // Every layer but 5. With the first camera inactive, moving the box to layer 5 leaves no
        // camera that would draw it.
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
        // Six faces of two triangles each, from the one box in front; the box at z = -50 adds to
        // the culled count only.
        Assert.Equal(12, backend.LastStats.Triangles);
    }
    /// <summary>
    /// A box without a VisibilityLog, for the cases where nobody listens. The position is set in
    /// world space after parenting.
    /// </summary>
    static MeshRenderer Quiet_Box(GameWorld w, string name, Vector3 at, Transform? parent = null)
    {
        var go = w.CreateObject(name, parent);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(Vector3.One);
        return go.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void A_renderer_nobody_listens_to_still_answers_whether_it_is_seen_as_it_moves()
    {
        var (w, _, _, _) = Fixture();
        using var _w = w;
        var carrier = w.CreateObject("Carrier");
        var quiet = Quiet_Box(w, "Quiet", new Vector3(0, 0, 10), carrier.Transform);
        w.Frame(0.02f);
        Assert.True(quiet.IsVisible);
        carrier.Transform.Position = new Vector3(0, 0, -20);   // the parent carries it behind the camera
        w.Frame(0.02f);
        Assert.False(quiet.IsVisible);
        // A bigger mesh on the same spot reaches back into the view.
        quiet.GetComponent<MeshFilter>()!.Mesh = MeshBuilder.Box(new Vector3(1, 1, 30));
        // The child sits at z = -20 + 10 = -10 and the box now reaches from -25 to 5, so its front
        // end lies ahead of the camera.
        w.Frame(0.02f);
        Assert.True(quiet.IsVisible);
        quiet.GameObject.SetActive(false);
        w.Frame(0.02f);
        Assert.False(quiet.IsVisible);
    }

    [Fact]
    public void A_listener_added_to_a_seen_object_hears_only_later_changes_and_one_removed_hears_nothing()
    {
        var (w, _, _, _) = Fixture();
        using var _w = w;
        var quiet = Quiet_Box(w, "Quiet", new Vector3(0, 0, 10));
        w.Frame(0.02f);
        var log = quiet.GameObject.AddComponent<VisibilityLog>();
        w.Frame(0.02f);
        Assert.Empty(log.Events);                          // it was in view before anyone listened
        quiet.Transform.Position = new Vector3(0, 0, -10);
        w.Frame(0.02f);
        Assert.Equal(["invisible"], log.Events);
        w.Destroy(log);
        // This frame runs between the Destroy and the move, so the listener is gone before
        // visibility changes again.
        w.Frame(0.02f);
        quiet.Transform.Position = new Vector3(0, 0, 10);
        w.Frame(0.02f);
        Assert.True(quiet.IsVisible);
        Assert.Equal(["invisible"], log.Events);
    }

    [Fact]
    public void The_world_box_follows_the_object_its_parent_and_its_mesh()
    {
        using var w = new GameWorld();
        var parent = w.CreateObject("Hull");
        var r = Quiet_Box(w, "Plate", new Vector3(0, 0, 2), parent.Transform);
        Assert.Equal(new Vector3(0, 0, 2), r.Bounds.Center);
        parent.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(5, 0, 2), r.Bounds.Center);
        // The plate is 2 m from its parent, so it lands at x = 5 + 2 = 7. The rotation brings
        // rounding, hence the tolerance from here on.
        parent.Transform.Rotation = Euler.ToQuaternion(0, 90, 0);   // the plate swings round to +x
        Assert.Equal(new Vector3(7, 0, 0), r.Bounds.Center, new Vector3Tolerance(1e-4f));
        var mesh = r.GetComponent<MeshFilter>()!.Mesh!;
        var v = mesh.Vertices;
        // The half size grows from 0.5 to 2. The same mesh is changed and stays assigned, so the
        // renderer has to notice new vertices, not a new mesh.
        for (int i = 0; i < v.Length; i++) v[i] *= 4f;
        mesh.Vertices = v;
        Assert.Equal(new Vector3(2, 2, 2), r.Bounds.Extents, new Vector3Tolerance(1e-4f));
    }

    sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values that compare equal must share a hash code, and closeness within a tolerance
        /// cannot be hashed, so one constant serves them all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/*
 * Checks the instanced drawing path against the merged batch, the drawing of a moved crate, and
 * the frame rate cap. Scene builds twelve crates sharing one mesh plus two mirrored ones, and
 * Shoot renders that scene and loads the result as a Picture. Tests find a crate in the picture by
 * projecting its position with OnScreen and averaging the pixels there. The cap test takes no
 * picture: it times repeated Render calls and must lift the cap again, because the window is
 * shared with other tests.
 */
using System.Diagnostics;
using System.Numerics;
using Ironvale.Engine.Backends.Raylib;
using Ironvale.Engine.Rendering;

namespace Ironvale.Engine.Tests.Window;

/// <summary>
/// A row of crates that share one mesh (drawn instanced) and two mirrored crates (which instancing hands back to the
/// merged batch), pictured with instancing on and off.
/// </summary>
[Collection("window")]
public class InstancingWindowTests
{
    /// <summary>
    /// Number of unmirrored crates; the scene adds two mirrored ones after them, so indices 12 and
    /// 13 are the mirrored pair.
    /// </summary>
    const int Shared = 12;
    static readonly Color CrateColour = new(0.9f, 0.2f, 0.1f);

    sealed class Scene : IDisposable
    {
        public readonly GameWorld World = new(1);
        public readonly RaylibRenderBackend Renderer;
        public readonly Camera Camera;
        public readonly List<Transform> Crates = new();
        public readonly Mesh Mesh = MeshBuilder.Box(new Vector3(0.6f));
        readonly string _dir = Path.Combine(Path.GetTempPath(), "ironvale-instancing-" + Environment.ProcessId);

        public Scene(RaylibWindow window)
        {
            World.SetService(new QualitySettings(1));
            window.UpdateScreen(World.Screen());
            Renderer = new RaylibRenderBackend();
            World.RenderSettings().FogEnabled = false;
            var camObj = World.CreateObject("Camera");
            camObj.Tag = Camera.MainCameraTag;
            Camera = camObj.AddComponent<Camera>();
            Camera.ClearFlags = CameraClearFlags.SolidColor;
            Camera.BackgroundColor = new Color(0.1f, 0.3f, 0.1f);
            // The sun casts shadows, so every crate is drawn in the shadow pass as well (instanced there too).
            var sun = World.CreateObject("Sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Shadows = LightShadows.Soft;
            sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0f);
            var material = new Material(CrateColour) { Unlit = true };
            for (int i = 0; i < Shared + 2; i++)
            {
                bool mirrored = i >= Shared;
                var crate = World.CreateObject("Crate");
                // Shared crates run from x = -5.5 to 5.5 in a row at height 1; the mirrored pair
                // sits below at x = -2 and 2, clear of the row.
                crate.Transform.Position = mirrored ? new Vector3(i == Shared ? -2f : 2f, -2f, 20f) : new Vector3(-5.5f + i, 1f, 20f);
                crate.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.2f, 0f);
                // A negative scale on one axis reverses the winding of the triangles, which sets
                // these two apart from the rest.
                if (mirrored) crate.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
                crate.AddComponent<MeshFilter>().Mesh = Mesh;
                crate.AddComponent<MeshRenderer>().Material = material;
                Crates.Add(crate.Transform);
            }
            Directory.CreateDirectory(_dir);
        }

        /// <summary>
        /// Runs two frames with the current renderer settings and keeps only the second. Resetting
        /// the profile between them drops the first frame's counts, and requesting the screenshot
        /// there makes the second frame the one saved.
        /// </summary>
        public Picture Shoot(string name, RenderProfile? profile = null)
        {
            var path = Path.Combine(_dir, name);
            bool ok = false;
            Renderer.Profile = profile;
            World.Frame(1f / 60f);
            Renderer.Render(World);
            profile?.Reset();
            Renderer.RequestScreenshot(path, r => ok = r);
            World.Frame(1f / 60f);
            Renderer.Render(World);
            Renderer.Profile = null;
            Assert.True(ok, "the screenshot was not saved");
            return Picture.Load(path);
        }

        /// <summary>
        /// Projects the position held at the time of the call, so a point taken before a move stays
        /// the old place. Picture.Patch takes the same bottom-left origin.
        /// </summary>
        public Vector2 OnScreen(Transform t)
        {
            var s = Camera.WorldToScreenPoint(t.Position);
            return new Vector2(s.X, s.Y);
        }

        public void Dispose()
        {
            Renderer.Dispose();
            World.Dispose();
            if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        }
    }

    /// <summary>
    /// Straight-line distance in RGB with channels from 0 to 1. The crate colour lies about 0.81
    /// from the background (0.8, -0.1 and 0 apart), far beyond the 0.08 accepted as a match.
    /// </summary>
    static float Dist(Color a, Color b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [WindowFact]
    public void Every_crate_of_a_shared_mesh_is_drawn_and_the_picture_matches_the_merged_batch()
    {
        var window = TestWindowSession.Open(out var error) ?? throw new InvalidOperationException(error);
        using var scene = new Scene(window);
        var profile = new RenderProfile();
        var instanced = scene.Shoot("instanced.png", profile);
        // The same scene is pictured again with only this switch changed, so any difference comes
        // from the drawing path.
        scene.Renderer.Instancing = false;
        var batched = scene.Shoot("batched.png");

        // The shared crates really went through one instanced draw (the mirrored pair did not).
        var kind = profile.Kinds().Single(k => k.kind == "instanced Crate");
        Assert.Equal(1, kind.draws);
        // At 12 triangles a box this is 144; with the mirrored pair included it would be 168.
        Assert.Equal(Shared * scene.Mesh.TriangleCount, kind.triangles);

        foreach (var crate in scene.Crates)
        {
            var at = scene.OnScreen(crate);
            Assert.True(Dist(instanced.Patch(at), CrateColour) < 0.08f, $"crate at {crate.Position} is missing from the instanced picture ({instanced.Patch(at)} at {at})");
            Assert.True(Dist(batched.Patch(at), CrateColour) < 0.08f, $"crate at {crate.Position} is missing from the batched picture");
        }
        int differ = 0;
        for (int i = 0; i < instanced.Pixels.Length; i++)
        {
            var a = instanced.Pixels[i]; var b = batched.Pixels[i];
            // A channel may be off by 8 steps of 255 before its pixel counts, which lets small
            // rounding differences between the two paths through.
            if (Math.Abs(a.R - b.R) > 8 || Math.Abs(a.G - b.G) > 8 || Math.Abs(a.B - b.B) > 8) differ++;
        }
        // Up to 49 stray pixels pass, whereas a missing or misplaced crate would change far more.
        Assert.True(differ < 50, $"{differ} pixels differ between the instanced and the batched picture");
    }

    [WindowFact]
    public void A_moved_crate_is_drawn_where_it_now_is()
    {
        // Instance matrices are taken every frame: nothing of the old pose may stay behind.
        var window = TestWindowSession.Open(out var error) ?? throw new InvalidOperationException(error);
        using var scene = new Scene(window);
        var crate = scene.Crates[3];
        // Must be taken before the move, as OnScreen reads the live position. Crate 3 is one of
        // the shared twelve, so the move goes through instancing.
        var before = scene.OnScreen(crate);
        crate.Position += new Vector3(0f, 4f, 0f);
        var after = scene.OnScreen(crate);
        var pic = scene.Shoot("moved.png");
        Assert.True(Dist(pic.Patch(after), CrateColour) < 0.08f, "the moved crate is not at its new place");
        // The old place must show something clearly unlike a crate, hence a wider limit than the
        // one for a match.
        Assert.True(Dist(pic.Patch(before), CrateColour) > 0.3f, "the moved crate still shows at its old place");
    }

    [WindowFact]
    public void The_frame_cap_holds_presented_frames_apart()
    {
        // Frames are shown when the next one starts drawing, so the window's own clock keeps the cap.
        var window = TestWindowSession.Open(out var error) ?? throw new InvalidOperationException(error);
        using var scene = new Scene(window);
        scene.World.Time.VSync = false;
        // Twenty frames a second means 50 ms between presented frames; vertical sync is off so
        // that only the cap sets the pace.
        scene.World.Time.TargetFrameRate = 20;
        // The finally block lifts the cap even when an assertion fails, or later tests in the
        // shared window would run at 20 frames a second.
        try
        {
            window.ApplyTiming(scene.World.Time);
            scene.Renderer.Render(scene.World);
            scene.Renderer.Render(scene.World);
            // Each frame shows the one before, held until 50 ms after the last was shown. The clock starts after the
            // second frame's drawing, which on a loaded machine eats into the first gap: five gaps keep that small.
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < 5; i++) scene.Renderer.Render(scene.World);
            clock.Stop();
            // Five full gaps make 250 ms; the limit of 220 ms leaves 30 ms for the part of the
            // first gap that passed before the clock started.
            Assert.True(clock.Elapsed.TotalSeconds >= 0.22, $"five capped frames took {clock.Elapsed.TotalMilliseconds:F0} ms");
            // The lower bound sits just under 50 ms, while the high upper one tolerates a slow
            // machine.
            Assert.InRange(window.FrameTime, 0.045f, 5f);
        }
        finally { window.ApplyTiming(scene.World.Time, uncapped: true); }
    }
}

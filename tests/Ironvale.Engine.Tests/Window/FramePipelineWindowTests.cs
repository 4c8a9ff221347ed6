/*
 * Checks that a captured frame stays fixed while the world moves on, and that FramePipeline runs
 * world frames on another thread. The first test draws one captured frame twice, once alone and
 * once while a second thread keeps altering and capturing the world, then compares the saved
 * pictures pixel by pixel. The second test steps the pipeline and looks at the thread used, the
 * frame count, the triangles drawn and how an exception comes back. Scene owns the world, the
 * renderer and a temporary picture folder, and both tests draw into the session's shared window.
 */
using System.Numerics;
using Ironvale.Engine.Backends.Raylib;
using Ironvale.Engine.Rendering;

namespace Ironvale.Engine.Tests.Window;

/// <summary>
/// The drawing thread issues a frame taken from the world while the world runs its next frame: what it draws must be
/// that frame and nothing the world changes meanwhile.
/// </summary>
[Collection("window")]
public class FramePipelineWindowTests
{
    static readonly Color CrateColour = new(0.9f, 0.2f, 0.1f);

    sealed class Scene : IDisposable
    {
        public readonly GameWorld World = new(1);
        public readonly RaylibRenderBackend Renderer = new();
        public readonly Camera Camera;
        public readonly Material Material = new(CrateColour) { Unlit = true };
        public readonly List<Transform> Crates = new();
        /// <summary>
        /// The process id keeps test processes running at the same time out of each other's folder,
        /// which Dispose deletes.
        /// </summary>
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "ironvale-pipeline-" + Environment.ProcessId);

        public Scene(RaylibWindow window)
        {
            World.SetService(new QualitySettings(1));
            window.UpdateScreen(World.Screen());
            World.RenderSettings().FogEnabled = false;
            var camObj = World.CreateObject("Camera");
            camObj.Tag = Camera.MainCameraTag;
            Camera = camObj.AddComponent<Camera>();
            Camera.ClearFlags = CameraClearFlags.SolidColor;
            Camera.BackgroundColor = new Color(0.1f, 0.3f, 0.1f);
            var sun = World.CreateObject("Sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Shadows = LightShadows.Soft;
            sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0f);
            var mesh = MeshBuilder.Box(new Vector3(0.8f));
            for (int i = 0; i < 10; i++)
            {
                var crate = World.CreateObject("Crate");
                // Ten crates stand one unit apart from x = -4.5 to 4.5, and at 0.8 wide they leave
                // gaps between them.
                crate.Transform.Position = new Vector3(-4.5f + i, 0f, 15f);
                crate.AddComponent<MeshFilter>().Mesh = mesh;
                crate.AddComponent<MeshRenderer>().Material = Material;
                Crates.Add(crate.Transform);
            }
            Directory.CreateDirectory(Dir);
        }

        /// <summary>Everything a world frame could change that the picture shows: poses, a material, a renderer, the camera's clear colour.</summary>
        public void Scramble(int round)
        {
            // The moves add up over the rounds: each lifts the crates by 0.37, while the depth
            // step cycles through 0, 0.1 and 0.2.
            foreach (var c in Crates) c.Position += new Vector3(0f, 0.37f, 0.1f * (round % 3));
            Material.Color = round % 2 == 0 ? new Color(0.1f, 0.2f, 0.9f) : new Color(0.9f, 0.9f, 0.1f);
            // With ten crates the index is odd exactly when the round is, so odd-numbered crates
            // get switched off and even-numbered ones are set active. Round 1 hides crate 1, round
            // 2 leaves crate 2 showing.
            Crates[round % Crates.Count].GameObject.SetActive(round % 2 == 0);
            Camera.BackgroundColor = new Color(0.05f * (round % 7), 0.1f, 0.4f);
        }

        public Picture Draw(RenderFrame frame, string name, bool concurrent = false)
        {
            var path = Path.Combine(Dir, name);
            bool ok = false;
            // The request has to come before Draw, as it is this draw that should be saved. The
            // callback must have set ok by the time DeliverDrawingNews returns, or the assert
            // below fails.
            Renderer.RequestScreenshot(path, r => ok = r);
            Renderer.Draw(frame, concurrent);
            Renderer.DeliverDrawingNews();
            Assert.True(ok, "the screenshot was not saved");
            return Picture.Load(path);
        }

        public void Dispose()
        {
            Renderer.Dispose();
            World.Dispose();
            if (Directory.Exists(Dir)) Directory.Delete(Dir, true);
        }
    }

    /// <summary>
    /// Counts pixels where any colour channel differs at all; alpha is ignored. The index runs over
    /// the first picture, so both must have the same size.
    /// </summary>
    static int Differing(Picture a, Picture b)
    {
        int n = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            var p = a.Pixels[i]; var q = b.Pixels[i];
            if (p.R != q.R || p.G != q.G || p.B != q.B) n++;
        }
        return n;
    }

    [WindowFact]
    public void A_frame_drawn_while_the_world_changes_everything_is_the_picture_of_its_own_frame()
    {
        var window = TestWindowSession.Open(out var error) ?? throw new InvalidOperationException(error);
        using var scene = new Scene(window);
        scene.World.Frame(1f / 60f);
        var frame = scene.Renderer.Capture(scene.World);
        var alone = scene.Draw(frame, "alone.png");

        // The world changes and takes its next frame while the same frame is drawn again.
        int rounds = 0;
        // Tells the world thread when to stop. It is read and written through Volatile so that the
        // loop sees the change made by the drawing thread.
        bool drawing = true;
        var world = new Thread(() =>
        {
            // One full round of change, frame and capture comes first, so a newer capture is made
            // from the same renderer that is drawing the older one.
            scene.Scramble(rounds++);
            scene.World.Frame(1f / 60f);
            scene.Renderer.Capture(scene.World);
            while (Volatile.Read(ref drawing)) scene.Scramble(rounds++);
        });
        world.Start();
        var meanwhile = scene.Draw(frame, "meanwhile.png", concurrent: true);
        Volatile.Write(ref drawing, false);
        world.Join();
        // The opening scramble leaves rounds at 1, so a higher count shows that the loop ran
        // before drawing ended. Reading it is sound only after Join, since the other thread writes
        // it.
        Assert.True(rounds > 1, "the world did not run while the frame was drawn");
        Assert.Equal(0, Differing(alone, meanwhile));

        // Control: the changed world does look different.
        scene.World.Frame(1f / 60f);
        // The last scrambles came after the thread's own world frame, so another frame and a new
        // capture are needed to show them.
        var changed = scene.Draw(scene.Renderer.Capture(scene.World), "changed.png");
        Assert.True(Differing(alone, changed) > 1000, "the world's changes do not show, so the comparison above proves nothing");
    }

    [WindowFact]
    public void The_pipeline_runs_the_world_on_its_own_thread_draws_the_frame_before_and_passes_on_its_errors()
    {
        var window = TestWindowSession.Open(out var error) ?? throw new InvalidOperationException(error);
        using var scene = new Scene(window);
        using var pipeline = new FramePipeline(scene.Renderer, scene.World);
        // worldThread starts as the main thread's id, so the check below also fails if the
        // callback never runs.
        int main = Environment.CurrentManagedThreadId, worldThread = main, frames = 0;
        for (int i = 0; i < 3; i++)
            pipeline.Step(1f / 60f, (w, dt) => { worldThread = Environment.CurrentManagedThreadId; frames++; w.Frame(dt); });
        Assert.Equal(3, frames);
        Assert.NotEqual(main, worldThread);
        // The third step drew the second frame: the ten crates and their shadows.
        Assert.True(scene.Renderer.LastStats.Triangles >= 10 * 12, $"only {scene.Renderer.LastStats.Triangles} triangles drawn");

        // Throws accepts only this exact type, so the exception must leave the same Step call
        // unwrapped.
        var e = Assert.Throws<InvalidOperationException>(() => pipeline.Step(1f / 60f, (_, _) => throw new InvalidOperationException("boom")));
        Assert.Equal("boom", e.Message);
        // The loop goes on after a failed frame.
        pipeline.Step(1f / 60f, (w, dt) => { frames++; w.Frame(dt); });
        // The failing callback never touched the counter, so three frames plus this one make four.
        Assert.Equal(4, frames);
    }
}

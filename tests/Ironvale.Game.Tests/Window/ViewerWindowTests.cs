/*
 * Renders the viewer scene in a real window, once with fog and once without, and judges the saved
 * pictures by their pixels; it also runs the built game as a child process and checks its exit
 * code, output and screenshot. The fixture's constructor does all the in-process drawing and
 * leaves two pictures and several projected screen points in public fields. The picture tests only
 * read those fields, comparing what was drawn with where the camera's own projection says it
 * should be. Scene setup, settling frames, projection and the two shots must stay in that order.
 */
using System.Diagnostics;
using System.Numerics;
using Ironvale.Content.Scenes;
using Ironvale.Engine.Backends.Raylib;
using Ironvale.Engine.Rendering;
using Ironvale.Engine;
using Ironvale.Engine.Tests;
using Ironvale.Engine.Tests.Window;
using static Raylib_cs.Raylib;

namespace Ironvale.Game.Tests.Window;

/// <summary>Renders the viewer scene in a real window (once for all checks), with and without fog.</summary>
public sealed class ViewerRenderFixture : IDisposable
{
    /// <summary>
    /// Null until a shot succeeds. A missing Foggy fails every test that goes through Shot, a
    /// missing Clear only the fog test.
    /// </summary>
    public Picture? Foggy, Clear;
    /// <summary>
    /// Pixel positions projected once, before either shot, so they fit both pictures only while the
    /// camera holds its pose.
    /// </summary>
    public Vector2 Marker, ShadowProbe, LitProbe, NearGround, FarGround;
    public Color FogColor;
    public string? Error;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "ironvale-window-tests-" + Environment.ProcessId);

    public ViewerRenderFixture()
    {
        // Without a display nothing is created, which is why Dispose checks that the folder
        // exists.
        if (!WindowFactAttribute.HasDisplay) return;
        var dir = _dir;
        Directory.CreateDirectory(dir);
        using var world = new GameWorld(1);
        world.SetService(new QualitySettings(1));
        var window = TestWindowSession.Open(out Error);
        if (window == null) return;
        window.UpdateScreen(world.Screen());
        using var renderer = new RaylibRenderBackend();
        SandboxScenes.RegisterAll(world);
        world.Scenes.LoadNow(ViewerScene.Name);
        var cam = world.MainCamera()!;
        world.Frame(1f / 60f);   // let the orbit camera place itself

        // A bright unlit marker ahead and to the camera's right.
        var t = cam.Transform;
        var marker = world.CreateObject("Marker");
        marker.Transform.Position = t.Position + t.Forward * 25f + t.Right * 7f;
        marker.AddComponent<MeshFilter>().Mesh = MeshBuilder.Sphere(0.8f);
        // Unlit keeps shading from pulling the magenta out of the range that the pixel tests look
        // for.
        marker.AddComponent<MeshRenderer>().Material = new Material(Color.Magenta) { Unlit = true };

        var terrain = world.FindObjectOfType<Terrain>()!;
        float Ground(float x, float z) => terrain.SampleHeight(new Vector3(x, 0, z));
        var pillar = world.Find("Pillar")!.Transform.Position;
        var sun = ViewerScene.SunDirection;
        // Halfway up the pillar: its shadow falls well inside the long dark strip on the ground.
        var top = new Vector3(pillar.X, Ground(pillar.X, pillar.Z) + 3f, pillar.Z);
        // The distance along the sun's ray from the chosen point to the pillar's ground level; the
        // sun must point down. With sun.Y = -0.6, 3 / 0.6 = 5, and five steps of -0.6 drop exactly
        // 3.
        float along = (top.Y - Ground(pillar.X, pillar.Z)) / -sun.Y;
        var shadow = top + sun * along;
        var flatSun = Vector3.Normalize(new Vector3(sun.X, 0, sun.Z));
        // Three units towards the sun, on the side away from the shadow.
        var lit = pillar - flatSun * 3f;
        // The ray was cut at the pillar's ground level, so both points are moved onto the terrain
        // at their own place.
        shadow.Y = Ground(shadow.X, shadow.Z);
        lit.Y = Ground(lit.X, lit.Z);
        // The step to the left keeps this probe away from the marker, which stands to the right.
        var near = new Vector3(t.Position.X + t.Forward.X * 14f, 0, t.Position.Z + t.Forward.Z * 14f) - t.Right * 4f;
        near.Y = Ground(near.X, near.Z);
        var far = t.Position + Vector3.Normalize(new Vector3(t.Forward.X, 0, t.Forward.Z)) * 240f;
        far.Y = Ground(far.X, far.Z);

        // A second camera draws into a texture that an overlay shows in the top-left corner, as the gun sight does.
        var rtCam = world.CreateObject("Sight").AddComponent<Ironvale.Engine.Rendering.Camera>();
        // The overlay draws at this same size, and the tests use 320 by 180 as the sight's corner
        // of the picture.
        rtCam.TargetTexture = new RenderTexture(320, 180);
        rtCam.FieldOfView = 20f;
        var mp = marker.Transform.Position;
        rtCam.Transform.SetPositionAndRotation(mp - t.Forward * 8f - new Vector3(0, 0.9f, 0), Mathf.LookRotation(t.Forward));
        renderer.AddOverlay(_ =>
        {
            var tex = renderer.GetRenderTarget(rtCam.TargetTexture).Texture;
            // The negative source height flips the image, because OpenGL stores render textures
            // bottom row first.
            DrawTexturePro(tex, new Raylib_cs.Rectangle(0, 0, tex.Width, -tex.Height), new Raylib_cs.Rectangle(0, 0, 320, 180), Vector2.Zero, 0, Raylib_cs.Color.White);
        });

        for (int i = 0; i < 29; i++) { world.Frame(1f / 60f); renderer.Render(world); }
        // Called only after the loop above, so the points match the camera as it stands just
        // before the shots.
        Vector2 S(Vector3 p) { var s = cam.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }
        Marker = S(marker.Transform.Position);
        ShadowProbe = S(shadow); LitProbe = S(lit); NearGround = S(near); FarGround = S(far);
        FogColor = world.RenderSettings().FogColor;

        Foggy = Shoot(world, renderer, Path.Combine(dir, "fog.png"));
        // Switched off only after the foggy shot, so fog is the one setting that differs between
        // the pictures.
        world.RenderSettings().FogEnabled = false;
        Clear = Shoot(world, renderer, Path.Combine(dir, "clear.png"));
    }

    /// <summary>
    /// Queues the request, then runs one frame and one render. The result is null unless the
    /// callback has reported success by the time Render returns.
    /// </summary>
    static Picture? Shoot(GameWorld world, RaylibRenderBackend renderer, string path)
    {
        bool ok = false;
        renderer.RequestScreenshot(path, r => ok = r);
        world.Frame(1f / 60f);
        renderer.Render(world);
        return ok ? Picture.Load(path) : null;
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir) && Environment.GetEnvironmentVariable("IRONVALE_KEEP_SHOTS") == null) Directory.Delete(_dir, true);
    }
}

/// <summary>
/// The xUnit collection keeps its tests from running in parallel with each other, and the class
/// fixture is built once for all tests here.
/// </summary>
[Collection("window")]
public class ViewerWindowTests(ViewerRenderFixture f) : IClassFixture<ViewerRenderFixture>
{
    Picture Shot => f.Foggy ?? throw new InvalidOperationException($"The viewer did not render: {f.Error ?? "no screenshot"}");

    /// <summary>
    /// The weights add up to 1, so a grey keeps its own value.
    /// </summary>
    static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
    static float Dist(Color a, Color b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [WindowFact]
    public void The_picture_is_full_of_colour_not_blank()
    {
        var distinct = new HashSet<Color32>(Shot.Pixels);
        Assert.Equal(1280, Shot.Width);
        Assert.True(distinct.Count > 2000, $"only {distinct.Count} distinct colours");
    }

    [WindowFact]
    public void A_marker_to_the_cameras_right_appears_on_the_right_half()
    {
        Assert.True(f.Marker.X > 640, "the projection itself puts the marker right of centre");
        long sumX = 0; int n = 0;
        var p = Shot;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                // The sight shows the marker too, and its pixels would drag the mean to the left.
                if (x < 320 && y < 180) continue;   // the sight's picture-in-picture
                var c = p.Pixels[y * p.Width + x];
                if (c.R > 200 && c.B > 200 && c.G < 70) { sumX += x; n++; }
            }
        // Checked before the division, so an absent marker gives this message and not a NaN mean.
        Assert.True(n > 30, $"the marker is not in the picture ({n} pixels)");
        float mean = (float)sumX / n;
        // A mirrored picture would put a marker meant for x = 800 near 480 and fail here.
        Assert.True(mean > 640, $"the marker drew at x = {mean}: the picture is mirrored");
        Assert.InRange(mean, f.Marker.X - 15, f.Marker.X + 15);
    }

    [WindowFact]
    public void A_render_texture_camera_shows_its_view_the_right_way_up()
    {
        // The sight looks just under the marker, so the marker fills the upper half of its picture.
        int upper = 0, lower = 0;
        var p = Shot;
        for (int y = 0; y < 180; y++)
            for (int x = 0; x < 320; x++)
            {
                var c = p.Pixels[y * p.Width + x];
                if (c.R > 200 && c.B > 200 && c.G < 70) { if (y < 90) upper++; else lower++; }
            }
        Assert.True(upper > 200, $"the sight's picture shows no marker ({upper} pixels in its upper half)");
        // Some spill below the middle is allowed: 900 above and 300 below passes, 900 and 500 does
        // not.
        Assert.True(upper > lower * 2, $"the sight's picture is upside down ({upper} above, {lower} below)");
    }

    [WindowFact]
    public void The_ground_in_the_pillars_shadow_is_darker_than_the_lit_ground_beside_it()
    {
        var shade = Shot.Patch(f.ShadowProbe);
        var lit = Shot.Patch(f.LitProbe);
        // The margin rules out small differences in the ground's colour: lit ground at 0.5 needs
        // shade below 0.4.
        Assert.True(Luma(shade) < Luma(lit) * 0.8f, $"shadow {shade} at {f.ShadowProbe} is not clearly darker than lit ground {lit} at {f.LitProbe}");
    }

    [WindowFact]
    public void Far_terrain_fades_into_the_fog_and_near_terrain_keeps_its_colour()
    {
        var near = Shot.Patch(f.NearGround);
        var far = Shot.Patch(f.FarGround);
        Assert.True(Dist(far, f.FogColor) < Dist(near, f.FogColor), $"far {far} is not closer to the fog colour than near {near}");
        // Control: without fog the far ground is its own colour, and turning fog on moves it much more than the near ground.
        var clear = f.Clear ?? throw new InvalidOperationException("no fog-free picture");
        float farShift = Dist(far, clear.Patch(f.FarGround)), nearShift = Dist(near, clear.Patch(f.NearGround));
        // A near shift of 0.04, for example, demands a far shift above 0.09.
        Assert.True(farShift > nearShift + 0.05f, $"fog moved far ground by {farShift} and near ground by {nearShift}");
    }
}

/// <summary>The game's own executable: the screenshot flag and the scene check.</summary>
public class GameExecutableWindowTests
{
    // The one locator of the built game, shared with the reproducibility and record tests.
    static string AppDll() => Frame.ReproducibilityTests.AppDll();

    static (int code, string output) RunApp(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A folder of its own: the player's record admits one game at a time.
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(Path.GetTempPath(), $"ironvale-window-tests-{Environment.ProcessId}"));
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs; a full pipe would otherwise block it and the
        // wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [WindowFact]
    public void Screenshot_flag_renders_the_frames_saves_a_png_and_exits_zero()
    {
        var file = Path.Combine(Path.GetTempPath(), $"ironvale-shot-{Environment.ProcessId}.png");
        // Removes any leftover, so the picture loaded below must come from this run. A missing
        // file is no error.
        File.Delete(file);
        var (code, output) = RunApp("--scene", "viewer", "--screenshot", file, "--frames", "5", "--width", "800", "--height", "450");
        Assert.True(code == 0, output);
        var pic = Picture.Load(file);
        Assert.Equal(800, pic.Width);
        Assert.Equal(450, pic.Height);
        Assert.True(new HashSet<Color32>(pic.Pixels).Count > 500);
    }

    [WindowFact]
    public void An_unknown_scene_is_refused_with_the_list_of_scenes()
    {
        var (code, output) = RunApp("--scene", "no-such-scene", "--screenshot", Path.Combine(Path.GetTempPath(), "never.png"), "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("There is no scene 'no-such-scene'", output);
        // The requested name does not contain this word, so echoing that name alone cannot satisfy
        // the check.
        Assert.Contains("viewer", output);
    }
}

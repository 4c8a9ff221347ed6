using System.Numerics;
using Ironvale.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>
/// Draws a world with raylib: a shadow pass from the sun, then every enabled camera (render textures first,
/// then the screen by depth) with sky, lit and fogged meshes, transparent meshes far to near and particle
/// billboards, then the 2D overlays. The world is left-handed; the view matrix mirrors Z once so that the
/// picture is the right way round. Needs the window to be open.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend
{
    /// <summary>Meshes up to this many vertices are baked into per-material batches instead of drawn one by one.</summary>
    public const int BatchMaxVertices = 1500;

    /// <summary>Runs of one mesh at least this long are drawn instanced rather than copied into a batch.</summary>
    public const int MinInstances = 4;

    readonly RenderPassProfiler _prof = new();
    readonly GpuResourceCache _gpu;
    readonly BatchDrawer _batches;
    readonly LitShaders _lit;
    readonly ShadowPass _shadow;
    readonly SkyPass _sky;
    readonly OpaquePass _opaque;
    readonly BlendedPass _blended;
    readonly ParticlePass _particles;
    readonly DrawCounts _counts = new();
    readonly List<Camera> _cams = new();
    readonly List<(int order, Action<GameWorld> draw)> _overlays = new();
    readonly Action _flush;
    string? _shotPath;
    Action<bool>? _shotDone;
    GameWorld? _world;
    bool _framePending;
    bool _flushWorks = true;

    public bool HasWindow => true;
    public RenderStats LastStats { get; private set; }

    /// <summary>Opt-in pass timing and draw counts (the benchmark sets one); null costs one check per pass.</summary>
    public RenderProfile? Profile
    {
        get => _prof.Profile;
        set => _prof.Profile = value;
    }

    /// <summary>Shared meshes drawn instanced (the default); off, every small mesh goes into the merged batches.</summary>
    public bool Instancing
    {
        get => _batches.Instancing;
        set => _batches.Instancing = value;
    }

    public RaylibRenderBackend()
    {
        _gpu = new GpuResourceCache();
        _batches = new BatchDrawer(_prof);
        _lit = new LitShaders();
        _shadow = new ShadowPass(_gpu, _batches, _lit, _prof);
        _sky = new SkyPass(_gpu);
        _opaque = new OpaquePass(_gpu, _batches, _lit, _prof);
        _blended = new BlendedPass(_opaque);
        _particles = new ParticlePass(_gpu);
        _flush = Flush;
    }

    /// <summary>Draws 2D on top of the 3D view each frame (the interface), lowest order first.</summary>
    public void AddOverlay(Action<GameWorld> draw, int order = 0)
    {
        _overlays.Add((order, draw));
        _overlays.Sort(static (a, b) => a.order.CompareTo(b.order));
    }

    public void RemoveOverlay(Action<GameWorld> draw) => _overlays.RemoveAll(o => o.draw == draw);

    public void RequestScreenshot(string path, Action<bool>? done = null)
    {
        _shotPath = path;
        _shotDone = done;
    }

    /// <summary>The GPU texture for <paramref name="t"/> (uploaded on first use); render textures give their colour buffer.</summary>
    public Rl.Texture2D GetTexture(Texture? t) => _gpu.Texture(t);

    /// <summary>The GPU target of a render texture, created on first use.</summary>
    public Rl.RenderTexture2D GetRenderTarget(RenderTexture rt) => _gpu.RenderTarget(rt);

    // ---------- the frame ----------

    public void Render(GameWorld world)
    {
        _world = world;
        _gpu.World = world;
        _gpu.BeginFrame();
        var rs = RenderSystem.Of(world);
        rs.PrepareInterpolation();
        rs.GetActiveCameras(_cams);
        var settings = world.RenderSettings();
        var quality = world.Quality();
        var sun = world.MainLight();
        _counts.Clear();

        _batches.BeginFrame();
        _prof.StartMarks();
        PresentPending();
        _prof.Mark(RenderPass.Present);
        BeginDrawing();
        ClearBackground(Rl.Color.Black);

        _shadow.Render(rs, sun, world.MainCamera() ?? LastScreenCamera(), quality);
        _prof.Mark(RenderPass.Shadow);

        foreach (var cam in _cams)
        {
            if (cam.TargetTexture is { } rt)
            {
                if (rt.IsReleased) continue;
                var target = _gpu.RenderTarget(rt);
                BeginTextureMode(target);
                RenderCamera(rs, cam, settings, quality, sun, rt.Width, rt.Height);
                EndTextureMode();
            }
        }
        foreach (var cam in _cams)
            if (cam.TargetTexture == null)
                RenderCamera(rs, cam, settings, quality, sun, GetScreenWidth(), GetScreenHeight());

        long overlayStart = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var (_, draw) in _overlays)
        {
            try { draw(world); }
            catch (Exception e) { world.Log.Once(LogLevel.Error, "overlay|" + e.Message, $"An interface overlay failed: {e.GetType().Name}: {e.Message}"); }
        }
        // The overlays' own calls, before the batch they filled goes to the GL.
        _prof.Section("overlay calls", overlayStart);
        _prof.Mark(RenderPass.Overlays);

        if (_shotPath != null) TakeScreenshot();
        Submit();
        _prof.Profile?.EndFrame();

        LastStats = new RenderStats(_cams.Count, _counts.Draws, _counts.Culled, _counts.Particles, _counts.Triangles);
        _gpu.Evict();
    }

    /// <summary>
    /// Hands the frame to the GL without waiting for it: software GL rasterises on its own threads while the world
    /// works out the next frame, and <see cref="PresentPending"/> shows it when that frame starts drawing. Input is
    /// polled here, as the end of a raylib frame would, so the next world frame sees the newest events.
    /// </summary>
    void Submit()
    {
        Flush();
        PollInputEvents();
        _framePending = true;
    }

    /// <summary>Shows the frame submitted last (waiting for the GL to finish it) and keeps the frame clock.</summary>
    public void PresentPending()
    {
        if (!_framePending) return;
        _framePending = false;
        SwapScreenBuffer();
        RaylibFrameClock.Presented();
    }

    /// <summary>Sends what has been drawn so far to the GL without waiting for it.</summary>
    void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (!_flushWorks) return;
        try { GlNative.Flush(); }
        catch (Exception e) when (GlNative.IsMissing(e)) { _flushWorks = false; }
    }

    Camera? LastScreenCamera()
    {
        for (int i = _cams.Count - 1; i >= 0; i--) if (_cams[i].TargetTexture == null) return _cams[i];
        return null;
    }

    void TakeScreenshot()
    {
        string path = _shotPath!;
        var done = _shotDone;
        _shotPath = null; _shotDone = null;
        bool ok;
        try
        {
            Rlgl.DrawRenderBatchActive();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            var img = LoadImageFromScreen();
            ok = ExportImage(img, path);
            UnloadImage(img);
        }
        catch (Exception e)
        {
            _world?.Log.Error($"Screenshot '{path}' failed: {e.Message}");
            ok = false;
        }
        done?.Invoke(ok);
    }

    void RenderCamera(RenderSystem rs, Camera cam, RenderSettings settings, QualitySettings q, Light? sun, int fbW, int fbH)
    {
        var rect = cam.PixelRect;
        int vx = (int)rect.X, vy = (int)rect.Y, vw = Math.Max(1, (int)rect.Width), vh = Math.Max(1, (int)rect.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var bg = cam.ClearFlags == CameraClearFlags.Skybox ? settings.Sky.HorizonColor : cam.BackgroundColor;
                Rlgl.ClearColor(RenderMatrices.B(bg.R), RenderMatrices.B(bg.G), RenderMatrices.B(bg.B), 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        var ct = cam.Transform;
        var camPos = ct.Position;
        var camRot = ct.Rotation;
        float far = cam.FarClipPlane * q.DrawDistanceScale;
        float near = cam.NearClipPlane;
        float aspect = (float)vw / vh;
        var view = RenderMatrices.View(camPos, camRot);
        var proj = cam.Orthographic
            ? RenderMatrices.Ortho(cam.OrthographicSize * aspect, cam.OrthographicSize, near, far)
            : RenderMatrices.Perspective(cam.FieldOfView, aspect, near, far);
        RenderMatrices.Begin3D(view, proj);

        _lit.SetFrameUniforms(rs, settings, q, sun, camPos, _shadow);

        var frustum = cam.GetFrustum(far);
        _blended.Items.Clear();
        _opaque.Gather(rs, cam, q, camPos, frustum, _blended.Items, _counts);
        _opaque.Draw(rs, _counts, _flush);
        Flush();
        _prof.Mark(RenderPass.Opaque);

        if (cam.ClearFlags == CameraClearFlags.Skybox) _sky.Draw(settings, sun, RenderMatrices.View(Vector3.Zero, camRot) * proj);
        _prof.Mark(RenderPass.Sky);

        _blended.Draw(rs, _counts);
        _prof.Mark(RenderPass.Blended);

        _counts.Particles += _particles.Draw(rs, cam, settings, camPos, camRot, frustum);
        _prof.Mark(RenderPass.Particles);

        EndMode3D();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, fbW, fbH);
    }

    public void Dispose()
    {
        _gpu.Dispose();
        _batches.Dispose();
        _shadow.Dispose();
        _lit.Dispose();
        _sky.Dispose();
    }
}

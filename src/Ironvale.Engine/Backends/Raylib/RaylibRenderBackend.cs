using System.Numerics;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.UI;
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
    sealed record ShotRequest(string Path, Action<bool>? Done);

    ShotRequest? _shot;

    // What the drawing thread has to tell the world (log lines, screenshot results), handed over where no world
    // frame runs: the world's log and the callers' callbacks are the world thread's.
    readonly System.Collections.Concurrent.ConcurrentQueue<(LogLevel level, string? onceKey, string text)> _news = new();
    readonly System.Collections.Concurrent.ConcurrentQueue<(Action<bool> done, bool ok)> _shotResults = new();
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
        _gpu = new GpuResourceCache(text => Report(LogLevel.Error, text));
        _batches = new BatchDrawer(_prof);
        _lit = new LitShaders();
        _shadow = new ShadowPass(_gpu, _batches, _lit, _prof);
        _sky = new SkyPass(_gpu);
        _opaque = new OpaquePass(_gpu, _batches, _lit, _prof);
        _blended = new BlendedPass(_opaque);
        _particles = new ParticlePass(_gpu);
        _flush = Flush;
    }

    /// <summary>
    /// Draws 2D on top of the 3D view each frame, lowest order first, with raylib's own calls. It runs on the drawing
    /// thread while the world may be running its next frame: it must not read the world (the interface goes through
    /// <see cref="Interface"/> instead).
    /// </summary>
    public void AddOverlay(Action<GameWorld> draw, int order = 0)
    {
        _overlays.Add((order, draw));
        // List.Sort does not promise to keep equal entries in the order they were added, so
        // overlays whose sequence matters need different order values.
        _overlays.Sort(static (a, b) => a.order.CompareTo(b.order));
    }

    /// <summary>
    /// Delegates are equal when method and target match, so pass the same method of the same
    /// object. Each registration of it is removed.
    /// </summary>
    public void RemoveOverlay(Action<GameWorld> draw) => _overlays.RemoveAll(o => o.draw == draw);

    public void RequestScreenshot(string path, Action<bool>? done = null) => Volatile.Write(ref _shot, new ShotRequest(path, done));

    /// <summary>Logs what the drawing thread reported and runs the screenshot callbacks; call it where no world frame runs.</summary>
    public void DeliverDrawingNews()
    {
        while (_news.TryDequeue(out var n))
        {
            if (_world is not { } w) continue;
            if (n.onceKey != null) w.Log.Once(n.level, n.onceKey, n.text);
            else w.Log.Write(n.level, n.text);
        }
        while (_shotResults.TryDequeue(out var r)) r.done(r.ok);
    }

    void Report(LogLevel level, string text, string? onceKey = null) => _news.Enqueue((level, onceKey, text));

    /// <summary>The GPU texture for <paramref name="t"/> (uploaded on first use); render textures give their colour buffer.</summary>
    public Rl.Texture2D GetTexture(Texture? t) => _gpu.Texture(t);

    /// <summary>The GPU target of a render texture, created on first use.</summary>
    public Rl.RenderTexture2D GetRenderTarget(RenderTexture rt) => _gpu.RenderTarget(rt);

    // ---------- the frame ----------

    readonly RenderFrame[] _frames = [new(), new()];
    int _nextFrame;

    /// <summary>
    /// The interface's painter: the interface is laid out and recorded when a frame is taken and painted through
    /// this over the 3D view (after the overlays) when the frame is drawn.
    /// </summary>
    public UiPainterRaylib? Interface { get; set; }

    /// <summary>Takes and draws a frame of <paramref name="world"/> on this thread.</summary>
    public void Render(GameWorld world) => Draw(Capture(world));

    /// <summary>
    /// Takes what a frame of <paramref name="world"/> draws, on the thread that runs the world: interpolated poses,
    /// culling, sorting, shadow casters, particle quads and the interface. The two frames alternate, so a frame can be
    /// drawn on the drawing thread while the next one is taken; it stays valid until the next but one capture.
    /// Touches no GL state.
    /// </summary>
    public RenderFrame Capture(GameWorld world)
    {
        var frame = _frames[_nextFrame];
        _nextFrame ^= 1;
        frame.World = world;
        frame.SceneLoads = world.Scenes.LoadCount;
        var rs = RenderSystem.Of(world);
        rs.PrepareInterpolation();
        rs.GetActiveCameras(_cams);
        var settings = world.RenderSettings();
        var quality = world.Quality();
        var sun = world.MainLight();
        frame.CopySettings(settings);
        frame.Quality.Level = quality.Level;
        frame.Sun = sun != null ? SunState.Of(sun) : null;
        frame.CameraCount = 0;
        frame.Culled = 0;

        _shadow.Gather(rs, sun, world.MainCamera() ?? LastScreenCamera(), quality, _cams, frame.Shadow);
        // Render textures first, then the screen by depth.
        foreach (var cam in _cams)
            if (cam.TargetTexture is { IsReleased: false } rt) CaptureCamera(rs, cam, frame, quality, settings, rt.Width, rt.Height);
        foreach (var cam in _cams)
            if (cam.TargetTexture == null) CaptureCamera(rs, cam, frame, quality, settings, GetScreenWidth(), GetScreenHeight());

        frame.Ui.Clear();
        if (Interface != null)
        {
            try { world.Ui().Draw(frame.Ui); }
            catch (Exception e) { world.Log.Once(LogLevel.Error, "overlay|" + e.Message, $"An interface overlay failed: {e.GetType().Name}: {e.Message}"); }
        }
        return frame;
    }

    void CaptureCamera(RenderSystem rs, Camera cam, RenderFrame frame, QualitySettings q, RenderSettings settings, int fbW, int fbH)
    {
        var cf = frame.AddCamera();
        cf.Target = cam.TargetTexture;
        var rect = cam.PixelRect;
        cf.X = (int)rect.X; cf.Y = (int)rect.Y; cf.Width = Math.Max(1, (int)rect.Width); cf.Height = Math.Max(1, (int)rect.Height);
        cf.FramebufferWidth = fbW; cf.FramebufferHeight = fbH;
        cf.ClearFlags = cam.ClearFlags;
        cf.Background = cam.BackgroundColor;
        var ct = cam.Transform;
        var camPos = cf.Position = ct.Position;
        var camRot = cf.Rotation = ct.Rotation;
        float far = cam.FarClipPlane * q.DrawDistanceScale;
        float near = cam.NearClipPlane;
        float aspect = (float)cf.Width / cf.Height;
        cf.View = RenderMatrices.View(camPos, camRot);
        cf.Projection = cam.Orthographic
            ? RenderMatrices.Ortho(cam.OrthographicSize * aspect, cam.OrthographicSize, near, far)
            : RenderMatrices.Perspective(cam.FieldOfView, aspect, near, far);
        LitShaders.GatherPointLights(rs, camPos, cf);
        var frustum = cam.GetFrustum(far);
        frame.Culled += _opaque.Gather(rs, cam, q, camPos, frustum, cf);
        _particles.Gather(rs, cam, settings, camPos, camRot, frustum, cf);
    }

    /// <summary>
    /// Called between the passes of a concurrent draw and through the frame cap's wait, on this thread: the frame
    /// pipeline polls input there, so a quick click is seen even while drawing takes the whole frame.
    /// </summary>
    public Action? BetweenPasses { get; set; }

    // The draw's BetweenPasses while a concurrent draw runs: each hand-over of work to the GL calls it too.
    Action? _between;

    /// <summary>
    /// Draws a frame taken by <see cref="Capture"/> (the thread that owns the GL): presents the one before, then the
    /// shadow map, every camera, the overlays and the interface, and hands the frame to the GL without waiting for
    /// it (software GL rasterises on its own threads meanwhile; <see cref="PresentPending"/> shows it when the next
    /// frame starts drawing). <paramref name="concurrent"/>: a world frame runs meanwhile, so the caller polls input
    /// and calls <see cref="DeliverDrawingNews"/> itself once both are done.
    /// </summary>
    public void Draw(RenderFrame frame, bool concurrent = false)
    {
        var world = frame.World!;
        var between = concurrent ? BetweenPasses : null;
        _between = between;
        _world = world;
                _gpu.BeginFrame();
        _counts.Clear();
        _counts.Culled = frame.Culled;

        _batches.BeginFrame();
        _prof.StartMarks();
        PresentPending(between);
        between?.Invoke();
        _prof.Mark(RenderPass.Present);
        BeginDrawing();
        ClearBackground(Rl.Color.Black);

        _shadow.Render(frame.Shadow);
        between?.Invoke();
        _prof.Mark(RenderPass.Shadow);

        for (int i = 0; i < frame.CameraCount; i++)
        {
            var cf = frame.Cameras[i];
            if (cf.Target is { } rt)
            {
                var target = _gpu.RenderTarget(rt);
                BeginTextureMode(target);
                DrawCamera(frame, cf);
                EndTextureMode();
            }
            else DrawCamera(frame, cf);
            between?.Invoke();
        }

        long overlayStart = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var (_, draw) in _overlays)
        {
            try { draw(world); }
            catch (Exception e) { Report(LogLevel.Error, $"An interface overlay failed: {e.GetType().Name}: {e.Message}", "overlay|" + e.Message); }
        }
        if (Interface is { } painter)
        {
            try { frame.Ui.Replay(painter); }
            catch (Exception e) { Report(LogLevel.Error, $"An interface overlay failed: {e.GetType().Name}: {e.Message}", "overlay|" + e.Message); }
        }
        // The overlays' own calls, before the batch they filled goes to the GL.
        _prof.Section("overlay calls", overlayStart);
        _prof.Mark(RenderPass.Overlays);

        if (Interlocked.Exchange(ref _shot, null) is { } shot) TakeScreenshot(shot);
        Flush();
        _framePending = true;
        _prof.Profile?.EndFrame();

        LastStats = new RenderStats(frame.CameraCount, _counts.Draws, _counts.Culled, _counts.Particles, _counts.Triangles);
        _gpu.Evict(frame.SceneLoads);
        _between = null;
        if (concurrent) return;
        // Input is polled here, as the end of a raylib frame would, so the next world frame sees the newest events.
        PollInputEvents();
        DeliverDrawingNews();
    }

    /// <summary>Shows the frame submitted last (waiting for the GL to finish it) and keeps the frame clock.</summary>
    public void PresentPending(Action? whileWaiting = null)
    {
        if (!_framePending) return;
        _framePending = false;
        SwapScreenBuffer();
        RaylibFrameClock.Presented(whileWaiting);
    }

    /// <summary>Sends what has been drawn so far to the GL without waiting for it.</summary>
    void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (_flushWorks)
        {
            try { GlNative.Flush(); }
            catch (Exception e) when (GlNative.IsMissing(e)) { _flushWorks = false; }
        }
        _between?.Invoke();
    }

    Camera? LastScreenCamera()
    {
        // Searches from the end, which gives the screen camera drawn last and so on top.
        for (int i = _cams.Count - 1; i >= 0; i--) if (_cams[i].TargetTexture == null) return _cams[i];
        return null;
    }

    void TakeScreenshot(ShotRequest shot)
    {
        string path = shot.Path;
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
            Report(LogLevel.Error, $"Screenshot '{path}' failed: {e.Message}");
            ok = false;
        }
        if (shot.Done != null) _shotResults.Enqueue((shot.Done, ok));
    }

    void DrawCamera(RenderFrame frame, CameraFrame cf)
    {
        var settings = frame.Settings;
        int vx = cf.X, vy = cf.Y, vw = cf.Width, vh = cf.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        switch (cf.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var bg = cf.ClearFlags == CameraClearFlags.Skybox ? settings.Sky.HorizonColor : cf.Background;
                Rlgl.ClearColor(RenderMatrices.B(bg.R), RenderMatrices.B(bg.G), RenderMatrices.B(bg.B), 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        RenderMatrices.Begin3D(cf.View, cf.Projection);

        _lit.SetFrameUniforms(frame, cf, _shadow);

        _opaque.Draw(cf, _counts, _flush);
        Flush();
        _prof.Mark(RenderPass.Opaque);

        if (cf.ClearFlags == CameraClearFlags.Skybox) _sky.Draw(settings, frame.Sun, RenderMatrices.View(Vector3.Zero, cf.Rotation) * cf.Projection);
        _prof.Mark(RenderPass.Sky);

        _blended.Draw(cf, _counts);
        _prof.Mark(RenderPass.Blended);

        _counts.Particles += _particles.Draw(cf);
        _prof.Mark(RenderPass.Particles);

        EndMode3D();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, cf.FramebufferWidth, cf.FramebufferHeight);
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

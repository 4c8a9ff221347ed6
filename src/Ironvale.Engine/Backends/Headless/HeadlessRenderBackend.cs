using Ironvale.Engine.Rendering;

namespace Ironvale.Engine.Backends.Headless;

/// <summary>
/// Rendering without a window: nothing is drawn, but each frame's culling is worked out as the window would,
/// so draw counts can be checked. Visibility itself is the render system's and works with either backend.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    readonly List<Camera> _cams = new();

    public bool HasWindow => false;
    public RenderStats LastStats { get; private set; }

    public void Render(GameWorld world)
    {
        var rs = RenderSystem.Of(world);
        rs.GetActiveCameras(_cams);
        float scale = world.Quality().DrawDistanceScale;
        int draws = 0, culled = 0, particles = 0, tris = 0;
        foreach (var cam in _cams)
        {
            var f = cam.GetFrustum(cam.FarClipPlane * scale);
            foreach (var r in rs.Renderers)
            {
                if (!r.IsActive || r is not MeshRenderer mr || mr.Mesh == null) continue;
                if ((cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
                if (f.Intersects(r.Bounds)) { draws++; tris += mr.Mesh.TriangleCount; }
                else culled++;
            }
            foreach (var p in rs.ParticleSystems) if (p.IsActiveAndEnabled) particles += p.ParticleCount;
        }
        LastStats = new RenderStats(_cams.Count, draws, culled, particles, tris);
    }

    public void RequestScreenshot(string path, Action<bool>? done = null) => done?.Invoke(false);

    public void Dispose() { }
}

using System.Numerics;

namespace Ironvale.Engine.Rendering;

/// <summary>
/// Gives the renderer where rigid bodies are between two physics steps. The physics layer fills
/// <c>corrections</c> with, per body transform, the matrix that takes its current world pose
/// to the interpolated one (inverse(current) × interpolated); everything below that transform follows.
/// </summary>
public interface IRenderPoseSource
{
    void CollectPoseCorrections(float alpha, Dictionary<Transform, Matrix4x4> corrections);
}

/// <summary>
/// Keeps track of cameras, renderers, lights and particle systems; after every frame's late updates it
/// advances the particles and works out which renderers some enabled camera sees, sending
/// "OnBecameVisible" and "OnBecameInvisible" on changes. Only renderers whose object has a receiver of those
/// messages are followed every frame (a battle has thousands of renderers and a handful of listeners); the
/// others answer <see cref="Renderer.IsVisible"/> when asked. The backends draw from its lists.
/// </summary>
public sealed class RenderSystem : WorldSystem
{
    readonly List<Camera> _cameras = new();
    readonly List<Renderer> _renderers = new();
    readonly List<Light> _lights = new();
    readonly List<ParticleSystem> _particles = new();
    readonly List<Camera> _activeCameras = new();
    readonly List<ViewFrustum> _frusta = new();
    readonly List<int> _frustumMasks = new();
    readonly List<Renderer> _watched = new();
    bool _listening;
    readonly Dictionary<Transform, Matrix4x4> _corrections = new();
    int _particleSeed;

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    /// <summary>Interpolated body poses for drawing (set by the physics layer; none means draw as simulated).</summary>
    public IRenderPoseSource? PoseSource { get; set; }

    /// <summary>The render system of <paramref name="world"/>, created on first use.</summary>
    public static RenderSystem Of(GameWorld world) => world.GetSystem<RenderSystem>() ?? world.AddSystem(new RenderSystem());

    internal void Register(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Unregister(Camera c) => _cameras.Remove(c);
    internal void Register(Renderer r)
    {
        if (_renderers.Contains(r)) return;
        _renderers.Add(r);
        if (!_listening)
        {
            World.ComponentsChanged += OnComponentsChanged;
            _listening = true;
        }
        RefreshWatch(r);
    }

    internal void Unregister(Renderer r)
    {
        _renderers.Remove(r);
        if (r.WatchedForVisibility) _watched.Remove(r);
        r.WatchedForVisibility = false;
    }

    const string BecameVisible = "OnBecameVisible", BecameInvisible = "OnBecameInvisible";

    void OnComponentsChanged(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Renderer r && r.Registered && !r.IsDestroyed) RefreshWatch(r);
    }

    void RefreshWatch(Renderer r)
    {
        var go = r.GameObject;
        bool listens = Messages.HasReceiver(go, BecameVisible) || Messages.HasReceiver(go, BecameInvisible);
        if (listens == r.WatchedForVisibility) return;
        if (listens)
        {
            // Takes up where the answer on asking left off, so a new listener hears only real changes.
            r.VisibleState = SeenByLastCameras(r);
            _watched.Add(r);
        }
        else _watched.Remove(r);
        r.WatchedForVisibility = listens;
    }

    /// <summary>Whether an enabled camera of the last frame's end sees <paramref name="r"/> as it is now.</summary>
    internal bool SeenByLastCameras(Renderer r)
    {
        if (!r.IsActive || _frusta.Count == 0) return false;
        var b = r.Bounds;
        int layerBit = 1 << r.GameObject.Layer;
        for (int k = 0; k < _frusta.Count; k++)
        {
            if ((_frustumMasks[k] & layerBit) == 0) continue;
            if (_frusta[k].Intersects(b)) return true;
        }
        return false;
    }

    internal void Register(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Unregister(Light l) => _lights.Remove(l);
    internal void Register(ParticleSystem p) { if (!_particles.Contains(p)) _particles.Add(p); }
    internal void Unregister(ParticleSystem p) => _particles.Remove(p);

    internal int NextParticleSeed() => unchecked(World.Random.Seed * 7919 + ++_particleSeed * 104729);

    // Particle buffers of systems that are gone, by length, for the next ones: every shell's trail and every
    // effect grows a buffer, and a battle fires hundreds of them.
    readonly Dictionary<int, Stack<Particle[]>> _spareParticles = new();
    const int MaxSpareBuffersPerLength = 64;

    /// <summary>A particle buffer of exactly <paramref name="length"/>; its contents are left over and meaningless.</summary>
    internal Particle[] RentParticles(int length)
    {
        if (_spareParticles.TryGetValue(length, out var spares) && spares.Count > 0) return spares.Pop();
        return new Particle[length];
    }

    internal void ReturnParticles(Particle[] buffer)
    {
        if (buffer.Length == 0) return;
        if (!_spareParticles.TryGetValue(buffer.Length, out var spares)) _spareParticles[buffer.Length] = spares = new Stack<Particle[]>();
        if (spares.Count < MaxSpareBuffersPerLength) spares.Push(buffer);
    }

    readonly List<ParticleSystem> _prewarmScratch = new();

    /// <summary>
    /// A copy made ahead for a pool plays its particles for the first time when it is taken, mid-fight: what that
    /// first play needs is made now, its buffers waiting with the spares.
    /// </summary>
    protected internal override void PoolCopyPrewarmed(GameObject copy)
    {
        copy.GetComponentsInChildren(_prewarmScratch, includeInactive: true);
        foreach (var ps in _prewarmScratch)
        {
            ps.PrepareFirstPlay();
            if (ps.BufferLength == 0) ReturnParticles(new Particle[ps.PlannedCapacity(ps.EffectiveMaxParticles)]);
        }
        _prewarmScratch.Clear();
    }

    /// <summary>The enabled camera on an active object tagged "MainCamera" (the first registered wins).</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.IsActiveAndEnabled && c.GameObject.Tag == Camera.MainCameraTag) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras on active objects, in drawing order (render textures first, then by depth).</summary>
    public void GetActiveCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in _cameras) if (c.IsActiveAndEnabled) into.Add(c);
        into.Sort(static (a, b) =>
        {
            int ta = a.TargetTexture != null ? 0 : 1, tb = b.TargetTexture != null ? 0 : 1;
            if (ta != tb) return ta.CompareTo(tb);
            return a.Depth.CompareTo(b.Depth);
        });
    }

    protected override void AfterLateUpdate()
    {
        float dt = World.Time.DeltaTime;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            if (p.IsDestroyed || !p.IsActiveAndEnabled) continue;
            try { p.Simulate(dt); }
            catch (Exception e) { World.ReportComponentException(p, "particle simulation", e); }
        }
        UpdateVisibility();
    }

    void UpdateVisibility()
    {
        GetActiveCameras(_activeCameras);
        _frusta.Clear();
        _frustumMasks.Clear();
        float scale = World.Quality().DrawDistanceScale;
        foreach (var c in _activeCameras)
        {
            _frusta.Add(c.GetFrustum(c.FarClipPlane * scale));
            _frustumMasks.Add(c.CullingMask);
        }
        // Messages may add or remove renderers and listeners; walk by index and re-check.
        for (int i = 0; i < _watched.Count; i++)
        {
            var r = _watched[i];
            if (r.IsDestroyed) continue;
            bool visible = SeenByLastCameras(r);
            if (visible == r.VisibleState) continue;
            r.VisibleState = visible;
            if (!r.GameObject.ActiveInHierarchy) continue;
            r.GameObject.SendMessage(visible ? BecameVisible : BecameInvisible);
        }
    }

    /// <summary>
    /// The matrix to draw <paramref name="t"/> with: its world matrix, moved by the interpolation of the
    /// nearest ancestor body (see <see cref="PrepareInterpolation"/>).
    /// </summary>
    public Matrix4x4 RenderMatrix(Transform t)
    {
        var m = t.LocalToWorldMatrix;
        if (_corrections.Count == 0) return m;
        for (var p = t; p != null; p = p.Parent)
            if (_corrections.TryGetValue(p, out var corr)) return m * corr;
        return m;
    }

    /// <summary>Asks the pose source for this frame's body interpolation; backends call it once before drawing.</summary>
    public void PrepareInterpolation()
    {
        _corrections.Clear();
        PoseSource?.CollectPoseCorrections(World.Time.InterpolationAlpha, _corrections);
    }
}

using System.Numerics;

namespace Ironvale.Engine.Rendering;

/// <summary>
/// Something drawn in the 3D view. Tracks whether any enabled camera sees it: on a change the engine sends
/// "OnBecameVisible" or "OnBecameInvisible" to the renderer's object (computed headless too).
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] bool _enabled = true;
    [SerializeField] bool _castShadows = true;
    [SerializeField] bool _receiveShadows = true;
    [SerializeField] Material[] _materials = [];

    internal bool VisibleState;
    /// <summary>Its object has a receiver of the visibility messages, so the render system follows it every frame.</summary>
    internal bool WatchedForVisibility;

    /// <summary>A disabled renderer is not drawn and counts as invisible.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public bool CastShadows { get => _castShadows; set => _castShadows = value; }
    public bool ReceiveShadows { get => _receiveShadows; set => _receiveShadows = value; }

    /// <summary>
    /// Seen by at least one enabled camera at the end of the last frame. Renderers whose object hears the
    /// visibility messages are followed every frame; for the rest the answer is worked out when asked, from the
    /// cameras at the end of the last frame and the renderer as it is.
    /// </summary>
    public bool IsVisible => WatchedForVisibility || IsDestroyed || RawGameObject == null ? VisibleState : RenderSystem.Of(World).SeenByLastCameras(this);

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActive => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The first material; setting it replaces the first slot (or makes the list of one).</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value == null) { _materials = []; return; }
            if (_materials.Length == 0) _materials = [value];
            else _materials[0] = value;
        }
    }

    /// <summary>Alias of <see cref="Material"/> for code that names the shared material.</summary>
    public Material? SharedMaterial { get => Material; set => Material = value; }

    /// <summary>All materials. Meshes have one part here, so only the first is drawn.</summary>
    public Material[] Materials
    {
        get => _materials;
        set => _materials = value ?? [];
    }

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    internal override void EngineAttached() => RenderSystem.Of(World).Register(this);
    internal override void EngineDetached() => RenderSystem.Of(World).Unregister(this);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] Mesh? _mesh;

    public Mesh? Mesh { get => _mesh; set => _mesh = value; }
    public Mesh? SharedMesh { get => _mesh; set => _mesh = value; }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    public MeshFilter? Filter
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    public Mesh? Mesh => Filter?.Mesh;

    // The world box is kept until the transform moves or the mesh or its box changes: most parts of a scene stand
    // still between frames, and culling asks for every renderer's box every frame.
    Mesh? _boundsMesh;
    Bounds _boundsLocal, _boundsWorld;
    uint _boundsVersion;

    public override Bounds Bounds
    {
        get
        {
            var m = Mesh;
            var t = Transform;
            if (m == null) return new Bounds(t.Position, Vector3.Zero);
            var local = m.Bounds;
            if (ReferenceEquals(m, _boundsMesh) && t.Version == _boundsVersion && local == _boundsLocal) return _boundsWorld;
            _boundsWorld = local.Transformed(t.LocalToWorldMatrix);
            _boundsMesh = m;
            _boundsLocal = local;
            _boundsVersion = t.Version;
            return _boundsWorld;
        }
    }
}

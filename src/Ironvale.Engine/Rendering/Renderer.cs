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

    /// <summary>A disabled renderer is not drawn and counts as invisible.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public bool CastShadows { get => _castShadows; set => _castShadows = value; }
    public bool ReceiveShadows { get => _receiveShadows; set => _receiveShadows = value; }

    /// <summary>Seen by at least one enabled camera at the end of the last frame.</summary>
    public bool IsVisible => VisibleState;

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

    public override Bounds Bounds
    {
        get
        {
            var m = Mesh;
            if (m == null) return new Bounds(Transform.Position, Vector3.Zero);
            return m.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}

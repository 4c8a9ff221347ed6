using System.Numerics;

namespace Ironvale.Engine.Rendering;

/// <summary>
/// Triangle mesh data owned by the engine and shared by reference between copies of an object.
/// Triangles are wound clockwise when seen from their front side (the left-handed convention);
/// <see cref="RecalculateNormals"/> and every <see cref="MeshBuilder"/> shape follow it.
/// The GPU copy follows <see cref="Version"/>: assigning an array or calling <see cref="UploadVertices"/> re-uploads.
/// </summary>
public sealed class Mesh
{
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector2[] _uv = [];
    Color[]? _colors;
    int[] _triangles = [];

    public string Name { get; set; } = "Mesh";

    /// <summary>Bumped whenever vertex data (positions, normals, uvs, colours) changes.</summary>
    public uint Version { get; private set; } = 1;

    /// <summary>Bumped when the triangle list or the vertex count changes (the GPU mesh is rebuilt).</summary>
    public uint TopologyVersion { get; private set; } = 1;

    /// <summary>Vertices change often (deforming tracks); the backend keeps them in a dynamic buffer.</summary>
    public bool IsDynamic { get; private set; }

    public Bounds Bounds { get; set; }

    /// <summary>
    /// A coarser stand-in the renderer draws instead when the object looks small (it may have its own, for a
    /// chain of levels) and, one level down, in the shadow pass. It should cover the same shape within a few centimetres.
    /// </summary>
    public Mesh? LowDetail { get; set; }

    /// <summary>Below this fraction of the view's height (the object's bounding sphere) <see cref="LowDetail"/> is drawn.</summary>
    public float LowDetailScreenSize { get; set; } = 0.06f;

    /// <summary>
    /// The level to draw for an object whose bounding sphere of <paramref name="radius"/> covers
    /// <paramref name="radius"/> / <paramref name="viewHalfHeight"/> of the view's half height: the coarsest
    /// level whose parent's threshold the object is under.
    /// </summary>
    public Mesh ForScreenSize(float radius, float viewHalfHeight)
    {
        var m = this;
        float fraction = viewHalfHeight > 1e-6f ? radius / viewHalfHeight : float.MaxValue;
        for (int guard = 0; m.LowDetail is { } low && fraction < m.LowDetailScreenSize && guard < 8; guard++) m = low;
        return m;
    }

    public Mesh() { }

    public Mesh(string name) => Name = name;

    /// <summary>Vertex positions. Assigning recalculates the bounds; a different length rebuilds the GPU mesh.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            if (value.Length != _vertices.Length) TopologyVersion++;
            _vertices = value;
            RecalculateBounds();
            Version++;
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value; Version++; }
    }

    public Vector2[] Uv
    {
        get => _uv;
        set { _uv = value; Version++; }
    }

    /// <summary>Per-vertex colours multiplied with the material colour; null means white.</summary>
    public Color[]? Colors
    {
        get => _colors;
        set { _colors = value; Version++; }
    }

    /// <summary>Three vertex indices per triangle, clockwise seen from the front.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set { _triangles = value; TopologyVersion++; Version++; }
    }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Call after editing the vertex arrays in place so the GPU copy follows.</summary>
    public void UploadVertices()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = min;
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles, area-weighted; vertices shared by faces average them.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        var t = _triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = _vertices[t[i]]; var b = _vertices[t[i + 1]]; var c = _vertices[t[i + 2]];
            // Clockwise from the front in a left-handed world: this cross points out of the front.
            var f = Vector3.Cross(b - a, c - a);
            n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }
        _normals = n;
        Version++;
    }

    /// <summary>An independent copy (own arrays), for components that deform their own mesh.</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[]?)_colors?.Clone(),
            _triangles = (int[])_triangles.Clone(),
            Bounds = Bounds,
            IsDynamic = IsDynamic,
            LowDetail = LowDetail,
            LowDetailScreenSize = LowDetailScreenSize,
        };
        return m;
    }

    /// <summary>Sets every vertex colour (allocating the array when needed).</summary>
    public void SetColor(Color c)
    {
        var cols = _colors != null && _colors.Length == _vertices.Length ? _colors : new Color[_vertices.Length];
        Array.Fill(cols, c);
        Colors = cols;
    }
}

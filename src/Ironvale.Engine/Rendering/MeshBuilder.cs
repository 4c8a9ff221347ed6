using System.Numerics;

namespace Ironvale.Engine.Rendering;

/// <summary>
/// Builds meshes from primitives. Shapes are placed by a transform and may carry a vertex colour, so a
/// whole hull or turret can be one mesh. Faces are wound clockwise from the outside; every added face is
/// checked against its outward normal and flipped if a caller gave its corners the other way round.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Vector2> _uv = new();
    readonly List<Color> _c = new();
    readonly List<int> _t = new();

    /// <summary>Colour given to vertices added from now on.</summary>
    public Color CurrentColor { get; set; } = Color.White;

    public int VertexCount => _v.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _v.Add(position); _n.Add(normal); _uv.Add(uv); _c.Add(CurrentColor);
        return _v.Count - 1;
    }

    /// <summary>Adds a triangle, flipped if needed so that its front faces along <paramref name="outward"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        var f = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (Vector3.Dot(f, outward) < 0f) (b, c) = (c, b);
        _t.Add(a); _t.Add(b); _t.Add(c);
    }

    /// <summary>Adds a triangle exactly as given (clockwise from the front).</summary>
    public void AddTriangle(int a, int b, int c) { _t.Add(a); _t.Add(b); _t.Add(c); }

    /// <summary>A flat quad with corners in order around its edge.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        int a = AddVertex(p0, normal, new Vector2(0, 0));
        int b = AddVertex(p1, normal, new Vector2(1, 0));
        int c = AddVertex(p2, normal, new Vector2(1, 1));
        int d = AddVertex(p3, normal, new Vector2(0, 1));
        AddTriangle(a, b, c, normal);
        AddTriangle(a, c, d, normal);
    }

    /// <summary>Appends <paramref name="mesh"/> moved by <paramref name="transform"/>; a colour replaces its vertex colours.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color? color = null)
    {
        int baseIndex = _v.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var verts = mesh.Vertices; var norms = mesh.Normals; var uvs = mesh.Uv; var cols = mesh.Colors;
        for (int i = 0; i < verts.Length; i++)
        {
            _v.Add(Vector3.Transform(verts[i], transform));
            var n = i < norms.Length ? Vector3.TransformNormal(norms[i], normalMatrix) : Vector3.UnitY;
            _n.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            _uv.Add(i < uvs.Length ? uvs[i] : Vector2.Zero);
            _c.Add(color ?? (cols != null && i < cols.Length ? cols[i] : CurrentColor));
        }
        // A mirroring transform turns the winding inside out; put it back.
        bool mirrored = transform.GetDeterminant() < 0f;
        var tris = mesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            _t.Add(baseIndex + tris[i]);
            if (mirrored) { _t.Add(baseIndex + tris[i + 2]); _t.Add(baseIndex + tris[i + 1]); }
            else { _t.Add(baseIndex + tris[i + 1]); _t.Add(baseIndex + tris[i + 2]); }
        }
        return this;
    }

    public MeshBuilder Add(Mesh mesh, Vector3 position, Quaternion rotation, Color? color = null) =>
        Add(mesh, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh(name)
        {
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            Uv = _uv.ToArray(),
            Triangles = _t.ToArray(),
        };
        bool allWhite = true;
        foreach (var c in _c) if (c != Color.White) { allWhite = false; break; }
        if (!allWhite) m.Colors = _c.ToArray();
        return m;
    }

    // ---------- shapes ----------

    /// <summary>A box of <paramref name="size"/> centred on the origin, with flat faces.</summary>
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        var h = size * 0.5f;
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // u and v span the face; corners go around the edge.
            var c = n * Vector3.Dot(Vector3.Abs(n), h);
            var du = u * Vector3.Dot(Vector3.Abs(u), h);
            var dv = v * Vector3.Dot(Vector3.Abs(v), h);
            b.AddQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return b.ToMesh("Box");
    }

    /// <summary>A cylinder whose axis is X (a wheel), <paramref name="width"/> long, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float width, int segments = 24, Color? color = null)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        float hx = width * 0.5f;
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            float u = (float)s / segments;
            b.AddVertex(new Vector3(-hx, 0, 0) + dir * radius, dir, new Vector2(u, 0));
            b.AddVertex(new Vector3(hx, 0, 0) + dir * radius, dir, new Vector2(u, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int i0 = s * 2, i1 = s * 2 + 1, i2 = s * 2 + 2, i3 = s * 2 + 3;
            var outward = b._n[i0] + b._n[i2];
            b.AddTriangle(i0, i1, i3, outward);
            b.AddTriangle(i0, i3, i2, outward);
        }
        foreach (float side in stackalloc[] { -1f, 1f })
        {
            var n = new Vector3(side, 0, 0);
            int first = b.VertexCount;
            for (int s = 0; s < segments; s++)
            {
                float a = s * MathF.Tau / segments;
                float cy = MathF.Cos(a), cz = MathF.Sin(a);
                b.AddVertex(new Vector3(side * hx, cy * radius, cz * radius), n, new Vector2(0.5f + cz * 0.5f, 0.5f + cy * 0.5f));
            }
            // The cap is convex: a fan from one of its corners covers it in two triangles fewer than one from its centre.
            for (int s = 1; s + 1 < segments; s++)
                b.AddTriangle(first, first + s, first + s + 1, n);
        }
        return b.ToMesh("Cylinder");
    }

    /// <summary>A sphere centred on the origin, smooth shaded.</summary>
    public static Mesh Sphere(float radius, int rings = 12, int segments = 24, Color? color = null)
    {
        rings = Math.Max(2, rings); segments = Math.Max(3, segments);
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.AddVertex(n * radius, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int i0 = r * row + s, i1 = i0 + 1, i2 = i0 + row, i3 = i2 + 1;
                var outward = b._v[i0] + b._v[i1] + b._v[i2] + b._v[i3];
                if (r != 0) b.AddTriangle(i0, i1, i3, outward);
                if (r != rings - 1) b.AddTriangle(i0, i3, i2, outward);
            }
        return b.ToMesh("Sphere");
    }

    /// <summary>A cone standing on the origin along +Y.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24, Color? color = null)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        float slope = radius / height;
        for (int s = 0; s < segments; s++)
        {
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments, am = (a0 + a1) * 0.5f;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var n0 = Vector3.Normalize(new Vector3(MathF.Cos(a0), slope, MathF.Sin(a0)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Cos(a1), slope, MathF.Sin(a1)));
            var nm = Vector3.Normalize(new Vector3(MathF.Cos(am), slope, MathF.Sin(am)));
            int i0 = b.AddVertex(p0, n0, new Vector2((float)s / segments, 0));
            int i1 = b.AddVertex(p1, n1, new Vector2((float)(s + 1) / segments, 0));
            int ia = b.AddVertex(new Vector3(0, height, 0), nm, new Vector2((s + 0.5f) / segments, 1));
            b.AddTriangle(i0, i1, ia, nm);
        }
        int first = b.VertexCount;
        for (int s = 0; s < segments; s++)
        {
            float a = s * MathF.Tau / segments;
            b.AddVertex(new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius), -Vector3.UnitY,
                new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        for (int s = 1; s + 1 < segments; s++) b.AddTriangle(first, first + s, first + s + 1, -Vector3.UnitY);
        return b.ToMesh("Cone");
    }

    /// <summary>A flat rectangle in the X–Z plane facing +Y, centred on the origin, split into a grid.</summary>
    public static Mesh Plane(float width, float depth, int resX = 1, int resZ = 1, Color? color = null)
    {
        resX = Math.Max(1, resX); resZ = Math.Max(1, resZ);
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        for (int z = 0; z <= resZ; z++)
            for (int x = 0; x <= resX; x++)
            {
                float u = (float)x / resX, v = (float)z / resZ;
                b.AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        int row = resX + 1;
        for (int z = 0; z < resZ; z++)
            for (int x = 0; x < resX; x++)
            {
                int i0 = z * row + x, i1 = i0 + 1, i2 = i0 + row, i3 = i2 + 1;
                b.AddTriangle(i0, i2, i3, Vector3.UnitY);
                b.AddTriangle(i0, i3, i1, Vector3.UnitY);
            }
        return b.ToMesh("Plane");
    }

    /// <summary>
    /// A side profile extruded sideways: <paramref name="profile"/> points are (z, y) in metres, in either
    /// order around the outline (simple polygon, convex or not); the solid spans x = ±width/2. Hulls and
    /// turrets are drawn this way.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> profile, float width, Color? color = null)
    {
        if (profile.Count < 3) throw new ArgumentException("A profile needs at least three points.", nameof(profile));
        var pts = profile.ToList();
        if (SignedArea(pts) < 0) pts.Reverse();   // counter-clockwise in (z, y) from here on
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        float hx = width * 0.5f;
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % n];
            var edge = q - p;
            if (edge.LengthSquared() < 1e-12f) continue;
            // Outward normal of a counter-clockwise outline in (z, y).
            var out2 = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            var normal = new Vector3(0, out2.Y, out2.X);
            b.AddQuad(new Vector3(-hx, p.Y, p.X), new Vector3(hx, p.Y, p.X), new Vector3(hx, q.Y, q.X), new Vector3(-hx, q.Y, q.X), normal);
        }
        var tris = Triangulate(pts);
        foreach (float side in stackalloc[] { -1f, 1f })
        {
            var normal = new Vector3(side, 0, 0);
            int first = b.VertexCount;
            foreach (var p in pts) b.AddVertex(new Vector3(side * hx, p.Y, p.X), normal, new Vector2(p.X, p.Y));
            for (int i = 0; i < tris.Count; i += 3) b.AddTriangle(first + tris[i], first + tris[i + 1], first + tris[i + 2], normal);
        }
        return b.ToMesh("Extrusion");
    }

    static float SignedArea(List<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) { var u = p[i]; var v = p[(i + 1) % p.Count]; a += u.X * v.Y - v.X * u.Y; }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon.</summary>
    static List<int> Triangulate(List<Vector2> p)
    {
        var idx = Enumerable.Range(0, p.Count).ToList();
        var result = new List<int>();
        int guard = p.Count * p.Count;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = p[ia]; var b = p[ib]; var c = p[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue;   // reflex corner
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(p[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;   // degenerate outline: fan the rest
        }
        for (int i = 1; i + 1 < idx.Count; i++) { result.Add(idx[0]); result.Add(idx[i]); result.Add(idx[i + 1]); }
        return result;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}

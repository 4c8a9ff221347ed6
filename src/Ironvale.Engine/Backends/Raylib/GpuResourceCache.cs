using System.Numerics;
using Ironvale.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>
/// The GPU copies of the world's meshes, textures and render targets: uploaded on first use, refilled when their
/// version changes, and unloaded after ten seconds of frames unused (render targets once they are released).
/// </summary>
sealed unsafe class GpuResourceCache : IDisposable
{
    sealed class GpuMesh
    {
        public Rl.Mesh Mesh;
        public uint Version, Topology;
        public long LastUsed;
    }

    sealed class GpuTexture
    {
        public Rl.Texture2D Texture;
        public uint Version;
        public long LastUsed;
    }

    readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, Rl.RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Mesh> _tooBig = new(ReferenceEqualityComparer.Instance);
    long _frame;

    /// <summary>Where a mesh too big to draw is reported (once per mesh).</summary>
    readonly Action<string> _report;

    /// <summary>Plain white, for materials without a texture.</summary>
    public readonly Rl.Texture2D White;

    /// <summary>A soft round puff, for particles without a texture.</summary>
    public readonly Rl.Texture2D Puff;

    public GpuResourceCache(Action<string> report)
    {
        _report = report;
        var whiteImg = GenImageColor(4, 4, Rl.Color.White);
        White = LoadTextureFromImage(whiteImg);
        UnloadImage(whiteImg);
        Puff = MakePuffTexture(64);
    }

    /// <summary>Starts a frame: what is used from now on counts as used in it.</summary>
    public void BeginFrame() => _frame++;

    /// <summary>The GPU mesh for <paramref name="m"/> (uploaded or refilled as needed), or null when it cannot be drawn.</summary>
    public Rl.Mesh? Mesh(Mesh m)
    {
        if (m.VertexCount == 0 || m.Triangles.Length < 3) return null;
        if (m.VertexCount > 65535)
        {
            if (_tooBig.Add(m)) _report($"Mesh '{m.Name}' has {m.VertexCount} vertices; the renderer draws at most 65535 per mesh.");
            return null;
        }
        if (_meshes.TryGetValue(m, out var g))
        {
            g.LastUsed = _frame;
            if (g.Topology != m.TopologyVersion) { UnloadMesh(g.Mesh); _meshes.Remove(m); }
            else
            {
                if (g.Version != m.Version) { Refill(ref g.Mesh, m, update: true); g.Version = m.Version; }
                return g.Mesh;
            }
        }
        var rl = new Rl.Mesh(m.VertexCount, m.TriangleCount);
        rl.AllocVertices(); rl.AllocNormals(); rl.AllocTexCoords(); rl.AllocColors(); rl.AllocIndices();
        Refill(ref rl, m, update: false);
        var idx = rl.IndicesAs<ushort>();
        var t = m.Triangles;
        // Our triangles are clockwise from the front; after the Z mirror GL wants them counter-clockwise.
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            idx[i] = (ushort)t[i];
            idx[i + 1] = (ushort)t[i + 2];
            idx[i + 2] = (ushort)t[i + 1];
        }
        UploadMesh(ref rl, m.IsDynamic);
        _meshes[m] = new GpuMesh { Mesh = rl, Version = m.Version, Topology = m.TopologyVersion, LastUsed = _frame };
        return rl;
    }

    static void Refill(ref Rl.Mesh rl, Mesh m, bool update)
    {
        var v = rl.VerticesAs<Vector3>(); var n = rl.NormalsAs<Vector3>(); var uv = rl.TexCoordsAs<Vector2>(); var c = rl.ColorsAs<Rl.Color>();
        var mv = m.Vertices; var mn = m.Normals; var muv = m.Uv; var mc = m.Colors;
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = mv[i];
            n[i] = i < mn.Length ? mn[i] : Vector3.UnitY;
            uv[i] = i < muv.Length ? muv[i] : Vector2.Zero;
            if (mc != null && i < mc.Length)
            {
                var k = mc[i].ToColor32();
                c[i] = new Rl.Color(k.R, k.G, k.B, k.A);
            }
            else c[i] = Rl.Color.White;
        }
        if (!update) return;
        UpdateMeshBuffer(rl, 0, (ReadOnlySpan<Vector3>)v, 0);
        UpdateMeshBuffer(rl, 1, (ReadOnlySpan<Vector2>)uv, 0);
        UpdateMeshBuffer(rl, 2, (ReadOnlySpan<Vector3>)n, 0);
        UpdateMeshBuffer(rl, 3, (ReadOnlySpan<Rl.Color>)c, 0);
    }

    /// <summary>The GPU texture for <paramref name="t"/> (uploaded on first use); render textures give their colour buffer.</summary>
    public Rl.Texture2D Texture(Texture? t)
    {
        if (t == null) return White;
        if (t is RenderTexture rt) return RenderTarget(rt).Texture;
        if (_textures.TryGetValue(t, out var g))
        {
            g.LastUsed = _frame;
            if (g.Version != t.Version)
            {
                fixed (Color32* p = t.Pixels) UpdateTexture(g.Texture, p);
                if (t.Filter == TextureFilter.Trilinear) GenTextureMipmaps(ref g.Texture);
                g.Version = t.Version;
            }
            return g.Texture;
        }
        Rl.Texture2D tex;
        fixed (Color32* p = t.Pixels)
        {
            var img = new Rl.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(img);
        }
        if (t.Filter == TextureFilter.Trilinear) GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, t.Filter switch
        {
            TextureFilter.Point => Rl.TextureFilter.Point,
            TextureFilter.Bilinear => Rl.TextureFilter.Bilinear,
            _ => Rl.TextureFilter.Trilinear,
        });
        SetTextureWrap(tex, t.Wrap == TextureWrap.Repeat ? Rl.TextureWrap.Repeat : Rl.TextureWrap.Clamp);
        _textures[t] = new GpuTexture { Texture = tex, Version = t.Version, LastUsed = _frame };
        return tex;
    }

    /// <summary>The GPU target of a render texture, created on first use.</summary>
    public Rl.RenderTexture2D RenderTarget(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var t)) return t;
        t = LoadRenderTexture(rt.Width, rt.Height);
        SetTextureFilter(t.Texture, Rl.TextureFilter.Bilinear);
        _targets[rt] = t;
        return t;
    }

    int _sceneLoads = -1;
    long _sceneFirstFrame = long.MaxValue;

    /// <summary>
    /// Every 120 frames, unloads what has not been used for 600 and the targets of released render textures; on the
    /// first frame after a scene load (<paramref name="sceneLoads"/> changed), at once what that frame did not use.
    /// </summary>
    public void Evict(int sceneLoads)
    {
        // Reloads in a row must not stack up the old scenes' buffers for ten seconds each. The new scene's first
        // frame has marked what it still uses.
        if (sceneLoads != _sceneLoads) { _sceneLoads = sceneLoads; _sceneFirstFrame = _frame; }
        bool afterLoad = _frame == _sceneFirstFrame;
        if (!afterLoad && _frame % 120 != 0) return;
        long unusedFor = afterLoad ? 0 : 600;
        List<Mesh>? deadM = null;
        foreach (var (m, g) in _meshes) if (_frame - g.LastUsed > unusedFor) (deadM ??= new()).Add(m);
        if (deadM != null) foreach (var m in deadM) { UnloadMesh(_meshes[m].Mesh); _meshes.Remove(m); }
        List<Texture>? deadT = null;
        foreach (var (t, g) in _textures) if (_frame - g.LastUsed > unusedFor) (deadT ??= new()).Add(t);
        if (deadT != null) foreach (var t in deadT) { UnloadTexture(_textures[t].Texture); _textures.Remove(t); }
        List<RenderTexture>? deadR = null;
        foreach (var (rt, t) in _targets) if (rt.IsReleased) (deadR ??= new()).Add(rt);
        if (deadR != null) foreach (var rt in deadR) { UnloadRenderTexture(_targets[rt]); _targets.Remove(rt); }
    }

    static Rl.Texture2D MakePuffTexture(int size)
    {
        var img = GenImageColor(size, size, new Rl.Color(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01(1f - d);
                a = a * a * (3 - 2 * a);
                ImageDrawPixel(ref img, x, y, new Rl.Color(255, 255, 255, (int)(a * 255)));
            }
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, Rl.TextureFilter.Trilinear);
        return tex;
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) UnloadMesh(g.Mesh);
        _meshes.Clear();
        foreach (var g in _textures.Values) UnloadTexture(g.Texture);
        _textures.Clear();
        foreach (var t in _targets.Values) UnloadRenderTexture(t);
        _targets.Clear();
        UnloadTexture(White);
        UnloadTexture(Puff);
    }
}

using Ironvale.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>Transparent meshes of one camera, far to near, without writing depth.</summary>
sealed class BlendedPass
{
    readonly OpaquePass _opaque;

    /// <summary>This camera's blended renderers with their squared distance (filled while the opaque pass culls).</summary>
    public readonly List<(Renderer r, float dist)> Items = new();

    public BlendedPass(OpaquePass opaque) => _opaque = opaque;

    public void Draw(RenderSystem rs, DrawCounts counts)
    {
        if (Items.Count == 0) return;
        Items.Sort(static (a, b) => b.dist.CompareTo(a.dist));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (r, _) in Items)
        {
            var mr = (MeshRenderer)r;
            var mat = mr.Material!;
            BeginBlendMode(mat.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            if (_opaque.DrawRenderer(rs, mr, mr.Mesh!, mat)) { counts.Draws++; counts.Triangles += mr.Mesh!.TriangleCount; }
            EndBlendMode();
        }
        Rlgl.EnableDepthMask();
    }
}

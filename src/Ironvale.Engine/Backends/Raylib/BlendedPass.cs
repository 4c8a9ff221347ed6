using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>Transparent meshes of one camera, far to near (sorted when the frame was taken), without writing depth.</summary>
sealed class BlendedPass
{
    readonly OpaquePass _opaque;

    public BlendedPass(OpaquePass opaque) => _opaque = opaque;

    public void Draw(CameraFrame cf, DrawCounts counts)
    {
        if (cf.Blended.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var e in cf.Blended)
        {
            BeginBlendMode(cf.Materials[e.Material].Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            if (_opaque.DrawOne(cf, e)) { counts.Draws++; counts.Triangles += e.Mesh.TriangleCount; }
            EndBlendMode();
        }
        Rlgl.EnableDepthMask();
    }
}

using System.Numerics;
using Ironvale.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>One camera's particles as camera-facing quads, systems far to near, fogged on the CPU when the frame is taken.</summary>
sealed class ParticlePass
{
    readonly GpuResourceCache _gpu;
    readonly List<(ParticleSystem p, float dist)> _systems = new();

    public ParticlePass(GpuResourceCache gpu) => _gpu = gpu;

    /// <summary>Builds the camera's particle quads (world thread).</summary>
    public void Gather(RenderSystem rs, Camera cam, RenderSettings settings, Vector3 camPos, Quaternion camRot, in ViewFrustum frustum, CameraFrame cf)
    {
        _systems.Clear();
        foreach (var p in rs.ParticleSystems)
        {
            if (!p.IsActiveAndEnabled || p.ParticleCount == 0) continue;
            if ((cam.CullingMask & (1 << p.GameObject.Layer)) == 0) continue;
            _systems.Add((p, Vector3.DistanceSquared(p.Transform.Position, camPos)));
        }
        if (_systems.Count == 0) return;
        _systems.Sort(static (a, b) => b.dist.CompareTo(a.dist));
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var fog = settings.FogColor;
        var quads = cf.Quads;
        foreach (var (ps, _) in _systems)
        {
            var mat = ps.Material;
            bool additive = mat?.Additive ?? false;
            var tint = mat?.Color ?? Color.White;
            int start = quads.Count;
            foreach (ref readonly var p in ps.Particles)
            {
                var pos = ps.ToWorld(p.Position);
                float half = p.Size * 0.5f;
                if (!frustum.Intersects(new Bounds(pos, new Vector3(p.Size)))) continue;
                var c = p.Color * tint;
                // Fully faded (the end of a puff's life): blended with no cover in either mode, it adds nothing.
                if (RenderMatrices.B(c.A) == 0) continue;
                float f = settings.FogAmount(Vector3.Distance(pos, camPos));
                if (additive) c = c * (1f - f);
                else c = new Color(c.R + (fog.R - c.R) * f, c.G + (fog.G - c.G) * f, c.B + (fog.B - c.B) * f, c.A);
                float rad = p.Rotation * Mathf.Deg2Rad;
                float cs = MathF.Cos(rad) * half, sn = MathF.Sin(rad) * half;
                var ax = right * cs + up * sn;
                var ay = up * cs - right * sn;
                uint rgba = RenderMatrices.B(c.R) | (uint)RenderMatrices.B(c.G) << 8 | (uint)RenderMatrices.B(c.B) << 16 | (uint)RenderMatrices.B(c.A) << 24;
                quads.Add(new ParticleQuad(pos - ax - ay, pos + ax - ay, pos + ax + ay, pos - ax + ay, rgba));
            }
            cf.ParticleRuns.Add(new ParticleRun(start, quads.Count - start, mat?.MainTexture, additive));
        }
    }

    /// <summary>Draws a camera's particle quads and returns how many (drawing thread).</summary>
    public int Draw(CameraFrame cf)
    {
        if (cf.ParticleRuns.Count == 0) return 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var run in cf.ParticleRuns)
        {
            var tex = run.Texture != null ? _gpu.Texture(run.Texture) : _gpu.Puff;
            // Raylib hands the batch to the GL at each change of blend mode: systems of one mode in a row share a draw.
            BeginBlendMode(run.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(7);   // quads
            for (int i = run.Start; i < run.Start + run.Count; i++)
            {
                var q = cf.Quads[i];
                Rlgl.Color4ub((byte)q.Rgba, (byte)(q.Rgba >> 8), (byte)(q.Rgba >> 16), (byte)(q.Rgba >> 24));
                V(q.A, 0, 0); V(q.B, 1, 0); V(q.C, 1, 1); V(q.D, 0, 1);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return cf.Quads.Count;

        static void V(Vector3 p, float u, float v) { Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(p.X, p.Y, p.Z); }
    }
}

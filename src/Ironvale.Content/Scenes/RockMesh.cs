using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Ironvale.Content.Scenes;

/// <summary>Boulders for the sandbox scenes: a sphere pushed in and out by a few waves.</summary>
public static class RockMesh
{
    /// <summary>A lumpy boulder of about a metre across.</summary>
    /// <param name="seed">Picks the waves: the same seed gives the same rock.</param>
    /// <param name="bumps">How far the main wave pushes the surface in and out, as a fraction of the radius.</param>
    /// <param name="lift">Raised by this much (m): 0.35 puts the base at the origin.</param>
    public static Mesh Boulder(int seed, float bumps, float lift)
    {
        var m = MeshBuilder.Sphere(0.5f, 8, 12);
        var v = m.Vertices;
        var r = new SeededRandom(seed);
        float a = r.Range(2f, 4f), b = r.Range(2f, 5f), ph = r.Range(0f, 6f);
        var up = new Vector3(0f, lift, 0f);
        for (int i = 0; i < v.Length; i++)
        {
            var n = Vector3.Normalize(v[i]);
            float k = 1f + bumps * MathF.Sin(n.X * a + ph) * MathF.Cos(n.Z * b) + 0.1f * MathF.Sin(n.Y * 5f + ph * 2f);
            v[i] = lift != 0f ? n * 0.5f * k + up : n * 0.5f * k;
        }
        m.Vertices = v;
        m.RecalculateNormals();
        return m;
    }
}

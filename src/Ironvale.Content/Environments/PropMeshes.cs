using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Ironvale.Content.Environments;

/// <summary>
/// Generated meshes of the environment props, each filling the unit cube with its base at the origin, coloured per
/// vertex, with coarser levels for distance (the last one a handful of triangles, since a forest is thousands).
/// </summary>
public static class PropMeshes
{
    static readonly Quaternion Upright = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
    static readonly Color Bark = new(0.33f, 0.24f, 0.16f);

    public static Mesh Pine(bool snowy)
    {
        var needles = snowy ? new Color(0.11f, 0.20f, 0.14f) : new Color(0.12f, 0.27f, 0.13f);
        var white = new Color(0.92f, 0.94f, 0.97f);
        Mesh Build(int segments, int tiers)
        {
            var b = new MeshBuilder();
            // Far off the trunk is a line of pixels under the crown: the coarsest level leaves it out.
            if (tiers > 1) b.Add(MeshBuilder.Cylinder(0.045f, 0.3f, Math.Max(4, segments / 2), Bark), new Vector3(0f, 0.15f, 0f), Upright);
            for (int t = 0; t < tiers; t++)
            {
                float k = tiers == 1 ? 0f : t / (float)(tiers - 1);
                float baseY = 0.18f + k * 0.42f, radius = 0.5f - k * 0.22f, height = 0.82f - baseY - k * 0.05f + 0.18f;
                var tierColour = Shade(needles, 0.9f + 0.2f * k);
                b.Add(MeshBuilder.Cone(radius, height, segments, tierColour), new Vector3(0f, baseY, 0f), Quaternion.Identity);
                if (snowy && segments > 4)
                    b.Add(MeshBuilder.Cone(radius * 0.55f, height * 0.45f, segments, white), new Vector3(0f, baseY + height * 0.56f, 0f), Quaternion.Identity);
            }
            return b.ToMesh(snowy ? "Snowy pine" : "Pine");
        }
        return Chain(0.5f, Build(8, 3), Build(5, 2), Build(4, 1));
    }

    public static Mesh Broadleaf()
    {
        var leaves = new Color(0.20f, 0.36f, 0.14f);
        Mesh Build(int rings, int segments, bool twoCrowns, bool trunk = true)
        {
            var b = new MeshBuilder();
            if (trunk) b.Add(MeshBuilder.Cylinder(0.05f, 0.45f, Math.Max(4, segments / 2), Bark), new Vector3(0f, 0.225f, 0f), Upright);
            b.Add(MeshBuilder.Sphere(0.36f, rings, segments, leaves), new Vector3(0f, 0.62f, 0f), Quaternion.Identity);
            if (twoCrowns)
            {
                b.Add(MeshBuilder.Sphere(0.24f, rings, segments, Shade(leaves, 1.15f)), new Vector3(0.16f, 0.78f, 0.08f), Quaternion.Identity);
                b.Add(MeshBuilder.Sphere(0.22f, rings, segments, Shade(leaves, 0.9f)), new Vector3(-0.14f, 0.74f, -0.1f), Quaternion.Identity);
            }
            return b.ToMesh("Tree");
        }
        return Chain(0.5f, Build(4, 7, true), Build(3, 6, false), Build(3, 5, false, trunk: false));
    }

    public static Mesh DeadTree()
    {
        var grey = new Color(0.38f, 0.33f, 0.28f);
        var b = new MeshBuilder();
        b.Add(MeshBuilder.Cylinder(0.05f, 0.85f, 6, grey), new Vector3(0f, 0.425f, 0f), Upright);
        b.Add(MeshBuilder.Cylinder(0.025f, 0.35f, 4, grey), Matrix4x4.CreateRotationZ(MathF.PI / 2f + 0.8f) * Matrix4x4.CreateTranslation(0.1f, 0.6f, 0f));
        b.Add(MeshBuilder.Cylinder(0.02f, 0.3f, 4, grey), Matrix4x4.CreateRotationZ(MathF.PI / 2f - 0.9f) * Matrix4x4.CreateRotationY(1.9f) * Matrix4x4.CreateTranslation(-0.06f, 0.72f, 0.06f));
        var low = new MeshBuilder();
        low.Add(MeshBuilder.Cylinder(0.05f, 0.85f, 4, grey), new Vector3(0f, 0.425f, 0f), Upright);
        return Chain(0.15f, b.ToMesh("Dead tree"), low.ToMesh("Dead tree far"));
    }

    /// <summary>A flat-topped butte of layered rock, slightly wider at its foot.</summary>
    public static Mesh Mesa()
    {
        Mesh Build(int segments, int layers)
        {
            var b = new MeshBuilder();
            var r = new SeededRandom(31);
            var radius = new float[segments];
            for (int i = 0; i < segments; i++) radius[i] = r.Range(0.82f, 1f);
            for (int l = 0; l < layers; l++)
            {
                float y0 = l / (float)layers, y1 = (l + 1) / (float)layers;
                float w0 = 0.5f - 0.06f * y0, w1 = 0.5f - 0.06f * y1;
                var shade = Shade(new Color(0.72f, 0.49f, 0.32f), l % 2 == 0 ? 1f : 0.86f);
                b.CurrentColor = shade;
                for (int i = 0; i < segments; i++)
                {
                    int j = (i + 1) % segments;
                    float a0 = i * MathF.Tau / segments, a1 = j * MathF.Tau / segments;
                    var p0 = new Vector3(MathF.Sin(a0) * w0 * radius[i], y0, MathF.Cos(a0) * w0 * radius[i]);
                    var p1 = new Vector3(MathF.Sin(a1) * w0 * radius[j], y0, MathF.Cos(a1) * w0 * radius[j]);
                    var p2 = new Vector3(MathF.Sin(a1) * w1 * radius[j], y1, MathF.Cos(a1) * w1 * radius[j]);
                    var p3 = new Vector3(MathF.Sin(a0) * w1 * radius[i], y1, MathF.Cos(a0) * w1 * radius[i]);
                    var n = Vector3.Normalize(new Vector3(MathF.Sin((a0 + a1) * 0.5f), 0.12f, MathF.Cos((a0 + a1) * 0.5f)));
                    b.AddQuad(p0, p1, p2, p3, n);
                }
            }
            b.CurrentColor = new Color(0.78f, 0.58f, 0.38f);
            var top = new Vector3[segments];
            float wt = 0.44f;
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                top[i] = new Vector3(MathF.Sin(a) * wt * radius[i], 1f, MathF.Cos(a) * wt * radius[i]);
            }
            int c = b.AddVertex(new Vector3(0f, 1f, 0f), Vector3.UnitY, Vector2.Zero);
            var ids = top.Select(p => b.AddVertex(p, Vector3.UnitY, new Vector2(p.X, p.Z))).ToArray();
            for (int i = 0; i < segments; i++) b.AddTriangle(c, ids[i], ids[(i + 1) % segments], Vector3.UnitY);
            return b.ToMesh("Mesa");
        }
        return Chain(0.2f, Build(14, 4), Build(8, 2));
    }

    /// <summary>Share of the view's half height below which a prop is not drawn: a 15 m tree about 400 m away, where the fog has two thirds of it.</summary>
    public const float HiddenScreenSize = 0.04f;

    static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// Links the levels finest first: the second comes in below <paramref name="screen"/> of the view's half height,
    /// each further one at a third of the previous share (props are many and small: coarse levels come in early).
    /// </summary>
    static Mesh Chain(float screen, params Mesh[] levels)
    {
        // Last of all nothing: beyond about half a kilometre the fog has a prop all but hidden, and a forest is thousands.
        levels = [.. levels, new Mesh("Hidden in the fog") { Vertices = [], Triangles = [] }];
        for (int i = 0; i < levels.Length; i++)
        {
            if (levels[i].VertexCount > 0) levels[i].RecalculateBounds();
            if (i + 1 < levels.Length)
            {
                levels[i].LowDetail = levels[i + 1];
                levels[i].LowDetailScreenSize = i + 2 == levels.Length ? HiddenScreenSize : screen;
                screen *= 0.35f;
            }
        }
        return levels[0];
    }
}

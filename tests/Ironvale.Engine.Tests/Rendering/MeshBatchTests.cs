/*
 * Checks that MeshBatch joins meshes into one set of world-space vertices and 16-bit indices
 * without losing or changing triangles. Append turns a Mesh into the arrays that TryAppend takes.
 * The two Triangles overloads then expand the batch and the source meshes into corner points in
 * the same order, so Close can compare them one to one.
 */
using System.Numerics;
using Ironvale.Engine.Rendering;

namespace Ironvale.Engine.Tests.Rendering;

public class MeshBatchTests
{
    /// <summary>
    /// The cast wraps above 65,535 without an error, so the mesh must have no more than 65,536
    /// vertices.
    /// </summary>
    static ushort[] Indices(Mesh m) => m.Triangles.Select(i => (ushort)i).ToArray();

    /// <summary>
    /// Puts red in the lowest byte and alpha in the highest, so opaque red becomes 0xFF0000FF. A
    /// mesh without colours gives an empty array.
    /// </summary>
    static uint[] Packed(Mesh m) => (m.Colors ?? []).Select(c =>
    {
        var k = c.ToColor32();
        return (uint)(k.R | k.G << 8 | k.B << 16 | k.A << 24);
    }).ToArray();

    static bool Append(MeshBatch b, Mesh m, Matrix4x4 world) =>
        b.TryAppend(m.Vertices, m.Normals, m.Uv, Packed(m), Indices(m), world);

    /// <summary>Each triangle of the batch as three world points, in the order the batch winds it.</summary>
    static List<(Vector3, Vector3, Vector3)> Triangles(MeshBatch b)
    {
        var p = b.Positions; var t = b.Indices;
        var list = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < t.Length; i += 3) list.Add((p[t[i]], p[t[i + 1]], p[t[i + 2]]));
        return list;
    }

    /// <summary>
    /// The expected side of the comparison: it transforms the source corners directly,
    /// independently of the batch.
    /// </summary>
    static List<(Vector3, Vector3, Vector3)> Triangles(Mesh m, Matrix4x4 world)
    {
        var list = new List<(Vector3, Vector3, Vector3)>();
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            list.Add((Vector3.Transform(m.Vertices[t[i]], world), Vector3.Transform(m.Vertices[t[i + 1]], world), Vector3.Transform(m.Vertices[t[i + 2]], world)));
        return list;
    }

    /// <summary>
    /// Corners are compared in order, so a triangle that starts at another corner or is wound the
    /// other way counts as different.
    /// </summary>
    static void Close((Vector3 a, Vector3 b, Vector3 c) x, (Vector3 a, Vector3 b, Vector3 c) y)
    {
        Assert.True(Vector3.Distance(x.a, y.a) < 1e-4f && Vector3.Distance(x.b, y.b) < 1e-4f && Vector3.Distance(x.c, y.c) < 1e-4f, $"{x} != {y}");
    }

    [Fact]
    public void Merged_meshes_keep_every_triangle_in_world_space_with_their_colours_and_bounds()
    {
        var box = MeshBuilder.Box(new Vector3(2, 1, 3), new Color(1, 0, 0));
        var wheel = MeshBuilder.Cylinder(0.5f, 0.4f, 12, new Color(0, 0, 1));
        var m1 = Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(10, 2, -4);
        var m2 = Matrix4x4.CreateScale(1, 2, 1) * Matrix4x4.CreateTranslation(-3, 0, 5);
        var b = new MeshBatch();
        Assert.True(Append(b, box, m1));
        Assert.True(Append(b, wheel, m2));

        Assert.Equal(2, b.MeshCount);
        Assert.Equal(box.VertexCount + wheel.VertexCount, b.VertexCount);
        Assert.Equal(box.TriangleCount + wheel.TriangleCount, b.TriangleCount);
        var expected = Triangles(box, m1).Concat(Triangles(wheel, m2)).ToList();
        var got = Triangles(b);
        // Relies on the batch keeping the order of the appends: the box's triangles first, then
        // the wheel's.
        for (int i = 0; i < expected.Count; i++) Close(expected[i], got[i]);

        var bounds = box.Bounds.Transformed(m1);
        bounds.Encapsulate(wheel.Bounds.Transformed(m2));
        // The batch's box is the tight one around the vertices: inside the union of the transformed boxes.
        Assert.True(bounds.Contains(b.Bounds.Min) && bounds.Contains(b.Bounds.Max));
        var tight = b.Bounds;
        // A little slack, since rounding may put a vertex right on the edge of the box.
        tight.Expand(1e-4f);
        foreach (var p in b.Positions) Assert.True(tight.Contains(p));

        // The first vertex comes from the red box and the last from the blue wheel, which also
        // proves the colours were appended in mesh order.
        Assert.Equal(0xFF0000FFu, b.Colors[0]);
        Assert.Equal(0xFFFF0000u, b.Colors[b.VertexCount - 1]);
    }

    [Fact]
    public void Normals_stay_perpendicular_under_non_uniform_scale_and_mirroring_keeps_fronts_outward()
    {
        var box = MeshBuilder.Box(Vector3.One);
        // The negative x scale mirrors the box and reverses its winding, which the batch must
        // undo; the factor of 4 makes the scale uneven.
        var world = Matrix4x4.CreateScale(-4, 1, 1) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var b = new MeshBatch();
        Append(b, box, world);
        // The box is centred on the origin, so only the translation counts and the centre is (1,
        // 2, 3).
        var centre = Vector3.Transform(Vector3.Zero, world);
        var p = b.Positions; var n = b.Normals; var t = b.Indices;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = p[t[i]]; var c1 = p[t[i + 1]]; var c2 = p[t[i + 2]];
            // Clockwise from the front (left-handed): the cross points away from the box's centre.
            var face = Vector3.Cross(c1 - a, c2 - a);
            Assert.True(Vector3.Dot(face, (a + c1 + c2) / 3 - centre) > 0, $"triangle {i / 3} faces inward");
            var nn = Vector3.Normalize(n[t[i]]);
            // A dot of 0.999 allows about 2.6° between the normal and the face. Both are
            // normalised first, so only direction is compared.
            Assert.True(Vector3.Dot(nn, Vector3.Normalize(face)) > 0.999f, $"normal of triangle {i / 3} is not its face's");
        }
    }

    [Fact]
    public void A_full_batch_refuses_a_mesh_whole_and_takes_it_after_a_clear()
    {
        // 16-bit indices: a grid of 200 x 200 quads has 40 401 vertices, so the second does not fit.
        var big = MeshBuilder.Plane(10, 10, 200, 200);
        var b = new MeshBatch(positionsOnly: true);
        Assert.True(Append(b, big, Matrix4x4.Identity));
        int v = b.VertexCount, t = b.IndexCount;
        // Both grids together would need 80,802 vertices, more than the 65,536 that 16-bit indices
        // can reach. The counts below must stay as they were, so a refusal may not leave part of a
        // mesh behind.
        Assert.False(Append(b, big, Matrix4x4.CreateTranslation(20, 0, 0)));
        Assert.Equal(v, b.VertexCount);
        Assert.Equal(t, b.IndexCount);
        Assert.True(b.Normals.IsEmpty);
        b.Clear();
        Assert.True(Append(b, big, Matrix4x4.CreateTranslation(20, 0, 0)));
        Assert.Equal(v, b.VertexCount);
        // The highest index is the last vertex only if numbering starts from zero again after
        // Clear.
        Assert.Equal(b.VertexCount - 1, b.Indices.ToArray().Max());
        // Clear must also forget the old bounds: merged with the first grid around x = 0, the
        // centre would be at 10.
        Assert.Equal(20f, b.Bounds.Center.X, 3);
    }
}

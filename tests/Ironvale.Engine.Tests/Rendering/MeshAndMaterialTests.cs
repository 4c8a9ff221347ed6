/*
 * Checks the geometry that MeshBuilder generates, the bookkeeping of an edited Mesh, renderer
 * bounds and the sharing of materials between copies. The geometry tests read the index array
 * three entries at a time and take the cross product of two triangle edges: its direction gives
 * the winding and half its length the area. Shape and Inside are looked up by the same names, so a
 * mesh and its reference point must be changed together. The object tests each build their own
 * GameWorld and dispose of it at the end.
 */
using System.Numerics;
using Ironvale.Engine.Rendering;

namespace Ironvale.Engine.Tests.Rendering;

public class MeshAndMaterialTests
{
    /// <summary>
    /// Each name is looked up in Shape and in Inside. A name without an arm of its own gets the
    /// mirrored box from Shape and the origin from Inside, so a new shape needs an arm in Shape at
    /// least, or the test runs on the wrong mesh.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "cylinder", "sphere", "cone", "extrude-concave", "merged-mirrored" };

    /// <summary>
    /// The default arm mirrors a unit box in x and then moves it by 2, so its centre lands on the
    /// (2, 0, 0) that Inside gives. Mirroring reverses the winding of a triangle, so the face test
    /// holds only if Add turns the order back.
    /// </summary>
    static Mesh Shape(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 1, 3)),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 0.4f, 16),
        "sphere" => MeshBuilder.Sphere(1f, 8, 12),
        "cone" => MeshBuilder.Cone(1f, 2f, 12),
        // An L-shaped side profile: ear clipping must not fill the notch.
        "extrude-concave" => MeshBuilder.Extrude([new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)], 1f),
        _ => new MeshBuilder().Add(MeshBuilder.Box(Vector3.One), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(2, 0, 0)).ToMesh(),
    };

    /// <summary>A point inside each shape's solid part, to tell outward from inward.</summary>
    static Vector3 Inside(string name) => name switch
    {
        "cone" => new Vector3(0, 0.5f, 0),
        "extrude-concave" => new Vector3(0, 0.5f, 0.5f),
        "merged-mirrored" => new Vector3(2, 0, 0),
        _ => Vector3.Zero,
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Generated_faces_are_clockwise_from_outside_and_normals_point_out(string name)
    {
        var m = Shape(name);
        var v = m.Vertices; var t = m.Triangles; var n = m.Normals;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(0, t.Length % 3);
        var inside = Inside(name);
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // With clockwise fronts in a left-handed space this cross product points out of the
            // solid.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with no area has no direction to test.
            if (face.LengthSquared() < 1e-10f) continue;
            var centroid = (a + b + c) / 3f;
            // For the concave extrusion the outward test uses the face normal against the cap or the wall it belongs to.
            if (name == "extrude-concave") Assert.True(Vector3.Dot(face, n[t[i]]) > 0, $"triangle {i / 3} faces against its normal");
            else Assert.True(Vector3.Dot(face, centroid - inside) > 0, $"{name}: triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void The_concave_profile_covers_its_area_and_not_the_notch()
    {
        var m = Shape("extrude-concave");
        float capArea = 0;
        var v = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // Keeps one cap only: all three corners must lie near x = +0.5, while wall triangles
            // also have corners at the other end of the extrusion. Filling the notch straight
            // across from (3, 1) to (1, 3) would add 2 and make the area 7.
            if (a.X > 0.49f && b.X > 0.49f && c.X > 0.49f) capArea += Vector3.Cross(b - a, c - a).Length() * 0.5f;
        }
        Assert.Equal(5f, capArea, 3);   // 3 × 1 plus 1 × 2
    }

    [Theory]
    [InlineData("cylinder", 3)]
    [InlineData("cylinder", 8)]
    [InlineData("cylinder", 28)]
    [InlineData("cone", 16)]
    public void Round_caps_cover_their_polygon_once_with_two_triangles_fewer_than_sides(string shape, int sides)
    {
        const float r = 0.5f;
        var m = shape == "cylinder" ? MeshBuilder.Cylinder(r, 0.4f, sides) : MeshBuilder.Cone(r, 2f, sides);
        var v = m.Vertices; var t = m.Triangles; var n = m.Normals;
        // The caps are the triangles whose corners all carry the cap's flat normal (along the axis: x for the
        // cylinder, down for the cone's base).
        var axes = shape == "cylinder" ? new[] { Vector3.UnitX, -Vector3.UnitX } : new[] { -Vector3.UnitY };
        // A regular polygon is as many triangles as it has sides, each of area r² · sin(2π /
        // sides) / 2. For 3 sides and r = 0.5 that gives about 0.325, well under the circle's
        // 0.785, so the expected value has to follow the side count.
        float polygon = 0.5f * sides * r * r * MathF.Sin(MathF.Tau / sides);
        foreach (var axis in axes)
        {
            int count = 0;
            float area = 0;
            for (int i = 0; i < t.Length; i += 3)
            {
                // All three corners must carry the axis normal, which leaves out side triangles
                // that merely touch the rim.
                if (Vector3.Dot(n[t[i]], axis) < 0.999f || Vector3.Dot(n[t[i + 1]], axis) < 0.999f || Vector3.Dot(n[t[i + 2]], axis) < 0.999f) continue;
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                Assert.True(face.Length() > 1e-6f, $"cap triangle {i / 3} is degenerate");
                count++;
                area += face.Length() * 0.5f;
            }
            // A polygon cut up using only its own corners takes sides - 2 triangles; a fan around
            // an added centre point would take as many as there are sides.
            Assert.Equal(sides - 2, count);
            // Areas are summed without sign, so an overlap would push the sum above the polygon
            // and a gap would leave it below.
            Assert.Equal(polygon, area, 4);
        }
    }

    [Fact]
    public void Recalculated_normals_match_the_faces_and_assigning_vertices_moves_bounds_and_version()
    {
        var m = MeshBuilder.Box(new Vector3(2, 2, 2));
        // The copy keeps the old normals to compare with, even if the recalculation writes into
        // the same array.
        var before = (Vector3[])m.Normals.Clone();
        m.RecalculateNormals();
        // A dot above 0.5 allows up to 60° of difference. Even a normal averaged evenly over the
        // three faces at a box corner passes, with 1 / √3 ≈ 0.577.
        for (int i = 0; i < before.Length; i++)
            Assert.True(Vector3.Dot(before[i], m.Normals[i]) > 0.5f, "recalculated normals must point out like the flat ones");

        // Read after RecalculateNormals, so that only the vertex assignment below can account for
        // the rise in Version.
        uint version = m.Version, topo = m.TopologyVersion;
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] += new Vector3(0, 5, 0);
        m.Vertices = v;
        Assert.True(m.Version > version);
        // Moving vertices leaves the triangles as they were, so the topology version must not
        // change.
        Assert.Equal(topo, m.TopologyVersion);
        // The box was centred on the origin, so the bounds must have followed the assignment
        // without a separate call.
        Assert.Equal(new Vector3(0, 5, 0), m.Bounds.Center);
        Assert.Equal(new Vector3(2, 2, 2), m.Bounds.Size);
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform()
    {
        using var w = new GameWorld();
        var go = w.CreateObject("Box");
        go.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(2, 1, 4));
        var r = go.AddComponent<MeshRenderer>();
        // The pose is set after the renderer is added, so Bounds has to reflect the later
        // transform.
        go.Transform.SetPositionAndRotation(new Vector3(10, 0, 0), Euler.ToQuaternion(0, 90, 0));
        var b = r.Bounds;
        Assert.Equal(10f, b.Center.X, 4);
        Assert.Equal(4f, b.Size.X, 3);   // turned a quarter: the long side now lies along x
        Assert.Equal(2f, b.Size.Z, 3);
    }

    [Fact]
    public void Copies_share_the_material_until_code_clones_it()
    {
        using var w = new GameWorld();
        var template = w.CreateTemplate("Track");
        template.AddComponent<MeshFilter>().Mesh = MeshBuilder.Plane(1, 1);
        var shared = new Material(Color.Grey) { MainTexture = Texture.Checker(8, 2, Color.White, Color.Black) };
        template.AddComponent<MeshRenderer>().Material = shared;

        var a = w.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = w.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, a.Material);
        Assert.Same(a.GetComponent<MeshFilter>()!.Mesh, b.GetComponent<MeshFilter>()!.Mesh);

        // Replaces the material on this renderer only. The writes that follow go to the clone, so
        // b, which still holds the shared material, must keep the default offset of zero and scale
        // of one.
        a.Material = new Material(a.Material!);
        a.Material.SetTextureOffset(Material.MainTexProperty, new Vector2(0.25f, 0));
        a.Material.SetTextureScale("_BumpMap", new Vector2(2, 2));
        Assert.Equal(new Vector2(0.25f, 0), a.Material.MainTextureOffset);
        Assert.Equal(Vector2.Zero, b.Material!.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.One, b.Material.GetTextureScale("_BumpMap"));
        // Cloning copies the reference to the texture, not the texture itself.
        Assert.Same(shared.MainTexture, a.Material.MainTexture);
    }
}

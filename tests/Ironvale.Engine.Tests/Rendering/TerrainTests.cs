/*
 * Checks terrain built from a height function: sampled heights, chunk layout, palette colours,
 * triangle facing and the coarser meshes linked through LowDetail. Tests that need ground create a
 * GameWorld, add a Terrain and call Build before they read its Chunks. The first class looks at
 * the full meshes, the second walks the LowDetail chain and asks ForScreenSize which level would
 * be drawn.
 */
using System.Numerics;
using Ironvale.Engine.Rendering;

namespace Ironvale.Engine.Tests.Rendering;

public class TerrainTests
{
    static float Slope(float x, float z) => 0.5f * x + 0.25f * z;

    [Fact]
    public void Heights_sample_the_function_and_chunks_cover_the_grid()
    {
        using var w = new GameWorld();
        var go = w.CreateObject("Ground");
        go.Transform.Position = new Vector3(-50, 3, -50);
        var t = go.AddComponent<Terrain>();
        t.Build(new TerrainSettings { Height = Slope, SizeX = 100, SizeZ = 60, SamplesX = 51, SamplesZ = 31, ChunkCells = 16 });
        Assert.Equal(4 * 2, t.Chunks.Count);   // 50 × 30 cells in chunks of 16
        // HeightAt takes grid indices, not metres: 100 m over 50 cells is 2 m a cell, so sample
        // (10, 5) lies at (20, 10). The object's own height of 3 is not in this result, while
        // SampleHeight below adds it.
        Assert.Equal(Slope(20, 10), t.HeightAt(10, 5), 4);
        // A plane is reproduced exactly by bilinear sampling, between grid points too, in world space.
        Assert.Equal(3 + Slope(33.3f, 17.7f), t.SampleHeight(new Vector3(-50 + 33.3f, 0, -50 + 17.7f)), 3);
        int verts = 0;
        foreach (var c in t.Chunks) verts += c.Mesh!.VertexCount;
        // Across x the chunks have 16, 16, 16 and 2 cells, across z 16 and 14. Each holds one more
        // sample than it has cells because neighbours both store their shared border, so the sum
        // is 54 × 32 = 1728.
        Assert.Equal(17 * 17 + 17 * 17 + 17 * 17 + 3 * 17 + 15 * 17 + 15 * 17 + 15 * 17 + 3 * 15, verts);
    }

    [Fact]
    public void Ground_colour_follows_height_and_slope()
    {
        var pal = new TerrainPalette();
        static float Dist(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
        var grass = pal.Evaluate(10f, 5f, 0f);
        Assert.True(Dist(grass, pal.Grass) < 0.05f);
        Assert.True(Dist(pal.Evaluate(-2f, 2f, 0f), pal.Sand) < 0.05f, "low ground is sand");
        Assert.True(Dist(pal.Evaluate(10f, 60f, 0f), pal.Rock) < 0.05f, "steep ground is rock");
        Assert.True(Dist(pal.Evaluate(80f, 5f, 0f), pal.Snow) < 0.05f, "high flat ground is snow");
        Assert.True(Dist(pal.Evaluate(80f, 70f, 0f), pal.Rock) < 0.05f, "snow does not stick to cliffs");
    }

    [Fact]
    public void Terrain_triangles_face_up()
    {
        using var w = new GameWorld();
        var t = w.CreateObject("Ground").AddComponent<Terrain>();
        // The steepest slope is 2 × 0.3 = 0.6, which gives a normal Y of 1 / √1.36 ≈ 0.86, so the
        // 0.5 bound below leaves some room.
        t.Build(new TerrainSettings { Height = (x, z) => MathF.Sin(x * 0.3f) * 2, SizeX = 20, SizeZ = 20, SamplesX = 11, SamplesZ = 11 });
        var m = t.Chunks[0].Mesh!;
        var v = m.Vertices; var tr = m.Triangles;
        for (int i = 0; i < tr.Length; i += 3)
            Assert.True(Vector3.Cross(v[tr[i + 1]] - v[tr[i]], v[tr[i + 2]] - v[tr[i]]).Y > 0);
        foreach (var n in m.Normals) Assert.True(n.Y > 0.5f);
    }
}

public class TerrainLowDetailTests
{
    static float Hills(float x, float z) => 6f * MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.07f) + 0.3f * x;

    static (Terrain t, TerrainSettings s) Build(GameWorld w)
    {
        // 33 samples over 64 m make 32 cells of 2 m, so the chunks form a 2 × 2 grid.
        var s = new TerrainSettings { Height = Hills, SizeX = 64, SizeZ = 64, SamplesX = 33, SamplesZ = 33, ChunkCells = 16 };
        var t = w.CreateObject("Ground").AddComponent<Terrain>();
        t.Build(s);
        return (t, s);
    }

    /// <summary>
    /// Collects the vertices within 1 mm of a side of the mesh's box. The set compares positions
    /// exactly, so SetEquals fails if a coarse level shifts an edge vertex at all, its height
    /// included.
    /// </summary>
    static HashSet<Vector3> Edge(Mesh m)
    {
        var b = m.Bounds;
        return m.Vertices.Where(v => MathF.Abs(v.X - b.Min.X) < 1e-3f || MathF.Abs(v.X - b.Max.X) < 1e-3f
                                  || MathF.Abs(v.Z - b.Min.Z) < 1e-3f || MathF.Abs(v.Z - b.Max.Z) < 1e-3f).ToHashSet();
    }

    [Fact]
    public void Coarse_levels_cover_the_chunk_face_up_with_fewer_triangles_and_keep_every_edge_sample()
    {
        using var w = new GameWorld();
        var (t, _) = Build(w);
        var full = t.Chunks[0].Mesh!;
        Assert.NotNull(full.LowDetail);
        Assert.NotNull(full.LowDetail!.LowDetail);
        float area = (full.Bounds.Max.X - full.Bounds.Min.X) * (full.Bounds.Max.Z - full.Bounds.Min.Z);
        for (var m = full; m != null; m = m.LowDetail)
        {
            if (m != full) Assert.True(m.TriangleCount < full.TriangleCount / 2, $"{m.Name}: {m.TriangleCount} triangles");
            // Seen from above every triangle is clockwise (its cross product points up in the left-handed world),
            // and together they tile the chunk's footprint exactly once.
            float covered = 0;
            var v = m.Vertices; var tr = m.Triangles;
            for (int i = 0; i < tr.Length; i += 3)
            {
                var cross = Vector3.Cross(v[tr[i + 1]] - v[tr[i]], v[tr[i + 2]] - v[tr[i]]);
                Assert.True(cross.Y > 0, $"{m.Name}: triangle {i / 3} faces down or is degenerate");
                // Half the cross product's Y is the triangle's area seen from above, so slopes do
                // not inflate the sum.
                covered += cross.Y * 0.5f;
            }
            Assert.Equal(area, covered, 2);
            // The edge is the full level's edge: a chunk of any level meets its neighbour without a crack.
            Assert.True(Edge(full).SetEquals(Edge(m)), $"{m.Name} changes the chunk's edge");
            Assert.Equal(full.Bounds.Min.X, m.Bounds.Min.X, 4);
        }
    }

    [Fact]
    public void The_level_drawn_follows_the_share_of_the_view_a_chunk_covers()
    {
        using var w = new GameWorld();
        var (t, _) = Build(w);
        var full = t.Chunks[0].Mesh!;
        float radius = full.Bounds.Extents.Length();
        // 16-cell chunks take the 40-cell shares times 0.4: 0.56, 0.24 and 0.12.
        Assert.Same(full, full.ForScreenSize(radius, radius * 0.5f));          // fills the view
        // The share is the radius over half the view's height: radius / 0.3 gives 0.3, between
        // 0.24 and 0.56, and 0.18 on the next line falls between 0.12 and 0.24.
        Assert.Same(full.LowDetail, full.ForScreenSize(radius, radius / 0.3f));
        Assert.Same(full.LowDetail!.LowDetail, full.ForScreenSize(radius, radius / 0.18f));
        Assert.Same(full.LowDetail!.LowDetail!.LowDetail, full.ForScreenSize(radius, radius * 10f));
        Assert.Same(full, full.ForScreenSize(radius, 0f));                     // orthographic or degenerate view: no guess
    }

    /// <summary>Steps between the samples of the level a chunk of the ground draws <paramref name="distance"/> metres away.</summary>
    static int StepAt(GameWorld w, int chunkCells, float distance)
    {
        var t = w.CreateObject("Ground " + chunkCells).AddComponent<Terrain>();
        t.Build(new TerrainSettings { Height = Hills, SizeX = 128, SizeZ = 128, SamplesX = 65, SamplesZ = 65, ChunkCells = chunkCells });
        var full = t.Chunks[0].Mesh!;
        // Half the height of a 60° view at this distance, for example 231 m at 400 m.
        var drawn = full.ForScreenSize(full.Bounds.Extents.Length(), distance * MathF.Tan(MathF.PI / 6f));
        // The triangle count falls with the square of the step, so the root of the ratio gives the
        // step. Rounding absorbs the extra triangles kept along the edge.
        return (int)MathF.Round(MathF.Sqrt((float)full.TriangleCount / drawn.TriangleCount));
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(70f)]
    [InlineData(110f)]
    [InlineData(400f)]
    public void Cutting_the_ground_finer_keeps_the_distance_where_each_level_comes_in(float distance)
    {
        using var w = new GameWorld();
        // A 32-cell chunk is about twice as wide as a 16-cell one and covers about twice the share
        // at the same distance, so the steps agree only if the thresholds scale with the chunk.
        Assert.Equal(StepAt(w, 32, distance), StepAt(w, 16, distance));
    }
}

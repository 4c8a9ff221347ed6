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
        Assert.Equal(Slope(20, 10), t.HeightAt(10, 5), 4);
        // A plane is reproduced exactly by bilinear sampling, between grid points too, in world space.
        Assert.Equal(3 + Slope(33.3f, 17.7f), t.SampleHeight(new Vector3(-50 + 33.3f, 0, -50 + 17.7f)), 3);
        int verts = 0;
        foreach (var c in t.Chunks) verts += c.Mesh!.VertexCount;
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
        t.Build(new TerrainSettings { Height = (x, z) => MathF.Sin(x * 0.3f) * 2, SizeX = 20, SizeZ = 20, SamplesX = 11, SamplesZ = 11 });
        var m = t.Chunks[0].Mesh!;
        var v = m.Vertices; var tr = m.Triangles;
        for (int i = 0; i < tr.Length; i += 3)
            Assert.True(Vector3.Cross(v[tr[i + 1]] - v[tr[i]], v[tr[i + 2]] - v[tr[i]]).Y > 0);
        foreach (var n in m.Normals) Assert.True(n.Y > 0.5f);
    }
}

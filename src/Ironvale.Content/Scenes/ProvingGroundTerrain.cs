using System.Numerics;
using Ironvale.Content.Environments;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;

namespace Ironvale.Content.Scenes;

/// <summary>
/// The proving ground's ground: a height field built from its features, drawn as terrain chunks and solid as
/// the same height field. The object's origin is the terrain's centre.
/// </summary>
public sealed class ProvingGroundTerrain : Behaviour
{
    /// <summary>Metres per side.</summary>
    public float Size = 512f;
    /// <summary>Metres between height samples.</summary>
    public float Cell_Size = 2f;
    public List<GroundFeature> Features = new();
    public int Seed = 3;

    [NonSerialized] public Terrain? Drawn;
    [NonSerialized] public HeightField? Field;

    protected override void Awake() => Build();

    public void Build()
    {
        int resolution = (int)MathF.Round(Size / Cell_Size) + 1;
        float half = Size * 0.5f;
        Field = HeightField.FromFunction(resolution, Size, (x, z) => Height(x - half, z - half));
        var ground = World.CreateObject("Ground", Transform);
        ground.Transform.LocalPosition = new Vector3(-half, 0f, -half);
        ground.AddComponent<TerrainCollider>().HeightField = Field;
        Drawn = ground.AddComponent<Terrain>();
        Drawn.Build(new TerrainSettings
        {
            Height = (x, z) => Field.SampleHeight(x, z),
            SizeX = Size, SizeZ = Size, SamplesX = resolution, SamplesZ = resolution, ChunkCells = 32,
            Palette = new TerrainPalette { SandHeight = -1.2f, RockSlope = 30f, SnowHeight = 400f },
            DetailTexture = Texture.Noise(128, Seed, 0.14f, Color.White),
            DetailTiling = 6f,
            Seed = Seed,
        });
    }

    /// <summary>Ground height at (x, z) relative to the terrain's centre, metres.</summary>
    public float Height(float x, float z) => GroundFeatures.Height(Features, Size, x, z);

    /// <summary>Height of the built ground under a world point, metres.</summary>
    public float SampleHeight(Vector3 world)
    {
        if (Field == null) return 0f;
        var local = world - Transform.Position;
        return Transform.Position.Y + Field.SampleHeight(local.X + Size * 0.5f, local.Z + Size * 0.5f);
    }
}

/// <summary>Shapes the proving ground's obstacles are made of.</summary>
public enum PropShape { Box, Pylon, Bump, Rock, Cone }

/// <summary>
/// A static obstacle of the proving ground, made at creation from its shape and size (m): Box (x, y, z),
/// Pylon (radius, height, -), Bump (radius, width across, height showing above ground), Rock (x, y, z extents),
/// Cone (radius, height, -). The object's pose places it; the ground is at its origin for every shape but Box,
/// whose centre the origin is.
/// </summary>
public sealed class ProvingGroundProp : Behaviour
{
    public PropShape Shape = PropShape.Box;
    public Vector3 Size = Vector3.One;
    public Paint Colour = Paint.Hex(0x8A857C);
    public int Seed = 1;

    // One mesh per shape and size in a world, shared by its props (the world's own, so it goes with the world).
    static readonly WorldLocal<Dictionary<(PropShape, Vector3, int), Mesh>> Meshes = new(_ => new());

    protected override void Awake()
    {
        var mesh = MeshFor(Meshes.Of(World)!, Shape, Size, Seed);
        GameObject.AddComponent<MeshFilter>().Mesh = mesh;
        GameObject.AddComponent<MeshRenderer>().Material = new Material(Colour) { Name = "Prop " + Shape };
        switch (Shape)
        {
            case PropShape.Box:
                GameObject.AddComponent<BoxCollider>().Size = Size;
                break;
            case PropShape.Pylon:
            {
                var c = GameObject.AddComponent<CapsuleCollider>();
                c.Radius = Size.X; c.Height = Size.Y; c.Direction = 1; c.Center = new Vector3(0f, Size.Y * 0.5f, 0f);
                break;
            }
            case PropShape.Cone:
            {
                var c = GameObject.AddComponent<CapsuleCollider>();
                c.Radius = Size.X * 0.6f; c.Height = Size.Y; c.Direction = 1; c.Center = new Vector3(0f, Size.Y * 0.5f, 0f);
                break;
            }
            case PropShape.Bump:
            {
                var c = GameObject.AddComponent<CapsuleCollider>();
                c.Radius = Size.X; c.Height = Size.Y + 2f * Size.X; c.Direction = 0; c.Center = new Vector3(0f, Size.Z - Size.X, 0f);
                break;
            }
            case PropShape.Rock:
            {
                var c = GameObject.AddComponent<MeshCollider>();
                c.Convex = true;
                c.Mesh = new CollisionMesh(mesh.Vertices, []);
                break;
            }
        }
    }

    static Mesh MeshFor(Dictionary<(PropShape, Vector3, int), Mesh> meshes, PropShape shape, Vector3 s, int seed)
    {
        var key = (shape, s, shape == PropShape.Rock ? seed : 0);
        if (meshes.TryGetValue(key, out var m)) return m;
        var upright = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var b = new MeshBuilder();
        switch (shape)
        {
            case PropShape.Box: b.Add(MeshBuilder.Box(s), Matrix4x4.Identity); break;
            case PropShape.Pylon:
                b.Add(MeshBuilder.Cylinder(s.X, s.Y, 16), new Vector3(0f, s.Y * 0.5f, 0f), upright);
                b.Add(MeshBuilder.Cylinder(s.X * 1.05f, s.Y * 0.12f, 16), new Vector3(0f, s.Y * 0.8f, 0f), upright, new Color(0.9f, 0.85f, 0.3f));
                break;
            case PropShape.Cone: b.Add(MeshBuilder.Cone(s.X, s.Y, 16), Matrix4x4.Identity); break;
            case PropShape.Bump: b.Add(MeshBuilder.Cylinder(s.X, s.Y, 20), new Vector3(0f, s.Z - s.X, 0f), Quaternion.Identity); break;
            default: b.Add(RockMesh.Boulder(seed, 0.2f, 0.35f), Matrix4x4.CreateScale(s)); break;
        }
        m = b.ToMesh(shape.ToString());
        m.RecalculateBounds();
        meshes[key] = m;
        return m;
    }
}

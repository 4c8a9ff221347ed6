using System.Numerics;
using Ironvale.Engine.Physics;

namespace Ironvale.Engine.Tests.Physics;

/// <summary>
/// A tank-like rig: a 2000 kg box hull (layer 11) with six 30 kg sphere wheels per side (layer 9) on hinges,
/// over a triangle-mesh terrain, with the game's layer matrix. Wheels turn about their local Y axis, which
/// points along the hull's +X, so a positive relative torque drives the tank forward (+Z).
/// </summary>
internal sealed class TankFixture
{
    public const float WheelRadius = 0.35f;
    public Rigidbody Hull = null!;
    public readonly List<Rigidbody> Wheels = new();
    public readonly List<HingeJoint> Hinges = new();

    public static GameObject Terrain(GameWorld world, float size = 200f, int resolution = 41)
    {
        var go = world.CreateObject("Terrain");
        go.Transform.Position = new Vector3(-size / 2, 0, -size / 2);
        var field = HeightField.FromFunction(resolution, size, (x, z) => 0f);
        go.AddComponent<TerrainCollider>().HeightField = field;
        return go;
    }

    public static void GameLayerMatrix(LayerMatrix m)
    {
        // The game's set-up, in its order (later calls override earlier ones).
        m.IgnoreLayerCollision(9, 9);
        m.IgnoreLayerCollision(9, 11);
        for (int i = 0; i <= 14; i++) m.IgnoreLayerCollision(10, i);
        m.IgnoreLayerCollision(12, 12);
        m.IgnoreLayerCollision(12, 9);
        for (int i = 0; i <= 14; i++) m.IgnoreLayerCollision(13, i);
        m.IgnoreLayerCollision(13, 12, false);
        for (int i = 0; i <= 14; i++) m.IgnoreLayerCollision(14, i);
        m.IgnoreLayerCollision(14, 14, false);
    }

    public static TankFixture Build(GameWorld world, Vector3 position, string name = "Tank")
    {
        var t = new TankFixture();
        var root = world.CreateObject(name);
        root.Transform.Position = position;
        var hullGo = world.CreateObject("MainBody", root.Transform);
        hullGo.Layer = 11;
        hullGo.Transform.LocalPosition = new Vector3(0, 0.95f, 0);
        hullGo.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 6f);
        t.Hull = hullGo.AddComponent<Rigidbody>();
        t.Hull.Mass = 2000f;
        t.Hull.SolverIterations = 14;
        var axle = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        for (int side = 0; side < 2; side++)
            for (int i = 0; i < 6; i++)
            {
                var w = world.CreateObject($"Wheel_{(side == 0 ? "L" : "R")}_{i + 1}", hullGo.Transform);
                w.Layer = 9;
                w.Transform.LocalPosition = new Vector3(side == 0 ? -1.7f : 1.7f, -0.6f, -2.2f + i * 0.88f);
                w.Transform.LocalRotation = axle;
                w.AddComponent<SphereCollider>().Radius = WheelRadius;
                var rb = w.AddComponent<Rigidbody>();
                rb.Mass = 30f;
                rb.AngularDrag = 0.05f;
                var h = w.AddComponent<HingeJoint>();
                h.ConnectedBody = t.Hull;
                h.Axis = Vector3.UnitY;
                t.Wheels.Add(rb);
                t.Hinges.Add(h);
            }
        return t;
    }
}

/// <summary>Drives every wheel with a torque about its axle and caps its spin, in the physics step like the game's wheels.</summary>
public sealed class WheelDriver : Behaviour
{
    public List<Rigidbody> Wheels = new();
    public float Torque;
    public float MaxAngularVelocity = 7f;

    protected override void FixedUpdate()
    {
        foreach (var w in Wheels)
        {
            w.MaxAngularVelocity = MaxAngularVelocity;
            if (Torque != 0f) w.AddRelativeTorque(new Vector3(0f, Torque, 0f));
        }
    }
}

using System.Numerics;
using Ironvale.Content.Navigation;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.AI;

/// <summary>
/// Moves a hull the way a tank answers the AI's orders, without running gear: forward at Speed_Order × top speed,
/// turning at Turn_Order × turn rate, always on the ground. A kinematic stand-in, so the AI's own decisions are what
/// a test sees. Tests of the real drive use the real tanks.
/// </summary>
public sealed class OrderFollowingHull : Behaviour
{
    public float Top_Speed = 8f;
    public float Turn_Rate = 45f;
    public Func<float, float, float> Ground = (_, _) => 0f;
    public float Ride_Height = 1f;
    public AI_CS? Driver;
    float heading;

    protected override void Start() => heading = Transform.EulerAngles.Y;

    protected override void FixedUpdate()
    {
        if (Driver == null || Driver.IsDestroyed) return;
        float dt = Time.FixedDeltaTime;
        heading += Driver.Turn_Order * Turn_Rate * dt;
        var rot = Euler.ToQuaternion(0f, heading, 0f);
        var p = Transform.Position + Vector3.Transform(Vector3.UnitZ, rot) * (Driver.Speed_Order * Top_Speed * dt);
        p.Y = Ground(p.X, p.Z) + Ride_Height;
        Transform.SetPositionAndRotation(p, rot);
    }
}

/// <summary>A flat or hilly battlefield with a headquarters, a baked walkable area and tanks built to the standard subtree.</summary>
public sealed class AiFixture : IDisposable
{
    public TestWorld Test { get; } = new();
    public GameWorld World => Test.World;
    public AI_Headquaters_CS Headquarters { get; }
    public Func<float, float, float> Ground { get; }

    public AiFixture(Func<float, float, float>? ground = null, float size = 300f, Action<GameWorld>? props = null)
    {
        AI_Headquaters_CS.Instance = null;
        Ground = ground ?? ((_, _) => 0f);
        World.Physics();
        Layer_Settings_CS.Layers_Collision_Settings(World);
        var terrain = World.CreateObject("Terrain");
        int res = (int)size + 1;
        terrain.AddComponent<TerrainCollider>().HeightField = HeightField.FromFunction(res, size, (x, z) => Ground(x, z));
        props?.Invoke(World);
        SceneNavBaker.Bake(World, new SceneNavSettings { AgentRadius = 2f });
        Headquarters = World.CreateObject("Headquarters").AddComponent<AI_Headquaters_CS>();
    }

    public sealed class Tank
    {
        public required GameObject Top { get; init; }
        public required GameObject Hull { get; init; }
        public AI_CS? AI { get; init; }
        public AI_Settings_CS? Settings { get; init; }
        public required AI_Headquaters_Helper_CS Helper { get; init; }
        public Aiming_Control_CS? Aiming { get; init; }
        public Vector3 Position => Hull.Transform.Position;
    }

    /// <summary>
    /// A tank: top object (identity, team entry, AI settings) › "MainBody" (kinematic hull on layer 11) › "AI_Core"
    /// (the AI, its eye 2.5 m up and its hand in front). <paramref name="configure"/> runs on the settings before start.
    /// </summary>
    public Tank AddTank(string name, int relationship, Vector3 position, float yaw = 0f, bool ai = true,
        Action<AI_Settings_CS>? configure = null, Action<AI_CS>? configureAi = null, bool aiming = true,
        bool withSettings = true, bool withEye = true)
    {
        using var scope = World.BeginCreation();
        var top = World.CreateObject(name);
        top.Transform.Position = new Vector3(position.X, Ground(position.X, position.Z), position.Z);
        var id = top.AddComponent<ID_Settings_CS>();
        id.Tank_ID = 0;
        id.Relationship = relationship;
        AI_Settings_CS? settings = null;
        if (ai && withSettings)
        {
            settings = top.AddComponent<AI_Settings_CS>();
            configure?.Invoke(settings);
        }
        var helper = top.AddComponent<AI_Headquaters_Helper_CS>();

        var hull = World.CreateObject("MainBody", top.Transform);
        hull.Layer = Layer_Settings_CS.Body_Layer;
        hull.Transform.SetPositionAndRotation(new Vector3(position.X, Ground(position.X, position.Z) + 1f, position.Z), Euler.ToQuaternion(0f, yaw, 0f));
        var body = hull.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        hull.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 6f);
        var aim = aiming ? hull.AddComponent<Aiming_Control_CS>() : null;

        AI_CS? driver = null;
        if (ai)
        {
            var core = World.CreateObject("AI_Core", hull.Transform);
            driver = core.AddComponent<AI_CS>();
            configureAi?.Invoke(driver);
            if (withEye)
            {
                var eye = World.CreateObject("AI_Eye", core.Transform);
                eye.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
            }
            var hand = World.CreateObject("AI_Hand", core.Transform);
            hand.Transform.LocalPosition = new Vector3(0f, 0f, 3.5f);
            hand.AddComponent<BoxCollider>().Size = new Vector3(3f, 1.5f, 1f);
            hand.AddComponent<AI_Hand_CS>();
            var mover = hull.AddComponent<OrderFollowingHull>();
            mover.Driver = driver;
            mover.Ground = Ground;
        }
        return new Tank { Top = top, Hull = hull, AI = driver, Settings = settings, Helper = helper, Aiming = aim };
    }

    /// <summary>An object whose children are waypoints at the given ground points.</summary>
    public GameObject WaypointPack(string name, params Vector2[] points)
    {
        var pack = World.CreateObject(name);
        for (int i = 0; i < points.Length; i++)
        {
            var wp = World.CreateObject($"Waypoint ({i + 1})", pack.Transform);
            wp.Transform.Position = new Vector3(points[i].X, Ground(points[i].X, points[i].Y), points[i].Y);
        }
        return pack;
    }

    /// <summary>A static wall on the ground, centre (x, z), size along X and Z, 4 m high.</summary>
    public static void Wall(GameWorld world, float x, float z, float sizeX, float sizeZ, float groundY = 0f)
    {
        var w = world.CreateObject("Wall");
        w.Transform.Position = new Vector3(x, groundY + 2f, z);
        w.AddComponent<BoxCollider>().Size = new Vector3(sizeX, 4f, sizeZ);
    }

    public void Run(float seconds, Action? everyFrame = null) => Test.Run(seconds, everyFrame);

    public void Dispose()
    {
        Test.Dispose();
        AI_Headquaters_CS.Instance = null;
    }
}

/*
 * Builds a firing-range world in one pass through Build, which both scene definitions call,
 * differing in whether the view starts in the gun sight. Ground gives the terrain height for the
 * mesh, the collider and the targets' footing, so all three must keep using it. Player_Tank tries
 * the real tank and returns null when it can't, and Build then falls back to Stand_In_Tank, which
 * also makes the targets. Both return the hull, not the top object, so Build climbs to the root
 * for identity and targets. The demo component comes last because it needs the hull, the target
 * list and the display's aim marker.
 */
using System.Numerics;
using Ironvale.Content.Environments;
using Ironvale.Content.Scenes;
using Ironvale.Content.Tanks;
using Ironvale.Content.Tanks.Stages;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Content.Effects;

/// <summary>
/// The gunnery range: a stand-in tank with the full camera rig and gun sight on a field with targets,
/// walls and a flare. Mouse orbits, wheel zooms, F switches views, right mouse the gun sight, left mouse
/// fires at what the view's centre covers; three hits destroy a target.
/// </summary>
public static class GunneryRangeScene
{
    public const string Name = "gunnery-range";
    public const string SightName = "gunnery-range-sight";

    /// <summary>
    /// Build runs when the scene is loaded through this delegate, so the definition itself holds no
    /// world.
    /// </summary>
    public static readonly SceneDefinition Definition = new(Name, -1, w => Build(w, sight: false),
        "Cameras and effects: mouse orbits, wheel zooms, F views, right mouse gun sight, left mouse fires; it fires by itself too.");

    /// <summary>The same range seen through the gun sight from the start.</summary>
    public static readonly SceneDefinition SightDefinition = new(SightName, -1, w => Build(w, sight: true),
        "The gunnery range through the gun sight.");

    /// <summary>
    /// Side of the square terrain. Build shifts it by half, so the world's origin is its middle and
    /// it reaches from -256 to 256 on x and z.
    /// </summary>
    const float Size = 512f;

    /// <summary>
    /// Terrain height at a world position, not a terrain-local one. Low waves of at most 2.4 are
    /// joined by a ridge along z = 210 that adds 14 at its crest and about 5.2 at 50 units from it.
    /// </summary>
    static float Ground(float x, float z)
    {
        float h = 1.6f * MathF.Sin(x * 0.03f) * MathF.Cos(z * 0.025f) + 0.8f * MathF.Sin(x * 0.071f + z * 0.05f);
        h += 14f * MathF.Exp(-((z - 210f) * (z - 210f)) / 2500f);
        float r = MathF.Sqrt(x * x + z * z);
        // Keeps the ground at exactly 0 within 25 units of the origin, where the tank is placed at
        // a fixed height, and lets the relief in fully from 65. Squaring softens the start: at r =
        // 45 flat is 0.5, so a quarter of the height shows.
        float flat = Mathf.Clamp01((r - 25f) / 40f);
        return h * flat * flat;
    }

    public static void Build(GameWorld world, bool sight)
    {
        // Ears for the first frame, before the selected tank's rig switches its own on.
        var ears = world.CreateObject("Dummy_Audio_Listener");
        ears.AddComponent<AudioListener>();
        ears.AddComponent<Dummy_Audio_Listener_CS>();

        var controller = SceneCatalog.CreateBattleController(world);
        // The controller must already carry the input manager, or this line throws.
        controller.GetComponent<Input_Type_Manager_CS>()!.Show_Cursor_Forcibly = true;

        var sun = new EnvironmentSky
        {
            Below_Horizon = new(0.42f, 0.40f, 0.36f), Sun_Size = 1.8f,
            Fog = new(0.78f, 0.79f, 0.78f), Fog_Density = 0.0042f,
            Sun_Direction = new(-0.5f, -0.7f, 0.5f), Sun_Intensity = 1.2f, Shadow_Strength = 1f,
        }.Apply(world).GameObject;
        sun.AddComponent<Main_Light_Control_CS>();

        var terrainGo = world.CreateObject("Terrain");
        // The terrain's local coordinates start at its corner, hence the shift here and the
        // matching subtraction of Size / 2 in both height functions. Change one without the others
        // and the relief no longer lies where Ground says.
        terrainGo.Transform.Position = new Vector3(-Size / 2, 0f, -Size / 2);
        var terrain = terrainGo.AddComponent<Terrain>();
        terrain.Build(new TerrainSettings
        {
            Height = (x, z) => Ground(x - Size / 2, z - Size / 2),
            SizeX = Size, SizeZ = Size, SamplesX = 129, SamplesZ = 129, ChunkCells = 32,
            Palette = new TerrainPalette { SnowHeight = 60f, SandHeight = 0.4f, RockSlope = 28f },
            DetailTexture = Texture.Noise(128, 5, 0.16f, Color.White),
            DetailTiling = 4f,
        });
        // Same function and same 129 samples as the mesh, a point every 4 units, so what is hit
        // agrees with what is seen.
        terrainGo.AddComponent<TerrainCollider>().HeightField = HeightField.FromFunction(129, Size, (x, z) => Ground(x - Size / 2, z - Size / 2));

        var concrete = new Material(new Color(0.62f, 0.60f, 0.56f)) { Name = "Concrete", MainTexture = Texture.Noise(64, 9, 0.2f, Color.White) };
        // A wall behind the tank: swing the view round and the camera slides in front of it.
        Block(world, "Wall", new Vector3(0f, 2f, -14f), new Vector3(16f, 4f, 0.8f), concrete, 0f);
        Block(world, "Bunker", new Vector3(-18f, 1.5f, 22f), new Vector3(6f, 3f, 5f), concrete, 20f);
        Block(world, "Barrier", new Vector3(14f, 0.8f, 30f), new Vector3(8f, 1.6f, 1f), concrete, -15f);

        // Either branch yields an object named MainBody with the same turret and barrel path
        // beneath it, so the code below needn't know which tank it got.
        var tank = Player_Tank(world) ?? Stand_In_Tank(world, "Player_Tank", Vector3.Zero, 0f, new Color(0.35f, 0.40f, 0.25f), withRig: true);
        var top = tank.Transform.Root.GameObject;
        if (top.GetComponent<ID_Settings_CS>() == null) top.AddComponent<ID_Settings_CS>().Tank_ID = 1;

        var targets = new List<GameObject>();
        (Vector3 at, float yaw)[] spots = [(new(-25f, 0f, 90f), 60f), (new(20f, 0f, 120f), -30f), (new(-5f, 0f, 160f), 110f), (new(45f, 0f, 70f), 200f)];
        foreach (var (at, yaw) in spots)
        {
            // Targets stand well outside the flat middle, so their height must come from Ground or
            // they would float or sink.
            var p = new Vector3(at.X, Ground(at.X, at.Z), at.Z);
            targets.Add(Stand_In_Tank(world, "Target", p, yaw, new Color(0.45f, 0.42f, 0.36f), withRig: false).Transform.Root.GameObject);
        }

        // The remote view (Left Control): towers along the range that watch the player's tank.
        var pack = world.CreateObject("RC_Camera_Positions");
        // These heights are world heights, not heights above ground. At (24, 175) the ridge
        // already lifts the ground to about 7.5, so a tower at 9 clears it by only about 1.5.
        foreach (var p in new Vector3[] { new(28f, 7f, 35f), new(-34f, 6f, 105f), new(24f, 9f, 175f), new(-20f, 8f, -30f) })
            world.CreateObject("RC_Camera_Position", pack.Transform).Transform.Position = p;
        var rc = world.CreateObject("RC_Camera");
        rc.Transform.Position = new Vector3(28f, 7f, 35f);
        var rcCam = rc.AddComponent<Camera>();
        rcCam.FieldOfView = 30f;
        rcCam.FarClipPlane = 1500f;
        // Camera and listener both start off, so the remote view doesn't compete with the tank's
        // own at the start.
        rcCam.Enabled = false;
        rc.AddComponent<AudioListener>().Enabled = false;
        rc.AddComponent<RC_Camera_CS>().Position_Pack = pack.Transform;

        var flare = world.Instantiate(EffectTemplates.Of(world).Flare, new Vector3(-40f, 45f, 140f), Quaternion.Identity);
        flare.GetComponent<Flare_Control_CS>()!.Max_Interval = 6f;

        // The battle display, with a cross hair where this range's gunner fires and the score by range band.
        var hud = Hud.BattleHud.Install(world, controller);
        Hud.BattleHud.AddRangeScore(world, hud);

        // Goes on the top object, while Hull is the MainBody child below it.
        var range = top.AddComponent<Gunnery_Range_Demo>();
        range.Hull = tank.Transform;
        range.Targets = targets;
        range.Sight_On_Start = sight;
        range.Cross_Hair = hud.AimMarker;
    }

    /// <summary>The game's first tank, drivable, with its rig and sounds from the build stages; null without the tank files.</summary>
    static GameObject? Player_Tank(GameWorld world)
    {
        if (world.GetTemplate("Player1") == null)
        {
            try { TankCatalog.BuildTemplates(world); }
            catch (TankDefinitionException e) { world.Log.Error(e.Message); }
        }
        var template = world.GetTemplate("Player1");
        var def = template?.GetComponent<TankDefinition>();
        if (template == null || def == null) return null;
        var top = world.Instantiate(template, new Vector3(0f, def.Ground_Offset + 0.03f, 0f), Quaternion.Identity);
        var hull = top.Transform.Find("MainBody");
        var barrel = hull?.Find("Turret_Objects/Turret_Base/Cannon_Base/Barrel_Base");
        if (hull == null || barrel == null) return null;
        var turret = def.Turrets.Count > 0 ? def.Turrets[0] : null;
        world.CreateObject("Muzzle", barrel).Transform.LocalPosition = new Vector3(0f, 0f, turret?.Gun.Barrel_Length ?? 3.2f);
        return hull.GameObject;
    }

    /// <summary>
    /// The position is the box's centre, so callers pass half the height as y to stand it on level
    /// ground: the wall is 4 high and sits at y = 2. Yaw is in degrees.
    /// </summary>
    static GameObject Block(GameWorld world, string name, Vector3 at, Vector3 size, Material mat, float yaw)
    {
        var go = world.CreateObject(name);
        go.Transform.SetPositionAndRotation(at, Euler.ToQuaternion(0f, yaw, 0f));
        go.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(size);
        go.AddComponent<MeshRenderer>().Material = mat;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A tank from primitives with the part names the game's components look for; returns the hull.</summary>
    static GameObject Stand_In_Tank(GameWorld world, string name, Vector3 at, float yaw, Color paint, bool withRig)
    {
        var dark = new Material(new Color(paint.R * 0.5f, paint.G * 0.5f, paint.B * 0.5f)) { Name = name + "_Dark" };
        var body = new Material(paint) { Name = name + "_Paint", MainTexture = Texture.Noise(64, 4, 0.12f, Color.White) };
        var top = world.CreateObject(name);
        top.Transform.SetPositionAndRotation(at, Euler.ToQuaternion(0f, yaw, 0f));
        var hull = world.CreateObject("MainBody", top.Transform);
        hull.Layer = Layer_Settings_CS.Body_Layer;
        var rb = hull.AddComponent<Rigidbody>();
        // Kinematic, so gravity and hits don't move it; it has no working suspension to rest on.
        rb.IsKinematic = true;
        hull.AddComponent<BoxCollider>().Size = new Vector3(3.2f, 1.4f, 6.6f);
        // Raises the box to span y 0.5 to 1.9, about the hull's profile. The visual parts add no
        // colliders of their own.
        hull.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 1.2f, 0f);
        // A side profile: the first number runs along the hull, the second is height, and 2.7 is
        // the width it is drawn out to.
        var hullMesh = MeshBuilder.Extrude(new[]
        {
            new Vector2(-3.2f, 0.55f), new Vector2(3.1f, 0.55f), new Vector2(3.5f, 1.2f), new Vector2(2.6f, 1.85f),
            new Vector2(-3.0f, 1.9f), new Vector2(-3.35f, 1.25f),
        }, 2.7f);
        Visual(world, hull.Transform, "Hull_Mesh", hullMesh, body, Vector3.Zero);
        var wheel = MeshBuilder.Cylinder(0.45f, 0.5f, 16);
        // Six wheels a side, one unit apart from z = -2.5 to 2.5, sharing one mesh.
        for (int i = 0; i < 6; i++)
            foreach (float side in new[] { -1.2f, 1.2f })
                Visual(world, hull.Transform, "Wheel", wheel, dark, new Vector3(side, 0.5f, -2.5f + i));
        Visual(world, hull.Transform, "Track_L", MeshBuilder.Box(new Vector3(0.55f, 0.3f, 6.7f)), dark, new Vector3(-1.2f, 0.98f, 0.1f));
        Visual(world, hull.Transform, "Track_R", MeshBuilder.Box(new Vector3(0.55f, 0.3f, 6.7f)), dark, new Vector3(1.2f, 0.98f, 0.1f));

        // These names and their nesting form the path Player_Tank searches in the real tank; keep
        // the two alike.
        var turretObjects = world.CreateObject("Turret_Objects", hull.Transform);
        var turretBase = world.CreateObject("Turret_Base", turretObjects.Transform);
        turretBase.Transform.LocalPosition = new Vector3(0f, 1.85f, -0.3f);
        var turretMesh = MeshBuilder.Extrude(new[]
        {
            new Vector2(-1.6f, 0f), new Vector2(1.3f, 0f), new Vector2(1.75f, 0.45f), new Vector2(1.15f, 0.9f), new Vector2(-1.5f, 0.95f),
        }, 2.1f);
        Visual(world, turretBase.Transform, "Turret_Mesh", turretMesh, body, Vector3.Zero);
        var cannonBase = world.CreateObject("Cannon_Base", turretBase.Transform);
        cannonBase.Transform.LocalPosition = new Vector3(0f, 0.5f, 1.6f);
        var barrelBase = world.CreateObject("Barrel_Base", cannonBase.Transform);
        var gun = Visual(world, barrelBase.Transform, "Barrel_Mesh", MeshBuilder.Cylinder(0.11f, 3.8f, 14), dark, new Vector3(0f, 0f, 1.9f));
        // The cylinder lies along x, which suits the wheels; the barrel must be turned to lie
        // along z. Its centre at 1.9 is half its length, so it runs from 0 to 3.8, just short of
        // the muzzle at 3.9.
        gun.Transform.LocalRotation = Euler.ToQuaternion(0f, 90f, 0f);
        var muzzle = world.CreateObject("Muzzle", barrelBase.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 3.9f);

        if (withRig) CameraStage.Build(world, hull.Transform);
        return hull;
    }

    /// <summary>
    /// Sets position but not rotation, so a part that needs turning is turned by the caller
    /// afterwards, as the barrel is.
    /// </summary>
    static GameObject Visual(GameWorld world, Transform parent, string name, Mesh mesh, Material mat, Vector3 local)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.LocalPosition = local;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = mat;
        return go;
    }
}

/*
 * Builds a small physics world and the tanks, shells, ground and walls that weapon tests act on,
 * then steps it in 0.02 s frames. A test creates the fixture, adds objects, advances time with
 * Frames, Seconds or RunUntil, and disposes it. Tank assembles the hull and calls Turret_Chain for
 * each turret, returning the components in a TestTank so tests need not search the hierarchy. The
 * AI headquarters instance is static state shared between fixtures, so it is cleared at both ends.
 * The probes at the bottom record damage calls and linkage messages for tests to inspect.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Weapons;

/// <summary>
/// A firing range for the weapon and damage tests: flat ground, the tank layers and collision matrix, a main camera,
/// and small box tanks with the real aiming, traverse, elevation, firing and damage components.
/// </summary>
internal sealed class CombatFixture : IDisposable
{
    public readonly TestWorld T;
    public GameWorld World => T.World;
    public PhysicsWorld Physics { get; }

    public CombatFixture(int seed = 1)
    {
        T = new TestWorld(seed);
        // Cleared before anything is built, so a headquarters left by an earlier test cannot be
        // picked up by this world's tanks.
        AI_Headquaters_CS.Instance = null;
        // Seconds and RunUntil convert time to frames with the same 0.02, so changing the step
        // here means changing it there too.
        World.Time.FixedDeltaTime = 0.02f;
        Physics = World.Physics();
        Layer_Settings_CS.Layers_Collision_Settings(World);
    }

    public void Dispose()
    {
        AI_Headquaters_CS.Instance = null;
        T.Dispose();
    }

    public void Frames(int n) => T.Frames(n);

    /// <summary>
    /// Rounds rather than truncates, since a float quotient may fall just under a whole number: 0.5
    /// s gives 25 frames, not 24.
    /// </summary>
    public void Seconds(float s) => T.Frames((int)MathF.Round(s / 0.02f));

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="maxSeconds"/> pass; true when it held.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        // Rounded up, so a limit that is not a multiple of the step gets one more frame rather
        // than one fewer.
        int frames = (int)MathF.Ceiling(maxSeconds / 0.02f);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            World.Frame(0.02f);
        }
        // A last check after the final frame catches a condition that this frame made true; with
        // zero seconds it is the only check.
        return done();
    }

    public GameObject Ground(float size = 2400f)
    {
        var g = World.CreateObject("Ground");
        // The box is 2 m thick and centred 1 m down, which puts its upper face at y = 0. At the
        // default size it reaches 1200 m from the origin on each side.
        g.Transform.Position = new Vector3(0f, -1f, 0f);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 2f, size);
        return g;
    }

    public Ironvale.Engine.Rendering.Camera MainCamera(Vector3 position, Vector3 lookAt)
    {
        var go = World.CreateObject("Main Camera");
        go.Tag = Ironvale.Engine.Rendering.Camera.MainCameraTag;
        go.Transform.Position = position;
        // Turned after it is placed, because the direction to the point depends on the position.
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Ironvale.Engine.Rendering.Camera>();
        cam.FarClipPlane = 3000f;
        return cam;
    }

    public GameObject Wall(Vector3 centre, Vector3 size)
    {
        var w = World.CreateObject("Wall");
        w.Transform.Position = centre;
        w.AddComponent<BoxCollider>().Size = size;
        return w;
    }

    /// <summary>A shell template: a small sphere body carrying the shell control.</summary>
    public GameObject ShellTemplate(int type, float explosionRadius = 0f, float explosionForce = 0f, string? name = null)
    {
        // Type 0 is named as an AP shell and other types as HE, unless a name is given. The name
        // does not affect the blast: radius and force stay zero unless passed in.
        var t = World.CreateTemplate(name ?? (type == 0 ? "AP_Shell" : "HE_Shell"));
        t.AddComponent<SphereCollider>().Radius = 0.05f;
        t.AddComponent<Rigidbody>().Mass = 6f;
        var c = t.AddComponent<Bullet_Control_CS>();
        c.Type = type;
        c.Explosion_Radius = explosionRadius;
        c.Explosion_Force = explosionForce;
        return t;
    }

    /// <summary>
    /// A box tank: top object (identity), "MainBody" (body, damage centre, hull receiver, aiming), the turret chain
    /// "Turret_Objects" › "Turret_Base" › "Cannon_Base" › "Barrel_Base" › "Muzzle". Its gun fires the given templates.
    /// </summary>
    public TestTank Tank(string name, Vector3 position, float yawDegrees = 0f, int tankId = 0, int relationship = 0,
        bool ai = false, GameObject? apShell = null, GameObject? heShell = null, float muzzleVelocity = 500f, int turrets = 1)
    {
        // Disposed when the method returns, so the creation scope spans the whole build, including
        // fields such as Tank_ID and Turret_Props that are assigned after their components are
        // added.
        using var _ = World.BeginCreation();
        var top = World.CreateObject(name);
        top.Transform.Position = position;
        top.Transform.Rotation = Euler.ToQuaternion(0f, yawDegrees, 0f);
        var id = top.AddComponent<ID_Settings_CS>();
        id.Tank_ID = tankId;
        id.Relationship = relationship;

        var hull = World.CreateObject("MainBody", top.Transform);
        // Half the 1.6 m hull height, so the hull's underside rests at the height passed in as
        // position.
        hull.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        hull.Layer = Layer_Settings_CS.Body_Layer;
        hull.AddComponent<BoxCollider>().Size = new Vector3(3.2f, 1.6f, 6.0f);
        var body = hull.AddComponent<Rigidbody>();
        body.Mass = 20000f;
        var center = hull.AddComponent<Damage_Control_Center_CS>();
        hull.AddComponent<Damage_Control_01_MainBody_CS>();
        var aiming = hull.AddComponent<Aiming_Control_CS>();

        // Mounted 0.8 m above the hull centre, on the roof at 1.6 m. With its 0.8 m box the turret
        // tops out at 2.4 m.
        var chain = Turret_Chain(hull, "Turret_Objects", new Vector3(0f, 0.8f, 0f), 0, apShell, heShell, muzzleVelocity);
        // List order must match the Turret_Index given to each chain: the main turret is entry 0,
        // and extra turret i is added as entry i.
        var props = new List<TurretDamageControlProp> { new() { turretBaseTransform = chain.TurretBase, hitPoints = 1000f } };
        var extra = new List<TurretChainParts>();
        for (int i = 1; i < turrets; i++)
        {
            // Extra turrets are stacked 0.9 m apart and set 1 m back, leaving a gap above each 0.8
            // m turret box. The first sits 2.5 m above the hull centre.
            var more = Turret_Chain(hull, "Turret_Objects_" + i, new Vector3(0f, 1.6f + 0.9f * i, -1f), i, apShell, heShell, muzzleVelocity);
            props.Add(new TurretDamageControlProp { turretBaseTransform = more.TurretBase, hitPoints = 500f, mass = 500f });
            extra.Add(more);
        }
        center.Turret_Props = props.ToArray();
        center.Turret_Num = turrets;

        // Stays null for a tank built without a driver, so callers may use TestTank.AI only after
        // asking for ai.
        AI_CS? aiScript = null;
        if (ai)
        {
            // The driver sets itself up from the tank's AI settings and looks out through its eye.
            if (top.GetComponent<AI_Settings_CS>() == null) top.AddComponent<AI_Settings_CS>();
            var aiObject = World.CreateObject("AI", hull.Transform);
            aiScript = aiObject.AddComponent<AI_CS>();
            World.CreateObject("AI_Eye", aiObject.Transform).Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        }
        return new TestTank(top, hull, body, center, aiming, chain.Turret, chain.Cannon, chain.Fire, chain.Gun, chain.Recoil, aiScript) { Extra_Turrets = extra };
    }

    /// <summary>
    /// Each part is a child of the one before, so turning the turret base carries the cannon, and
    /// elevating the cannon base carries barrel and muzzle. The same builder serves main and extra
    /// turrets; only name, place and index differ.
    /// </summary>
    TurretChainParts Turret_Chain(GameObject hull, string name, Vector3 at, int index, GameObject? apShell, GameObject? heShell, float muzzleVelocity)
    {
        var objects = World.CreateObject(name, hull.Transform);
        objects.Transform.LocalPosition = at;
        var turretBase = World.CreateObject("Turret_Base", objects.Transform);
        turretBase.Layer = Layer_Settings_CS.Body_Layer;
        var turretBox = turretBase.AddComponent<BoxCollider>();
        turretBox.Size = new Vector3(2.2f, 0.8f, 2.6f);
        turretBox.Center = new Vector3(0f, 0.4f, 0f);
        var turret = turretBase.AddComponent<Turret_Horizontal_CS>();
        turret.Speed_Mag = 20f;
        turretBase.AddComponent<Damage_Control_02_Turret_CS>().Turret_Index = index;
        var cannonBase = World.CreateObject("Cannon_Base", turretBase.Transform);
        // On an unturned tank standing at y = 0 this puts the gun's pivot 2 m up and 1.3 m ahead
        // of the turret's axis.
        cannonBase.Transform.LocalPosition = new Vector3(0f, 0.4f, 1.3f);
        var cannon = cannonBase.AddComponent<Cannon_Vertical_CS>();
        cannon.Speed_Mag = 10f;
        var fire = cannonBase.AddComponent<Cannon_Fire_CS>();
        var barrel = World.CreateObject("Barrel_Base", cannonBase.Transform);
        var recoil = barrel.AddComponent<Recoil_Brake_CS>();
        recoil.Motion_Curve = Recoil_Brake_CS.Create_Curve();
        var muzzle = World.CreateObject("Muzzle", barrel.Transform);
        // Together with the pivot offset, the muzzle lies 4.3 m ahead of the turret axis, beyond
        // the hull's 3 m half length.
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        var gun = muzzle.AddComponent<Bullet_Generator_CS>();
        gun.AP_Bullet_Prefab = apShell;
        gun.HE_Bullet_Prefab = heShell;
        gun.Initial_Velocity = muzzleVelocity;
        // Both shell types get the same speed, so one muzzleVelocity argument holds whichever is
        // loaded.
        gun.Initial_Velocity_HE = muzzleVelocity;
        // Enough for 2500 m of level travel at the default 500 m/s; a test with a slow, high shot
        // has to raise it.
        gun.Life_Time = 5f;

        return new TurretChainParts(turretBase.Transform, turret, cannon, fire, gun, recoil);
    }
}
/// <summary>
/// Turret, Cannon, Fire, Gun and Recoil belong to the main turret; further ones are reached through
/// Extra_Turrets, whose entry 0 is turret index 1.
/// </summary>
internal sealed record TestTank(GameObject Top, GameObject Hull, Rigidbody Body, Damage_Control_Center_CS Center, Aiming_Control_CS Aiming,
    Turret_Horizontal_CS Turret, Cannon_Vertical_CS Cannon, Cannon_Fire_CS Fire, Bullet_Generator_CS Gun, Recoil_Brake_CS Recoil, AI_CS? AI)
{
    /// <summary>Centre of the hull box, world.</summary>
    public Vector3 HullCentre => Hull.Transform.Position;

    /// <summary>Turrets after the main one (index 1 and up).</summary>
    public List<TurretChainParts> Extra_Turrets { get; init; } = new();
}

/// <summary>
/// Carries one turret's components from Turret_Chain back to Tank, which also needs the base
/// transform to fill the matching damage entry.
/// </summary>
internal sealed record TurretChainParts(Transform TurretBase, Turret_Horizontal_CS Turret, Cannon_Vertical_CS Cannon, Cannon_Fire_CS Fire, Bullet_Generator_CS Gun, Recoil_Brake_CS Recoil);

/// <summary>A damage receiver that records every hit and never reports the part destroyed.</summary>
public sealed class DamageProbe : Damage_Control_00_Base_CS
{
    /// <summary>
    /// Kept in the order of arrival, one entry per call, so tests can check count, amount and shell
    /// type separately.
    /// </summary>
    public readonly List<(float damage, int type)> Hits = new();
    /// <summary>
    /// Returned as the result of Get_Damage; false unless a test sets it, in which case each later
    /// hit reports destruction.
    /// </summary>
    public bool DestroyOnHit;

    public override bool Get_Damage(float damage, int bulletType)
    {
        Hits.Add((damage, bulletType));
        return DestroyOnHit;
    }

    /// <summary>
    /// Summed afresh on each read, and zero while nothing has hit.
    /// </summary>
    public float Total => Hits.Sum(h => h.damage);
}

/// <summary>Counts the linkage messages that reach its object.</summary>
public sealed class LinkageProbe : Behaviour
{
    /// <summary>
    /// Counts rather than flags, so a message delivered twice shows up as 2.
    /// </summary>
    public int MainBody, Turret, TrackDestroyedLeft, TrackDestroyedRight, TrackRepairedLeft, TrackRepairedRight;
    public void MainBody_Destroyed_Linkage() => MainBody++;
    public void Turret_Destroyed_Linkage() => Turret++;
    /// <summary>
    /// The side argument picks the counter, so a message sent for the wrong track shows up on the
    /// other side.
    /// </summary>
    public void Track_Destroyed_Linkage(bool isLeft) { if (isLeft) TrackDestroyedLeft++; else TrackDestroyedRight++; }
    public void Track_Repaired_Linkage(bool isLeft) { if (isLeft) TrackRepairedLeft++; else TrackRepairedRight++; }
}

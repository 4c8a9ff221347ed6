using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Content.Effects;

/// <summary>
/// The range's stand-in gunner: lays the turret on what the view looks at (or the next target while it
/// fires by itself), fires on the fire key, flies tracer shells and sets off the effects where they land.
/// Sandbox only; the battle's own aiming and firing live in the weapons components.
/// </summary>
public sealed class Gunnery_Range_Demo : Behaviour
{
    public Transform? Hull;
    public List<GameObject> Targets = new();
    public bool Sight_On_Start;
    /// <summary>Fires at the targets by itself until the player fires.</summary>
    public bool Autofire = true;
    public float Reload_Time = 2.2f;
    public float Shell_Speed = 320f;
    /// <summary>Hits that destroy a target.</summary>
    public int Hits_To_Destroy = 3;
    /// <summary>Seconds the gun stays on a target it has just destroyed, watching it burn.</summary>
    public float Watch_Kill_Seconds = 4f;
    /// <summary>The battle display's cross hair: this gunner fires at the view's centre, so it stands there.</summary>
    public Ironvale.Engine.UI.Image? Cross_Hair;

    Transform? turret, cannon, muzzle;
    Gun_Camera_CS? sight;
    /// <summary>
    /// Angles in degrees: yaw is relative to the hull, and a positive pitch lowers the barrel.
    /// reload counts down in seconds and the gun is ready at 0 or below; 0.6 delays the first shot.
    /// </summary>
    float yaw, pitch, reload = 0.6f;
    /// <summary>
    /// May run past the end of Targets after a kill; Aim_Point wraps it with the remainder.
    /// </summary>
    int targetIndex;
    bool sightSwitched;
    readonly Dictionary<GameObject, int> hits = new();
    readonly List<RaycastHit> aimHits = new();
    EffectTemplates? effects;
    GameObject? lastKill;
    float killTime = float.NegativeInfinity;

    bool Watching => lastKill != null && Time.Time - killTime < Watch_Kill_Seconds;

    protected override void Start()
    {
        effects = EffectTemplates.Of(World);
        // A missing part leaves this and all after it null, and Update then does nothing.
        turret = Hull?.Find("Turret_Objects/Turret_Base");
        cannon = turret?.Find("Cannon_Base");
        muzzle = cannon?.Find("Barrel_Base/Muzzle");
        sight = Hull?.GameObject.GetComponentInChildren<Gun_Camera_CS>();
        // This range shows the views and effects with its own gunner and tracer rounds (the real gunnery has the
        // firing range); a tank built with its own aiming and firing hands its gun over to it.
        if (Hull != null) Hand_Over_Gun(Hull.GameObject);
    }

    /// <summary>
    /// Lay_Gun overwrites the turret and cannon rotations every frame, so components that also turn
    /// or fire this gun would compete with it.
    /// </summary>
    void Hand_Over_Gun(GameObject hull)
    {
        foreach (var c in hull.GetComponentsInChildren<Aiming_Control_Input_00_Base_CS>(true)) Destroy(c);
        foreach (var c in hull.GetComponentsInChildren<Cannon_Fire_Input_00_Base_CS>(true)) Destroy(c);
        foreach (var c in hull.GetComponentsInChildren<Aiming_Control_CS>(true)) Destroy(c);
        foreach (var c in hull.GetComponentsInChildren<Turret_Horizontal_CS>(true)) Destroy(c);
        foreach (var c in hull.GetComponentsInChildren<Cannon_Vertical_CS>(true)) Destroy(c);
        foreach (var c in hull.GetComponentsInChildren<Cannon_Fire_CS>(true)) Destroy(c);
    }

    protected override void Update()
    {
        if (turret == null || cannon == null || muzzle == null || Hull == null) return;
        if (Sight_On_Start && !sightSwitched && Alive(sight) && sight!.Gun_Camera != null)
        {
            sightSwitched = true;
            sight.Switch_Mode(2);
        }
        var input = World.Input;
        if (input.GetKeyDown(General_Settings_CS.Fire_Key)) { Autofire = false; Try_Fire(); }
        Lay_Gun();
        Place_Cross_Hair();
        reload -= Time.DeltaTime;
        if (Autofire && !Watching && reload <= 0f && Aligned()) Try_Fire();
    }

    void Place_Cross_Hair()
    {
        if (Cross_Hair == null || Cross_Hair.IsDestroyed) return;
        bool shown = !Sight_On;
        if (Cross_Hair.Enabled != shown) Cross_Hair.Enabled = shown;
        if (shown) Cross_Hair.Transform.Position = new Vector3(World.Screen().Width * 0.5f, World.Screen().Height * 0.5f, 128f);
    }

    bool Sight_On => Alive(sight) && sight!.Is_On;

    void Lay_Gun()
    {
        float dt = Time.DeltaTime;
        if (Sight_On && !Autofire)
        {
            // Through the sight the mouse lays the gun directly, slower when zoomed in.
            float fine = Mathf.Lerp(0.1f, 1f, sight!.Gun_Camera!.FieldOfView / 10f);
            yaw += World.Input.GetAxis("Mouse X") * 2f * fine;
            pitch = Mathf.Clamp(pitch - World.Input.GetAxis("Mouse Y") * 1.2f * fine, -15f, 8f);
        }
        else if (Aim_Point() is { } point)
        {
            var local = Hull!.InverseTransformPoint(point) - turret!.LocalPosition;
            float wantYaw = MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
            // Elevation in the turret's own frame: a hull standing nose-up or on a slope tilts the gun with it.
            var fromGun = turret!.InverseTransformDirection(cannon!.Position - point);
            float wantPitch = MathF.Asin(Mathf.Clamp(fromGun.Y / MathF.Max(fromGun.Length(), 1e-3f), -1f, 1f)) * Mathf.Rad2Deg;
            yaw = Mathf.MoveTowardsAngle(yaw, wantYaw, 30f * dt);
            pitch = Mathf.MoveTowards(pitch, Mathf.Clamp(wantPitch, -15f, 8f), 10f * dt);
        }
        turret!.LocalRotation = Euler.ToQuaternion(0f, yaw, 0f);
        cannon!.LocalRotation = Euler.ToQuaternion(pitch, 0f, 0f);
    }

    /// <summary>
    /// Where the gun should point, or null to leave it as it lies: no target left under autofire,
    /// or no main camera.
    /// </summary>
    Vector3? Aim_Point()
    {
        if (Autofire)
        {
            if (Watching) return lastKill!.Transform.Position + new Vector3(0f, 1.4f, 0f);
            for (int i = 0; i < Targets.Count; i++)
            {
                var t = Targets[(targetIndex + i) % Targets.Count];
                // Remembers the target found, so the second call in a frame, from Aligned, starts
                // on the same one. With an empty list the loop never runs and the remainder by
                // zero is never taken.
                if (!t.IsDestroyed && t.Tag != "Finish") { targetIndex = (targetIndex + i) % Targets.Count; return t.Transform.Position + new Vector3(0f, 1.4f, 0f); }
            }
            return null;
        }
        var cam = World.MainCamera();
        if (cam == null) return null;
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        int n = World.Physics().RaycastAll(ray.Origin, ray.Direction, 2048f, aimHits, Layer_Settings_CS.Aiming_Layer_Mask);
        for (int i = 0; i < n; i++)
            if (aimHits[i].Transform.Root != Transform.Root) return aimHits[i].Point;
        // Nothing but sky or the player's own tank under the centre: a far point on the ray keeps
        // the gun following the view.
        return ray.GetPoint(1024f);
    }

    bool Aligned()
    {
        var p = Aim_Point();
        if (p == null) return false;
        var to = Vector3.Normalize(p.Value - muzzle!.Position);
        // A dot product of 0.995 allows about 5.7 degrees between the barrel and the line to the
        // aim point.
        return Vector3.Dot(to, muzzle.Forward) > 0.995f;
    }

    void Try_Fire()
    {
        if (reload > 0f || effects == null) return;
        reload = Reload_Time;
        var fwd = muzzle!.Forward;
        // Scored by the range aimed at; a shot into the sky counts in the far band.
        var aimed = Aim_Point();
        RangeScoreBoard.Instance?.Record_Shot(aimed is { } a ? Horizontal(a - Hull!.Position) : float.MaxValue);
        World.Instantiate(effects.Muzzle_Flash, muzzle.Position, muzzle.Rotation);
        var shell = World.CreateObject("Tracer");
        shell.Transform.Position = muzzle.Position;
        var tracer = shell.AddComponent<ParticleSystem>();
        tracer.SimulationSpace = ParticleSimulationSpace.World;
        tracer.StartLifetime = 0.12f;
        tracer.StartSpeed = 0f;
        tracer.StartSize = 0.45f;
        tracer.StartColor = new Color(1f, 0.8f, 0.45f);
        tracer.Emission.RateOverTime = 0f;
        tracer.Emission.RateOverDistance = 1.2f;
        tracer.ShapeSettings.Shape = ParticleShape.Point;
        tracer.Material = ParticleLooks.Spark_Material();
        var s = shell.AddComponent<Range_Shell>();
        s.Velocity = fwd * Shell_Speed;
        s.Owner = this;
    }

    static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    internal void Landed(RaycastHit hit, Vector3 direction)
    {
        if (effects == null) return;
        var root = hit.Transform.Root.GameObject;
        var facing = Mathf.LookRotation(hit.Normal);
        if (Targets.Contains(root) && root.Tag != "Finish")
        {
            int n = hits.TryGetValue(root, out var k) ? k + 1 : 1;
            hits[root] = n;
            // A glancing blow skids off; a square one bursts.
            bool glancing = Vector3.Dot(-direction, hit.Normal) < 0.3f;
            if (Hull != null) RangeScoreBoard.Instance?.Record_Hit(Horizontal(root.Transform.Position - Hull.Position), !glancing);
            World.Instantiate(glancing ? effects.Ricochet : effects.HE_Explosion, hit.Point, facing);
            if (!glancing && n >= Hits_To_Destroy)
            {
                root.Tag = "Finish";
                lastKill = root;
                killTime = Time.Time;
                World.Instantiate(effects.Tank_Destruction, root.Transform.Position, Quaternion.Identity);
                foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
                    if (r.Material != null) r.Material = new Material(r.Material) { Color = new Color(0.12f, 0.11f, 0.1f) };
                targetIndex++;
            }
        }
        else if (hit.Transform.GameObject.Name == "Terrain") World.Instantiate(effects.Ground_Impact, hit.Point, Quaternion.Identity);
        else World.Instantiate(effects.Armour_Impact, hit.Point, facing);
    }
}

/// <summary>A tracer shell of the range: flies under gravity and reports where it lands.</summary>
public sealed class Range_Shell : Behaviour
{
    public Vector3 Velocity;
    internal Gunnery_Range_Demo? Owner;
    float age;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        age += dt;
        var from = Transform.Position;
        // Moving by the average of the old and new velocity gives the exact fall under constant
        // gravity at any frame rate: a level shell drops 0.049 in a step of 0.1 seconds.
        var v = Velocity + new Vector3(0f, -9.81f, 0f) * dt;
        var to = from + (Velocity + v) * 0.5f * dt;
        Velocity = v;
        // Checks the whole step, not just its end: at 60 frames a second a shell covers over 5
        // units, enough to jump a wall. A hit on the firing tank is ignored and the shell flies
        // on.
        if (World.Physics().Linecast(from, to, out var hit, Layer_Settings_CS.Aiming_Layer_Mask) && hit.Transform.Root != Owner?.Transform.Root)
        {
            Owner?.Landed(hit, Vector3.Normalize(to - from));
            Transform.Position = hit.Point;
            // The delay outlasts the tracer's 0.12-second particles, so the streak fades out.
            // Disabling the component meanwhile keeps the shell from landing twice.
            Destroy(GameObject, 0.2f);
            Enabled = false;
            return;
        }
        Transform.Position = to;
        // A shell that meets nothing is removed after 8 seconds.
        if (age > 8f) Destroy(GameObject);
    }
}

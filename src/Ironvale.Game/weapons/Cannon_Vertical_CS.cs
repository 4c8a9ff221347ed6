using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;

namespace Quorvane.VRD;

/// <summary>Gun elevation: lays the gun on the ballistic elevation for the aimed point, or by the manual rate.</summary>
public class Cannon_Vertical_CS : Behaviour
{
    /// <summary>Degrees above the initial pitch; the absolute local pitch limit after set-up.</summary>
    public float Max_Elevation = 13f;
    /// <summary>Degrees below the initial pitch; the absolute local pitch limit after set-up.</summary>
    public float Max_Depression = 7f;
    /// <summary>Full elevation speed, deg/s.</summary>
    public float Speed_Mag = 5f;
    public float Acceleration_Time = 0.1f;
    public float Deceleration_Time = 0.1f;
    /// <summary>Lob on the high arc instead of the low one.</summary>
    public bool Upper_Course;
    public Bullet_Generator_CS? Bullet_Generator_Script;
    public Transform? thisTransform;
    public Transform? turretBaseTransform;
    public Aiming_Control_CS? aimingScript;
    public bool isTurning;
    public bool isTracking;
    /// <summary>Local pitch (positive points the barrel down).</summary>
    public float angleX;
    public Vector3 currentLocalAngles;
    /// <summary>In the pitch sense: negative raises the gun.</summary>
    public float Turn_Rate;
    public float previousTurnRate;
    public float bulletVelocity;
    public bool Is_Ready;

    // Where the shell starts, in this gun's frame (along the bore and above it), taken at set-up.
    float _muzzleAhead, _muzzleUp;

    protected override void Start() => Initialize();

    void Initialize()
    {
        thisTransform = Transform;
        turretBaseTransform = Transform.Parent;
        aimingScript = GetComponentInParent<Aiming_Control_CS>();
        currentLocalAngles = Transform.LocalEulerAngles;
        angleX = currentLocalAngles.X;
        Max_Elevation = angleX - Max_Elevation;
        Max_Depression = angleX + Max_Depression;
        if (Bullet_Generator_Script == null) Bullet_Generator_Script = GetComponentInChildren<Bullet_Generator_CS>();
        if (Bullet_Generator_Script == null)
        {
            World.Log.Warning(Turret_Horizontal_CS.No_Bullet_Generator_Warning);
            bulletVelocity = Turret_Horizontal_CS.Fallback_Bullet_Velocity;
        }
        else
        {
            var g = Bullet_Generator_Script.Transform;
            var start = Transform.InverseTransformPoint(g.Position + g.Forward * Bullet_Generator_Script.Offset);
            _muzzleAhead = start.Z;
            _muzzleUp = start.Y;
        }
    }

    protected override void FixedUpdate()
    {
        if (!Alive(aimingScript)) return;
        if (aimingScript!.Use_Auto_Turn) Auto_Turn();
        else Manual_Turn();
    }

    float Current_Elevation => -HorizontalAngle.Normalize180(angleX);

    void Auto_Turn()
    {
        if (!isTurning) return;
        var a = aimingScript!;
        float dt = Time.DeltaTime;
        float e;
        if (isTracking)
        {
            e = Auto_Elevation_Angle() + a.Adjust_Angle.Y - Current_Elevation;
        }
        else
        {
            e = -Current_Elevation;
            if (MathF.Abs(e) < 0.01f) isTurning = false;
        }
        Turn_Rate = Laying.Next_Rate(Turn_Rate, previousTurnRate, -Mathf.Sign(e), MathF.Abs(e), Speed_Mag, Acceleration_Time, Deceleration_Time, dt);
        previousTurnRate = Turn_Rate;
        angleX += Turn_Rate * Speed_Mag * dt * a.Turret_Speed_Multiplier;
        angleX = Mathf.Clamp(angleX, Max_Elevation, Max_Depression);
        Write_Rotation();
        Is_Ready = MathF.Abs(e) <= a.OpenFire_Angle;
    }

    /// <summary>
    /// The ballistic elevation for the aimed point, in degrees above the turret's own pitch (45° when out of reach),
    /// solved for the shell's real start at the muzzle.
    /// </summary>
    public float Auto_Elevation_Angle()
    {
        var origin = Transform.Position;
        var target = aimingScript!.Target_Position;
        float dx = target.X - origin.X, dz = target.Z - origin.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        float h = target.Y - origin.Y;
        float v = bulletVelocity;
        if (Alive(Bullet_Generator_Script)) bulletVelocity = v = Bullet_Generator_Script!.Current_Bullet_Velocity;
        float g = World.Physics().Gravity.Y;
        float theta = ShellBallistics.ElevationFromMuzzle(d, h, v, g, Upper_Course, _muzzleAhead, _muzzleUp);
        if (turretBaseTransform == null) return theta;
        var f = turretBaseTransform.Forward;
        float flat = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
        float turretPitch = MathF.Atan2(f.Y, flat) * Mathf.Rad2Deg;
        return theta - turretPitch;
    }

    /// <summary>The straight-line elevation of the aimed point seen from the gun, in the turret's frame.</summary>
    public float Manual_Elevation_Angle()
    {
        if (turretBaseTransform == null || !Alive(aimingScript)) return 0f;
        var p = turretBaseTransform.InverseTransformPoint(aimingScript!.Target_Position);
        var c = Transform.LocalPosition;
        float dist = Vector3.Distance(c, p);
        if (dist < 1e-6f) return 0f;
        return MathF.Asin(Math.Clamp((p.Y - c.Y) / dist, -1f, 1f)) * Mathf.Rad2Deg;
    }

    void Manual_Turn()
    {
        float d = aimingScript!.Cannon_Turn_Rate;
        if (d != 0f) isTurning = true;
        float dt = Time.DeltaTime;
        Turn_Rate = Mathf.MoveTowards(Turn_Rate, d, dt / (d == 0f ? Deceleration_Time : Acceleration_Time));
        if (Turn_Rate == 0f) isTurning = false;
        angleX += Turn_Rate * Speed_Mag * dt;
        angleX = Mathf.Clamp(angleX, Max_Elevation, Max_Depression);
        Write_Rotation();
    }

    void Write_Rotation()
    {
        currentLocalAngles.X = angleX;
        Transform.LocalEulerAngles = currentLocalAngles;
    }

    public void Start_Tracking()
    {
        isTurning = true;
        isTracking = true;
    }

    public void Stop_Tracking() => isTracking = false;

    /// <summary>The turret is gone: the barrel droops to full depression and stays there.</summary>
    public void Turret_Destroyed_Linkage()
    {
        angleX = Max_Depression;
        Write_Rotation();
        Destroy(this);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}

using System.Numerics;
using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>Turret traverse: every physics step the turret turns towards the aimed point (with lead) or by the manual rate.</summary>
public class Turret_Horizontal_CS : Behaviour
{
    public bool Limit_Flag;
    /// <summary>Degrees right of the initial yaw; absolute local yaw after set-up.</summary>
    public float Max_Right = 170f;
    /// <summary>Degrees left of the initial yaw; absolute local yaw after set-up.</summary>
    public float Max_Left = 170f;
    /// <summary>Full traverse speed, deg/s.</summary>
    public float Speed_Mag = 10f;
    public float Acceleration_Time = 0.5f;
    public float Deceleration_Time = 0.5f;
    public Bullet_Generator_CS? Bullet_Generator_Script;
    public Transform? thisTransform;
    public Transform? parentTransform;
    public Aiming_Control_CS? aimingScript;
    public bool isTurning;
    public bool isTracking;
    public float angleY;
    public Vector3 currentLocalAngles;
    public float Turn_Rate;
    public float previousTurnRate;
    public float bulletVelocity;
    public bool Is_Ready = true;

    public const string No_Bullet_Generator_Warning = "'Bullet_Generator_CS' cannot be found. The cannon cannot get the bullet velocity.";
    public const float Fallback_Bullet_Velocity = 250f;

    protected override void Start() => Initialize();

    void Initialize()
    {
        thisTransform = Transform;
        parentTransform = Transform.Parent;
        aimingScript = GetComponentInParent<Aiming_Control_CS>();
        currentLocalAngles = Transform.LocalEulerAngles;
        angleY = currentLocalAngles.Y;
        Max_Right = angleY + Max_Right;
        Max_Left = angleY - Max_Left;
        if (Bullet_Generator_Script == null) Bullet_Generator_Script = GetComponentInChildren<Bullet_Generator_CS>();
        if (Bullet_Generator_Script == null)
        {
            World.Log.Warning(No_Bullet_Generator_Warning);
            bulletVelocity = Fallback_Bullet_Velocity;
        }
    }

    protected override void FixedUpdate()
    {
        if (!Alive(aimingScript)) return;
        if (aimingScript!.Use_Auto_Turn) Auto_Turn();
        else Manual_Turn();
    }

    void Auto_Turn()
    {
        if (!isTurning) return;
        var a = aimingScript!;
        float dt = Time.DeltaTime;
        float e;
        if (isTracking)
        {
            var p = a.Target_Position;
            if (a.Use_Auto_Lead && Alive(a.Target_Rigidbody))
            {
                if (Alive(Bullet_Generator_Script)) bulletVelocity = Bullet_Generator_Script!.Current_Bullet_Velocity;
                float distance = Vector3.Distance(Transform.Position, a.Target_Position);
                p = ShellBallistics.LeadPoint(p, a.Target_Rigidbody!.Velocity, distance, bulletVelocity, a.Aiming_Blur_Multiplier);
            }
            var local = parentTransform != null ? parentTransform.InverseTransformPoint(p) : p;
            float targetAngle = HorizontalAngle.Signed(local);
            // Limited turrets go the long way round inside their arc instead of through the dead sector.
            e = Limit_Flag ? targetAngle - angleY : Mathf.DeltaAngle(angleY, targetAngle);
            e += a.Adjust_Angle.X;
        }
        else
        {
            e = Mathf.DeltaAngle(angleY, 0f);
            if (MathF.Abs(e) < 0.01f) isTurning = false;
        }

        Turn_Rate = Laying.Next_Rate(Turn_Rate, previousTurnRate, Mathf.Sign(e), MathF.Abs(e), Speed_Mag, Acceleration_Time, Deceleration_Time, dt);
        previousTurnRate = Turn_Rate;
        angleY += Turn_Rate * Speed_Mag * dt * a.Turret_Speed_Multiplier;
        Apply_Limits();
        Write_Rotation();
        Is_Ready = MathF.Abs(e) <= a.OpenFire_Angle;
    }

    void Manual_Turn()
    {
        float d = aimingScript!.Turret_Turn_Rate;
        if (d == 0f && !isTurning) return;
        if (d != 0f) isTurning = true;
        float dt = Time.DeltaTime;
        Turn_Rate = Mathf.MoveTowards(Turn_Rate, d, dt / (d == 0f ? Deceleration_Time : Acceleration_Time));
        if (Turn_Rate == 0f) isTurning = false;
        angleY += Turn_Rate * Speed_Mag * dt;
        Apply_Limits();
        Write_Rotation();
    }

    void Apply_Limits()
    {
        if (!Limit_Flag) return;
        if (angleY >= Max_Right) { angleY = Max_Right; Turn_Rate = 0f; }
        else if (angleY <= Max_Left) { angleY = Max_Left; Turn_Rate = 0f; }
    }

    void Write_Rotation()
    {
        currentLocalAngles.Y = angleY;
        Transform.LocalEulerAngles = currentLocalAngles;
    }

    public void Start_Tracking()
    {
        isTurning = true;
        isTracking = true;
    }

    public void Stop_Tracking() => isTracking = false;

    public void Turret_Destroyed_Linkage() => Destroy(this);

    public void Pause(bool isPaused) => Enabled = !isPaused;
}

/// <summary>The rate ramp shared by traverse and elevation: accelerate towards the demand, brake inside the braking window.</summary>
public static class Laying
{
    /// <summary>
    /// Next rate (−1 … 1) for an error of <paramref name="absError"/> degrees in direction <paramref name="sign"/>. The
    /// braking window grows with the previous rate, so a fast-moving part starts slowing before it arrives.
    /// </summary>
    public static float Next_Rate(float rate, float previousRate, float sign, float absError, float speedMag, float accelerationTime, float decelerationTime, float dt)
    {
        float brakingWindow = decelerationTime * MathF.Abs(speedMag * previousRate);
        float span = speedMag * dt + brakingWindow;
        float demand = sign * (span > 0f ? Mathf.Clamp01(absError / span) : 1f);
        float step = absError > brakingWindow ? dt / accelerationTime : dt / decelerationTime;
        return Mathf.MoveTowards(rate, demand, step);
    }
}

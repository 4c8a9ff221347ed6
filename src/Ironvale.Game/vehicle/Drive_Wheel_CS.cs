using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>
/// A wheel holder: each frame it turns the drive control's per-side values into what its wheels apply — the
/// angular-velocity cap for the current speed rate, the turn-brake drag and the torque.
/// </summary>
public class Drive_Wheel_Parent_CS : Behaviour
{
    public bool Drive_Flag = true;
    /// <summary>Wheel radius (m) the speed cap is worked out for.</summary>
    public float Radius = 0.3f;
    public bool Use_BrakeTurn = true;
    [NonSerialized] public float Max_Angular_Velocity;
    [NonSerialized] public float Left_Angular_Drag;
    [NonSerialized] public float Right_Angular_Drag;
    [NonSerialized] public float Left_Torque;
    [NonSerialized] public float Right_Torque;
    [NonSerialized] public float maxAngVelocity;
    [NonSerialized] public Drive_Control_CS? controlScript;

    protected override void Start() => Initialize();

    void Initialize()
    {
        controlScript = GetComponentInParent<Drive_Control_CS>();
        // The spin at which the rim moves at Max_Speed; worked out once, later changes of Max_Speed do not reach it.
        if (controlScript != null) maxAngVelocity = Max_Speed_Cap(controlScript.Max_Speed, Radius);
    }

    /// <summary>Angular velocity (rad/s) at which a wheel of <paramref name="radius"/> rolls at <paramref name="maxSpeed"/>.</summary>
    public static float Max_Speed_Cap(float maxSpeed, float radius) => maxSpeed / (2f * MathF.PI * radius) * 360f * (MathF.PI / 180f);

    protected override void Update() => Control_Velocity_And_Torque();

    void Control_Velocity_And_Torque()
    {
        var c = controlScript;
        if (c == null || c.IsDestroyed) return;
        Max_Angular_Velocity = c.Speed_Rate * maxAngVelocity;
        if (Use_BrakeTurn)
        {
            Left_Angular_Drag = c.L_Brake_Drag;
            Right_Angular_Drag = c.R_Brake_Drag;
        }
        else
        {
            Left_Angular_Drag = 0f;
            Right_Angular_Drag = 0f;
        }
        if (Drive_Flag)
        {
            Left_Torque = c.Left_Torque;
            Right_Torque = c.Right_Torque;
        }
        else
        {
            Left_Torque = 0f;
            Right_Torque = 0f;
        }
    }

    public void MainBody_Destroyed_Linkage() => Destroy(this);

    public void Pause(bool isPaused)
    {
        if (controlScript != null && !controlScript.IsDestroyed) Enabled = !isPaused;
    }
}

/// <summary>A driven wheel: each physics step it takes its side's cap, drag and torque from its holder.</summary>
public class Drive_Wheel_CS : Behaviour
{
    public Rigidbody? This_Rigidbody;
    public bool Is_Left;
    public Drive_Wheel_Parent_CS? Parent_Script;
    [NonSerialized] public float storedSphereColliderRadius;

    protected override void FixedUpdate()
    {
        var rb = This_Rigidbody;
        var p = Parent_Script;
        if (rb == null || p == null || rb.IsDestroyed) return;
        rb.MaxAngularVelocity = p.Max_Angular_Velocity;
        float drag = Is_Left ? p.Left_Angular_Drag : p.Right_Angular_Drag;
        if (rb.AngularDrag != drag) rb.AngularDrag = drag;
        float torque = Is_Left ? p.Left_Torque : p.Right_Torque;
        // The axle is the wheel's own Y axis.
        if (torque != 0f) rb.AddRelativeTorque(new Vector3(0f, torque, 0f));
    }

    bool _dead, _trackBroken;

    public void MainBody_Destroyed_Linkage()
    {
        _dead = true;
        if (This_Rigidbody != null) This_Rigidbody.AngularDrag = float.PositiveInfinity;
        Enabled = false;
    }

    public void Track_Destroyed_Linkage(bool isLeft)
    {
        if (isLeft != Is_Left) return;
        if (This_Rigidbody != null) This_Rigidbody.AngularDrag = float.PositiveInfinity;
        var sphere = GetComponent<SphereCollider>();
        // A second break must not store the shrunken radius over the real one.
        if (sphere != null && !_trackBroken)
        {
            storedSphereColliderRadius = sphere.Radius;
            // The wheel now rests on its own rim instead of on the track.
            var mesh = GetComponent<MeshFilter>()?.Mesh;
            if (mesh != null) sphere.Radius = mesh.Bounds.Extents.X;
        }
        _trackBroken = true;
        Enabled = false;
    }

    public void Track_Repaired_Linkage(bool isLeft)
    {
        if (isLeft != Is_Left || !_trackBroken) return;
        _trackBroken = false;
        var sphere = GetComponent<SphereCollider>();
        if (sphere != null) sphere.Radius = storedSphereColliderRadius;
        if (!_dead) Enabled = true;
    }
}

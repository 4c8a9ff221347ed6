using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;

namespace Quorvane.VRD;

/// <summary>Pins a part's local height and tilt to its template values; it may still slide and turn about its own Y.</summary>
public class Stabilizer_CS : Track_Side_Part_CS
{
    public Transform? This_Transform;
    public float Initial_Pos_Y;
    public Vector3 Initial_Angles;
    [NonSerialized] public Vector3 currentPosition;

    protected override void Update()
    {
        var t = This_Transform;
        if (t == null || t.IsDestroyed) return;
        currentPosition = t.LocalPosition;
        var angles = t.LocalEulerAngles;
        t.LocalPosition = new Vector3(currentPosition.X, Initial_Pos_Y, currentPosition.Z);
        t.LocalEulerAngles = new Vector3(Initial_Angles.X, angles.Y, Initial_Angles.Z);
        Initial_Angles.Y = angles.Y;
    }

    public void MainBody_Destroyed_Linkage() => Destroy(this);
}

/// <summary>Freezes a part's local rotation while the tank stands on its parking brake.</summary>
public class Fix_Shaking_Rotation_CS : Behaviour
{
    public bool Is_Left;
    public Transform? This_Transform;
    [NonSerialized] public Quaternion storedRot;
    [NonSerialized] public bool isFixing;
    [NonSerialized] public Drive_Control_CS? controlScript;

    protected override void Start()
    {
        This_Transform ??= Transform;
        controlScript = GetComponentInParent<Drive_Control_CS>();
    }

    protected override void Update()
    {
        var c = controlScript;
        var t = This_Transform;
        if (c == null || c.IsDestroyed || t == null) return;
        if (c.Parking_Brake)
        {
            if (!isFixing)
            {
                storedRot = t.LocalRotation;
                isFixing = true;
            }
            t.LocalRotation = storedRot;
        }
        else isFixing = false;
    }

    public void Track_Destroyed_Linkage(bool isLeft)
    {
        if (isLeft == Is_Left) Destroy(this);
    }

    public void MainBody_Destroyed_Linkage() => Destroy(this);

    public void Pause(bool isPaused) => Enabled = !isPaused;
}

/// <summary>Grows a wheel from a smaller size at spawn to full size, a step per frame, then goes away.</summary>
public class Wheel_Resize_CS : Behaviour
{
    public float ScaleDown_Size = 0.5f;
    /// <summary>Scale gained per frame (not per second).</summary>
    public float Return_Speed = 0.05f;
    [NonSerialized] public Transform? thisTransform;
    [NonSerialized] public float currentScale;

    protected override void Start()
    {
        thisTransform = Transform;
        currentScale = ScaleDown_Size;
        thisTransform.LocalScale = new Vector3(currentScale);
    }

    protected override void Update()
    {
        currentScale = Mathf.MoveTowards(currentScale, 1f, Return_Speed);
        thisTransform!.LocalScale = new Vector3(currentScale);
        if (currentScale >= 1f) Destroy(this);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}

/// <summary>Puts its object on the extra-collider layer at start, then removes itself.</summary>
public class Extra_Collider_CS : Behaviour
{
    protected override void Start()
    {
        GameObject.Layer = Layer_Settings_CS.Extra_Collider_Layer;
        Destroy(this);
    }
}

/// <summary>
/// A trigger around the tank that shoves another tank it drives into: the push grows with this tank's speed,
/// so a standing tank pushes nothing.
/// </summary>
public class Extra_Collider_Collision_Control_CS : Behaviour
{
    public float Collision_Impact_Force;
    [NonSerialized] public Drive_Control_CS? driveScript;
    [NonSerialized] public Transform? bodyTransform;

    protected override void Start()
    {
        var col = GetComponent<Collider>();
        if (col != null) col.IsTrigger = true;
        driveScript = GetComponentInParent<Drive_Control_CS>();
        bodyTransform = driveScript?.Transform;
    }

    public void OnTriggerStay(Collider other)
    {
        var d = driveScript;
        if (d == null || d.IsDestroyed || bodyTransform == null || d.Max_Speed <= 0f) return;
        var body = other.AttachedRigidbody;
        if (body == null || body.Transform == bodyTransform) return;
        var dir = body.Position - bodyTransform.Position;
        if (dir.LengthSquared() < 1e-8f) return;
        float push = Collision_Impact_Force * (d.Current_Velocity / d.Max_Speed);
        if (push <= 0f) return;
        body.AddForce(Vector3.Normalize(dir) * push, ForceMode.Impulse);
    }

    public void MainBody_Destroyed_Linkage() => Destroy(GameObject);
}

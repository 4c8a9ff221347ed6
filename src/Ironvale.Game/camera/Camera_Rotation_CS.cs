/*
 * Turns the camera pivot of the tank rig from per-frame input demands. Start picks one input
 * component by inputType; Update lets it write Horizontal_Input and Vertical_Input, and
 * FixedUpdate adds them to targetAngles and smooths currentAngles after them. Rotation_Type of the
 * current CameraPoint chooses how the result is applied: 1 as world angles, 2 relative to the
 * point, and 0 not at all. Change_Camera_Settings must supply a point before the pivot turns,
 * because a null point matches no case. Look_At_Target and Enable_Camera steer the same
 * targetAngles from outside.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>Turns the camera pivot: third-person orbit, first-person look around the point, or fixed.</summary>
public class Camera_Rotation_CS : Behaviour
{
    public Camera? Main_Camera;
    public bool Use_Demo_Camera;
    public float Horizontal_Input;
    public float Vertical_Input;

    internal Transform? thisTransform;
    /// <summary>
    /// Y is heading and Z is tilt, where a smaller Z looks further up; X carries roll. They are
    /// world angles for Rotation_Type 1 and relative to the camera point for 2, so a change of type
    /// has to convert the heading.
    /// </summary>
    internal Vector3 targetAngles;
    internal Vector3 currentAngles;
    internal Vector3 baseAngles = new(0f, 90f, 0f);
    internal CameraPoint? currentCameraPoint;
    internal int inputType;
    internal Camera_Rotation_Input_00_Base_CS? inputScript;
    internal Vector3 currentRotationVelocity;
    /// <summary>
    /// Seconds since the last vertical input, held to 0..1 so that it can serve directly as a blend
    /// weight.
    /// </summary>
    internal float noInputCount;

    public const string No_Camera_Error = "'Camera_Rotation_CS' cannot find the main camera.";

    protected override void Awake() => thisTransform = Transform;

    protected override void Start() => Initialize();

    void Initialize()
    {
        thisTransform ??= Transform;
        targetAngles = AngleSmoothing.Signed(thisTransform.EulerAngles);
        // The demo wins over the rest, and a 10 set earlier by Get_AI_CS is kept; otherwise the
        // settings decide.
        if (Use_Demo_Camera) inputType = 99;
        else if (inputType != 10) inputType = General_Settings_CS.Input_Type;
        Main_Camera ??= GetComponentInChildren<Camera>(true);
        if (Main_Camera == null)
        {
            World.Log.Error(No_Camera_Error);
            Destroy(GameObject);
            return;
        }
        switch (inputType)
        {
            case 0: case 1: case 10: inputScript = AddComponent<Camera_Rotation_Input_01_Mouse_CS>(); break;
            case 2: case 4: inputScript = AddComponent<Camera_Rotation_Input_02_For_Single_Stick_Drive_CS>(); break;
            case 3: inputScript = AddComponent<Camera_Rotation_Input_03_For_Twin_Sticks_Drive_CS>(); break;
            case 99: inputScript = AddComponent<Camera_Rotation_Input_99_Demo_CS>(); break;
        }
        inputScript?.Prepare(this);
    }

    internal bool Camera_Enabled => Main_Camera != null && !Main_Camera.IsDestroyed && Main_Camera.Enabled;

    protected override void Update()
    {
        if (!Camera_Enabled) return;
        inputScript?.Get_Input();
        if (General_Settings_CS.Camera_Invert_Flag) Vertical_Input = -Vertical_Input;
        // Inputs are read once per frame but act once per physics step.
        float frame = Time.DeltaTime;
        // A zero frame time would divide by zero below, so the demands are then left unscaled.
        if (frame != 0f)
        {
            // With a 0.02 s step and a 0.01 s frame, k is 2: 50 steps of doubled input turn as far
            // as 100 frames of plain input, so speed does not depend on the frame rate.
            float k = Time.FixedDeltaTime / frame;
            Horizontal_Input *= k;
            Vertical_Input *= k;
        }
    }

    protected override void FixedUpdate()
    {
        if (!Camera_Enabled) return;
        Rotate();
    }

    void Rotate()
    {
        switch (currentCameraPoint?.Rotation_Type)
        {
            case 1: Rotate_TPV(); break;
            case 2: Rotate_FPV(); break;
        }
    }

    float SmoothTime => Time.FixedDeltaTime * 2f;

    /// <summary>
    /// X is not smoothed here; it keeps the 0 that Change_Camera_Settings gave it.
    /// </summary>
    void Rotate_TPV()
    {
        targetAngles.Y += Horizontal_Input * General_Settings_CS.Camera_Horizontal_Speed;
        targetAngles.Z -= Vertical_Input * General_Settings_CS.Camera_Vertical_Speed;
        if (General_Settings_CS.Camera_Use_Clamp) targetAngles.Z = Mathf.Clamp(targetAngles.Z, -10f, 90f);
        float dt = Time.FixedDeltaTime;
        currentAngles.Y = AngleSmoothing.SmoothDampAngle(currentAngles.Y, targetAngles.Y, ref currentRotationVelocity.Y, SmoothTime, dt);
        currentAngles.Z = AngleSmoothing.SmoothDampAngle(currentAngles.Z, targetAngles.Z, ref currentRotationVelocity.Z, SmoothTime, dt);
        thisTransform!.EulerAngles = currentAngles;
    }

    void Rotate_FPV()
    {
        targetAngles.Y += Horizontal_Input * General_Settings_CS.Camera_Horizontal_Speed;
        if (General_Settings_CS.Camera_Simulate_Head_Physics) Simulate_Head_Vertical_Rotation();
        else Simple_Vertical_Rotation();
        float dt = Time.FixedDeltaTime;
        currentAngles.X = AngleSmoothing.SmoothDampAngle(currentAngles.X, targetAngles.X, ref currentRotationVelocity.X, SmoothTime, dt);
        currentAngles.Y = AngleSmoothing.SmoothDampAngle(currentAngles.Y, targetAngles.Y, ref currentRotationVelocity.Y, SmoothTime, dt);
        currentAngles.Z = AngleSmoothing.SmoothDampAngle(currentAngles.Z, targetAngles.Z, ref currentRotationVelocity.Z, SmoothTime, dt);
        var point = currentCameraPoint?.Camera_Point;
        // Without a live point the angles are taken as world angles, and the view still turns.
        var pointRotation = point != null && !point.IsDestroyed ? point.Rotation : Quaternion.Identity;
        thisTransform!.Rotation = pointRotation * Euler.ToQuaternion(currentAngles);
    }

    void Simple_Vertical_Rotation()
    {
        targetAngles.Z = Mathf.Clamp(targetAngles.Z - Vertical_Input * General_Settings_CS.Camera_Vertical_Speed, -60f, 60f);
    }

    /// <summary>
    /// Levels the view once the player stops tilting it. A view more than 15° from level is left
    /// where it was put, with just the ±60° clamp applied. While there is input X is not touched
    /// and holds its last roll.
    /// </summary>
    void Simulate_Head_Vertical_Rotation()
    {
        if (Vertical_Input != 0f)
        {
            noInputCount = 0f;
            Simple_Vertical_Rotation();
            return;
        }
        noInputCount = Mathf.Clamp(noInputCount + Time.FixedDeltaTime, 0f, 1f);
        if (noInputCount > 0f && MathF.Abs(Mathf.DeltaAngle(0f, currentAngles.Z)) <= 15f)
        {
            var t = thisTransform!;
            // The roll that levels the horizon, and the pitch of the ear-to-ear axis as the level tilt.
            var p = t.InverseTransformDirection(Vector3.UnitY);
            // p is world up seen from the pivot: upright gives (0, 1, 0) and so 0°, while equal Y
            // and Z give 45°.
            targetAngles.X = MathF.Atan(p.Z / p.Y) * Mathf.Rad2Deg;
            float e = AngleSmoothing.Signed(Euler.FromQuaternion(Mathf.LookRotation(t.Right)).X);
            // The pull grows with the pause: 0.1 s after the last input a step closes a tenth of
            // the gap, after 1 s the whole of it.
            targetAngles.Z = Mathf.LerpUnclamped(targetAngles.Z, e, noInputCount);
        }
        else Simple_Vertical_Rotation();
    }

    /// <summary>Turns the view towards a world point (stick look-forward, aiming, return from the gun sight).</summary>
    public void Look_At_Target(Vector3 targetPos)
    {
        var point = currentCameraPoint;
        if (point == null || !point.Enable_Auto_Look || (point.Rotation_Type != 1 && point.Rotation_Type != 2)) return;
        // The direction must be in the frame that Rotate uses: world axes for type 1, the point's
        // own space for type 2.
        Vector3 v;
        if (point.Rotation_Type == 1)
        {
            var d = targetPos - thisTransform!.Position;
            v = d.LengthSquared() > 0f ? Vector3.Normalize(d) : d;
        }
        else
        {
            var cp = point.Camera_Point;
            if (cp == null || cp.IsDestroyed) return;
            v = cp.InverseTransformPoint(targetPos);
        }
        // Heading is the unsigned angle from forward, given its side by the sign of X, plus the
        // 90° by which the pivot is offset. A target along +Z gives 0 + 90 = 90, one along +X
        // gives 90 + 90 = 180.
        float a = Mathf.Angle(new Vector3(0f, 1f, 0f), new Vector3(v.X, v.Z, 0f));
        targetAngles.Y = a * Mathf.Sign(v.X) + 90f;
        float h = new Vector2(v.X, v.Z).Length();
        float b = Mathf.Angle(new Vector3(0f, 1f, 0f), new Vector3(v.Y, h, 0f));
        float fov = Main_Camera != null ? Main_Camera.FieldOfView : 0f;
        // b is the elevation: a target as high as it is far gives 45, so Z falls by 45 and the
        // view rises. The field-of-view term shifts the aim by a share of the picture, so the
        // shift shrinks when zoomed in.
        targetAngles.Z = fov * General_Settings_CS.Aiming_Offset - b * Mathf.Sign(v.Y);
    }

    /// <summary>Back from the gun sight: look where the gun pointed, at once.</summary>
    public void Enable_Camera(Vector3 targetPos)
    {
        Look_At_Target(targetPos);
        // Copying the target and clearing the velocity makes this a snap; otherwise the view would
        // glide over from its old angles.
        currentAngles = targetAngles;
        currentRotationVelocity = Vector3.Zero;
        // What the mouse did while the rig was off must not kick the snapped view.
        Horizontal_Input = 0f;
        Vertical_Input = 0f;
        // Applied here so that the view does not wait for the next physics step.
        if (thisTransform != null) Rotate();
    }

    public void Change_Camera_Settings(CameraPoint point)
    {
        currentCameraPoint = point;
        var t = thisTransform ??= Transform;
        switch (point.Rotation_Type)
        {
            case 0:
                // Rotate has no case for type 0, so it leaves this pose alone.
                t.LocalEulerAngles = baseAngles;
                break;
            case 1:
                targetAngles.X = 0f;
                // The heading is taken from the pivot as it stands and the tilt target is kept, so
                // the view does not swing round on a change of point.
                targetAngles.Y = currentAngles.Y = AngleSmoothing.Signed(t.EulerAngles.Y);
                currentAngles.X = 0f;
                currentAngles.Z = targetAngles.Z;
                break;
            case 2:
                float pointHeading = point.Camera_Point != null ? point.Camera_Point.EulerAngles.Y : 0f;
                targetAngles.X = 0f;
                // The same heading, but measured from the point's own: a pivot at 10° and a point
                // at 350° give 20.
                targetAngles.Y = currentAngles.Y = Mathf.DeltaAngle(pointHeading, t.EulerAngles.Y);
                currentAngles.X = 0f;
                currentAngles.Z = targetAngles.Z;
                break;
        }
    }

    /// <summary>
    /// Has to come before Start, since Initialize reads inputType once to choose the input
    /// component.
    /// </summary>
    public void Get_AI_CS() => inputType = 10;

    public void Pause(bool isPaused) => Enabled = !isPaused;
}

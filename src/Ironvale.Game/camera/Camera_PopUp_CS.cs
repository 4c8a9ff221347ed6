/*
 * Lifts the camera pivot by a height that depends on the field of view. Change_Camera_Settings
 * turns the effect on for orbit points that allow it; until that message arrives it is off.
 * LateUpdate then turns the zoom into a target height and eases towards it.
 */
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>Raises the pivot as the view zooms in, so a narrow view looks over the tank's own turret.</summary>
public class Camera_PopUp_CS : Behaviour
{
    public Camera? Main_Camera;
    public float PopUp_Length = 1f;
    public float PopUp_Start_FOV = 40f;
    public float PopUp_Goal_FOV = 10f;
    public KeyframeCurve Motion_Curve = new KeyframeCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));

    internal Transform? thisTransform;
    internal float currentHeight, targetHeight;
    internal bool enableThisFunction;

    public const string No_Camera_Error = "'Camera_PopUp_CS' cannot find the main camera.";

    protected override void Start() => Initialize();

    void Initialize()
    {
        thisTransform = Transform;
        Main_Camera ??= GetComponentInChildren<Camera>(true);
        if (Main_Camera == null)
        {
            World.Log.Error(No_Camera_Error);
            Destroy(GameObject);
        }
    }

    // Runs after the points manager on the same pivot has placed it this frame (it comes first on the object).
    protected override void LateUpdate()
    {
        if (Main_Camera == null || !Main_Camera.Enabled || !enableThisFunction || thisTransform == null) return;
        PopUp();
    }

    void PopUp()
    {
        float span = PopUp_Start_FOV - PopUp_Goal_FOV;
        // Zoom progress from 0 at the start FOV to 1 at the goal: with the defaults, 25 degrees
        // gives (40 - 25) / 30 = 0.5. Equal start and goal would divide by zero, so they act as a
        // plain threshold.
        float t = span == 0f ? (Main_Camera!.FieldOfView <= PopUp_Goal_FOV ? 1f : 0f) : Mathf.Clamp01((PopUp_Start_FOV - Main_Camera!.FieldOfView) / span);
        targetHeight = Motion_Curve.Evaluate(t) * PopUp_Length;
        currentHeight = Mathf.MoveTowards(currentHeight, targetHeight, 10f * Time.DeltaTime);
        // Adds the full height, not the change, so it relies on the pivot having been reset this
        // frame; otherwise the lift would pile up.
        thisTransform!.Position += new System.Numerics.Vector3(0f, currentHeight, 0f);
    }

    public void Change_Camera_Settings(CameraPoint point)
    {
        if (point.Rotation_Type == 1)
        {
            enableThisFunction = point.Enable_PopUp;
            // Each orbit point begins unraised and eases up from there.
            if (enableThisFunction) currentHeight = targetHeight = 0f;
        }
        else enableThisFunction = false;
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}

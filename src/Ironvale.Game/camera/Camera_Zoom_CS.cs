/*
 * Zooms a camera by easing its field of view after a target. Each frame the input component writes
 * Zoom_Input as a relative change, and Update scales targetFOV by it, clamps it and smooths
 * currentFOV towards it. Change_Camera_Settings instead jumps both values to a camera point's
 * setting and decides whether zooming is allowed there. Start chooses the input component from
 * inputType, so Get_AI_CS has to run before it.
 */
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>Field-of-view zoom of the rig's camera.</summary>
public class Camera_Zoom_CS : Behaviour
{
    public Camera? Main_Camera;
    public float Min_FOV = 5f;
    public float Max_FOV = 60f;
    public float Zoom_Input;

    internal float targetFOV, currentFOV;
    internal bool enableThisFunction = true;
    internal int inputType;
    internal Camera_Zoom_Input_00_Base_CS? inputScript;
    internal float currentZoomVelocity;

    protected override void Start() => Initialize();

    void Initialize()
    {
        if (inputType != 10) inputType = General_Settings_CS.Input_Type;
        Main_Camera ??= GetComponent<Camera>();
        // Starting from the lens as it is avoids a zoom at the start, as long as that value lies
        // within the limits.
        if (Main_Camera != null) targetFOV = currentFOV = Main_Camera.FieldOfView;
        switch (inputType)
        {
            case 2: case 3: case 4: inputScript = AddComponent<Camera_Zoom_Input_02_GamePad_CS>(); break;
            case 0: case 1: case 10: inputScript = AddComponent<Camera_Zoom_Input_01_Mouse_CS>(); break;
        }
        inputScript?.Prepare(this);
    }

    protected override void Update()
    {
        if (Main_Camera == null || !Main_Camera.Enabled || !enableThisFunction) return;
        inputScript?.Get_Input();
        // A relative step looks alike at any zoom: -0.05 takes 40° to 38° and 10° to 9.5°.
        targetFOV = Mathf.Clamp(targetFOV * (1f + Zoom_Input), Min_FOV, Max_FOV);
        if (currentFOV != targetFOV)
        {
            float dt = Time.DeltaTime;
            currentFOV = Mathf.SmoothDamp(currentFOV, targetFOV, ref currentZoomVelocity, 2f * dt, dt);
            Main_Camera.FieldOfView = currentFOV;
        }
    }

    public void Change_Camera_Settings(CameraPoint point)
    {
        // The camera is looked up here too, which lets this run before Start.
        Main_Camera ??= GetComponent<Camera>();
        // Target, current value and velocity are set together, so the new point's field of view
        // shows at once with no glide left over.
        targetFOV = currentFOV = point.FOV;
        currentZoomVelocity = 0f;
        if (Main_Camera != null)
        {
            Main_Camera.FieldOfView = currentFOV;
            Main_Camera.NearClipPlane = point.Clipping_Planes_Near;
        }
        enableThisFunction = point.Enable_Zooming;
    }

    public void Get_AI_CS() => inputType = 10;

    public void Pause(bool isPaused) => Enabled = !isPaused;
}

/// <summary>Input family of the zoom: writes the relative change of field of view per frame.</summary>
public class Camera_Zoom_Input_00_Base_CS : Behaviour
{
    protected Camera_Zoom_CS? zoomScript;

    public virtual void Prepare(Camera_Zoom_CS zoomScript) => this.zoomScript = zoomScript;

    public virtual void Get_Input() { }
}

public class Camera_Zoom_Input_01_Mouse_CS : Camera_Zoom_Input_00_Base_CS
{
    public override void Get_Input()
    {
        // Scrolling by 0.1 gives -0.2, which narrows a 40° target to 32°.
        if (zoomScript != null) zoomScript.Zoom_Input = World.Input.GetAxis("Mouse ScrollWheel") * -2f;
    }
}

public class Camera_Zoom_Input_02_GamePad_CS : Camera_Zoom_Input_00_Base_CS
{
    public override void Get_Input()
    {
        if (zoomScript == null) return;
        var input = World.Input;
        // Zooming in wins if both buttons are held. Zero is written when neither is, since
        // Zoom_Input keeps its value between frames.
        if (input.GetKey(General_Settings_CS.Camera_Zoom_In_Pad_Button)) zoomScript.Zoom_Input = -0.05f;
        else if (input.GetKey(General_Settings_CS.Camera_Zoom_Out_Pad_Button)) zoomScript.Zoom_Input = 0.05f;
        else zoomScript.Zoom_Input = 0f;
    }
}

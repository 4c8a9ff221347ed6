/*
 * Shows the selected tank through a separate scene camera. Each LateUpdate keeps or finds the
 * target, reads input, decides which camera owns the screen, and only if it is this one places,
 * zooms and turns it. The nearest child of Position_Pack gives the place, and the view looks at
 * the tank unless the player turns it. Is_Enabled is the player's wish and Is_Live the outcome,
 * which an open gun sight overrules. The input component added in Start toggles Is_Enabled and
 * writes the demands; its Prepare chooses stick or mouse turning through Use_Analog_Stick.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>
/// A scene camera that follows the selected tank from the nearest of a set of fixed positions; while on it
/// takes over the tank's own view (the gun sight still wins).
/// </summary>
public class RC_Camera_CS : Behaviour
{
    public Camera? RC_Camera;
    public float Min_FOV = 1f;
    public float Max_FOV = 50f;
    public Transform? Position_Pack;
    public bool Is_Enabled;
    public bool Use_Analog_Stick;
    public float Zoom_Input;
    public float Horizontal_Input;
    public float Vertical_Input;
    public bool Is_Turning;

    internal Transform? thisTransform;
    internal AudioListener? thisAudioListener;
    internal Transform? targetTransform;
    internal ID_Settings_CS? targetIDScript;
    internal Camera? targetMainCamera;
    internal AudioListener? targetMainAudioListener;
    internal Camera? targetGunCamera;
    internal Transform[] cameraPositions = [];
    internal float targetFOV, currentFOV;
    internal Vector3 currentAngles;
    /// <summary>
    /// Up direction of the chosen position, passed to LookAt so that a tilted position gives a
    /// tilted picture.
    /// </summary>
    internal Vector3 lookAtUp = Vector3.UnitY;
    /// <summary>
    /// -1 matches no position, so the first search moves the camera even if index 0 is nearest.
    /// </summary>
    internal int currentPosIndex = -1;
    internal int inputType;
    internal RC_Camera_Input_00_Base_CS? inputScript;
    internal float currentZoomVelocity, currentVerticalInput, currentHorizontalInput;
    /// <summary>
    /// Velocities kept for Smooth_Inputs: X belongs to the vertical demand and Y to the horizontal
    /// one.
    /// </summary>
    internal Vector2 currentRotationVelocity;
    /// <summary>
    /// Shared by both warnings and cleared when a usable target is found, so a later loss is
    /// reported again.
    /// </summary>
    bool warned;

    public const string No_ID_Manager_Warning = "RC Camera cannot find the target. There is no 'ID_Manager_CS' in this scene.";
    public const string No_Rig_Warning = "RC Camera cannot find the target. The current selected tank has no 'Camera_Points_Manager_CS'.";

    /// <summary>The remote view owns the screen this frame.</summary>
    public bool Is_Live { get; private set; }

    protected override void Start() => Initialize();

    void Initialize()
    {
        thisTransform = Transform;
        RC_Camera ??= GetComponent<Camera>();
        thisAudioListener = GetComponent<AudioListener>() ?? AddComponent<AudioListener>();
        if (RC_Camera != null)
        {
            targetFOV = currentFOV = RC_Camera.FieldOfView;
            RC_Camera.Enabled = false;
        }
        GameObject.Tag = GameObject.Untagged;
        thisAudioListener.Enabled = false;
        // The positions are read once; children added to the pack later are not seen.
        if (Position_Pack != null) Set_Positions();
        inputType = General_Settings_CS.Input_Type;
        switch (inputType)
        {
            case 0: case 1: inputScript = AddComponent<RC_Camera_Input_01_Mouse_CS>(); break;
            case 2: case 4: inputScript = AddComponent<RC_Camera_Input_02_For_Single_Stick_Drive_CS>(); break;
            case 3: inputScript = AddComponent<RC_Camera_Input_03_For_Twin_Sticks_Drive_CS>(); break;
        }
        inputScript?.Prepare(this);
    }

    void Set_Positions()
    {
        var pack = Position_Pack!;
        // An empty pack gets one child at the camera's own pose, so the array has at least one
        // entry and the camera stays where it was placed.
        if (pack.ChildCount == 0)
        {
            var only = World.CreateObject("RC_Camera_Position (1)", pack);
            only.Transform.SetPositionAndRotation(thisTransform!.Position, thisTransform.Rotation);
        }
        cameraPositions = new Transform[pack.ChildCount];
        for (int i = 0; i < cameraPositions.Length; i++) cameraPositions[i] = pack.GetChild(i);
    }

    public void Switch_RC_Camera() => Is_Enabled = !Is_Enabled;

    protected override void LateUpdate()
    {
        if (thisTransform == null) return;
        // A living target that is no longer selected triggers a search each frame. If no tank is
        // selected the search changes nothing, and the old target is followed further.
        if (!Alive(targetIDScript) || !targetIDScript!.Is_Selected)
        {
            Find_Target();
            if (!Alive(targetIDScript) || targetTransform == null || targetTransform.IsDestroyed) { Is_Live = false; return; }
        }
        // A tank can stay selected after its body is gone; the search above does not run then, so
        // the body is checked again.
        if (targetTransform == null || targetTransform.IsDestroyed) { Is_Live = false; return; }
        // Input comes before the decision on cameras, so a toggle takes effect in the same frame.
        inputScript?.Get_Input();
        Is_Live = Control_Cameras_Enabling();
        if (!Is_Live) return;
        // The place is frozen while the player turns the view; a jump to a nearer position would
        // throw away the turn.
        if (Position_Pack != null && !Is_Turning) Control_Position();
        Zoom();
        // Stick mode is tested first because it does its own LookAt even with the stick at rest.
        // Mouse mode turns freely while the key is held and looks at the tank again after release.
        if (Use_Analog_Stick) Rotate_With_Stick();
        else if (Is_Turning) Rotate_With_Mouse();
        else thisTransform.LookAt(targetTransform.Position, lookAtUp);
        currentAngles = thisTransform.EulerAngles;
    }

    void Find_Target()
    {
        var manager = ID_Manager_CS.Instance;
        if (!Alive(manager))
        {
            Warn(No_ID_Manager_Warning);
            return;
        }
        ID_Settings_CS? selected = null;
        foreach (var id in manager!.ID_Scripts_List)
            if (Alive(id) && id.Is_Selected) { selected = id; break; }
        if (selected == null) return;   // keep following the last one

        var rig = selected.GetComponentInChildren<Camera_Points_Manager_CS>(true);
        // A selected tank without a rig clears the whole target, so that cameras of the previous
        // tank are not switched on its behalf.
        if (rig == null)
        {
            Warn(No_Rig_Warning);
            targetIDScript = null;
            targetTransform = null;
            targetMainCamera = null;
            targetMainAudioListener = null;
            targetGunCamera = null;
            return;
        }
        warned = false;
        targetIDScript = selected;
        // The rig's own references come first; the search covers a rig that has not filled them
        // in.
        targetMainCamera = rig.Main_Camera ?? rig.GetComponentInChildren<Camera>(true);
        targetMainAudioListener = rig.Main_AudioListener ?? rig.GetComponentInChildren<AudioListener>(true);
        // The body is followed rather than the tank's root. Without one targetTransform is null
        // and LateUpdate stops before it touches a camera.
        targetTransform = selected.GetComponentInChildren<Rigidbody>(true)?.Transform;
        // Null is fine here: a tank without a gun camera counts as having its sight closed.
        targetGunCamera = targetTransform?.GameObject.GetComponentInChildren<Gun_Camera_CS>(true)?.Gun_Camera;
    }

    // Said once while the condition lasts, not every frame.
    void Warn(string text)
    {
        if (warned) return;
        warned = true;
        World.Log.Warning(text);
    }

    /// <summary>
    /// Gives the screen to one of three views: the sight if it is open, else this camera if
    /// enabled, else the tank's rig. The view that loses is switched off before the other comes on.
    /// Running each frame, it also returns to the remote view by itself when the sight closes,
    /// since Is_Enabled is left alone.
    /// </summary>
    bool Control_Cameras_Enabling()
    {
        bool sightOn = targetGunCamera != null && !targetGunCamera.IsDestroyed && targetGunCamera.Enabled;
        if (Is_Enabled)
        {
            Set_Target_Rig(false);
            Set_Own(!sightOn);
            return !sightOn;
        }
        Set_Own(false);
        Set_Target_Rig(!sightOn);
        return false;
    }

    /// <summary>
    /// Camera, listener and tag change together, so picture, sound and main-camera lookups agree.
    /// </summary>
    void Set_Own(bool on)
    {
        if (RC_Camera != null) RC_Camera.Enabled = on;
        if (thisAudioListener != null) thisAudioListener.Enabled = on;
        GameObject.Tag = on ? Camera.MainCameraTag : GameObject.Untagged;
    }

    void Set_Target_Rig(bool on)
    {
        if (targetMainCamera != null && !targetMainCamera.IsDestroyed) targetMainCamera.Enabled = on;
        if (targetMainAudioListener != null && !targetMainAudioListener.IsDestroyed) targetMainAudioListener.Enabled = on;
    }

    void Control_Position()
    {
        var target = targetTransform!.Position;
        int best = -1;
        float bestSq = float.PositiveInfinity;
        for (int i = 0; i < cameraPositions.Length; i++)
        {
            var p = cameraPositions[i];
            if (p == null || p.IsDestroyed) continue;
            // Squared distances keep the same order and save a root. The strict comparison gives a
            // tie to the lower index: distances 30, 20 and 20 give 900, 400 and 400, and index 1
            // wins.
            float sq = Vector3.DistanceSquared(p.Position, target);
            if (sq < bestSq) { bestSq = sq; best = i; }
        }
        // Leaves the camera alone if no position is alive or the nearest has not changed, so the
        // pose is set just on a switch.
        if (best < 0 || best == currentPosIndex) return;
        currentPosIndex = best;
        var pos = cameraPositions[best];
        lookAtUp = pos.Up;
        thisTransform!.SetPositionAndRotation(pos.Position, pos.Rotation);
    }

    void Zoom()
    {
        if (RC_Camera == null) return;
        // The demand is relative: 40° with -0.05 becomes 38°.
        targetFOV = Mathf.Clamp(targetFOV * (1f + Zoom_Input), Min_FOV, Max_FOV);
        if (currentFOV != targetFOV)
        {
            float dt = Time.DeltaTime;
            // The second clamp holds the smoothed value in range as well. A lens that starts at
            // 60° with a limit of 50° goes straight to 50° instead of gliding through values
            // beyond it.
            currentFOV = Mathf.Clamp(Mathf.SmoothDamp(currentFOV, targetFOV, ref currentZoomVelocity, 2f * dt, dt), Min_FOV, Max_FOV);
            RC_Camera.FieldOfView = currentFOV;
        }
    }

    /// <summary>
    /// Runs only while the remote view is live and being turned or in stick mode. The smoothing
    /// time is two frames, which takes the edge off jumps in the raw demands.
    /// </summary>
    void Smooth_Inputs()
    {
        float dt = Time.DeltaTime;
        currentVerticalInput = Mathf.SmoothDamp(currentVerticalInput, Vertical_Input, ref currentRotationVelocity.X, 2f * dt, dt);
        currentHorizontalInput = Mathf.SmoothDamp(currentHorizontalInput, Horizontal_Input, ref currentRotationVelocity.Y, 2f * dt, dt);
    }

    void Rotate_With_Stick()
    {
        Smooth_Inputs();
        // Aiming at the tank afresh each frame makes the stick an offset, not a speed: letting go
        // brings the view back to the tank.
        thisTransform!.LookAt(targetTransform!.Position, lookAtUp);
        var e = thisTransform.EulerAngles;
        // A full demand of 1 shifts the view 30° in pitch and 60° in heading; half the heading
        // demand gives 30°. Roll is forced to 0.
        thisTransform.EulerAngles = new Vector3(e.X + currentVerticalInput * -30f, e.Y + currentHorizontalInput * 60f, 0f);
    }

    /// <summary>
    /// Adds to the angles of the last frame, so mouse movement accumulates while the key is held,
    /// unlike the stick's offset.
    /// </summary>
    void Rotate_With_Mouse()
    {
        Smooth_Inputs();
        var e = thisTransform!.LocalEulerAngles;
        thisTransform.EulerAngles = new Vector3(e.X - currentVerticalInput, e.Y + currentHorizontalInput, e.Z);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}

/// <summary>Input family of the remote camera: toggles it and writes its zoom and turn demands.</summary>
public class RC_Camera_Input_00_Base_CS : Behaviour
{
    protected RC_Camera_CS? rcCameraScript;

    public virtual void Prepare(RC_Camera_CS rcCameraScript) => this.rcCameraScript = rcCameraScript;

    public virtual void Get_Input() { }

    /// <summary>
    /// The fallback of 50° gives the full factor in the turn scalings, which divide by 50.
    /// </summary>
    protected float Fov => rcCameraScript?.RC_Camera?.FieldOfView ?? 50f;

    protected void Pad_Zoom()
    {
        var input = World.Input;
        if (input.GetKey(General_Settings_CS.Camera_Zoom_In_Pad_Button)) rcCameraScript!.Zoom_Input = -0.05f;
        else if (input.GetKey(General_Settings_CS.Camera_Zoom_Out_Pad_Button)) rcCameraScript!.Zoom_Input = 0.05f;
        else rcCameraScript!.Zoom_Input = 0f;
    }
}

public class RC_Camera_Input_01_Mouse_CS : RC_Camera_Input_00_Base_CS
{
    public override void Prepare(RC_Camera_CS rcCameraScript)
    {
        base.Prepare(rcCameraScript);
        // Makes LateUpdate take the mouse branch, which depends on Is_Turning.
        rcCameraScript.Use_Analog_Stick = false;
    }

    public override void Get_Input()
    {
        var rc = rcCameraScript;
        if (rc == null) return;
        var input = World.Input;
        // The switch key is read before the early return; otherwise the camera could be switched
        // off but not on again.
        if (input.GetKeyDown(General_Settings_CS.RC_Camera_Switch_Key)) rc.Is_Enabled = !rc.Is_Enabled;
        if (!rc.Is_Enabled) return;
        rc.Zoom_Input = input.GetAxis("Mouse ScrollWheel") * -2f;
        if (input.GetKey(General_Settings_CS.RC_Camera_Rotate_Key))
        {
            rc.Is_Turning = true;
            // Slower turning when zoomed in: 4 at 50°, and 0.2 + 0.5 * 3.8 = 2.1 at 25°.
            float m = Mathf.Lerp(0.2f, 4f, Fov / 50f);
            rc.Horizontal_Input = m * input.GetAxis("Mouse X");
            rc.Vertical_Input = m * input.GetAxis("Mouse Y");
        }
        else
        {
            // With the key up, clearing Is_Turning lets LateUpdate pick positions and look at the
            // tank again.
            rc.Is_Turning = false;
            rc.Horizontal_Input = 0f;
            rc.Vertical_Input = 0f;
        }
    }
}

public class RC_Camera_Input_02_For_Single_Stick_Drive_CS : RC_Camera_Input_00_Base_CS
{
    /// <summary>
    /// Set from the press until the axis is back at 0, because an axis reports its value in each
    /// frame it is held.
    /// </summary>
    internal bool dPadPressed;

    public override void Prepare(RC_Camera_CS rcCameraScript)
    {
        base.Prepare(rcCameraScript);
        // Makes LateUpdate use the stick branch whether or not the stick is moved.
        rcCameraScript.Use_Analog_Stick = true;
    }

    protected void Toggle()
    {
        float axis = World.Input.GetAxis(General_Settings_CS.RC_Camera_Switch_Pad_Axis);
        // One press toggles once, however long it lasts. Pushing the other way does not toggle,
        // and a new toggle needs the axis to pass through 0 first.
        if (!dPadPressed && axis == General_Settings_CS.RC_Camera_Switch_Pad_Axis_Direction)
        {
            dPadPressed = true;
            rcCameraScript!.Is_Enabled = !rcCameraScript.Is_Enabled;
        }
        else if (dPadPressed && axis == 0f) dPadPressed = false;
    }

    public override void Get_Input()
    {
        var rc = rcCameraScript;
        if (rc == null) return;
        Toggle();
        if (!rc.Is_Enabled) return;
        Pad_Zoom();
        // Scales the offset with the zoom: 1 at 50°, and 0.01 + 0.5 * 0.99 = 0.505 at 25°.
        float m = Mathf.Lerp(0.01f, 1f, Fov / 50f);
        float a = World.Input.GetAxis("Horizontal2"), b = World.Input.GetAxis("Vertical2");
        // Squared response: fine control near the centre of the stick.
        rc.Horizontal_Input = m * a * a * MathF.Sign(a);
        // Squaring loses the sign, so it is put back: at m = 1 a stick at -0.5 gives -0.25, and a
        // full -1 stays -1.
        rc.Vertical_Input = m * b * b * MathF.Sign(b);
        // Any deflection holds the camera at its present position; with the stick centred the
        // nearest one is chosen again.
        rc.Is_Turning = rc.Horizontal_Input != 0f || rc.Vertical_Input != 0f;
    }
}

public class RC_Camera_Input_03_For_Twin_Sticks_Drive_CS : RC_Camera_Input_02_For_Single_Stick_Drive_CS
{
    public override void Get_Input()
    {
        var rc = rcCameraScript;
        if (rc == null) return;
        Toggle();
        if (!rc.Is_Enabled) return;
        Pad_Zoom();
        // While the bumper is held nothing is written, so the last demands stand and Is_Turning
        // follows them.
        if (!World.Input.GetButton("Bumper L"))
        {
            float m = Mathf.Lerp(0.01f, 1f, Fov / 50f);
            // The response is linear here: at m = 1 a half push gives 0.5, where the single-stick
            // variant gives 0.25.
            rc.Horizontal_Input = m * World.Input.GetAxis("Horizontal");
            rc.Vertical_Input = m * World.Input.GetAxis("Vertical2");
        }
        rc.Is_Turning = rc.Horizontal_Input != 0f || rc.Vertical_Input != 0f;
    }
}

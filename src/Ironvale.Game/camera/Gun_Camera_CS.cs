/*
 * Switches a camera on the gun on and off as the player's view, and zooms it. While selected,
 * Update lets the input component call Switch_Mode and write Zoom_Input, then Zoom eases the field
 * of view. Switch_Mode trades the view with the orbit rig by sending Disable_Camera or
 * Enable_Camera to the rig manager's object. Set_Sight moves camera, listener, tag and hidden gun
 * parts together so that they stay in step. Selected and Turret_Destroyed_Linkage end the view
 * from outside, the first without a message to the rig, the second handing the view back.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>The narrow gun-sight view on the tank's gun; switching it on turns the orbit rig off, and back.</summary>
public class Gun_Camera_CS : Behaviour
{
    public Camera? Gun_Camera;
    public Camera_Points_Manager_CS? Camera_Manager_Script;
    public float Minimum_FOV = 2f;
    public float Maximum_FOV = 10f;
    public float Zoom_Input;
    /// <summary>The gun's own parts (mantlet, barrel) that would fill the sight's picture; hidden while it is on.</summary>
    public Transform? Hide_In_Sight;

    internal int inputType;
    internal Transform? thisTransform;
    internal float targetFOV, currentFOV;
    internal AudioListener? thisListener;
    internal Gun_Camera_Input_00_Base_CS? inputScript;
    internal bool isSelected;
    internal float currentZoomVelocity;
    /// <summary>
    /// Holds the renderers this script switched off itself, so a non-empty list means that gun
    /// parts are hidden now.
    /// </summary>
    readonly List<Renderer> hiddenRenderers = [];

    public const string No_Manager_Warning = "'Gun_Camera_CS' cannot find 'Camera_Points_Manager_CS' in the tank.";
    /// <summary>
    /// Range of the aim ray, and also how far ahead the aim point lies when the ray meets nothing.
    /// </summary>
    public const float Aim_Distance = 2048f;

    /// <summary>The sight is the view now.</summary>
    public bool Is_On => Gun_Camera != null && !Gun_Camera.IsDestroyed && Gun_Camera.Enabled;

    protected override void Start() => Initialize();

    void Initialize()
    {
        thisTransform = Transform;
        if (inputType != 10) inputType = General_Settings_CS.Input_Type;
        Gun_Camera ??= GetComponent<Camera>();
        if (Gun_Camera != null)
        {
            Gun_Camera.Rect = ViewportRect.Full;
            // The sight starts dark and at its widest. targetFOV and currentFOV are set to the
            // same value below, so the first Zoom has no gap to close.
            Gun_Camera.Enabled = false;
            Gun_Camera.FieldOfView = Maximum_FOV;
        }
        targetFOV = currentFOV = Maximum_FOV;
        thisListener = GetComponent<AudioListener>() ?? AddComponent<AudioListener>();
        thisListener.Enabled = false;
        GameObject.Tag = GameObject.Untagged;

        Camera_Manager_Script ??= Transform.Root.GameObject.GetComponentInChildren<Camera_Points_Manager_CS>(true);
        // Without a manager there is no rig to trade the view with, so the whole object goes,
        // before an input component is added.
        if (Camera_Manager_Script == null)
        {
            World.Log.Warning(No_Manager_Warning);
            Destroy(GameObject);
            return;
        }
        // Type 4 shares the twin-stick switch here, although the rig's rotation gives it the
        // single-stick input.
        switch (inputType)
        {
            case 0: case 1: case 10: inputScript = AddComponent<Gun_Camera_Input_01_Mouse_CS>(); break;
            case 2: inputScript = AddComponent<Gun_Camera_Input_02_For_Single_Stick_Drive_CS>(); break;
            case 3: case 4: inputScript = AddComponent<Gun_Camera_Input_03_For_Twin_Stick_Drive_CS>(); break;
        }
        inputScript?.Prepare(this);
    }

    protected override void Update()
    {
        // Input is shared by the whole scene, so a tank that is not selected must not react to it.
        if (!isSelected) return;
        inputScript?.Get_Input();
        // Tested after the input call, so a sight opened in this frame already zooms in it.
        if (Is_On) Zoom();
    }

    void Zoom()
    {
        // At 10° a demand of -0.05 gives 9.5°. Closing the sight does not reset targetFOV, so the
        // next opening resumes the last zoom.
        targetFOV = Mathf.Clamp(targetFOV * (1f + Zoom_Input), Minimum_FOV, Maximum_FOV);
        if (currentFOV != targetFOV)
        {
            float dt = Time.DeltaTime;
            currentFOV = Mathf.SmoothDamp(currentFOV, targetFOV, ref currentZoomVelocity, 2f * dt, dt);
            Gun_Camera!.FieldOfView = currentFOV;
        }
    }

    /// <summary>2 = sight on; 1 = sight off, handing the view back aimed along the gun; 0 = sight off silently.</summary>
    public void Switch_Mode(int mode)
    {
        switch (mode)
        {
            case 2:
                Camera_Manager_Script?.GameObject.SendMessage("Disable_Camera");
                Set_Sight(true);
                break;
            case 1:
            {
                // thisTransform is set in Start; the fallback covers a call before that.
                var t = thisTransform ?? Transform;
                var origin = t.Position;
                var forward = t.Forward;
                // The rig looks from another place than the gun, so it needs a point to turn to,
                // not just the gun's direction.
                var aim = World.Physics().Raycast(origin, forward, out var hit, Aim_Distance, Layer_Settings_CS.Aiming_Layer_Mask)
                    ? hit.Point
                    : origin + forward * Aim_Distance;
                if (Alive(Camera_Manager_Script)) Camera_Manager_Script!.GameObject.SendMessage("Enable_Camera", aim);
                Set_Sight(false);
                break;
            }
            // The rig gets no message, so a tank that has just lost selection does not ask for the
            // view back.
            case 0:
                Set_Sight(false);
                break;
        }
    }

    /// <summary>
    /// The tag follows the camera so that a search for the main camera finds the sight while it is
    /// on. Camera and listener may already be destroyed when a tank is torn down, hence the checks.
    /// </summary>
    void Set_Sight(bool on)
    {
        if (Gun_Camera != null && !Gun_Camera.IsDestroyed) Gun_Camera.Enabled = on;
        if (thisListener != null && !thisListener.IsDestroyed) thisListener.Enabled = on;
        GameObject.Tag = on ? Camera.MainCameraTag : GameObject.Untagged;
        Hide_Gun(on);
    }

    void Hide_Gun(bool hide)
    {
        if (hide)
        {
            // A second scan while hidden would find the parts already off and drop them from the
            // list, and they would not be switched back on.
            if (hiddenRenderers.Count > 0 || Hide_In_Sight == null || Hide_In_Sight.IsDestroyed) return;
            Hide_In_Sight.GameObject.GetComponentsInChildren(hiddenRenderers);
            // Runs backwards because RemoveAt shifts the later entries, which have been visited by
            // then.
            for (int i = hiddenRenderers.Count - 1; i >= 0; i--)
            {
                // Leave alone what something else has switched off, so it is not switched back on later.
                if (hiddenRenderers[i].Enabled) hiddenRenderers[i].Enabled = false;
                else hiddenRenderers.RemoveAt(i);
            }
            return;
        }
        // A part can be destroyed while it is hidden, so each one is checked before it is switched
        // back on.
        foreach (var r in hiddenRenderers)
            if (!r.IsDestroyed) r.Enabled = true;
        // Emptying the list is what lets the next Hide_Gun(true) scan again.
        hiddenRenderers.Clear();
    }

    public void Get_AI_CS() => inputType = 10;

    /// <summary>
    /// Acts on the change from selected to not selected; a repeated false does nothing.
    /// </summary>
    public void Selected(bool isSelected)
    {
        if (isSelected) this.isSelected = true;
        else if (this.isSelected)
        {
            this.isSelected = false;
            Switch_Mode(0);
        }
    }

    public void Turret_Destroyed_Linkage()
    {
        // The view must be handed over, and the hidden parts restored, before this object is
        // destroyed.
        if (isSelected) Switch_Mode(1);
        Destroy(GameObject);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}

/// <summary>Input family of the gun sight: switches it and writes its zoom demand.</summary>
public class Gun_Camera_Input_00_Base_CS : Behaviour
{
    protected Gun_Camera_CS? gunCameraScript;

    public virtual void Prepare(Gun_Camera_CS gunCameraScript) => this.gunCameraScript = gunCameraScript;

    public virtual void Get_Input() { }

    /// <summary>Held: sight while held. Otherwise each press toggles.</summary>
    protected void Switch_By(bool down, bool up)
    {
        var g = gunCameraScript!;
        // While-pressing mode opens on the press and closes on the release. Toggle mode ignores
        // releases and lets Is_On choose: an open sight gets 1, a closed one 2.
        if (General_Settings_CS.Gun_Camera_While_Pressing)
        {
            if (down) g.Switch_Mode(2);
            else if (up) g.Switch_Mode(1);
        }
        else if (down) g.Switch_Mode(g.Is_On ? 1 : 2);
    }

    protected void Pad_Zoom()
    {
        var input = World.Input;
        // Changes the target by 5% a frame while held. The last branch writes zero so that the
        // zoom stops on release.
        if (input.GetKey(General_Settings_CS.Camera_Zoom_In_Pad_Button)) gunCameraScript!.Zoom_Input = -0.05f;
        else if (input.GetKey(General_Settings_CS.Camera_Zoom_Out_Pad_Button)) gunCameraScript!.Zoom_Input = 0.05f;
        else gunCameraScript!.Zoom_Input = 0f;
    }
}

public class Gun_Camera_Input_01_Mouse_CS : Gun_Camera_Input_00_Base_CS
{
    public override void Get_Input()
    {
        if (gunCameraScript == null) return;
        int key = General_Settings_CS.Gun_Camera_Switch_Key;
        Switch_By(World.Input.GetKeyDown(key), World.Input.GetKeyUp(key));
        // Is_On is read after the switch, so the wheel counts from the frame in which the sight
        // opens.
        if (gunCameraScript.Is_On) gunCameraScript.Zoom_Input = World.Input.GetAxis("Mouse ScrollWheel") * -2f;
    }
}

public class Gun_Camera_Input_02_For_Single_Stick_Drive_CS : Gun_Camera_Input_00_Base_CS
{
    public override void Get_Input()
    {
        if (gunCameraScript == null) return;
        int key = General_Settings_CS.Gun_Camera_Switch_Pad_Button;
        Switch_By(World.Input.GetKeyDown(key), World.Input.GetKeyUp(key));
        if (gunCameraScript.Is_On) Pad_Zoom();
    }
}

public class Gun_Camera_Input_03_For_Twin_Stick_Drive_CS : Gun_Camera_Input_00_Base_CS
{
    public override void Get_Input()
    {
        if (gunCameraScript == null) return;
        // This button toggles on each press; Gun_Camera_While_Pressing is not consulted here.
        if (World.Input.GetButtonDown("Stick Press L")) gunCameraScript.Switch_Mode(gunCameraScript.Is_On ? 1 : 2);
        if (gunCameraScript.Is_On) Pad_Zoom();
    }
}

/*
 * Cycles the view through the tank's camera points and keeps the rig's pivot on the current one.
 * Start finds the camera, enters the first point, adds the input component that fits inputType and
 * moves the pivot one level up the hierarchy. From then on LateUpdate, for the selected tank with
 * its camera enabled, polls that input and copies the point's position to the pivot. Each switch
 * is broadcast as Change_Camera_Settings, by which the pop-up and obstacle components adapt to the
 * point.
 */
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>Which of the tank's camera points the view is at; places the rig's pivot there every frame.</summary>
public class Camera_Points_Manager_CS : Behaviour
{
    public Camera? Main_Camera;
    public AudioListener? Main_AudioListener;
    public int Camera_Points_Num = 1;
    public CameraPoint[] Camera_Points = [new CameraPoint()];

    /// <summary>
    /// Starts at -1 so that the first switch, made during Start, lands on point 0.
    /// </summary>
    internal int index = -1;
    internal Transform? thisTransform;
    internal Transform? cameraTransform;
    internal System.Numerics.Vector3 cameraTPVLocalPos;
    internal int inputType;
    internal Camera_Points_Manager_Input_00_Base_CS? inputScript;
    public bool Is_Selected;
    bool foundParts;

    public const string No_Camera_Point_Error = "'Camera_Points_Manager_CS' needs at least one camera point with a 'Camera_Point'.";

    public CameraPoint? Current_Point => index >= 0 && index < Camera_Points.Length ? Camera_Points[index] : null;

    protected override void Start() => Initialize();

    void Initialize()
    {
        thisTransform = Transform;
        // Get_AI_CS may already have set 10 before this runs, and that choice must survive the
        // general setting.
        if (inputType != 10) inputType = General_Settings_CS.Input_Type;
        Find_Parts();
        if (Main_Camera != null) Main_Camera.GameObject.Tag = Camera.MainCameraTag;

        bool anyPoint = false;
        foreach (var p in Camera_Points) if (p?.Camera_Point != null) { anyPoint = true; break; }
        if (!anyPoint) World.Log.Error(No_Camera_Point_Error);

        Switch_Camera_Point();
        Set_Input_Script();
        // A tank that has not been selected before it starts keeps its view dark.
        if (!Is_Selected) Disable_Camera();

        // Off the hull, so the view does not turn with it; the position follows the point each frame.
        var parent = thisTransform.Parent;
        if (parent != null) thisTransform.SetParent(parent.Parent, true);
    }

    /// <summary>Finds the camera and listener once; messages can arrive before this component starts.</summary>
    void Find_Parts()
    {
        if (foundParts) return;
        // Set even when nothing is found, so the search is not repeated.
        foundParts = true;
        Main_Camera ??= GetComponentInChildren<Camera>(true);
        Main_AudioListener ??= GetComponentInChildren<AudioListener>(true);
        if (Main_Camera != null)
        {
            cameraTransform = Main_Camera.Transform;
            // The orbit offset has to be read before the first switch, which may zero the camera's
            // local position.
            cameraTPVLocalPos = cameraTransform.LocalPosition;
        }
    }

    /// <summary>
    /// Any other input type leaves inputScript null, and the view then changes only when other code
    /// calls Switch_Camera_Point.
    /// </summary>
    void Set_Input_Script()
    {
        switch (inputType)
        {
            case 0: case 1: case 10: inputScript = AddComponent<Camera_Points_Manager_Input_01_Mouse_CS>(); break;
            case 2: case 3: case 4: inputScript = AddComponent<Camera_Points_Manager_Input_02_Gamepad_CS>(); break;
        }
        inputScript?.Prepare(this);
    }

    protected override void LateUpdate()
    {
        if (!Is_Selected || Main_Camera == null || !Main_Camera.Enabled) return;
        // Input comes before placement, so a switch moves the pivot in the same frame.
        inputScript?.Get_Input();
        Set_Camera_Position();
    }

    void Set_Camera_Position()
    {
        var point = Current_Point?.Camera_Point;
        if (point == null || thisTransform == null || point.IsDestroyed) return;
        // Overwrites the whole position, which also discards the height Camera_PopUp_CS added last
        // frame.
        thisTransform.Position = point.Position;
    }

    /// <summary>
    /// Advances with wrap-around: two points give 0, 1, 0. Type 1 restores the stored orbit offset,
    /// while 0 and 2 put the camera on the pivot itself.
    /// </summary>
    public void Switch_Camera_Point()
    {
        if (Camera_Points.Length == 0) return;
        Find_Parts();
        index = index + 1 >= Camera_Points.Length ? 0 : index + 1;
        var point = Camera_Points[index];
        if (cameraTransform != null)
        {
            switch (point.Rotation_Type)
            {
                case 1: cameraTransform.LocalPosition = cameraTPVLocalPos; break;
                case 0: case 2: cameraTransform.LocalPosition = System.Numerics.Vector3.Zero; break;
            }
        }
        // Sent after the camera has been moved, because Camera_Avoid_Obstacle_CS takes its current
        // distance from the camera's local position on receipt.
        BroadcastMessage("Change_Camera_Settings", point);
    }

    public void Enable_Camera()
    {
        Find_Parts();
        if (Main_Camera != null) Main_Camera.Enabled = true;
        if (Main_AudioListener != null) Main_AudioListener.Enabled = true;
    }

    public void Disable_Camera()
    {
        Find_Parts();
        if (Main_Camera != null) Main_Camera.Enabled = false;
        if (Main_AudioListener != null) Main_AudioListener.Enabled = false;
    }

    public void Get_AI_CS() => inputType = 10;

    /// <summary>
    /// May arrive before Start, which then reads Is_Selected to decide whether the camera stays on.
    /// </summary>
    public void Selected(bool isSelected)
    {
        Is_Selected = isSelected;
        if (isSelected) Enable_Camera();
        else Disable_Camera();
    }

    public void Pause(bool isPaused)
    {
        Enabled = !isPaused;
        // Places the pivot once here, since LateUpdate does not run while the component is
        // disabled.
        if (Is_Selected && Main_Camera != null && Main_Camera.Enabled) Set_Camera_Position();
    }
}

/*
 * Turns a key press or a pad axis into calls to Switch_Camera_Point. Camera_Points_Manager_CS adds
 * the variant for its input type, hands itself over through Prepare, and then calls Get_Input from
 * its own LateUpdate, so nothing is polled for an unselected tank.
 */
using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>Input family of the camera-point switch: the member for the input type writes its owner's demands each frame.</summary>
public class Camera_Points_Manager_Input_00_Base_CS : Behaviour
{
    protected Camera_Points_Manager_CS? cameraPointsManagerScript;

    public virtual void Prepare(Camera_Points_Manager_CS cameraPointsManagerScript) => this.cameraPointsManagerScript = cameraPointsManagerScript;

    public virtual void Get_Input() { }
}

public class Camera_Points_Manager_Input_01_Mouse_CS : Camera_Points_Manager_Input_00_Base_CS
{
    public override void Get_Input()
    {
        if (World.Input.GetKeyDown(General_Settings_CS.Camera_Switch_Key)) cameraPointsManagerScript?.Switch_Camera_Point();
    }
}

public class Camera_Points_Manager_Input_02_Gamepad_CS : Camera_Points_Manager_Input_00_Base_CS
{
    /// <summary>
    /// Latches a press, because a held axis reads the same every frame: 0, pressed, pressed, 0,
    /// pressed makes two switches. Only an exact 0 releases it.
    /// </summary>
    internal bool dPadPressed;

    public override void Get_Input()
    {
        float axis = World.Input.GetAxis(General_Settings_CS.Camera_Switch_Pad_Axis);
        if (!dPadPressed && axis == General_Settings_CS.Camera_Switch_Pad_Axis_Direction)
        {
            dPadPressed = true;
            cameraPointsManagerScript?.Switch_Camera_Point();
        }
        else if (dPadPressed && axis == 0f)
        {
            dPadPressed = false;
        }
    }
}

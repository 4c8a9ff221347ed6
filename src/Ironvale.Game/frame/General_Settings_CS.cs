using Ironvale.Engine.Input;

namespace Quorvane.VRD;

/// <summary>The battle's global settings, shared by every component; only Input_Type changes at run time.</summary>
public static class General_Settings_CS
{
    public static bool Allow_Instant_Quit = true;
    public static bool Allow_Reload_Scene = true;
    public static bool Allow_Manual_Respawn = true;
    public static bool Allow_Switch_Cursor = false;
    /// <summary>0–4 human schemes, 10 computer control, 99 demonstration camera.</summary>
    public static int Input_Type = 1;
    public static float Camera_Horizontal_Speed = 2.0f;
    public static float Camera_Vertical_Speed = 1.0f;
    public static bool Camera_Invert_Flag = false;
    /// <summary>The player's mouse sensitivity: 1 turns the view a full circle over 1.5 screen widths of mouse travel.</summary>
    public static float Mouse_Sensitivity = 1.0f;
    /// <summary>Screen widths of mouse travel for a full turn of the view at sensitivity 1.</summary>
    public const float Mouse_Widths_Per_Turn = 1.5f;
    /// <summary>The computer-driven tanks' state list at the top left (a training aid, off in a normal battle).</summary>
    public static bool Show_AI_State = false;
    /// <summary>Toggles the AI state list.</summary>
    public static int AI_State_Key = KeyCode.I;
    public static bool Camera_Use_Clamp = true;
    public static bool Camera_Simulate_Head_Physics = false;
    public static float Camera_Avoid_Move_Speed = 30.0f;
    public static float Camera_Avoid_Min_Dist = 2.0f;
    public static float Camera_Avoid_Max_Dist = 30.0f;
    public static float Camera_Avoid_Lag = 0.1f;
    public static bool Use_Auto_Lead = false;
    public static float Aiming_Sensibility = 0.2f;
    public static float Aiming_Offset = 0.1f;
    public static bool Gun_Camera_While_Pressing = false;
    public static string Main_Tex_Name = "_MainTex";
    public static int Reload_Scene_Key = KeyCode.Tab;
    public static int Quit_Key = KeyCode.Escape;
    public static int Switch_Cursor_Key = KeyCode.LeftShift;
    public static int Pause_Key = KeyCode.P;
    public static int Respawn_Key = KeyCode.Return;
    public static int Switch_Canvas_Key = KeyCode.Delete;
    public static int Select_Default_Tank_Key = KeyCode.KeypadEnter;
    public static int Increase_ID_Key = KeyCode.KeypadPlus;
    public static int Decrease_ID_Key = KeyCode.KeypadMinus;
    public static int Drive_Up_Key = KeyCode.W;
    public static int Drive_Down_Key = KeyCode.S;
    public static int Drive_Brake_Key = KeyCode.X;
    public static int Drive_Left_Key = KeyCode.A;
    public static int Drive_Right_Key = KeyCode.D;
    public static int Camera_Switch_Key = KeyCode.F;
    public static string Camera_Switch_Pad_Axis = "Vertical3";
    public static float Camera_Switch_Pad_Axis_Direction = 1.0f;
    public static int Camera_Look_Forward_Pad_Button = KeyCode.JoystickButton(3);
    public static int Camera_Zoom_In_Pad_Button = KeyCode.JoystickButton(2);
    public static int Camera_Zoom_Out_Pad_Button = KeyCode.JoystickButton(0);
    public static int Gun_Camera_Switch_Key = KeyCode.Mouse1;
    public static int Gun_Camera_Switch_Pad_Button = KeyCode.JoystickButton(4);
    public static int RC_Camera_Switch_Key = KeyCode.LeftControl;
    public static int RC_Camera_Rotate_Key = KeyCode.Z;
    public static string RC_Camera_Switch_Pad_Axis = "Horizontal3";
    public static float RC_Camera_Switch_Pad_Axis_Direction = -1.0f;
    public static int Aim_Mode_Switch_Key = KeyCode.Mouse2;
    public static int Turret_Cancel_Key = KeyCode.Space;
    public static int Aim_Lock_On_Left_Key = KeyCode.Q;
    public static int Aim_Lock_On_Right_Key = KeyCode.E;
    public static int Aim_Lock_On_Front_Key = KeyCode.Alpha2;
    public static int Aim_Mode_Switch_Pad_Button = KeyCode.JoystickButton(9);
    public static int Turret_Cancel_Pad_Button = KeyCode.JoystickButton(8);
    public static string Aim_Lock_On_Front_Pad_Axis = "Vertical3";
    public static float Aim_Lock_On_Front_Pad_Axis_Direction = -1.0f;
    public static int Fire_Key = KeyCode.Mouse0;
    public static int Switch_Bullet_Key = KeyCode.V;
    public static int Fire_Pad_Button = KeyCode.JoystickButton(5);
    public static int Switch_Bullet_Pad_Button = KeyCode.JoystickButton(6);

    /// <summary>Back to the defaults (a new run, or between tests).</summary>
    public static void Reset_To_Defaults()
    {
        Input_Type = 1;
        Allow_Instant_Quit = true;
        Allow_Reload_Scene = true;
        Allow_Manual_Respawn = true;
        Allow_Switch_Cursor = false;
        Use_Auto_Lead = false;
        Gun_Camera_While_Pressing = false;
        Mouse_Sensitivity = 1.0f;
        Camera_Invert_Flag = false;
        Show_AI_State = false;
    }

    /// <summary>Degrees the view turns per pixel of mouse travel on a screen <paramref name="screenWidth"/> pixels wide.</summary>
    public static float Mouse_Degrees_Per_Pixel(float screenWidth) =>
        360f / (Mouse_Widths_Per_Turn * MathF.Max(1f, screenWidth)) * MathF.Max(0.05f, Mouse_Sensitivity);
}

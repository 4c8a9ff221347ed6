/*
 * Holds the keys, pad bindings and tuning values of a battle as static properties, backed by one
 * Values object per world. Each property goes through S, which finds the current world's object.
 * The first access in a world creates that object with its defaults and registers the named
 * buttons on the world's input. Callers therefore need no set-up call, but they must run where a
 * current world can be found. The menu and settings code writes the input type, mouse sensitivity
 * and invert flag through these same properties, and Reset_To_Defaults swaps in a fresh object.
 */
using Ironvale.Engine;
using Ironvale.Engine.Input;

namespace Quorvane.VRD;

/// <summary>
/// The battle's global settings, shared by every component of a world; only Input_Type changes at run time. Each
/// world has its own set, at the defaults below until something writes it, so worlds side by side share nothing.
/// </summary>
public static class General_Settings_CS
{
    /// <summary>One world's settings, with their defaults.</summary>
    public sealed class Values
    {
        /// <summary>
        /// Matters only in a scene without a Pause_Canvas. With one, Game_Controller_CS handles
        /// Quit_Key in its earlier pause branch and never reaches the quit branch.
        /// </summary>
        public bool Allow_Instant_Quit = true;
        /// <summary>
        /// Lets Reload_Scene_Key restart the scene. The controller sets the time scale back to 1
        /// before reloading, because a pause leaves it at 0 and the restarted battle would
        /// otherwise stand still.
        /// </summary>
        public bool Allow_Reload_Scene = true;
        public bool Allow_Manual_Respawn = true;
        /// <summary>
        /// While this is off, the controller's key chain skips the cursor branch and falls through
        /// to the pause test, so Switch_Cursor_Key does nothing there. Cursor changes then come
        /// from pausing and from Input_Type_Manager_CS at scene start.
        /// </summary>
        public bool Allow_Switch_Cursor = false;
        /// <summary>0–4 human schemes, 10 computer control, 99 demonstration camera.</summary>
        public int Input_Type = 1;
        public float Camera_Horizontal_Speed = 2.0f;
        public float Camera_Vertical_Speed = 1.0f;
        /// <summary>
        /// DesktopSettings.ApplyMouse overwrites this with the result of comparing the stored
        /// MouseInvert to 1, so any other stored number means not inverted. At battle start that
        /// happens only if the player has stored a sensitivity or an invert choice.
        /// </summary>
        public bool Camera_Invert_Flag = false;
        /// <summary>The player's mouse sensitivity: 1 turns the view a full circle over 1.5 screen widths of mouse travel.</summary>
        public float Mouse_Sensitivity = 1.0f;
        /// <summary>The computer-driven tanks' state list at the top left (a training aid, off in a normal battle).</summary>
        public bool Show_AI_State = false;
        /// <summary>Toggles the AI state list.</summary>
        public int AI_State_Key = KeyCode.I;
        public bool Camera_Use_Clamp = true;
        public bool Camera_Simulate_Head_Physics = false;
        public float Camera_Avoid_Move_Speed = 30.0f;
        /// <summary>
        /// The defaults give a range from 2 to 30 together with Camera_Avoid_Max_Dist. The setters
        /// store whatever they are given, so code that changes one bound has to keep the pair in
        /// order itself.
        /// </summary>
        public float Camera_Avoid_Min_Dist = 2.0f;
        public float Camera_Avoid_Max_Dist = 30.0f;
        public float Camera_Avoid_Lag = 0.1f;
        public bool Use_Auto_Lead = false;
        public float Aiming_Sensibility = 0.2f;
        public float Aiming_Offset = 0.1f;
        public bool Gun_Camera_While_Pressing = false;
        public string Main_Tex_Name = "_MainTex";
        /// <summary>
        /// Tested first in the controller's if-else chain, so a key shared with a later action
        /// reloads the scene instead, as long as Allow_Reload_Scene is on.
        /// </summary>
        public int Reload_Scene_Key = KeyCode.Tab;
        /// <summary>
        /// Has two meanings, chosen by the scene: with a Pause_Canvas it opens and closes the pause
        /// menu, without one it quits the game if Allow_Instant_Quit is on.
        /// </summary>
        public int Quit_Key = KeyCode.Escape;
        public int Switch_Cursor_Key = KeyCode.LeftShift;
        /// <summary>
        /// Read only while the controller's Allow_Pause is true. If that is switched off during a
        /// pause, this key no longer resumes, but Quit_Key still does in a scene with a
        /// Pause_Canvas.
        /// </summary>
        public int Pause_Key = KeyCode.P;
        public int Respawn_Key = KeyCode.Return;
        public int Switch_Canvas_Key = KeyCode.Delete;
        public int Select_Default_Tank_Key = KeyCode.KeypadEnter;
        public int Increase_ID_Key = KeyCode.KeypadPlus;
        public int Decrease_ID_Key = KeyCode.KeypadMinus;
        public int Drive_Up_Key = KeyCode.W;
        public int Drive_Down_Key = KeyCode.S;
        public int Drive_Brake_Key = KeyCode.X;
        public int Drive_Left_Key = KeyCode.A;
        public int Drive_Right_Key = KeyCode.D;
        public int Camera_Switch_Key = KeyCode.F;
        public string Camera_Switch_Pad_Axis = "Vertical3";
        /// <summary>
        /// Uses the same axis name, "Vertical3", as Aim_Lock_On_Front_Pad_Axis but with the
        /// opposite sign (1 here, -1 there). Changing one sign alone would put both commands on the
        /// same direction of that axis.
        /// </summary>
        public float Camera_Switch_Pad_Axis_Direction = 1.0f;
        /// <summary>
        /// Pad buttons are stored as int key codes, just like keyboard keys and mouse buttons, so a
        /// binding must be built with KeyCode.JoystickButton and not given as a bare button number.
        /// </summary>
        public int Camera_Look_Forward_Pad_Button = KeyCode.JoystickButton(3);
        public int Camera_Zoom_In_Pad_Button = KeyCode.JoystickButton(2);
        public int Camera_Zoom_Out_Pad_Button = KeyCode.JoystickButton(0);
        public int Gun_Camera_Switch_Key = KeyCode.Mouse1;
        /// <summary>
        /// Pad button 4 is also the named button "Bumper L" in Buttons, so one press reaches
        /// readers of either.
        /// </summary>
        public int Gun_Camera_Switch_Pad_Button = KeyCode.JoystickButton(4);
        /// <summary>
        /// Left Control is also one of the two codes of the named button "Fire1", so anything that
        /// reads that button reacts to this key too.
        /// </summary>
        public int RC_Camera_Switch_Key = KeyCode.LeftControl;
        public int RC_Camera_Rotate_Key = KeyCode.Z;
        public string RC_Camera_Switch_Pad_Axis = "Horizontal3";
        public float RC_Camera_Switch_Pad_Axis_Direction = -1.0f;
        public int Aim_Mode_Switch_Key = KeyCode.Mouse2;
        public int Turret_Cancel_Key = KeyCode.Space;
        public int Aim_Lock_On_Left_Key = KeyCode.Q;
        public int Aim_Lock_On_Right_Key = KeyCode.E;
        public int Aim_Lock_On_Front_Key = KeyCode.Alpha2;
        /// <summary>
        /// Pad buttons 9 and 8, used here and in the next setting, are also the named buttons
        /// "Stick Press R" and "Stick Press L".
        /// </summary>
        public int Aim_Mode_Switch_Pad_Button = KeyCode.JoystickButton(9);
        public int Turret_Cancel_Pad_Button = KeyCode.JoystickButton(8);
        public string Aim_Lock_On_Front_Pad_Axis = "Vertical3";
        public float Aim_Lock_On_Front_Pad_Axis_Direction = -1.0f;
        /// <summary>
        /// The left mouse button is bound twice, here and in the named button "Fire1". Rebinding
        /// this setting does not touch "Fire1", whose codes come from the fixed Buttons table.
        /// </summary>
        public int Fire_Key = KeyCode.Mouse0;
        public int Switch_Bullet_Key = KeyCode.V;
        public int Fire_Pad_Button = KeyCode.JoystickButton(5);
        public int Switch_Bullet_Pad_Button = KeyCode.JoystickButton(6);
    }

    // The game's buttons come with its settings: the first read of a setting in a world puts them on its input.
    static readonly WorldLocal<Values> s_values = new(world =>
    {
        // With no world there is no input to register on, so only the defaults are created.
        // Define_Buttons must not read a setting of this class, since that would ask for the value
        // still being made here. Buttons is declared further down, but it is already filled when
        // this runs, because the static initializer only stores the lambda.
        if (world != null) Define_Buttons(world.Input);
        return new Values();
    });

    /// <summary>
    /// Looked up again on every access and not cached, so a switch of world or a Reset_To_Defaults
    /// shows at the very next read. The null-forgiving mark rests on the factory above, which
    /// returns an object with or without a world.
    /// </summary>
    static Values S => s_values.Value!;

    /// <summary>
    /// This and the properties below pass straight through to S without checking values. Even a
    /// write as the first access creates the world's set and registers its buttons before the value
    /// is stored.
    /// </summary>
    public static bool Allow_Instant_Quit { get => S.Allow_Instant_Quit; set => S.Allow_Instant_Quit = value; }
    public static bool Allow_Reload_Scene { get => S.Allow_Reload_Scene; set => S.Allow_Reload_Scene = value; }
    public static bool Allow_Manual_Respawn { get => S.Allow_Manual_Respawn; set => S.Allow_Manual_Respawn = value; }
    public static bool Allow_Switch_Cursor { get => S.Allow_Switch_Cursor; set => S.Allow_Switch_Cursor = value; }
    /// <summary>0–4 human schemes, 10 computer control, 99 demonstration camera.</summary>
    public static int Input_Type { get => S.Input_Type; set => S.Input_Type = value; }
    public static float Camera_Horizontal_Speed { get => S.Camera_Horizontal_Speed; set => S.Camera_Horizontal_Speed = value; }
    public static float Camera_Vertical_Speed { get => S.Camera_Vertical_Speed; set => S.Camera_Vertical_Speed = value; }
    public static bool Camera_Invert_Flag { get => S.Camera_Invert_Flag; set => S.Camera_Invert_Flag = value; }
    /// <summary>
    /// Stored as given: DesktopSettings clamps to 0.2 … 3 before writing, and
    /// Mouse_Degrees_Per_Pixel raises anything under 0.05 to 0.05, so zero still turns the view. On
    /// a screen 1920 pixels wide, sensitivity 1 gives 360 / (1.5 × 1920) = 0.125 degrees per pixel,
    /// and 2 gives 0.25. A width below 1 counts as 1, which avoids dividing by zero.
    /// </summary>
    public static float Mouse_Sensitivity { get => S.Mouse_Sensitivity; set => S.Mouse_Sensitivity = value; }
    /// <summary>Screen widths of mouse travel for a full turn of the view at sensitivity 1.</summary>
    public const float Mouse_Widths_Per_Turn = 1.5f;
    public static bool Show_AI_State { get => S.Show_AI_State; set => S.Show_AI_State = value; }
    public static int AI_State_Key { get => S.AI_State_Key; set => S.AI_State_Key = value; }
    public static bool Camera_Use_Clamp { get => S.Camera_Use_Clamp; set => S.Camera_Use_Clamp = value; }
    public static bool Camera_Simulate_Head_Physics { get => S.Camera_Simulate_Head_Physics; set => S.Camera_Simulate_Head_Physics = value; }
    public static float Camera_Avoid_Move_Speed { get => S.Camera_Avoid_Move_Speed; set => S.Camera_Avoid_Move_Speed = value; }
    public static float Camera_Avoid_Min_Dist { get => S.Camera_Avoid_Min_Dist; set => S.Camera_Avoid_Min_Dist = value; }
    public static float Camera_Avoid_Max_Dist { get => S.Camera_Avoid_Max_Dist; set => S.Camera_Avoid_Max_Dist = value; }
    public static float Camera_Avoid_Lag { get => S.Camera_Avoid_Lag; set => S.Camera_Avoid_Lag = value; }
    public static bool Use_Auto_Lead { get => S.Use_Auto_Lead; set => S.Use_Auto_Lead = value; }
    public static float Aiming_Sensibility { get => S.Aiming_Sensibility; set => S.Aiming_Sensibility = value; }
    public static float Aiming_Offset { get => S.Aiming_Offset; set => S.Aiming_Offset = value; }
    public static bool Gun_Camera_While_Pressing { get => S.Gun_Camera_While_Pressing; set => S.Gun_Camera_While_Pressing = value; }
    public static string Main_Tex_Name { get => S.Main_Tex_Name; set => S.Main_Tex_Name = value; }
    /// <summary>
    /// The controller reads its key settings afresh in each update that sees a key press, so a new
    /// binding works from the next press without a scene reload.
    /// </summary>
    public static int Reload_Scene_Key { get => S.Reload_Scene_Key; set => S.Reload_Scene_Key = value; }
    public static int Quit_Key { get => S.Quit_Key; set => S.Quit_Key = value; }
    public static int Switch_Cursor_Key { get => S.Switch_Cursor_Key; set => S.Switch_Cursor_Key = value; }
    public static int Pause_Key { get => S.Pause_Key; set => S.Pause_Key = value; }
    public static int Respawn_Key { get => S.Respawn_Key; set => S.Respawn_Key = value; }
    public static int Switch_Canvas_Key { get => S.Switch_Canvas_Key; set => S.Switch_Canvas_Key = value; }
    public static int Select_Default_Tank_Key { get => S.Select_Default_Tank_Key; set => S.Select_Default_Tank_Key = value; }
    public static int Increase_ID_Key { get => S.Increase_ID_Key; set => S.Increase_ID_Key = value; }
    public static int Decrease_ID_Key { get => S.Decrease_ID_Key; set => S.Decrease_ID_Key = value; }
    public static int Drive_Up_Key { get => S.Drive_Up_Key; set => S.Drive_Up_Key = value; }
    public static int Drive_Down_Key { get => S.Drive_Down_Key; set => S.Drive_Down_Key = value; }
    public static int Drive_Brake_Key { get => S.Drive_Brake_Key; set => S.Drive_Brake_Key = value; }
    public static int Drive_Left_Key { get => S.Drive_Left_Key; set => S.Drive_Left_Key = value; }
    public static int Drive_Right_Key { get => S.Drive_Right_Key; set => S.Drive_Right_Key = value; }
    public static int Camera_Switch_Key { get => S.Camera_Switch_Key; set => S.Camera_Switch_Key = value; }
    public static string Camera_Switch_Pad_Axis { get => S.Camera_Switch_Pad_Axis; set => S.Camera_Switch_Pad_Axis = value; }
    public static float Camera_Switch_Pad_Axis_Direction { get => S.Camera_Switch_Pad_Axis_Direction; set => S.Camera_Switch_Pad_Axis_Direction = value; }
    public static int Camera_Look_Forward_Pad_Button { get => S.Camera_Look_Forward_Pad_Button; set => S.Camera_Look_Forward_Pad_Button = value; }
    public static int Camera_Zoom_In_Pad_Button { get => S.Camera_Zoom_In_Pad_Button; set => S.Camera_Zoom_In_Pad_Button = value; }
    public static int Camera_Zoom_Out_Pad_Button { get => S.Camera_Zoom_Out_Pad_Button; set => S.Camera_Zoom_Out_Pad_Button = value; }
    public static int Gun_Camera_Switch_Key { get => S.Gun_Camera_Switch_Key; set => S.Gun_Camera_Switch_Key = value; }
    public static int Gun_Camera_Switch_Pad_Button { get => S.Gun_Camera_Switch_Pad_Button; set => S.Gun_Camera_Switch_Pad_Button = value; }
    public static int RC_Camera_Switch_Key { get => S.RC_Camera_Switch_Key; set => S.RC_Camera_Switch_Key = value; }
    public static int RC_Camera_Rotate_Key { get => S.RC_Camera_Rotate_Key; set => S.RC_Camera_Rotate_Key = value; }
    public static string RC_Camera_Switch_Pad_Axis { get => S.RC_Camera_Switch_Pad_Axis; set => S.RC_Camera_Switch_Pad_Axis = value; }
    public static float RC_Camera_Switch_Pad_Axis_Direction { get => S.RC_Camera_Switch_Pad_Axis_Direction; set => S.RC_Camera_Switch_Pad_Axis_Direction = value; }
    public static int Aim_Mode_Switch_Key { get => S.Aim_Mode_Switch_Key; set => S.Aim_Mode_Switch_Key = value; }
    public static int Turret_Cancel_Key { get => S.Turret_Cancel_Key; set => S.Turret_Cancel_Key = value; }
    public static int Aim_Lock_On_Left_Key { get => S.Aim_Lock_On_Left_Key; set => S.Aim_Lock_On_Left_Key = value; }
    public static int Aim_Lock_On_Right_Key { get => S.Aim_Lock_On_Right_Key; set => S.Aim_Lock_On_Right_Key = value; }
    public static int Aim_Lock_On_Front_Key { get => S.Aim_Lock_On_Front_Key; set => S.Aim_Lock_On_Front_Key = value; }
    public static int Aim_Mode_Switch_Pad_Button { get => S.Aim_Mode_Switch_Pad_Button; set => S.Aim_Mode_Switch_Pad_Button = value; }
    public static int Turret_Cancel_Pad_Button { get => S.Turret_Cancel_Pad_Button; set => S.Turret_Cancel_Pad_Button = value; }
    public static string Aim_Lock_On_Front_Pad_Axis { get => S.Aim_Lock_On_Front_Pad_Axis; set => S.Aim_Lock_On_Front_Pad_Axis = value; }
    public static float Aim_Lock_On_Front_Pad_Axis_Direction { get => S.Aim_Lock_On_Front_Pad_Axis_Direction; set => S.Aim_Lock_On_Front_Pad_Axis_Direction = value; }
    public static int Fire_Key { get => S.Fire_Key; set => S.Fire_Key = value; }
    public static int Switch_Bullet_Key { get => S.Switch_Bullet_Key; set => S.Switch_Bullet_Key = value; }
    /// <summary>
    /// Changing this moves only the setting. The named button "Bumper R" stays on pad button 5, the
    /// default here, until DefineButton is called for it again.
    /// </summary>
    public static int Fire_Pad_Button { get => S.Fire_Pad_Button; set => S.Fire_Pad_Button = value; }
    public static int Switch_Bullet_Pad_Button { get => S.Switch_Bullet_Pad_Button; set => S.Switch_Bullet_Pad_Button = value; }

    /// <summary>The named buttons the game reads besides the engine's "Submit" and "Cancel".</summary>
    public static readonly (string Name, int[] Codes)[] Buttons =
    [
        ("Bumper L", [KeyCode.JoystickButton(4)]),
        ("Bumper R", [KeyCode.JoystickButton(5)]),
        ("Stick Press L", [KeyCode.JoystickButton(8)]),
        ("Stick Press R", [KeyCode.JoystickButton(9)]),
        ("Fire1", [KeyCode.Mouse0, KeyCode.LeftControl]),
        // The gun's trigger when the pad's triggers drive the tank.
        ("Fire2", [KeyCode.LeftAlt, KeyCode.JoystickButton(1)]),
    ];

    /// <summary>Puts the game's named buttons on <paramref name="input"/>.</summary>
    public static void Define_Buttons(InputState input)
    {
        // Registers one button per table row with all its codes, so "Fire2" answers to Left Alt or
        // pad button 1. It touches only the input passed in, which is why each world needs its own
        // call.
        foreach (var (name, codes) in Buttons) input.DefineButton(name, codes);
    }

    /// <summary>Every setting of the current world back to its default (a new world starts there by itself).</summary>
    public static void Reset_To_Defaults() => s_values.Value = new Values();

    /// <summary>Degrees the view turns per pixel of mouse travel on a screen <paramref name="screenWidth"/> pixels wide.</summary>
    public static float Mouse_Degrees_Per_Pixel(float screenWidth) =>
        360f / (Mouse_Widths_Per_Turn * MathF.Max(1f, screenWidth)) * MathF.Max(0.05f, Mouse_Sensitivity);
}

using System.Globalization;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Storage;
using Quorvane.VRD;

/// <summary>
/// The desktop settings kept in the record beside the game's own sound, music and quality keys: display, the three
/// volumes, the mouse and the control scheme. Each applies at once when changed and again at every launch.
/// </summary>
public static class DesktopSettings
{
    /// <summary>Window size in pixels; 0 = the size the game was started with.</summary>
    public static readonly PlayerRecord.IntKey WindowWidth = new("WindowWidth");
    public static readonly PlayerRecord.IntKey WindowHeight = new("WindowHeight");
    /// <summary>1 full screen, 0 windowed.</summary>
    public static readonly PlayerRecord.IntKey FullScreen = new("FullScreen");
    /// <summary>1 waits for the display's refresh (only when there is no frame limit), 0 not.</summary>
    public static readonly PlayerRecord.IntKey VSync = new("VSync", 1);
    /// <summary>Frames per second at most: 50 (the game's own), 60, 120, or 0 for none.</summary>
    public static readonly PlayerRecord.IntKey FrameLimit = new("FrameLimit", 50);
    /// <summary>Volumes 0 … 1: effects (the listener), music, interface clicks and voices.</summary>
    public static readonly PlayerRecord.FloatKey VolumeEffects = new("VolumeEffects", 1f);
    public static readonly PlayerRecord.FloatKey VolumeMusic = new("VolumeMusic", 0.8f);
    public static readonly PlayerRecord.FloatKey VolumeInterface = new("VolumeInterface", 0.9f);
    /// <summary>Mouse aim sensitivity, 0.2 … 3 (1 = the game's default speed).</summary>
    public static readonly PlayerRecord.FloatKey MouseSensitivity = new("MouseSensitivity", 1f);
    /// <summary>1 turns the mouse's vertical aim upside down.</summary>
    public static readonly PlayerRecord.IntKey MouseInvert = new("MouseInvert");
    /// <summary>Control scheme: the human input types 0 … 4 (1, held keys, by default).</summary>
    public static readonly PlayerRecord.IntKey ControlScheme = new("ControlScheme", 1);

    public static readonly int[] FrameLimits = [50, 60, 120, 0];
    public static readonly (int W, int H)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];
    public static readonly string[] SchemeNames = ["Stepwise keys", "Held keys", "One stick", "Two sticks", "Triggers"];

    public static string FrameLimitName(int fps) => fps <= 0 ? "Unlimited" : fps.ToString(CultureInfo.InvariantCulture) + " fps";

    /// <summary>Applies every stored setting: at launch, and after a reset of the record.</summary>
    public static void ApplyAll(GameWorld world)
    {
        var store = world.GetService<ISettingsStore>()!;
        ApplyDisplay(world, store);
        ApplyFrameTiming(world, store);
        ApplyVolumes(world, store);
        ApplyMouse(store);
        ApplyControlScheme(store);
    }

    public static void ApplyDisplay(GameWorld world, ISettingsStore store)
    {
        var window = world.GetService<Ironvale.Engine.Services.IWindowControl>();
        if (window == null) return;
        int w = WindowWidth.Get(store), h = WindowHeight.Get(store);
        bool full = FullScreen.Get(store) == 1;
        if (window.FullScreen != full) window.FullScreen = full;
        if (!full && w >= 640 && h >= 360 && w <= 7680 && h <= 4320) window.SetSize(w, h);
    }

    public static void ApplyFrameTiming(GameWorld world, ISettingsStore store)
    {
        int limit = FrameLimit.Get(store);
        if (Array.IndexOf(FrameLimits, limit) < 0) limit = FrameLimit.Default;
        world.Time.TargetFrameRate = limit > 0 ? limit : -1;
        world.Time.VSync = VSync.Get(store) == 1;
    }

    public static void ApplyVolumes(GameWorld world, ISettingsStore store)
    {
        // The game's own sound switch wins: off is silence whatever the slider says.
        float effects = Math.Clamp(VolumeEffects.Get(store), 0f, 1f);
        world.Audio().ListenerVolume = PlayerRecord.SOUND.Get(store) == 0 ? effects : 0f;
        if (MyAudioManager.Instance is { AudioManager: { } ui }) ui.Volume = Math.Clamp(VolumeInterface.Get(store), 0f, 1f);
        if (MainMenuManager.Instance is { MenuMusic: { } music }) music.Volume = Math.Clamp(VolumeMusic.Get(store), 0f, 1f);
    }

    /// <summary>The record's mouse keys into the battle's settings, which the camera and the sight read.</summary>
    public static void ApplyMouse(ISettingsStore store)
    {
        General_Settings_CS.Mouse_Sensitivity = Math.Clamp(MouseSensitivity.Get(store), 0.2f, 3f);
        General_Settings_CS.Camera_Invert_Flag = MouseInvert.Get(store) == 1;
    }

    public static void ApplyControlScheme(ISettingsStore store)
    {
        int scheme = ControlScheme.Get(store);
        if (scheme is < 0 or > 4) return;
        // The menu's option manager carries the choice into the battle; without one the settings take it directly.
        if (Option_Manager_CS.Instance is { } options && Component.Alive(options)) options.On_Value_Changed_Input(scheme);
        else General_Settings_CS.Input_Type = scheme;
    }

    /// <summary>
    /// A battle's start: the settings the player stored win over the battle's own, so a mission plays with the
    /// menu's mouse and frame timing. A player who stored nothing keeps the battle's defaults (its fixed 50 frames).
    /// </summary>
    public static void ApplyToBattle(GameWorld world)
    {
        var store = world.GetService<ISettingsStore>();
        if (store == null) return;
        if (MouseSensitivity.Exists(store) || MouseInvert.Exists(store)) ApplyMouse(store);
        if (FrameLimit.Exists(store) || VSync.Exists(store)) ApplyFrameTiming(world, store);
    }
}

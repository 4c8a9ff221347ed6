using Ironvale.Engine;
using Ironvale.Engine.Input;
using Ironvale.Engine.Physics;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>
/// The battle scene's controller: physics step, frame rate and layer matrix at start, the global keys,
/// and the one pause flag of the battle.
/// </summary>
public class Game_Controller_CS : Behaviour
{
    public bool Fix_Frame_Rate = true;
    public int Target_Frame_Rate = 50;
    public float Fixed_TimeStep = 0.02f;
    public float Sleep_Threshold = 0.5f;
    /// <summary>Shown while paused.</summary>
    public Canvas? Pause_Canvas;
    public bool Allow_Pause = true;
    public List<ID_Settings_CS> idScriptsList = new();
    public bool isPaused;

    static readonly WorldLocal<Game_Controller_CS> s_instance = new();
    /// <summary>The one in the current world (each world has its own).</summary>
    public static Game_Controller_CS? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    protected override void Awake() => Instance = this;

    protected override void Start() => Initialize();

    void Initialize()
    {
        Time.FixedDeltaTime = Fixed_TimeStep;
        World.Physics().SleepThreshold = Sleep_Threshold;
        Layer_Settings_CS.Layers_Collision_Settings(World);
        if (Fix_Frame_Rate)
        {
            Time.VSync = false;
            Time.TargetFrameRate = Target_Frame_Rate;
        }
        // What the player chose in the settings (frame limit, mouse) stands over the scene's own.
        DesktopSettings.ApplyToBattle(World);
        if (Pause_Canvas != null) Pause_Canvas.Enabled = false;
    }

    protected override void Update() => General_Functions();

    void General_Functions()
    {
        var input = World.Input;
        if (!input.AnyKeyDown) return;
        if (General_Settings_CS.Allow_Reload_Scene && input.GetKeyDown(General_Settings_CS.Reload_Scene_Key))
        {
            Time.TimeScale = 1f;
            World.Scenes.ReloadActiveScene();
        }
        else if (input.GetKeyDown(General_Settings_CS.Quit_Key) && Pause_Canvas != null)
        {
            // A battle with a pause menu: Escape opens and closes it and never quits the game.
            if (Allow_Pause || isPaused) Pause();
        }
        else if (General_Settings_CS.Allow_Instant_Quit && input.GetKeyDown(General_Settings_CS.Quit_Key))
        {
            World.Quit();
        }
        else if (General_Settings_CS.Allow_Switch_Cursor && input.GetKeyDown(General_Settings_CS.Switch_Cursor_Key))
        {
            Switch_Cursor(!input.CursorVisible);
        }
        else if (Allow_Pause && input.GetKeyDown(General_Settings_CS.Pause_Key))
        {
            Pause();
        }
    }

    public void Switch_Cursor(bool isVisible)
    {
        if (isVisible) World.Input.SetCursor(CursorLockMode.None, true);
        else World.Input.SetCursor(CursorLockMode.Locked, false);
    }

    /// <summary>Toggles the pause; public so an on-screen pause button can call it.</summary>
    public void Pause()
    {
        // Once the result shows, the battle cannot be paused (resuming is always allowed).
        if (!isPaused && !Allow_Pause) return;
        isPaused = !isPaused;
        var ads = NoAdverts.Of(World);
        if (isPaused)
        {
            ads.CanShowBottom = true;
            ads.ShowInterstitial();
            Time.TimeScale = 0f;
            Switch_Cursor(true);
        }
        else
        {
            ads.ShowBanner(false);
            Time.TimeScale = 1f;
        }
        if (Pause_Canvas != null) Pause_Canvas.Enabled = isPaused;
        // A listener may unregister a tank while we walk the list.
        var tanks = idScriptsList.ToArray();
        foreach (var id in tanks)
            if (Alive(id)) id.BroadcastMessage("Pause", isPaused);
    }

    public void Receive_ID_Script(ID_Settings_CS idScript) => idScriptsList.Add(idScript);

    public void Remove_ID(ID_Settings_CS idScript) => idScriptsList.Remove(idScript);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}

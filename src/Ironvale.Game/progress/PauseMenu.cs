using Ironvale.Engine;
using Ironvale.Engine.UI;
using Quorvane.VRD;

/// <summary>
/// The battle's pause menu, on the game controller's pause canvas: resume, restart the level, settings, quit to the
/// menu. The canvas dims the battle and leaves the displays visible under it; time stands still while it shows.
/// </summary>
public class PauseMenu : Behaviour
{
    public const int Menu_Scene = 1;

    public Button? Resume, Restart, Settings, Quit;
    /// <summary>The main panel of the menu.</summary>
    public GameObject? Main_Panel;
    /// <summary>The settings placeholder, shown in place of the main panel.</summary>
    public GameObject? Settings_Panel;
    public Button? Settings_Back;

    bool _leaving;
    bool _settings;
    bool _wasPaused;

    protected override void Start()
    {
        Resume?.OnClick.AddListener(ResumeButton);
        Restart?.OnClick.AddListener(RestartButton);
        Settings?.OnClick.AddListener(SettingsButton);
        Quit?.OnClick.AddListener(QuitButton);
        Settings_Back?.OnClick.AddListener(SettingsBack);
        SettingsBack();
        Show_Panels();
    }

    // The panels are up only while the game controller shows the pause canvas (so nothing hidden takes a click).
    protected override void LateUpdate() => Show_Panels();

    void Show_Panels()
    {
        bool paused = Controller is { isPaused: true } gc && gc.Pause_Canvas is { Enabled: true };
        // Pausing frees the cursor for the menu; back in the battle it is held again as the control scheme wants.
        if (_wasPaused && !paused && Controller is { Allow_Pause: true })
            foreach (var m in World.FindObjectsOfType<Input_Type_Manager_CS>()) m.Set_Cursor_State();
        _wasPaused = paused;
        if (!paused) _settings = false;
        Set(Main_Panel, paused && !_settings);
        Set(Settings_Panel, paused && _settings);
    }

    static void Set(GameObject? go, bool active)
    {
        if (go != null && go.ActiveSelf != active) go.SetActive(active);
    }

    static Game_Controller_CS? Controller => Game_Controller_CS.Instance is { IsDestroyed: false } gc ? gc : null;

    public void ResumeButton()
    {
        MyAudioManager.Instance?.backSound();
        SettingsBack();
        if (Controller is { isPaused: true } gc) gc.Pause();
    }

    public void RestartButton()
    {
        if (_leaving) return;
        _leaving = true;
        MyAudioManager.Instance?.nextSound();
        Time.TimeScale = 1f;
        World.Scenes.ReloadActiveScene();
    }

    public void SettingsButton()
    {
        MyAudioManager.Instance?.nextSound();
        _settings = true;
        Show_Panels();
    }

    public void SettingsBack()
    {
        _settings = false;
        Show_Panels();
    }

    public void QuitButton()
    {
        if (_leaving) return;
        _leaving = true;
        MyAudioManager.Instance?.backSound();
        Time.TimeScale = 1f;
        if (World.Scenes.Get(Menu_Scene) != null) World.Scenes.LoadScene(Menu_Scene);
        else World.Quit();
    }
}

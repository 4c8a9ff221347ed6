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

    protected override void Start()
    {
        Resume?.OnClick.AddListener(ResumeButton);
        Restart?.OnClick.AddListener(RestartButton);
        Settings?.OnClick.AddListener(SettingsButton);
        Quit?.OnClick.AddListener(QuitButton);
        Settings_Back?.OnClick.AddListener(SettingsBack);
        SettingsBack();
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
        Main_Panel?.SetActive(false);
        Settings_Panel?.SetActive(true);
    }

    public void SettingsBack()
    {
        Settings_Panel?.SetActive(false);
        Main_Panel?.SetActive(true);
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

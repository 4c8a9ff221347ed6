using System.Collections;
using Ironvale.Engine;
using Ironvale.Engine.UI;
using Quorvane.VRD;

/// <summary>
/// A button that switches scenes with the fade: to a named scene, the same scene again, or between a garage scene
/// and its battle scene by their names.
/// </summary>
public class Scene_Open_CS : Behaviour
{
    /// <summary>0 the named scene; 1 this scene again; 2 battle to garage; 3 garage to battle.</summary>
    public int Scene_Type;
    public string? Scene_Name;

    /// <summary>The scene a press leads to from <paramref name="activeScene"/>, or null for none.</summary>
    public static string? Target_Scene(int sceneType, string? sceneName, string activeScene) => sceneType switch
    {
        0 => sceneName,
        1 => activeScene,
        2 => (activeScene + "Garage").Replace("_01_", "_00_", StringComparison.Ordinal),
        3 => activeScene.Replace("Garage", "", StringComparison.Ordinal).Replace("_00_", "_01_", StringComparison.Ordinal),
        _ => null,
    };

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(Button_Push);

    readonly List<Button> _switchedOff = new();

    public void Button_Push()
    {
        var pressed = GetComponent<Button>();
        if (pressed != null) pressed.Interactable = false;
        _switchedOff.Clear();
        // Nothing else can be pressed on the way out.
        foreach (var b in World.FindObjectsOfType<Button>())
        {
            // What survives the load (the advert cards) must keep working on the other side.
            if (b == pressed || b.GameObject.IsPersistent) continue;
            if (b.TargetGraphic != null) b.TargetGraphic.Enabled = false;
            var label = b.GetComponentInChildren<Text>();
            if (label != null) label.Enabled = false;
            b.Enabled = false;
            _switchedOff.Add(b);
        }
        StartCoroutine(Open_Scene());
    }

    IEnumerator Open_Scene()
    {
        var ads = AdsManager.Instance;
        if (ads != null && Alive(ads))
        {
            ads.canShowBottom = false;
            ads.HideLargeBanner();
        }
        Time.TimeScale = 0f;
        var game = Game_Controller_CS.Instance;
        if (game != null && Alive(game)) game.Allow_Pause = false;
        var fade = Fade_Control_CS.Instance;
        if (fade != null && Alive(fade))
        {
            fade.StartCoroutine("Fade_Out");
            float count = 0f;
            while (count < fade.Fade_Time)
            {
                count += Time.UnscaledDeltaTime;
                yield return null;
            }
        }
        string? target = Target_Scene(Scene_Type, Scene_Name, World.Scenes.ActiveScene?.Name ?? "");
        Time.TimeScale = 1f;
        if (target == null || World.Scenes.Get(target) == null)
        {
            if (target != null) World.Log.Warning($"Scene_Open_CS: there is no scene '{target}' to open.");
            Give_Back_Buttons();
            yield break;
        }
        World.Scenes.LoadScene(target);
    }

    // Going nowhere must not leave the screen without a working button.
    void Give_Back_Buttons()
    {
        var fade = Fade_Control_CS.Instance;
        if (fade != null && Alive(fade)) fade.StartCoroutine("Fade_In");
        var game = Game_Controller_CS.Instance;
        if (game != null && Alive(game)) game.Allow_Pause = true;
        foreach (var b in _switchedOff)
        {
            if (!Alive(b)) continue;
            b.Enabled = true;
            if (b.TargetGraphic != null) b.TargetGraphic.Enabled = true;
            var label = b.GetComponentInChildren<Text>();
            if (label != null) label.Enabled = true;
        }
        _switchedOff.Clear();
        if (GetComponent<Button>() is { } pressed) pressed.Interactable = true;
    }
}

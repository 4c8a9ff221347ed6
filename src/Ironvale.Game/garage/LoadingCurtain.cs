using System.Collections;
using Ironvale.Engine;
using Ironvale.Engine.UI;
using Quorvane.VRD;

/// <summary>
/// The mission's loading screen once a level is chosen. It outlives the menu, so the mission scene is built under it
/// while its bar runs: the build's time counts on the bar (real seconds since the press, a slow frame as long as it
/// took) instead of coming after it, and the mission's start (its set-up and first spawns) runs under it too. The
/// battle is held as a pause holds it (time scale 0) until the bar is full; then it runs and the screen fades away over
/// it, so the mission is playable 0.1 s after 100 %.
/// </summary>
public class LoadingCurtain : Behaviour
{
    public const string CanvasName = "Loading Canvas";
    /// <summary>Sort order of the loading screen's canvas.</summary>
    public const int SortOrder = 850;

    /// <summary>The loading screen, moved under this canvas.</summary>
    public GameObject? Screen;
    /// <summary>The bar and its percentage.</summary>
    public Image? filler;
    public Text? Counter;
    /// <summary>Length of the bar, seconds.</summary>
    public float Seconds = 5f;
    /// <summary>Real seconds since the level was chosen.</summary>
    public float elapsed;
    /// <summary>Seconds the screen takes to fade away over the battle.</summary>
    public float Fade_Time = 0.4f;

    /// <summary>True while the mission behind waits.</summary>
    public bool Holding { get; private set; } = true;


    /// <summary>Fill of the bar, 0 … 1.</summary>
    public float Progress => Seconds > 0f ? Math.Clamp(elapsed / Seconds, 0f, 1f) : 1f;

    /// <summary>
    /// Moves <paramref name="screen"/> (with its bar) onto a canvas of its own that survives the scene load, laid out
    /// as it was, and starts the bar there.
    /// </summary>
    public static LoadingCurtain Raise(Behaviour from, GameObject? screen, Image? filler, Text? counter, float seconds)
    {
        var world = from.World;
        var own = screen?.GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas;
        var ownScaler = own?.GameObject.GetComponent<CanvasScaler>();
        // Over every scene's canvases, under the adverts' (banners 900, full-screen cards 950): the loading shows its banner.
        var canvas = UiBuilder.CreateCanvas(world, CanvasName, SortOrder, ownScaler?.ReferenceResolution);
        if (ownScaler != null && canvas.GameObject.GetComponent<CanvasScaler>() is { } scaler)
        {
            scaler.ScaleMode = ownScaler.ScaleMode;
            scaler.MatchWidthOrHeight = ownScaler.MatchWidthOrHeight;
        }
        // It takes the pointer, so nothing behind it is clicked while it is up.
        canvas.Modal = true;
        screen?.Transform.SetParent(canvas.Transform, false);
        world.DontDestroyOnLoad(canvas.GameObject);
        var curtain = canvas.GameObject.AddComponent<LoadingCurtain>();
        curtain.Screen = screen;
        curtain.filler = filler;
        curtain.Counter = counter;
        curtain.Seconds = seconds;
        curtain.Show();
        return curtain;
    }

    protected override void Start() => StartCoroutine(Run());

    IEnumerator Run()
    {
        // The frame of the press, before this started, counts too.
        elapsed += Time.UnscaledDeltaTime;
        Show();
        while (elapsed < Seconds)
        {
            Hold();
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
            Show();
        }
        // The Part's short pause at 100 % before the mission, then the battle runs under the fading screen.
        for (float t = 0f; t < 0.1f; t += Time.UnscaledDeltaTime)
        {
            Hold();
            yield return null;
        }
        Release();
        var graphics = GameObject.GetComponentsInChildren<Graphic>(includeInactive: true).Select(g => (g, g.Color.A)).ToList();
        for (float t = 0f; t < Fade_Time; t += Time.UnscaledDeltaTime)
        {
            float k = 1f - t / Fade_Time;
            foreach (var (g, a) in graphics)
                if (Alive(g)) g.Color = g.Color.WithAlpha(a * k);
            yield return null;
        }
        Destroy(GameObject);
    }

    void Show()
    {
        float p = Progress;
        if (filler != null && Alive(filler)) filler.FillAmount = p;
        if (Counter != null && Alive(Counter)) Counter.Content = LoadingBar.Percent(p);
    }

    // Said again every frame: the mission's own start may set the time scale.
    void Hold() => Time.TimeScale = 0f;

    void Release()
    {
        if (!Holding) return;
        Holding = false;
        // A pause the player asked for behind the screen stands.
        if (Game_Controller_CS.Instance is not { isPaused: true }) Time.TimeScale = 1f;
    }

    protected override void OnDestroy() => Release();
}

using System.Collections;
using Ironvale.Engine;
using Ironvale.Engine.UI;

/// <summary>
/// The menus' full-screen fade: in from black when the scene starts, out to black before a scene change. Real
/// time, so it runs while the game is paused. Unlike the battle's fade it leaves the volume to the sound settings.
/// </summary>
public class SceneFade : Behaviour
{
    static readonly WorldLocal<SceneFade> s_instance = new();
    public static SceneFade? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    public Image? Fade_Image;
    /// <summary>Seconds of each fade.</summary>
    public float Fade_Time = 0.4f;

    bool _leaving;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        Fade_Image ??= GetComponent<Image>();
        StartCoroutine(FadeIn());
    }

    IEnumerator FadeIn()
    {
        for (float t = 0f; t < Fade_Time; t += Time.UnscaledDeltaTime)
        {
            if (_leaving) yield break;
            SetAlpha(1f - t / Fade_Time);
            yield return null;
        }
        if (!_leaving) SetAlpha(0f);
    }

    /// <summary>Fades out, then loads the scene of that build index. A second request while leaving is ignored.</summary>
    public static void LoadScene(Behaviour from, int buildIndex)
    {
        var fade = Instance != null && Alive(Instance) && Instance.World == from.World ? Instance : null;
        if (fade == null) { from.World.Scenes.LoadScene(buildIndex); return; }
        if (fade._leaving) return;
        fade._leaving = true;
        fade.StartCoroutine(fade.FadeOutThenLoad(buildIndex));
    }

    IEnumerator FadeOutThenLoad(int buildIndex)
    {
        for (float t = 0f; t < Fade_Time; t += Time.UnscaledDeltaTime)
        {
            SetAlpha(t / Fade_Time);
            yield return null;
        }
        SetAlpha(1f);
        World.Scenes.LoadScene(buildIndex);
    }

    void SetAlpha(float a)
    {
        if (Fade_Image == null) return;
        var c = Fade_Image.Color;
        c.A = a;
        Fade_Image.Color = c;
        // Clear, it must neither cost a draw nor take the pointer; while it is dark it blocks clicks.
        bool show = a > 0f;
        if (Fade_Image.Enabled != show) Fade_Image.Enabled = show;
    }
}

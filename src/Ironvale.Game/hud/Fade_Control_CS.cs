using System.Collections;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>
/// The full-screen fade: fades the scene and the global volume in when the scene starts, and out before the scene
/// opener loads the next one. Runs on real time, so it works while the game is paused.
/// </summary>
public class Fade_Control_CS : Behaviour
{
    static readonly WorldLocal<Fade_Control_CS> s_instance = new();
    /// <summary>The one in the current world (each world has its own).</summary>
    public static Fade_Control_CS? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    public Image? Fade_Image;
    /// <summary>Seconds of each fade.</summary>
    public float Fade_Time = 1f;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        Fade_Image ??= GetComponent<Image>();
        StartCoroutine("Fade_In");
    }

    public IEnumerator Fade_In()
    {
        var audio = World.Audio();
        float count = 0f;
        while (count < Fade_Time)
        {
            float k = count / Fade_Time;
            audio.ListenerVolume = k;
            SetAlpha(1f - k);
            count += Time.UnscaledDeltaTime;
            yield return null;
        }
        audio.ListenerVolume = 1f;
        SetAlpha(0f);
    }

    public IEnumerator Fade_Out()
    {
        var audio = World.Audio();
        float count = 0f;
        while (count < Fade_Time)
        {
            float k = count / Fade_Time;
            audio.ListenerVolume = 1f - k;
            SetAlpha(k);
            count += Time.UnscaledDeltaTime;
            yield return null;
        }
        audio.ListenerVolume = 0f;
        SetAlpha(1f);
    }

    void SetAlpha(float a)
    {
        if (Fade_Image == null) return;
        var c = Fade_Image.Color;
        c.A = a;
        Fade_Image.Color = c;
        // A clear fade image must not hide the screen from the pointer or cost a full-screen draw.
        bool show = a > 0f;
        if (Fade_Image.Enabled != show) Fade_Image.Enabled = show;
    }
}

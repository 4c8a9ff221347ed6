using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>The selected tank's speed in km/h and, for the stepped drive, a row of gear icons (two reverse steps first).</summary>
public class UI_Speed_Indicator_Control_CS : Behaviour, ISpeed_Indicator
{
    static readonly WorldLocal<UI_Speed_Indicator_Control_CS> s_instance = new();
    /// <summary>The one in the current world (each world has its own).</summary>
    public static UI_Speed_Indicator_Control_CS? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    public const string textFormat = "{0} km/h";
    public const int reverseStepCount = 2;

    /// <summary>Shown for the stepped-gear drive.</summary>
    public GameObject? Manual_Parent;
    /// <summary>Shown for the plain drive.</summary>
    public GameObject? Automatic_Parent;
    /// <summary>One icon per speed step, the reverse steps first.</summary>
    public Image[] Icon_Images = [];
    public Color Enabled_Color = new(0, 0, 1, 1);
    public Color Disabled_Color = new(0, 0, 1, 0.3f);
    public Text? Speed_Text;
    public AudioSource? This_AudioSource;
    /// <summary>Played once on a step change.</summary>
    public AudioClip? Sound_Clip;

    [NonSerialized] public Drive_Control_CS? driveScript;
    [NonSerialized] public bool isWorking;

    int shownSpeed = int.MinValue;

    protected override void Awake()
    {
        Instance = this;
        // The drive finds the indicator through its own link, so the vehicle code does not name the display.
        Speed_Indicator.Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (Speed_Indicator.Instance == this) Speed_Indicator.Instance = null;
    }

    /// <summary>Called by the selected tank's drive component.</summary>
    public void Get_Drive_Script(Drive_Control_CS driveScript, bool isManual, int currentStep)
    {
        this.driveScript = driveScript;
        isWorking = true;
        Manual_Parent?.SetActive(isManual);
        Automatic_Parent?.SetActive(!isManual);
        if (isManual) Get_Current_Step(currentStep);
    }

    public void Get_Current_Step(int currentStep)
    {
        for (int i = 0; i < Icon_Images.Length; i++)
            if (Icon_Images[i] != null) Icon_Images[i].Color = i == currentStep + reverseStepCount ? Enabled_Color : Disabled_Color;
        if (This_AudioSource != null && Sound_Clip != null) This_AudioSource.PlayOneShot(Sound_Clip);
    }

    protected override void LateUpdate()
    {
        if (isWorking) Update_Speed_Text();
    }

    void Update_Speed_Text()
    {
        if (!Alive(driveScript))
        {
            isWorking = false;
            Get_Current_Step(-2);
            Show(0);
            return;
        }
        Show((int)(driveScript!.Current_Velocity * 3.6f));
    }

    NumberLabels? speedLabels;

    // Formats only when the number changes, so a steady speed costs nothing per frame.
    void Show(int kmh)
    {
        if (Speed_Text == null || kmh == shownSpeed) return;
        shownSpeed = kmh;
        speedLabels ??= new NumberLabels(textFormat, -200, 400);
        Speed_Text.Content = speedLabels.For(kmh);
    }
}

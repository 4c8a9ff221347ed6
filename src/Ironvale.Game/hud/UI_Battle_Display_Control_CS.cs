using Ironvale.Engine;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>
/// The battle display as a whole: the canvas key hides and shows all of it; the AI state list shows only when the
/// setting asks for it (its key toggles the setting); when the selected tank is destroyed a banner says so at once
/// (not queued behind the mission's messages), the displays for driving fade out and, where the level respawns the
/// tank, a countdown runs until it is back.
/// </summary>
public class UI_Battle_Display_Control_CS : Behaviour
{
    static readonly WorldLocal<UI_Battle_Display_Control_CS> s_instance = new();
    /// <summary>The one in the current world (each world has its own).</summary>
    public static UI_Battle_Display_Control_CS? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    /// <summary>Everything the canvas key hides.</summary>
    public CanvasGroup[] Display_Groups = [];
    /// <summary>What only a living tank needs: its bars, speed, aim and gun displays, the controls card.</summary>
    public CanvasGroup[] Driving_Groups = [];
    public CanvasGroup? AI_State_Group;
    public Text? Destroyed_Text;
    public Text? Respawn_Text;
    public string Destroyed_Message = "DESTROYED";
    public Color Destroyed_Color = Color.FromHex("#FF4A3D");
    /// <summary>Seconds the banner takes to come up.</summary>
    public float Destroyed_Fade_In = 0.4f;
    /// <summary>Seconds the driving displays take to fade out.</summary>
    public float Fade_Time = 1.5f;

    [NonSerialized] public Damage_Control_Center_CS? damageScript;
    [NonSerialized] public bool displaysShown = true;
    [NonSerialized] public bool wreckShown;
    /// <summary>1 while the selected tank lives, down to 0 once it is a wreck.</summary>
    [NonSerialized] public float drivingAlpha = 1f;
    /// <summary>Seconds until the respawn, or below 0 when none is coming.</summary>
    [NonSerialized] public float respawnCount = -1f;
    int shownSeconds = -1;
    [NonSerialized] public float bannerAlpha;

    static readonly NumberLabels RespawnLabels = new("RESPAWN IN {0}", 0, 120);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (Respawn_Text != null) Respawn_Text.Content = "";
        Show_Banner(0f);
        Apply();
    }

    /// <summary>Called by the selected tank's damage centre.</summary>
    public void Get_Damage_Script(Damage_Control_Center_CS damageScript)
    {
        this.damageScript = damageScript;
        // A living tank selected after a wreck (a respawn, or a switch) gets its displays back at once.
        wreckShown = damageScript.isDead;
        drivingAlpha = damageScript.isDead ? 0f : 1f;
        Show_Banner(damageScript.isDead ? 1f : 0f);
        if (!damageScript.isDead) Respawn_Countdown(-1f);
    }

    /// <summary>The respawn of the player's tank is <paramref name="seconds"/> away (below 0: none is coming).</summary>
    public void Respawn_Countdown(float seconds)
    {
        respawnCount = seconds;
        shownSeconds = -1;
        if (seconds < 0f && Respawn_Text != null) Respawn_Text.Content = "";
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.GetKeyDown(General_Settings_CS.Switch_Canvas_Key)) displaysShown = !displaysShown;
        if (input.GetKeyDown(General_Settings_CS.AI_State_Key)) General_Settings_CS.Show_AI_State = !General_Settings_CS.Show_AI_State;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var d = damageScript;
        if (Alive(d) && d!.isDead && !wreckShown)
        {
            wreckShown = true;
            bannerAlpha = 0f;
            // Where the level brings the tank back, its respawn controller is counting already.
            if (d.GetComponentInParent<Respawn_Controller_CS>() is { isAutoRespawning: true } respawn) Respawn_Countdown(respawn.Auto_Respawn_Interval);
        }
        if (wreckShown)
        {
            drivingAlpha = Fade_Time > 0f ? MathF.Max(0f, drivingAlpha - dt / Fade_Time) : 0f;
            if (bannerAlpha < 1f) Show_Banner(Destroyed_Fade_In > 0f ? MathF.Min(1f, bannerAlpha + dt / Destroyed_Fade_In) : 1f);
        }
        Count_Down(dt);
        Apply();
    }

    void Show_Banner(float alpha)
    {
        bannerAlpha = alpha;
        if (Destroyed_Text == null) return;
        Destroyed_Text.Content = alpha > 0f ? Destroyed_Message : "";
        var c = Destroyed_Color;
        c.A *= alpha;
        Destroyed_Text.Color = c;
    }

    void Count_Down(float dt)
    {
        if (respawnCount < 0f || Respawn_Text == null) return;
        respawnCount = MathF.Max(0f, respawnCount - dt);
        int seconds = (int)MathF.Ceiling(respawnCount);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        Respawn_Text.Content = seconds > 0 ? RespawnLabels.For(seconds) : "";
    }

    void Apply()
    {
        float shown = displaysShown ? 1f : 0f;
        foreach (var g in Display_Groups) Set(g, shown);
        foreach (var g in Driving_Groups) Set(g, shown * drivingAlpha);
        Set(AI_State_Group, General_Settings_CS.Show_AI_State ? shown : 0f);
    }

    static void Set(CanvasGroup? group, float alpha)
    {
        if (group != null && !group.IsDestroyed && group.Alpha != alpha) group.Alpha = alpha;
    }
}

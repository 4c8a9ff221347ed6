/*
 * Mirrors one tank's hit points into four fill bars and flashes a bar whose value has moved. A
 * damage centre hands itself over through Get_Damage_Script; LateUpdate then reads it through
 * HitPoints.Of, sets the fills and compares them with the values kept from the last pass. Start
 * has to run first, since it collects the images that the flashes paint. With no living damage
 * centre the canvas is switched off.
 */
using Ironvale.Engine;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>The selected tank's own hit-point bars (hull, turret, left and right track); a bar flashes when its value changes.</summary>
public class UI_HP_Bars_Self_CS : Behaviour
{
    static readonly WorldLocal<UI_HP_Bars_Self_CS> s_instance = new();
    /// <summary>The one in the current world (each world has its own).</summary>
    public static UI_HP_Bars_Self_CS? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    public Canvas? This_Canvas;
    public Transform? Bars_Parent_Transform;
    public Image? Body_Bar;
    public Image? Turret_Bar;
    public Image? Left_Track_Bar;
    public Image? Right_Track_Bar;
    /// <summary>Seconds a bar flashes after a change.</summary>
    public float Flash_Time = 1f;

    [NonSerialized] public Damage_Control_Center_CS? damageScript;
    [NonSerialized] public Image[] bodyBarImages = [], turretBarImages = [], leftTrackBarImages = [], rightTrackBarImages = [];
    /// <summary>
    /// Hit points at the last pass. The comparison is exact, so a gain flashes a bar just as a loss
    /// does.
    /// </summary>
    [NonSerialized] public float previousBodyHP, previousTurretHP, previousLeftTrackHP, previousRightTrackHP;
    [NonSerialized] public Color initialColor = Color.White;
    /// <summary>Bar whose running flash is to end (1 hull, 2 turret, 3 left track, 4 right track).</summary>
    [NonSerialized] public int flashCancelID;

    readonly BarFlashes flashes = new();
    /// <summary>
    /// The delegate is made once and kept, since passing the method itself would allocate a new one
    /// on every frame.
    /// </summary>
    BarFlashes.Paint? paintFlash;
    bool initialized;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Cleared only while it still points here, so a newer instance that has registered itself
        // stays registered.
        if (Instance == this) Instance = null;
    }

    protected override void Start() => Initialize();

    void Initialize()
    {
        This_Canvas ??= GetComponent<Canvas>();
        // Without the parent the component removes itself, and initialized stays false so that
        // LateUpdate does nothing until then.
        if (Bars_Parent_Transform == null)
        {
            World.Log.Warning("'Bars_Parent_Transform'' is not assigned in '" + Name + "'.");
            Destroy(this);
            return;
        }
        // The hull bar's colour serves all four bars: Paint_Flash writes it to each flashed image,
        // whatever colour that image had.
        initialColor = Body_Bar != null ? Body_Bar.Color : Color.White;
        bodyBarImages = HudScreen.ImagesOf(Body_Bar);
        turretBarImages = HudScreen.ImagesOf(Turret_Bar);
        leftTrackBarImages = HudScreen.ImagesOf(Left_Track_Bar);
        rightTrackBarImages = HudScreen.ImagesOf(Right_Track_Bar);
        initialized = true;
    }

    /// <summary>Called by the selected tank's damage centre: follow it from now on, starting without a flash.</summary>
    public void Get_Damage_Script(Damage_Control_Center_CS damageScript)
    {
        this.damageScript = damageScript;
        (previousBodyHP, previousTurretHP, previousLeftTrackHP, previousRightTrackHP) = HitPoints.Of(damageScript);
    }

    protected override void LateUpdate()
    {
        if (!initialized) return;
        // Running flashes move on before the alive check, so they do not freeze while the canvas
        // is hidden.
        flashes.Advance(Flash_Time, Time.DeltaTime, paintFlash ??= Paint_Flash);
        if (!Alive(damageScript))
        {
            Enable_Canvas(false);
            return;
        }
        Enable_Canvas(true);
        Control_Bars();
    }

    public void Enable_Canvas(bool isEnabled)
    {
        if (This_Canvas != null && This_Canvas.Enabled != isEnabled) This_Canvas.Enabled = isEnabled;
    }

    void Control_Bars()
    {
        var d = damageScript!;
        var (body, turret, left, right) = HitPoints.Of(d);
        SetFill(Body_Bar, HudScreen.Ratio(body, d.Initial_Body_HP));
        SetFill(Turret_Bar, HudScreen.Ratio(turret, d.Initial_Turret_HP));
        SetFill(Left_Track_Bar, HudScreen.Ratio(left, d.Initial_Left_Track_HP));
        SetFill(Right_Track_Bar, HudScreen.Ratio(right, d.Initial_Right_Track_HP));

        if (body != previousBodyHP) Start_Flash(1, bodyBarImages);
        if (turret != previousTurretHP) Start_Flash(2, turretBarImages);
        if (left != previousLeftTrackHP) Start_Flash(3, leftTrackBarImages);
        if (right != previousRightTrackHP) Start_Flash(4, rightTrackBarImages);
        (previousBodyHP, previousTurretHP, previousLeftTrackHP, previousRightTrackHP) = (body, turret, left, right);
    }

    static void SetFill(Image? bar, float fill)
    {
        if (bar != null) bar.FillAmount = fill;
    }

    void Start_Flash(int bar, Image[] images)
    {
        flashCancelID = bar;
        flashes.Start(bar, images, Flash_Time, Time.DeltaTime, paintFlash ??= Paint_Flash);
    }

    void Paint_Flash(Image[] images, float t)
    {
        var c = initialColor;
        // Fades from opaque at t = 0 to the resting alpha: with a resting alpha of 0.4, t = 0.5
        // gives 0.7. From t = 1 the resting value is set exactly.
        c.A = t < 1f ? Mathf.Lerp(1f, initialColor.A, t) : initialColor.A;
        foreach (var image in images) image.Color = c;
    }
}

/// <summary>The four values the bars show, read from a damage centre.</summary>
static class HitPoints
{
    /// <summary>
    /// Only the first turret entry counts; an empty Turret_Props reads as 0 turret hit points
    /// instead of failing on the index. Both bar displays read through here.
    /// </summary>
    public static (float body, float turret, float left, float right) Of(Damage_Control_Center_CS d) =>
        (d.MainBody_HP, d.Turret_Props.Length > 0 ? d.Turret_Props[0].hitPoints : 0f, d.Left_Track_HP, d.Right_Track_HP);
}

/*
 * Places four hit-point bars above the rigidbody that the selected tank's aiming script has
 * locked. LateUpdate notices a new lock and lets Update_Traget_Information load its damage centre
 * and tint; on later frames it positions, scales and fills the bars and starts flashes. The target
 * is remembered apart from the lock, so a lost lock only starts Disable_Timer, while a dead
 * target, a deselected tank or a point behind the camera hides the canvas at once. The timer and
 * the per-frame code talk through cancelDisableTimer.
 */
using System.Collections;
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>
/// The locked target's hit-point bars, floating over the target and scaled by its distance; tinted by side.
/// They stay on the last target for two seconds after the lock is lost.
/// </summary>
public class UI_HP_Bars_Target_CS : Behaviour
{
    static readonly WorldLocal<UI_HP_Bars_Target_CS> s_instance = new();
    /// <summary>The one in the current world (each world has its own).</summary>
    public static UI_HP_Bars_Target_CS? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    /// <summary>Seconds of the delayed hide after the lock is lost.</summary>
    public const float Disable_Delay = 2f;

    public Canvas? This_Canvas;
    public CanvasScaler? This_Canvas_Scaler;
    public Transform? Bars_Parent_Transform;
    public Image? Body_Bar;
    public Image? Turret_Bar;
    public Image? Left_Track_Bar;
    public Image? Right_Track_Bar;
    public float Flash_Time = 1f;
    /// <summary>Alpha of the bars at rest.</summary>
    public float Normal_Alpha = 0.4f;
    public Color Friend_Color = new(0, 0, 1, 1);
    public Color Hostile_Color = new(1, 0, 0, 1);

    [NonSerialized] public Aiming_Control_CS? aimingScript;
    [NonSerialized] public Image[] bodyBarImages = [], turretBarImages = [], leftTrackBarImages = [], rightTrackBarImages = [];
    [NonSerialized] public float previousBodyHP, previousTurretHP, previousLeftTrackHP, previousRightTrackHP;
    [NonSerialized] public int flashCancelID;
    /// <summary>
    /// Kept after the lock goes, so that the bars can follow the old target during the delayed
    /// hide.
    /// </summary>
    [NonSerialized] public Rigidbody? currentTargetRigidbody;
    [NonSerialized] public Damage_Control_Center_CS? targetDamageScript;
    /// <summary>
    /// Asks a running Disable_Timer to stop. Locked frames set it even when no timer runs, so
    /// Disable_Canvas has to clear it before starting one, or the new timer would quit on its first
    /// pass.
    /// </summary>
    [NonSerialized] public bool cancelDisableTimer;

    readonly BarFlashes flashes = new();
    BarFlashes.Paint? paintFlash;
    Coroutine? disableTimer;
    bool initialized;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start() => Initialize();

    void Initialize()
    {
        This_Canvas ??= GetComponent<Canvas>();
        This_Canvas_Scaler ??= GetComponent<CanvasScaler>();
        if (Bars_Parent_Transform == null)
        {
            World.Log.Warning("'Bars_Parent_Transform'' is not assigned in '" + Name + "'.");
            Destroy(this);
            return;
        }
        bodyBarImages = HudScreen.ImagesOf(Body_Bar);
        turretBarImages = HudScreen.ImagesOf(Turret_Bar);
        leftTrackBarImages = HudScreen.ImagesOf(Left_Track_Bar);
        rightTrackBarImages = HudScreen.ImagesOf(Right_Track_Bar);
        initialized = true;
        // With no aiming script yet there is no target, so the canvas starts hidden; a script
        // handed over before Start leaves it alone.
        if (aimingScript == null) Disable_Canvas(true);
    }

    /// <summary>Called by the selected tank's aiming component.</summary>
    public void Get_Aiming_Script(Aiming_Control_CS aimingScript)
    {
        this.aimingScript = aimingScript;
        Update_Traget_Information();
    }

    protected override void LateUpdate()
    {
        if (!initialized) return;
        flashes.Advance(Flash_Time, Time.DeltaTime, paintFlash ??= Paint_Flash);
        var aim = aimingScript;
        if (!Alive(aim) || !aim!.Is_Selected)
        {
            Disable_Canvas(true);
            return;
        }
        var locked = aim.Target_Rigidbody;
        // A new lock only loads its data and tint here; the bars are placed and filled from the
        // next frame on.
        if (locked != null && !locked.IsDestroyed && locked != currentTargetRigidbody)
        {
            Update_Traget_Information();
            return;
        }
        // Tests the remembered target, not the lock, so the bars outlast a lost lock but go at
        // once when the hull reaches 0 or no damage centre was found.
        if (Alive(currentTargetRigidbody) && Alive(targetDamageScript) && targetDamageScript!.MainBody_HP > 0f)
        {
            if (locked == null || locked.IsDestroyed) Disable_Canvas(false);
            Set_Appearance_And_Position();
            Control_Bars();
            return;
        }
        Disable_Canvas(true);
    }

    public void Update_Traget_Information()
    {
        var aim = aimingScript;
        currentTargetRigidbody = aim != null && Alive(aim.Target_Rigidbody) ? aim.Target_Rigidbody : null;
        if (currentTargetRigidbody == null)
        {
            targetDamageScript = null;
            return;
        }
        targetDamageScript = currentTargetRigidbody.GetComponentInParent<Damage_Control_Center_CS>();
        // The rigidbody stays recorded even without a damage centre, so LateUpdate sees no new
        // lock and does not repeat the search each frame.
        if (targetDamageScript == null) return;
        (previousBodyHP, previousTurretHP, previousLeftTrackHP, previousRightTrackHP) = HitPoints.Of(targetDamageScript);

        var id = currentTargetRigidbody.GetComponentInParent<ID_Settings_CS>();
        // A missing ID component, or any other relationship code, gives white.
        var colour = (id?.Relationship) switch
        {
            1 => Hostile_Color,
            0 => Friend_Color,
            _ => Color.White,
        };
        colour.A = Normal_Alpha;
        Set_Color(bodyBarImages, colour);
        Set_Color(turretBarImages, colour);
        Set_Color(leftTrackBarImages, colour);
        Set_Color(rightTrackBarImages, colour);
    }

    static void Set_Color(Image[] images, Color colour)
    {
        foreach (var image in images) image.Color = colour;
    }

    void Set_Appearance_And_Position()
    {
        var cam = HudScreen.MainCamera(World);
        if (cam == null || Bars_Parent_Transform == null)
        {
            Disable_Canvas(true);
            return;
        }
        var target = currentTargetRigidbody!.Transform.Position;
        var p = cam.WorldToScreenPoint(target);
        if (p.Z < 0f)
        {
            Disable_Canvas(true);
            return;
        }
        // Only a present Target_Transform shows the canvas and stops a pending hide. Without one
        // the bars still follow the old target, but a canvas already hidden stays hidden.
        if (aimingScript!.Target_Transform != null)
        {
            Enable_Canvas();
            cancelDisableTimer = true;
        }
        // The floor on the distance keeps the division below finite when the camera sits on the
        // target.
        float d = MathF.Max(0.01f, Vector3.Distance(cam.Transform.Position, target));
        // Share of the view that one unit covers at this distance, so zoom counts as well as
        // range. A 60 degree view at 10 units gives 1 / (2 * 10 * 0.577) = 0.087, and so a scale
        // of 0.587.
        float f = 1f / (2f * d * MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad));
        float s = Mathf.Lerp(0.5f, 1.5f, f);
        var scale = new Vector3(s, s, s);
        if (Bars_Parent_Transform.LocalScale != scale) Bars_Parent_Transform.LocalScale = scale;
        float g = HudScreen.Scale(World, This_Canvas_Scaler);
        // The square root makes the lift above the target shrink more slowly with distance than f
        // does: 0.087 becomes about 0.294, so the lift is 64 + 576 * 0.294, about 233, before the
        // factor g.
        HudScreen.SetScreenPosition(Bars_Parent_Transform, p.X, p.Y + g * Mathf.Lerp(64f, 640f, MathF.Sqrt(f)), 128f);
    }

    void Control_Bars()
    {
        var d = targetDamageScript!;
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
        // Only alpha is written, because the tint depends on the target's side and has to survive
        // the flash. With a resting alpha of 0.4, t = 0.25 gives 0.85.
        float a = t < 1f ? Mathf.Lerp(1f, Normal_Alpha, t) : Normal_Alpha;
        foreach (var image in images) { var c = image.Color; c.A = a; image.Color = c; }
    }

    public void Enable_Canvas()
    {
        if (This_Canvas != null && !This_Canvas.Enabled) This_Canvas.Enabled = true;
    }

    public void Disable_Canvas(bool isImmediate)
    {
        if (This_Canvas == null || !This_Canvas.Enabled) return;
        if (isImmediate)
        {
            This_Canvas.Enabled = false;
            return;
        }
        // One timer at a time: a fresh timer every frame of a lost lock would outlive a cancel and hide the bars of a re-locked target.
        if (disableTimer == null || !disableTimer.IsRunning)
        {
            cancelDisableTimer = false;
            disableTimer = StartCoroutine(Disable_Timer());
        }
    }

    public IEnumerator Disable_Timer()
    {
        float count = 0f;
        while (This_Canvas != null && This_Canvas.Enabled)
        {
            // Cancelling is tested before the time, so a lock regained just as the delay runs out
            // keeps the bars up.
            if (cancelDisableTimer)
            {
                cancelDisableTimer = false;
                yield break;
            }
            // Time is added after this test: with frames of 0.5 seconds the count reads 0, 0.5, 1,
            // 1.5 and 2, and the fifth pass hides the canvas.
            if (count >= Disable_Delay)
            {
                This_Canvas.Enabled = false;
                yield break;
            }
            count += Time.DeltaTime;
            yield return null;
        }
    }
}

using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>What a hit did, in the words the display uses for it.</summary>
public enum Hit_Kind
{
    None,
    No_Damage,
    Ricochet,
    Track_Hit,
    Turret_Hit,
    Penetration,
    Destroyed,
}

/// <summary>Turns a hit the damage centre scored into what the display says about it, and hands it to the display.</summary>
public static class Hit_Feedback
{
    /// <summary>
    /// The kind of a scored hit. <paramref name="squareOnDamage"/> is what the same shell would have offered striking
    /// square on: when that would have counted and the real hit did not, the angle threw it off (a ricochet).
    /// </summary>
    public static Hit_Kind Classify(in Hit_Result hit, float squareOnDamage)
    {
        if (hit.Counted)
        {
            bool killed = hit.Destroyed && (hit.Part_Type == 0 || (hit.Part_Type == 1 && hit.Index == 0));
            if (killed) return Hit_Kind.Destroyed;
            return hit.Part_Type switch
            {
                1 => Hit_Kind.Turret_Hit,
                2 or 3 => Hit_Kind.Track_Hit,
                _ => Hit_Kind.Penetration,
            };
        }
        return squareOnDamage >= hit.Threshold ? Hit_Kind.Ricochet : Hit_Kind.No_Damage;
    }

    /// <summary>The word shown at the cross hair, with the hit points taken where there were any.</summary>
    public static string Word(Hit_Kind kind, float damage) => kind switch
    {
        Hit_Kind.Destroyed => "DESTROYED",
        Hit_Kind.Penetration => "PENETRATION  " + Points(damage),
        Hit_Kind.Turret_Hit => "TURRET HIT  " + Points(damage),
        Hit_Kind.Track_Hit => "TRACK HIT  " + Points(damage),
        Hit_Kind.Ricochet => "RICOCHET",
        Hit_Kind.No_Damage => "NO DAMAGE",
        _ => "",
    };

    static readonly NumberLabels Taken = new("-{0}", 0, 2000);

    static string Points(float damage) => Taken.For((int)MathF.Round(damage));

    /// <summary>A shell fired by <paramref name="shooterRoot"/> was scored by <paramref name="struck"/>, travelling with <paramref name="shellVelocity"/>.</summary>
    public static void Report(Transform? shooterRoot, Damage_Control_Center_CS struck, Hit_Kind kind, Vector3 shellVelocity) =>
        UI_Hit_Feedback_CS.Instance?.Shell_Hit(shooterRoot, struck, kind, struck.Last_Hit.Damage_Dealt, shellVelocity);

    /// <summary>
    /// Where on the screen a shot came from, in degrees clockwise from straight up (0 ahead, 90 from the right,
    /// ±180 from behind), for a view looking along <paramref name="viewForward"/>.
    /// </summary>
    public static float Screen_Angle(Vector3 viewForward, Vector3 shellVelocity)
    {
        var from = new Vector2(-shellVelocity.X, -shellVelocity.Z);
        var ahead = new Vector2(viewForward.X, viewForward.Z);
        if (from.LengthSquared() < 1e-8f || ahead.LengthSquared() < 1e-8f) return 0f;
        // Left-handed, +Y up: turning from +Z towards +X is a turn to the right.
        float a = MathF.Atan2(from.X, from.Y) - MathF.Atan2(ahead.X, ahead.Y);
        return Mathf.DeltaAngle(0f, a * 180f / MathF.PI);
    }
}

/// <summary>
/// The battle display's answer to hits: for the selected tank's own shots a mark and a word at the cross hair
/// (penetration with the hit points taken, ricochet, no damage, turret or track hit, destroyed); for hits it takes
/// a wedge around the screen centre pointing where the shot came from, and a hit sound.
/// </summary>
public class UI_Hit_Feedback_CS : Behaviour
{
    static readonly WorldLocal<UI_Hit_Feedback_CS> s_instance = new();
    /// <summary>The one in the current world (each world has its own).</summary>
    public static UI_Hit_Feedback_CS? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    /// <summary>Holds the mark and the word; it follows the aim marker while that shows, else the screen centre.</summary>
    public Transform? Hit_Group;
    public Image? Aim_Marker;
    public Image? Hit_Marker;
    public Text? Hit_Text;
    /// <summary>Wedges for hits taken, used in turn; each is placed by angle around the centre.</summary>
    public Image[] Direction_Images = [];
    /// <summary>Distance of a wedge from the screen centre, design pixels.</summary>
    public float Direction_Radius = 150f;
    public float Show_Time = 1.4f;
    public float Direction_Time = 2.2f;
    public Color Penetration_Color = Color.FromHex("#FFB020");
    public Color Part_Color = Color.FromHex("#FFD970");
    public Color Destroyed_Color = Color.FromHex("#FF4A3D");
    public Color Bounced_Color = Color.FromHex("#C9D3DE");
    public Color Direction_Color = Color.FromHex("#FF3B30");
    public AudioSource? This_AudioSource;
    public AudioClip? Hit_Taken_Clip;
    public AudioClip? Hit_Given_Clip;

    /// <summary>A shell of the selected tank struck another tank (once per shell: a burst's parts count once).</summary>
    public event Action<Hit_Kind, Damage_Control_Center_CS>? Own_Hit_Scored;

    [NonSerialized] public Damage_Control_Center_CS? damageScript;
    /// <summary>The hit on show at the cross hair, and its hit points (one burst's hits in a frame add up).</summary>
    [NonSerialized] public Hit_Kind shownKind;
    [NonSerialized] public float shownDamage;
    [NonSerialized] public float shownCount;
    [NonSerialized] public float[] directionAngles = [];
    [NonSerialized] public float[] directionCounts = [];
    int shownFrame = -1;
    Damage_Control_Center_CS? shownStruck;
    bool scorePending;
    int nextDirection;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        directionAngles = new float[Direction_Images.Length];
        directionCounts = new float[Direction_Images.Length];
        HudScreen.SetEnabled(Hit_Marker, false);
        if (Hit_Text != null) Hit_Text.Content = "";
        foreach (var image in Direction_Images) HudScreen.SetEnabled(image, false);
    }

    /// <summary>Called by the selected tank's damage centre.</summary>
    public void Get_Damage_Script(Damage_Control_Center_CS damageScript) => this.damageScript = damageScript;

    public void Shell_Hit(Transform? shooterRoot, Damage_Control_Center_CS struck, Hit_Kind kind, float damage, Vector3 shellVelocity)
    {
        var own = damageScript;
        if (!Alive(own) || kind == Hit_Kind.None) return;
        if (struck == own)
        {
            Hit_Taken(shellVelocity, kind);
            return;
        }
        if (shooterRoot != null && shooterRoot == own!.Transform.Root) Own_Hit(kind, damage, struck);
    }

    void Own_Hit(Hit_Kind kind, float damage, Damage_Control_Center_CS struck)
    {
        int frame = Time.FrameCount;
        if (frame == shownFrame && shownCount > 0f && struck == shownStruck)
        {
            // The parts of one burst: the worst of them is the word, their hit points add up.
            if (kind > shownKind) shownKind = kind;
            shownDamage += damage;
        }
        else
        {
            shownKind = kind;
            shownDamage = damage;
            shownStruck = struck;
            // Told once the frame's parts of this shell have all come in.
            scorePending = true;
            if (This_AudioSource != null && Hit_Given_Clip != null && kind >= Hit_Kind.Track_Hit) This_AudioSource.PlayOneShot(Hit_Given_Clip, 0.6f);
        }
        shownFrame = frame;
        shownCount = Show_Time;
        Paint_Own_Hit();
    }

    void Paint_Own_Hit()
    {
        var colour = shownKind switch
        {
            Hit_Kind.Destroyed => Destroyed_Color,
            Hit_Kind.Penetration => Penetration_Color,
            Hit_Kind.Turret_Hit or Hit_Kind.Track_Hit => Part_Color,
            _ => Bounced_Color,
        };
        if (Hit_Marker != null)
        {
            Hit_Marker.Color = colour;
            // A hit that did nothing gets a smaller mark: the eye reads "bounced" before the word.
            float s = shownKind >= Hit_Kind.Track_Hit ? 1f : 0.7f;
            Hit_Marker.Transform.LocalScale = new Vector3(s, s, 1f);
            HudScreen.SetEnabled(Hit_Marker, true);
        }
        if (Hit_Text != null)
        {
            Hit_Text.Content = Hit_Feedback.Word(shownKind, shownDamage);
            Hit_Text.Color = colour;
            Hit_Text.Enabled = true;
        }
    }

    void Hit_Taken(Vector3 shellVelocity, Hit_Kind kind)
    {
        if (This_AudioSource != null && Hit_Taken_Clip != null) This_AudioSource.PlayOneShot(Hit_Taken_Clip, kind >= Hit_Kind.Track_Hit ? 1f : 0.6f);
        if (Direction_Images.Length == 0) return;
        var camera = HudScreen.MainCamera(World);
        var forward = camera != null ? camera.Transform.Forward : damageScript!.Transform.Forward;
        int i = nextDirection;
        nextDirection = (nextDirection + 1) % Direction_Images.Length;
        directionAngles[i] = Hit_Feedback.Screen_Angle(forward, shellVelocity);
        directionCounts[i] = Direction_Time;
        Place_Direction(i);
    }

    void Place_Direction(int i)
    {
        var image = Direction_Images[i];
        float a = directionAngles[i] * MathF.PI / 180f;
        var rt = image.RectTransform;
        // Screen y grows upwards; a clockwise angle from the top turns the wedge the other way round its z axis.
        rt.AnchoredPosition = new Vector2(MathF.Sin(a), MathF.Cos(a)) * Direction_Radius;
        image.Transform.LocalEulerAngles = new Vector3(0f, 0f, -directionAngles[i]);
        HudScreen.SetEnabled(image, true);
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (scorePending)
        {
            scorePending = false;
            if (shownStruck != null) Own_Hit_Scored?.Invoke(shownKind, shownStruck);
        }
        if (shownCount > 0f)
        {
            if (Hit_Group != null)
            {
                var at = Aim_Marker != null && Aim_Marker.Enabled && Aim_Marker.GameObject.ActiveInHierarchy
                    ? Aim_Marker.Transform.Position
                    : new Vector3(HudScreen.Width(World) * 0.5f, HudScreen.Height(World) * 0.5f, 0f);
                HudScreen.SetScreenPosition(Hit_Group, at.X, at.Y, 0f);
            }
            shownCount -= dt;
            float alpha = Mathf.Clamp01(shownCount / (Show_Time * 0.4f));
            if (Hit_Marker != null) { var c = Hit_Marker.Color; c.A = alpha; Hit_Marker.Color = c; }
            if (Hit_Text != null) { var c = Hit_Text.Color; c.A = alpha; Hit_Text.Color = c; }
            if (shownCount <= 0f)
            {
                HudScreen.SetEnabled(Hit_Marker, false);
                if (Hit_Text != null) Hit_Text.Content = "";
                shownKind = Hit_Kind.None;
            }
        }
        for (int i = 0; i < Direction_Images.Length; i++)
        {
            if (directionCounts[i] <= 0f) continue;
            directionCounts[i] -= dt;
            var image = Direction_Images[i];
            var c = Direction_Color;
            c.A = Direction_Color.A * Mathf.Clamp01(directionCounts[i] / (Direction_Time * 0.5f));
            image.Color = c;
            if (directionCounts[i] <= 0f) HudScreen.SetEnabled(image, false);
        }
    }
}

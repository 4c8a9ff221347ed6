using System.Globalization;
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.UI;
using Quorvane.VRD;

/// <summary>
/// A range's score: the selected tank's shots and hits counted by distance band (0–200 m, 200–400 m, … and one
/// open band beyond), with the hits that did damage. Any range scene can carry it; it hears the shots from the
/// selected tank's guns and the hits from the battle display's hit feedback, and a range with its own gunnery can
/// feed it through <see cref="Record_Shot"/> and <see cref="Record_Hit"/>.
/// </summary>
public class RangeScoreBoard : Behaviour
{
    static readonly WorldLocal<RangeScoreBoard> s_instance = new();
    /// <summary>The one in the current world (each world has its own).</summary>
    public static RangeScoreBoard? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    /// <summary>Width of a band, m.</summary>
    public float Band_Width = 200f;
    /// <summary>Bands shown; the last one takes everything beyond.</summary>
    public int Band_Count = 5;
    /// <summary>One line per band, and the total.</summary>
    public Text[] Band_Texts = [];
    public Text? Total_Text;

    [NonSerialized] public int[] shots = [], hits = [], damaging = [];
    [NonSerialized] public Damage_Control_Center_CS? followed;
    readonly List<Bullet_Generator_CS> guns = new();
    Action<Bullet_Control_CS>? onLaunch;
    UI_Hit_Feedback_CS? feedback;
    bool dirty = true;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        Follow(null);
        if (feedback != null) feedback.Own_Hit_Scored -= On_Hit;
    }

    protected override void Start()
    {
        int n = Math.Max(1, Band_Count);
        shots = new int[n];
        hits = new int[n];
        damaging = new int[n];
        feedback = UI_Hit_Feedback_CS.Instance;
        if (feedback != null) feedback.Own_Hit_Scored += On_Hit;
    }

    /// <summary>The band a distance falls in.</summary>
    public int Band_Of(float distance)
    {
        int i = Band_Width > 0f ? (int)MathF.Floor(MathF.Max(0f, distance) / Band_Width) : 0;
        return Math.Min(i, Math.Max(1, Band_Count) - 1);
    }

    /// <summary>"200-400 m", or "800+ m" for the open band.</summary>
    public string Band_Name(int band)
    {
        float from = band * Band_Width;
        string a = from.ToString("0", CultureInfo.InvariantCulture);
        if (band >= Band_Count - 1) return a + "+ m";
        return a + "-" + (from + Band_Width).ToString("0", CultureInfo.InvariantCulture) + " m";
    }

    public void Record_Shot(float distance)
    {
        if (shots.Length == 0) return;
        shots[Band_Of(distance)]++;
        dirty = true;
    }

    public void Record_Hit(float distance, bool didDamage)
    {
        if (hits.Length == 0) return;
        int b = Band_Of(distance);
        hits[b]++;
        if (didDamage) damaging[b]++;
        dirty = true;
    }

    void On_Hit(Hit_Kind kind, Damage_Control_Center_CS struck)
    {
        var own = followed;
        if (!Alive(own) || !Alive(struck)) return;
        Record_Hit(Horizontal(struck.Transform.Position - own!.Transform.Position), kind >= Hit_Kind.Track_Hit);
    }

    static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    protected override void LateUpdate()
    {
        // The shots are the selected tank's: follow the selection.
        var selected = feedback != null ? feedback.damageScript : null;
        if (selected != followed) Follow(selected);
        if (dirty) Paint();
    }

    void Follow(Damage_Control_Center_CS? center)
    {
        foreach (var g in guns) if (Alive(g) && onLaunch != null) g.Shell_Launched -= onLaunch;
        guns.Clear();
        followed = center;
        if (!Alive(center)) return;
        onLaunch ??= On_Launch;
        center!.GameObject.GetComponentsInChildren(guns, true);
        foreach (var g in guns) g.Shell_Launched += onLaunch;
    }

    void On_Launch(Bullet_Control_CS shell)
    {
        var own = followed;
        if (!Alive(own)) return;
        // The range aimed at: the locked target's, else the aim point's.
        var aiming = own!.GetComponent<Aiming_Control_CS>();
        var at = aiming == null ? shell.Transform.Position
            : aiming.Target_Transform != null && !aiming.Target_Transform.IsDestroyed ? aiming.Target_Transform.Position : aiming.Target_Position;
        Record_Shot(Horizontal(at - own.Transform.Position));
    }

    void Paint()
    {
        dirty = false;
        int totalShots = 0, totalHits = 0, totalDamaging = 0;
        for (int i = 0; i < shots.Length; i++)
        {
            totalShots += shots[i];
            totalHits += hits[i];
            totalDamaging += damaging[i];
            if (i < Band_Texts.Length && Band_Texts[i] != null)
                Band_Texts[i].Content = Band_Name(i) + "   " + Line(hits[i], shots[i], damaging[i]);
        }
        if (Total_Text != null) Total_Text.Content = "TOTAL   " + Line(totalHits, totalShots, totalDamaging);
    }

    static string Line(int hits, int shots, int damaging) =>
        string.Create(CultureInfo.InvariantCulture, $"{hits} / {shots} hit, {damaging} pen.");
}

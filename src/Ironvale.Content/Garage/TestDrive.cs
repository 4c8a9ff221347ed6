using System.Globalization;
using System.Numerics;
using Ironvale.Content.Menus;
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.UI;
using Quorvane.VRD;
using static Ironvale.Content.Menus.MenuKit;

namespace Ironvale.Content.Garage;

/// <summary>What one test drive measured: the top speed reached (m/s), the last reload (s) and the fastest turret traverse (°/s); null where the driver never tried it.</summary>
public sealed record DriveFigures(float Top_Speed, float? Reload_Seconds, float? Turret_Rate)
{
    /// <summary>Seconds for a full turn of the turret at the fastest traverse measured.</summary>
    public float? Turret_Turn_Seconds => Turret_Rate is > 1f ? 360f / Turret_Rate : null;
}

/// <summary>The garage's test drives in this run: the last figures of each tank, base and upgraded, and where to come back to.</summary>
public sealed class TestDrives
{
    readonly Dictionary<(int Tank, bool Upgraded), DriveFigures> _last = new();

    /// <summary>The tank and figures of the drive in progress (or the last one).</summary>
    public int Tank { get; private set; } = 1;
    public bool Upgraded { get; private set; }
    /// <summary>True from leaving the garage for a drive until the garage has opened again.</summary>
    public bool ReturnPending { get; set; }

    public static TestDrives Of(GameWorld world)
    {
        var t = world.GetService<TestDrives>();
        if (t == null) world.SetService(t = new TestDrives());
        return t;
    }

    public void Begin(int tank, bool upgraded) { Tank = tank; Upgraded = upgraded; ReturnPending = true; }

    public void Record(DriveFigures f) => _last[(Tank, Upgraded)] = f;

    public DriveFigures? Last(int tank, bool upgraded) => _last.TryGetValue((tank, upgraded), out var f) ? f : null;

    /// <summary>The garage's line on the last tries of tank n: each measured figure, and the upgrade's difference once both were tried.</summary>
    public string Describe(int tank)
    {
        var b = Last(tank, false);
        var u = Last(tank, true);
        if (b == null && u == null) return "No test drive yet: try the tank on the firing range, as it is or upgraded.";
        static string S(float? v, string unit, string format = "0.0") => v is { } x ? x.ToString(format, CultureInfo.InvariantCulture) + unit : "-";
        static string Line(string name, DriveFigures f) =>
            $"{name}: top {S(f.Top_Speed * 3.6f, " km/h", "0")}, reload {S(f.Reload_Seconds, " s")}, turret turn {S(f.Turret_Turn_Seconds, " s")}";
        var lines = new List<string>();
        if (b != null) lines.Add(Line("LAST TRY", b));
        if (u != null) lines.Add(Line("UPGRADED", u));
        if (b != null && u != null)
        {
            string D(float? x, float? y, string unit, float scale = 1f, string format = "+0.0;-0.0") =>
                x is { } p && y is { } q ? ((q - p) * scale).ToString(format, CultureInfo.InvariantCulture) + unit : "-";
            lines.Add($"UPGRADE: {D(b.Top_Speed, u.Top_Speed, " km/h", 3.6f, "+0;-0")}, reload {D(b.Reload_Seconds, u.Reload_Seconds, " s")}, turret turn {D(b.Turret_Turn_Seconds, u.Turret_Turn_Seconds, " s")}");
        }
        return string.Join("\n", lines);
    }
}

/// <summary>
/// The test drive: the firing range with only the tried tank on the firing line, its figures those of its current
/// level or of the upgrade, what the drive measures on screen, and the way back to the garage.
/// </summary>
public static class TestDriveScene
{
    public const string Name = "test-drive";
    public const string CanvasName = "Test Drive Canvas";

    public static readonly SceneDefinition Definition = new(Name, -1, Build,
        "Test drive from the garage: the firing range with one tank, its current or upgraded figures, the measured top speed, reload and traverse, and Back to the garage.");

    static void Build(GameWorld world)
    {
        FiringRange.Definition.Build(world);
        var drives = TestDrives.Of(world);
        int n = drives.Tank;
        for (int i = 1; i <= 4; i++)
            if (world.Find("Own_" + i) is { } spawn && i != n) spawn.SetActive(false);
        if (ID_Manager_CS.Instance is { } ids) ids.currentID = n;
        int level = drives.Upgraded ? 1 : PlayerRecord.Ctank(n).Get(world.GetService<Ironvale.Engine.Storage.ISettingsStore>()!) == 1 ? 1 : 0;

        var canvas = UiBuilder.CreateCanvas(world, CanvasName, 20);
        var panel = UiBuilder.CreatePanel("Panel", canvas.Transform, Theme);
        panel.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(360, 214));
        string tankName = world.GetTemplate("Player" + n)?.GetComponent<Tanks.TankDefinition>()?.Display_Name ?? "Tank " + n;
        var title = Label("Title", panel.Transform, $"TEST DRIVE · {tankName.ToUpperInvariant()}" + (level == 1 ? " · UPGRADED" : ""), 16, Theme.Accent, TextAnchor.MiddleLeft, FontStyle.Bold);
        Place(title, 18, 10, 330, 28);
        var figures = Label("Figures", panel.Transform, "", 14, Color.White, TextAnchor.UpperLeft);
        Place(figures, 18, 44, 330, 100);
        var back = Button("Back To Garage", panel.Transform, "BACK TO GARAGE (G)", () => { });
        Place(back, 18, 150, 324, 48);

        var meterObject = world.CreateObject("Test Drive");
        var meter = meterObject.AddComponent<TestDriveMeter>();
        meter.Tank = n;
        meter.Level = level;
        meter.Figures = figures;
        back.OnClick.AddListener(meter.BackToGarage);
    }
}

/// <summary>
/// Gives the tried tank its figures as it appears, then measures what it does: the highest speed over the ground,
/// the time from a shot to loaded again and the fastest traverse of the turret.
/// </summary>
public class TestDriveMeter : Behaviour
{
    public int Tank = 1;
    public int Level;
    public Text? Figures;

    GameObject? _tank;
    Rigidbody? _body;
    Cannon_Fire_CS? _gun;
    Turret_Horizontal_CS? _turret;
    float _top, _reloadStart = -1f, _lastAngle, _peakRate;
    float? _reload;
    bool _haveAngle;
    int _shown = -1;

    /// <summary>What has been measured so far.</summary>
    public DriveFigures Measured => new(_top, _reload, _peakRate > 1f ? _peakRate : null);

    /// <summary>The key that leaves the drive: the battle holds the pointer for aiming (the button takes clicks while paused).</summary>
    public int Back_Key = 'g';

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Back_Key)) BackToGarage();
    }

    protected override void LateUpdate()
    {
        if (_tank == null || !GameObject.Alive(_tank)) { Find(); if (_tank == null) return; }
        float dt = Time.DeltaTime;
        if (_body != null)
        {
            var v = _body.Velocity;
            _top = MathF.Max(_top, new Vector2(v.X, v.Z).Length());
        }
        if (_gun != null)
        {
            if (!_gun.Is_Loaded && _reloadStart < 0f) _reloadStart = Time.Time;
            else if (_gun.Is_Loaded && _reloadStart >= 0f) { _reload = Time.Time - _reloadStart; _reloadStart = -1f; }
        }
        if (_turret != null && dt > 0f)
        {
            float a = _turret.Transform.LocalEulerAngles.Y;
            if (_haveAngle) _peakRate = MathF.Max(_peakRate, MathF.Abs(Mathf.DeltaAngle(_lastAngle, a)) / dt);
            _lastAngle = a;
            _haveAngle = true;
        }
        int key = (int)(_top * 10) * 7 + (_reload.HasValue ? 1 : 0) + (int)_peakRate * 3;
        if (Figures != null && key != _shown)
        {
            _shown = key;
            var m = Measured;
            var row = ProgressTables.Upgrade(Tank, Level)!.Value;
            string R(float? v, string unit) => v is { } x ? x.ToString("0.0", CultureInfo.InvariantCulture) + unit : "-";
            Figures.Content =
                $"Top speed reached  {(m.Top_Speed * 3.6f).ToString("0", CultureInfo.InvariantCulture)} km/h  (of {(row.Max_Speed * 3.6f).ToString("0", CultureInfo.InvariantCulture)})\n" +
                $"Reload  {R(m.Reload_Seconds, " s")}  (fire to measure)\n" +
                $"Turret full turn  {R(m.Turret_Turn_Seconds, " s")}  (swing to measure)";
        }
    }

    void Find()
    {
        var name = "Own_Player" + Tank.ToString(CultureInfo.InvariantCulture);
        foreach (var id in World.FindObjectsOfType<ID_Settings_CS>())
        {
            if (id.GameObject.Name != name && id.Tank_ID != Tank) continue;
            if (id.GameObject.GetComponent<Event_Controller_CS>() != null) continue;
            _tank = id.GameObject;
            break;
        }
        if (_tank == null) return;
        var body = _tank.Transform.Find("MainBody")?.GameObject;
        _body = body?.GetComponent<Rigidbody>();
        _gun = _tank.GetComponentInChildren<Cannon_Fire_CS>(includeInactive: true);
        _turret = _tank.GetComponentInChildren<Turret_Horizontal_CS>(includeInactive: true);
        if (ProgressTables.Upgrade(Tank, Level) is not { } row) return;
        if (body?.GetComponent<Drive_Control_CS>() is { } drive)
        {
            drive.Max_Speed = row.Max_Speed;
            // The wheels may have worked out their spin cap already; they take the new one too.
            foreach (var w in _tank.GetComponentsInChildren<Drive_Wheel_Parent_CS>(includeInactive: true))
                w.maxAngVelocity = Drive_Wheel_Parent_CS.Max_Speed_Cap(row.Max_Speed, w.Radius);
        }
        foreach (var fire in _tank.GetComponentsInChildren<Cannon_Fire_CS>(includeInactive: true)) fire.Reload_Time = row.Reload_Time;
        if (_turret != null) _turret.Speed_Mag = row.Speed_Mag;
        // In the player's colours, as in a mission.
        var store = World.GetService<Ironvale.Engine.Storage.ISettingsStore>()!;
        var paint = new GarageTankPaint(World);
        paint.Camouflage(_tank, Tank, PlayerRecord.Skintank(Tank).Get(store));
        paint.Flag(_tank, PlayerRecord.Flags.Get(store));
    }

    /// <summary>Keeps the figures for the garage and goes back to it.</summary>
    public void BackToGarage()
    {
        if (World.Scenes.HasPendingLoad) return;
        TestDrives.Of(World).Record(Measured);
        MyAudioManager.Instance?.backSound();
        World.Scenes.LoadScene(1);
    }
}

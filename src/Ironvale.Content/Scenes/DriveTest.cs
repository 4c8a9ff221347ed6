/*
 * Drives a tank through five timed legs by holding scripted keys, and records what it measured and
 * whether each goal was met. Start swaps the world's input backend for the scripted one and fills
 * the result's leg list; Update waits for a tank, lets it settle, then runs the current leg's
 * method once a frame. Each leg method presses keys, calls Track to update the shared
 * measurements, and returns early until its goal or time limit is reached. It then writes its
 * figures and calls Begin with the next index, which resets those measurements. Beginning past the
 * last leg finishes the run and gives the input back.
 */
using System.Numerics;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Content.Scenes;

/// <summary>One leg of the drive test and what the tank achieved in it.</summary>
public sealed class DriveTestLeg
{
    public required string Name { get; init; }
    /// <summary>What the leg asks of the tank, in words.</summary>
    public required string Goal { get; init; }
    public bool Achieved { get; set; }
    /// <summary>
    /// Set when the course moves on, also after a timeout, so a finished leg can still be
    /// unachieved.
    /// </summary>
    public bool Finished { get; set; }
    /// <summary>Measured figures (m, s, m/s, degrees).</summary>
    public Dictionary<string, double> Figures { get; } = new();
}

/// <summary>The drive test's outcome, kept as a world service for the run report.</summary>
public sealed class DriveTestResult
{
    public string Tank { get; set; } = "";
    public float Max_Speed { get; set; }
    public List<DriveTestLeg> Legs { get; } = new();
    public bool Finished { get; set; }
}

/// <summary>
/// The proving ground's fixed course, driven on the keyboard scheme through scripted keys: straight for 15 s,
/// brake, a full pivot turn, a left and a right turn, then to the foot of the 25° ramp and up it. Each leg's
/// figures go into <see cref="DriveTestResult"/>; a headless run ends when the course is done.
/// </summary>
public sealed class DriveTestCourse : Behaviour
{
    /// <summary>
    /// Assigned by ProvingGroundSetup right after it adds this component; Update does nothing while
    /// it is null or has no player tank.
    /// </summary>
    [NonSerialized] public ProvingGroundSetup? Setup;

    readonly ScriptedInput _keys = new();
    IInputBackend? _previous;
    DriveTestResult _result = new();
    /// <summary>
    /// -1 before the first leg, 0 to 4 while driving, 5 once the course is over. Leg can only be
    /// read in the middle range.
    /// </summary>
    int _leg = -1;
    float _t;
    Vector3 _start;
    float _yawPrev, _turned, _maxWander, _topSpeed, _maxHeight, _drift;
    /// <summary>
    /// Step within the current leg: 1 means stopped in Brake, turning right in Turns, and heading
    /// up the ramp in Climb.
    /// </summary>
    int _phase;

    Tank? _tank;

    sealed class Tank(GameObject top)
    {
        public readonly GameObject Top = top;
        public readonly Transform Hull = top.Transform.Find("MainBody")!;
        public readonly Rigidbody Body = top.Transform.Find("MainBody")!.GameObject.GetComponent<Rigidbody>()!;
        public readonly Drive_Control_CS Drive = top.Transform.Find("MainBody")!.GameObject.GetComponent<Drive_Control_CS>()!;
        public float Speed => Body.Velocity.Length();
        /// <summary>
        /// Heading in degrees, 0 along +Z and 90 along +X. It jumps between 180 and -180, so
        /// differences have to go through DeltaAngle.
        /// </summary>
        public float Yaw { get { var f = Hull.Forward; return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg; } }
    }

    /// <summary>
    /// The order is the leg index: Update's switch and the numbers passed to Begin must change
    /// along with it.
    /// </summary>
    static readonly (string Name, string Goal)[] Legs =
    [
        ("straight", "full input for 15 s on flat ground: reach Max_Speed (within 10 %) without passing it by more than 5 %, holding the line"),
        ("brake", "release and brake: stop and park"),
        ("pivot", "turn on the spot through 360° without the hull wandering more than 1.5 m"),
        ("turns", "drive a left turn and a right turn at speed"),
        ("climb", "drive to the 25° ramp and up to its top"),
    ];

    protected override void Start()
    {
        _previous = World.Input.Backend;
        World.Input.Backend = _keys;
        World.SetService(_result);
        foreach (var (name, goal) in Legs) _result.Legs.Add(new DriveTestLeg { Name = name, Goal = goal });
    }

    protected override void Update()
    {
        if (_result.Finished) return;
        var top = Setup?.PlayerTank;
        if (top == null || top.IsDestroyed) return;
        // A new tank object is looked up once and its parts cached; the clock then starts at -2,
        // so no leg runs for two seconds.
        if (_tank == null || _tank.Top != top)
        {
            _tank = new Tank(top);
            _result.Tank = top.Name;
            _result.Max_Speed = _tank.Drive.Max_Speed;
            _t = -2f;   // let it settle on its suspension first
            return;
        }
        float dt = Time.DeltaTime;
        _t += dt;
        if (_t < 0f) return;
        if (_leg < 0) Begin(0);
        switch (_leg)
        {
            case 0: Straight(); break;
            case 1: Brake(); break;
            case 2: Pivot(); break;
            case 3: Turns(); break;
            case 4: Climb(); break;
        }
    }

    DriveTestLeg Leg => _result.Legs[_leg];

    /// <summary>
    /// Closes the running leg and zeroes the clock and measurements for the next. Figures and
    /// Achieved must be written before this call, because Leg points to another entry afterwards.
    /// </summary>
    void Begin(int leg)
    {
        if (_leg >= 0) Leg.Finished = true;
        _keys.ReleaseAll();
        _leg = leg;
        _t = 0f;
        _phase = 0;
        _start = _tank!.Hull.Position;
        _yawPrev = _tank.Yaw;
        _turned = 0f;
        _maxWander = 0f;
        _topSpeed = 0f;
        _drift = 0f;
        _maxHeight = _start.Y;
        if (leg >= Legs.Length) Finish();
    }

    void Finish()
    {
        _keys.ReleaseAll();
        _result.Finished = true;
        World.Input.Backend = _previous;
        World.Log.Info("Drive test: " + string.Join(", ", _result.Legs.Select(l => $"{l.Name} {(l.Achieved ? "achieved" : "not achieved")}")));
        if (World.Headless) World.Quit();
    }

    void Track()
    {
        var t = _tank!;
        float yaw = t.Yaw;
        // Adds signed steps, so a full circle counts as 360 rather than 0: going from 179° to
        // -179° adds 2.
        _turned += Mathf.DeltaAngle(_yawPrev, yaw);
        _yawPrev = yaw;
        var p = t.Hull.Position;
        _maxWander = MathF.Max(_maxWander, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(_start.X, _start.Z)));
        _topSpeed = MathF.Max(_topSpeed, t.Speed);
        _maxHeight = MathF.Max(_maxHeight, p.Y);
    }

    void Straight()
    {
        _keys.Hold(KeyCode.W);
        Track();
        var p = _tank!.Hull.Position;
        // Drift is taken along world X, so it means sideways only for a tank that starts out
        // facing along Z.
        _drift = MathF.Max(_drift, MathF.Abs(p.X - _start.X));
        if (_t < 15f) return;
        float max = _tank.Drive.Max_Speed;
        float v = _tank.Speed;
        Leg.Figures["seconds"] = Math.Round(_t, 2);
        Leg.Figures["speed_at_end"] = Math.Round(v, 3);
        Leg.Figures["top_speed"] = Math.Round(_topSpeed, 3);
        Leg.Figures["max_speed"] = max;
        Leg.Figures["speed_ratio"] = Math.Round(v / max, 3);
        Leg.Figures["distance"] = Math.Round(Vector3.Distance(p, _start), 2);
        Leg.Figures["sideways_drift"] = Math.Round(_drift, 3);
        Leg.Figures["heading_change"] = Math.Round(_turned, 2);
        // With a Max_Speed of 10, the tank must end at 9 or more, never have passed 10.5, and have
        // drifted less than 2 m.
        Leg.Achieved = v >= 0.9f * max && _topSpeed <= 1.05f * max && _drift < 2f;
        Begin(1);
    }

    void Brake()
    {
        _keys.Hold(KeyCode.X);
        Track();
        var t = _tank!;
        if (_phase == 0 && t.Speed < 0.5f)
        {
            _phase = 1;
            Leg.Figures["stop_seconds"] = Math.Round(_t, 2);
            Leg.Figures["stop_distance"] = Math.Round(Vector3.Distance(t.Hull.Position, _start), 2);
        }
        // Ends early once the tank has stopped and parked; otherwise the leg goes on to 8 s.
        if (_t < 8f && !(_phase == 1 && t.Drive.Parking_Brake)) return;
        _keys.ReleaseAll();
        // A tank that has stopped but not parked gets until 9 s; one still moving at 8 s fails at
        // once.
        if (_t < 9f && _phase == 1 && !t.Drive.Parking_Brake) return;
        Leg.Figures["parked"] = t.Drive.Parking_Brake ? 1 : 0;
        Leg.Achieved = _phase == 1 && t.Drive.Parking_Brake;
        Begin(2);
    }

    void Pivot()
    {
        _keys.Hold(KeyCode.D);
        Track();
        bool done = MathF.Abs(_turned) >= 360f;
        // Gives up after 30 s, which leaves done false and the leg unachieved.
        if (!done && _t < 30f) return;
        Leg.Figures["degrees"] = Math.Round(_turned, 1);
        Leg.Figures["seconds"] = Math.Round(_t, 2);
        Leg.Figures["wander"] = Math.Round(_maxWander, 3);
        Leg.Achieved = done && _maxWander < 1.5f;
        _keys.ReleaseAll();
        Begin(3);
    }

    void Turns()
    {
        Track();
        if (_phase == 0)
        {
            _keys.Hold(KeyCode.W);
            _keys.Hold(KeyCode.A);
            if (_t < 6f) return;
            Leg.Figures["left_degrees"] = Math.Round(_turned, 1);
            Leg.Figures["left_speed"] = Math.Round(_tank!.Speed, 2);
            // Restarts the angle so the right turn is not offset by the left one. The clock runs
            // on, giving each turn 6 s.
            _turned = 0f;
            _phase = 1;
            _keys.Release(KeyCode.A);
        }
        _keys.Hold(KeyCode.W);
        _keys.Hold(KeyCode.D);
        if (_t < 12f) return;
        Leg.Figures["right_degrees"] = Math.Round(_turned, 1);
        Leg.Figures["right_speed"] = Math.Round(_tank!.Speed, 2);
        Leg.Achieved = Leg.Figures["left_degrees"] < -30 && _turned > 30;
        Begin(4);
    }

    void Climb()
    {
        var setup = Setup!;
        var t = _tank!;
        Track();
        var foot = setup.Climb_Ramp_Foot;
        // First to a point in front of the ramp, then along its line to the foot and up.
        var approach = new Vector3(foot.X, 0f, foot.Z - 25f);
        // The second target lies 60 m beyond the foot, so it stays ahead during the climb. With
        // the foot at (-25, 0, 120), the tank aims for Z 95 first, then Z 180.
        var target = _phase == 0 ? approach : foot + new Vector3(0f, 0f, 60f);
        var p = t.Hull.Position;
        var to = new Vector2(target.X - p.X, target.Z - p.Z);
        if (_phase == 0 && to.Length() < 4f) _phase = 1;
        float want = MathF.Atan2(to.X, to.Y) * Mathf.Rad2Deg;
        float err = Mathf.DeltaAngle(t.Yaw, want);
        _keys.ReleaseAll();
        // Over 50° off, it turns without throttle; from 4° to 50° it steers while driving; below
        // that it goes straight. From the origin facing +Z, a target at (-25, 95) is about -15°
        // off, so W and A are held.
        if (MathF.Abs(err) > 50f) _keys.Hold(err > 0 ? KeyCode.D : KeyCode.A);
        else
        {
            _keys.Hold(KeyCode.W);
            if (MathF.Abs(err) > 4f) _keys.Hold(err > 0 ? KeyCode.D : KeyCode.A);
        }
        float groundTop = (setup.Ground?.Transform.Position.Y ?? 0f) + setup.Climb_Ramp_Height;
        bool onTop = _phase == 1 && p.Z > foot.Z && t.Hull.Position.Y > groundTop;
        // The key check keeps the first arrival time, taken 2 m short of the foot.
        if (_phase == 1 && p.Z > foot.Z - 2f && !Leg.Figures.ContainsKey("at_foot_seconds")) Leg.Figures["at_foot_seconds"] = Math.Round(_t, 2);
        // Without reaching the top, the leg ends unachieved at 90 s, so a stuck tank cannot hold
        // up the run.
        if (!onTop && _t < 90f) return;
        Leg.Figures["seconds"] = Math.Round(_t, 2);
        Leg.Figures["highest_hull"] = Math.Round(_maxHeight, 2);
        Leg.Figures["ramp_top"] = Math.Round(groundTop, 2);
        Leg.Achieved = onTop;
        Begin(5);
    }
}

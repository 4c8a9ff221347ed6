using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Quorvane.VRD;
using Xunit.Abstractions;

namespace Ironvale.Game.Tests.Vehicle;

/// <summary>
/// The course on the real proving ground: over the bump lane and through the slalom at
/// full input without turning over, bouncing or sliding sideways, up the 25° ramp, and to a stop on the 35° ramp.
/// </summary>
public abstract class ProvingGroundCourse(ITestOutputHelper output)
{
    public static readonly string[] Tanks = ["Player1", "Player2", "Player3", "Player4", "Enemy_Scout", "Enemy_Medium", "Enemy_Assault"];
    public static readonly int[] InputTypes = [0, 1, 2, 3, 4, 10];

    /// <summary>Two of the tanks (group 0: the first two, 1: the next two, …).</summary>
    public static IEnumerable<object[]> TanksOf(int pair) => Tanks.Where((_, i) => i / 2 == pair).Select(t => new object[] { t });

    /// <summary>Half of the input schemes other than held keys (0 or 1: every other one).</summary>
    public static IEnumerable<object[]> OtherSchemes(int half) =>
        InputTypes.Where(t => t != 1).Where((_, i) => i % 2 == half).Select(t => new object[] { t });

    sealed class Watch(Tank tank, GameWorld world)
    {
        public float MinUp = 1f, MaxSlip, MaxRise, TopSpeed, LongestAirborne, MaxHeight;
        float _airborne;
        readonly float _rest = tank.Position.Y;
        readonly Transform[] _wheels = tank.All<Drive_Wheel_CS>().Where(w => w.GameObject.Name.StartsWith("RoadWheel", StringComparison.Ordinal)).Select(w => w.Transform).ToArray();
        readonly float _radius = tank.Find("Create_RoadWheel").GameObject.GetComponent<Create_RoadWheel_CS>()!.Wheel_Radius;

        public void Sample()
        {
            var t = tank.Hull.Transform;
            // Off the ground: every road wheel clear of the ground under it.
            bool air = true;
            foreach (var w in _wheels)
            {
                if (!world.Physics().Raycast(w.Position, -Vector3.UnitY, out var hit, 3f, 1)) continue;
                if (hit.Distance - _radius < 0.08f) { air = false; break; }
            }
            _airborne = air ? _airborne + 0.02f : 0f;
            // Ride height above the ground under the hull (the lane is flat between its bumps).
            MaxHeight = MathF.Max(MaxHeight, tank.Position.Y - _rest);
            LongestAirborne = MathF.Max(LongestAirborne, _airborne);
            MinUp = MathF.Min(MinUp, t.Up.Y);
            var v = tank.Body.Velocity;
            MaxSlip = MathF.Max(MaxSlip, MathF.Abs(Vector3.Dot(v, t.Right)));
            MaxRise = MathF.Max(MaxRise, v.Y);
            TopSpeed = MathF.Max(TopSpeed, v.Length());
        }
    }

    protected void Course(string template, int type)
    {
        using var pg = new ProvingGroundFixture(type);
        var controls = new Controls(pg.Input, type);
        Bumps(pg, controls, template);
        Slalom(pg, controls, template);
        Climb(pg, controls, template);
        Hold(pg, controls, template);
    }

    Tank Place(ProvingGroundFixture pg, Controls controls, string template, float x, float z)
    {
        controls.Reset();
        var tank = pg.Spawn(template, x, z, 0f, withOrders: controls.InputType == 10);
        controls.Orders = tank.Top.GetComponent<TestOrders>();
        for (int i = 0; i < 60; i++) pg.Frame();
        return tank;
    }

    void Bumps(ProvingGroundFixture pg, Controls controls, string template)
    {
        var tank = Place(pg, controls, template, 80f, -205f);
        var watch = new Watch(tank, pg.World);
        for (int i = 0; i < 3000 && tank.Position.Z < -70f; i++)
        {
            controls.Drive(1f, Steer(tank, 80f, 0f));
            pg.Frame();
            watch.Sample();
        }
        output.WriteLine($"{template} type {controls.InputType} bumps: up {watch.MinUp:0.00} slip {watch.MaxSlip:0.00} rise {watch.MaxRise:0.00} air {watch.LongestAirborne:0.00} leap {watch.MaxHeight:0.00} top {watch.TopSpeed:0.0}/{tank.Drive.Max_Speed}");
        Assert.True(tank.Position.Z >= -70f, $"{template} (input {controls.InputType}) did not get over the bumps: stuck at {tank.Position}");
        Assert.True(watch.MinUp > 0.85f, $"{template} (input {controls.InputType}) tipped to {MathF.Acos(watch.MinUp) * Mathf.Rad2Deg:0}° over the bumps");
        Assert.True(watch.MaxSlip < 1.0f, $"{template} (input {controls.InputType}) slid sideways at {watch.MaxSlip:0.00} m/s over the bumps");
        // A light tank may unload its wheels for a moment on a crest at full speed; a bounce is a longer flight or a leap.
        Assert.True(watch.LongestAirborne < 0.25f, $"{template} (input {controls.InputType}) left the ground for {watch.LongestAirborne:0.00} s over the bumps");
        Assert.True(watch.MaxHeight < 0.5f, $"{template} (input {controls.InputType}) leapt {watch.MaxHeight:0.00} m above its ride height over the bumps");
        Assert.True(watch.TopSpeed > 0.85f * tank.Drive.Max_Speed, $"{template} (input {controls.InputType}) reached only {watch.TopSpeed:0.0} m/s over the bumps");
    }

    void Slalom(ProvingGroundFixture pg, Controls controls, string template)
    {
        var tank = Place(pg, controls, template, -80f, -215f);
        var watch = new Watch(tank, pg.World);
        // Pylons on one line every 50 m: left of the first, right of the next, and so on.
        const int pylons = 5;
        int pylon = 0, wrong = 0;
        float closest = float.MaxValue;
        for (int i = 0; i < 4000 && pylon < pylons; i++)
        {
            float pz = -180f + pylon * 50f;
            float side = pylon % 2 == 0 ? -1f : 1f;
            // Follow a weave through the pylons, aiming 15 m ahead on it, as a driver would.
            float az = tank.Position.Z + 15f;
            controls.Drive(1f, Steer(tank, -80f - 5f * MathF.Cos(MathF.PI * (az + 180f) / 50f), az));
            pg.Frame();
            watch.Sample();
            closest = MathF.Min(closest, Vector2.Distance(new Vector2(tank.Position.X, tank.Position.Z), new Vector2(-80f, pz)));
            if (tank.Position.Z >= pz)
            {
                if ((tank.Position.X - -80f) * side <= 0f) wrong++;
                pylon++;
            }
        }
        output.WriteLine($"{template} type {controls.InputType} slalom: pylons {pylon} wrong {wrong} closest {closest:0.0} up {watch.MinUp:0.00} slip {watch.MaxSlip:0.00} top {watch.TopSpeed:0.0}");
        Assert.Equal(pylons, pylon);
        Assert.True(wrong == 0, $"{template} (input {controls.InputType}) passed {wrong} pylons on the wrong side");
        Assert.True(watch.MinUp > 0.9f, $"{template} (input {controls.InputType}) tipped in the slalom");
        // Sliding is a drift angle: at most about 9° between heading and travel, however fast the tank weaves.
        Assert.True(watch.MaxSlip < 0.16f * watch.TopSpeed + 0.3f, $"{template} (input {controls.InputType}) slid sideways at {watch.MaxSlip:0.00} m/s in the slalom at {watch.TopSpeed:0.0} m/s");
    }

    void Climb(ProvingGroundFixture pg, Controls controls, string template)
    {
        var tank = Place(pg, controls, template, -25f, 95f);
        float t = 0f;
        while (t < 30f && tank.Position.Y < 5.1f)
        {
            controls.Drive(1f, Steer(tank, -25f, 200f));
            pg.Frame();
            t += 0.02f;
        }
        output.WriteLine($"{template} type {controls.InputType} climb 25°: {t:0.0} s, hull at {tank.Position.Y:0.00}");
        Assert.True(tank.Position.Y >= 5.1f, $"{template} (input {controls.InputType}) did not climb the 25° ramp: hull at {tank.Position}");
    }

    void Hold(ProvingGroundFixture pg, Controls controls, string template)
    {
        var tank = Place(pg, controls, template, 10f, 113f);
        float t = 0f;
        // Let go low on the slope: a fast tank at full throttle coasts metres further up 35°.
        while (t < 20f && tank.Position.Y < 1.4f)
        {
            controls.Drive(1f, Steer(tank, 10f, 200f));
            pg.Frame();
            t += 0.02f;
        }
        Assert.True(tank.Position.Y > 1.4f, $"{template} (input {controls.InputType}) did not get up the 35° ramp: hull at {tank.Position}");
        // The driver lets go on the slope.
        for (int i = 0; i < 150; i++) { controls.Drive(0f, 0f); pg.Frame(); }
        var stopped = tank.Position;
        // Still nose-up on the slope, not coasted over the crest on to the flat top.
        float pitch = MathF.Asin(Math.Clamp(tank.Hull.Transform.Forward.Y, -1f, 1f)) * Mathf.Rad2Deg;
        Assert.True(pitch > 25f, $"{template} (input {controls.InputType}) ran on to the top of the 35° ramp instead of stopping on it (pitch {pitch:0}°, hull at {stopped.Y:0.00})");
        for (int i = 0; i < 500; i++) { controls.Drive(0f, 0f); pg.Frame(); }
        float creep = Vector3.Distance(stopped, tank.Position);
        output.WriteLine($"{template} type {controls.InputType} hold 35°: hull at {stopped.Y:0.00}, pitch {pitch:0}°, creep {creep * 100:0.0} cm in 10 s, parked {tank.Drive.Parking_Brake}");
        Assert.True(creep < 0.1f, $"{template} (input {controls.InputType}) slid {creep:0.00} m down the 35° ramp after stopping");
    }

    /// <summary>Turn command towards (x, z), −1 … 1.</summary>
    static float Steer(Tank tank, float x, float z)
    {
        var p = tank.Position;
        var f = tank.Hull.Transform.Forward;
        float want = MathF.Atan2(x - p.X, z - p.Z) * Mathf.Rad2Deg;
        float have = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        return Mathf.Clamp(Mathf.DeltaAngle(have, want) / 15f, -1f, 1f);
    }
}

// The course takes seconds a run, so its cases are spread over classes of a few each: classes run side by side.

/// <summary>Tanks two by two on the held-key scheme; the input schemes' own logic is covered by the drive-control tests.</summary>
public class ProvingGroundCourseTests(ITestOutputHelper output) : ProvingGroundCourse(output)
{
    [Theory]
    [MemberData(nameof(TanksOf), 0)]
    public void Every_tank_drives_the_course(string template) => Course(template, 1);
}

public class ProvingGroundCourseTests2(ITestOutputHelper output) : ProvingGroundCourse(output)
{
    [Theory]
    [MemberData(nameof(TanksOf), 1)]
    public void Every_tank_drives_the_course(string template) => Course(template, 1);
}

public class ProvingGroundEnemyCourseTests(ITestOutputHelper output) : ProvingGroundCourse(output)
{
    [Theory]
    [MemberData(nameof(TanksOf), 2)]
    [MemberData(nameof(TanksOf), 3)]
    public void Every_tank_drives_the_course(string template) => Course(template, 1);
}

/// <summary>The first tank through the course under every other input scheme, half of them here.</summary>
public class ProvingGroundInputSchemeTests(ITestOutputHelper output) : ProvingGroundCourse(output)
{
    [Theory]
    [MemberData(nameof(OtherSchemes), 0)]
    public void The_first_tank_drives_the_course_with_every_input_scheme(int type) => Course("Player1", type);
}

/// <summary>The other half of the input schemes.</summary>
public class ProvingGroundMoreInputSchemeTests(ITestOutputHelper output) : ProvingGroundCourse(output)
{
    [Theory]
    [MemberData(nameof(OtherSchemes), 1)]
    public void The_first_tank_drives_the_course_with_every_input_scheme(int type) => Course("Player1", type);
}

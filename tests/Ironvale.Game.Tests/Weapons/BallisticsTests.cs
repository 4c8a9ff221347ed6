/*
 * Checks gunnery end to end: shell flight against the vacuum formula, laying on still, crossing
 * and unreachable targets, and the elevation solver by itself. Apart from the solver test, each
 * test builds its own CombatFixture, spawns its tanks, runs two frames, sets an aim and reads the
 * outcome from transforms or hit points. Lay is the step between aiming and firing; a shot taken
 * before turret and gun report ready would measure the traverse, not the ballistics.
 * ConstantVelocity drives the moving target in the lead test.
 */
using System.Numerics;
using Ironvale.Engine;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Weapons;

public class BallisticsTests
{
    static readonly Vector3 G = new(0f, -9.81f, 0f);

    /// <summary>Lays the tank's gun on a point (or a target) and waits until turret and gun have settled on it.</summary>
    static void Lay(CombatFixture f, TestTank tank, float maxSeconds = 20f, float tolerance = 0.02f)
    {
        tank.Aiming.OpenFire_Angle = tolerance;
        // RunUntil tests its condition before it runs a frame, so one frame passes first to let
        // the ready flags be worked out against the new aim and tolerance.
        f.Frames(1);
        Assert.True(f.RunUntil(() => tank.Turret.Is_Ready && tank.Cannon.Is_Ready, maxSeconds), "the gun never got on target");
        f.Seconds(0.5f);
    }

    [Fact]
    public void A_fired_shell_follows_the_vacuum_ballistic_formula_from_the_muzzle()
    {
        using var f = new CombatFixture();
        f.Ground();
        var ap = f.ShellTemplate(0);
        var tank = f.Tank("Gun", Vector3.Zero, apShell: ap, muzzleVelocity: 500f);
        f.Frames(2);
        tank.Gun.Life_Time = 10f;
        tank.Aiming.Target_Position = new Vector3(0f, 40f, 1500f);   // a few degrees up, so the shell flies for seconds
        Lay(f, tank);

        var muzzle = tank.Gun.Transform;
        // The reference path starts Offset metres ahead of the muzzle along its forward axis and
        // is captured before the order to fire, so later movement of the gun cannot shift it.
        var p0 = muzzle.Position + muzzle.Forward * tank.Gun.Offset;
        var v0 = muzzle.Forward * 500f;
        Bullet_Control_CS? shell = null;
        // Subscribed before Fire because the null check follows with no frame in between: the
        // event has to be raised inside the call.
        tank.Gun.Shell_Launched += s => shell = s;
        tank.Fire.Fire();
        float fired = f.World.Time.FixedTime;
        Assert.NotNull(shell);

        float worst = 0f;
        // 150 steps of 0.02 s, less the one-step delay, follow the shell for 2.98 s.
        for (int i = 0; i < 150; i++)
        {
            f.Frames(1);
            Assert.True(shell!.isLiving, "the shell struck something in open air ");
            // The shell leaves one physics step after the order (the launch waits for the body to exist).
            float t = f.World.Time.FixedTime - fired - 0.02f;
            if (t <= 0f) continue;
            var expected = p0 + v0 * t + 0.5f * G * t * t;
            worst = MathF.Max(worst, Vector3.Distance(shell.Transform.Position, expected));
        }
        Assert.True(worst < 0.03f, $"shell strayed {worst:0.000} m from the formula");
        // Guards against a shell that hardly moved: 500 m/s for 2.98 s is about 1490 m.
        Assert.True(Vector3.Distance(shell!.Transform.Position, p0) > 1400f);
    }

    public static TheoryData<float, float, bool> Ranges => new()
    {
        { 300f, 500f, false },
        { 700f, 500f, false },
        { 300f, 60f, false },
        { 300f, 60f, true },     // the high arc of a slow shell, lobbed over
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void The_laid_gun_puts_a_shell_on_a_stationary_tank_on_flat_ground(float range, float muzzleVelocity, bool upperCourse)
    {
        using var f = new CombatFixture();
        f.Ground();
        var ap = f.ShellTemplate(0);
        var gun = f.Tank("Gun", Vector3.Zero, apShell: ap, muzzleVelocity: muzzleVelocity);
        // Side on, so the silhouette is the hull's 6 m length by its 2.4 m height with the turret.
        var target = f.Tank("Target", new Vector3(0f, 0f, range), yawDegrees: 90f, relationship: 1);
        gun.Cannon.Upper_Course = upperCourse;
        // The high arc for 300 m at 60 m/s needs roughly 63°, so the limit has to lie above that.
        gun.Cannon.Max_Elevation = 80f;
        gun.Cannon.Speed_Mag = 30f;
        f.Frames(2);
        // That high arc stays up for about 11 s, longer than the 5 s the fixture gives a shell.
        gun.Gun.Life_Time = 30f;
        gun.Aiming.AI_Lock_On(target.Hull.Transform);
        Lay(f, gun, 30f);
        // Raising the gun is a negative turn about local X, so the normalized angle is negated to
        // give a positive elevation.
        float elevation = -HorizontalAngle.Normalize180(gun.Cannon.Transform.LocalEulerAngles.X);
        if (upperCourse) Assert.True(elevation > 45f, $"the high arc laid at only {elevation:0.0}°");
        else Assert.True(elevation < 45f, $"the low arc laid at {elevation:0.0}°");

        // Hull and turret points are summed so that a hit on either part counts.
        float before = target.Center.MainBody_HP + target.Center.Turret_Props[0].hitPoints;
        gun.Fire.Fire();
        Assert.True(f.RunUntil(() => target.Center.MainBody_HP + target.Center.Turret_Props[0].hitPoints < before, 25f),
            $"the shell missed the tank at {range} m");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Lead_puts_a_shell_on_a_tank_crossing_at_eight_metres_a_second_at_400_m(bool lead)
    {
        using var f = new CombatFixture();
        f.Ground();
        var ap = f.ShellTemplate(0);
        var gun = f.Tank("Gun", Vector3.Zero, apShell: ap, ai: true);
        var target = f.Tank("Target", new Vector3(-40f, 0f, 400f), yawDegrees: 90f, relationship: 1);
        f.Frames(2);
        // The target glides on at 8 m/s across the line of fire.
        target.Body.UseGravity = false;
        target.Body.Constraints = Ironvale.Engine.Physics.RigidbodyConstraints.FreezeRotation | Ironvale.Engine.Physics.RigidbodyConstraints.FreezePositionY;
        target.Hull.Transform.Position += new Vector3(0f, 0.05f, 0f);
        var mover = target.Hull.AddComponent<ConstantVelocity>();
        mover.Velocity = new Vector3(8f, 0f, 0f);
        f.Frames(2);

        gun.Aiming.Use_Auto_Lead = lead;
        gun.Aiming.AI_Lock_On(target.Hull.Transform);
        gun.Aiming.targetOffset = Vector3.Zero;
        Lay(f, gun, tolerance: 0.1f);
        // Confirms the target really moves at the speed the lead is judged by.
        Assert.InRange(target.Body.Velocity.X, 7.9f, 8.1f);

        float before = target.Center.MainBody_HP + target.Center.Turret_Props[0].hitPoints;
        gun.Fire.Fire();
        // Flight over 400 m at 500 m/s takes 0.8 s, so two seconds cover it.
        f.Seconds(2f);
        bool hit = target.Center.MainBody_HP + target.Center.Turret_Props[0].hitPoints < before;
        // In 0.8 s the target moves 6.4 m, more than the 3 m from its centre to either end.
        // Without lead the shell must therefore miss, and with lead it must hit.
        Assert.Equal(lead, hit);
    }

    [Fact]
    public void A_point_out_of_reach_lays_the_gun_at_45_degrees_clamped_by_its_elevation_limit()
    {
        using var f = new CombatFixture();
        f.Ground();
        var tank = f.Tank("Gun", Vector3.Zero, muzzleVelocity: 100f);
        tank.Cannon.Max_Elevation = 13f;
        f.Frames(2);
        tank.Aiming.Target_Position = new Vector3(0f, 0f, 5000f);   // 100 m/s carries about 1 km at best
        // The wanted angle is read before the limit applies: 45° here, while the barrel itself
        // stops at 13° below.
        Assert.Equal(45f, tank.Cannon.Auto_Elevation_Angle(), 2);
        f.Seconds(5f);
        Assert.Equal(13f, -HorizontalAngle.Normalize180(tank.Cannon.Transform.LocalEulerAngles.X), 1);
    }

    [Theory]
    [InlineData(500f, 300f, 2f, false)]
    [InlineData(500f, 700f, -1.5f, false)]
    [InlineData(60f, 300f, 0f, false)]
    [InlineData(60f, 300f, 0f, true)]
    [InlineData(80f, 400f, 25f, true)]
    public void The_elevation_solution_on_either_arc_reaches_the_point(float speed, float distance, float height, bool upper)
    {
        {
            Assert.True(ShellBallistics.TrySolveElevation(distance, height, speed, -9.81f, upper, out float deg));
            // Height of the flight where it crosses the target's distance: y = vy·t − g·t²/2 with t = d / vx.
            double rad = deg * Math.PI / 180.0;
            // Horizontal speed is constant without drag, so distance alone fixes the time of
            // flight. Putting it into the height equation checks the solver independently of its
            // own algebra.
            double t = distance / (speed * Math.Cos(rad));
            double y = speed * Math.Sin(rad) * t - 0.5 * 9.81 * t * t;
            Assert.True(Math.Abs(y - height) < 0.05, $"{(upper ? "high" : "low")} arc at {deg:0.00}° arrives at {y:0.00} m, not {height} m");
        }
    }
}

/// <summary>Keeps a body moving at a set velocity (a target driven across the range).</summary>
public sealed class ConstantVelocity : Behaviour
{
    public Vector3 Velocity;
    Ironvale.Engine.Physics.Rigidbody? _body;

    protected override void FixedUpdate()
    {
        _body ??= GetComponent<Ironvale.Engine.Physics.Rigidbody>();
        // Set again on each physics step, so forces and contacts cannot build up a lasting change;
        // the vertical part is overwritten as well.
        if (_body != null) _body.Velocity = Velocity;
    }
}

/*
 * Checks how whole tanks built from the real templates drive: top speed, turning on the spot,
 * holding on a slope, limited torque on a climb, and a broken track. Each test makes its own world
 * with a floor or slope, spawns a tank, lets it settle, then holds keys and steps frames while
 * measuring. Settings that a test changes on a template must be in place before the spawn, because
 * the tank is a copy.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Vehicle;

/// <summary>The real tank templates on flat ground and slopes: speed, pivot, parking, broken tracks.</summary>
public class TankDrivingTests
{
    public static IEnumerable<object[]> AllTanks() => ProvingGroundCourseTests.Tanks.Select(t => new object[] { t });
    public static IEnumerable<object[]> PlayerTanks() => ProvingGroundCourseTests.Tanks.Where(t => t.StartsWith("Player")).Select(t => new object[] { t });

    /// <summary>
    /// Speed is sampled on each of the 750 frames (15 s), so an overshoot that dies away again is
    /// still caught, while the lower limit applies to the speed at the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllTanks))]
    public void Full_input_for_15_s_reaches_max_speed_and_does_not_pass_it(string template)
    {
        using var f = new TankFixture();
        f.Ground();
        var tank = f.Spawn(template);
        f.Seconds(1);
        f.Input.Hold(KeyCode.W);
        float top = 0f;
        for (int i = 0; i < 750; i++) { f.Frames(1); top = MathF.Max(top, tank.Speed); }
        float max = tank.Drive.Max_Speed;
        Assert.True(tank.Speed >= 0.9f * max, $"{template} reached {tank.Speed:0.00} of {max} m/s after 15 s");
        Assert.True(top <= 1.05f * max, $"{template} went {top:0.00} m/s, over its {max} m/s");
    }

    [Theory]
    [MemberData(nameof(AllTanks))]
    public void A_full_pivot_turn_keeps_the_hull_on_the_spot(string template)
    {
        using var f = new TankFixture();
        f.Ground();
        var tank = f.Spawn(template);
        f.Seconds(1);
        var start = tank.Position;
        float prev = tank.Yaw, turned = 0f, wander = 0f;
        f.Input.Hold(KeyCode.D);
        for (int i = 0; i < 2000 && MathF.Abs(turned) < 360f; i++)
        {
            f.Frames(1);
            // Yaw wraps at 360°, so the turn is summed from small signed steps: going from 359° to
            // 1° adds 2°, not -358°.
            turned += Mathf.DeltaAngle(prev, tank.Yaw);
            prev = tank.Yaw;
            wander = MathF.Max(wander, Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(tank.Position.X, tank.Position.Z)));
        }
        // The loop stops after a full turn either way, but only a positive sum passes, so D must
        // turn the tank towards growing yaw.
        Assert.True(turned >= 360f, $"{template} turned only {turned:0}° on the spot in 40 s");
        Assert.True(wander < 1.5f, $"{template}'s hull wandered {wander:0.00} m during its pivot turn");
    }

    /// <summary>
    /// The tank gets 3 s to settle and set its parking brake; the 30 s of creep are measured from
    /// there, so the first drop on to its springs is not counted.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlayerTanks))]
    public void A_parked_tank_stays_put_on_a_20_degree_slope(string template)
    {
        using var f = new TankFixture();
        f.Slope(20f);
        var tank = f.Spawn(template, tilt: Euler.ToQuaternion(-20f, 0f, 0f));
        f.Seconds(3);
        Assert.True(tank.Drive.Parking_Brake);
        var p = tank.Position;
        f.Seconds(30);
        float creep = Vector3.Distance(p, tank.Position);
        Assert.True(creep < 0.05f, $"{template} crept {creep * 100:0.0} cm in 30 s");
    }

    [Fact]
    public void A_tank_climbing_a_22_5_degree_slope_with_the_limiter_drives_on_about_half_torque()
    {
        using var f = new TankFixture();
        f.Slope(22.5f);
        // The limiter and its angle are set on the template's hull, which the spawn then copies.
        var t = f.World.GetTemplate("Player1")!.Transform.Find("MainBody")!.GameObject.GetComponent<Drive_Control_CS>()!;
        t.Torque_Limitter = true;
        t.Max_Slope_Angle = 45f;
        var tank = f.Spawn("Player1", tilt: Euler.ToQuaternion(-22.5f, 0f, 0f));
        f.Seconds(1);
        f.Input.Hold(KeyCode.W);
        f.Seconds(3);
        float share = tank.Drive.Torque / tank.Drive.defaultTorque;
        // The hull squats a little on its rear arms as it pulls, so it sits a few degrees steeper than the slope.
        float pitch = Mathf.DeltaAngle(tank.Hull.Transform.EulerAngles.X, 0f);
        Assert.InRange(pitch, 20f, 27f);
        // The torque share falls in a straight line with pitch and would be zero at 45°: a pitch
        // of 22.5° leaves 0.5. The pitch range of 20° to 27° allowed above gives 0.56 down to 0.4,
        // which is where the next limits come from.
        Assert.Equal(1f - pitch / 45f, share, 0.01f);
        Assert.InRange(share, 0.4f, 0.56f);
        Assert.True(tank.Position.Z > 3f, "it still climbs");
    }

    [Fact]
    public void A_broken_left_track_locks_and_shrinks_the_left_wheels_and_the_right_ones_keep_driving()
    {
        using var f = new TankFixture();
        f.Ground();
        var tank = f.Spawn("Player1");
        f.Seconds(1);
        var wheels = tank.All<Drive_Wheel_CS>();
        var left = wheels.Where(w => w.Is_Left).ToArray();
        var right = wheels.Where(w => !w.Is_Left).ToArray();
        // The radii are read before the break, because the colliders shrink with it and the repair
        // has to bring back exactly these values.
        var radii = left.Select(w => w.GetComponent<SphereCollider>()!.Radius).ToArray();
        tank.Hull.BroadcastMessage("Track_Destroyed_Linkage", true);
        f.Input.Hold(KeyCode.W);
        f.Seconds(4);
        foreach (var w in left)
        {
            Assert.False(w.Enabled);
            // Infinite angular drag is what locks a wheel of the broken side; disabling its script
            // alone would leave the body free to roll.
            Assert.True(float.IsPositiveInfinity(w.This_Rigidbody!.AngularDrag));
            var mesh = w.GetComponent<Ironvale.Engine.Rendering.MeshFilter>()!.Mesh!;
            Assert.Equal(mesh.Bounds.Extents.X, w.GetComponent<SphereCollider>()!.Radius, 4);
            Assert.True(w.This_Rigidbody.AngularVelocity.Length() < 1f, "a locked wheel does not spin");
        }
        foreach (var w in right) Assert.True(w.Enabled && w.This_Rigidbody!.AngularVelocity.Length() > 5f, "the right wheels keep driving");
        // Driving on the right track alone swings the tank round to the left.
        Assert.True(Mathf.DeltaAngle(0f, tank.Yaw) < -20f, $"heading {tank.Yaw:0}° after 4 s on the right track alone");

        // No frame runs between the repair message and the checks, so the wheels must be restored
        // within the broadcast itself.
        tank.Hull.BroadcastMessage("Track_Repaired_Linkage", true);
        for (int i = 0; i < left.Length; i++)
        {
            Assert.True(left[i].Enabled);
            Assert.Equal(radii[i], left[i].GetComponent<SphereCollider>()!.Radius);
        }
    }
}

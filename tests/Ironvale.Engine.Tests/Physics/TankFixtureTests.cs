/*
 * Checks that the wheeled rig holds still while nothing drives it and, once driven, reaches the
 * speed its wheel spin cap allows. Setup builds a separate world for each run, and the caller owns
 * the returned PhysicsFixture, hence the using in each test. The motion tests hand the tank's
 * wheels to a WheelDriver, which acts in the physics step, so they only set its fields and let
 * time pass.
 */
using System.Numerics;

namespace Ironvale.Engine.Tests.Physics;

public class TankFixtureTests
{
    static (PhysicsFixture f, TankFixture tank) Setup(bool sleeping)
    {
        var f = new PhysicsFixture();
        TankFixture.GameLayerMatrix(f.World.Layers);
        f.Physics.SleepThreshold = 0.5f;
        f.Physics.AllowSleeping = sleeping;
        TankFixture.Terrain(f.World);
        // Starts the wheels 5 cm clear of the ground: their centres are at 0.05 + 0.95 - 0.6 =
        // 0.40 and their radius is 0.35.
        var tank = TankFixture.Build(f.World, new Vector3(0, 0.05f, 0));
        return (f, tank);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Parked_tank_rests_without_creep_or_jitter_for_a_minute(bool sleeping)
    {
        var (f, tank) = Setup(sleeping);
        using var _ = f;
        f.Seconds(2);   // settle onto the wheels
        var p0 = tank.Hull.Transform.Position;
        var q0 = tank.Hull.Transform.Rotation;
        // The largest single step catches shaking that cancels out in the net drift.
        float maxStepMove = 0f;
        var last = p0;
        for (int i = 0; i < 3000; i++)
        {
            f.Step();
            var p = tank.Hull.Transform.Position;
            maxStepMove = MathF.Max(maxStepMove, Vector3.Distance(p, last));
            last = p;
        }
        var drift = tank.Hull.Transform.Position - p0;
        // Angle between two rotations. Abs is needed because q and -q are the same rotation, and
        // the clamp keeps rounding above 1 from making Acos return NaN.
        float turn = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(q0, tank.Hull.Transform.Rotation)), 0f, 1f)) * 180f / MathF.PI;
        Assert.True(new Vector2(drift.X, drift.Z).Length() < 0.02f, $"horizontal creep {drift}");
        Assert.True(MathF.Abs(drift.Y) < 0.02f, $"vertical drift {drift.Y}");
        Assert.True(turn < 0.2f, $"turned {turn}°");
        Assert.True(maxStepMove < 0.002f, $"jitter: a step moved the hull {maxStepMove} m");
        // At rest the hull centre should be near 0.6 + 0.35 = 0.95, the wheel offset plus the
        // radius.
        Assert.InRange(p0.Y, 0.90f, 0.97f);
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(4f)]
    public void Driven_tank_runs_at_the_speed_its_wheel_cap_implies(float speed)
    {
        var (f, tank) = Setup(sleeping: true);
        using var _ = f;
        var driver = f.World.CreateObject("Driver").AddComponent<WheelDriver>();
        driver.Wheels = tank.Wheels;
        // Rolling without slip gives speed = spin × radius, so 8 m/s needs a cap of about 22.9
        // rad/s.
        driver.MaxAngularVelocity = speed / TankFixture.WheelRadius;
        // Torque is still zero here, so the tank settles before it is driven.
        f.Seconds(1);
        driver.Torque = 2000f;
        f.Seconds(6);
        var v = tank.Hull.Velocity;
        Assert.InRange(v.Z, speed * 0.93f, speed * 1.02f);
        Assert.True(MathF.Abs(v.X) < 0.2f, $"sideways {v.X}");
        foreach (var w in tank.Wheels) Assert.True(w.AngularVelocity.Length() <= driver.MaxAngularVelocity * 1.0001f);
    }

    [Fact]
    public void Without_torque_the_same_tank_stays_put()
    {
        var (f, tank) = Setup(sleeping: true);
        using var _ = f;
        var driver = f.World.CreateObject("Driver").AddComponent<WheelDriver>();
        driver.Wheels = tank.Wheels;
        driver.MaxAngularVelocity = 8f / TankFixture.WheelRadius;
        f.Seconds(7);
        Assert.True(tank.Hull.Velocity.Length() < 0.05f);
    }
}

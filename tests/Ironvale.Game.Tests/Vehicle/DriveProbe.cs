/*
 * Prints how a whole tank behaves, for reading rather than checking: the test asserts nothing. It
 * lets the spawned tank settle for 3 s, drives it ahead for 16 s with one line of readings a
 * second, lets it stop, then turns it on the spot with D. Each phase starts from the state the
 * last one left, so their order matters.
 */
using System.Numerics;
using Ironvale.Engine.Input;
using Ironvale.Engine.Physics;
using Xunit.Abstractions;

namespace Ironvale.Game.Tests.Vehicle;

public class DriveProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Player1")]
    public void Probe(string name)
    {
        using var f = new TankFixture();
        f.Ground();
        var tank = f.Spawn(name);
        var arm = tank.Find("Create_RoadWheel/Suspension_L_1");
        var h = arm.GameObject.GetComponent<HingeJoint>()!;
        f.Seconds(3);
        output.WriteLine($"settled hull {tank.Position} angle {h.Angle:0.0} parked {tank.Drive.Parking_Brake} sleeping {tank.Body.IsSleeping()}");
        f.Input.Hold(KeyCode.W);
        for (int i = 0; i < 16; i++)
        {
            f.Seconds(1);
            var wb = tank.Find("Create_RoadWheel/RoadWheel_L_3").GameObject.GetComponent<Rigidbody>()!;
            var sp = tank.Find("Create_SprocketWheel/SprocketWheel_L").GameObject.GetComponent<Rigidbody>()!;
            output.WriteLine($"t={i + 1} pos {tank.Position} v {tank.Speed:0.00} rate {tank.Drive.Speed_Rate:0.00} yaw {tank.Yaw:0.0} angle {h.Angle:0.0} wheelW {wb.AngularVelocity} cap {wb.MaxAngularVelocity:0.0} wheelV {wb.Velocity.Length():0.00} sprW {sp.AngularVelocity.Length():0.0} sprPos {sp.Transform.Position.Y:0.00}");
        }
        f.Input.Release(KeyCode.W);
        f.Seconds(3);
        output.WriteLine($"stopped pos {tank.Position} v {tank.Speed:0.00} parked {tank.Drive.Parking_Brake}");
        f.Input.Hold(KeyCode.D);
        var start = tank.Position; float yaw0 = tank.Yaw; float turned = 0; float prev = yaw0; float maxDev = 0;
        // 600 frames give the pivot at most 12 s; the closing line is printed whether or not the
        // tank came full circle.
        for (int i = 0; i < 600; i++)
        {
            f.Frames(1);
            // Yaw wraps, so the turn is summed from signed steps: going from 359 to 1 adds 2, not
            // −358. Steps back count against it.
            float y = tank.Yaw; turned += Ironvale.Engine.Mathf.DeltaAngle(prev, y); prev = y;
            maxDev = MathF.Max(maxDev, Vector3.Distance(start, tank.Position));
            if (MathF.Abs(turned) >= 360) { output.WriteLine($"full pivot in {(i + 1) * 0.02f:0.0}s, max wander {maxDev:0.00}"); break; }
        }
        output.WriteLine($"pivot turned {turned:0} wander {maxDev:0.00} rate {tank.Drive.Speed_Rate}");
    }
}

/*
 * Stands a tank on a slope without input and traces how far the hull and one road wheel move over
 * 1500 frames, to tell creep down the slope from sinking into the suspension. The template is
 * changed before the spawn, since the tank copies it. Nothing is asserted.
 */
using System.Numerics;
using Ironvale.Engine;
using Quorvane.VRD;
using Xunit.Abstractions;

namespace Ironvale.Game.Tests.Vehicle;

public class SlopeProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Player1", 20f, true, true)]
    [InlineData("Player1", 20f, false, true)]
    [InlineData("Player1", 20f, true, false)]
    public void Probe(string name, float deg, bool park, bool hold)
    {
        using var f = new TankFixture();
        if (!park) f.World.GetTemplate(name)!.Transform.Find("MainBody")!.GameObject.GetComponent<Drive_Control_CS>()!.Parking_Brake_Velocity = -1f;
        f.Slope(deg);
        var tank = f.Spawn(name, 0, 0, 0, 0, Euler.ToQuaternion(-deg, 0, 0));
        var sb = new System.Text.StringBuilder();
        // Unit vectors across and up the slope; at 20° they are about (0, 0.94, -0.34) and (0,
        // 0.34, 0.94), so dot products split a shift into settling and creep.
        var n = Vector3.Transform(Vector3.UnitY, Euler.ToQuaternion(-deg, 0, 0));
        var along = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(-deg, 0, 0));
        f.Frames(100);
        var w = tank.Find("Create_RoadWheel/RoadWheel_L_2").GameObject;
        var arm = tank.Find("Create_RoadWheel/Suspension_L_2").GameObject.GetComponent<Ironvale.Engine.Physics.HingeJoint>()!;
        // The zero point is taken after the first 100 frames, so the drop on to the slope does not
        // count as movement.
        var w0 = w.Transform.Position; var h0 = tank.Position;
        for (int i = 0; i <= 1500; i++)
        {
            f.Frames(1);
            if (i % 250 == 0) sb.Append($"[{i} hull along {Vector3.Dot(tank.Position - h0, along) * 100:0.0}cm normal {Vector3.Dot(tank.Position - h0, n) * 100:0.0}cm wheel along {Vector3.Dot(w.Transform.Position - w0, along) * 100:0.0}cm arm {arm.Angle:0.00} sleeping {tank.Body.IsSleeping()} park {tank.Drive.Parking_Brake}] ");
        }
        output.WriteLine($"{name} {deg} park {park} hold {hold}: {sb}");
    }
}

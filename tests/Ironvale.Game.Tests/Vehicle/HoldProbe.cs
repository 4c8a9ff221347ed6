/*
 * Drives a tank up a slope at full throttle, then gives it no drive for 800 frames, with the brake
 * commanded for the first 150. Every 20th frame adds the state of one road wheel's hinge, the hull
 * and the drive to a trace, written out at the end. It asserts nothing, so the result has to be
 * read from the output.
 */
using System.Numerics;
using Ironvale.Engine;
using Quorvane.VRD;
using Xunit.Abstractions;

namespace Ironvale.Game.Tests.Vehicle;

public class HoldProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Player2", 0)]
    public void Probe(string name, int type)
    {
        using var pg = new ProvingGroundFixture(type);
        var controls = new Controls(pg.Input, type);
        var tank = pg.Spawn(name, 10f, 110f);
        for (int i = 0; i < 60; i++) pg.Frame();
        var sb = new System.Text.StringBuilder();
        int f = 0;
        // The 1000-frame limit ends the run-up if the hull never reaches 1.4 m; the trace is then
        // taken from wherever the tank stands.
        while (f < 1000 && tank.Position.Y < 1.4f) { controls.Drive(1f, 0f); pg.Frame(); f++; }
        controls.Brake(true);
        for (int i = 0; i < 800; i++)
        {
            controls.Drive(0f, 0f); if (i == 150) controls.Brake(false);
            pg.Frame();
            var wh = tank.Find("Create_RoadWheel/RoadWheel_L_2").GameObject;
            var hj = wh.GetComponent<Ironvale.Engine.Physics.HingeJoint>()!;
            if (i % 20 == 0) sb.Append($"[hv{hj.Velocity:0} motor{(hj.UseMotor?1:0)} ww{wh.GetComponent<Ironvale.Engine.Physics.Rigidbody>()!.AngularVelocity.Length():0.00} cap{wh.GetComponent<Ironvale.Engine.Physics.Rigidbody>()!.MaxAngularVelocity:0.0}] ");
            if (i % 20 == 0) sb.Append($"[{i} y{tank.Position.Y:0.00} z{tank.Position.Z:0.00} v{tank.Speed:0.00} w{tank.Body.AngularVelocity.Length():0.00} park{(tank.Drive.Parking_Brake ? 1 : 0)} stop{(tank.Drive.Stop_Flag ? 1 : 0)} rate{tank.Drive.Speed_Rate:0.00} l{tank.Drive.leftSpeedRate:0.00}] ");
        }
        output.WriteLine(name + " " + type + ": " + sb);
    }
}

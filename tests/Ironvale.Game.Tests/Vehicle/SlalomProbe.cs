/*
 * Weaves a tank at full throttle past pylons 30 m apart under input type 4 and reports the largest
 * sideways slip and yaw rate, with a trace every 15 frames. The drag goes on the template before
 * the spawn, because the tank is a copy of it. Nothing is asserted; the figures serve to compare
 * settings.
 */
using System.Numerics;
using Ironvale.Engine;
using Quorvane.VRD;
using Xunit.Abstractions;

namespace Ironvale.Game.Tests.Vehicle;

public class SlalomProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Player1", 40f, 15f)]
    public void Probe(string name, float drag, float gain)
    {
        using var pg = new ProvingGroundFixture(4);
        pg.World.GetTemplate(name)!.Transform.Find("MainBody")!.GameObject.GetComponent<Drive_Control_CS>()!.Turn_Brake_Drag = drag;
        var tank = pg.Spawn(name, -80f, -215f);
        for (int i = 0; i < 60; i++) pg.Frame();
        var controls = new Controls(pg.Input, 4);
        int pylon = 0; float maxSlip = 0, maxYaw = 0;
        var log = new System.Text.StringBuilder();
        for (int i = 0; i < 4000 && pylon < 6; i++)
        {
            float pz = -180f + pylon * 30f;
            float side = pylon % 2 == 0 ? -1f : 1f;
            var p = tank.Position; var f = tank.Hull.Transform.Forward;
            float az = p.Z + 10f;
            // Aims at a cosine weave 10 m ahead: at z = -180 the cosine is 1 and the target x is
            // -83.5, at z = -150 it is -1 and x is -76.5.
            float want = MathF.Atan2(-80f - 3.5f * MathF.Cos(MathF.PI * (az + 180f) / 30f) - p.X, az - p.Z) * Mathf.Rad2Deg;
            float have = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
            // The gain is the heading error in degrees that gives full turn: with 15, an error of
            // 5° commands a third.
            controls.Drive(1f, Mathf.Clamp(Mathf.DeltaAngle(have, want) / gain, -1f, 1f));
            pg.Frame();
            var v = tank.Body.Velocity;
            maxSlip = MathF.Max(maxSlip, MathF.Abs(Vector3.Dot(v, tank.Hull.Transform.Right)));
            maxYaw = MathF.Max(maxYaw, MathF.Abs(tank.Body.AngularVelocity.Y));
            if (i % 15 == 0) log.Append($"[{p.X:0.0},{p.Z:0.0} h{have:0} w{want:0} v{v.Length():0.0} s{Vector3.Dot(v, tank.Hull.Transform.Right):0.0} r{tank.Drive.Speed_Rate:0.0} tb{tank.Drive.Turn_Brake_Rate:0.0} L{tank.Drive.L_Input_Rate:0.0} R{tank.Drive.R_Input_Rate:0.0} ls{tank.Drive.leftSpeedRate:0.0} rs{tank.Drive.rightSpeedRate:0.0}] ");
            if (tank.Position.Z >= pz) pylon++;
        }
        output.WriteLine($"{name} drag {drag}: pylons {pylon} slip {maxSlip:0.00} yaw {maxYaw:0.00}");
        output.WriteLine(log.ToString());
    }
}

/*
 * Tries spring, damper and target angle settings for the suspension by driving a tank over the
 * bump lane with W held and no steering. It reports the resting pose, longest time off the ground,
 * fastest rise, greatest height and range of one arm. Nothing is asserted; the rows are there to
 * be compared.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Quorvane.VRD;
using Xunit.Abstractions;

namespace Ironvale.Game.Tests.Vehicle;

public class SuspensionProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Player1", 25000f, 2000f, 13f, 35f)]
    [InlineData("Player1", 25000f, 3500f, 13f, 35f)]
    [InlineData("Player1", 35000f, 2500f, 10f, 35f)]
    [InlineData("Player1", 18000f, 2000f, 18f, 35f)]
    [InlineData("Player2", 14000f, 1200f, 14f, 35f)]
    [InlineData("Player2", 20000f, 1500f, 10f, 35f)]
    [InlineData("Player2", 10000f, 1000f, 20f, 35f)]
    public void Probe(string name, float k, float c, float target, float drop)
    {
        using var pg = new ProvingGroundFixture(1);
        // The hinges are changed on the template, inactive ones included, before the spawn copies
        // them; changing them afterwards would leave this tank on its old springs.
        foreach (var h in pg.World.GetTemplate(name)!.GetComponentsInChildren<Ironvale.Engine.Physics.HingeJoint>(true))
            if (h.GameObject.Name.StartsWith("Suspension", StringComparison.Ordinal)) { h.Spring = new JointSpring(k, c, target); h.Limits = new JointLimits(-40f, drop); }
        var tank = pg.Spawn(name, 80f, -205f);
        for (int i = 0; i < 60; i++) pg.Frame();
        var arm = tank.Find("Create_RoadWheel/Suspension_L_1").GameObject.GetComponent<Ironvale.Engine.Physics.HingeJoint>()!;
        float rest = tank.Position.Y, restAngle = arm.Angle;
        var wheels = tank.All<Drive_Wheel_CS>().Where(w => w.GameObject.Name.StartsWith("RoadWheel")).Select(w => w.Transform).ToArray();
        float r = tank.Find("Create_RoadWheel").GameObject.GetComponent<Create_RoadWheel_CS>()!.Wheel_Radius;
        float air = 0, longest = 0, maxRise = 0, maxH = 0, minAngle = 99, maxAngle = -99;
        pg.Input.Hold(Ironvale.Engine.Input.KeyCode.W);
        for (int i = 0; i < 3000 && tank.Position.Z < -70f; i++)
        {
            pg.Frame();
            bool a = true;
            // One wheel within 8 cm of the ground is enough to count as grounded. A wheel whose
            // ray finds nothing within 3 m does not count as touching.
            foreach (var w in wheels) if (pg.World.Physics().Raycast(w.Position, -Vector3.UnitY, out var hit, 3f, 1) && hit.Distance - r < 0.08f) { a = false; break; }
            // A frame is 0.02 s, so 10 airborne frames in a row give 0.2 s; any contact starts the
            // count again.
            air = a ? air + 0.02f : 0; longest = MathF.Max(longest, air);
            maxRise = MathF.Max(maxRise, tank.Body.Velocity.Y);
            maxH = MathF.Max(maxH, tank.Position.Y - rest);
            minAngle = MathF.Min(minAngle, arm.Angle); maxAngle = MathF.Max(maxAngle, arm.Angle);
        }
        output.WriteLine($"{name} k {k} c {c} target {target}: rest y {rest:0.000} angle {restAngle:0.0} air {longest:0.00} rise {maxRise:0.00} up {maxH:0.00} arm {minAngle:0}..{maxAngle:0}");
    }
}

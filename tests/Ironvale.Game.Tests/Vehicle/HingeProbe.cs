/*
 * Measures how far a sideways torque pulls a hinged wheel's axle out of line with the hull, and
 * prints the angle without asserting anything. Gravity is zero and the wheel sits clear of the
 * hull, so the joint alone holds the axle.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Xunit.Abstractions;

namespace Ironvale.Game.Tests.Vehicle;

public class HingeProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1000f, 10f, 200f, 0f)]
    [InlineData(16000f, 250f, 3000f, 0f)]
    [InlineData(16000f, 250f, 3000f, 27f)]
    [InlineData(16000f, 2500f, 3000f, 27f)]
    public void Probe(float hullMass, float wheelMass, float offTorque, float spin)
    {
        using var t = new TestWorld();
        var w = t.World;
        w.Physics().Gravity = Vector3.Zero;
        var hull = w.CreateObject("Hull");
        hull.Transform.Position = new Vector3(0, 5, 0);
        var hb = hull.AddComponent<Rigidbody>();
        hb.Mass = hullMass;
        hull.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        var wheel = w.CreateObject("Wheel");
        wheel.Transform.Position = new Vector3(-1.5f, 5, 0);
        // A quarter turn about Z carries the wheel's Y axis onto −X, which is why the hull's −X is
        // the reference below.
        wheel.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var rb = wheel.AddComponent<Rigidbody>();
        rb.Mass = wheelMass;
        rb.MaxAngularVelocity = 100;
        wheel.AddComponent<SphereCollider>().Radius = 0.4f;
        var h = wheel.AddComponent<HingeJoint>();
        h.ConnectedBody = hb;
        h.Axis = Vector3.UnitY;
        t.Frames(2);
        rb.AngularVelocity = -Vector3.UnitX * spin;
        for (int i = 0; i < 4; i++)
        {
            // The torque about Z is square to the axle and is added anew before each frame; 25
            // frames make 0.5 s per printed line.
            for (int k = 0; k < 25; k++) { rb.AddTorque(new Vector3(0, 0, offTorque)); t.Frames(1); }
            var axleWorld = Vector3.Transform(Vector3.UnitY, wheel.Transform.Rotation);
            var hullAxle = Vector3.Transform(-Vector3.UnitX, hull.Transform.Rotation);
            output.WriteLine($"hull {hullMass} wheel {wheelMass} torque {offTorque} spin {spin}: misalignment {Mathf.Angle(axleWorld, hullAxle):0.00} deg, w {rb.AngularVelocity}");
        }
    }
}

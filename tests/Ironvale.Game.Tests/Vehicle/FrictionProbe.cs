/*
 * Measures how far a ball moves on a 35° slope in 5 s and prints it without asserting anything.
 * The slope is either a tilted box or a terrain of the same pitch, so the two kinds of contact can
 * be compared; the ball's spin limit and starting speed also vary by case.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Xunit.Abstractions;

namespace Ironvale.Game.Tests.Vehicle;

public class FrictionProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 0f, 2.5f)]
    [InlineData(true, 0f, 2.5f)]
    [InlineData(false, 1000f, 2.5f)]
    public void Probe(bool terrain, float cap, float v0)
    {
        using var t = new TestWorld();
        var w = t.World;
        float deg = 35f;
        if (terrain)
        {
            var go = w.CreateObject("T");
            go.Transform.Position = new Vector3(-50, 0, -50);
            float tan = MathF.Tan(deg * Mathf.Deg2Rad);
            go.AddComponent<TerrainCollider>().HeightField = HeightField.FromFunction(51, 100f, (x, z) => z * tan);
        }
        else
        {
            var g = w.CreateObject("Slope");
            var rot = Euler.ToQuaternion(-deg, 0f, 0f);
            g.Transform.Rotation = rot;
            // Moves the box down half its thickness along its own normal, so that the top face
            // passes through the origin.
            g.Transform.Position = Vector3.Transform(new Vector3(0f, -0.5f, 0f), rot);
            g.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        }
        var ball = w.CreateObject("Ball");
        // The terrain starts at z = −50, so above the origin its height is 50 × tan 35° ≈ 35.
        float y = terrain ? 50f * MathF.Tan(deg * Mathf.Deg2Rad) : 0f;
        var n = Vector3.Transform(Vector3.UnitY, Euler.ToQuaternion(-deg, 0f, 0f));
        ball.Transform.Position = new Vector3(0, y, 0) + n * 0.41f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.Mass = 250;
        rb.MaxAngularVelocity = cap;
        ball.AddComponent<SphereCollider>().Material = new PhysicMaterial { StaticFriction = 1.1f, DynamicFriction = 1.0f };
        ball.GetComponent<SphereCollider>()!.Radius = 0.4f;
        t.Frames(50);
        // −Z turned with the slope points downhill along the surface; the ball has had 1 s to
        // settle first.
        rb.Velocity = -Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(-deg, 0f, 0f)) * v0;
        var p0 = ball.Transform.Position;
        t.Frames(250);
        output.WriteLine($"terrain {terrain} cap {cap} v0 {v0}: slid {Vector3.Distance(p0, ball.Transform.Position):0.000} m in 5 s, v {rb.Velocity.Length():0.00}");
    }
}

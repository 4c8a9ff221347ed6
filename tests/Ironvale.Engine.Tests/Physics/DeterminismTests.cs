using System.Numerics;
using Ironvale.Engine.Physics;

namespace Ironvale.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>Two tanks driving into a pile of boxes; returns every body's pose bits after each step.</summary>
    static List<int[]> Run(bool multiThreaded, int steps = 300)
    {
        using var f = new PhysicsFixture();
        f.Physics.MultiThreaded = multiThreaded;
        TankFixture.GameLayerMatrix(f.World.Layers);
        f.Physics.SleepThreshold = 0.5f;
        TankFixture.Terrain(f.World);
        var a = TankFixture.Build(f.World, new Vector3(-4, 0.05f, 0), "A");
        var b = TankFixture.Build(f.World, new Vector3(4, 0.05f, 6), "B");
        for (int i = 0; i < 12; i++) f.Box("Crate" + i, new Vector3(-2 + (i % 4) * 1.1f, 0.5f + (i / 4) * 1.05f, 10), Vector3.One, 50f);
        var drive = f.World.CreateObject("Driver").AddComponent<WheelDriver>();
        drive.Wheels.AddRange(a.Wheels); drive.Wheels.AddRange(b.Wheels);
        drive.MaxAngularVelocity = 20f; drive.Torque = 1500f;
        var bodies = f.World.FindObjectsOfType<Rigidbody>();
        var trace = new List<int[]>();
        for (int s = 0; s < steps; s++)
        {
            f.Step();
            var bits = new int[bodies.Length * 7];
            int k = 0;
            foreach (var rb in bodies)
            {
                var p = rb.Position; var q = rb.Rotation;
                foreach (var v in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) bits[k++] = BitConverter.SingleToInt32Bits(v);
            }
            trace.Add(bits);
        }
        return trace;
    }

    static void AssertSame(List<int[]> x, List<int[]> y)
    {
        Assert.Equal(x.Count, y.Count);
        for (int s = 0; s < x.Count; s++)
            Assert.True(x[s].AsSpan().SequenceEqual(y[s]), $"runs differ at step {s}");
    }

    [Fact]
    public void Two_single_threaded_runs_are_bit_identical()
    {
        var first = Run(multiThreaded: false);
        AssertSame(first, Run(multiThreaded: false));
        // Control: the run does move (crates pushed, tanks driving).
        Assert.False(first[0].AsSpan().SequenceEqual(first[^1]));
    }

    [Fact]
    public void Two_multithreaded_deterministic_runs_are_bit_identical()
    {
        AssertSame(Run(multiThreaded: true), Run(multiThreaded: true));
    }
}

using System.Numerics;
using Ironvale.Engine.Physics;

namespace Ironvale.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>
    /// Two tanks driving into a pile of boxes; returns every body's pose bits after each step. <paramref name="decoys"/>
    /// static boxes far away are built first: they shift the broad phase's proxy numbers, and with them the order it
    /// finds pairs in, the way a new process does (the library hashes those pairs with a per-process seed).
    /// </summary>
    static List<int[]> Run(bool multiThreaded, int steps = 300, int decoys = 0, int extraTanks = 0)
    {
        using var f = new PhysicsFixture();
        f.Physics.MultiThreaded = multiThreaded;
        for (int i = 0; i < decoys; i++)
        {
            var d = f.World.CreateObject("Decoy" + i);
            d.Transform.Position = new Vector3(5000f + 10f * i, 0f, 5000f);
            d.AddComponent<BoxCollider>().Size = Vector3.One;
        }
        TankFixture.GameLayerMatrix(f.World.Layers);
        f.Physics.SleepThreshold = 0.5f;
        TankFixture.Terrain(f.World);
        var a = TankFixture.Build(f.World, new Vector3(-4, 0.05f, 0), "A");
        var b = TankFixture.Build(f.World, new Vector3(4, 0.05f, 6), "B");
        var extra = new List<Rigidbody>();
        for (int i = 0; i < extraTanks; i++) extra.AddRange(TankFixture.Build(f.World, new Vector3(-12 + 6 * i, 0.05f, -8 - 3 * (i % 2)), "X" + i).Wheels);
        for (int i = 0; i < 12; i++) f.Box("Crate" + i, new Vector3(-2 + (i % 4) * 1.1f, 0.5f + (i / 4) * 1.05f, 10), Vector3.One, 50f);
        var drive = f.World.CreateObject("Driver").AddComponent<WheelDriver>();
        drive.Wheels.AddRange(a.Wheels); drive.Wheels.AddRange(b.Wheels); drive.Wheels.AddRange(extra);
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

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(7, true)]
    public void Runs_are_bit_identical_whatever_order_the_broad_phase_finds_pairs_in(int decoys, bool multiThreaded)
    {
        AssertSame(Run(multiThreaded: false), Run(multiThreaded, decoys: decoys));
    }

    [Fact]
    public void Two_multithreaded_deterministic_runs_are_bit_identical()
    {
        AssertSame(Run(multiThreaded: true), Run(multiThreaded: true));
    }

    [Fact]
    public void Enough_bodies_for_the_chunked_passes_give_the_same_run_on_one_thread_and_on_several()
    {
        // Eight tanks: the sub-step passes and the pose read-back run in chunks on the library's pool with threads.
        const int extraTanks = 6;
        Assert.True((2 + extraTanks) * 12 >= PhysicsWorld.ParallelMinimum);
        var single = Run(multiThreaded: false, steps: 200, extraTanks: extraTanks);
        AssertSame(single, Run(multiThreaded: true, steps: 200, extraTanks: extraTanks));
        AssertSame(single, Run(multiThreaded: true, steps: 200, decoys: 3, extraTanks: extraTanks));
    }

    /// <summary>A box sliding over the corner of four terrain cells (a contact on several triangles at once); every collision message in full.</summary>
    static List<string> SlideOverCellCorner(int decoys)
    {
        using var f = new PhysicsFixture();
        for (int i = 0; i < decoys; i++)
        {
            var d = f.World.CreateObject("Decoy" + i);
            d.Transform.Position = new Vector3(5000f + 10f * i, 0f, 5000f);
            d.AddComponent<BoxCollider>().Size = Vector3.One;
        }
        TankFixture.Terrain(f.World);
        var box = f.Box("Crate", new Vector3(0.4f, 0.52f, -0.6f), new Vector3(2f, 1f, 2f), 80f);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        box.Velocity = new Vector3(1.5f, 0f, 1f);
        var log = box.GameObject.AddComponent<ContactLog>();
        f.Step(60);
        return log.Lines;
    }

    [Fact]
    public void Collision_messages_carry_the_same_contacts_whatever_order_the_broad_phase_finds_pairs_in()
    {
        var plain = SlideOverCellCorner(0);
        // Control: the box touched several triangles in one message, so the order had something to sort.
        Assert.Contains(plain, l => l.Split(';').Length > 4);
        foreach (int decoys in new[] { 1, 3, 7 })
            Assert.Equal(plain, SlideOverCellCorner(decoys));
    }
}

/// <summary>Every collision message with all its figures as bit patterns, in arrival order.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> Lines = new();

    public void OnCollisionEnter(Collision c) => Note("enter", c);
    public void OnCollisionStay(Collision c) => Note("stay", c);
    public void OnCollisionExit(Collision c) => Note("exit", c);

    void Note(string kind, Collision c)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(World.Time.PhysicsStepCount).Append(' ').Append(kind).Append(' ').Append(c.Collider.Name)
            .Append(" v").Append(Bits(c.RelativeVelocity)).Append(" j").Append(Bits(c.Impulse));
        foreach (var p in c.Contacts) sb.Append(';').Append(Bits(p.Point)).Append('/').Append(Bits(p.Normal));
        Lines.Add(sb.ToString());
    }

    static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToInt32Bits(v.X):x8},{BitConverter.SingleToInt32Bits(v.Y):x8},{BitConverter.SingleToInt32Bits(v.Z):x8}";
}

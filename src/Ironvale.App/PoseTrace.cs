using System.Globalization;
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;

namespace Ironvale.App;

/// <summary>
/// Writes one line per frame with a hash of every object's name, activity, local pose and body velocities, so
/// two runs with the same seed can be compared line by line and the first frame where they part found. With
/// <c>detail</c> every object's pose follows its frame's line. The hash is FNV-1a over bits, the same in every
/// process (string hash codes are not).
/// </summary>
public sealed class PoseTrace : IDisposable
{
    readonly StreamWriter _out;
    readonly bool _detail;
    ulong _hash;

    public PoseTrace(string path, bool detail)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _out = new StreamWriter(path) { NewLine = "\n" };
        _detail = detail;
    }

    /// <summary>Hash of the world as it stands; writes the frame's line (and the detail lines).</summary>
    public ulong Record(GameWorld world)
    {
        _hash = 14695981039346656037UL;
        var lines = _detail ? new List<string>() : null;
        foreach (var root in world.RootObjects) Visit(root.Transform, lines);
        foreach (var root in world.PersistentRootObjects) Visit(root.Transform, lines);
        _out.WriteLine($"{world.Time.FrameCount} {world.Time.PhysicsStepCount} {_hash:x16}");
        if (lines != null) foreach (var l in lines) _out.WriteLine(l);
        return _hash;
    }

    void Visit(Transform t, List<string>? lines)
    {
        var go = t.GameObject;
        if (go.IsDestroyed) return;
        foreach (char ch in go.Name) Mix((uint)ch);
        Mix(go.ActiveSelf ? 1u : 0u);
        var p = t.LocalPosition;
        var q = t.LocalRotation;
        Mix(p); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
        // Velocities part before poses do: the trace shows a fault a step earlier.
        var rb = go.GetComponent<Rigidbody>();
        Vector3 v = default, w = default;
        if (rb != null) { v = rb.Velocity; w = rb.AngularVelocity; Mix(v); Mix(w); }
        if (lines != null)
        {
            var wp = t.Position;
            var line = string.Create(CultureInfo.InvariantCulture,
                $"  {t.Path} {Bits(wp.X)} {Bits(wp.Y)} {Bits(wp.Z)} {Bits(q.X)} {Bits(q.Y)} {Bits(q.Z)} {Bits(q.W)} ({wp.X:0.####} {wp.Y:0.####} {wp.Z:0.####})");
            if (rb != null) line += $" v {Bits(v.X)} {Bits(v.Y)} {Bits(v.Z)} w {Bits(w.X)} {Bits(w.Y)} {Bits(w.Z)}";
            lines.Add(line);
        }
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), lines);
    }

    static string Bits(float f) => BitConverter.SingleToUInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);

    void Mix(Vector3 v) { Mix(v.X); Mix(v.Y); Mix(v.Z); }
    void Mix(float f) => Mix(BitConverter.SingleToUInt32Bits(f));

    void Mix(uint v)
    {
        for (int i = 0; i < 4; i++)
        {
            _hash ^= (v >> (8 * i)) & 0xff;
            _hash *= 1099511628211UL;
        }
    }

    public void Dispose() => _out.Dispose();
}

using System.Numerics;
using Ironvale.Engine;
using Quorvane.VRD;

/// <summary>
/// Per-tank figures for the run report: distance travelled and top speed of each tank's hull, sampled
/// after every physics step.
/// </summary>
public sealed class BattleStats : WorldSystem
{
    sealed class Track
    {
        public Vector3 Last;
        public bool HasLast;
        public float Distance;
        public float TopSpeed;
    }

    readonly Dictionary<ID_Settings_CS, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    readonly List<ID_Settings_CS> _tanks = new();

    /// <summary>Every tank identity that has started, in start order (destroyed ones included, for the report).</summary>
    public IReadOnlyList<ID_Settings_CS> Tanks => _tanks;

    public void Register(ID_Settings_CS id)
    {
        if (_tracks.ContainsKey(id)) return;
        _tracks[id] = new Track();
        _tanks.Add(id);
    }

    // A reload starts the figures again; the old scene's tanks are gone with it.
    protected override void SceneUnloaded()
    {
        _tracks.Clear();
        _tanks.Clear();
    }

    public static BattleStats For(GameWorld world) => world.GetSystem<BattleStats>() ?? world.AddSystem(new BattleStats());

    protected override void Step(float dt)
    {
        foreach (var id in _tanks)
        {
            if (id.IsDestroyed) continue;
            var t = _tracks[id];
            var p = HullOf(id).Position;
            if (t.HasLast)
            {
                float d = Vector3.Distance(p, t.Last);
                t.Distance += d;
                if (dt > 0) t.TopSpeed = MathF.Max(t.TopSpeed, d / dt);
            }
            t.Last = p;
            t.HasLast = true;
        }
    }

    /// <summary>The hull ("MainBody") below the identity, or the identity's own object.</summary>
    public static Transform HullOf(ID_Settings_CS id) => id.Transform.Find("MainBody") ?? id.Transform;

    public float DistanceOf(ID_Settings_CS id) => _tracks.TryGetValue(id, out var t) ? t.Distance : 0f;
    public float TopSpeedOf(ID_Settings_CS id) => _tracks.TryGetValue(id, out var t) ? t.TopSpeed : 0f;
}

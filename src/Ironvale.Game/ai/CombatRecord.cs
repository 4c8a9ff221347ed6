using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

/// <summary>
/// The battle's scorebook for the run report: per tank the shells it fired, how many struck a living enemy, the
/// enemies it destroyed, when it died, and the longest it stayed put while its driver meant to move; and which side
/// is left. It watches the battle from outside, after every physics step, and changes nothing in it.
/// </summary>
public sealed class CombatRecord : WorldSystem
{
    /// <summary>A tank counts as stuck while it stays within this distance of where the stretch began, m.</summary>
    public const float Stuck_Radius = 1f;

    /// <summary>
    /// With IRONVALE_STUCK_LOG=1 in the environment, a tank that stays put while it means to move is described in the
    /// log (at info level) every 3 s from its fifth second on: where it is, what its driver wants, its path and hand;
    /// and every computer-driven tank is described once a minute.
    /// </summary>
    static readonly bool Log_Stuck = Environment.GetEnvironmentVariable("IRONVALE_STUCK_LOG") == "1";

    /// <summary>A tank destroyed within this long after a shell struck it is that shell's shooter's kill, s.</summary>
    const float Kill_Credit_Seconds = 3f;

    /// <summary>A shell that bursts this close to a hull without striking it still counts towards a kill, m.</summary>
    const float Near_Miss_Radius = 6f;

    public sealed class TankRecord
    {
        public required ID_Settings_CS Identity { get; init; }
        public int Shots { get; internal set; }
        public int Hits { get; internal set; }
        public int Kills { get; internal set; }
        /// <summary>Game seconds at the hull's destruction, or null while it lives.</summary>
        public float? Died_At { get; internal set; }
        /// <summary>Longest stretch, s, this tank was ordered to move but stayed within <see cref="Stuck_Radius"/>.</summary>
        public float Longest_Stuck_Seconds { get; internal set; }

        internal readonly List<Bullet_Generator_CS> Guns = new();
        internal Vector3 Anchor;
        internal bool HasAnchor;
        internal float StuckFor;
        internal TankRecord? LastHitBy;
        internal float LastHitAt = float.NegativeInfinity;
        internal TankRecord? LastNearBy;
        internal float LastNearAt = float.NegativeInfinity;
        internal Transform? Root;
        internal IDrive_Orders? Orders;
        internal Drive_Control_CS? Drive;
        internal Transform? Hull;
    }

    sealed class Flight
    {
        public Bullet_Control_CS Shell = null!;
        public TankRecord Shooter = null!;
        /// <summary>The shell's life at launch: a pooled shell that ran out of life comes back as another shot.</summary>
        public uint Life;
        /// <summary>Where the shell was, and how fast it went, after the last step it was still flying.</summary>
        public Vector3 LastPosition, LastVelocity;
    }

    readonly List<TankRecord> _tanks = new();
    readonly Dictionary<ID_Settings_CS, TankRecord> _byId = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Transform, TankRecord> _byRoot = new(ReferenceEqualityComparer.Instance);
    readonly List<Flight> _flights = new();
    readonly Stack<Flight> _spareFlights = new();
    readonly List<Bullet_Generator_CS> _gunScratch = new();
    readonly List<RaycastHit> _hits = new();
    readonly Dictionary<Bullet_Generator_CS, Action<Bullet_Control_CS>> _handlers = new(ReferenceEqualityComparer.Instance);
    float _rescanIn;

    public IReadOnlyList<TankRecord> Tanks => _tanks;

    /// <summary>Game seconds at which one side was left alone on the field, or null while both (or neither) have tanks.</summary>
    public float? Decided_At { get; private set; }

    public static CombatRecord For(GameWorld world) => world.GetSystem<CombatRecord>() ?? world.AddSystem(new CombatRecord());

    public TankRecord? RecordOf(ID_Settings_CS id) => _byId.TryGetValue(id, out var r) ? r : null;

    /// <summary>"friends" or "enemies" for the side with tanks left when the other has none; "none" otherwise.</summary>
    public string Outcome
    {
        get
        {
            int friends = 0, enemies = 0;
            foreach (var t in _tanks)
            {
                if (!IsAlive(t)) continue;
                if (t.Identity.Relationship == 1) enemies++;
                else if (t.Identity.Relationship == 0) friends++;
            }
            if (friends > 0 && enemies == 0) return "friends";
            if (enemies > 0 && friends == 0) return "enemies";
            return "none";
        }
    }

    // The scorebook is the scene's: a reload starts a new one, and must not keep the old tanks and guns alive.
    protected override void SceneUnloaded()
    {
        _tanks.Clear();
        _byId.Clear();
        _byRoot.Clear();
        _flights.Clear();
        _handlers.Clear();
        _gunScratch.Clear();
        _hits.Clear();
        Decided_At = null;
        _rescanIn = 0f;
    }

    protected override void Step(float dt)
    {
        Adopt_New_Tanks(dt);
        Resolve_Shells();
        float now = World.Time.FixedTime;
        foreach (var t in _tanks)
        {
            if (t.Died_At == null && !IsAlive(t))
            {
                t.Died_At = now;
                var killer = now - t.LastHitAt <= Kill_Credit_Seconds ? t.LastHitBy
                    : now - t.LastNearAt <= Kill_Credit_Seconds ? t.LastNearBy : null;
                if (killer != null && killer != t && Opposed(killer, t)) killer.Kills++;
            }
            Measure_Stuck(t, dt);
            if (Log_Stuck && MathF.Floor((now - dt) / 60f) != MathF.Floor(now / 60f) && IsAlive(t) && t.Orders is AI_CS { IsDestroyed: false } ai)
                World.Log.Info($"State: {t.Identity.GameObject.Name} t={now:0.0} shots={t.Shots} hits={t.Hits} {ai.Describe_State()}");
        }
        if (Decided_At == null && _tanks.Count > 0 && Outcome != "none") Decided_At = now;
    }

    void Adopt_New_Tanks(float dt)
    {
        var stats = World.GetSystem<BattleStats>();
        if (stats != null)
        {
            // By index: a foreach over the read-only list would box its enumerator every step.
            var tanks = stats.Tanks;
            for (int i = 0; i < tanks.Count; i++)
            {
                var id = tanks[i];
                if (_byId.ContainsKey(id) || id.IsDestroyed) continue;
                var r = new TankRecord { Identity = id, Root = id.Transform.Root };
                _byId[id] = r;
                _byRoot[r.Root] = r;
                _tanks.Add(r);
                Refresh_Parts(r);
            }
        }
        // Guns and drivers come and go with respawns: look again now and then.
        _rescanIn -= dt;
        if (_rescanIn > 0f) return;
        _rescanIn = 1f;
        foreach (var t in _tanks) Refresh_Parts(t);
    }

    void Refresh_Parts(TankRecord t)
    {
        if (t.Identity.IsDestroyed) return;
        var top = t.Identity.GameObject;
        t.Orders = top.GetComponentInChildren<IDrive_Orders>();
        t.Drive = top.GetComponentInChildren<Drive_Control_CS>();
        t.Hull = BattleStats.HullOf(t.Identity);
        t.Guns.RemoveAll(g => g.IsDestroyed);
        top.GetComponentsInChildren(_gunScratch);
        foreach (var g in _gunScratch)
        {
            if (_handlers.ContainsKey(g)) continue;
            var h = Launch_Handler(t);
            _handlers[g] = h;
            g.Shell_Launched += h;
            t.Guns.Add(g);
        }
        _gunScratch.Clear();
        // Forget handlers of guns that are gone (their tank was rebuilt).
        if (_handlers.Count > 4 * _tanks.Count + 16)
            foreach (var dead in _handlers.Keys.Where(g => g.IsDestroyed).ToList()) _handlers.Remove(dead);
    }

    // Its own method: a closure made in the loop above would be built for every gun at every rescan, known or not.
    Action<Bullet_Control_CS> Launch_Handler(TankRecord shooter) => shell => Launched(shooter, shell);

    void Launched(TankRecord shooter, Bullet_Control_CS shell)
    {
        shooter.Shots++;
        // Flights are reused: a battle fires hundreds of shells and the record should cost it nothing.
        var f = _spareFlights.Count > 0 ? _spareFlights.Pop() : new Flight();
        f.Shell = shell;
        f.Shooter = shooter;
        f.Life = shell.GameObject.Incarnation;
        f.LastPosition = shell.Transform.Position;
        f.LastVelocity = shell.Velocity;
        _flights.Add(f);
    }

    void Resolve_Shells()
    {
        float now = World.Time.FixedTime;
        float dt = World.Time.FixedDeltaTime;
        for (int i = _flights.Count - 1; i >= 0; i--)
        {
            var f = _flights[i];
            var shell = f.Shell;
            bool sameLife = !shell.IsDestroyed && shell.GameObject.Incarnation == f.Life;
            if (sameLife && shell.isLiving && !shell.IsDestroyRequested)
            {
                f.LastPosition = shell.Transform.Position;
                f.LastVelocity = shell.Velocity;
                continue;
            }
            _flights.RemoveAt(i);
            // Back in its pool (or out again for another shot) while still flying: it ran out of life in the air.
            if (sameLife || shell.IsDestroyed) Settle(f, now, dt);
            Release(f);
        }
    }

    /// <summary>A flight that ended this step: who it struck, or whom it burst near.</summary>
    void Settle(Flight f, float now, float dt)
    {
        // A shell that ran out of life in the air struck nothing.
        if (f.Shell.isLiving) return;
        // It struck something during this step, somewhere along the stretch it flew: trace that stretch again.
        var struckAt = f.LastPosition;
        var struck = Struck(f, dt, ref struckAt);
        if (struck != null)
        {
            if (struck != f.Shooter)
            {
                // Alive until this step (its death, if this shell caused it, is noted after the shells).
                if (struck.Died_At == null && Opposed(f.Shooter, struck)) f.Shooter.Hits++;
                struck.LastHitBy = f.Shooter;
                struck.LastHitAt = now;
            }
            return;
        }
        foreach (var t in _tanks)
        {
            if (t == f.Shooter || !IsAlive(t) || t.Hull == null || t.Hull.IsDestroyed) continue;
            if (Vector3.Distance(t.Hull.Position, struckAt) > Near_Miss_Radius) continue;
            t.LastNearBy = f.Shooter;
            t.LastNearAt = now;
        }
    }

    void Release(Flight f)
    {
        f.Shell = null!;
        f.Shooter = null!;
        _spareFlights.Push(f);
    }

    /// <summary>The tank the shell's last stretch of flight ran into, or null for the ground and everything else.</summary>
    TankRecord? Struck(Flight f, float dt, ref Vector3 point)
    {
        float speed = f.LastVelocity.Length();
        if (speed < 1e-3f) return null;
        var dir = f.LastVelocity / speed;
        var shellRoot = f.Shell.IsDestroyed ? null : f.Shell.Transform.Root;
        World.Physics().RaycastAll(f.LastPosition, dir, speed * dt * 1.5f + 0.5f, _hits, -1, QueryTriggerInteraction.Ignore);
        TankRecord? result = null;
        foreach (var h in _hits)
        {
            var root = h.Transform.Root;
            if (root == shellRoot) continue;
            point = h.Point;
            _byRoot.TryGetValue(root, out result);
            break;
        }
        _hits.Clear();
        return result;
    }

    void Measure_Stuck(TankRecord t, float dt)
    {
        if (!IsAlive(t) || t.Hull == null || t.Hull.IsDestroyed || !Ordered_To_Move(t))
        {
            t.HasAnchor = false;
            t.StuckFor = 0f;
            return;
        }
        var p = t.Hull.Position;
        var flat = new Vector2(p.X - t.Anchor.X, p.Z - t.Anchor.Z);
        if (!t.HasAnchor || flat.Length() > Stuck_Radius)
        {
            t.Anchor = p;
            t.HasAnchor = true;
            t.StuckFor = 0f;
            return;
        }
        float before = t.StuckFor;
        t.StuckFor += dt;
        if (Log_Stuck && t.Orders is AI_CS a && MathF.Floor(before / 3f) != MathF.Floor(t.StuckFor / 3f) && t.StuckFor > 5f)
            World.Log.Info($"Stuck: {t.Identity.GameObject.Name} t={World.Time.FixedTime:0.0} for={t.StuckFor:0.0} {a.Describe_State()}");
        if (t.StuckFor > t.Longest_Stuck_Seconds) t.Longest_Stuck_Seconds = t.StuckFor;
    }

    /// <summary>
    /// An AI driver that means to go somewhere (not holding a position or standing at its firing distance); a tank
    /// driven by a person, whenever a drive input is given.
    /// </summary>
    static bool Ordered_To_Move(TankRecord t)
    {
        if (t.Orders is AI_CS ai && !ai.IsDestroyed) return ai.IsActiveAndEnabled && ai.Wants_To_Move;
        if (t.Orders is Component { IsDestroyed: false } c && t.Orders != null) return c is Behaviour b && b.IsActiveAndEnabled && t.Orders.Speed_Order != 0f;
        return t.Drive is { IsDestroyed: false } d && (d.L_Input_Rate != 0f || d.R_Input_Rate != 0f) && !d.Pivot_Turn_Flag;
    }

    static bool Opposed(TankRecord a, TankRecord b) => a.Identity.Relationship != b.Identity.Relationship;

    static bool IsAlive(TankRecord t) =>
        !t.Identity.IsDestroyed && t.Root != null && !t.Root.IsDestroyed && t.Root.GameObject.Tag != "Finish";
}

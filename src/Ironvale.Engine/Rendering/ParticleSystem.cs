using System.Numerics;

namespace Ironvale.Engine.Rendering;

/// <summary>A piecewise-linear curve over 0 … 1 (particle age, normalised), for size and the like.</summary>
[Serializable]
public sealed class ParticleCurve
{
    public (float Time, float Value)[] Keys;

    public ParticleCurve(params (float Time, float Value)[] keys)
    {
        Keys = keys.Length == 0 ? [(0f, 1f)] : keys.OrderBy(k => k.Time).ToArray();
    }

    public static ParticleCurve Linear(float from, float to) => new((0f, from), (1f, to));

    public float Evaluate(float t)
    {
        var k = Keys;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float f = span <= 0f ? 1f : (t - k[i - 1].Time) / span;
                return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * f;
            }
        }
        return k[^1].Value;
    }
}

/// <summary>Colour keys over 0 … 1 (particle age, normalised), interpolated linearly, alpha included.</summary>
[Serializable]
public sealed class ParticleGradient
{
    public (float Time, Color Color)[] Keys;

    public ParticleGradient(params (float Time, Color Color)[] keys)
    {
        Keys = keys.Length == 0 ? [(0f, Color.White)] : keys.OrderBy(k => k.Time).ToArray();
    }

    public Color Evaluate(float t)
    {
        var k = Keys;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                return Color.Lerp(k[i - 1].Color, k[i].Color, span <= 0f ? 1f : (t - k[i - 1].Time) / span);
            }
        }
        return k[^1].Color;
    }
}

public enum MinMaxCurveMode { Constant, TwoConstants, Curve }

/// <summary>A value that is a constant, a random pick between two constants, or a curve over normalised time.</summary>
[Serializable]
public struct MinMaxCurve
{
    public MinMaxCurveMode Mode;
    public float ConstantMin;
    public float ConstantMax;
    public ParticleCurve? Curve;
    public float CurveMultiplier;

    public MinMaxCurve(float constant) { Mode = MinMaxCurveMode.Constant; ConstantMin = ConstantMax = constant; Curve = null; CurveMultiplier = 1f; }

    public MinMaxCurve(float min, float max) { Mode = MinMaxCurveMode.TwoConstants; ConstantMin = min; ConstantMax = max; Curve = null; CurveMultiplier = 1f; }

    public MinMaxCurve(float multiplier, ParticleCurve curve) { Mode = MinMaxCurveMode.Curve; ConstantMin = ConstantMax = multiplier; Curve = curve; CurveMultiplier = multiplier; }

    /// <summary>The constant (reads the maximum, writes both ends).</summary>
    public float Constant
    {
        readonly get => ConstantMax;
        set { ConstantMin = ConstantMax = value; }
    }

    /// <summary>The value at normalised time <paramref name="t"/> for a particle's random draw <paramref name="random01"/>.</summary>
    public readonly float Evaluate(float t, float random01 = 1f) => Mode switch
    {
        MinMaxCurveMode.Constant => ConstantMax,
        MinMaxCurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * random01,
        _ => (Curve?.Evaluate(t) ?? 1f) * CurveMultiplier,
    };

    public static implicit operator MinMaxCurve(float v) => new(v);
}

/// <summary>A burst of <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle.</summary>
[Serializable]
public sealed record ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

/// <summary>How many particles are born: per second, per metre the emitter moves, and in bursts.</summary>
[Serializable]
public sealed class EmissionModule
{
    public bool Enabled = true;
    public MinMaxCurve RateOverTime = new(10f);
    public MinMaxCurve RateOverDistance = new(0f);
    public List<ParticleBurst> Bursts = new();
}

public enum ParticleShape { Cone, Sphere, Hemisphere, Point }

/// <summary>Where particles start and which way they fly. A cone opens along the object's +Z.</summary>
[Serializable]
public sealed class ShapeModule
{
    public ParticleShape Shape = ParticleShape.Cone;
    /// <summary>Half-angle of the cone, degrees.</summary>
    public float Angle = 25f;
    /// <summary>Radius of the cone base or the sphere, metres.</summary>
    public float Radius = 0.5f;
}

public enum ParticleSimulationSpace { Local, World }

/// <summary>One live particle. Position is in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Current size and colour after the over-lifetime modules.</summary>
    public float Size;
    public Color Color;
    public float Rotation;
    public float Random;
}

/// <summary>
/// Particles simulated on the world clock (headless too, so counts are testable) and drawn as camera-facing
/// billboards in the window. <see cref="IsPlaying"/> is true from <see cref="Play"/> until a finished
/// non-looping system's last particle dies, and false straight after <see cref="Stop"/>;
/// <see cref="IsStopped"/> is true once nothing plays and no particle is left.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public float Duration = 5f;
    public bool Loop = true;
    public bool PlayOnAwake = true;
    public MinMaxCurve StartLifetime = new(5f);
    public MinMaxCurve StartSpeed = new(5f);
    public MinMaxCurve StartSize = new(1f);
    public Color StartColor = Color.White;
    /// <summary>Spin of the billboards, degrees per second (random sign).</summary>
    public MinMaxCurve StartRotationSpeed = new(0f);
    public float GravityModifier;
    /// <summary>Per-second damping of particle speed.</summary>
    public float Drag;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    public int MaxParticles = 1000;
    public EmissionModule Emission = new();
    public ShapeModule ShapeSettings = new();
    /// <summary>Multiplies the start size over the particle's life (null: constant).</summary>
    public ParticleCurve? SizeOverLifetime;
    /// <summary>Multiplies the start colour over the particle's life (null: constant).</summary>
    public ParticleGradient? ColorOverLifetime;
    /// <summary>Texture and blending of the billboards; null draws soft white puffs alpha-blended.</summary>
    public Material? Material;

    Particle[] _particles = [];
    int _count;
    bool _playing, _emitting, _paused;
    float _time, _emitCarry;
    readonly List<int> _burstFired = new();
    Vector3 _lastEmitterPos;
    bool _hasLastPos;
    SeededRandom? _rng;
    bool _rngSeeded;

    public const float Gravity = 9.81f;

    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing && _emitting && !_paused;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && _count == 0;
    public int ParticleCount => _count;

    /// <summary>Room for particles without renting a bigger buffer.</summary>
    internal int BufferLength => _particles.Length;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => _time;

    /// <summary>Turns emission on or off without stopping the system.</summary>
    public bool EnableEmission { get => Emission.Enabled; set => Emission.Enabled = value; }

    /// <summary>Live particles, in simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>How many particles may be alive after the quality budget.</summary>
    public int EffectiveMaxParticles
    {
        get
        {
            float budget = World.Quality().ParticleBudget;
            return Math.Max(1, (int)MathF.Round(Math.Max(0, MaxParticles) * budget));
        }
    }

    /// <summary>Particle position in world space.</summary>
    public Vector3 ToWorld(Vector3 simulationPosition) =>
        SimulationSpace == ParticleSimulationSpace.World ? simulationPosition : Transform.TransformPoint(simulationPosition);

    protected override void OnEnable()
    {
        if (PlayOnAwake && !_playing) Play();
    }

    protected override void OnDisable()
    {
        // An inactive effect leaves nothing behind, as a player would expect.
        _playing = false;
        _count = 0;
    }

    public void Play()
    {
        _paused = false;
        if (_playing) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        _burstFired.Clear();
        _hasLastPos = false;
        // The buffer is sized once for what the settings can keep alive, so it does not grow step by step in a battle.
        if (_particles.Length == 0) Grow(PlannedCapacity(EffectiveMaxParticles));
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        _paused = false;
        if (clear) _count = 0;
    }

    public void Pause() { if (_playing) _paused = true; }

    public void Clear() => _count = 0;

    /// <summary>True while emitting or while any particle lives.</summary>
    public bool IsAlive() => IsEmitting || _count > 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    // The generator is made when the system is set up; its seed, the next in the battle's order, at the first particle.
    SeededRandom Rng
    {
        get
        {
            if (_rngSeeded) return _rng!;
            int seed = RenderSystem.Of(World).NextParticleSeed();
            if (_rng == null) _rng = new SeededRandom(seed);
            else _rng.Reseed(seed);
            _rngSeeded = true;
            return _rng;
        }
    }

    /// <summary>
    /// Makes the bursts' counters the first play would make: for copies made ahead for a pool, whose first play comes
    /// mid-fight.
    /// </summary>
    internal void PrepareFirstPlay()
    {
        var bursts = Emission.Bursts;
        while (_burstFired.Count < bursts.Count) _burstFired.Add(0);
        _burstFired.Clear();
    }

    void Spawn()
    {
        int max = EffectiveMaxParticles;
        if (_count >= max) return;
        // Full (settings changed since Play, or Emit beyond them): straight to the planned size, else doubling.
        if (_count >= _particles.Length && _particles.Length < max)
            Grow(Math.Max(PlannedCapacity(max), Math.Min(max, Math.Max(16, _particles.Length * 2))));
        if (_count >= _particles.Length) return;
        var rng = Rng;
        float norm = Duration > 0 ? Mathf.Clamp01(_time / Duration) : 0f;
        Vector3 pos, dir;
        var sh = ShapeSettings;
        switch (sh.Shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                dir = rng.OnUnitSphere;
                if (sh.Shape == ParticleShape.Hemisphere && dir.Z < 0) dir.Z = -dir.Z;
                pos = dir * sh.Radius * MathF.Cbrt(rng.Value);
                break;
            case ParticleShape.Point:
                dir = rng.OnUnitSphere;
                pos = Vector3.Zero;
                break;
            default:
                var disc = rng.InsideUnitCircle;
                float tanA = MathF.Tan(Mathf.Clamp(sh.Angle, 0f, 89f) * Mathf.Deg2Rad);
                pos = new Vector3(disc.X * sh.Radius, disc.Y * sh.Radius, 0f);
                // Directions spread with the distance from the axis, as in a real nozzle.
                dir = Vector3.Normalize(new Vector3(disc.X * tanA, disc.Y * tanA, 1f));
                break;
        }
        float speed = StartSpeed.Evaluate(norm, rng.Value);
        var p = new Particle
        {
            Lifetime = MathF.Max(1e-3f, StartLifetime.Evaluate(norm, rng.Value)),
            StartSize = StartSize.Evaluate(norm, rng.Value),
            StartColor = StartColor,
            Random = rng.Value,
            Rotation = rng.Range(0f, 360f),
        };
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            p.Position = Transform.TransformPoint(pos);
            p.Velocity = Transform.TransformDirection(dir) * speed;
        }
        else
        {
            p.Position = pos;
            p.Velocity = dir * speed;
        }
        p.Size = p.StartSize * (SizeOverLifetime?.Evaluate(0f) ?? 1f);
        p.Color = p.StartColor * (ColorOverLifetime?.Evaluate(0f) ?? Color.White);
        _particles[_count++] = p;
    }

    /// <summary>
    /// The most particles the settings can keep alive at once, within <paramref name="max"/>: rate over time times the
    /// longest life, plus the bursts of the cycles a particle can outlive. Emission by distance has no bound but the budget.
    /// </summary>
    internal int PlannedCapacity(int max)
    {
        float life = Peak(StartLifetime);
        if (Peak(Emission.RateOverDistance) > 0f) return max;
        float n = Peak(Emission.RateOverTime) * life;
        int burst = 0;
        foreach (var b in Emission.Bursts) burst += Math.Max(0, b.Count) * Math.Max(1, b.Cycles);
        int cycles = Loop && Duration > 0f ? (int)MathF.Ceiling(life / Duration) + 1 : 1;
        n += (float)burst * cycles;
        if (!(n + 1f < max)) return max;
        return Math.Max(1, (int)MathF.Ceiling(n) + 1);
    }

    static float Peak(in MinMaxCurve c)
    {
        switch (c.Mode)
        {
            case MinMaxCurveMode.Constant: return c.ConstantMax;
            case MinMaxCurveMode.TwoConstants: return MathF.Max(c.ConstantMin, c.ConstantMax);
            default:
                float top = 1f;
                if (c.Curve != null)
                {
                    top = float.MinValue;
                    foreach (var k in c.Curve.Keys) top = MathF.Max(top, k.Value);
                }
                return MathF.Max(top * c.CurveMultiplier, 0f);
        }
    }

    // Buffers come from and go back to the render system, so short-lived systems (shell trails) allocate nothing once warm.
    void Grow(int length)
    {
        var rs = RenderSystem.Of(World);
        var bigger = rs.RentParticles(length);
        Array.Copy(_particles, bigger, _count);
        rs.ReturnParticles(_particles);
        _particles = bigger;
    }

    /// <summary>Advances the system by <paramref name="dt"/> scaled seconds (the render system calls this every frame).</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f || _paused) return;
        if (_playing) AdvanceEmission(dt);
        if (_count > 0) AdvanceParticles(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    void AdvanceEmission(float dt)
    {
        var pos = Transform.Position;
        float moved = _hasLastPos ? Vector3.Distance(pos, _lastEmitterPos) : 0f;
        _lastEmitterPos = pos;
        _hasLastPos = true;
        if (!_emitting) return;

        float start = _time;
        _time += dt;
        float norm = Duration > 0 ? Mathf.Clamp01(start / Duration) : 0f;
        if (Emission.Enabled)
        {
            _emitCarry += Emission.RateOverTime.Evaluate(norm, Rng.Value) * dt;
            _emitCarry += Emission.RateOverDistance.Evaluate(norm, Rng.Value) * moved;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            for (int i = 0; i < n; i++) Spawn();
            FireBursts(_time);
        }
        if (_time >= Duration)
        {
            if (Loop && Duration > 0f)
            {
                while (_time >= Duration)
                {
                    _time -= Duration;
                                _burstFired.Clear();
                    if (Emission.Enabled) FireBursts(_time);
                }
            }
            else _emitting = false;
        }
    }

    void FireBursts(float to)
    {
        var bursts = Emission.Bursts;
        while (_burstFired.Count < bursts.Count) _burstFired.Add(0);
        for (int i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            // Each cycle of a burst fires once when the clock passes its time.
            while (_burstFired[i] < Math.Max(1, b.Cycles))
            {
                float at = b.Time + _burstFired[i] * b.Interval;
                if (at > to) break;
                if (at > Duration && Duration > 0f) break;
                _burstFired[i]++;
                Emit(b.Count);
            }
        }
    }

    void AdvanceParticles(float dt)
    {
        var gravity = new Vector3(0, -Gravity * GravityModifier, 0);
        if (SimulationSpace == ParticleSimulationSpace.Local && GravityModifier != 0f)
            gravity = Transform.InverseTransformDirection(gravity);
        float damp = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * damp;
            p.Position += p.Velocity * dt;
            float life = p.Age / p.Lifetime;
            p.Size = p.StartSize * (SizeOverLifetime?.Evaluate(life) ?? 1f);
            p.Color = p.StartColor * (ColorOverLifetime?.Evaluate(life) ?? Color.White);
            p.Rotation += StartRotationSpeed.Evaluate(life, p.Random) * dt * (p.Random < 0.5f ? -1f : 1f);
            i++;
        }
    }

    internal override void EngineAttached()
    {
        RenderSystem.Of(World).Register(this);
        _rng ??= new SeededRandom(0);
    }
    internal override void EngineDetached()
    {
        var rs = RenderSystem.Of(World);
        rs.Unregister(this);
        rs.ReturnParticles(_particles);
        _particles = [];
        _count = 0;
    }
}

/*
 * Runs ParticleSystem through whole GameWorld frames and checks how many particles live, when the
 * play states change and how the particle buffer is sized. Make creates a configured system that
 * does not start by itself, the test starts it with Play or Emit, and Run advances the world by
 * fixed frames. Tests whose numbers depend on the quality budget register QualitySettings before
 * they call Make.
 */
using System.Numerics;
using Ironvale.Engine.Rendering;

namespace Ironvale.Engine.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// PlayOnAwake is cleared and setup runs while the creation scope is open, so the system is
    /// fully configured before the scope closes on return.
    /// </summary>
    static ParticleSystem Make(GameWorld w, Action<ParticleSystem> setup)
    {
        var go = w.CreateObject("Fx");
        using (w.BeginCreation())
        {
            var p = go.AddComponent<ParticleSystem>();
            p.PlayOnAwake = false;
            setup(p);
            return p;
        }
    }

    /// <summary>
    /// Rounds instead of truncating, because the float division can land just below a whole number
    /// and lose a frame. For example, 0.4 s at 0.02 s gives 20 frames.
    /// </summary>
    static void Run(GameWorld w, float seconds, float dt = 0.02f)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / dt); i++) w.Frame(dt);
    }

    [Fact]
    public void Rate_over_time_and_bursts_give_the_expected_counts()
    {
        using var w = new GameWorld();
        w.SetService(new QualitySettings(2));
        var p = Make(w, p => { p.Emission.RateOverTime = 20f; p.StartLifetime = 10f; p.Duration = 10f; p.Emission.Bursts.Add(new ParticleBurst(0.5f, 30)); });
        p.Play();
        Run(w, 0.4f);
        // 20 per second for 0.4 s is 8, give or take one at the frame edges. The burst at 0.5 s
        // has not fired yet.
        Assert.InRange(p.ParticleCount, 7, 9);
        Run(w, 0.6f);
        Assert.InRange(p.ParticleCount, 49, 51);   // 20 per second for a second, and the burst of 30 once
    }

    [Theory]
    [InlineData(0, 30)]
    [InlineData(1, 60)]
    [InlineData(2, 100)]
    public void The_quality_budget_caps_live_particles(int level, int expected)
    {
        using var w = new GameWorld();
        w.SetService(new QualitySettings(level));
        var p = Make(w, p => { p.MaxParticles = 100; p.StartLifetime = 10f; });
        // Asks for far more than MaxParticles, so the count that remains is the limit itself: 30,
        // 60 or 100 of the 100 allowed, depending on the quality level.
        p.Emit(500);
        Assert.Equal(expected, p.ParticleCount);
    }

    [Fact]
    public void A_one_shot_effect_stops_after_its_duration_and_last_particle()
    {
        using var w = new GameWorld();
        var p = Make(w, p => { p.Loop = false; p.Duration = 0.5f; p.StartLifetime = 1f; p.Emission.RateOverTime = 0f; p.Emission.Bursts.Add(new ParticleBurst(0f, 12)); });
        p.Play();
        Run(w, 0.1f);
        Assert.Equal(12, p.ParticleCount);
        Assert.True(p.IsPlaying);
        // At about 0.9 s emission has been over since 0.5 s, but the burst from time zero lives
        // until 1 s. The last run goes to about 1.2 s, past the end of every particle.
        Run(w, 0.8f);
        Assert.True(p.IsPlaying, "still playing while particles live after the emission ended");
        Assert.False(p.IsEmitting);
        Run(w, 0.3f);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
        Assert.True(p.IsStopped);
    }

    [Fact]
    public void Stop_ends_emission_at_once_and_paused_time_freezes_particles()
    {
        using var w = new GameWorld();
        var p = Make(w, p => { p.Emission.RateOverTime = 50f; p.StartLifetime = 1f; p.StartSpeed = 2f; p.ShapeSettings.Shape = ParticleShape.Point; });
        p.Play();
        Run(w, 0.2f);
        int n = p.ParticleCount;
        var first = p.Particles[0].Position;
        w.Time.TimeScale = 0f;
        // Frames still run with a time scale of zero, but the particles must neither age nor move.
        // Their start speed of 2 would make any movement visible.
        Run(w, 0.5f);
        Assert.Equal(n, p.ParticleCount);
        Assert.Equal(first, p.Particles[0].Position);
        w.Time.TimeScale = 1f;
        p.Stop();
        // After Stop the system is neither playing nor stopped while old particles live on. This
        // differs from a one-shot effect that runs out by itself, which counts as playing until
        // its last particle dies.
        Assert.False(p.IsPlaying);
        Assert.False(p.IsStopped);
        // 1.1 s outlasts the 1 s lifetime, so the last particle is gone.
        Run(w, 1.1f);
        Assert.True(p.IsStopped);
    }

    [Fact]
    public void Rate_over_distance_emits_only_while_the_emitter_moves_and_gravity_pulls_down()
    {
        using var w = new GameWorld();
        var p = Make(w, p =>
        {
            p.Emission.RateOverTime = 0f; p.Emission.RateOverDistance = 2f; p.StartLifetime = 10f; p.StartSpeed = 0f;
            // In world space, particles stay where they were emitted while the emitter moves on.
            p.GravityModifier = 1f; p.SimulationSpace = ParticleSimulationSpace.World;
        });
        p.Play();
        Run(w, 0.5f);
        Assert.Equal(0, p.ParticleCount);
        // 50 frames of 0.1 m make 5 m. Rounding in the summed distance can hold back the tenth
        // particle, hence the range of 9 to 10.
        for (int i = 0; i < 50; i++) { p.Transform.Position += new Vector3(0.1f, 0, 0); w.Frame(0.02f); }
        Assert.InRange(p.ParticleCount, 9, 10);   // 5 m at 2 per metre
        var y0 = p.Particles[0].Position.Y;
        Run(w, 0.5f);
        Assert.True(p.Particles[0].Position.Y < y0 - 0.5f);
    }
    [Fact]
    public void A_system_made_after_another_is_gone_takes_over_its_buffer_but_none_of_its_particles()
    {
        using var w = new GameWorld();
        w.SetService(new QualitySettings(2));
        var old = Make(w, p => { p.StartLifetime = 10f; p.StartSpeed = 0f; });
        // Places the old system far from the origin, where the new one will emit.
        old.Transform.Position = new Vector3(100f, 0f, 0f);
        old.Emit(40);
        w.Destroy(old.GameObject);
        w.Frame(0.02f);

        var next = Make(w, p => { p.StartLifetime = 10f; p.StartSpeed = 0f; p.SimulationSpace = ParticleSimulationSpace.World; p.ShapeSettings.Shape = ParticleShape.Point; });
        Assert.Equal(0, next.ParticleCount);
        next.Emit(3);
        w.Frame(0.02f);
        Assert.Equal(3, next.ParticleCount);
        // The new particles start at the origin with no speed and are one frame old, so a leftover
        // would be given away by its position or its age.
        foreach (var particle in next.Particles) Assert.True(particle.Position.Length() < 1e-3f && particle.Age < 0.05f);
    }

    /// <summary>
    /// The last value is the expected buffer length. The first is 20 × 3 s, the longest lifetime,
    /// plus one; the second is four bursts of 10 plus one.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>, int> Emitters => new()
    {
        // 20 a second living up to 3 s.
        { "rate", p => { p.Emission.RateOverTime = 20f; p.StartLifetime = new MinMaxCurve(1f, 3f); p.Duration = 5f; }, 61 },
        // 10 each 1 s cycle, living 2.5 s: the bursts of up to four cycles live together.
        { "looping burst", p => { p.Emission.RateOverTime = 0f; p.Duration = 1f; p.StartLifetime = 2.5f; p.Emission.Bursts.Add(new ParticleBurst(0f, 10)); }, 41 },
        // By distance only the budget bounds it (160 at full quality).
        { "distance", p => { p.Emission.RateOverTime = 0f; p.Emission.RateOverDistance = 4f; p.StartLifetime = 3f; p.MaxParticles = 160; }, 160 },
    };

    [Theory]
    [MemberData(nameof(Emitters))]
    public void A_playing_system_has_its_whole_buffer_from_the_start_and_never_rents_a_bigger_one(string kind, Action<ParticleSystem> setup, int planned)
    {
        using var w = new GameWorld();
        w.SetService(new QualitySettings(2));
        var p = Make(w, setup);
        // No buffer is held before Play; from then on its length must equal the planned one in
        // every frame.
        Assert.Equal(0, p.BufferLength);
        p.Play();
        Assert.True(planned == p.BufferLength, kind);
        int most = 0;
        for (int i = 0; i < 300; i++)
        {
            // At 4 per metre this asks for 60 particles a second, or 180 over the 3 s lifetime, so
            // the limit of 160 is really put to the test.
            p.Transform.Position += new Vector3(0.3f, 0f, 0f);   // 15 m/s, for the emitter by distance
            w.Frame(0.02f);
            most = Math.Max(most, p.ParticleCount);
            Assert.True(planned == p.BufferLength, kind);
        }
        // Guards against an empty success: a system that emitted next to nothing would also never
        // outgrow its buffer.
        Assert.True(most > planned / 2, $"{kind}: {most} of {planned}");
    }
}

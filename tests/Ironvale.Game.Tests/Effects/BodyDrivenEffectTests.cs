/*
 * Checks the effects that follow the motion of a rigid body: the knock of a bumped hull, the dust
 * of a wheel and the engine note. Hull, Dust and Engine each build a small tank part in a world
 * without gravity, so that body speeds come from the test and not from falling. The tests then set
 * a velocity, advance a few frames and read the audio source or particle system that the component
 * drives. Most set-up happens before the first frame, because that is when the components look up
 * their references.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Effects;

public class BodyDrivenEffectTests
{
    /// <summary>Sets its body's vertical speed from a script, one value per physics step, before anything reads it.</summary>
    sealed class Vertical_Speed_Script : Behaviour
    {
        public Rigidbody Body = null!;
        public readonly Queue<float> Displacements = new();

        protected override void FixedUpdate()
        {
            // The queue holds metres per step, and dividing by the step length turns them into a
            // speed: with a 0.02 s step, 0.03 m becomes 1.5 m/s. An empty queue gives zero, so one
            // queued value is a single jolt followed by a standstill.
            float d = Displacements.Count > 0 ? Displacements.Dequeue() : 0f;
            Body.Velocity = new Vector3(0f, d / Time.FixedDeltaTime, 0f);
        }
    }

    static (Sound_Control_Impact_CS impact, AudioSource src, Vertical_Speed_Script script) Hull(TestWorld t)
    {
        t.World.Physics().Gravity = Vector3.Zero;
        var hull = t.World.CreateObject("MainBody");
        var body = hull.AddComponent<Rigidbody>();
        body.UseGravity = false;
        hull.AddComponent<SphereCollider>();
        var script = hull.AddComponent<Vertical_Speed_Script>();
        script.Body = body;
        var src = hull.AddComponent<AudioSource>();
        src.Clip = AudioClip.FromSamples("knock", Synth.Tone(120f, 0.2f));
        var impact = hull.AddComponent<Sound_Control_Impact_CS>();
        // One quiet frame lets the components start and gives the impact sound a resting step to
        // compare with, before the hull is marked as selected.
        t.Frames(1);
        hull.BroadcastMessage("Selected", true);
        return (impact, src, script);
    }

    [Theory]
    [InlineData(0.03f, 1, 0.8f, 0.8f)]    // rate 0.6
    [InlineData(0.01f, 0, 0f, 0f)]        // at the threshold: silent
    [InlineData(0.2f, 1, 1f, 1f)]         // past full rate: clamped
    public void A_hull_bump_sounds_by_the_change_of_its_vertical_step(float change, int sounds, float pitch, float volume)
    {
        using var t = new TestWorld();
        var (impact, src, script) = Hull(t);
        script.Displacements.Enqueue(change);
        // Only one frame is run, so the stop that follows the bump, itself a change of the same
        // size, does not enter the count.
        t.Frames(1);
        Assert.Equal(sounds, src.OneShotsPlaying);
        if (sounds > 0)
        {
            // The expected values fit 0.5 + rate / 2 for both pitch and volume: a rate of 0.6
            // gives 0.8, and a rate held at 1 gives 1.
            Assert.Equal(pitch, src.Pitch, 3);
            Assert.Equal(volume, src.Volume, 3);
        }
    }

    [Fact]
    public void Two_bumps_closer_than_the_interval_sound_once_and_an_unselected_hull_is_silent()
    {
        using var t = new TestWorld();
        var (impact, src, script) = Hull(t);
        script.Displacements.Enqueue(0.04f);
        t.Frames(1);
        // The zero step makes the second 0.04 a fresh change of full size; two equal steps in a
        // row would show no change at all.
        script.Displacements.Enqueue(0f);
        script.Displacements.Enqueue(0.04f);   // 0.04 s later
        t.Frames(2);
        Assert.Equal(1, src.OneShotsPlaying);

        impact.Selected(false);
        // 0.4 s lets the first knock, a 0.2 s clip, run out, so the zero below concerns the new
        // bump alone.
        t.Frames(20);
        script.Displacements.Enqueue(0.04f);
        t.Frames(1);
        Assert.Equal(0, src.OneShotsPlaying);
    }

    static (Emission_Control_CS emission, ParticleSystem ps, Rigidbody wheel) Dust(TestWorld t, KeyframeCurve curve)
    {
        t.World.Physics().Gravity = Vector3.Zero;
        var hull = t.World.CreateObject("MainBody");
        hull.AddComponent<Rigidbody>().UseGravity = false;
        var wheels = t.World.CreateObject("Wheels", hull.Transform);
        var wheelGo = t.World.CreateObject("Wheel_L_1", wheels.Transform);
        wheelGo.Transform.LocalPosition = new Vector3(-2f, 0f, 0f);
        var wheel = wheelGo.AddComponent<Rigidbody>();
        wheel.UseGravity = false;
        wheelGo.AddComponent<SphereCollider>();
        var dustGo = t.World.CreateObject("Dust_L", hull.Transform);
        var ps = dustGo.AddComponent<ParticleSystem>();
        ps.StartColor = new Color(0.8f, 0.7f, 0.5f, 0.6f);
        var emission = dustGo.AddComponent<Emission_Control_CS>();
        // The wheel is found by its own name and its parent's, so these must match the objects
        // created above.
        emission.Reference_Name = "Wheel_L_1";
        emission.Reference_Parent_Name = "Wheels";
        emission.Curve = curve;
        return (emission, ps, wheel);
    }

    [Fact]
    public void Dust_at_half_the_reference_speed_reads_the_curve_at_a_quarter()
    {
        using var t = new TestWorld();
        var (emission, ps, wheel) = Dust(t, KeyframeCurve.Linear(0f, 0f, 1f, 1f));
        t.Frames(1);
        // The reference is filled in during the first frame, so the wheel's speed may be set only
        // after it.
        Assert.Same(wheel, emission.Reference_Rigidbody);
        wheel.Velocity = new Vector3(0f, 0f, 3.5f);
        t.Frames(1);
        // 3.5 is half the reference speed, so the curve is read at 0.5 squared, 0.25. The linear
        // curve returns 0.25 unchanged, and the factor 2 makes the rate 0.5.
        Assert.Equal(0.25f * 2f, ps.Emission.RateOverDistance.Evaluate(0f), 2);
        // The type is read again while running: with 0 the rate goes to emission over time instead
        // of over distance.
        emission.Emission_Type = 0;
        t.Frames(1);
        Assert.Equal(0.5f, ps.Emission.RateOverTime.Evaluate(0f), 2);
    }

    [Fact]
    public void Dust_start_alpha_follows_the_main_light()
    {
        using var t = new TestWorld();
        var sun = t.World.CreateObject("Sun");
        sun.AddComponent<Light>().Intensity = 0.7f;
        sun.AddComponent<Main_Light_Control_CS>();
        var (_, ps, _) = Dust(t, KeyframeCurve.Linear(0f, 0f, 1f, 1f));
        t.Frames(1);
        // 0.7 / 1.4 is 0.5, and the start alpha of 0.6 times 0.5 is 0.3. Red stays at 0.8, so only
        // the alpha is scaled.
        Assert.Equal(0.3f, ps.StartColor.A, 3);   // half the standard 1.4
        Assert.Equal(0.8f, ps.StartColor.R, 3);
    }

    [Fact]
    public void Dust_without_its_reference_wheel_warns_with_its_names_and_removes_the_effect()
    {
        using var t = new TestWorld();
        var (emission, _, _) = Dust(t, KeyframeCurve.Linear(0f, 0f, 1f, 1f));
        // Changed before the first frame, while the lookup by name is still to come; no wheel has
        // this name.
        emission.Reference_Name = "Wheel_L_9";
        var go = emission.GameObject;
        t.Frames(1);
        Assert.Contains("'Reference_Rigidbody' is not assigned in Dust_L in MainBody", t.World.Log.Texts(LogLevel.Warning));
        Assert.True(go.IsDestroyed);
    }

    static (Sound_Control_Engine_CS engine, AudioSource src, Rigidbody l, Rigidbody r) Engine(TestWorld t, bool withRight = true)
    {
        t.World.Physics().Gravity = Vector3.Zero;
        var hull = t.World.CreateObject("MainBody");
        var drive = hull.AddComponent<Drive_Control_CS>();
        drive.Max_Speed = 8f;
        drive.Enabled = false;   // only its top speed is read here
        Rigidbody Wheel(string name, float x)
        {
            var w = t.World.CreateObject(name, hull.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            var b = w.AddComponent<Rigidbody>();
            b.UseGravity = false;
            w.AddComponent<SphereCollider>();
            return b;
        }
        var l = Wheel("Wheel_L", -1.5f);
        // Without the right wheel the body still exists but under another name, so neither the
        // field nor a search for Wheel_R can supply it.
        var r = Wheel(withRight ? "Wheel_R" : "Spare", 1.5f);
        var go = t.World.CreateObject("Engine_Sound", hull.Transform);
        var src = go.AddComponent<AudioSource>();
        src.Clip = AudioClip.FromSamples("engine", Synth.Tone(40f, 1f));
        var engine = go.AddComponent<Sound_Control_Engine_CS>();
        engine.Left_Reference_Rigidbody = l;
        if (withRight) engine.Right_Reference_Rigidbody = r;
        return (engine, src, l, r);
    }

    [Fact]
    public void The_engine_note_climbs_to_full_in_an_eighth_of_a_second_and_falls_back_in_a_quarter()
    {
        using var t = new TestWorld();
        var (engine, src, l, r) = Engine(t);
        t.Frames(2);
        // Standing still the engine idles at pitch 1 and half volume; full rate doubles both.
        Assert.Equal(1f, src.Pitch, 3);
        Assert.Equal(0.5f, src.Volume, 3);
        Assert.True(src.IsPlaying && src.Loop);

        // Wheels held at top speed each step (nothing else moves them here).
        void Speed(float v) { l.Velocity = new Vector3(0f, 0f, v); r.Velocity = new Vector3(0f, 0f, v); }
        Speed(8f);
        // Reaching 1 in 0.125 s means a climb of 8 per second, so six steps of 0.02 s give 0.96
        // and the seventh is held at 1.
        for (int i = 0; i < 6; i++) { t.Frames(1, 0.02f); Speed(8f); }   // 0.12 s
        Assert.True(engine.currentRate < 1f && engine.currentRate > 0.9f, $"rate {engine.currentRate} after 0.12 s");
        t.Frames(1, 0.02f); Speed(8f);
        Assert.Equal(1f, engine.currentRate, 3);
        Assert.Equal(2f, src.Pitch, 3);
        Assert.Equal(1f, src.Volume, 3);

        Speed(0f);
        // The fall runs at 4 per second: twelve steps take off 0.96 and leave 0.04, and the
        // thirteenth reaches zero.
        for (int i = 0; i < 12; i++) { t.Frames(1, 0.02f); Speed(0f); }  // 0.24 s
        Assert.True(engine.currentRate > 0f);
        t.Frames(1, 0.02f);
        Assert.Equal(0f, engine.currentRate, 3);
    }

    [Fact]
    public void Pause_silences_the_engine_and_resume_starts_it_again_and_a_destroyed_hull_is_silent_for_good()
    {
        using var t = new TestWorld();
        var (engine, src, _, _) = Engine(t);
        t.Frames(2);
        engine.Pause(true);
        Assert.False(src.IsPlaying);
        Assert.False(engine.Enabled);
        engine.Pause(false);
        Assert.True(src.IsPlaying);
        // Resuming starts the clip from its beginning instead of where the pause cut it.
        Assert.Equal(0f, src.PlaybackTime);
        engine.MainBody_Destroyed_Linkage();
        t.Frames(1);
        Assert.False(src.IsPlaying);
        Assert.True(engine.IsDestroyed);
    }

    [Fact]
    public void An_engine_without_both_reference_wheels_warns_and_removes_itself()
    {
        using var t = new TestWorld();
        var (engine, src, _, _) = Engine(t, withRight: false);
        t.Frames(2);
        Assert.Contains(Sound_Control_Engine_CS.No_Reference_Warning, t.World.Log.Texts(LogLevel.Warning));
        Assert.True(engine.IsDestroyed);
        Assert.False(src.IsPlaying);
    }
}

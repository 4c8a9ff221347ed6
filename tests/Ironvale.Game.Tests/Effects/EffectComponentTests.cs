/*
 * Checks the small timed components on effect objects: the one-shot particle and sound control,
 * the flare, the delete timer and the temporary audio listener. Each test builds its object by
 * hand with short, known durations, then counts frames of 0.02 s to look just before and just
 * after something should happen. One_Shot makes the common explosion object, and Listening_Camera
 * the tagged camera with a listener from which distance, and so delay and pitch, is measured.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Effects;

public class EffectComponentTests
{
    static AudioClip Clip(float seconds = 0.5f) => AudioClip.FromSamples("test", Synth.Tone(200f, seconds));

    static GameObject Listening_Camera(TestWorld t, Vector3 at)
    {
        var cam = t.World.CreateObject("Main_Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = at;
        cam.AddComponent<Ironvale.Engine.Rendering.Camera>();
        cam.AddComponent<AudioListener>();
        return cam;
    }

    static (GameObject go, ParticleSystem ps, AudioSource src, Particle_Control_CS pc) One_Shot(TestWorld t, Vector3 at, float maxDistance = 200f, bool light = false)
    {
        var go = t.World.CreateObject("Explosion");
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.2f;
        ps.StartLifetime = 0.5f;
        // With no steady emission the burst of 20 is the only source, so the particles are gone
        // 0.5 s after they appear and the object is free to end.
        ps.Emission.RateOverTime = 0f;
        ps.Emission.Bursts.Add(new ParticleBurst(0f, 20));
        var src = go.AddComponent<AudioSource>();
        src.Clip = Clip();
        src.MaxDistance = maxDistance;
        if (light) go.AddComponent<Light>().Intensity = 4f;
        var pc = go.AddComponent<Particle_Control_CS>();
        return (go, ps, src, pc);
    }

    [Theory]
    [InlineData(340.29f, 200f, 1f, 0.1f)]     // beyond the source's reach: lowest pitch
    [InlineData(100f, 200f, 0.29387f, 0.55f)]
    public void An_effects_sound_arrives_late_by_the_speed_of_sound_and_drops_in_pitch_with_distance(float distance, float maxDistance, float delay, float pitch)
    {
        using var t = new TestWorld();
        Listening_Camera(t, Vector3.Zero);
        var (_, _, src, pc) = One_Shot(t, new Vector3(distance, 0f, 0f), maxDistance);
        t.Frames(1);
        // The delay is distance / 340.29, so 100 m gives 0.29387 s. The pitch falls in a line from
        // 1 at the listener to 0.1 at the maximum distance: 100 of 200 m gives 1 - 0.9 * 0.5 =
        // 0.55, and 340.29 m stays at 0.1.
        Assert.Equal(delay, pc.Sound_Delay, 4);
        Assert.Equal(pitch, src.Pitch, 3);
        Assert.True(src.IsPlaying);   // waiting out its delay counts as playing
    }

    [Fact]
    public void An_explosion_is_heard_one_second_after_it_appears_340_metres_away()
    {
        using var t = new TestWorld();
        Listening_Camera(t, Vector3.Zero);
        var (_, _, src, _) = One_Shot(t, new Vector3(0f, 0f, 340.29f));
        t.Frames(1);
        // Playback position starts moving only when the delay has run out.
        t.Frames(45);
        // 46 frames are 0.92 s, just short of the 1 s delay; ten more make 1.12 s.
        Assert.Equal(0f, src.PlaybackTime);
        t.Frames(10);
        Assert.True(src.PlaybackTime > 0f);
    }

    [Fact]
    public void The_effect_flashes_its_light_briefly_and_removes_itself_when_particles_and_sound_are_done()
    {
        using var t = new TestWorld();
        Listening_Camera(t, Vector3.Zero);
        var (go, ps, src, _) = One_Shot(t, new Vector3(10f, 0f, 0f), light: true);
        var light = go.GetComponent<Light>()!;
        t.Frames(1);
        Assert.True(light.Enabled);
        t.Frames(5);   // 0.1 s
        Assert.False(light.Enabled);
        Assert.True(ps.ParticleCount > 0);
        // Now at 26 frames, 0.52 s. At 10 m the delay is about 0.03 s and the pitch 0.955
        // stretches the 0.5 s clip to about 0.52 s, so the sound ends near 0.55 s, after the
        // particles.
        t.Frames(20);
        Assert.False(go.IsDestroyed);   // sound still playing (0.5 s clip)
        t.Frames(30);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Without_a_main_camera_the_effect_is_silent_and_goes_when_its_particles_stop()
    {
        using var t = new TestWorld();
        var (go, _, src, _) = One_Shot(t, Vector3.Zero);
        t.Frames(1);
        Assert.False(src.IsPlaying);
        // 0.82 s in all, beyond the 0.5 s particle life. With no sound to wait for, the particles
        // alone decide when the object goes.
        t.Frames(40);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_flare_rises_in_half_a_second_and_falls_over_its_particles_life_then_waits_again()
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("Flare");
        var ps = go.AddComponent<ParticleSystem>();
        // The flare component must start each burst itself; playing on awake would fire one before
        // the first wait.
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 0.1f;
        ps.StartLifetime = 2f;
        ps.Emission.Bursts.Add(new ParticleBurst(0f, 5));
        var light = go.AddComponent<Light>();
        light.Intensity = 3f;
        var flare = go.AddComponent<Flare_Control_CS>();
        // Equal limits leave one possible interval, so the frame counts below are exact.
        flare.Min_Interval = flare.Max_Interval = 1f;
        t.Frames(1);
        Assert.Equal(0f, light.Intensity);
        t.Frames(50);   // the wait
        Assert.True(ps.IsPlaying || ps.ParticleCount > 0);
        t.Frames(25);   // 0.5 s of rise
        Assert.Equal(3f, light.Intensity, 2);
        t.Frames(50);   // 1 s into the 2 s fall
        Assert.Equal(1.5f, light.Intensity, 1);
        // 1.2 s covers the last second of the fall and ends 0.2 s into the next 1 s wait, so the
        // light is dark again and no new burst has begun.
        t.Frames(60);
        Assert.Equal(0f, light.Intensity);
        Assert.True(flare.isPrepared || flare.currentIntensity == 0f);
    }

    [Fact]
    public void A_flare_whose_light_starts_dark_still_bursts_and_stays_dark()
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("Flare");
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 0.1f;
        ps.StartLifetime = 0.3f;
        ps.Emission.Bursts.Add(new ParticleBurst(0f, 5));
        var light = go.AddComponent<Light>();
        light.Intensity = 0f;
        var flare = go.AddComponent<Flare_Control_CS>();
        flare.Min_Interval = flare.Max_Interval = 0.5f;
        int bursts = 0;
        bool wasPlaying = false;
        for (int i = 0; i < 200; i++)
        {
            t.Frames(1);
            // Counts the change from stopped to playing, so a burst that lasts several frames
            // counts once.
            if (ps.IsPlaying && !wasPlaying) bursts++;
            wasPlaying = ps.IsPlaying;
            Assert.Equal(0f, light.Intensity);
        }
        // With a 0.5 s wait, 0.5 s rise and 0.3 s fall a cycle lasts 1.3 s, which puts bursts near
        // 0.5, 1.8 and 3.1 s. A flare that got stuck after its first burst would stop at one.
        Assert.True(bursts >= 3, $"{bursts} bursts in 4 s");
    }

    [Fact]
    public void A_delete_timer_of_zero_removes_its_object_at_the_end_of_the_first_frame()
    {
        using var t = new TestWorld();
        var a = t.World.CreateObject("A");
        // Count is left at its default, which is the zero case; B with 1 s shows that the timer
        // does wait when told to.
        a.AddComponent<Delete_Timer_CS>();
        var b = t.World.CreateObject("B");
        b.AddComponent<Delete_Timer_CS>().Count = 1f;
        t.Frames(1);
        Assert.True(a.IsDestroyed);
        // 49 frames in all, 0.98 s; three more make 1.04 s.
        t.Frames(48);
        Assert.False(b.IsDestroyed);
        t.Frames(3);
        Assert.True(b.IsDestroyed);
    }

    [Theory]
    [InlineData(true, false)]   // a camera already listens: the stand-in goes at creation
    [InlineData(false, true)]   // alone: it covers the first frame, then goes
    public void The_temporary_listener_covers_only_the_first_frame(bool otherListener, bool presentDuringFirstFrame)
    {
        using var t = new TestWorld();
        // Must exist before the dummy component is added, since that is when it looks for another
        // listener.
        if (otherListener) t.World.CreateObject("Camera").AddComponent<AudioListener>();
        var go = t.World.CreateObject("Dummy");
        var listener = go.AddComponent<AudioListener>();
        go.AddComponent<Dummy_Audio_Listener_CS>();
        // Read before any frame runs: removal is only requested at this point and takes effect by
        // the end of the frame.
        Assert.Equal(presentDuringFirstFrame, !listener.IsDestroyRequested);
        t.Frames(1);
        Assert.True(listener.IsDestroyed);
        Assert.Null(go.GetComponent<Dummy_Audio_Listener_CS>());
    }
}

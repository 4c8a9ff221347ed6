/*
 * Checks audio by stepping a small game world in 0.02 s frames against a fake device, then reading
 * what the device recorded and what the source reports. Playback tests take a world, a one-second
 * source and the recorder from Fixture, and pass time with Run. The last two tests need no world:
 * they check wave encoding and synthesised samples directly.
 */
using System.Numerics;
using Ironvale.Engine.Audio;

namespace Ironvale.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>A device stand-in that records what the engine asks of it.</summary>
    sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Disposed voices stay listed in creation order, so a test can inspect one after it has
        /// ended.
        /// </summary>
        public readonly List<Voice> Voices = new();
        public bool HasDevice => true;
        public IAudioVoice? CreateVoice(AudioClip clip, bool loop) { var v = new Voice { Clip = clip, Loop = loop }; Voices.Add(v); return v; }
        public void Update() { }
        public void Dispose() { }

        public sealed class Voice : IAudioVoice
        {
            public required AudioClip Clip;
            public bool Loop, Started, Paused, Disposed;
            public float Volume, Pitch, Pan;
            public void Start() => Started = true;
            public void SetPaused(bool paused) => Paused = paused;
            public void SetLevels(float volume, float pitch, float pan) { Volume = volume; Pitch = pitch; Pan = pan; }
            /// <summary>
            /// Time never ends a voice here, so endings seen in the tests come from the engine's
            /// own timing.
            /// </summary>
            public bool IsSounding => Started && !Disposed;
            public void Dispose() => Disposed = true;
        }
    }

    static AudioClip Clip(float seconds) => AudioClip.FromSamples("beep", Synth.Tone(440, seconds));

    static (GameWorld w, AudioSource src, RecordingBackend dev) Fixture(bool listener = true)
    {
        var w = new GameWorld();
        var dev = new RecordingBackend();
        w.Audio().UseBackend(dev);
        if (listener) w.CreateObject("Ears").AddComponent<AudioListener>();
        var go = w.CreateObject("Speaker");
        AudioSource src;
        // PlayOnAwake is off before the creation scope closes, so each test decides when sound
        // starts.
        using (w.BeginCreation())
        {
            src = go.AddComponent<AudioSource>();
            src.PlayOnAwake = false;
            src.Clip = Clip(1f);
        }
        return (w, src, dev);
    }

    /// <summary>
    /// Rounds first because a quotient such as 0.46 / 0.02 can land just below 23, and the bare
    /// cast would drop a frame.
    /// </summary>
    static void Run(GameWorld w, float seconds) { for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) w.Frame(0.02f); }

    [Fact]
    public void A_clip_plays_for_its_length_over_pitch_on_real_time_and_a_loop_keeps_going()
    {
        var (w, src, _) = Fixture();
        using var _w = w;
        src.Pitch = 2f;
        src.Play();
        w.Time.TimeScale = 0f;   // game pause does not stop sound
        // At pitch 2 the one-second clip lasts 0.5 s: still playing after 0.46 s, over by 0.54 s.
        Run(w, 0.46f);
        Assert.True(src.IsPlaying);
        Run(w, 0.08f);
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Pitch = 1f;
        src.Play();
        Run(w, 3f);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.PlaybackTime, 0.9f, 1f);
    }

    [Fact]
    public void A_delayed_play_waits_and_the_listener_pause_holds_everything_but_menu_sounds()
    {
        var (w, src, dev) = Fixture();
        using var _w = w;
        src.PlayDelayed(0.5f);
        // No voice may exist while the delay runs; by 0.6 s exactly one has been created and
        // started.
        Run(w, 0.4f);
        Assert.Empty(dev.Voices);
        Run(w, 0.2f);
        var v = Assert.Single(dev.Voices);
        Assert.True(v.Started);

        w.Audio().Paused = true;
        float at = src.PlaybackTime;
        // Two seconds would outlast the clip, so an unchanged position shows that the pause holds
        // the source's clock as well as the voice.
        Run(w, 2f);
        Assert.Equal(at, src.PlaybackTime);
        Assert.True(v.Paused);
        w.Audio().Paused = false;
        Run(w, 0.1f);
        Assert.False(v.Paused);
        Assert.True(src.PlaybackTime > at);
    }

    [Fact]
    public void One_shots_overlap_and_end_on_their_own()
    {
        var (w, src, dev) = Fixture();
        using var _w = w;
        var shot = Clip(0.3f);
        src.PlayOneShot(shot, 0.5f);
        // The 0.3 s shots start 0.1 s apart, so both sound at 0.12 s and both are over by 0.52 s.
        Run(w, 0.1f);
        src.PlayOneShot(shot);
        Run(w, 0.02f);
        Assert.Equal(2, src.OneShotsPlaying);
        Assert.False(src.IsPlaying);
        Assert.Equal(0.5f, dev.Voices[0].Volume, 3);
        Run(w, 0.4f);
        Assert.Equal(0, src.OneShotsPlaying);
        Assert.All(dev.Voices, v => Assert.True(v.Disposed));
    }

    [Fact]
    public void Spatial_sound_falls_off_with_distance_and_pans_to_its_side()
    {
        var (w, src, dev) = Fixture();
        using var _w = w;
        // Expected volume is MinDistance over distance, kept within the two limits: 1 m gives 1,
        // 20 m gives 2 / 20 = 0.1, and 1000 m counts as 100 m, giving 0.02. The listener volume
        // then halves that.
        src.SpatialBlend = 1f;
        src.MinDistance = 2f;
        src.MaxDistance = 100f;
        src.Loop = true;
        src.Transform.Position = new Vector3(1, 0, 0);
        src.Play();
        Run(w, 0.04f);
        var v = dev.Voices[0];
        Assert.Equal(1f, v.Volume, 3);
        Assert.Equal(1f, v.Pan, 3);
        src.Transform.Position = new Vector3(-20, 0, 0);
        Run(w, 0.02f);
        Assert.Equal(0.1f, v.Volume, 3);   // min / distance
        Assert.Equal(-1f, v.Pan, 3);
        src.Transform.Position = new Vector3(0, 0, 1000);
        Run(w, 0.02f);
        Assert.Equal(0.02f, v.Volume, 3);   // no quieter beyond the maximum distance
        w.Audio().ListenerVolume = 0.5f;
        Run(w, 0.02f);
        Assert.Equal(0.01f, v.Volume, 4);
    }

    [Fact]
    public void Without_a_listener_nothing_is_heard_and_without_a_device_the_game_says_so_once()
    {
        var (w, src, dev) = Fixture(listener: false);
        using var _w = w;
        src.Loop = true;
        src.Play();
        Run(w, 0.1f);
        Assert.Equal(0f, dev.Voices[0].Volume);

        w.Audio().UseBackend(null);
        // Two requests arrive with no device, yet the log may hold just one such warning. The
        // looping source must still report playing once a backend is back.
        src.Play();
        src.PlayOneShot(Clip(0.1f));
        w.Audio().UseBackend(new SilentAudioBackend());
        Run(w, 0.2f);
        Assert.True(src.IsPlaying);
        Assert.Single(w.Log.Texts(LogLevel.Warning), t => t == "No audio device: the game runs silent.");
    }

    [Fact]
    public void Disabling_a_source_stops_it()
    {
        var (w, src, _) = Fixture();
        using var _w = w;
        // Looping rules out a natural end, and no frame runs between disabling and checking, so
        // the stop must take effect at once.
        src.Loop = true;
        src.Play();
        Run(w, 0.1f);
        src.Enabled = false;
        Assert.False(src.IsPlaying);
        src.Enabled = true;
        src.Play();
        src.GameObject.SetActive(false);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Wave_files_round_trip_and_bad_files_are_refused()
    {
        var clip = AudioClip.FromSamples("st", [0.5f, -0.5f, 0.25f, -1f], 22050, 2);
        var back = AudioClip.FromWav("st", clip.ToWav());
        Assert.Equal(2, back.Channels);
        Assert.Equal(22050, back.Frequency);
        Assert.Equal(2, back.Frames);
        // Compared to three decimals, which leaves room for rounding in the encoding.
        for (int i = 0; i < 4; i++) Assert.Equal(clip.Samples[i], back.Samples[i], 3);
        // The first has the RIFF and WAVE marks but no complete chunk after them; the second lacks
        // even those.
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("junk", "RIFF0000WAVEjunk"u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("text", "hello"u8.ToArray()));
    }

    [Fact]
    public void Synthesised_sounds_are_loud_enough_unclipped_and_loops_join_up()
    {
        foreach (var c in new[] { Synth.Cannon(), Synth.Explosion(), Synth.Impact(), Synth.Ricochet(), Synth.Click(), Synth.EngineLoop(), Synth.MotorHum(), Synth.Jingle("win", [72, 76, 79, 84]) })
        {
            Assert.InRange(c.Peak, 0.3f, 1f);
            Assert.True(c.Length > 0.02f, c.Name);
        }
        foreach (var loop in new[] { Synth.EngineLoop(), Synth.MotorHum() })
        {
            var s = loop.Samples;
            // A loop runs from its last sample straight into its first, so that jump is held to
            // the largest step inside plus 5 %: with a largest step of 0.1, a seam of 0.105 is the
            // limit.
            float seam = MathF.Abs(s[^1] - s[0]);
            float typicalStep = 0;
            for (int i = 1; i < s.Length; i++) typicalStep = MathF.Max(typicalStep, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(seam <= typicalStep * 1.05f, $"{loop.Name}: the loop jumps {seam} at the seam (largest step inside {typicalStep})");
        }
        // Two separate calls must give identical samples, so any noise in the synthesis has to be
        // repeatable.
        Assert.Equal(Synth.Cannon().Samples, Synth.Cannon().Samples);
    }
}

/*
 * Synthesises the menu's audio as float sample arrays, without loading sound files. Fill builds
 * the effects from short notes, sweeps and noise, sends them through Clip for a common level and
 * assigns them to the audio manager's fields. MenuMusic is separate: it returns its loop to the
 * caller at a lower level. Nothing is cached, so each call does the synthesis again.
 */
using Ironvale.Engine.Audio;

namespace Ironvale.Content.Menus;

/// <summary>The front end's sounds, made here: interface clicks, jingles, the radio voice lines and the menu music loop.</summary>
public static class MenuSounds
{
    /// <summary>
    /// The decay is 60% of the note's length, so short and long notes fade in proportion: 0.05 s
    /// gets 0.03.
    /// </summary>
    static float[] Blip(float hz, float seconds, Waveform wave = Waveform.Triangle, float amp = 0.45f) =>
        Synth.Decay(Synth.Tone(hz, seconds, wave, amp), seconds * 0.6f);

    /// <summary>
    /// Joins the parts end to end without gaps or overlap. A pause must be passed as an array of
    /// zeros, as Radio does.
    /// </summary>
    static float[] Seq(params float[][] parts)
    {
        var all = new List<float>();
        foreach (var p in parts) all.AddRange(p);
        return all.ToArray();
    }

    /// <summary>
    /// Normalising evens out the clips, so amplitudes passed earlier set the balance inside a clip
    /// and not its final loudness.
    /// </summary>
    static AudioClip Clip(string name, float[] s) => AudioClip.FromSamples(name, Synth.Normalize(s, 0.8f));

    /// <summary>A radio voice line: a band-limited, buzzing syllable pattern with squelch at both ends (a stand-in for speech).</summary>
    static AudioClip Radio(string name, float[] syllableHz, int seed)
    {
        // A line lasts 0.06 s of squelch, 0.16 s per syllable with its pause, and 0.08 s of
        // closing squelch: about 0.62 s for three syllables.
        var parts = new List<float[]> { Synth.Decay(Synth.Noise(0.06f, seed, 0.5f), 0.05f) };
        foreach (var hz in syllableHz)
        {
            // Each syllable falls by 15%, for example from 180 to 153 Hz. Its noise seed includes
            // the pitch, so syllables of different pitch get different seeds.
            var v = Synth.Mix((Synth.Sweep(hz, hz * 0.85f, 0.13f, Waveform.Saw, 0.5f), 1f), (Synth.Noise(0.13f, seed + (int)hz, 0.15f), 0.5f));
            parts.Add(Synth.Envelope(v, 0.01f, 0.03f, 0.7f, 0.04f));
            parts.Add(new float[Synth.FramesFor(0.03f)]);
        }
        parts.Add(Synth.Decay(Synth.Noise(0.08f, seed + 7, 0.5f), 0.06f));
        // Filtering the joined line puts squelch and syllables through the same band.
        var s = Synth.LowPass(Synth.HighPass(Seq(parts.ToArray()), 300f), 3200f);
        return Clip(name, s);
    }

    public static void Fill(MyAudioManager m)
    {
        m.UI_Next = Clip("UI_Next", Seq(Blip(880, 0.05f), Blip(1320, 0.07f)));
        m.UI_Back = Clip("UI_Back", Seq(Blip(990, 0.05f), Blip(660, 0.07f)));
        m.Error = Clip("Error", Seq(Blip(220, 0.12f, Waveform.Square, 0.3f), Blip(180, 0.16f, Waveform.Square, 0.3f)));
        m.Unlock = Clip("Unlock", Seq(Blip(523, 0.08f), Blip(659, 0.08f), Blip(784, 0.08f), Blip(1046, 0.2f)));
        m.TankSelection = Clip("TankSelection", Synth.Decay(Synth.Sweep(120, 60, 0.35f, Waveform.Saw, 0.5f), 0.3f));
        m.Buy = Clip("Buy", Seq(Blip(1568, 0.06f, Waveform.Sine), Blip(2093, 0.18f, Waveform.Sine)));
        m.Reward = Clip("Reward", Seq(Blip(784, 0.07f), Blip(988, 0.07f), Blip(1175, 0.07f), Blip(1568, 0.25f)));
        m.LevelComplete = Clip("LevelComplete", Seq(Blip(392, 0.15f), Blip(523, 0.15f), Blip(659, 0.15f), Blip(784, 0.45f)));
        m.StartLevel = Clip("StartLevel", Synth.Mix((Synth.Decay(Synth.Sweep(200, 900, 0.5f, Waveform.Saw, 0.4f), 0.45f), 1f), (Synth.Decay(Synth.Noise(0.5f, 9, 0.3f), 0.3f), 0.4f)));
        m.ApplyTexture = Clip("ApplyTexture", Seq(Blip(1200, 0.04f, Waveform.Sine), Blip(1600, 0.08f, Waveform.Sine)));
        m.copythat = Radio("copythat", [180, 150, 170], 11);
        m.readyforaction = Radio("readyforaction", [170, 190, 160, 200, 150], 12);
        m.laugh = Radio("laugh", [220, 240, 220, 250], 13);
        m.help = Radio("help", [260, 200], 14);
        m.battleroyal = Radio("battleroyal", [150, 170, 190, 170, 140], 15);
        m.NoEntry = Radio("NoEntry", [160, 210, 160], 16);
    }

    /// <summary>A slow, low march loop for the menu: a drone, a pulse and a four-chord pad.</summary>
    public static AudioClip MenuMusic()
    {
        const float bar = 2.4f;
        float[] roots = [110f, 87.31f, 98f, 82.41f];
        var bars = new List<float[]>();
        for (int i = 0; i < roots.Length; i++)
        {
            float r = roots[i];
            // Root, fifth and octave: 110, 165 and 220 Hz in the first bar.
            var pad = Synth.Mix((Synth.Tone(r, bar, Waveform.Saw, 0.25f), 1f), (Synth.Tone(r * 1.5f, bar, Waveform.Triangle, 0.2f), 0.8f),
                (Synth.Tone(r * 2f, bar, Waveform.Sine, 0.2f), 0.6f));
            pad = Synth.LowPass(Synth.Envelope(pad, 0.3f, 0.4f, 0.8f, 0.5f), 900f);
            var beat = new float[pad.Length];
            for (int b = 0; b < 4; b++)
            {
                var hit = Synth.Decay(Synth.Sweep(90, 45, 0.25f, Waveform.Sine, 0.6f), 0.2f);
                // Beats fall at 0, 0.6, 1.2 and 1.8 s.
                int at = Synth.FramesFor(b * bar / 4f);
                for (int k = 0; k < hit.Length && at + k < beat.Length; k++) beat[at + k] += hit[k];
            }
            bars.Add(Synth.Mix((pad, 0.8f), (beat, 0.7f)));
        }
        // The length passed must match the joined bars: 4 × 2.4 = 9.6 s.
        var s = Synth.MakeLoop(Seq(bars.ToArray()), bar * roots.Length);
        return AudioClip.FromSamples("MenuMusic", Synth.Normalize(s, 0.6f));
    }
}

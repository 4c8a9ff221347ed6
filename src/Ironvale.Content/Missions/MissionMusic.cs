using Ironvale.Engine.Audio;

namespace Ironvale.Content.Missions;

/// <summary>
/// The mission's battle loop, made here: a driving minor bass ostinato over kick and snare, a low brass-like stab on
/// each bar and a held fifth under it. Faster and harder than the menu's march, but kept low so the guns lead.
/// </summary>
public static class MissionMusic
{
    static readonly Lazy<AudioClip> _clip = new(Make);

    /// <summary>Made once per run and shared by every mission.</summary>
    public static AudioClip Clip => _clip.Value;

    static void Add(float[] into, float[] part, float at, float gain)
    {
        int start = Synth.FramesFor(at);
        for (int k = 0; k < part.Length && start + k < into.Length; k++) into[start + k] += part[k] * gain;
    }

    static AudioClip Make()
    {
        const float beat = 0.5f;   // 120 beats a minute
        const int beatsPerBar = 4;
        float bar = beat * beatsPerBar;
        // D minor: i – VI – VII – v, twice; the second pass climbs to the relative major on the last bar.
        float[] roots = [73.42f, 58.27f, 65.41f, 55f, 73.42f, 58.27f, 65.41f, 87.31f];
        float seconds = bar * roots.Length;
        var s = new float[Synth.FramesFor(seconds)];

        var kick = Synth.Decay(Synth.Sweep(110, 40, 0.22f, Waveform.Sine, 0.9f), 0.18f);
        var snare = Synth.HighPass(Synth.Decay(Synth.Noise(0.18f, 21, 0.6f), 0.09f), 900f);
        var hat = Synth.HighPass(Synth.Decay(Synth.Noise(0.05f, 22, 0.25f), 0.02f), 5000f);
        for (int b = 0; b < roots.Length; b++)
        {
            float t0 = b * bar;
            float r = roots[b];
            for (int q = 0; q < beatsPerBar; q++)
            {
                float t = t0 + q * beat;
                Add(s, kick, t, q % 2 == 0 ? 1f : 0.7f);
                if (q % 2 == 1) Add(s, snare, t, 0.55f);
                Add(s, hat, t + beat * 0.5f, 0.5f);
            }
            // Eighth-note bass: root, root, octave, root, fifth, root, octave, flat seventh.
            float[] steps = [1f, 1f, 2f, 1f, 1.5f, 1f, 2f, 1.782f];
            for (int e = 0; e < steps.Length; e++)
            {
                var note = Synth.LowPass(Synth.Decay(Synth.Tone(r * steps[e], beat * 0.5f, Waveform.Saw, 0.5f), 0.16f), 700f);
                Add(s, note, t0 + e * beat * 0.5f, 0.8f);
            }
            // A short stab on the downbeat and a held fifth under the bar.
            var stab = Synth.Mix((Synth.Tone(r * 2f, 0.35f, Waveform.Square, 0.3f), 1f), (Synth.Tone(r * 2.378f, 0.35f, Waveform.Square, 0.25f), 0.8f),
                (Synth.Tone(r * 3f, 0.35f, Waveform.Saw, 0.25f), 0.7f));
            Add(s, Synth.LowPass(Synth.Envelope(stab, 0.01f, 0.12f, 0.4f, 0.15f), 1600f), t0, 0.45f);
            var pad = Synth.Mix((Synth.Tone(r * 1.5f, bar, Waveform.Triangle, 0.2f), 1f), (Synth.Tone(r * 4f, bar, Waveform.Sine, 0.1f), 0.5f));
            Add(s, Synth.Envelope(pad, 0.2f, 0.3f, 0.7f, 0.4f), t0, 0.5f);
        }
        var loop = Synth.MakeLoop(s, seconds);
        return AudioClip.FromSamples("Battle_Music", Synth.Normalize(loop, 0.6f));
    }
}

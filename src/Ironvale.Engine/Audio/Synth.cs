namespace Ironvale.Engine.Audio;

public enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>
/// A small synthesiser for the game's sounds: oscillators, noise, envelopes, filters, and ready-made
/// engine loops, cannon shots, explosions and clicks. Everything is deterministic for a seed.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    public static int FramesFor(float seconds, int rate = SampleRate) => Math.Max(1, (int)MathF.Round(seconds * rate));

    public static float[] Tone(float hz, float seconds, Waveform wave = Waveform.Sine, float amplitude = 0.5f, int rate = SampleRate)
    {
        var s = new float[FramesFor(seconds, rate)];
        double phase = 0, step = hz / rate;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = Osc(wave, (float)phase) * amplitude;
            phase += step; phase -= Math.Floor(phase);
        }
        return s;
    }

    /// <summary>One sample of a waveform at phase 0 … 1.</summary>
    public static float Osc(Waveform wave, float phase) => wave switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Saw => 2f * phase - 1f,
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        _ => MathF.Sin(phase * MathF.Tau),
    };

    /// <summary>A tone gliding from <paramref name="fromHz"/> to <paramref name="toHz"/> exponentially.</summary>
    public static float[] Sweep(float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float amplitude = 0.5f, int rate = SampleRate)
    {
        var s = new float[FramesFor(seconds, rate)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / s.Length;
            float hz = fromHz * MathF.Pow(toHz / fromHz, t);
            s[i] = Osc(wave, (float)phase) * amplitude;
            phase += hz / rate; phase -= Math.Floor(phase);
        }
        return s;
    }

    public static float[] Noise(float seconds, int seed, float amplitude = 0.5f, int rate = SampleRate)
    {
        var s = new float[FramesFor(seconds, rate)];
        uint x = (uint)seed * 2654435761u + 1u;
        for (int i = 0; i < s.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            s[i] = ((x & 0xFFFFFF) / (float)0xFFFFFF * 2f - 1f) * amplitude;
        }
        return s;
    }

    /// <summary>Attack, decay to a sustain level, hold, release (seconds), in place.</summary>
    public static float[] Envelope(float[] s, float attack, float decay, float sustain, float release, int rate = SampleRate)
    {
        int n = s.Length;
        int a = (int)(attack * rate), d = (int)(decay * rate), r = (int)(release * rate);
        for (int i = 0; i < n; i++)
        {
            float g;
            if (i < a) g = (float)i / Math.Max(1, a);
            else if (i < a + d) g = 1f - (1f - sustain) * (i - a) / Math.Max(1, d);
            else g = sustain;
            int fromEnd = n - i;
            if (fromEnd < r) g *= (float)fromEnd / Math.Max(1, r);
            s[i] *= g;
        }
        return s;
    }

    /// <summary>Exponential fade, so the level falls by 60 dB over <paramref name="decaySeconds"/>, in place.</summary>
    public static float[] Decay(float[] s, float decaySeconds, float attackSeconds = 0.002f, int rate = SampleRate)
    {
        float k = MathF.Log(1000f) / MathF.Max(1e-3f, decaySeconds * rate);
        int a = Math.Max(1, (int)(attackSeconds * rate));
        for (int i = 0; i < s.Length; i++)
            s[i] *= MathF.Exp(-k * i) * (i < a ? (float)i / a : 1f);
        return s;
    }

    /// <summary>One-pole low-pass filter, in place.</summary>
    public static float[] LowPass(float[] s, float cutoffHz, int rate = SampleRate)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * cutoffHz / rate);
        float y = 0;
        for (int i = 0; i < s.Length; i++) { y += a * (s[i] - y); s[i] = y; }
        return s;
    }

    /// <summary>Low-pass of a loop as it sounds when repeating: the filter runs over two passes and keeps the second, so the seam stays smooth.</summary>
    public static float[] LoopLowPass(float[] s, float cutoffHz, int rate = SampleRate)
    {
        var twice = new float[s.Length * 2];
        s.CopyTo(twice, 0);
        s.CopyTo(twice, s.Length);
        LowPass(twice, cutoffHz, rate);
        return twice[s.Length..];
    }

    /// <summary>One-pole high-pass filter, in place.</summary>
    public static float[] HighPass(float[] s, float cutoffHz, int rate = SampleRate)
    {
        float a = MathF.Exp(-MathF.Tau * cutoffHz / rate);
        float prevX = 0, y = 0;
        for (int i = 0; i < s.Length; i++) { y = a * (y + s[i] - prevX); prevX = s[i]; s[i] = y; }
        return s;
    }

    /// <summary>Sums the signals (the result is as long as the longest), each with its gain.</summary>
    public static float[] Mix(params (float[] Signal, float Gain)[] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Signal.Length);
        var s = new float[n];
        foreach (var (sig, g) in parts) for (int i = 0; i < sig.Length; i++) s[i] += sig[i] * g;
        return s;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>, in place.</summary>
    public static float[] Normalize(float[] s, float peak = 0.9f)
    {
        float m = 0;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        if (m > 1e-9f) { float k = peak / m; for (int i = 0; i < s.Length; i++) s[i] *= k; }
        return s;
    }

    /// <summary>Blends the last <paramref name="seconds"/> into the start so the clip loops without a click, in place; returns the shortened clip.</summary>
    public static float[] MakeLoop(float[] s, float seconds, int rate = SampleRate)
    {
        int f = Math.Min(s.Length / 2, (int)(seconds * rate));
        if (f <= 0) return s;
        var r = new float[s.Length - f];
        Array.Copy(s, r, r.Length);
        for (int i = 0; i < f; i++)
        {
            float t = (float)i / f;
            r[i] = s[i] * t + s[r.Length + i] * (1f - t);
        }
        return r;
    }

    // ---------- the game's sounds ----------

    /// <summary>
    /// A diesel idle that loops seamlessly: firing pulses at <paramref name="firingHz"/>, their harmonics and
    /// filtered rumble. Pitch it up with the engine's rate.
    /// </summary>
    public static AudioClip EngineLoop(string name = "Engine", float firingHz = 32f, float seconds = 2f, int seed = 1)
    {
        // Whole cycles in the loop so the oscillators meet themselves at the seam.
        float cycles = MathF.Round(firingHz * seconds);
        float hz = cycles / seconds;
        int n = FramesFor(seconds);
        int fade = SampleRate / 5;
        var noise = LowPass(Noise((n + fade) / (float)SampleRate, seed, 1f), 180f);
        Array.Resize(ref noise, n + fade);
        // The rumble is cross-faded end into start, so it too joins up at the seam.
        var rumble = MakeLoop(noise, fade / (float)SampleRate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float ph = (float)(i * (double)hz / SampleRate % 1.0);
            // A sharp pulse per combustion with softer harmonics under it.
            float pulse = MathF.Pow(MathF.Max(0f, MathF.Sin(ph * MathF.Tau)), 6f);
            float body = 0.5f * MathF.Sin(ph * MathF.Tau) + 0.3f * MathF.Sin(2 * ph * MathF.Tau) + 0.15f * MathF.Sin(3 * ph * MathF.Tau + 1f);
            s[i] = 0.45f * body + 0.6f * pulse + 0.5f * rumble[i % rumble.Length] * (0.6f + 0.4f * pulse);
        }
        return AudioClip.FromSamples(name, Normalize(s, 0.8f));
    }

    /// <summary>An electric turret or gun motor hum that loops.</summary>
    public static AudioClip MotorHum(string name = "Motor", float hz = 110f, float seconds = 1f)
    {
        float cycles = MathF.Round(hz * seconds);
        float f = cycles / seconds;
        var s = Mix((Tone(f, seconds, Waveform.Saw, 0.3f), 1f), (Tone(f * 2, seconds, Waveform.Sine, 0.2f), 1f), (Tone(f * 3, seconds, Waveform.Sine, 0.1f), 1f));
        return AudioClip.FromSamples(name, Normalize(LoopLowPass(s, 900f), 0.6f));
    }

    /// <summary>A cannon shot: a hard crack, a low boom that drops in pitch and a rolling tail.</summary>
    public static AudioClip Cannon(string name = "Cannon", int seed = 2)
    {
        float len = 1.6f;
        var crack = Decay(HighPass(Noise(0.12f, seed, 1f), 900f), 0.08f, 0.0005f);
        var boom = Decay(Sweep(95f, 38f, 0.7f, Waveform.Sine, 1f), 0.6f, 0.002f);
        var tail = Decay(LowPass(Noise(len, seed + 1, 1f), 350f), len, 0.01f);
        return AudioClip.FromSamples(name, Normalize(Mix((crack, 0.7f), (boom, 1f), (tail, 1.6f)), 0.95f));
    }

    /// <summary>A large explosion: a deep thump and a long rumbling debris tail.</summary>
    public static AudioClip Explosion(string name = "Explosion", int seed = 3)
    {
        float len = 2.8f;
        var thump = Decay(Sweep(70f, 25f, 1.2f, Waveform.Sine, 1f), 1.1f, 0.004f);
        var blast = Decay(LowPass(Noise(len, seed, 1f), 600f), 1.0f, 0.003f);
        var rumble = Decay(LowPass(Noise(len, seed + 7, 1f), 120f), len, 0.05f);
        var debris = Decay(HighPass(Noise(len, seed + 11, 0.5f), 2500f), 1.6f, 0.2f);
        return AudioClip.FromSamples(name, Normalize(Mix((thump, 1f), (blast, 0.9f), (rumble, 2.2f), (debris, 0.25f)), 0.95f));
    }

    /// <summary>A short heavy knock (a shell on armour, a hull bump).</summary>
    public static AudioClip Impact(string name = "Impact", int seed = 4)
    {
        var knock = Decay(Sweep(180f, 70f, 0.3f, Waveform.Triangle, 1f), 0.25f, 0.001f);
        var clank = Decay(Mix((Tone(740f, 0.3f, Waveform.Sine, 0.4f), 1f), (Tone(1130f, 0.3f, Waveform.Sine, 0.3f), 1f)), 0.18f, 0.0005f);
        var grit = Decay(LowPass(Noise(0.3f, seed, 1f), 2000f), 0.12f, 0.0005f);
        return AudioClip.FromSamples(name, Normalize(Mix((knock, 1f), (clank, 0.5f), (grit, 0.5f)), 0.9f));
    }

    /// <summary>A shell glancing off: a metallic ping whining downwards.</summary>
    public static AudioClip Ricochet(string name = "Ricochet", int seed = 5)
    {
        var whine = Envelope(Sweep(2600f, 900f, 0.7f, Waveform.Sine, 1f), 0.002f, 0.1f, 0.6f, 0.45f);
        var ping = Decay(Tone(3400f, 0.2f, Waveform.Triangle, 0.6f), 0.15f, 0.0005f);
        var hiss = Decay(HighPass(Noise(0.7f, seed, 0.3f), 3000f), 0.5f, 0.002f);
        return AudioClip.FromSamples(name, Normalize(Mix((whine, 0.8f), (ping, 1f), (hiss, 0.4f)), 0.8f));
    }

    /// <summary>An interface click.</summary>
    public static AudioClip Click(string name = "Click")
    {
        var s = Decay(Mix((Tone(1800f, 0.04f, Waveform.Square, 0.3f), 1f), (Noise(0.04f, 9, 0.3f), 1f)), 0.03f, 0.0003f);
        return AudioClip.FromSamples(name, Normalize(LowPass(s, 5000f), 0.5f));
    }

    /// <summary>Notes in sequence (MIDI numbers, each <paramref name="noteSeconds"/> long) as a bright jingle.</summary>
    public static AudioClip Jingle(string name, int[] midiNotes, float noteSeconds = 0.14f)
    {
        var parts = new List<float>();
        foreach (int m in midiNotes)
        {
            float hz = 440f * MathF.Pow(2f, (m - 69) / 12f);
            var n = Mix((Tone(hz, noteSeconds * 1.6f, Waveform.Triangle, 0.5f), 1f), (Tone(hz * 2, noteSeconds * 1.6f, Waveform.Sine, 0.15f), 1f));
            Decay(n, noteSeconds * 1.6f, 0.003f);
            int start = parts.Count - (int)(noteSeconds * 0.6f * SampleRate);
            if (start < 0) start = parts.Count;
            for (int i = 0; i < n.Length; i++)
            {
                int at = start + i;
                if (at < parts.Count) parts[at] += n[i]; else parts.Add(n[i]);
            }
        }
        return AudioClip.FromSamples(name, Normalize(parts.ToArray(), 0.7f));
    }
}

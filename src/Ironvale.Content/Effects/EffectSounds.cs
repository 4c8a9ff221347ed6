using Ironvale.Engine.Audio;

namespace Ironvale.Content.Effects;

/// <summary>
/// The battle's sounds, synthesised once per run from layered noise and tones with envelopes. Clips are
/// immutable data, shared by every world.
/// </summary>
public static class EffectSounds
{
    const int Rate = Synth.SampleRate;

    static readonly Lazy<AudioClip> engine = new(() => Diesel_Loop("Engine_Diesel", 26f, 2f, 11));
    static readonly Lazy<AudioClip> turretMotor = new(() => Motor_Loop("Turret_Motor", 96f, 21));
    static readonly Lazy<AudioClip> gunMotor = new(() => Motor_Loop("Gun_Motor", 150f, 22));
    static readonly Lazy<AudioClip> cannon = new(() => Cannon_Report("Cannon_Report", 31));
    static readonly Lazy<AudioClip> hullBump = new(() => Build_Hull_Bump("Hull_Bump", 41));
    static readonly Lazy<AudioClip> armourHit = new(() => Build_Armour_Hit("Armour_Hit", 51));
    static readonly Lazy<AudioClip> groundHit = new(() => Build_Ground_Hit("Ground_Hit", 61));
    static readonly Lazy<AudioClip> ricochet = new(() => Ricochet_Whine("Ricochet", 71));
    static readonly Lazy<AudioClip> explosion = new(() => Explosion_Blast("Explosion", 81, 1f));
    static readonly Lazy<AudioClip> destruction = new(() => Destruction_Blast("Tank_Destruction", 91));

    /// <summary>A diesel at idle that loops without a seam; the engine component raises its pitch with speed.</summary>
    public static AudioClip Engine => engine.Value;
    public static AudioClip Turret_Motor => turretMotor.Value;
    public static AudioClip Gun_Motor => gunMotor.Value;
    public static AudioClip Cannon => cannon.Value;
    /// <summary>A suspension knock with a rattle of track links, for hull bumps.</summary>
    public static AudioClip Hull_Bump => hullBump.Value;
    public static AudioClip Armour_Hit => armourHit.Value;
    public static AudioClip Ground_Hit => groundHit.Value;
    public static AudioClip Ricochet => ricochet.Value;
    public static AudioClip Explosion => explosion.Value;
    public static AudioClip Destruction => destruction.Value;

    // ---------- building blocks ----------

    /// <summary>Deterministic noise source: uniform −1 … 1.</summary>
    struct Noise(int seed)
    {
        uint x = (uint)seed * 2654435761u + 0x9E3779B9u;

        public float Next()
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            return (x & 0xFFFFFF) / (float)0xFFFFFF * 2f - 1f;
        }
    }

    /// <summary>Band-pass by a low-pass over a high-pass (both one-pole), in place.</summary>
    static float[] Band(float[] s, float lowHz, float highHz) => Synth.LowPass(Synth.HighPass(s, lowHz), highHz);

    /// <summary>Adds <paramref name="src"/> × <paramref name="gain"/> into <paramref name="dst"/> starting at <paramref name="atSeconds"/>.</summary>
    static void Add(float[] dst, float[] src, float gain, float atSeconds = 0f)
    {
        int at = (int)(atSeconds * Rate);
        for (int i = 0; i < src.Length && at + i < dst.Length; i++) if (at + i >= 0) dst[at + i] += src[i] * gain;
    }

    /// <summary>A damped partial: a sine that rings and dies away, as struck metal does.</summary>
    static float[] Ring(float hz, float seconds, float decay, float amplitude = 1f)
    {
        var s = Synth.Tone(hz, seconds, Waveform.Sine, amplitude);
        return Synth.Decay(s, decay, 0.0005f);
    }

    /// <summary>Soft saturation: loud parts flatten like a speaker pushed hard, which reads as "big".</summary>
    static float[] Drive(float[] s, float amount)
    {
        float k = MathF.Tanh(amount);
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * amount) / k;
        return s;
    }

    /// <summary>Sparse crackle: short clicks at random moments, thinning out over the clip.</summary>
    static float[] Crackle(float seconds, float perSecond, int seed)
    {
        var s = new float[Synth.FramesFor(seconds)];
        var n = new Noise(seed);
        int clicks = (int)(seconds * perSecond);
        for (int c = 0; c < clicks; c++)
        {
            float t = MathF.Pow((n.Next() + 1f) * 0.5f, 1.8f) * seconds;   // more early on
            int at = (int)(t * Rate);
            int len = 40 + (int)((n.Next() + 1f) * 120f);
            // Fewer and quieter as the debris settles.
            float amp = (0.3f + 0.7f * (n.Next() + 1f) * 0.5f) * MathF.Exp(-t / (seconds * 0.3f));
            for (int i = 0; i < len && at + i < s.Length; i++)
                s[at + i] += n.Next() * amp * (1f - (float)i / len);
        }
        return Synth.LowPass(Synth.HighPass(s, 700f), 5000f);
    }

    /// <summary>Normalised, with a short fade at the end so a voice that stops does not click.</summary>
    static AudioClip Finish(string name, float[] s, float peak = 0.92f)
    {
        int fade = Math.Min(s.Length / 4, Rate * 3 / 100);
        for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= (float)i / fade;
        return AudioClip.FromSamples(name, Synth.Normalize(s, peak));
    }

    // ---------- the sounds ----------

    static AudioClip Diesel_Loop(string name, float firingHz, float seconds, int seed)
    {
        // Whole firing cycles in the loop, so every layer meets itself at the seam.
        float cycles = MathF.Round(firingHz * seconds);
        float hz = cycles / seconds;
        float fade = 0.25f;
        int n = Synth.FramesFor(seconds), total = n + Synth.FramesFor(fade);
        var s = new float[total];
        var rnd = new Noise(seed);

        // Combustion: each stroke a thump with a burst of throaty noise; cylinders differ a little.
        int period = (int)MathF.Round(Rate / hz);
        var pulseNoise = Band(Synth.Noise(0.06f, seed + 1, 1f), 60f, 700f);
        for (int k = 0; k * period < total; k++)
        {
            int cyl = k % 6;
            float amp = 0.75f + 0.12f * (cyl % 3) + 0.1f * rnd.Next();
            int jitter = (int)(rnd.Next() * period * 0.04f);
            int at = k * period + jitter;
            int len = Math.Min(pulseNoise.Length, period * 2);
            for (int i = 0; i < len && at + i < total; i++)
            {
                if (at + i < 0) continue;
                float env = MathF.Exp(-i / (0.012f * Rate));
                float thump = MathF.Sin(MathF.Tau * 55f * i / Rate) * MathF.Exp(-i / (0.02f * Rate));
                s[at + i] += amp * (0.8f * pulseNoise[i] * env + 0.9f * thump);
            }
        }
        // Exhaust rumble and a faint gear whine riding on the engine speed.
        var rumble = Synth.LowPass(Synth.Noise(total / (float)Rate, seed + 2, 1f), 140f);
        var whine = Synth.Tone(hz * 9f, total / (float)Rate, Waveform.Triangle, 1f);
        var clank = Band(Synth.Noise(total / (float)Rate, seed + 3, 1f), 1800f, 4000f);
        for (int i = 0; i < total; i++)
        {
            float ph = (float)(i % period) / period;
            float beat = 0.5f + 0.5f * MathF.Cos(ph * MathF.Tau);
            s[i] += 1.4f * rumble[i] * (0.6f + 0.4f * beat) + 0.03f * whine[i] + 0.05f * clank[i] * beat * beat;
        }
        Drive(s, 1.6f);
        return AudioClip.FromSamples(name, Synth.Normalize(Synth.MakeLoop(s, fade), 0.8f));
    }

    static AudioClip Motor_Loop(string name, float baseHz, int seed)
    {
        // Built twice as long and cut from the settled second half: the filters start from rest, the loop must not.
        float seconds = 1f;
        float hz = MathF.Round(baseHz * seconds) / seconds;
        int n = Synth.FramesFor(seconds);
        var s = Synth.Mix(
            (Synth.Tone(hz, seconds * 2f, Waveform.Saw, 1f), 0.35f),
            (Synth.Tone(hz * 2f, seconds * 2f, Waveform.Sine, 1f), 0.25f),
            (Synth.Tone(hz * 3f, seconds * 2f, Waveform.Sine, 1f), 0.12f),
            (Synth.Tone(hz * 7f, seconds * 2f, Waveform.Sine, 1f), 0.05f));
        Synth.LowPass(s, 1200f);
        // Brushes and gear teeth: a fine hiss that pulses with the rotation.
        float fade = 0.1f;
        var hissLoop = Synth.MakeLoop(Band(Synth.Noise(seconds + fade, seed, 1f), 2000f, 6000f), fade);
        var loop = new float[n];
        for (int i = 0; i < n; i++)
        {
            float ph = (float)(i * (double)hz * 2 / Rate % 1.0);
            loop[i] = s[n + i] + 0.08f * hissLoop[i % hissLoop.Length] * (0.6f + 0.4f * MathF.Sin(ph * MathF.Tau));
        }
        return AudioClip.FromSamples(name, Synth.Normalize(loop, 0.6f));
    }

    static AudioClip Cannon_Report(string name, int seed)
    {
        float len = 2.6f;
        var s = new float[Synth.FramesFor(len)];
        // The crack of the muzzle blast, the chest-deep boom, the roar of gas, then the land answering.
        Add(s, Synth.Decay(Synth.HighPass(Synth.Noise(0.15f, seed, 1f), 1200f), 0.05f, 0.0003f), 1.0f);
        Add(s, Synth.Decay(Synth.Sweep(130f, 38f, 0.9f, Waveform.Sine, 1f), 0.75f, 0.001f), 1.4f);
        Add(s, Synth.Decay(Band(Synth.Noise(0.8f, seed + 1, 1f), 80f, 900f), 0.45f, 0.001f), 1.2f);
        Add(s, Synth.Decay(Synth.LowPass(Synth.Noise(len, seed + 2, 1f), 260f), 2.2f, 0.03f), 2.2f);
        // Echoes from the hills: later, duller, quieter.
        Add(s, Synth.Decay(Synth.LowPass(Synth.Noise(0.9f, seed + 3, 1f), 400f), 0.7f, 0.02f), 0.9f, 0.38f);
        Add(s, Synth.Decay(Synth.LowPass(Synth.Noise(1.0f, seed + 4, 1f), 250f), 0.9f, 0.05f), 0.6f, 0.95f);
        Add(s, Crackle(0.6f, 40f, seed + 5), 0.15f, 0.02f);
        Drive(s, 2.2f);
        return Finish(name, s, 0.95f);
    }

    static AudioClip Build_Hull_Bump(string name, int seed)
    {
        var s = new float[Synth.FramesFor(0.6f)];
        Add(s, Synth.Decay(Synth.Sweep(120f, 55f, 0.35f, Waveform.Sine, 1f), 0.3f, 0.002f), 1f);
        Add(s, Synth.Decay(Band(Synth.Noise(0.3f, seed, 1f), 100f, 900f), 0.15f, 0.001f), 0.8f);
        // Track links settling: a few quick metallic ticks.
        var n = new Noise(seed + 1);
        for (int k = 0; k < 5; k++)
        {
            float at = 0.03f + k * 0.045f + 0.01f * n.Next();
            Add(s, Ring(900f + 300f * n.Next(), 0.08f, 0.05f), 0.25f, at);
            Add(s, Synth.Decay(Synth.HighPass(Synth.Noise(0.03f, seed + 10 + k, 1f), 2500f), 0.02f, 0.0002f), 0.2f, at);
        }
        return Finish(name, s, 0.85f);
    }

    static AudioClip Build_Armour_Hit(string name, int seed)
    {
        var s = new float[Synth.FramesFor(1.4f)];
        // Thick steel: inharmonic partials ringing at their own rates over a dull thud.
        Add(s, Synth.Decay(Synth.Sweep(160f, 60f, 0.4f, Waveform.Sine, 1f), 0.3f, 0.001f), 1.1f);
        (float hz, float decay, float gain)[] partials = [(410f, 0.9f, 0.5f), (1030f, 0.6f, 0.4f), (1710f, 0.45f, 0.3f), (2590f, 0.3f, 0.25f), (3920f, 0.18f, 0.15f)];
        foreach (var (hz, decay, gain) in partials) Add(s, Ring(hz, 1.3f, decay), gain);
        Add(s, Synth.Decay(Synth.HighPass(Synth.Noise(0.1f, seed, 1f), 1500f), 0.04f, 0.0002f), 0.9f);
        Add(s, Synth.Decay(Synth.LowPass(Synth.Noise(1.2f, seed + 1, 1f), 500f), 0.8f, 0.01f), 0.7f);
        Drive(s, 1.5f);
        return Finish(name, s, 0.9f);
    }

    static AudioClip Build_Ground_Hit(string name, int seed)
    {
        var s = new float[Synth.FramesFor(1.6f)];
        Add(s, Synth.Decay(Synth.Sweep(90f, 35f, 0.7f, Waveform.Sine, 1f), 0.55f, 0.002f), 1.3f);
        Add(s, Synth.Decay(Band(Synth.Noise(0.5f, seed, 1f), 60f, 1200f), 0.3f, 0.001f), 1.1f);
        // Earth and stones falling back: grainy noise, louder in patches.
        var dirt = Band(Synth.Noise(1.5f, seed + 1, 1f), 400f, 3500f);
        var grain = Synth.LowPass(Synth.Noise(1.5f, seed + 2, 1f), 25f);
        for (int i = 0; i < dirt.Length; i++) dirt[i] *= MathF.Max(0f, grain[i] * 8f);
        Add(s, Synth.Decay(dirt, 1.2f, 0.08f), 0.35f, 0.05f);
        Add(s, Crackle(1.2f, 25f, seed + 3), 0.12f, 0.08f);
        Drive(s, 1.8f);
        return Finish(name, s, 0.9f);
    }

    static AudioClip Ricochet_Whine(string name, int seed)
    {
        float len = 0.9f;
        var s = new float[Synth.FramesFor(len)];
        // The glancing ping, then the spinning shell whining away with a wobble.
        Add(s, Ring(3300f, 0.25f, 0.12f), 0.8f);
        Add(s, Ring(5150f, 0.2f, 0.08f), 0.4f);
        Add(s, Synth.Decay(Synth.HighPass(Synth.Noise(0.05f, seed, 1f), 2000f), 0.02f, 0.0002f), 0.8f);
        var whine = new float[Synth.FramesFor(len)];
        double phase = 0;
        for (int i = 0; i < whine.Length; i++)
        {
            float t = (float)i / Rate;
            float hz = 2800f * MathF.Pow(700f / 2800f, t / len) * (1f + 0.03f * MathF.Sin(MathF.Tau * 28f * t));
            phase += hz / Rate;
            float env = MathF.Min(1f, t / 0.02f) * MathF.Exp(-t * 3.2f);
            whine[i] = MathF.Sin((float)(phase % 1.0) * MathF.Tau) * env;
        }
        Add(s, whine, 0.7f, 0.01f);
        Add(s, Synth.Decay(Band(Synth.Noise(len, seed + 1, 1f), 3000f, 8000f), 0.5f, 0.01f), 0.15f);
        return Finish(name, s, 0.8f);
    }

    static float[] Blast(float len, int seed, float size)
    {
        var s = new float[Synth.FramesFor(len)];
        Add(s, Synth.Decay(Synth.Sweep(75f / size, 22f, 1.4f * size, Waveform.Sine, 1f), 1.2f * size, 0.003f), 1.5f);
        Add(s, Synth.Decay(Synth.HighPass(Synth.Noise(0.1f, seed, 1f), 900f), 0.06f, 0.0003f), 0.9f);
        Add(s, Synth.Decay(Synth.LowPass(Synth.Noise(len, seed + 1, 1f), 700f), 0.9f * size, 0.002f), 1.4f);
        Add(s, Synth.Decay(Synth.LowPass(Synth.Noise(len, seed + 2, 1f), 110f), len, 0.05f), 2.6f);
        Add(s, Crackle(len * 0.7f, 60f * size, seed + 3), 0.3f, 0.03f);
        Add(s, Synth.Decay(Band(Synth.Noise(len, seed + 4, 1f), 2500f, 7000f), 1.5f * size, 0.25f), 0.18f, 0.1f);
        Add(s, Synth.Decay(Synth.LowPass(Synth.Noise(1.2f, seed + 5, 1f), 300f), 1.0f, 0.05f), 0.8f, 0.55f);
        return s;
    }

    static AudioClip Explosion_Blast(string name, int seed, float size)
    {
        var s = Blast(3f, seed, size);
        Drive(s, 2.4f);
        return Finish(name, s, 0.95f);
    }

    static AudioClip Destruction_Blast(string name, int seed)
    {
        var s = Blast(4.5f, seed, 1.3f);
        // Ammunition cooking off after the main blast.
        var n = new Noise(seed + 20);
        for (int k = 0; k < 6; k++)
        {
            float at = 0.5f + k * 0.45f + 0.2f * n.Next();
            var pop = Synth.Decay(Band(Synth.Noise(0.4f, seed + 30 + k, 1f), 80f, 2000f), 0.2f, 0.001f);
            Add(s, pop, 0.5f + 0.3f * n.Next(), at);
            Add(s, Synth.Decay(Synth.Sweep(110f, 50f, 0.3f, Waveform.Sine, 1f), 0.25f, 0.002f), 0.5f, at);
        }
        Drive(s, 2.4f);
        return Finish(name, s, 0.95f);
    }
}

/*
 * Checks the shipped effect sounds and effect templates themselves, rather than the components
 * that play them. The sound tests measure raw samples: the seam of looping clips, and the
 * loudness, ending and share of low frequencies of one-shot clips. The template tests spawn each
 * effect in a test world, directly or from the pool, and follow it from flash to disappearance.
 * The theory data name clips and templates as strings, which Clip and Template turn into the real
 * objects.
 */
using System.Numerics;
using Ironvale.Content.Effects;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Effects;

public class EffectContentTests
{
    public static TheoryData<string> Loops => new() { "Engine", "Turret_Motor", "Gun_Motor" };
    /// <summary>
    /// The flag says whether the clip should be heavy, with its energy mostly below 1 kHz.
    /// </summary>
    public static TheoryData<string, bool> OneShots => new()
    {
        { "Cannon", true }, { "Explosion", true }, { "Destruction", true }, { "Ground_Hit", true },
        { "Hull_Bump", true }, { "Armour_Hit", true }, { "Ricochet", false },
    };

    static AudioClip Clip(string name) => name switch
    {
        "Engine" => EffectSounds.Engine,
        "Turret_Motor" => EffectSounds.Turret_Motor,
        "Gun_Motor" => EffectSounds.Gun_Motor,
        "Cannon" => EffectSounds.Cannon,
        "Explosion" => EffectSounds.Explosion,
        "Destruction" => EffectSounds.Destruction,
        "Ground_Hit" => EffectSounds.Ground_Hit,
        "Hull_Bump" => EffectSounds.Hull_Bump,
        "Armour_Hit" => EffectSounds.Armour_Hit,
        "Ricochet" => EffectSounds.Ricochet,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Looping_clips_join_without_a_click(string name)
    {
        var s = Clip(name).Samples;
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // The step a clip rarely exceeds within itself: with 1000 sorted steps it is the one at
        // index 995. Taking the very largest would let one stray spike excuse a bad seam.
        float typical = steps[(int)(steps.Length * 0.995f)];
        // In a loop the last sample is followed by the first, so this is the jump heard at each
        // repeat.
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= typical * 1.5f + 1e-4f, $"seam jump {seam} against a 99.5th percentile step of {typical}");
    }

    /// <summary>Energy below 1 kHz as a fraction of the whole.</summary>
    static float Low_Fraction(float[] s)
    {
        // The filter works in place, so it gets a copy; otherwise the clip's own samples would be
        // changed and the sum of the whole would be wrong.
        var low = (float[])s.Clone();
        Synth.LowPass(low, 1000f);
        // A second pass steepens the cut, so less of the energy above 1 kHz leaks into the low
        // share.
        Synth.LowPass(low, 1000f);
        double lo = 0, all = 0;
        for (int i = 0; i < s.Length; i++) { lo += low[i] * low[i]; all += s[i] * s[i]; }
        // The floor keeps a silent clip from dividing zero by zero; its fraction comes out as 0.
        return (float)(lo / Math.Max(all, 1e-12));
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void One_shot_clips_are_loud_die_away_cleanly_and_sit_in_their_register(string name, bool heavy)
    {
        var clip = Clip(name);
        var s = clip.Samples;
        Assert.InRange(clip.Peak, 0.5f, 1f);
        // Frequency is samples per second, so a hundredth of it is 10 ms: 441 samples at 44100.
        int tail = clip.Frequency / 100;   // the last 10 ms
        float tailPeak = 0f;
        for (int i = s.Length - tail; i < s.Length; i++) tailPeak = MathF.Max(tailPeak, MathF.Abs(s[i]));
        Assert.True(tailPeak < 0.02f * clip.Peak, $"ends at {tailPeak}: a click when the voice stops");
        float low = Low_Fraction(s);
        // Booms and thuds carry their weight low; pings and whines high.
        if (heavy) Assert.True(low > 0.6f, $"{name}: only {low:P0} below 1 kHz");
        else Assert.True(low < 0.5f, $"{name}: {low:P0} below 1 kHz");
    }

    static GameObject Camera_At(TestWorld t, Vector3 at)
    {
        var cam = t.World.CreateObject("Main_Camera");
        // The effects take their listening point from the main camera, and without one they stay
        // silent.
        cam.Tag = "MainCamera";
        cam.Transform.Position = at;
        cam.AddComponent<Ironvale.Engine.Rendering.Camera>();
        cam.AddComponent<AudioListener>();
        return cam;
    }

    public static TheoryData<string, float> Templates => new()
    {
        { nameof(EffectTemplates.Muzzle_Flash), 8f }, { nameof(EffectTemplates.Armour_Impact), 6f },
        { nameof(EffectTemplates.Ground_Impact), 6f }, { nameof(EffectTemplates.Ricochet), 5f },
        { nameof(EffectTemplates.HE_Explosion), 9f }, { nameof(EffectTemplates.Tank_Destruction), 30f },
    };

    static GameObject Template(EffectTemplates e, string name) =>
        (GameObject)typeof(EffectTemplates).GetProperty(name)!.GetValue(e)!;

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_effect_flashes_sounds_smokes_and_clears_itself_away(string name, float withinSeconds)
    {
        using var t = new TestWorld();
        Camera_At(t, new Vector3(0f, 2f, -30f));
        var fx = t.World.Instantiate(Template(EffectTemplates.Of(t.World), name), Vector3.Zero, Quaternion.Identity);
        t.Frames(1);
        Assert.True(fx.GetComponent<Light>()!.Enabled);
        Assert.True(fx.GetComponent<AudioSource>()!.IsPlaying);
        t.Frames(5);
        Assert.False(fx.GetComponent<Light>()!.Enabled);
        Assert.True(fx.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount) > 5);
        int frames = 0;
        // Stops as soon as the effect is gone, or after the limit at 50 frames a second: 8 s
        // allows 400 frames.
        while (!fx.IsDestroyed && frames < withinSeconds * 50) { t.Frames(1); frames++; }
        Assert.True(fx.IsDestroyed, $"{name} still there after {withinSeconds} s");
        Assert.Empty(t.World.Log.Texts(LogLevel.Warning));
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void A_pooled_effect_played_again_flashes_sounds_and_smokes_as_it_did_the_first_time(string name, float withinSeconds)
    {
        using var t = new TestWorld();
        Camera_At(t, new Vector3(0f, 2f, -30f));
        var template = Template(EffectTemplates.Of(t.World), name);
        var first = t.World.InstantiatePooled(template, Vector3.Zero, Quaternion.Identity);
        int frames = 0;
        // An object counts as pooled only once it has been handed back, so this waits for the
        // first play to end. Running out of time leaves the count at 0 and fails the next check.
        while (t.World.PooledCount(template) == 0 && frames < withinSeconds * 50) { t.Frames(1); frames++; }
        Assert.Equal(1, t.World.PooledCount(template));

        var fx = t.World.InstantiatePooled(template, new Vector3(3f, 0f, 0f), Quaternion.Identity);
        // Proves that the second play reuses the first object; a fresh copy would pass the checks
        // below without testing any reset.
        Assert.Same(first, fx);
        // Read before a frame runs, so particles left over from the first play would show here.
        Assert.Equal(0, fx.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount));
        t.Frames(1);
        Assert.True(fx.GetComponent<Light>()!.Enabled);
        Assert.True(fx.GetComponent<AudioSource>()!.IsPlaying);
        t.Frames(5);
        Assert.False(fx.GetComponent<Light>()!.Enabled);
        Assert.True(fx.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount) > 5);
        frames = 0;
        // A pooled effect is switched off rather than destroyed, so its end is seen by its
        // activity.
        while (fx.ActiveInHierarchy && frames < withinSeconds * 50) { t.Frames(1); frames++; }
        Assert.False(fx.ActiveInHierarchy, $"{name} still playing after {withinSeconds} s");
        Assert.Equal(1, t.World.PooledCount(template));
        Assert.Empty(t.World.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Lower_quality_keeps_fewer_particles_of_the_same_effect()
    {
        int Count(int level)
        {
            using var t = new TestWorld();
            // Set before the template is fetched and spawned, and in a new world for each level,
            // so neither count can affect the other.
            t.World.Quality().Level = level;
            var fx = t.World.Instantiate(EffectTemplates.Of(t.World).HE_Explosion, Vector3.Zero, Quaternion.Identity);
            t.Frames(10);
            return fx.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount);
        }
        int low = Count(0), high = Count(2);
        Assert.True(low < high * 0.5f, $"{low} particles at low quality, {high} at high");
        // Guards the ratio above, which an effect with no particles at all would also pass.
        Assert.True(low > 10);
    }
}

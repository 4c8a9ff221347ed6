/*
 * Draws its particle textures pixel by pixel and configures particle systems that use them. Static
 * Lazy fields hold the textures, so the first material that needs one pays for drawing it and
 * later materials share it. Each effect builder takes a GameObject, calls Base to add a
 * ParticleSystem with common defaults, then overrides what differs and assigns a newly created
 * material. Because Base writes its defaults first, overrides must come after that call. Child
 * makes the object that a caller can then hand to a builder.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Ironvale.Content.Effects;

/// <summary>Billboard textures and particle settings for smoke, dust, fire, sparks and flashes.</summary>
public static class ParticleLooks
{
    /// <summary>
    /// Lazy runs the drawing code once, on first read, and hands the same Texture to every later
    /// reader, so changing it changes each effect that uses it. If drawing throws, the exception is
    /// cached too and comes back on later reads. The seeds 7, 13 and 17 lie at least four apart
    /// because Fbm uses seed to seed + 3; closer seeds would share noise layers.
    /// </summary>
    static readonly Lazy<Texture> smokeTexture = new(() => Puff("Smoke_Puff", 64, 7, 0.55f));
    static readonly Lazy<Texture> dustTexture = new(() => Puff("Dust_Puff", 64, 13, 0.75f));
    static readonly Lazy<Texture> fireTexture = new(() => Flame("Fire_Puff", 64, 17));
    static readonly Lazy<Texture> sparkTexture = new(() => Glow("Spark", 32, 3.5f));
    static readonly Lazy<Texture> flashTexture = new(() => Star("Flash", 64, 23));

    public static Texture Smoke_Texture => smokeTexture.Value;
    public static Texture Dust_Texture => dustTexture.Value;
    public static Texture Fire_Texture => fireTexture.Value;
    public static Texture Spark_Texture => sparkTexture.Value;
    public static Texture Flash_Texture => flashTexture.Value;

    // ---------- textures ----------

    static float Hash(int x, int y, int seed)
    {
        // Integer overflow is intended here: the products wrap and the cast keeps their bits, so
        // negative coordinates hash as well as positive ones. The same x, y and seed give the same
        // value, which keeps the textures identical from run to run.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        // Keeps the low 16 bits and divides by 65535, so the result runs from 0 to 1 with both
        // ends included.
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    static float ValueNoise(float x, float y, int seed)
    {
        // Floor rather than a plain cast, because Flame passes negative y. For -0.5 floor gives
        // cell -1 and fraction 0.5; a cast would give cell 0 and fraction -0.5, outside the range
        // the blend below expects.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep flattens the blend at both ends of a cell (0.25 becomes about 0.16, 0.5 stays
        // 0.5), so the cell grid doesn't show as creases.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(x0, y0, seed), b = Hash(x0 + 1, y0, seed), c = Hash(x0, y0 + 1, seed), d = Hash(x0 + 1, y0 + 1, seed);
        return Mathf.LerpUnclamped(Mathf.LerpUnclamped(a, b, fx), Mathf.LerpUnclamped(c, d, fx), fy);
    }

    static float Fbm(float x, float y, int seed)
    {
        float sum = 0, amp = 0.5f, f = 1;
        // Four layers, each twice as fine and half as strong as the one before. The weights 0.5,
        // 0.25, 0.125 and 0.0625 add up to 0.9375, so the sum stays between 0 and 0.9375 and never
        // reaches 1. Each layer has its own seed so that their patterns don't line up.
        for (int o = 0; o < 4; o++) { sum += amp * ValueNoise(x * f, y * f, seed + o); f *= 2; amp *= 0.5f; }
        return sum;
    }

    /// <summary>A soft, lumpy cloud: noise-eaten edges so a crowd of them reads as billowing smoke.</summary>
    static Texture Puff(string name, int size, int seed, float lumpiness)
    {
        var t = new Texture(size, size) { Name = name, Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples at pixel centres and maps them to -1..1, which keeps the picture
                // symmetric: at size 64 the first and last columns land on -0.984 and 0.984.
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                float n = Fbm(x * 6f / size, y * 6f / size, seed);
                // Full strength out to radius 0.35, then a straight fall to 0 at radius 1. The
                // corners lie beyond 1 and stay clear, so the square outline of the billboard
                // doesn't show.
                float edge = 1f - Mathf.Clamp01((r - 0.35f) / 0.65f);
                // Lumpiness sets how far low noise can thin the cloud. At 0.55 the factor is 0.45
                // where n is 0, 0.89 where n is 0.5, and above 1 for high noise, which the clamp
                // cuts off.
                float a = Mathf.Clamp01(edge * edge * (1f - lumpiness + lumpiness * 1.6f * n));
                float shade = 0.82f + 0.18f * n - 0.12f * Mathf.Clamp01(v);   // lighter on top, as lit from above
                t.SetPixel(x, y, new Color(shade, shade, shade, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>A flame tongue: hot white core, yellow to orange edges, ragged at the top.</summary>
    static Texture Flame(string name, int size, int seed)
    {
        var t = new Texture(size, size) { Name = name, Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float n = Fbm(x * 5f / size, y * 5f / size - 0.5f, seed);
                // Distance from a point at v = -0.15, with u weighted more than v, so lines of
                // equal heat are ellipses longer along v than across it.
                float r = MathF.Sqrt(u * u * 1.4f + (v + 0.15f) * (v + 0.15f) * 0.8f);
                // Noise steepens the falloff and so pulls the edge inward: heat reaches 0 at r =
                // 0.91 where n is 0, but at r = 0.71 where n is 0.5. That difference makes the
                // outline ragged.
                float heat = Mathf.Clamp01(1f - r * (1.1f + 0.6f * n));
                var c = Color.Lerp(new Color(0.9f, 0.25f, 0.05f), new Color(1f, 0.75f, 0.25f), Mathf.Clamp01(heat * 1.6f));
                // The near-white core only begins above heat 0.55 (1.2 / 2.2) and is complete at
                // 1. Alpha is full from about 0.56, so the faint outer edge keeps its orange.
                c = Color.Lerp(c, new Color(1f, 0.97f, 0.85f), Mathf.Clamp01(heat * 2.2f - 1.2f));
                t.SetPixel(x, y, new Color(c.R, c.G, c.B, Mathf.Clamp01(heat * 1.8f)));
            }
        t.Apply();
        return t;
    }

    static Texture Glow(string name, int size, float falloff)
    {
        var t = new Texture(size, size) { Name = name, Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                // The clamp must come before the power: beyond radius 1 the base would be
                // negative, and a fractional exponent would then give NaN. With falloff 3.5, alpha
                // is 1 at the centre but only about 0.09 at half radius.
                float a = MathF.Pow(Mathf.Clamp01(1f - MathF.Sqrt(u * u + v * v)), falloff);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>A muzzle flash: a bright core with uneven rays.</summary>
    static Texture Star(string name, int size, int seed)
    {
        var t = new Texture(size, size) { Name = name, Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                float ang = MathF.Atan2(v, u);
                // The absolute sine of 3.5 times the angle peaks seven times per turn and meets
                // itself without a seam at ±π; a factor that isn't a multiple of one half would
                // leave a visible cut there. The power of 8 narrows the peaks into rays. The hash
                // is the same for each pixel, so the seed only turns the star.
                float rays = 0.5f + 0.5f * MathF.Pow(MathF.Abs(MathF.Sin(ang * 3.5f + Hash(0, 0, seed) * 6f)), 8f);
                // Adds two parts: rays reaching from 0.675 between peaks to 1 at a peak, and a
                // round core that ends at radius 0.4. The inner clamps keep both power bases from
                // going negative, the outer one limits the sum.
                float a = Mathf.Clamp01(MathF.Pow(Mathf.Clamp01(1f - r / (0.35f + 0.65f * rays)), 2f) + MathF.Pow(Mathf.Clamp01(1f - r * 2.5f), 1.5f));
                var c = Color.Lerp(new Color(1f, 0.6f, 0.2f), new Color(1f, 0.95f, 0.8f), Mathf.Clamp01(1f - r * 2f));
                t.SetPixel(x, y, new Color(c.R, c.G, c.B, a));
            }
        t.Apply();
        return t;
    }

    // ---------- materials ----------

    public static Material Smoke_Material() => new() { Name = "Smoke", MainTexture = Smoke_Texture, Transparent = true, Unlit = true };
    /// <summary>
    /// Each call returns a new Material, so changing one effect's material leaves the others alone,
    /// although the texture inside is shared.
    /// </summary>
    public static Material Dust_Material() => new() { Name = "Dust", MainTexture = Dust_Texture, Transparent = true, Unlit = true };
    /// <summary>
    /// Additive blending only brightens what lies behind, which suits fire, sparks and flashes;
    /// smoke and dust need plain transparency to be able to darken the scene.
    /// </summary>
    public static Material Fire_Material() => new() { Name = "Fire", MainTexture = Fire_Texture, Additive = true, Unlit = true };
    public static Material Spark_Material() => new() { Name = "Sparks", MainTexture = Spark_Texture, Additive = true, Unlit = true };
    public static Material Flash_Material() => new() { Name = "Flash", MainTexture = Flash_Texture, Additive = true, Unlit = true };

    // ---------- systems ----------

    static ParticleSystem Base(GameObject go, float duration, bool loop, int maxParticles)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.Duration = duration;
        ps.Loop = loop;
        ps.MaxParticles = maxParticles;
        // Particles already emitted stay where they are when the emitter moves on, so a moving
        // tank leaves a trail. Muzzle_Flash overrides this.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        // Nothing is emitted until a builder adds a burst or sets a rate.
        ps.Emission.RateOverTime = 0f;
        ps.StartRotationSpeed = new MinMaxCurve(5f, 40f);
        return ps;
    }

    /// <summary>Dust kicked up behind a track: low, tan, slow to settle. Emission is set by the wheel's speed.</summary>
    public static ParticleSystem Dust(GameObject go)
    {
        var ps = Base(go, 5f, true, 160);
        ps.StartLifetime = new MinMaxCurve(1.6f, 3.2f);
        ps.StartSpeed = new MinMaxCurve(0.4f, 1.6f);
        ps.StartSize = new MinMaxCurve(1.2f, 2.4f);
        ps.StartColor = new Color(0.74f, 0.65f, 0.5f, 0.5f);
        ps.GravityModifier = -0.015f;
        ps.Drag = 0.8f;
        ps.ShapeSettings.Shape = ParticleShape.Cone;
        ps.ShapeSettings.Angle = 35f;
        ps.ShapeSettings.Radius = 0.4f;
        ps.SizeOverLifetime = new ParticleCurve((0f, 0.5f), (0.4f, 1.4f), (1f, 2.6f));
        ps.ColorOverLifetime = new ParticleGradient((0f, new Color(1f, 1f, 1f, 0f)), (0.12f, Color.White), (0.6f, new Color(1f, 1f, 1f, 0.55f)), (1f, new Color(1f, 1f, 1f, 0f)));
        // Emission follows distance travelled, and the rate over time is still 0 from Base, so an
        // emitter at rest gives off no dust unless the caller sets a rate.
        ps.Emission.RateOverDistance = 2f;
        ps.Material = Dust_Material();
        return ps;
    }

    /// <summary>A burst of billowing smoke of the given darkness (0 white … 1 black), rising and spreading.</summary>
    public static ParticleSystem Smoke_Burst(GameObject go, int count, float size, float lifetime, float darkness, float speed = 2f, float rise = 0.04f)
    {
        // The particle cap equals the burst size, so the whole burst fits. The 0.3 is the system's
        // duration; the particles themselves last up to lifetime.
        var ps = Base(go, 0.3f, false, count);
        ps.Emission.Bursts.Add(new ParticleBurst(0f, count));
        ps.StartLifetime = new MinMaxCurve(lifetime * 0.6f, lifetime);
        ps.StartSpeed = new MinMaxCurve(speed * 0.3f, speed);
        ps.StartSize = new MinMaxCurve(size * 0.6f, size);
        // Darkness 0 gives a light grey of 0.85 and 1 gives 0.12, so neither pure white nor pure
        // black occurs; 0.5 gives 0.485. The next line lowers green and blue a little for a warm
        // tint.
        float g = Mathf.Lerp(0.85f, 0.12f, darkness);
        ps.StartColor = new Color(g, g * 0.97f, g * 0.93f, 0.8f);
        // The sign is flipped so that a positive rise pushes the smoke upward against gravity.
        ps.GravityModifier = -rise;
        ps.Drag = 1.4f;
        ps.ShapeSettings.Shape = ParticleShape.Sphere;
        ps.ShapeSettings.Radius = size * 0.25f;
        ps.SizeOverLifetime = new ParticleCurve((0f, 0.4f), (0.25f, 1.2f), (1f, 2.4f));
        ps.ColorOverLifetime = new ParticleGradient((0f, new Color(1f, 1f, 1f, 0.9f)), (0.5f, new Color(1f, 1f, 1f, 0.6f)), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.Material = Smoke_Material();
        return ps;
    }

    /// <summary>A column of smoke that keeps coming for <paramref name="duration"/> seconds (a burning wreck).</summary>
    public static ParticleSystem Smoke_Column(GameObject go, float duration, float rate)
    {
        // The cap of 220 limits useful rates: with lifetimes of 4 to 7 seconds, averaging 5.5,
        // about 40 particles a second fill it.
        var ps = Base(go, duration, false, 220);
        ps.Emission.RateOverTime = rate;
        ps.StartLifetime = new MinMaxCurve(4f, 7f);
        ps.StartSpeed = new MinMaxCurve(1.5f, 3f);
        ps.StartSize = new MinMaxCurve(1.5f, 2.8f);
        ps.StartColor = new Color(0.16f, 0.15f, 0.14f, 0.75f);
        ps.GravityModifier = -0.06f;
        ps.Drag = 0.3f;
        ps.ShapeSettings.Shape = ParticleShape.Cone;
        ps.ShapeSettings.Angle = 12f;
        ps.ShapeSettings.Radius = 0.8f;
        ps.SizeOverLifetime = new ParticleCurve((0f, 0.5f), (1f, 3.5f));
        // Factors above 1 lighten the dark start colour as the smoke thins: red goes from 0.16 to
        // about 0.26 at 70% of life and 0.32 at the end.
        ps.ColorOverLifetime = new ParticleGradient((0f, new Color(1f, 1f, 1f, 0f)), (0.08f, Color.White), (0.7f, new Color(1.6f, 1.6f, 1.6f, 0.45f)), (1f, new Color(2f, 2f, 2f, 0f)));
        ps.Material = Smoke_Material();
        return ps;
    }

    /// <summary>Flames: additive tongues that rise fast and shrink as they cool.</summary>
    public static ParticleSystem Flames(GameObject go, float duration, float rate, float size)
    {
        var ps = Base(go, duration, false, 90);
        ps.Emission.RateOverTime = rate;
        ps.StartLifetime = new MinMaxCurve(0.5f, 1.0f);
        ps.StartSpeed = new MinMaxCurve(0.8f, 2f);
        ps.StartSize = new MinMaxCurve(size * 0.6f, size);
        ps.StartColor = new Color(1f, 0.8f, 0.5f, 1f);
        ps.GravityModifier = -0.25f;
        ps.ShapeSettings.Shape = ParticleShape.Cone;
        ps.ShapeSettings.Angle = 15f;
        ps.ShapeSettings.Radius = size * 0.5f;
        ps.SizeOverLifetime = new ParticleCurve((0f, 0.7f), (0.3f, 1f), (1f, 0.2f));
        ps.ColorOverLifetime = new ParticleGradient((0f, new Color(1f, 1f, 0.9f)), (0.4f, new Color(1f, 0.55f, 0.2f, 0.9f)), (1f, new Color(0.5f, 0.1f, 0.05f, 0f)));
        ps.Material = Fire_Material();
        return ps;
    }

    /// <summary>A fireball: a quick additive bloom of fire.</summary>
    public static ParticleSystem Fireball(GameObject go, int count, float size, float lifetime = 0.6f)
    {
        var ps = Base(go, 0.1f, false, count);
        ps.Emission.Bursts.Add(new ParticleBurst(0f, count));
        ps.StartLifetime = new MinMaxCurve(lifetime * 0.5f, lifetime);
        // Speed grows with size so the fireball keeps its proportions: size 2 gives speeds from
        // 1.6 to 5. The strong drag below soon brakes them, which makes a bloom rather than a
        // spray.
        ps.StartSpeed = new MinMaxCurve(size * 0.8f, size * 2.5f);
        ps.StartSize = new MinMaxCurve(size * 0.7f, size * 1.3f);
        ps.StartColor = new Color(1f, 0.85f, 0.55f);
        ps.GravityModifier = -0.1f;
        ps.Drag = 3f;
        ps.ShapeSettings.Shape = ParticleShape.Sphere;
        ps.ShapeSettings.Radius = size * 0.3f;
        ps.SizeOverLifetime = new ParticleCurve((0f, 0.6f), (0.3f, 1.3f), (1f, 1.6f));
        ps.ColorOverLifetime = new ParticleGradient((0f, new Color(1f, 1f, 0.9f)), (0.35f, new Color(1f, 0.5f, 0.15f)), (1f, new Color(0.3f, 0.06f, 0.02f, 0f)));
        ps.Material = Fire_Material();
        return ps;
    }

    /// <summary>Sparks or clods thrown out and falling back under gravity.</summary>
    public static ParticleSystem Debris(GameObject go, int count, float speed, float size, Color color, bool glowing)
    {
        var ps = Base(go, 0.1f, false, count);
        ps.Emission.Bursts.Add(new ParticleBurst(0f, count));
        ps.StartLifetime = new MinMaxCurve(0.4f, glowing ? 0.9f : 1.6f);
        ps.StartSpeed = new MinMaxCurve(speed * 0.4f, speed);
        ps.StartSize = new MinMaxCurve(size * 0.5f, size);
        ps.StartColor = color;
        ps.GravityModifier = 1f;
        ps.ShapeSettings.Shape = ParticleShape.Hemisphere;
        ps.ShapeSettings.Radius = 0.2f;
        ps.ColorOverLifetime = new ParticleGradient((0f, Color.White), (0.7f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        // Clods need the transparent smoke material, since a dark colour drawn additively would be
        // almost invisible.
        ps.Material = glowing ? Spark_Material() : Smoke_Material();
        return ps;
    }

    /// <summary>The muzzle's flash: a star and a short tongue of flame along the barrel.</summary>
    public static ParticleSystem Muzzle_Flash(GameObject go)
    {
        var ps = Base(go, 0.05f, false, 10);
        // Has to follow Base, which sets World. In local space the short flash stays with the
        // barrel while the gun moves.
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        ps.Emission.Bursts.Add(new ParticleBurst(0f, 6));
        ps.StartLifetime = new MinMaxCurve(0.06f, 0.12f);
        ps.StartSpeed = new MinMaxCurve(4f, 14f);
        ps.StartSize = new MinMaxCurve(0.9f, 1.8f);
        ps.StartColor = new Color(1f, 0.9f, 0.7f);
        ps.ShapeSettings.Shape = ParticleShape.Cone;
        ps.ShapeSettings.Angle = 6f;
        ps.ShapeSettings.Radius = 0.1f;
        ps.SizeOverLifetime = new ParticleCurve((0f, 1f), (1f, 1.8f));
        ps.ColorOverLifetime = new ParticleGradient((0f, Color.White), (1f, new Color(1f, 0.4f, 0.1f, 0f)));
        ps.Material = Flash_Material();
        return ps;
    }

    /// <summary>Puts a child object with a particle system under <paramref name="parent"/>.</summary>
    public static GameObject Child(GameWorld world, Transform parent, string name, Vector3? localPosition = null, Vector3? localEuler = null)
    {
        // The new object carries no particle system yet; pass it to one of the builders above to
        // get one. A null position or rotation leaves what CreateObject set, whereas a zero vector
        // is written.
        var go = world.CreateObject(name, parent);
        if (localPosition is { } p) go.Transform.LocalPosition = p;
        if (localEuler is { } e) go.Transform.LocalEulerAngles = e;
        return go;
    }
}

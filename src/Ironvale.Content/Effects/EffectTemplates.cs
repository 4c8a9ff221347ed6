using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Content.Effects;

/// <summary>
/// The one-shot effect templates of a world, built once: muzzle flash, shell impacts, ricochet, explosions,
/// a tank's destruction and a flare. Each carries <see cref="Particle_Control_CS"/>: its light flashes, its
/// sound comes late by the distance to the camera, and it removes itself when done. The longest-lived
/// particle system is on the root, so the effect lives as long as its smoke.
/// </summary>
public sealed class EffectTemplates
{
    public GameObject Muzzle_Flash { get; }
    /// <summary>An armour-piercing shell striking armour: sparks, a puff of smoke, the clang.</summary>
    public GameObject Armour_Impact { get; }
    /// <summary>A shell striking the ground: a spray of earth and a dust cloud.</summary>
    public GameObject Ground_Impact { get; }
    public GameObject Ricochet { get; }
    /// <summary>A high-explosive shell bursting.</summary>
    public GameObject HE_Explosion { get; }
    /// <summary>A tank blowing up, then burning for a while.</summary>
    public GameObject Tank_Destruction { get; }
    public GameObject Flare { get; }
    /// <summary>The thin smoke that keeps rising from a burnt-out wreck.</summary>
    public GameObject Wreck_Smoke { get; }

    EffectTemplates(GameWorld world)
    {
        Muzzle_Flash = Build_Muzzle_Flash(world);
        Armour_Impact = Build_Armour_Impact(world);
        Ground_Impact = Build_Ground_Impact(world);
        Ricochet = Build_Ricochet(world);
        HE_Explosion = Build_Explosion(world);
        Tank_Destruction = Build_Destruction(world);
        Flare = Build_Flare(world);
        Wreck_Smoke = Build_Wreck_Smoke(world);
    }

    static GameObject Build_Wreck_Smoke(GameWorld w)
    {
        var root = w.CreateTemplate("Effect_Wreck_Smoke");
        var ps = ParticleLooks.Smoke_Column(root, 3600f, 3.5f);
        // Thinner and greyer than the column of the fire: what is left smoulders.
        ps.StartSize = new MinMaxCurve(0.8f, 1.6f);
        ps.StartSpeed = new MinMaxCurve(0.8f, 1.6f);
        ps.StartColor = new Color(0.22f, 0.21f, 0.2f, 0.55f);
        ps.ShapeSettings.Radius = 0.6f;
        // The wreck places it pointing up.
        return root;
    }

    /// <summary>The templates of <paramref name="world"/>, built on first use.</summary>
    public static EffectTemplates Of(GameWorld world)
    {
        var found = world.GetService<EffectTemplates>();
        if (found != null) return found;
        var built = new EffectTemplates(world);
        world.SetService(built);
        return built;
    }

    static void Sound(GameObject go, AudioClip clip, float volume, float minDistance, float maxDistance)
    {
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.PlayOnAwake = false;
        src.Volume = volume;
        src.SpatialBlend = 1f;
        src.MinDistance = minDistance;
        src.MaxDistance = maxDistance;
    }

    static void Flash_Light(GameObject go, Color color, float intensity, float range)
    {
        var l = go.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = color;
        l.Intensity = intensity;
        l.Range = range;
        l.Enabled = false;
    }

    static readonly Vector3 Up = new(-90f, 0f, 0f);

    static GameObject Build_Muzzle_Flash(GameWorld w)
    {
        // Cone systems open along +z: the template's forward is the barrel's.
        var root = w.CreateTemplate("Effect_Muzzle_Flash");
        // Thrown well forward and thinning fast, so the sight beside the muzzle clears within a second or two.
        ParticleLooks.Smoke_Burst(root, 16, 1.4f, 2.4f, 0.2f, speed: 16f, rise: 0.03f).ShapeSettings.Shape = ParticleShape.Cone;
        var smoke = root.GetComponent<ParticleSystem>()!;
        smoke.ShapeSettings.Angle = 25f;
        smoke.ShapeSettings.Radius = 0.3f;
        ParticleLooks.Muzzle_Flash(ParticleLooks.Child(w, root.Transform, "Flash"));
        var ring = ParticleLooks.Smoke_Burst(ParticleLooks.Child(w, root.Transform, "Blast_Ring", new Vector3(0f, 0f, -0.5f)), 18, 1.2f, 1.8f, 0.3f, speed: 7f, rise: 0.01f);
        ring.ShapeSettings.Shape = ParticleShape.Sphere;
        Flash_Light(root, new Color(1f, 0.75f, 0.4f), 6f, 14f);
        Sound(root, EffectSounds.Cannon, 1f, 12f, 900f);
        root.AddComponent<Particle_Control_CS>();
        return root;
    }

    static GameObject Build_Armour_Impact(GameWorld w)
    {
        var root = w.CreateTemplate("Effect_Armour_Impact");
        ParticleLooks.Smoke_Burst(root, 12, 1.1f, 2.2f, 0.45f, speed: 2f);
        ParticleLooks.Debris(ParticleLooks.Child(w, root.Transform, "Sparks"), 40, 14f, 0.18f, new Color(1f, 0.8f, 0.45f), glowing: true);
        ParticleLooks.Fireball(ParticleLooks.Child(w, root.Transform, "Flash"), 4, 0.8f, 0.15f);
        Flash_Light(root, new Color(1f, 0.8f, 0.5f), 4f, 8f);
        Sound(root, EffectSounds.Armour_Hit, 1f, 8f, 500f);
        root.AddComponent<Particle_Control_CS>();
        return root;
    }

    static GameObject Build_Ground_Impact(GameWorld w)
    {
        var root = w.CreateTemplate("Effect_Ground_Impact");
        var dust = ParticleLooks.Smoke_Burst(root, 20, 2.2f, 3.2f, 0.15f, speed: 3f, rise: 0.01f);
        dust.StartColor = new Color(0.62f, 0.55f, 0.43f, 0.85f);
        dust.Material = ParticleLooks.Dust_Material();
        ParticleLooks.Debris(ParticleLooks.Child(w, root.Transform, "Earth", null, Up), 36, 9f, 0.35f, new Color(0.32f, 0.26f, 0.19f), glowing: false);
        Flash_Light(root, new Color(1f, 0.75f, 0.45f), 2f, 6f);
        Sound(root, EffectSounds.Ground_Hit, 1f, 8f, 500f);
        root.AddComponent<Particle_Control_CS>();
        return root;
    }

    static GameObject Build_Ricochet(GameWorld w)
    {
        var root = w.CreateTemplate("Effect_Ricochet");
        ParticleLooks.Smoke_Burst(root, 6, 0.8f, 1.4f, 0.4f, speed: 1.5f);
        ParticleLooks.Debris(ParticleLooks.Child(w, root.Transform, "Sparks"), 30, 18f, 0.15f, new Color(1f, 0.85f, 0.5f), glowing: true);
        Flash_Light(root, new Color(1f, 0.85f, 0.6f), 3f, 6f);
        Sound(root, EffectSounds.Ricochet, 0.9f, 6f, 400f);
        var pc = root.AddComponent<Particle_Control_CS>();
        pc.Use_Random_Pitch = true;
        pc.Random_Pitch_Min = 0.8f;
        pc.Random_Pitch_Max = 1.2f;
        return root;
    }

    static GameObject Build_Explosion(GameWorld w)
    {
        var root = w.CreateTemplate("Effect_HE_Explosion");
        ParticleLooks.Smoke_Burst(root, 40, 3.2f, 5f, 0.75f, speed: 4f, rise: 0.05f);
        ParticleLooks.Fireball(ParticleLooks.Child(w, root.Transform, "Fireball"), 24, 2.2f, 0.7f);
        ParticleLooks.Debris(ParticleLooks.Child(w, root.Transform, "Earth", null, Up), 40, 12f, 0.4f, new Color(0.3f, 0.25f, 0.18f), glowing: false);
        ParticleLooks.Debris(ParticleLooks.Child(w, root.Transform, "Embers", null, Up), 30, 16f, 0.2f, new Color(1f, 0.6f, 0.25f), glowing: true);
        Flash_Light(root, new Color(1f, 0.65f, 0.3f), 8f, 24f);
        Sound(root, EffectSounds.Explosion, 1f, 15f, 1200f);
        root.AddComponent<Particle_Control_CS>();
        return root;
    }

    static GameObject Build_Destruction(GameWorld w)
    {
        var root = w.CreateTemplate("Effect_Tank_Destruction");
        root.Transform.LocalEulerAngles = Vector3.Zero;
        // Above the wreck's roof, or the hull hides the fire.
        var column = ParticleLooks.Child(w, root.Transform, "Smoke_Column", new Vector3(0f, 2.6f, 0f), Up);
        // The column outlives the rest, so it carries the effect's clock on the root's behalf.
        ParticleLooks.Smoke_Burst(root, 50, 4f, 6f, 0.85f, speed: 5f, rise: 0.06f);
        root.GetComponent<ParticleSystem>()!.Duration = 0.3f;
        ParticleLooks.Smoke_Column(column, 18f, 10f);
        ParticleLooks.Flames(ParticleLooks.Child(w, root.Transform, "Flames", new Vector3(0f, 2.1f, 0f), Up), 14f, 18f, 1.4f);
        ParticleLooks.Fireball(ParticleLooks.Child(w, root.Transform, "Fireball", new Vector3(0f, 1.8f, 0f)), 36, 3.2f, 0.9f);
        ParticleLooks.Debris(ParticleLooks.Child(w, root.Transform, "Embers", new Vector3(0f, 2f, 0f), Up), 50, 18f, 0.25f, new Color(1f, 0.6f, 0.25f), glowing: true);
        Flash_Light(root, new Color(1f, 0.6f, 0.25f), 10f, 30f);
        Sound(root, EffectSounds.Destruction, 1f, 20f, 1500f);
        var pc = root.AddComponent<Particle_Control_CS>();
        // The effect lasts as long as the wreck burns: its clock is the smoke column's.
        pc.This_ParticleSystem = column.GetComponent<ParticleSystem>();
        return root;
    }

    static GameObject Build_Flare(GameWorld w)
    {
        var root = w.CreateTemplate("Effect_Flare");
        var ps = ParticleLooks.Debris(root, 24, 3f, 0.5f, new Color(1f, 0.35f, 0.25f), glowing: true);
        ps.PlayOnAwake = false;
        ps.GravityModifier = 0.05f;
        ps.StartLifetime = 4f;
        var l = root.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = new Color(1f, 0.4f, 0.3f);
        l.Intensity = 5f;
        l.Range = 60f;
        root.AddComponent<Flare_Control_CS>();
        return root;
    }

    /// <summary>
    /// Dust behind one track: an effect object under the hull whose emission follows the named wheel
    /// (found as <paramref name="wheelParentName"/>/<paramref name="wheelName"/> under the hull).
    /// </summary>
    public static GameObject Add_Dust(GameWorld world, Transform hull, string name, Vector3 localPosition, string wheelParentName, string wheelName)
    {
        // Blown backwards and a little up: the cone's axis is the object's forward.
        var go = ParticleLooks.Child(world, hull, name, localPosition, new Vector3(-20f, 180f, 0f));
        ParticleLooks.Dust(go);
        var e = go.AddComponent<Emission_Control_CS>();
        e.Reference_Parent_Name = wheelParentName;
        e.Reference_Name = wheelName;
        e.Emission_Type = 1;
        e.Max_Velocity = 7f;
        e.Max_Rate = 2.5f;
        e.Curve = new KeyframeCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        return go;
    }
}

using System.Numerics;
using Ironvale.Content.Effects;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Content.Tanks.Stages;

/// <summary>
/// A tank's sounds and effects: the engine note following two road wheels, the hull's bump knocks, dust
/// behind each track following its rearmost wheel, the turret and gun motor hums, and the effect templates
/// (muzzle flash, impacts, ricochet, explosion, destruction) on whatever weapon and damage components the
/// earlier stages put on the tank and left without one. Runs after the weapon and damage stages.
/// </summary>
public sealed class EffectsStage : ITankBuildStage
{
    public void Build(TankBuildContext ctx)
    {
        var hull = ctx.MainBody;
        var gear = ctx.RunningGear;
        var left = Middle(gear.PhysicsWheelsL);
        var right = Middle(gear.PhysicsWheelsR);

        var engineGo = ctx.Child(hull, "Engine_Sound", new Vector3(0f, 1.2f, -1.5f));
        var engineSource = Source(engineGo, EffectSounds.Engine, loop: true, minDistance: 6f, maxDistance: 250f);
        engineSource.PlayOnAwake = false;
        var engine = engineGo.AddComponent<Sound_Control_Engine_CS>();
        engine.Left_Reference_Rigidbody = left?.GetComponent<Rigidbody>();
        engine.Right_Reference_Rigidbody = right?.GetComponent<Rigidbody>();

        Source(hull, EffectSounds.Hull_Bump, loop: false, minDistance: 4f, maxDistance: 120f).PlayOnAwake = false;
        hull.AddComponent<Sound_Control_Impact_CS>();

        // Dust rises behind the tracks, kicked up by the rear of each run.
        float x = gear.TrackCentreX;
        float rear = Rear_Z(hull.Transform, gear) - 0.6f;
        Add_Dust(ctx, hull, "Dust_L", new Vector3(-x, 0.3f, rear), Last(gear.PhysicsWheelsL));
        Add_Dust(ctx, hull, "Dust_R", new Vector3(x, 0.3f, rear), Last(gear.PhysicsWheelsR));

        var fx = EffectTemplates.Of(ctx.World);
        foreach (var chain in ctx.Turrets)
        {
            // A hum only where a motor turns: without the turret or gun component it would only warn.
            if (chain.Turret_Base.GetComponent<Turret_Horizontal_CS>() != null) Add_Motor(chain.Turret_Base, EffectSounds.Turret_Motor, 0.7f);
            if (chain.Cannon_Base.GetComponent<Cannon_Vertical_CS>() != null) Add_Motor(chain.Cannon_Base, EffectSounds.Gun_Motor, 0.5f);
        }
        foreach (var gen in ctx.Root.GetComponentsInChildren<Bullet_Generator_CS>(true))
        {
            gen.MuzzleFire_Object ??= fx.Muzzle_Flash;
            foreach (var prefab in new[] { gen.AP_Bullet_Prefab, gen.HE_Bullet_Prefab })
            {
                var shell = prefab?.GetComponent<Bullet_Control_CS>();
                if (shell == null) continue;
                shell.Impact_Object ??= fx.Armour_Impact;
                shell.Ricochet_Object ??= fx.Ricochet;
                shell.Explosion_Object ??= fx.HE_Explosion;
            }
        }
        foreach (var centre in ctx.Root.GetComponentsInChildren<Damage_Control_Center_CS>(true))
            centre.Destroyed_Effect ??= fx.Tank_Destruction;
    }

    static void Add_Motor(GameObject part, AudioClip clip, float maxVolume)
    {
        var s = Source(part, clip, loop: true, minDistance: 3f, maxDistance: 60f);
        s.PlayOnAwake = false;
        part.AddComponent<Sound_Control_Motor_CS>().Max_Motor_Volume = maxVolume;
    }

    static GameObject? Middle(List<GameObject> wheels) => wheels.Count == 0 ? null : wheels[wheels.Count / 2];
    static GameObject? Last(List<GameObject> wheels) => wheels.Count == 0 ? null : wheels[^1];

    static float Rear_Z(Transform hull, RunningGearParts gear)
    {
        float z = 0f;
        foreach (var w in gear.PhysicsWheelsL) z = MathF.Min(z, hull.InverseTransformPoint(w.Transform.Position).Z);
        return z;
    }

    static AudioSource Source(GameObject go, AudioClip clip, bool loop, float minDistance, float maxDistance)
    {
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.SpatialBlend = 1f;
        s.MinDistance = minDistance;
        s.MaxDistance = maxDistance;
        return s;
    }

    static void Add_Dust(TankBuildContext ctx, GameObject hull, string name, Vector3 at, GameObject? wheel)
    {
        var dust = EffectTemplates.Add_Dust(ctx.World, hull.Transform, name, at, "", "");
        dust.GetComponent<Emission_Control_CS>()!.Reference_Rigidbody = wheel?.GetComponent<Rigidbody>();
    }
}

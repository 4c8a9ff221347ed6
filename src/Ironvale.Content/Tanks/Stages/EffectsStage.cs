using System.Numerics;
using Ironvale.Content.Effects;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Content.Tanks.Stages;

/// <summary>
/// A tank's sounds and running effects: the engine note following two road wheels, the hull's bump
/// knocks, and dust behind each track following its rearmost wheel.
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

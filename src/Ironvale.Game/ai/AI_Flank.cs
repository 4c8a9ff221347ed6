using System.Numerics;
using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>
/// When a tank leaves its firing spot for the target's side, and where to: after a few shots that leave the target's
/// hull as it was (our shells glance off its face), or a gun that stays silent on a target it has leave to fire at.
/// </summary>
internal sealed class AI_Flank
{
    int fruitlessShots;
    float silentGunCount;
    float targetHullHP = float.NaN;
    float timer;

    /// <summary>Where the flank goes: off the target's nearer side.</summary>
    public Vector3 Point { get; private set; }

    /// <summary>A flank is under way.</summary>
    public bool Running => timer > 0f;

    /// <summary>A new target, or none: no shots counted, no flank under way.</summary>
    public void Forget()
    {
        fruitlessShots = 0;
        silentGunCount = 0f;
        targetHullHP = float.NaN;
        timer = 0f;
    }

    /// <summary>The gun fired, or the tank is not standing on its target: the silence is over.</summary>
    public void End_Silence() => silentGunCount = 0f;

    /// <summary>One more frame of a silent gun; true once it has been silent longer than <see cref="AI_CS.Silent_Gun_Time"/>.</summary>
    public bool Gun_Silent_Too_Long(float dt) => (silentGunCount += dt) > AI_CS.Silent_Gun_Time;

    /// <summary>
    /// Each shot looks at what the one before it did: true when the target's hull has kept its hit points
    /// (<paramref name="hp"/> now) over enough shots in a row, and no flank is under way.
    /// </summary>
    public bool Shot_Was_Fruitless(float hp)
    {
        if (!float.IsNaN(targetHullHP) && hp >= targetHullHP) fruitlessShots++;
        else fruitlessShots = 0;
        targetHullHP = hp;
        return fruitlessShots >= AI_CS.Fruitless_Shots_To_Flank && timer <= 0f;
    }

    /// <summary>Heads for a point off the target's nearer flank, at about the distance we fight from (20 … 60 m).</summary>
    public void Start(Transform target, Vector3 me, float targetDistance)
    {
        var right = target.Right;
        right.Y = 0f;
        right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        float side = Vector3.Dot(me - target.Position, right) >= 0f ? 1f : -1f;
        float reach = Mathf.Clamp(targetDistance * 0.6f, 20f, 60f);
        Point = target.Position + right * (side * reach);
        timer = AI_CS.Flank_Time;
        fruitlessShots = 0;
        silentGunCount = 0f;
    }

    /// <summary>One frame of the flank under way; false when it ends now: the time is up or the tank has got there.</summary>
    public bool Go_On(float dt, Vector3 me)
    {
        timer -= dt;
        var d = me - Point;
        if (timer <= 0f || d.X * d.X + d.Z * d.Z < 8f * 8f)
        {
            timer = 0f;
            return false;
        }
        return true;
    }
}

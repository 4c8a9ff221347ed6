using System.Numerics;
using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>
/// Watches a tank that means to move (a path ahead, or backing out) for getting nowhere: not a metre from where it last
/// made headway or, pivoting, not 20° round, for longer than a limit. Stuck on something, felt by the hand or not.
/// </summary>
internal sealed class AI_Stall_Watch
{
    Vector3 anchor;
    float anchorYaw;
    bool hasAnchor;

    /// <summary>Seconds without headway so far.</summary>
    public float Count { get; private set; }

    /// <summary>Headway is measured afresh from wherever the tank is when it next means to move.</summary>
    public void Forget() => hasAnchor = false;

    /// <summary>An escape has begun: nothing counted, headway measured afresh.</summary>
    public void Restart()
    {
        Count = 0f;
        hasAnchor = false;
    }

    /// <summary>One frame of the watch; true once the hull has got nowhere for longer than <paramref name="limit"/> s (the count starts over).</summary>
    public bool Stalled(Transform hull, float dt, bool meaning, bool pivoting, float limit)
    {
        var p = hull.Position;
        var f = hull.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        if (!meaning || !hasAnchor)
        {
            hasAnchor = meaning;
            anchor = p;
            anchorYaw = yaw;
            Count = 0f;
            return false;
        }
        bool moved = new Vector2(p.X - anchor.X, p.Z - anchor.Z).Length() > 1f;
        bool turned = pivoting && MathF.Abs(Mathf.DeltaAngle(anchorYaw, yaw)) > 20f;
        if (moved || turned)
        {
            anchor = p;
            anchorYaw = yaw;
            Count = 0f;
            return false;
        }
        Count += dt;
        if (Count <= limit) return false;
        Count = 0f;
        return true;
    }
}

using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;

namespace Quorvane.VRD;

/// <summary>
/// The spawn-point test shared by spawn events and respawns: a sphere round the point must hold no live tank and no
/// wreck that will still respawn; wrecks that will not are removed. A point another spawn has just taken stays
/// taken for a moment, since a tank made this frame is not in the physics queries until the next step.
/// </summary>
public static class SpawnPoints
{
    /// <summary>m.</summary>
    public const float Radius = 5f;
    /// <summary>s a point stays taken after a spawn decided on it.</summary>
    public const float Claim_Seconds = 1f;

    sealed class Claims
    {
        public readonly List<(Vector3 Point, float Until, object Owner)> Items = new();
    }

    [ThreadStatic] static List<Collider>? _scratch;

    /// <summary>
    /// True when the point is blocked for <paramref name="owner"/> (whose own tank, below <paramref name="ownRoot"/>, is
    /// skipped). Sets <paramref name="anyRemoved"/> when it started removing a wreck there.
    /// </summary>
    public static bool Blocked(GameWorld world, Vector3 point, Transform? ownRoot, object owner, ref bool anyRemoved)
    {
        var claims = ClaimsOf(world);
        float now = world.Time.Time;
        claims.Items.RemoveAll(c => c.Until <= now);
        foreach (var c in claims.Items)
            if (c.Owner != owner && Vector3.Distance(c.Point, point) < Radius) return true;

        var hits = _scratch ??= new List<Collider>();
        hits.Clear();
        world.Physics().OverlapSphere(point, Radius, hits, Layer_Settings_CS.Detect_Body_Layer_Mask, QueryTriggerInteraction.Ignore);
        try
        {
            foreach (var h in hits)
            {
                var root = h.Transform.Root;
                if (root == ownRoot || root.GameObject.IsDestroyRequested) continue;
                if (root.GameObject.Tag != "Finish") return true;
            }
            foreach (var h in hits)
            {
                var root = h.Transform.Root;
                if (root == ownRoot || root.GameObject.IsDestroyRequested || root.GameObject.Tag != "Finish") continue;
                var respawn = h.GameObject.GetComponentInParent<Respawn_Controller_CS>(includeInactive: true);
                if (respawn == null) continue;
                if (respawn.Respawn_Times > 0) return true;
                respawn.Start_Remove_Tank(0f);
                anyRemoved = true;
            }
        }
        finally { hits.Clear(); }
        return false;
    }

    /// <summary>Marks the point taken by <paramref name="owner"/> for <see cref="Claim_Seconds"/>.</summary>
    public static void Claim(GameWorld world, Vector3 point, object owner) =>
        ClaimsOf(world).Items.Add((point, world.Time.Time + Claim_Seconds, owner));

    static Claims ClaimsOf(GameWorld world)
    {
        var c = world.GetService<Claims>();
        if (c == null) world.SetService(c = new Claims());
        return c;
    }

    /// <summary>Hands a fresh copy to the computer: its AI object wakes, and it gets AI settings if it had none.</summary>
    public static AI_Settings_CS Hand_To_AI(GameObject top)
    {
        var settings = top.GetComponent<AI_Settings_CS>() ?? top.AddComponent<AI_Settings_CS>();
        var ai = top.GetComponentInChildren<AI_CS>(includeInactive: true);
        if (ai != null && !ai.GameObject.ActiveSelf) ai.GameObject.SetActive(true);
        return settings;
    }
}

using System.Numerics;
using Ironvale.Content.Effects;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Content.Tanks.Stages;

/// <summary>
/// The tank's damage model: the damage centre on the hull with the hit points of the file, a receiver on the hull
/// and on every turret, hidden track colliders along both tracks, and armour plates on the fronts and rears of
/// hull and turrets that make AP hits count less (thick) or more (thin) than on the sides.
/// </summary>
public sealed class DamageStage : ITankBuildStage
{
    /// <summary>How far armour plates stand proud of the part they cover, m: enough that a shell meets the plate first.</summary>
    const float Plate_Standoff = 0.015f;

    /// <summary>Share of the hull length (from each end) and of the turret depth that counts as front or rear armour.</summary>
    const float Hull_End_Share = 0.18f;
    const float Turret_End_Share = 0.3f;

    public void Build(TankBuildContext ctx)
    {
        var def = ctx.Definition;
        var hull = ctx.MainBody;
        var hp = def.Hit_Points;

        var center = hull.GetComponent<Damage_Control_Center_CS>() ?? hull.AddComponent<Damage_Control_Center_CS>();
        center.MainBody_HP = hp.Hull;
        center.Left_Track_HP = hp.Track;
        center.Right_Track_HP = hp.Track;
        center.Track_Repairing_Time = hp.Track_Repair_Time;
        center.Destroyed_Effect = EffectTemplates.Of(ctx.World).Tank_Destruction;
        // The effect's flames start 2.1 m up its own axis: set it so they sit on the roof, not above it.
        var (_, _, _, roof) = Extent(def.Hull.Profile, def.Hull.Upper_Profile);
        center.Destroyed_Effect_Offset = new Vector3(0f, roof - 1.9f, 0f);
        center.Turret_Num = ctx.Turrets.Count;
        center.Turret_Props = ctx.Turrets.Select(c => new TurretDamageControlProp
        {
            turretBaseTransform = c.Turret_Base.Transform,
            hitPoints = hp.Turret,
            damageThreshold = c.Index == 0 ? center.MainBody_Damage_Threshold : center.MainBody_Damage_Threshold * 0.5f,
            // Only a secondary turret can be thrown clear: the main one takes the tank with it.
            blowOff = c.Index > 0,
            mass = c.Definition.Mass,
        }).ToArray();

        var (zMin, zMax, yMin, yMax) = Extent(def.Hull.Profile, def.Hull.Upper_Profile);
        center.Wreck_Obstacle_Size = new Vector3(MathF.Max(def.Hull.Width, def.Hull.Upper_Width), yMax - yMin, zMax - zMin);

        if (hull.GetComponent<Damage_Control_01_MainBody_CS>() == null) hull.AddComponent<Damage_Control_01_MainBody_CS>();
        var wreck = hull.GetComponent<Wreck_Appearance_CS>() ?? hull.AddComponent<Wreck_Appearance_CS>();
        wreck.Smoke_Object = EffectTemplates.Of(ctx.World).Wreck_Smoke;
        foreach (var chain in ctx.Turrets)
            chain.Turret_Base.AddComponent<Damage_Control_02_Turret_CS>().Turret_Index = chain.Index;

        Track_Colliders(ctx);
        Hull_Armour(ctx);
        foreach (var chain in ctx.Turrets) Turret_Armour(ctx, chain);
    }

    static (float zMin, float zMax, float yMin, float yMax) Extent(params List<Vector2>[] profiles)
    {
        float zMin = float.MaxValue, zMax = float.MinValue, yMin = float.MaxValue, yMax = float.MinValue;
        foreach (var p in profiles)
            foreach (var v in p)
            {
                zMin = MathF.Min(zMin, v.X); zMax = MathF.Max(zMax, v.X);
                yMin = MathF.Min(yMin, v.Y); yMax = MathF.Max(yMax, v.Y);
            }
        return (zMin, zMax, yMin, yMax);
    }

    /// <summary>
    /// A box along each track, on the armour layer so only shells meet it. Each is made two levels below the hull
    /// (the receiver lifts itself one level at creation), at the hull's origin with the box offset, so an HE burst
    /// that reaches the hull's centre through the track counts once, on the track.
    /// </summary>
    static void Track_Colliders(TankBuildContext ctx)
    {
        var gear = ctx.RunningGear;
        if (gear.TrackOutline.Count < 3 || gear.TrackWidth <= 0f) return;
        float zMin = float.MaxValue, zMax = float.MinValue, yMin = float.MaxValue, yMax = float.MinValue;
        foreach (var p in gear.TrackOutline)
        {
            zMin = MathF.Min(zMin, p.X); zMax = MathF.Max(zMax, p.X);
            yMin = MathF.Min(yMin, p.Y); yMax = MathF.Max(yMax, p.Y);
        }
        var holder = ctx.Child(ctx.MainBody, "Track_Colliders");
        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            var go = ctx.Child(holder, left ? "Track_Collider_L" : "Track_Collider_R");
            go.Layer = Layer_Settings_CS.Armor_Collider_Layer;
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(gear.TrackWidth + 0.04f, yMax - yMin + 0.04f, zMax - zMin + 0.04f);
            box.Center = new Vector3(left ? -gear.TrackCentreX : gear.TrackCentreX, (yMin + yMax) * 0.5f, (zMin + zMax) * 0.5f);
            var receiver = go.AddComponent<Damage_Control_04_Track_Collider_CS>();
            receiver.Track_Index = side;
            var pieces = left ? gear.TrackPiecesL : gear.TrackPiecesR;
            // The track parts where it was hit hardest: at the bottom run, under the middle of the hull.
            receiver.Linked_Piece_Script = pieces
                .Select(p => p.GetComponent<Static_Track_Piece_CS>())
                .Where(p => p != null)
                .OrderBy(p => MathF.Abs(p!.Transform.LocalPosition.Z) + MathF.Abs(p.Transform.LocalPosition.Y - yMin) * 4f)
                .FirstOrDefault();
        }
    }

    static void Hull_Armour(TankBuildContext ctx)
    {
        var def = ctx.Definition;
        var a = def.Armour;
        var (zMin, zMax, _, _) = Extent(def.Hull.Profile, def.Hull.Upper_Profile);
        float end = (zMax - zMin) * Hull_End_Share;
        var blocks = new List<(List<Vector2> profile, float width)> { (def.Hull.Profile, def.Hull.Width) };
        if (def.Hull.Upper_Profile.Count >= 3) blocks.Add((def.Hull.Upper_Profile, def.Hull.Upper_Width));
        foreach (var (profile, width) in blocks)
        {
            Plate(ctx, ctx.MainBody, "Armour_Hull_Front", Clip_Side_Profile(profile, zMax - end, front: true), width, Multiplier(a.Hull_Side, a.Hull_Front));
            Plate(ctx, ctx.MainBody, "Armour_Hull_Rear", Clip_Side_Profile(profile, zMin + end, front: false), width, Multiplier(a.Hull_Side, a.Hull_Rear));
        }
    }

    static void Turret_Armour(TankBuildContext ctx, TurretChain chain)
    {
        var t = chain.Definition;
        var a = ctx.Definition.Armour;
        float zMin = t.Outline.Min(p => p.Y), zMax = t.Outline.Max(p => p.Y);
        float end = (zMax - zMin) * Turret_End_Share;
        Turret_Plate(ctx, chain, "Armour_Turret_Front", t, zMax - end, front: true, Multiplier(a.Turret_Side, a.Turret_Front));
        Turret_Plate(ctx, chain, "Armour_Turret_Rear", t, zMin + end, front: false, Multiplier(a.Turret_Side, a.Turret_Rear));
    }

    /// <summary>The sides are the reference: a plate twice as thick as the side takes half the AP damage.</summary>
    static float Multiplier(float side, float facing) => facing > 0f && side > 0f ? Math.Clamp(side / facing, 0.25f, 4f) : 1f;

    /// <summary>The part of a hull side outline (z, y) in front of (or behind) <paramref name="cut"/>.</summary>
    static List<Vector2> Clip_Side_Profile(List<Vector2> profile, float cut, bool front)
    {
        var result = new List<Vector2>();
        int n = profile.Count;
        for (int i = 0; i < n; i++)
        {
            var p = profile[i];
            var q = profile[(i + 1) % n];
            bool pin = front ? p.X >= cut : p.X <= cut;
            bool qin = front ? q.X >= cut : q.X <= cut;
            if (pin) result.Add(p);
            if (pin != qin)
            {
                float s = (cut - p.X) / (q.X - p.X);
                result.Add(new Vector2(cut, p.Y + (q.Y - p.Y) * s));
            }
        }
        return result;
    }

    /// <summary>A convex plate from a clipped side outline, extruded across the width and standing proud of the hull.</summary>
    static void Plate(TankBuildContext ctx, GameObject part, string name, List<Vector2> outline, float width, float multiplier)
    {
        if (outline.Count < 3) return;
        var centre = new Vector2(outline.Average(p => p.X), outline.Average(p => p.Y));
        var points = new List<Vector3>();
        foreach (var p in outline)
        {
            var d = p - centre;
            var q = d.LengthSquared() > 1e-8f ? p + Vector2.Normalize(d) * Plate_Standoff : p;
            points.Add(new Vector3(-width * 0.5f - Plate_Standoff, q.Y, q.X));
            points.Add(new Vector3(width * 0.5f + Plate_Standoff, q.Y, q.X));
        }
        Add_Plate(ctx, part, name, points, multiplier);
    }

    /// <summary>A turret plate: the front or rear of its outline, as a prism up to the roof.</summary>
    static void Turret_Plate(TankBuildContext ctx, TurretChain chain, string name, TurretDefinition t, float cut, bool front, float multiplier)
    {
        var clipped = new List<Vector2>();
        int n = t.Outline.Count;
        for (int i = 0; i < n; i++)
        {
            var p = t.Outline[i];
            var q = t.Outline[(i + 1) % n];
            bool pin = front ? p.Y >= cut : p.Y <= cut;
            bool qin = front ? q.Y >= cut : q.Y <= cut;
            if (pin) clipped.Add(p);
            if (pin != qin)
            {
                float s = (cut - p.Y) / (q.Y - p.Y);
                clipped.Add(new Vector2(p.X + (q.X - p.X) * s, cut));
            }
        }
        if (clipped.Count < 3) return;
        var points = new List<Vector3>();
        foreach (var p in clipped)
        {
            var d = p.LengthSquared() > 1e-8f ? Vector2.Normalize(p) * Plate_Standoff : Vector2.Zero;
            points.Add(new Vector3(p.X + d.X, -Plate_Standoff, p.Y + d.Y));
            var roof = p * t.Roof_Scale;
            points.Add(new Vector3(roof.X + d.X, t.Height + Plate_Standoff, roof.Y + d.Y));
        }
        Add_Plate(ctx, chain.Turret_Base, name, points, multiplier);
    }

    // At the part's origin, so a blast aimed at the part's centre meets either the plate or the part, never both.
    static void Add_Plate(TankBuildContext ctx, GameObject part, string name, List<Vector3> points, float multiplier)
    {
        var go = ctx.Child(part, name);
        go.Layer = Layer_Settings_CS.Armor_Collider_Layer;
        var collider = go.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.Mesh = new CollisionMesh(points.ToArray(), []);
        go.AddComponent<Damage_Control_09_Armor_Collider_CS>().Damage_Multiplier = multiplier;
    }
}

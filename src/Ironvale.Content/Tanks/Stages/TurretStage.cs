using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;

namespace Ironvale.Content.Tanks.Stages;

/// <summary>
/// The turret chains: "Turret_Objects" on the hull at the ring, "Turret_Base" (traverses), "Cannon_Base" at the
/// trunnion (elevates) and "Barrel_Base" (recoils), with their meshes and colliders.
/// </summary>
public sealed class TurretStage : ITankBuildStage
{
    public void Build(TankBuildContext ctx)
    {
        var def = ctx.Definition;
        for (int i = 0; i < def.Turrets.Count; i++)
        {
            var t = def.Turrets[i];
            var objects = ctx.Child(ctx.MainBody, "Turret_Objects", t.Position);
            var turretBase = ctx.Child(objects, "Turret_Base");
            var cannonBase = ctx.Child(turretBase, "Cannon_Base", t.Gun.Mount);
            var barrelBase = ctx.Child(cannonBase, "Barrel_Base");

            var turretMesh = TankMeshes.Prism(t.Outline, t.Height, t.Roof_Scale);
            turretMesh.Name = def.Name + " turret";
            turretBase.AddComponent<MeshFilter>().Mesh = turretMesh;
            var r = turretBase.AddComponent<MeshRenderer>();
            r.Material = ctx.Assets.Material(PaintRole.Base);
            ctx.PaintedRenderers.Add(r);
            // The turret's shape rides on the hull's body and turns with "Turret_Base".
            var collider = turretBase.AddComponent<MeshCollider>();
            collider.Convex = true;
            collider.Mesh = new CollisionMesh(turretMesh.Vertices, []);

            if (t.Parts.Count > 0)
            {
                var details = new MeshBuilder();
                foreach (var part in t.Parts) TankMeshes.AddPart(details, part, TankAssets.ColourOf(def.Paint, part.Paint));
                var d = ctx.Child(turretBase, "Turret_Details");
                d.AddComponent<MeshFilter>().Mesh = details.ToMesh(def.Name + " turret details");
                d.AddComponent<MeshRenderer>().Material = ctx.Assets.Details;
            }

            var mantlet = ctx.Child(cannonBase, "Mantlet");
            mantlet.AddComponent<MeshFilter>().Mesh = MantletMesh(t.Gun, def.Paint);
            mantlet.AddComponent<MeshRenderer>().Material = ctx.Assets.Details;

            barrelBase.AddComponent<MeshFilter>().Mesh = BarrelMesh(t.Gun, def.Paint);
            barrelBase.AddComponent<MeshRenderer>().Material = ctx.Assets.Details;

            ctx.Points[i == 0 ? "Gun_Camera_Point" : $"Gun_Camera_Point_{i}"] = ctx.Child(cannonBase, "Gun_Camera_Point", def.Camera.Gun_Sight);

            ctx.Turrets.Add(new TurretChain
            {
                Index = i,
                Definition = t,
                Turret_Objects = objects,
                Turret_Base = turretBase,
                Cannon_Base = cannonBase,
                Barrel_Base = barrelBase,
                Barrel_Mesh = barrelBase,
                Muzzle = new Vector3(0f, 0f, t.Gun.Barrel_Length),
            });
        }
    }

    /// <summary>The barrel along +Z from the trunnion, with a muzzle brake or evacuator when the gun has one.</summary>
    static Mesh BarrelMesh(GunDefinition g, PaintDefinition paint)
    {
        var full = BarrelLevel(g, paint, 16);
        // The level goes by the barrel's length, but what shows is its thickness: a pixel or two once the barrel's
        // sphere is under 6 % of the view (at the lowest quality twice as far), where eight sides read as round.
        full.LowDetail = BarrelLevel(g, paint, 8);
        full.LowDetail.Name = "Barrel, coarse";
        full.LowDetailScreenSize = 0.06f;
        return full;
    }

    static Mesh BarrelLevel(GunDefinition g, PaintDefinition paint, int sides)
    {
        var b = new MeshBuilder();
        // The muzzle brake keeps its twelve sides: its outline is what the barrel's shadow shows of it.
        int brake = 12, boreSides = sides * 3 / 4;
        var alongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        float len = g.Barrel_Length;
        // Tapered in two steps: a thicker breech half and the chase.
        b.Add(MeshBuilder.Cylinder(g.Barrel_Radius * 1.25f, len * 0.4f, sides), new Vector3(0, 0, len * 0.2f), alongZ, paint.Base * 0.95f);
        b.Add(MeshBuilder.Cylinder(g.Barrel_Radius, len * 0.62f, sides), new Vector3(0, 0, len * 0.69f), alongZ, paint.Base * 0.95f);
        if (g.Evacuator)
            b.Add(MeshBuilder.Cylinder(g.Barrel_Radius * 1.5f, len * 0.12f, sides), new Vector3(0, 0, len * 0.62f), alongZ, paint.Base * 0.9f);
        if (g.Muzzle_Brake)
        {
            b.Add(MeshBuilder.Cylinder(g.Barrel_Radius * 1.7f, g.Barrel_Radius * 3.2f, brake), new Vector3(0, 0, len - g.Barrel_Radius * 1.6f), alongZ, paint.Metal);
            b.Add(MeshBuilder.Box(new Vector3(g.Barrel_Radius * 4.2f, g.Barrel_Radius * 1.2f, g.Barrel_Radius * 1.6f), paint.Metal * 0.8f),
                new Vector3(0, 0, len - g.Barrel_Radius * 1.6f), Quaternion.Identity, paint.Metal * 0.8f);
        }
        // The bore: a dark disc at the muzzle so the calibre reads from the front.
        float bore = MathF.Min(g.Calibre * 0.0005f, g.Barrel_Radius * 0.8f);
        b.Add(MeshBuilder.Cylinder(bore, 0.01f, boreSides), new Vector3(0, 0, len + 0.002f), alongZ, Color.Black);
        return b.ToMesh("Barrel");
    }

    static Mesh MantletMesh(GunDefinition g, PaintDefinition paint)
    {
        var b = new MeshBuilder();
        b.Add(MeshBuilder.Box(g.Mantlet, paint.Base * 0.92f), new Vector3(0, 0, g.Mantlet.Z * 0.2f), Quaternion.Identity, paint.Base * 0.92f);
        b.Add(MeshBuilder.Cylinder(g.Barrel_Radius * 2.1f, g.Mantlet.Z * 0.9f, 16), new Vector3(0, 0, g.Mantlet.Z * 0.6f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f), paint.Base * 0.85f);
        return b.ToMesh("Mantlet");
    }
}

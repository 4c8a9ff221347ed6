/*
 * Turns a tank definition into the hull object that the camera, damage, effects and AI stages read
 * from the build context, so it has to run before them. Build reuses the top object's components,
 * "MainBody" and its settings, drive and body where they exist, then adds meshes and colliders.
 * The lower and upper side outlines each feed both the drawn mesh and, through ConvexBlock, a
 * collider of their own.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Content.Tanks.Stages;

/// <summary>
/// The top object's identity and the hull ("MainBody"): its meshes, body, collision shape, hull settings,
/// drive control (kept as the tank file set it, with its curves filled in) and camera points.
/// </summary>
public sealed class HullStage : ITankBuildStage
{
    /// <summary>
    /// One instance shared by the hull colliders of all tanks, so changing it at run time changes
    /// them all.
    /// </summary>
    static readonly PhysicMaterial HullSkin = new("Hull") { StaticFriction = 0.45f, DynamicFriction = 0.4f };

    public void Build(TankBuildContext ctx)
    {
        var def = ctx.Definition;
        var id = ctx.Top.GetComponent<ID_Settings_CS>() ?? ctx.Top.AddComponent<ID_Settings_CS>();
        // Only the exact, lower-case role "enemy" gives 1; any other text, or none, falls to 0.
        id.Relationship = def.Role == "enemy" ? 1 : 0;

        var body = ctx.Top.Transform.Find("MainBody")?.GameObject ?? ctx.Child(ctx.Top, "MainBody");
        body.Layer = Layer_Settings_CS.Body_Layer;
        ctx.MainBody = body;
        var settings = body.GetComponent<MainBody_Setting_CS>() ?? body.AddComponent<MainBody_Setting_CS>();
        settings.AI_Upper_Offset = def.Ai.Upper_Offset;
        settings.AI_Lower_Offset = def.Ai.Lower_Offset;
        var drive = body.GetComponent<Drive_Control_CS>() ?? body.AddComponent<Drive_Control_CS>();
        // Speed_Rate comes through this curve even with acceleration off; an empty one would stop the tank.
        if (drive.Acceleration_Curve.Length < 2) drive.Acceleration_Curve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
        if (drive.Downforce_Curve.Length < 2) drive.Downforce_Curve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);

        var hull = new MeshBuilder();
        hull.Add(TankMeshes.HullBlock(def.Hull.Profile, def.Hull.Width), Matrix4x4.Identity);
        // An outline needs three points to enclose an area; with fewer, the upper block is left
        // out here and again among the colliders.
        if (def.Hull.Upper_Profile.Count >= 3)
            hull.Add(TankMeshes.HullBlock(def.Hull.Upper_Profile, def.Hull.Upper_Width), Matrix4x4.Identity);
        var mesh = hull.ToMesh(ctx.Root.Name + " hull");
        settings.Body_Mesh = mesh;
        body.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Material = ctx.Assets.Material(PaintRole.Base);
        settings.Materials = [renderer.Material];
        settings.Materials_Num = 1;
        // Only the main hull renderer is listed; the details take their colours part by part and
        // use a separate material.
        ctx.PaintedRenderers.Add(renderer);

        if (def.Hull.Parts.Count > 0)
        {
            var details = new MeshBuilder();
            foreach (var part in def.Hull.Parts) TankMeshes.AddPart(details, part, TankAssets.ColourOf(def.Paint, part.Paint));
            var d = ctx.Child(body, "MainBody_Details");
            d.AddComponent<MeshFilter>().Mesh = details.ToMesh(ctx.Root.Name + " hull details");
            d.AddComponent<MeshRenderer>().Material = ctx.Assets.Details;
        }

        var rb = body.GetComponent<Rigidbody>() ?? body.AddComponent<Rigidbody>();
        // Mass and solver iterations come from the settings component, so values already set on a
        // reused "MainBody" carry through.
        rb.Mass = settings.Body_Mass;
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.5f;
        rb.SolverIterations = settings.SIC;
        rb.CenterOfMass = def.Hull.Centre_Of_Mass;
        AddBlockCollider(body, def.Hull.Profile, def.Hull.Width);
        if (def.Hull.Upper_Profile.Count >= 3) AddBlockCollider(body, def.Hull.Upper_Profile, def.Hull.Upper_Width);
        // Counted once both blocks are in place: 1 or 2 on a body that had no mesh collider
        // before.
        settings.Colliders_Num = body.GetComponents<MeshCollider>().Length;

        // CameraStage looks this point up by name and builds its rig on it, creating a pivot only
        // if the entry is missing.
        ctx.Points["Camera_Pivot"] = ctx.Child(body, "Camera_Pivot", def.Camera.Pivot);
        ctx.Points["AI_Eye_Point"] = ctx.Child(body, "AI_Eye_Point", def.Ai.Eye);
    }

    /// <summary>
    /// Called once per block, because a single convex shape round both outlines would fill the step
    /// between them.
    /// </summary>
    static void AddBlockCollider(GameObject body, IReadOnlyList<Vector2> profile, float width)
    {
        var c = body.AddComponent<MeshCollider>();
        c.Convex = true;
        c.Mesh = ConvexBlock(profile, width);
        c.Material = HullSkin;
    }

    /// <summary>Collision points of a side outline extruded across <paramref name="width"/> (their hull is the shape).</summary>
    public static CollisionMesh ConvexBlock(IReadOnlyList<Vector2> profile, float width)
    {
        var v = new Vector3[profile.Count * 2];
        for (int i = 0; i < profile.Count; i++)
        {
            // Outline X is the hull's z and outline Y its height: with width 3, the point (2, 1)
            // becomes (-1.5, 1, 2) and (1.5, 1, 2).
            v[i * 2] = new Vector3(-width * 0.5f, profile[i].Y, profile[i].X);
            v[i * 2 + 1] = new Vector3(width * 0.5f, profile[i].Y, profile[i].X);
        }
        return new CollisionMesh(v, []);
    }
}

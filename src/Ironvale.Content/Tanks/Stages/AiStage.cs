using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Navigation;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Content.Tanks.Stages;

/// <summary>
/// The computer driver and everything that lets the AI of both sides see the tank: the team entry on the top
/// object and the AI object under the hull ("AI_Core" with its eye and
/// hand). Every template carries it switched off, so a tank stays under its scene's control (the player's input, a
/// firing range's lanes, a drive test) until a spawner hands it to the computer (battles, autopilot, AI friends) with
/// <see cref="Enable_AI"/>.
/// </summary>
public sealed class AiStage : ITankBuildStage
{
    public const string AI_Object_Name = "AI_Core";
    public const string Obstacle_Template_Name = "AI_Stuck_Obstacle";

    public void Build(TankBuildContext ctx)
    {
        var def = ctx.Definition;
        var top = ctx.Top;
        if (top.GetComponent<AI_Headquaters_Helper_CS>() is not { } helper) helper = top.AddComponent<AI_Headquaters_Helper_CS>();
        helper.Visibility_Upper_Offset = def.Ai.Upper_Offset;

        Hull_Extent(def, out float front, out float back, out float width, out float height);

        var core = ctx.MainBody.Transform.Find(AI_Object_Name)?.GameObject ?? ctx.Child(ctx.MainBody, AI_Object_Name);
        core.Layer = Layer_Settings_CS.Ignore_Raycast_Layer;
        var ai = core.GetComponent<AI_CS>() ?? core.AddComponent<AI_CS>();
        ai.Obstacle_Prefab = Obstacle_Template(ctx.World, width, front - back);

        var eye = core.Transform.Find("AI_Eye")?.GameObject ?? ctx.Child(core, "AI_Eye");
        eye.Transform.LocalPosition = def.Ai.Eye;

        // The hand starts just past the nose at bumper height and grows forward with speed.
        var hand = core.Transform.Find("AI_Hand")?.GameObject ?? ctx.Child(core, "AI_Hand");
        hand.Layer = Layer_Settings_CS.Ignore_Raycast_Layer;
        hand.Transform.LocalPosition = new Vector3(0f, height * 0.55f, front + 0.35f);
        var box = hand.GetComponent<BoxCollider>() ?? hand.AddComponent<BoxCollider>();
        box.Size = new Vector3(width * 0.9f, height * 0.6f, 1f);
        box.IsTrigger = true;
        if (hand.GetComponent<AI_Hand_CS>() == null) hand.AddComponent<AI_Hand_CS>();

        // Dormant: without it the tank stays under its input type.
        core.SetActive(false);
    }

    /// <summary>
    /// Hands a freshly copied tank to the computer: its AI object wakes and it gets AI settings if it had none. Call
    /// inside the creation scope of the copy (or before the copy's first frame), so the AI takes every part over before
    /// any of them sets itself up. Returns the tank's AI settings.
    /// </summary>
    public static AI_Settings_CS Enable_AI(GameObject top)
    {
        var settings = top.GetComponent<AI_Settings_CS>() ?? top.AddComponent<AI_Settings_CS>();
        var core = top.Transform.Find("MainBody/" + AI_Object_Name)
                   ?? throw new InvalidOperationException($"'{top.Name}' has no '{AI_Object_Name}' under its 'MainBody'.");
        core.GameObject.SetActive(true);
        return settings;
    }

    /// <summary>The hull's front and back (z), width (x) and height (y) in the hull frame, tracks and fenders included.</summary>
    static void Hull_Extent(TankDefinition def, out float front, out float back, out float width, out float height)
    {
        front = float.MinValue; back = float.MaxValue; height = 0.5f;
        foreach (var p in def.Hull.Profile.Concat(def.Hull.Upper_Profile))
        {
            front = MathF.Max(front, p.X);
            back = MathF.Min(back, p.X);
            height = MathF.Max(height, p.Y);
        }
        if (front <= back) { front = 3f; back = -3f; }
        width = MathF.Max(def.Hull.Width, def.Hull.Upper_Width);
    }

    /// <summary>
    /// The block a stuck tank drops where it stands: a box a little larger than the tank, carving the walkable area for
    /// twenty seconds so the planner sends the tank round the spot.
    /// </summary>
    static GameObject Obstacle_Template(GameWorld world, float width, float length)
    {
        var t = world.GetTemplate(Obstacle_Template_Name);
        if (t != null) return t;
        t = world.CreateTemplate(Obstacle_Template_Name);
        var o = t.AddComponent<NavMeshObstacle>();
        o.Shape = NavObstacleKind.Box;
        o.Size = new Vector3(MathF.Max(width, 3f), 2f, MathF.Max(length, 5f));
        o.Center = new Vector3(0f, 1f, 0f);
        t.AddComponent<TemporaryObstacle>().Life_Time = 20f;
        return t;
    }
}

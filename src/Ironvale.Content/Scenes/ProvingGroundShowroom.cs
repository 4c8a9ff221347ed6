/*
 * Builds the showroom scene: Definition hands Build to the scene registry, and Build fills the
 * world it is given. The order inside matters, because the tank templates must exist before their
 * names are collected, and the row of tanks must be laid out before the camera is aimed. Tanks
 * stand in one line along X, shifted so that the chosen one is at x = 0, and that tank's position
 * becomes the orbit camera's target.
 */
using System.Numerics;
using Ironvale.Content.Environments;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Content.Scenes;

/// <summary>
/// The tank showroom, a corner of the proving ground: every tank from content/tanks standing on a concrete pad,
/// the camera close on the one --tank names (1 … 4 the player's, then the enemy types in file order). Drag to
/// orbit, scroll to zoom.
/// </summary>
public static class ProvingGroundShowroom
{
    public const string Name = "showroom";

    public static readonly SceneDefinition Definition = new(Name, -1, Build,
        "Every tank on a pad, the camera close on the one --tank names (1-4 player tanks, 5+ enemy types). Drag to orbit, scroll to zoom.");

    static void Build(GameWorld world)
    {
        TankCatalog.BuildTemplates(world);

        var controller = SceneCatalog.CreateBattleController(world);
        controller.GetComponent<Game_Controller_CS>()!.Allow_Pause = true;
        var env = world.CreateObject("Environment");
        ProvingGroundSky().Apply(world, env.Transform);

        var pad = world.CreateObject("Pad");
        // A slab 1 m thick centred at -0.5 has its top at y = 0, the level the tanks' heights
        // below are counted from.
        pad.Transform.Position = new Vector3(0f, -0.5f, 0f);
        pad.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        pad.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(400f, 1f, 400f));
        pad.AddComponent<MeshRenderer>().Material = new Material(new Color(0.56f, 0.57f, 0.52f)) { Name = "Concrete", MainTexture = Texture.Noise(128, 5, 0.2f, Color.White), MainTextureScale = new Vector2(40f, 40f) };

        var names = new List<string>();
        foreach (var t in world.Templates)
            if (t.GetComponent<TankDefinition>() != null) names.Add(t.Name);
        names.Sort(static (a, b) => Order(a).CompareTo(Order(b)));
        var options = world.GetService<SceneOptions>();
        // Tank counts from 1, the list from 0. With seven names, 9 becomes 8 and is clamped to 6;
        // 0 becomes -1 and is clamped to 0. The inner Max matters for an empty list: an upper
        // bound of -1 would make Math.Clamp throw.
        int chosen = Math.Clamp((options?.Tank ?? 1) - 1, 0, Math.Max(0, names.Count - 1));
        Vector3 focus = Vector3.Zero;
        for (int i = 0; i < names.Count; i++)
        {
            var template = world.GetTemplate(names[i])!;
            var def = template.GetComponent<TankDefinition>()!;
            // Tanks stand 9 m apart: with index 2 chosen, index 0 is at x = -18 and index 3 at x =
            // 9.
            var pos = new Vector3((i - chosen) * 9f, def.Ground_Offset + 0.05f, 0f);
            var tank = world.Instantiate(template, pos, Euler.ToQuaternion(0f, 0f, 0f));
            // Not driven here: only the first tank would be selected, and the rest should stand still too.
            tank.GetComponent<ID_Settings_CS>()!.Tank_ID = i + 1;
            if (i == chosen) focus = new Vector3(pos.X, 1.4f, pos.Z);
        }

        var cam = world.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 42f;
        c.FarClipPlane = 600f;
        var orbit = cam.AddComponent<ViewerOrbitCamera>();
        orbit.Target = focus;
        orbit.Distance = 10.5f;
        orbit.Yaw = 225f;
        orbit.Pitch = 14f;
        // The orbit camera multiplies its panning by this, so zero pins the target to the chosen
        // tank.
        orbit.MoveSpeed = 0f;
        var rot = Euler.ToQuaternion(orbit.Pitch, orbit.Yaw, 0f);
        // The same formula as in ViewerOrbitCamera.LateUpdate, so the view doesn't jump at its
        // first update.
        var p = orbit.Target - Vector3.Transform(Vector3.UnitZ, rot) * orbit.Distance;
        cam.Transform.SetPositionAndRotation(p, Mathf.LookRotation(orbit.Target - p));
    }

    /// <summary>
    /// Sort key that puts names starting with "Player" ahead of the others; within each group the
    /// name itself decides.
    /// </summary>
    static string Order(string name) => name.StartsWith("Player", StringComparison.Ordinal) ? "0" + name : "1" + name;

    /// <summary>The proving ground's light (content/scenes/proving-ground.yaml gives the field the same).</summary>
    static EnvironmentSky ProvingGroundSky() => new()
    {
        Zenith = Paint.Hex(0x4C7FC4), Horizon = Paint.Hex(0xC6CDD2), Below_Horizon = Paint.Hex(0x6B6656), Sun_Disc = Paint.Hex(0xFFF0D8),
        Sun_Size = 1.7f, Ambient = Paint.Hex(0x62697A), Fog = Paint.Hex(0xBAC3CC), Fog_Density = 0.0032f,
        Sun_Direction = new(-0.5f, -0.75f, 0.43f), Sun_Light = Paint.Hex(0xFFF0D8), Sun_Intensity = 1.15f, Shadow_Strength = 0.85f,
    };
}

using System.Numerics;
using Ironvale.Content.Scenes;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.Storage;

namespace Ironvale.Content.Menus;

/// <summary>Behind the menu: the selected tank on a concrete apron under an evening sky, the camera slowly circling it.</summary>
public static class MenuBackdrop
{
    public static void Build(GameWorld world)
    {
        var env = world.CreateObject("Environment");
        // An evening sky: the sun low behind the camera's shoulder, warm light on the tank.
        new Environments.EnvironmentSky
        {
            Zenith = Paint.Hex(0x2C4670), Horizon = Paint.Hex(0xD9A36B), Below_Horizon = Paint.Hex(0x3B3A36), Sun_Disc = Paint.Hex(0xFFD9A8),
            Sun_Size = 1.4f, Ambient = Paint.Hex(0x5A6070), Fog = Paint.Hex(0x8F8C8A), Fog_Density = 0.012f,
            Sun_Direction = new(0.62f, -0.45f, 0.64f), Sun_Light = Paint.Hex(0xFFD9A8), Sun_Intensity = 1.2f, Shadow_Strength = 0.85f,
        }.Apply(world, env.Transform);

        var pad = world.CreateObject("Apron");
        pad.Transform.Position = new Vector3(0f, -0.5f, 0f);
        pad.AddComponent<BoxCollider>().Size = new Vector3(120f, 1f, 120f);
        pad.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(120f, 1f, 120f));
        pad.AddComponent<MeshRenderer>().Material = new Material(new Color(0.46f, 0.46f, 0.43f)) { Name = "Apron", MainTexture = Texture.Noise(128, 11, 0.25f, Color.White), MainTextureScale = new Vector2(16f, 16f) };

        // The tank's parts expect the battle's scene-wide controller; its keys (quit, pause) stay off in the menu.
        var controller = SceneCatalog.CreateBattleController(world);
        var gc = controller.GetComponent<Quorvane.VRD.Game_Controller_CS>()!;
        gc.Enabled = false;
        // What its start would do for the tank (without taking over the frame rate the settings chose).
        world.Physics().SleepThreshold = gc.Sleep_Threshold;
        Quorvane.VRD.Layer_Settings_CS.Layers_Collision_Settings(world);
        // The menu is worked with the pointer, and the input type stays the one the settings chose.
        var inputType = controller.GetComponent<Quorvane.VRD.Input_Type_Manager_CS>()!;
        inputType.Show_Cursor_Forcibly = true;
        int scheme = DesktopSettings.ControlScheme.Get(world.GetService<ISettingsStore>()!);
        if (scheme is >= 0 and <= 4) inputType.Input_Type = scheme;

        var focus = new Vector3(0f, 1.3f, 0f);
        float radius = 4.5f, halfHeight = 1.5f;
        string? template = TankTemplate(world);
        if (template != null && world.GetTemplate(template) is { } t)
        {
            var tank = world.Instantiate(t, new Vector3(0f, t.GetComponent<TankDefinition>()!.Ground_Offset + 0.05f, 0f), Euler.ToQuaternion(0f, 200f, 0f));
            // Standing still: it is not the player's to drive here.
            tank.GetComponent<Quorvane.VRD.ID_Settings_CS>()!.Tank_ID = 1;
            // Being the selected one, its own chase and sight cameras would switch on and draw the whole screen a
            // second time under the menu's view: the menu's camera is the only one here.
            foreach (var own in tank.GetComponentsInChildren<Camera>(true)) world.Destroy(own);
            Garage.RecordLook.Wear(world, tank, template[^1] - '0');
            (focus, radius, halfHeight) = MenuCameraTurn.Enclose(tank);
        }

        var cam = world.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 38f;
        c.FarClipPlane = 400f;
        var turn = cam.AddComponent<MenuCameraTurn>();
        turn.Target = focus;
        turn.Radius = radius;
        turn.Half_Height = halfHeight;
        turn.Place();
    }

    /// <summary>The template of the selected tank (the first player tank when none is chosen); null when the tanks did not load.</summary>
    static string? TankTemplate(GameWorld world)
    {
        if (world.GetTemplate("Player1") == null)
        {
            try { TankCatalog.BuildTemplates(world); }
            catch (TankDefinitionException e) { world.Log.Error(e.Message); return null; }
        }
        int chosen = PlayerRecord.Playertank.Get(world.GetService<ISettingsStore>()!);
        string name = chosen is >= 1 and <= 4 ? "Player" + chosen : "Player1";
        return world.GetTemplate(name) != null ? name : null;
    }

    /// <summary>The selected tank's name for the menu's caption.</summary>
    public static string ShownTankTitle(GameWorld world)
    {
        var name = TankTemplate(world);
        var def = name != null ? world.GetTemplate(name)?.GetComponent<TankDefinition>() : null;
        return def == null ? "" : (string.IsNullOrEmpty(def.Display_Name) ? name! : def.Display_Name).ToUpperInvariant();
    }
}

/// <summary>
/// Circles the camera slowly round the tank, a little above it. The tank's bounding cylinder is framed in the part of
/// the screen right of the menu's buttons, whatever the window's shape, so no side of it is ever cut off.
/// </summary>
public sealed class MenuCameraTurn : Behaviour
{
    public Vector3 Target;
    /// <summary>The tank's bounding upright cylinder about <see cref="Target"/>: level radius and half height (m).</summary>
    public float Radius = 4.5f, Half_Height = 1.5f;
    public float Pitch = 11f;
    public float Yaw = 150f;
    /// <summary>Degrees a second.</summary>
    public float Turn_Speed = 4f;
    /// <summary>The screen's share the tank is framed in, left and right edges (0 left … 1 right): clear of both button columns.</summary>
    public float Frame_Left = 0.47f, Frame_Right = 0.97f;
    /// <summary>The frame's half height as a share of the screen's: clear of the top bar and the bottom links.</summary>
    public float Frame_Half_Height = 0.35f;

    /// <summary>The distance from the target the camera keeps, as last placed (m).</summary>
    public float Distance { get; private set; } = 9.5f;

    protected override void Update()
    {
        Yaw = (Yaw + Turn_Speed * Time.UnscaledDeltaTime) % 360f;
        Place();
    }

    public void Place()
    {
        var cam = GetComponent<Camera>();
        float tv = MathF.Tan((cam?.FieldOfView ?? 38f) * 0.5f * Mathf.Deg2Rad);
        float aspect = cam != null && cam.Aspect > 0.01f ? cam.Aspect : 16f / 9f;
        float th = tv * aspect;
        // Angles (from the screen's centre line) of the frame's left and right edges; the tank spans them from any side.
        float left = MathF.Atan((2f * Frame_Left - 1f) * th), right = MathF.Atan((2f * Frame_Right - 1f) * th);
        float centre = (left + right) * 0.5f;
        // Across, the cylinder's circle must fit the frame's width from any side; up and down, its height seen from
        // a little above (the near rim drawn larger), its height.
        float pitch = Pitch * Mathf.Deg2Rad;
        float seenHalf = Half_Height * MathF.Cos(pitch) + Radius * MathF.Sin(pitch);
        Distance = MathF.Max(Radius / MathF.Sin((right - left) * 0.5f), Radius * 0.5f + seenHalf / (2f * Frame_Half_Height * tv));

        var rot = Euler.ToQuaternion(Pitch, Yaw, 0f);
        var back = Vector3.Transform(Vector3.UnitZ, rot);
        var sideways = Vector3.Transform(Vector3.UnitX, rot);
        var p = Target - back * Distance;
        // Looking left of the tank by the frame centre's angle puts the tank there.
        var look = Target - sideways * (Distance * MathF.Tan(centre));
        Transform.SetPositionAndRotation(p, Mathf.LookRotation(look - p));
    }

    /// <summary>
    /// The centre, level radius and half height of an upright cylinder round the tank's drawn parts. Masts and whip antennas (thin in both level
    /// directions) are left out: framing them would shrink the tank to a toy, and a thin line cut at the top reads fine.
    /// </summary>
    public static (Vector3 Centre, float Radius, float HalfHeight) Enclose(GameObject tank)
    {
        Ironvale.Engine.Rendering.Bounds? all = null;
        foreach (var r in tank.GetComponentsInChildren<Renderer>())
        {
            var b = r.Bounds;
            if (b.Size.X < 0.15f && b.Size.Z < 0.15f) continue;
            if (all is { } a) { a.Encapsulate(b); all = a; }
            else all = b;
        }
        if (all is not { } box) return (tank.Transform.Position + new Vector3(0f, 1.3f, 0f), 4.5f, 1.5f);
        return (box.Center, MathF.Sqrt(box.Extents.X * box.Extents.X + box.Extents.Z * box.Extents.Z), box.Extents.Y);
    }
}

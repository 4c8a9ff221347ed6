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
        string? template = TankTemplate(world);
        if (template != null && world.GetTemplate(template) is { } t)
        {
            var tank = world.Instantiate(t, new Vector3(0f, t.GetComponent<TankDefinition>()!.Ground_Offset + 0.05f, 0f), Euler.ToQuaternion(0f, 200f, 0f));
            // Standing still: it is not the player's to drive here.
            tank.GetComponent<Quorvane.VRD.ID_Settings_CS>()!.Tank_ID = 1;
            Garage.RecordLook.Wear(world, tank, template[^1] - '0');
        }

        var cam = world.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 38f;
        c.FarClipPlane = 400f;
        var turn = cam.AddComponent<MenuCameraTurn>();
        turn.Target = focus;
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

/// <summary>Circles the camera slowly round the tank, a little above it, the tank kept right of the menu's buttons.</summary>
public sealed class MenuCameraTurn : Behaviour
{
    public Vector3 Target;
    public float Distance = 9.5f;
    public float Pitch = 11f;
    public float Yaw = 150f;
    /// <summary>Degrees a second.</summary>
    public float Turn_Speed = 4f;
    /// <summary>How far left of the tank the camera looks, so the tank stands in the right half of the screen (m).</summary>
    public float Look_Offset = 2.6f;

    protected override void Update()
    {
        Yaw = (Yaw + Turn_Speed * Time.UnscaledDeltaTime) % 360f;
        Place();
    }

    public void Place()
    {
        var rot = Euler.ToQuaternion(Pitch, Yaw, 0f);
        var back = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var p = Target - back * Distance;
        var look = Target - right * Look_Offset;
        Transform.SetPositionAndRotation(p, Mathf.LookRotation(look - p));
    }
}

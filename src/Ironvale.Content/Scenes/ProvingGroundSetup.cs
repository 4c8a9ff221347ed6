using System.Numerics;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Quorvane.VRD;

namespace Ironvale.Content.Scenes;

/// <summary>
/// Puts the player's tank on the proving ground (the one --tank names), seen through its own camera rig, and lets
/// the player change the input scheme (F1 … F5 for input types 0 … 4) or the tank (1 … 4 on the main row)
/// on the spot. With --drive-test it runs the fixed course instead.
/// </summary>
public sealed class ProvingGroundSetup : Behaviour
{
    public Transform? Spawn_Point;
    public Simple_Follow_Camera? Follow_Camera;
    public ProvingGroundTerrain? Ground;
    public int Default_Tank = 1;
    /// <summary>Where the drive test's climb leg aims: the foot of the 25° ramp and the height of its top.</summary>
    public Vector3 Climb_Ramp_Foot = new(-25f, 0f, 120f);
    public float Climb_Ramp_Height = 5f;

    [NonSerialized] public GameObject? PlayerTank;
    [NonSerialized] public int tankNumber = 1;

    static readonly int[] InputKeys = [KeyCode.Function(1), KeyCode.Function(2), KeyCode.Function(3), KeyCode.Function(4), KeyCode.Function(5)];
    static readonly int[] TankKeys = [KeyCode.Alpha1, KeyCode.Alpha1 + 1, KeyCode.Alpha1 + 2, KeyCode.Alpha1 + 3];

    protected override void Start()
    {
        var options = World.GetService<SceneOptions>();
        tankNumber = Math.Clamp(options?.Tank ?? Default_Tank, 1, 4);
        if (options?.DriveTest == true)
        {
            // The course is driven on the keyboard scheme it was written for.
            General_Settings_CS.Input_Type = 1;
            var course = AddComponent<DriveTestCourse>();
            course.Setup = this;
        }
        var p = Spawn_Point != null ? Spawn_Point.Position : Vector3.Zero;
        var r = Spawn_Point != null ? Spawn_Point.Rotation : Quaternion.Identity;
        Spawn(tankNumber, p, r);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (!input.AnyKeyDown || GetComponent<DriveTestCourse>() != null) return;
        for (int i = 0; i < InputKeys.Length; i++)
        {
            if (!input.GetKeyDown(InputKeys[i])) continue;
            General_Settings_CS.Input_Type = i;
            Game_Controller_CS.Instance?.Switch_Cursor(i >= 2);
            Respawn(tankNumber);
            World.Log.Info($"Proving ground: input type {i}.");
            return;
        }
        for (int i = 0; i < TankKeys.Length; i++)
        {
            if (!input.GetKeyDown(TankKeys[i])) continue;
            Respawn(i + 1);
            return;
        }
    }

    void Respawn(int tank)
    {
        tankNumber = tank;
        var hull = PlayerTank?.Transform.Find("MainBody");
        var pos = hull?.Position ?? (Spawn_Point?.Position ?? Vector3.Zero);
        var fwd = hull?.Forward ?? Vector3.UnitZ;
        float yaw = MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg;
        Remove_Player_Tank();
        Spawn(tank, pos, Euler.ToQuaternion(0f, yaw, 0f));
    }

    /// <summary>Takes the player's tank off the ground; its ID is freed at once so the next tank is selected.</summary>
    public void Remove_Player_Tank()
    {
        if (PlayerTank == null || PlayerTank.IsDestroyed) return;
        PlayerTank.SendMessage("Prepare_Removing");
        Destroy(PlayerTank);
        PlayerTank = null;
    }

    /// <summary>Places tank <paramref name="tank"/> (1 … 4) standing on the ground at <paramref name="position"/>, selected and followed.</summary>
    public GameObject? Spawn(int tank, Vector3 position, Quaternion rotation) => Spawn(TankCatalog.PlayerTemplateName(tank), position, rotation);

    /// <summary>Places a copy of the tank template <paramref name="templateName"/> standing on the ground, selected and followed.</summary>
    public GameObject? Spawn(string templateName, Vector3 position, Quaternion rotation)
    {
        var template = TankCatalog.Template(World, templateName);
        if (template == null)
        {
            World.Log.Error($"Proving ground: no template '{templateName}'.");
            return null;
        }
        var def = template.GetComponent<TankDefinition>()!;
        float ground = Ground != null ? Ground.SampleHeight(position) : position.Y;
        var go = World.Instantiate(template, new Vector3(position.X, ground + def.Ground_Offset + 0.05f, position.Z), rotation);
        go.Name = template.Name;
        go.Tag = "Player";
        PlayerTank = go;
        // A tank with its own camera rig brings the view, the gun sight and the listener; the scene's follow
        // camera only stands in for tanks without one (two main cameras would fight over the picture).
        bool ownRig = go.GetComponentInChildren<Camera_Points_Manager_CS>(includeInactive: true) != null;
        if (Follow_Camera != null)
        {
            Follow_Camera.GameObject.SetActive(!ownRig);
            if (!ownRig) Follow_Camera.Target = go.Transform.Find("MainBody");
        }
        return go;
    }
}

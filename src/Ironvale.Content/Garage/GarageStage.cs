using System.Numerics;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.UI;

namespace Ironvale.Content.Garage;

/// <summary>
/// The garage's stage, away from the menu's apron: a dark hall floor, a turntable with a glowing rim and the four
/// player tanks on it (the shop shows one at a time).
/// </summary>
public static class GarageStage
{
    /// <summary>Where the turntable stands in the menu world.</summary>
    public static readonly Vector3 Centre = new(300f, 0f, 0f);

    public sealed record Built(GameObject?[] Tanks, Vector3 Focus, GameObject Turntable);

    public static Built Build(GameWorld world)
    {
        var stage = world.CreateObject("Garage Stage");
        stage.Transform.Position = Centre;

        var floor = world.CreateObject("Floor");
        floor.Transform.SetParent(stage.Transform, false);
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        floor.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(60f, 1f, 60f));
        floor.AddComponent<MeshRenderer>().Material = new Material(new Color(0.22f, 0.23f, 0.24f)) { Name = "Garage floor", MainTexture = Texture.Noise(128, 5, 0.3f, Color.White), MainTextureScale = new Vector2(10f, 10f) };

        // The turntable: a low steel disc with a bright rim, its top flush with the tank's ground.
        var table = world.CreateObject("Turntable");
        table.Transform.SetParent(stage.Transform, false);
        table.Transform.LocalPosition = new Vector3(0f, -0.04f, 0f);
        // The cylinder's axis is X: the discs lie on their side under the spinning parent.
        var disc = world.CreateObject("Disc");
        disc.Transform.SetParent(table.Transform, false);
        disc.Transform.LocalRotation = Euler.ToQuaternion(0f, 0f, 90f);
        disc.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cylinder(5.2f, 0.1f, 48);
        disc.AddComponent<MeshRenderer>().Material = new Material(new Color(0.42f, 0.43f, 0.45f)) { Name = "Turntable", MainTexture = Texture.Noise(64, 9, 0.2f, Color.White), MainTextureScale = new Vector2(3f, 3f) };
        var rim = world.CreateObject("Rim");
        rim.Transform.SetParent(table.Transform, false);
        rim.Transform.LocalPosition = new Vector3(0f, -0.01f, 0f);
        rim.Transform.LocalRotation = Euler.ToQuaternion(0f, 0f, 90f);
        rim.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cylinder(5.45f, 0.1f, 48);
        rim.AddComponent<MeshRenderer>().Material = new Material(Color.FromHex("#FFB020")) { Name = "Turntable rim", Emission = Color.FromHex("#7A4E08") };
        // Spoke marks on the disc.
        for (int i = 0; i < 8; i++)
        {
            var mark = world.CreateObject("Mark " + (i + 1));
            mark.Transform.SetParent(table.Transform, false);
            float a = i * MathF.PI / 4f;
            mark.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 4.7f, 0.052f, MathF.Cos(a) * 4.7f);
            mark.Transform.LocalRotation = Euler.ToQuaternion(0f, i * 45f, 0f);
            mark.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(0.12f, 0.01f, 0.7f));
            mark.AddComponent<MeshRenderer>().Material = new Material(Color.FromHex("#2A2C2E")) { Name = "Turntable mark" };
        }

        // Lit by the evening sun of the menu's sky: a point light here would cost every pixel of the view (software
        // renderers feel it most), for little the sun does not already give.
        var tanks = new GameObject?[4];
        for (int n = 1; n <= 4; n++)
        {
            if (world.GetTemplate("Player" + n) is not { } t) continue;
            float lift = t.GetComponent<TankDefinition>()!.Ground_Offset + 0.05f;
            var tank = world.Instantiate(t, Centre + new Vector3(0f, lift, 0f), Euler.ToQuaternion(0f, 210f, 0f));
            tank.Name = "Garage Tank " + n;
            // On show, not to be driven: ids of their own, none of them the selected one.
            if (tank.GetComponent<Quorvane.VRD.ID_Settings_CS>() is { } id) id.Tank_ID = 10 + n;
            tanks[n - 1] = tank;
        }
        return new Built(tanks, Centre + new Vector3(0f, 1.0f, 0f), table);
    }
}

/// <summary>
/// The garage's view while its screen is open: it orbits the tank on the turntable, turned by dragging with the
/// mouse (or the right stick on a gamepad) and zoomed by the wheel; left alone it drifts slowly round.
/// </summary>
public sealed class GarageCamera : Behaviour
{
    /// <summary>The garage's screen: the view is the garage's while it is open.</summary>
    public GameObject? Screen;
    public Vector3 Focus;
    public float Yaw = 345f;
    public float Pitch = 13f;
    public float Distance = 13f;
    public float Min_Distance = 7f, Max_Distance = 20f;
    /// <summary>Degrees of turn per pixel of drag.</summary>
    public float Drag_Degrees = 0.3f;
    /// <summary>Degrees a second at full stick.</summary>
    public float Stick_Speed = 120f;
    /// <summary>Degrees a second of drift when nobody turns the view.</summary>
    public float Drift = 3f;
    /// <summary>How far left of the tank the view looks, so the tank stands right of the garage's panel (m).</summary>
    public float Look_Offset = 2.6f;

    bool _dragging;
    float _idle;

    /// <summary>True while the garage's view is the one shown.</summary>
    public bool Active => Screen != null && Screen.ActiveInHierarchy;

    protected override void LateUpdate()
    {
        if (!Active) { _dragging = false; return; }
        var input = World.Input;
        float dt = Time.UnscaledDeltaTime;
        bool turned = false;
        if (input.GetMouseButtonDown(0) && !World.Ui().IsPointerOverUi()) _dragging = true;
        if (!input.GetMouseButton(0)) _dragging = false;
        if (_dragging && input.MouseDelta != Vector2.Zero)
        {
            Yaw += input.MouseDelta.X * Drag_Degrees;
            Pitch = Math.Clamp(Pitch + input.MouseDelta.Y * Drag_Degrees * 0.5f, 2f, 45f);
            turned = true;
        }
        float sx = input.GetAxis("Horizontal2"), sy = input.GetAxis("Vertical2");
        if (MathF.Abs(sx) > 0.15f || MathF.Abs(sy) > 0.15f)
        {
            Yaw += sx * Stick_Speed * dt;
            Pitch = Math.Clamp(Pitch - sy * Stick_Speed * 0.5f * dt, 2f, 45f);
            turned = true;
        }
        if (input.MouseScroll != 0f && !World.Ui().IsPointerOverUi())
            Distance = Math.Clamp(Distance - input.MouseScroll * 0.8f, Min_Distance, Max_Distance);
        _idle = turned ? 0f : _idle + dt;
        if (_idle > 2f) Yaw += Drift * dt;
        Place();
    }

    public void Place()
    {
        var rot = Euler.ToQuaternion(Pitch, Yaw, 0f);
        var back = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var p = Focus - back * Distance;
        var look = Focus - right * Look_Offset * (Distance / 13f);
        Transform.SetPositionAndRotation(p, Mathf.LookRotation(look - p));
    }
}

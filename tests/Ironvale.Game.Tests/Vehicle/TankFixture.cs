using System.Numerics;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Vehicle;

/// <summary>A headless world with the game's physics settings, flat ground (or a slope) and the real tank templates.</summary>
public sealed class TankFixture : IDisposable
{
    readonly TestWorld _test;

    public TankFixture(int inputType = 1, int seed = 1)
    {
        _test = new TestWorld(seed);
        General_Settings_CS.Input_Type = inputType;
        var physics = World.Physics();
        physics.SleepThreshold = 0.5f;
        Layer_Settings_CS.Layers_Collision_Settings(World);
        TankCatalog.BuildTemplates(World);
    }

    public GameWorld World => _test.World;
    public Ironvale.Engine.Input.ScriptedInput Input => _test.Input;

    /// <summary>A flat static floor at y = 0.</summary>
    public GameObject Ground(float size = 2000f)
    {
        var g = World.CreateObject("Ground");
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    /// <summary>A plane tilted <paramref name="degrees"/> so that +Z climbs, through the origin.</summary>
    public GameObject Slope(float degrees, float size = 400f)
    {
        var g = World.CreateObject("Slope");
        var rot = Euler.ToQuaternion(-degrees, 0f, 0f);
        g.Transform.Rotation = rot;
        g.Transform.Position = Vector3.Transform(new Vector3(0f, -0.5f, 0f), rot);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    /// <summary>A copy of a tank template standing on the ground at (x, z) on a floor of height <paramref name="floorY"/>, facing +Z turned by <paramref name="yaw"/>.</summary>
    public Tank Spawn(string template, float x = 0f, float z = 0f, float yaw = 0f, float floorY = 0f, Quaternion? tilt = null)
    {
        var t = World.GetTemplate(template) ?? throw new InvalidOperationException("no template " + template);
        var def = t.GetComponent<TankDefinition>()!;
        var rot = (tilt ?? Quaternion.Identity) * Euler.ToQuaternion(0f, yaw, 0f);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var go = World.Instantiate(t, new Vector3(x, floorY, z) + up * (def.Ground_Offset + 0.03f), rot);
        return new Tank(go);
    }

    /// <summary>A camera looking at the origin from above, so every tank near it counts as visible.</summary>
    public Ironvale.Engine.Rendering.Camera Camera(Vector3 position, Vector3 target)
    {
        var go = World.CreateObject("Camera");
        go.Tag = Ironvale.Engine.Rendering.Camera.MainCameraTag;
        go.Transform.Position = position;
        go.Transform.LookAt(target);
        var c = go.AddComponent<Ironvale.Engine.Rendering.Camera>();
        c.FarClipPlane = 2000f;
        return c;
    }

    public void Frames(int n) => _test.Frames(n);

    public void Seconds(float s) => _test.Frames((int)MathF.Round(s / 0.02f));

    public void Dispose() => _test.Dispose();
}

/// <summary>Handles on one spawned tank.</summary>
public sealed class Tank(GameObject top)
{
    public GameObject Top { get; } = top;
    public GameObject Hull => Top.Transform.Find("MainBody")!.GameObject;
    public Rigidbody Body => Hull.GetComponent<Rigidbody>()!;
    public Drive_Control_CS Drive => Hull.GetComponent<Drive_Control_CS>()!;
    public Vector3 Position => Hull.Transform.Position;
    public float Speed => Body.Velocity.Length();
    public float Yaw => Hull.Transform.EulerAngles.Y;
    public Transform Find(string path) => Hull.Transform.Find(path) ?? throw new InvalidOperationException("no " + path);
    public T[] All<T>() where T : class => Top.GetComponentsInChildren<T>(true);
}

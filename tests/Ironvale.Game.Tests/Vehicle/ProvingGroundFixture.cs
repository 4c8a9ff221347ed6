using System.Numerics;
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Vehicle;

/// <summary>The proving ground scene loaded headless, with a way to put any tank anywhere on it.</summary>
public sealed class ProvingGroundFixture : IDisposable
{
    readonly TestWorld _test = new();

    public ProvingGroundFixture(int inputType = 1)
    {
        SceneCatalog.RegisterAll(World, new SceneOptions { Tank = 1 });
        World.Scenes.LoadNow(ProvingGround.Name);
        _test.Frames(1);
        Setup = World.FindObjectOfType<ProvingGroundSetup>() ?? throw new InvalidOperationException("the proving ground has no set-up");
        General_Settings_CS.Input_Type = inputType;
    }

    public GameWorld World => _test.World;
    public Ironvale.Engine.Input.ScriptedInput Input => _test.Input;
    public ProvingGroundSetup Setup { get; }

    /// <summary>Replaces the player's tank with a copy of <paramref name="template"/> at (x, z) facing <paramref name="yaw"/>, set up under the current input type.</summary>
    public Tank Spawn(string template, float x, float z, float yaw = 0f, bool withOrders = false)
    {
        Setup.Remove_Player_Tank();
        Input.ReleaseAll();
        var go = Setup.Spawn(template, new Vector3(x, 0f, z), Euler.ToQuaternion(0f, yaw, 0f))!;
        if (withOrders) go.AddComponent<TestOrders>();
        _test.Frames(1);
        return new Tank(go);
    }

    public void Frame() => _test.Frames(1);

    public void Dispose() => _test.Dispose();
}

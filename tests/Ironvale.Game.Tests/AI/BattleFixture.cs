/*
 * Builds a world in which whole tanks can drive and fight, and spawns them from the catalogue's
 * templates. The constructor lays the terrain, adds the caller's props, bakes the walkable area,
 * and then adds the headquarters, the combat record and the templates. Tests then call
 * WaypointPack and Spawn, and Run to let time pass. The headquarters is held in a static field, so
 * the fixture has to be disposed after use.
 */
using System.Numerics;
using Ironvale.Content.Navigation;
using Ironvale.Content.Tanks;
using Ironvale.Content.Tanks.Stages;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.AI;

/// <summary>
/// The real tanks on terrain with a baked walkable area and a headquarters: for what only the whole vehicle shows
/// (driving after the hare, getting stuck, firing).
/// </summary>
public sealed class BattleFixture : IDisposable
{
    readonly TestWorld _test;
    public GameWorld World => _test.World;
    public Func<float, float, float> Ground { get; }
    public CombatRecord Record { get; }

    public BattleFixture(Func<float, float, float>? ground = null, float size = 300f, Action<GameWorld>? props = null, int seed = 1)
    {
        _test = new TestWorld(seed);
        // Static, so it could still point at the headquarters of an earlier world.
        AI_Headquaters_CS.Instance = null;
        Ground = ground ?? ((_, _) => 0f);
        var physics = World.Physics();
        physics.SleepThreshold = 0.5f;
        Layer_Settings_CS.Layers_Collision_Settings(World);
        var terrain = World.CreateObject("Terrain");
        terrain.AddComponent<TerrainCollider>().HeightField = HeightField.FromFunction((int)size + 1, size, (x, z) => Ground(x, z));
        // Props have to stand before the bake to be part of the walkable area. An obstacle added
        // after construction is unknown to the planner.
        props?.Invoke(World);
        SceneNavBaker.Bake(World);
        World.CreateObject("Headquarters").AddComponent<AI_Headquaters_CS>();
        Record = CombatRecord.For(World);
        TankCatalog.BuildTemplates(World);
    }

    public sealed record Spawned(GameObject Top, AI_CS? AI, AI_Settings_CS? Settings)
    {
        public Transform Hull => Top.Transform.Find("MainBody")!;
        public Vector3 Position => Hull.Position;
    }

    /// <summary>A copy of <paramref name="template"/> on the ground at (x, z) facing <paramref name="yaw"/>; with <paramref name="ai"/> the computer drives it.</summary>
    public Spawned Spawn(string template, float x, float z, float yaw, int relationship, bool ai = true, Action<AI_Settings_CS>? configure = null)
    {
        var t = World.GetTemplate(template) ?? throw new InvalidOperationException("no template " + template);
        var def = t.GetComponent<TankDefinition>()!;
        // Stays open until the method returns, so the side, the AI and the caller's settings are
        // all in place before the creation scope closes.
        using var scope = World.BeginCreation();
        var top = World.Instantiate(t, new Vector3(x, Ground(x, z) + def.Ground_Offset + 0.05f, z), Euler.ToQuaternion(0f, yaw, 0f));
        top.Name = template + "_" + x + "_" + z;
        var id = top.GetComponent<ID_Settings_CS>()!;
        id.Tank_ID = 0;
        id.Relationship = relationship;
        AI_Settings_CS? settings = null;
        if (ai)
        {
            settings = AiStage.Enable_AI(top);
            configure?.Invoke(settings);
        }
        // Looked up after Enable_AI; without ai both the driver and the settings are null.
        var driver = ai ? top.GetComponentInChildren<AI_CS>(true) : null;
        return new Spawned(top, driver, settings);
    }

    /// <summary>
    /// In the points, Y is the world's z; the height comes from Ground.
    /// </summary>
    public GameObject WaypointPack(string name, params Vector2[] points)
    {
        var pack = World.CreateObject(name);
        for (int i = 0; i < points.Length; i++)
        {
            var wp = World.CreateObject($"Waypoint ({i + 1})", pack.Transform);
            wp.Transform.Position = new Vector3(points[i].X, Ground(points[i].X, points[i].Y), points[i].Y);
        }
        return pack;
    }

    public void Run(float seconds, Action? everyFrame = null) => _test.Run(seconds, everyFrame);

    public void Dispose()
    {
        _test.Dispose();
        AI_Headquaters_CS.Instance = null;
    }
}

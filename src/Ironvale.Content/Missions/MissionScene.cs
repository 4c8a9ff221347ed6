using System.Globalization;
using System.Numerics;
using Ironvale.Content.Environments;
using Ironvale.Content.Scenes;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.SceneFiles;
using Ironvale.Engine.Storage;
using Quorvane.VRD;

namespace Ironvale.Content.Missions;

/// <summary>
/// The mission scene (build index 2): every mode's levels are played here. The record names the mode and the level;
/// the scene builds that mode's environment, loads the level file the campaign's table of contents gives for it,
/// switches on the spawn event of the selected tank (with its upgrade and multipliers), and adds the mission's own
/// screens: the result screen with its payout, the pause menu, the minimap and the mission card.
/// </summary>
public static class MissionScene
{
    public const string Name = "mission";
    public const int Build_Index = 2;

    public static SceneDefinition Definition => new(Name, Build_Index, Build,
        "The mission scene: the mode and level the record names, on the mode's environment, with results, pause menu and minimap.");

    static readonly string[] ModeTitles = ["TEAM DEATHMATCH", "STORY", "DESERT", "SNOW", "FOREST"];

    /// <summary>The level the record asks for in a mode: the campaign's counter, or 1 for the deathmatch map when it is to be played.</summary>
    public static int Level_Of(ISettingsStore store, int mode) => mode switch
    {
        0 => PlayerRecord.TDMspanwer.Get(store) == 1 ? 1 : 0,
        >= 1 and <= 4 => PlayerRecord.LevelCounter(mode)!.Get(store),
        _ => 0,
    };

    static void Build(GameWorld world)
    {
        var store = world.GetService<ISettingsStore>()!;
        var options = world.GetService<SceneOptions>() ?? new SceneOptions();
        int mode = PlayerRecord.Modeindex.Get(store);
        int level = Level_Of(store, mode);
        MissionSummary.Start(world, mode, level);
        var row = ProgressTables.Environment(mode);
        var contents = CampaignContents.Load(world);
        var entry = row != null ? contents.Find(mode, level) : null;

        LevelSetup? setup = null;
        if (entry != null)
        {
            var built = BattleScene.Build_Level(world, CampaignContents.Path_Of(entry), environment: row!.Value.Environment);
            setup = built.Setup;
            world.Log.Info($"Mission: {ModeTitle(mode)} {level} '{entry.Title}' ({entry.File}) on '{row.Value.Environment}'.");
        }
        else Build_Empty(world, row, mode, level);

        Add_Player_Tank_Parts(world);
        var frame = world.CreateObject("Mission_Frame");
        var spawn = Add_Spawn_Controller(world, frame, row, setup, mode, level);
        var chosen = Add_Player_Spawn(world, frame, setup, store, options);
        var score = frame.AddComponent<HpTankChecking>();
        var result = frame.AddComponent<LevelCompleteB_UI>();
        result.GameplayMusic = Add_Music(world, frame);
        MissionScreens.Result(world, result);
        var pause = frame.AddComponent<PauseMenu>();
        var pauseCanvas = MissionScreens.Pause(world, pause);
        // The frame's components wake when the whole scene is built, so the controller is found, not asked for.
        foreach (var gc in world.FindObjectsOfType<Game_Controller_CS>(includeInactive: true)) gc.Pause_Canvas = pauseCanvas;
        string heading = entry != null ? $"{ModeTitle(mode)} {(mode == 0 ? "" : level.ToString(CultureInfo.InvariantCulture))}".Trim() : ModeTitle(mode);
        MissionScreens.Card(world, spawn, score, heading, mode == 0);
        world.CreateObject("Minimap").AddComponent<Minimap>();
        // The banners set up for play, as in every battle scene: the small one top right above the card, not where the menu left it.
        Ads.AdsContent.AddGameplayAds(world);
        if (options.Autopilot) frame.AddComponent<MissionAutopilot>();
        Add_Camera(world, chosen);
    }

    // The battle loop, heard everywhere alike; the result screen's volume rule sets its level from the first frame.
    static Ironvale.Engine.Audio.AudioSource Add_Music(GameWorld world, GameObject frame)
    {
        var source = world.CreateObject("Gameplay_Music", frame.Transform).AddComponent<Ironvale.Engine.Audio.AudioSource>();
        source.Clip = MissionMusic.Clip;
        source.Loop = true;
        source.SpatialBlend = 0f;
        source.Volume = 0f;
        source.PlayOnAwake = true;
        return source;
    }

    static string ModeTitle(int mode) => mode is >= 0 and <= 4 ? ModeTitles[mode] : "MODE " + mode.ToString(CultureInfo.InvariantCulture);

    // No level for this mode and number (an out-of-range counter, the deathmatch map not chosen): the environment and
    // the battle frame stand there empty, as the record asked.
    static void Build_Empty(GameWorld world, EnvironmentRow? row, int mode, int level)
    {
        MissionResult.Reset(world);
        BattleStats.For(world);
        BattleScene.Prepare_World(world);
        var frame = SceneFileLoader.Load(world, Path.Combine(TankCatalog.ContentDirectory, "frame", "mission.yaml"), BattleScene.Load_Options);
        if (!frame.Succeeded) throw new SceneFileException(frame.Errors);
        if (row != null) EnvironmentBuilder.Build(world, row.Value.Environment);
        world.Log.Info($"Mission: no level for mode {mode.ToString(CultureInfo.InvariantCulture)}, level {level.ToString(CultureInfo.InvariantCulture)}; nothing is switched on.");
    }

    /// <summary>The player's templates carry the upgrade and paint component (added once; templates outlive a reload).</summary>
    public static void Add_Player_Tank_Parts(GameWorld world)
    {
        for (int n = 1; n <= 4; n++)
        {
            var template = world.GetTemplate(TankCatalog.PlayerTemplateName(n));
            if (template == null || template.GetComponent<PlayerCus>() != null) continue;
            var body = template.Transform.Find("MainBody");
            var cus = template.AddComponent<PlayerCus>();
            cus.TankSpeed = body?.GameObject;
            cus.ReloadSpeed = body?.GameObject;
            cus.TurretMoveSpeed = template.GetComponentInChildren<Turret_Horizontal_CS>(includeInactive: true)?.GameObject;
        }
    }

    static SpawnController Add_Spawn_Controller(GameWorld world, GameObject frame, EnvironmentRow? row, LevelSetup? setup, int mode, int level)
    {
        // Created inactive so every reference is in place before it wakes and applies the environment table.
        var go = world.CreateObject("SpawnController", frame.Transform);
        go.SetActive(false);
        var spawn = go.AddComponent<SpawnController>();
        if (row is { } r)
        {
            spawn.MapsEnvironments[r.Terrain_Index] = world.Find("Terrain");
            if (r.Snow) spawn.SnowParticle = world.Find("Weather");
            var sky = world.RenderSettings().Sky.Clone();
            switch (r.Terrain_Index)
            {
                case 0: spawn.SkyboxesStory = sky; break;
                case 1: spawn.SkyboxesDesert = sky; break;
                case 2: spawn.SkyboxesSnow = sky; break;
                default: spawn.SkyboxesForest = sky; break;
            }
        }
        if (setup != null)
        {
            var content = setup.GameObject;
            var levels = mode switch { 1 => spawn.Levels, 2 => spawn.DLevels, 3 => spawn.SLevels, 4 => spawn.FLevels, _ => null };
            if (mode == 0) spawn.TDM = content;
            else if (levels != null && level >= 1 && level <= levels.Length) levels[level - 1] = content;
        }
        go.SetActive(true);
        return spawn;
    }

    /// <summary>Every player spawn event is switched off; the spawn manager switches on the selected tank's.</summary>
    static Event_Controller_CS? Add_Player_Spawn(GameWorld world, GameObject frame, LevelSetup? setup, ISettingsStore store, SceneOptions options)
    {
        var spawns = setup?.Player_Spawns ?? [];
        var manager = frame.AddComponent<playerspawnManager>();
        manager.Tanks = new GameObject?[4];
        int n = PlayerRecord.Playertank.Get(store);
        var chosen = n is >= 1 and <= 4 && n <= spawns.Length ? spawns[n - 1] : null;
        for (int i = 0; i < spawns.Length; i++)
        {
            if (spawns[i] is not { IsDestroyed: false } e) continue;
            // The other tanks' events go: a defeat waits only on tanks that can take part.
            if (e != chosen)
            {
                world.DestroyImmediate(e.GameObject);
                continue;
            }
            e.GameObject.SetActive(false);
            e.AI_Driven = options.Autopilot;
            if (i < 4) manager.Tanks[i] = e.GameObject;
        }
        var damage = frame.AddComponent<MyControllDamage>();
        damage.Attack_Multiplier_ = chosen;
        damage.Defence_Multiplier_ = chosen;
        return chosen;
    }

    // A tank with its own camera rig brings the view with it; one without gets a chase camera; no tank, a view over the field.
    static void Add_Camera(GameWorld world, Event_Controller_CS? player)
    {
        if (player?.Prefab_Object is { } template)
        {
            if (template.GetComponentInChildren<Camera_Points_Manager_CS>(includeInactive: true) == null) SkirmishScene.Add_Chase_Camera(world, player.Transform);
            return;
        }
        if (world.MainCamera() != null) return;
        var go = world.CreateObject("Overview Camera");
        go.Tag = Camera.MainCameraTag;
        var cam = go.AddComponent<Camera>();
        cam.FarClipPlane = 1200f;
        go.Transform.Position = new Vector3(0f, 120f, -220f);
        go.Transform.LookAt(Vector3.Zero);
    }
}

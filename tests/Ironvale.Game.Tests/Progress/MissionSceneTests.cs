/*
 * Checks how the stored mode, level counter and selected tank shape the mission scene. The first
 * tests wire a SpawnController by hand in an empty world and look at the maps, snow and fog it
 * sets. Mission instead fills the store, registers the real scenes and loads the one with build
 * index 2, and the later tests inspect what was built. The last test reads the campaign's table of
 * contents and its level files directly.
 */
using Ironvale.Content.Missions;
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.Storage;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Progress;

/// <summary>
/// The mission scene by the record: the environment table's row of each mode, the level the campaign's table of
/// contents names, and the selected tank's spawn event.
/// </summary>
public class MissionSceneTests
{
    /// <summary>
    /// Modes 0 and 1 share the first terrain and fog; modes 2 to 4 take terrains 1 to 3, and snow
    /// falls in mode 3 alone.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, "#DBF6FF")]
    [InlineData(1, 0, false, "#DBF6FF")]
    [InlineData(2, 1, false, "#B7A78E")]
    [InlineData(3, 2, true, "#F7F7F7")]
    [InlineData(4, 3, false, "#E9F9FF")]
    public void The_spawn_controller_applies_the_environment_row_of_the_mode(int mode, int terrain, bool snow, string fog)
    {
        using var t = new TestWorld();
        var w = t.World;
        w.GetService<ISettingsStore>()!.SetInt("Modeindex", mode);
        var maps = Enumerable.Range(0, 4).Select(i => { var g = w.CreateObject("Map " + i); g.SetActive(false); return g; }).ToArray();
        var weather = w.CreateObject("Snow");
        // The snow starts in the opposite state, the maps start off and the fog black, so a row
        // that isn't applied can't pass by luck.
        weather.SetActive(!snow);
        w.RenderSettings().FogColor = Color.Black;
        var go = w.CreateObject("SpawnController");
        // Kept inactive until its maps and snow are assigned, so the controller starts up with its
        // fields filled; the test never calls Apply_Environment itself.
        go.SetActive(false);
        var spawn = go.AddComponent<SpawnController>();
        spawn.MapsEnvironments = maps!;
        spawn.SnowParticle = weather;
        go.SetActive(true);
        Assert.Equal(snow, weather.ActiveSelf);
        for (int i = 0; i < 4; i++) Assert.Equal(i == terrain, maps[i].ActiveSelf);
        Assert.Equal(Color.FromHex(fog), w.RenderSettings().FogColor);
        // The hex colours carry no alpha, which must come out as fully opaque.
        Assert.Equal(1f, w.RenderSettings().FogColor.A);
    }

    [Fact]
    public void A_mode_outside_the_table_switches_nothing()
    {
        using var t = new TestWorld();
        var w = t.World;
        w.GetService<ISettingsStore>()!.SetInt("Modeindex", 5);
        var map = w.CreateObject("Map");
        map.SetActive(false);
        var weather = w.CreateObject("Snow");
        var spawn = w.CreateObject("SpawnController").AddComponent<SpawnController>();
        spawn.MapsEnvironments = [map, null, null, null];
        spawn.SnowParticle = weather;
        // Called directly with mode 5, after the fields are set. The map was off and the snow on,
        // and both must stay that way.
        spawn.Apply_Environment(5);
        Assert.False(map.ActiveSelf);
        Assert.True(weather.ActiveSelf);
    }

    /// <summary>
    /// The store is written before the scene loads, because the level, environment and tank are
    /// chosen from it. Mode 0 keeps its level under TDMspanwer; the campaigns' counter names come
    /// from PlayerRecord. The caller disposes the returned world.
    /// </summary>
    static TestWorld Mission(int mode, int level, int tank)
    {
        var t = new TestWorld(seed: 2);
        var store = t.World.GetService<ISettingsStore>()!;
        store.SetInt("Modeindex", mode);
        if (mode == 0) store.SetInt("TDMspanwer", level);
        else store.SetInt(PlayerRecord.LevelCounter(mode)!.Name, level);
        store.SetInt("playertank", tank);
        SceneCatalog.RegisterAll(t.World, new SceneOptions());
        t.World.Scenes.LoadNow(t.World.Scenes.Get(2)!);
        t.Frames(25);
        return t;
    }

    [Theory]
    [InlineData(1, "green_hills", "Village Patrol", false, 3)]
    [InlineData(3, "snow", "Lake Road", true, 1)]
    public void The_mission_scene_plays_the_recorded_level_on_the_modes_environment_with_the_selected_tank(int mode, string environment, string title, bool snow, int tank)
    {
        using var t = Mission(mode, 1, tank);
        var w = t.World;
        Assert.Equal("mission", w.Scenes.ActiveScene!.Name);
        var setup = w.FindObjectsOfType<LevelSetup>().Single();
        Assert.Equal(title, setup.Title);
        Assert.Equal(environment, setup.Environment);
        Assert.Equal(Color.FromHex(ProgressTables.Environment(mode)!.Value.Fog), w.RenderSettings().FogColor);
        Assert.Equal(snow, w.Find("Weather")?.ActiveInHierarchy == true);
        // Inactive objects are searched too: spawn events for other player tanks must be gone, not
        // merely switched off.
        Assert.DoesNotContain(w.FindObjectsOfType<Event_Controller_CS>(includeInactive: true), e => e.Name.StartsWith("Player_", StringComparison.Ordinal) && e.Name != "Player_" + tank);
        var player = w.FindObjectsOfType<ID_Settings_CS>().Where(HpTankChecking.Is_Player).ToList();
        var top = Assert.Single(player);
        // The spawned tank hangs below its spawn event, so the parent's name tells which event
        // produced it.
        Assert.Equal("Player_" + tank, top.Transform.Parent!.GameObject.Name);
        Assert.Equal("+ 300 Cash", SpawnController.instance!.LevelReward!.Content);
        Assert.Equal(1, w.GetService<ISettingsStore>()!.GetInt("tutorial"));
        Assert.Contains(w.Log.Entries, e => e.Text == $"Tank {tank} Deff Working");
        // The minimap follows that tank's turret.
        var minimap = w.FindObjectsOfType<Minimap>().Single();
        Assert.True(minimap.Target!.IsChildOf(top.Transform));
        Assert.Equal("Turret_Base", minimap.Target.GameObject.Name);
        // The battle loop plays under the mission, at the music rule's level (music on, default slider).
        var music = LevelCompleteB_UI.instance!.GameplayMusic!;
        Assert.True(music.IsPlaying && music.Loop);
        // The slider's default of 0.8 times the rule's 0.2 gives 0.16.
        Assert.Equal(0.2f * 0.8f, music.Volume, 3);
    }

    /// <summary>
    /// Story level 21 is one past the end, and deathmatch level 0 lies before the first.
    /// </summary>
    [Theory]
    [InlineData(1, 21)]
    [InlineData(0, 0)]
    public void A_level_the_campaign_does_not_have_leaves_the_scene_empty_and_the_reward_label_as_it_was(int mode, int level)
    {
        using var t = Mission(mode, level, 1);
        var w = t.World;
        Assert.Empty(w.FindObjectsOfType<LevelSetup>(includeInactive: true));
        Assert.Empty(w.FindObjectsOfType<ID_Settings_CS>());
        // Either label may be absent; one that exists must still be blank, as no reward was
        // written.
        Assert.Equal("", SpawnController.instance!.LevelReward?.Content ?? SpawnController.instance.TDMReward?.Content ?? "");
        // A missing level is an expected case and must not be logged as an error.
        Assert.Empty(w.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_campaign_contents_name_a_file_for_every_entry_on_its_modes_environment()
    {
        using var t = new TestWorld();
        var contents = CampaignContents.Load(t.World);
        Assert.NotEmpty(contents.Levels);
        foreach (var entry in contents.Levels)
        {
            Assert.True(File.Exists(CampaignContents.Path_Of(entry)), entry.File);
            string text = File.ReadAllText(CampaignContents.Path_Of(entry));
            // The line break is part of the search, so the name must end there; a longer name that
            // merely begins the same way doesn't match.
            Assert.Contains("Environment: " + ProgressTables.Environment(entry.Mode)!.Value.Environment + "\n", text);
        }
        // Mode and level together identify an entry: level 1 may appear once under each mode, but
        // not twice under one.
        Assert.Equal(contents.Levels.Count, contents.Levels.Select(l => (l.Mode, l.Level)).Distinct().Count());
    }
}

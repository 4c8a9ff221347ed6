using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.UI;
using static Ironvale.Content.Menus.MenuKit;

namespace Ironvale.Content.Menus;

/// <summary>The game's own scenes by build index: 0 the splash, 1 the main menu, 2 the mission (a stand-in until the mission scene is registered).</summary>
public static class FrontEndScenes
{
    public const string SplashName = "splash";
    public const string MenuName = "menu";
    public const string StandInName = "mission-standin";

    public static void RegisterAll(GameWorld world)
    {
        world.Scenes.Register(new SceneDefinition(SplashName, 0, SplashScene.Build, "The splash: first-launch set-up, a progress bar, then the main menu."));
        world.Scenes.Register(new SceneDefinition(MenuName, 1, MenuScene.Build, "The main menu: modes, level select, settings, profile, daily reward, garage entry."));
        // The mission scene proper takes build index 2 when it is registered; until then this stand-in does.
        if (world.Scenes.Get(2) == null)
            world.Scenes.Register(new SceneDefinition(StandInName, 2, MissionStandIn.Build, "Stand-in for the mission scene: shows the chosen mode and level, and a way back to the menu."));
    }

    static readonly Lazy<AudioClip> _music = new(MenuSounds.MenuMusic);

    /// <summary>The interface sound player, made once per run; later scenes' copies remove themselves.</summary>
    public static void AddSoundPlayer(GameWorld world)
    {
        if (MyAudioManager.Instance is { } m && Component.Alive(m) && m.World == world) return;
        var go = world.CreateObject("MyAudioManager");
        var source = go.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
        var player = go.AddComponent<MyAudioManager>();
        player.AudioManager = source;
        MenuSounds.Fill(player);
    }

    public static AudioClip MusicClip => _music.Value;

    /// <summary>The black full-screen fade every front-end scene starts and ends with.</summary>
    public static SceneFade AddFade(GameWorld world)
    {
        var canvas = UiBuilder.CreateCanvas(world, "Fade Canvas", 1000);
        var img = UiBuilder.CreateImage("Fade", canvas.Transform, null, new Color(0, 0, 0, 1));
        img.RectTransform.Stretch();
        return img.GameObject.AddComponent<SceneFade>();
    }
}

using Ironvale.Engine;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI;
using static Ironvale.Content.Menus.MenuKit;

namespace Ironvale.Content.Menus;

/// <summary>
/// Build index 2 until the mission scene is registered: says which mode and level the menu chose (read back from
/// the record, as the mission scene will) and leads back to the menu.
/// </summary>
public static class MissionStandIn
{
    public static void Build(GameWorld world)
    {
        FrontEndScenes.AddSoundPlayer(world);
        var store = world.GetService<ISettingsStore>()!;
        int mode = PlayerRecord.Modeindex.Get(store);
        int level = mode == 0 ? PlayerRecord.TDMspanwer.Get(store) : PlayerRecord.LevelCounter(mode)?.Get(store) ?? 0;
        var canvas = UiBuilder.CreateCanvas(world, "Mission Canvas");
        var back = UiBuilder.CreateImage("Backdrop", canvas.Transform, MenuArt.Dusk(), Color.White);
        back.RectTransform.Stretch();
        var panel = Panel("Stand-in", canvas.Transform, "MISSION SCENE (STAND-IN)", 620, 300, 0);
        var modeText = Label("Mode", panel.Transform, mode is >= 0 and <= 4 ? MenuScene.ModeNames[mode] : "Unknown mode " + mode, 26, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        Place(modeText, 28, 84, 564, 36);
        var levelText = Label("Level", panel.Transform, "Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.HeadingSize, Theme.Accent, TextAnchor.MiddleLeft, FontStyle.Bold);
        Place(levelText, 28, 124, 564, 32);
        var note = Label("Note", panel.Transform, "The battle itself loads here once the mission scene is in the game.", Theme.SmallSize, Theme.TextMuted);
        Place(note, 28, 164, 564, 28);
        var go = world.CreateObject("Stand-in");
        var standIn = go.AddComponent<StandInMenuButton>();
        Place(Button("Back To Menu", panel.Transform, "BACK TO MENU", standIn.BackToMenu), 372, 226, 220, 48);
        FrontEndScenes.AddFade(world);
    }
}

/// <summary>The stand-in's way home: back to the menu through the fade.</summary>
public sealed class StandInMenuButton : Behaviour
{
    public void BackToMenu()
    {
        MyAudioManager.Instance?.backSound();
        SceneFade.LoadScene(this, 1);
    }
}

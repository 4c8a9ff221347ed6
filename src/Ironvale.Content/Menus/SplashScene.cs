/*
 * Builds the opening screen from back to front: backdrop, title, progress bar and tip. Build only
 * lays things out and returns; it neither moves the bar nor leaves the scene. That is left to the
 * preload component, which receives the bar's fill and percent text, and the fade is added last.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.UI;
using static Ironvale.Content.Menus.MenuKit;

namespace Ironvale.Content.Menus;

/// <summary>Scene 0: the title over the painted battlefield, a progress bar, then the main menu.</summary>
public static class SplashScene
{
    public static void Build(GameWorld world)
    {
        FrontEndScenes.AddSoundPlayer(world);
        Ads.AdsContent.AddAdsManager(world);
        var canvas = UiBuilder.CreateCanvas(world, "Splash Canvas");
        var root = canvas.Transform;
        var back = UiBuilder.CreateImage("Backdrop", root, MenuArt.Dusk(), Color.White);
        back.RectTransform.Stretch();
        var title = Label("Title", root, "IRONVALE", 84, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.Shadow = true;
        title.ShadowOffset = new Vector2(0, -4);
        Centre(title, 0, -70, 900, 110);
        var line = UiBuilder.CreateImage("Accent", root, world.Ui().Sprites.RoundedRect(2), Theme.Accent);
        Centre(line, 0, -8, 120, 5);
        var sub = Label("Subtitle", root, "ARMOURED WARFARE", 20, Theme.TextMuted, TextAnchor.MiddleCenter, FontStyle.Bold);
        Centre(sub, 0, 22, 600, 30);

        var (fill, percent) = MenuArt.ProgressBar(root, "Bar", 0, 230, 560);
        var tip = Label("Tip", root, "Angle your hull to the enemy: sloped armour turns shells away.", Theme.SmallSize + 1, Theme.TextMuted, TextAnchor.MiddleCenter);
        Centre(tip, 0, 272, 800, 26);

        var go = world.CreateObject("preload");
        var splash = go.AddComponent<preload>();
        // The bar has to be made before this point, since the component is given its two parts by
        // assignment and does not look them up here.
        splash.filler = fill;
        splash.Counter = percent;
        FrontEndScenes.AddFade(world);
    }
}

using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Services;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI;
using static Ironvale.Content.Menus.MenuKit;

namespace Ironvale.Content.Ads;

/// <summary>The adverts' part of the scenes: the ads manager with its frames, the house cards, the menu's entries.</summary>
public static class AdsContent
{
    /// <summary>The game's own cards that the house networks show.</summary>
    public static readonly HouseAdCard[] HouseCards =
    [
        new("The Desert Campaign", "Ten battles across the dunes of Karsh. Sand hides the mines; the ridges hide the guns."),
        new("Paint Your Tank", "Three camouflage schemes for every tank in the garage, and sixteen flags to fly."),
        new("Daily Supply Drop", "Come back every day: the reward grows for seven days in a row."),
        new("Custom Battle", "Five against five on the skirmish ground: choose every tank and how hard it hits."),
        new("The Snow Front", "Ten winter battles. Frozen lakes carry a tank, until they do not."),
    ];

    /// <summary>Gives the world the two house networks in the given mode.</summary>
    public static HouseAdStage Install(GameWorld world, AdStandInMode mode, int seed) =>
        HouseAdStage.Install(world, new AdFillPolicy(mode, seed), HouseCards);

    /// <summary>The ads manager with its loading overlay and banner frames, once per run (later scenes' copies would remove themselves).</summary>
    public static void AddAdsManager(GameWorld world)
    {
        if (AdsManager.Instance is { } m && Component.Alive(m) && m.World == world) return;
        var go = world.CreateObject("AdsManager");
        var ads = go.AddComponent<AdsManager>();

        var loading = Frame(world, go.Transform, "Loading AD Canvas", 940);
        var dim = UiBuilder.CreateImage("Dim", loading.Transform, null, new Color(0, 0, 0, 0.7f));
        dim.RectTransform.Stretch();
        var text = UiBuilder.CreateText("Text", loading.Transform, "Sponsor card on its way…", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, FontStyle.Bold);
        text.RectTransform.Stretch();
        ads.loadingADCanvas = loading;

        var sprites = world.Ui().Sprites;
        var top = Frame(world, go.Transform, "Top AD Canvas", 890);
        var topEdge = UiBuilder.CreateImage("Frame", top.Transform, sprites.RoundedOutline(16, 2f), Theme.Accent.WithAlpha(0.55f));
        topEdge.RaycastTarget = false;
        topEdge.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-6, -6), new Vector2(332, 62));
        ads.TopADCanvas = top;
        var bottom = Frame(world, go.Transform, "Bottom AD Canvas", 890);
        var bottomEdge = UiBuilder.CreateImage("Frame", bottom.Transform, sprites.RoundedOutline(18, 2f), Theme.Accent.WithAlpha(0.55f));
        bottomEdge.RaycastTarget = false;
        bottomEdge.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-6, 6), new Vector2(312, 262));
        ads.BottomADCanvas = bottom;
    }

    static Canvas Frame(GameWorld world, Transform parent, string name, int sortOrder)
    {
        var canvas = UiBuilder.CreateCanvas(world, name, sortOrder);
        canvas.Transform.SetParent(parent, false);
        canvas.GameObject.SetActive(false);
        return canvas;
    }

    /// <summary>A battle scene's banners: the ads manager (when the run started here) and the gameplay set-up.</summary>
    public static void AddGameplayAds(GameWorld world)
    {
        AddAdsManager(world);
        world.CreateObject("GameplayAdsManager").AddComponent<GameplayAdsManager>();
    }

    /// <summary>The main menu's free-cash video button and the custom battle entry.</summary>
    public static void AddMenuEntries(GameWorld world, Transform home, MainMenuManager menu)
    {
        AddAdsManager(world);
        home.GameObject.AddComponent<MenuBannerPlace>();
        var cash = Button("Free Cash", home, "FREE CASH +" + AdsManager.FreeCashReward, menu._WatchVideo, ButtonStyle.Secondary);
        Place(cash, 360, 258, 230, 48);
        var custom = Button("Custom Battle", home, "CUSTOM BATTLE", () => { }, ButtonStyle.Secondary);
        Place(custom, 360, 330, 230, 48);
        var open = custom.GameObject.AddComponent<Scene_Open_CS>();
        open.Scene_Type = 0;
        open.Scene_Name = SetupMenu.CustomBattleScenes.MenuSceneName;
    }

    /// <summary>The settings' "sponsor cards" switch: off writes <c>RemoveAds</c> = 1, on writes 0.</summary>
    public static Toggle AddSponsorSwitch(Transform column, ISettingsStore store)
    {
        var toggle = UiBuilder.CreateToggle("Sponsor Cards", column, "Sponsor cards", PlayerRecord.RemoveAds.Get(store) != 1, Theme);
        Place(toggle, 0, 232, 360, 36);
        toggle.OnValueChanged.AddListener(on =>
        {
            PlayerRecord.RemoveAds.Set(store, on ? 0 : 1);
            var ads = AdsManager.Instance;
            if (!on && ads != null && Component.Alive(ads))
            {
                ads.HideBanner();
                ads.HideLargeBanner();
            }
        });
        return toggle;
    }
}

/// <summary>In the main menu the small banner sits top right under the top bar, so the cash and level stay in view.</summary>
public sealed class MenuBannerPlace : Behaviour
{
    /// <summary>Canvas units below the top edge: the menu's top bar and a gap.</summary>
    public float Inset = 64f;

    protected override void Start()
    {
        if (AdsManager.Instance is { IsDestroyed: false } ads) ads.PlaceSmallBanner(AdCorner.TopRight, Inset);
    }
}

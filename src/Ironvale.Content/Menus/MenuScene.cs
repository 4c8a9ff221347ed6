/*
 * Builds the whole main menu in one pass. Build creates the canvas and a separate manager object
 * holding the controller components, then lays out the screens and gives the controllers
 * references to the labels, panels and buttons they drive. The private builders return a screen's
 * root object, which Build registers for navigation or hides as a dialog. Order matters:
 * controllers exist before buttons bind to their methods, and listeners that open a screen are
 * attached only once that screen exists. A mode number from 0 to 4 ties the name, colour, card and
 * screen of a mode together.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.UI;
using static Ironvale.Content.Menus.MenuKit;

namespace Ironvale.Content.Menus;

/// <summary>
/// Scene 1, the main menu: the selected tank in a lit 3D scene behind the interface, the top bar with the name,
/// cash and player level, and the screens (modes, level select, loading, settings, profile, daily reward, exit).
/// Object paths start at "Menu Canvas"; the README's interface-script table and the CI flow use them.
/// </summary>
public static class MenuScene
{
    public const string CanvasName = "Menu Canvas";

    /// <summary>
    /// The index is the mode number used across this class: 0 is the deathmatch, 1 the story, 2 to
    /// 4 the campaigns. ModeBlurbs, ModeColors, ModeCardName and the modeScreens array in Build
    /// follow the same order, so a mode moved here has to move in those too.
    /// </summary>
    public static readonly string[] ModeNames = ["Team Deathmatch", "Story", "Desert", "Snow", "Forest"];
    /// <summary>
    /// Indexed by mode number. The level counts are written out in words, so a change to the number
    /// of titles below needs a new text here and on the card's "LEVELS" caption.
    /// </summary>
    static readonly string[] ModeBlurbs =
    [
        "Two teams, one map. Respawn and fight until the clock runs out.",
        "Twenty missions across the valley, from the border raid to the last stand.",
        "Ten battles in the dunes: long sight lines, nowhere to hide.",
        "Ten battles on frozen passes, where tracks slide and fog rolls in.",
        "Ten battles among pines and ruins: close, fast and deadly.",
    ];
    /// <summary>
    /// Indexed by mode number. A mode's colour fills the band of its card, tints its level count,
    /// and colours the big numbers on its level tiles.
    /// </summary>
    static readonly Color[] ModeColors =
    [
        Color.FromHex("#E5484D"), Color.FromHex("#FFB020"), Color.FromHex("#D8A15B"), Color.FromHex("#8CC8F0"), Color.FromHex("#5DBB63"),
    ];
    /// <summary>
    /// Level n has its title at n - 1. The length decides how many tiles and pages LevelScreen
    /// makes: twenty titles give four pages of five. The loading screen checks the level against a
    /// literal 20, so a longer list needs that range raised as well.
    /// </summary>
    static readonly string[] StoryTitles =
    [
        "Border Raid", "Iron Crossing", "Mill Road", "Hill 214", "River Fort", "Night Convoy", "Broken Bridge", "Quarry Gate",
        "Red Orchard", "Rail Yard", "Steel Rain", "Old Abbey", "Dam Break", "Ash Fields", "The Pass", "Lone Farm",
        "Signal Tower", "Cold Harbour", "Citadel", "Last Stand",
    ];
    /// <summary>
    /// The row is the mode number minus 2 and the column the level minus 1: mode 3, level 4 reads
    /// [1][3], "Blizzard". The loading screen relies on ten titles in each row.
    /// </summary>
    static readonly string[][] CampaignTitles =
    [
        ["Dune Sea", "Oasis", "Salt Flats", "Red Mesa", "Sandstorm", "Dry Wells", "Sun Temple", "Scorpion Ridge", "Mirage", "Dust Crown"],
        ["White Pass", "Ice Lake", "Frost Line", "Blizzard", "Pine Drift", "Glacier", "Snow Fort", "Frozen Mill", "Avalanche", "Polar Night"],
        ["Pine Ambush", "Mossy Ruins", "Timber Camp", "Deep Wood", "Fern Valley", "Hunter's Lodge", "Green Hell", "Old Oak", "Misty Glade", "Black Forest"],
    ];

    /// <summary>
    /// Wires one scene into the given world and returns nothing; the result is the object tree and
    /// the references stored in the controllers. Object names double as lookup paths, so renaming
    /// one can break code that finds it by path.
    /// </summary>
    public static void Build(GameWorld world)
    {
        FrontEndScenes.AddSoundPlayer(world);
        MenuBackdrop.Build(world);

        var ui = world.Ui();
        var s = ui.Sprites;
        var canvas = UiBuilder.CreateCanvas(world, CanvasName);
        var root = canvas.Transform;
        var vignette = UiBuilder.CreateImage("Vignette", root, MenuArt.Vignette(), Color.White);
        vignette.RectTransform.Stretch();
        // The vignette covers the whole canvas but is only decoration, so it is kept out of
        // pointer hits.
        vignette.RaycastTarget = false;

        // The menu's main controllers share this object, which is made apart from the canvas, so
        // hiding a screen does not switch them off. The level pager and the daily reward manager
        // live on their own panels instead.
        var managerObject = world.CreateObject("Menu Manager");
        var menu = managerObject.AddComponent<MainMenuManager>();
        var music = managerObject.AddComponent<AudioSource>();
        music.Clip = FrontEndScenes.MusicClip;
        music.Loop = true;
        music.SpatialBlend = 0f;
        menu.MenuMusic = music;
        var levels = managerObject.AddComponent<LevelLocker_UI>();
        var panels = managerObject.AddComponent<MenuPanels>();

        // ---- the top bar, always in view ----
        var top = Group("Top Bar", root);
        var title = Label("Title", top.Transform, "IRONVALE", 34, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.Shadow = true;
        Place(title, 40, 20, 300, 48);
        var accent = UiBuilder.CreateImage("Accent", top.Transform, s.RoundedRect(2), Theme.Accent);
        Place(accent, 42, 66, 48, 4);
        // The two numbers at the end are the distance from the right edge and the width, so the
        // chips are laid out from right to left: cash spans 32 to 222, level 234 to 394, commander
        // 404 to 594. Widening one means shifting those to its left. The returned Text is the
        // value label; this one goes to the name editor further down.
        var nameChip = Chip("Commander", top.Transform, s.Star, Theme.Text, "COMMANDER", 404, 190);
        menu.cashMenu = Chip("Cash", top.Transform, s.Coin, Color.White, "CASH", 32, 190);
        menu.totalPlayerlevelMenu = Chip("Level", top.Transform, s.Star, Theme.Accent, "LEVEL", 234, 160);
        menu.totalPlayerlevelMenu.GameObject.AddComponent<PlayerLevelLabel>();

        // ---- the main screen ----
        var home = Group("Main", root);
        // The action is empty because the Modes panel it must open has not been built yet. The
        // working listener is added under "the home buttons", once that panel exists.
        var play = Button("Play", home.Transform, "PLAY", () => { });
        Place(play, 40, 250, 300, 64);
        play.GetComponentInChildren<Text>()!.FontSize = 26;
        // These strings serve as object names, dictionary keys and, in upper case, captions. The
        // listeners added later look buttons up by the same strings, and a name that no longer
        // matches throws a KeyNotFoundException while the menu is being built.
        string[] items = ["Garage", "Daily Reward", "Profile", "Settings", "Exit"];
        var homeButtons = new Dictionary<string, Button>();
        for (int i = 0; i < items.Length; i++)
        {
            var b = Button(items[i], home.Transform, items[i].ToUpperInvariant(), () => { }, ButtonStyle.Secondary);
            Place(b, 40, 330 + i * 58, 300, 48);
            homeButtons[items[i]] = b;
        }
        var links = Group("Links", home.Transform);
        var linkSpecs = new (string Name, string Label, Action Act)[]
        {
            ("More Games", "More games", menu.MoreGames), ("Rate Us", "Rate us", menu.RateUs), ("Privacy", "Privacy", menu.PrivacyPolicy),
        };
        for (int i = 0; i < linkSpecs.Length; i++)
        {
            var b = Button(linkSpecs[i].Name, links.Transform, linkSpecs[i].Label, linkSpecs[i].Act, ButtonStyle.Secondary);
            // Anchored to the bottom right corner and filled towards it: the three links get x =
            // -316, -174 and -32, which is a width of 132 plus a gap of 10. The 2 is the index of
            // the last link, so it changes with the number of links.
            b.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-32 - (2 - i) * 142, 28), new Vector2(132, 38));
            b.GetComponentInChildren<Text>()!.FontSize = Theme.SmallSize;
        }
        var tankName = Label("Tank Name", home.Transform, "", 22, Color.White, TextAnchor.LowerRight, FontStyle.Bold);
        tankName.Shadow = true;
        // Uses the same corner as the links. Their top edge is at 28 + 38 = 66, so a bottom edge
        // at 80 leaves 14 units between the tank's name and the link row.
        tankName.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-36, 80), new Vector2(500, 34));
        tankName.Content = MenuBackdrop.ShownTankTitle(world);

        Ads.AdsContent.AddMenuEntries(world, home.Transform, menu);

        // ---- modes ----
        var modes = Panel("Modes", root, "CHOOSE YOUR BATTLE", 1200, 520);
        var modeCards = new GameObject[5];
        for (int m = 0; m < 5; m++)
        {
            int mode = m;
            var card = UiBuilder.CreateButton(ModeCardName(m), modes.Transform, "", ButtonStyle.Secondary, Theme);
            // Cards step by 232, a width of 216 plus a gap of 16. The fifth starts at 28 + 4 * 232
            // = 956 and ends at 1172, leaving the same 28 margin on the right of the 1200 wide
            // panel. A sixth card would not fit.
            Place(card, 28 + m * 232, 84, 216, 340);
            // The button comes with a "Label" child of its own, hidden here because the card draws
            // its own name, blurb and count. The lookup assumes that child exists and fails with a
            // null reference if it is renamed.
            card.Transform.Find("Label")!.GameObject.SetActive(false);
            var band = UiBuilder.CreateImage("Band", card.Transform, s.RoundedRect(9), ModeColors[m]);
            band.RaycastTarget = false;
            Place(band, 0, 0, 216, 120);
            var emblem = UiBuilder.CreateImage("Emblem", band.Transform, m == 0 ? s.Cross : m == 1 ? s.Star : s.TriangleUp, new Color(0, 0, 0, 0.45f));
            emblem.PreserveAspect = true;
            emblem.RaycastTarget = false;
            Centre(emblem, 0, 0, 64, 64);
            // One line for every name, "TEAM DEATHMATCH" too, so the blurbs line up.
            var name = Label("Name", card.Transform, ModeNames[m].ToUpperInvariant(), 17, Color.White, TextAnchor.UpperLeft, FontStyle.Bold);
            name.Wrap = false;
            Place(name, 16, 134, 196, 28);
            var blurb = Label("Blurb", card.Transform, ModeBlurbs[m], Theme.SmallSize, Theme.TextMuted, TextAnchor.UpperLeft);
            blurb.Wrap = true;
            Place(blurb, 16, 166, 186, 110);
            // The counts are literals and must agree with the lengths of StoryTitles and the
            // CampaignTitles rows.
            var count = Label("Levels", card.Transform, m == 0 ? "1 MAP" : m == 1 ? "20 LEVELS" : "10 LEVELS", 12, ModeColors[m], TextAnchor.LowerLeft, FontStyle.Bold);
            Place(count, 16, 296, 190, 28);
            modeCards[m] = card.GameObject;
            // The ribbon ends at 120 + 86 = 206, ten units inside the card's right edge. It is
            // stored under its mode number and left active here, unlike the level marks, which
            // LevelScreen hides as it makes them.
            levels.ModeSelectedImages[m] = Ribbon("Selected", card.Transform, "SELECTED", Theme.Accent, 120, 10, 86);
        }
        var modesBack = Button("Back", modes.Transform, "BACK", panels.Back, ButtonStyle.Secondary);
        Place(modesBack, 28, 446, 160, 48);
        // The Continue buttons of the level screens call this same method, so it has to work from
        // what the level controller currently has selected, not from which button was pressed.
        var cont = Button("Continue", modes.Transform, "CONTINUE CAMPAIGN", levels.NextbtnPress);
        Place(cont, 892, 446, 280, 48);

        // ---- level select of each campaign, and the deathmatch briefing ----
        var story = LevelScreen(root, "Story Levels", "STORY CAMPAIGN", StoryTitles, levels.StoryModeLocks, levels.StoryModeButton, levels.StoryLevelSelected, 1, levels, panels, s);
        levels.Story = story.GetComponent<LevelPages>();
        var desert = LevelScreen(root, "Desert Levels", "DESERT CAMPAIGN", CampaignTitles[0], levels.DesertModeLocks, levels.DesertModeButton, levels.DesertLevelSelected, 2, levels, panels, s);
        levels.Desert = desert.GetComponent<LevelPages>();
        var snow = LevelScreen(root, "Snow Levels", "SNOW CAMPAIGN", CampaignTitles[1], levels.SnowModeLocks, levels.SnowModeButton, levels.SnowLevelSelected, 3, levels, panels, s);
        levels.Snow = snow.GetComponent<LevelPages>();
        var forest = LevelScreen(root, "Forest Levels", "FOREST CAMPAIGN", CampaignTitles[2], levels.ForestModeLocks, levels.ForestModeButton, levels.ForestLevelSelected, 4, levels, panels, s);
        levels.Forest = forest.GetComponent<LevelPages>();
        // The deathmatch has no levels to choose, so its screen is a plain briefing and Deploy
        // starts TDMMatch directly instead of going through NextbtnPress.
        var tdm = Panel("Deathmatch", root, "TEAM DEATHMATCH", 640, 360);
        var tdmText = Label("Briefing", tdm.Transform, "Eight tanks a side on the valley map. Destroyed tanks respawn; the team with the most kills when time runs out wins.", Theme.BodySize, Theme.Text, TextAnchor.UpperLeft);
        tdmText.Wrap = true;
        Place(tdmText, 28, 84, 584, 140);
        Place(Button("Back", tdm.Transform, "BACK", panels.Back, ButtonStyle.Secondary), 28, 286, 160, 48);
        Place(Button("Deploy", tdm.Transform, "DEPLOY", levels.TDMMatch), 412, 286, 200, 48);
        // Ordered by mode number, with the deathmatch first, because the card listeners below
        // index it with the mode.
        GameObject[] modeScreens = [tdm.GameObject, story, desert, snow, forest];
        for (int m = 0; m < 5; m++)
        {
            // A copy for the listener to capture. The loop variable is shared by all the lambdas
            // and stands at 5 after the loop, so capturing m would make a click read past the end
            // of modeScreens.
            int mode = m;
            modeCards[m].GetComponent<Button>()!.OnClick.AddListener(() => { levels.SelectMode(mode); panels.Open(modeScreens[mode]); });
        }

        // ---- garage (the shop's entry point) ----
        GameObject? garage = null;
        // Three actions are passed in: leave for the home screen, leave and go on to mode
        // selection, and open the garage. The last one captures the variable being assigned here,
        // which is why it is declared as null beforehand. It must not run before Build returns, as
        // the garage would still be null.
        garage = Garage.GarageScreen.Build(world, root, () => { menu.A_StoreClose(); panels.Home_Screen(); },
            () => { menu.A_StoreClose(); panels.Home_Screen(); menu.A_nextPlayPress(); panels.Open(modes.GameObject); },
            () => { menu.A_StoreOpen(); panels.Open(garage!); });
        menu.StorePanel = garage;

        // ---- settings, profile, daily reward ----
        var settings = MenuSettingsScreen.Build(root, menu, panels);
        var profile = ProfileScreen(root, menu, panels, s);
        var daily = DailyScreen(world, root, panels, s);

        // ---- the home buttons ----
        play.OnClick.AddListener(() => { menu.A_nextPlayPress(); panels.Open(modes.GameObject); });
        homeButtons["Garage"].OnClick.AddListener(() => { menu.A_StoreOpen(); panels.Open(garage); });
        homeButtons["Daily Reward"].OnClick.AddListener(() => panels.Open(daily));
        homeButtons["Profile"].OnClick.AddListener(() => panels.Open(profile));
        homeButtons["Settings"].OnClick.AddListener(() => panels.Open(settings));

        // ---- loading, over everything but the top bar ----
        var loading = LoadingScreen(root, levels, world);

        // ---- first visit: welcome bonus and name ----
        var (welcomePanel, namePanel, nameEditor) = NameScreens(world, root, menu);
        nameEditor.StartPanel = home;
        nameEditor.MainMenu = home;
        nameEditor.PlayerNameMenu = nameChip;
        // Resolved by path inside the profile panel, so the names "Card" and "Name" in
        // ProfileScreen are part of the contract. If either changes, the lookup gives null without
        // an error here, and the editor loses its profile label.
        nameEditor.PlayerNameProfile = profile.transformFind("Card/Name");
        menu.ProfilePanel = profile;
        menu.NameChangePanel = namePanel;

        // ---- tutorial, rate prompt, exit ----
        var (tutorialDim, tutorial) = Modal("Tutorial Panel", root, "WELCOME TO THE FRONT", 620, 330);
        var tips = Label("Tips", tutorial.Transform, "PLAY picks a campaign and a level. Win to unlock the next one and earn cash.\nCome back every day: the DAILY REWARD grows for seven days.\nIn battle: W A S D drive, the mouse aims, left click fires.", Theme.BodySize - 1, Theme.Text, TextAnchor.UpperLeft);
        tips.Wrap = true;
        Place(tips, 28, 80, 564, 160);
        Place(Button("Got It", tutorial.Transform, "GOT IT", menu.EndTutoialButton), 392, 258, 200, 48);
        // The controller gets the dim and not the box, because hiding the dim hides the box with
        // it and also frees the pointer for the menu below. The rate and exit dialogs are handed
        // over in the same way.
        menu.TutorialPanel = tutorialDim;

        var (rateDim, rate) = Modal("Rate Panel", root, "ENJOYING IRONVALE?", 560, 260);
        var rateText = Label("Question", rate.Transform, "Would you rate it on the game's page? It helps a lot.", Theme.BodySize, Theme.Text, TextAnchor.UpperLeft);
        rateText.Wrap = true;
        Place(rateText, 28, 80, 504, 70);
        var ratePrompt = managerObject.AddComponent<RatePrompt>();
        ratePrompt.Panel = rateDim;
        Place(Button("No Thanks", rate.Transform, "NO THANKS", ratePrompt.NoThanks, ButtonStyle.Secondary), 28, 188, 200, 48);
        Place(Button("Rate Now", rate.Transform, "RATE NOW", ratePrompt.RateNow), 332, 188, 200, 48);

        var (dim, exitBox) = Modal("Exit Panel", root, "LEAVE THE BATTLEFIELD?", 520, 230);
        var exitText = Label("Question", exitBox.Transform, "Your progress is saved.", Theme.BodySize, Theme.TextMuted);
        Place(exitText, 28, 78, 460, 30);
        Place(Button("No", exitBox.Transform, "STAY", menu._ExitNoButton, ButtonStyle.Secondary), 28, 156, 210, 48);
        Place(Button("Yes", exitBox.Transform, "QUIT", menu.Quit), 282, 156, 210, 48);
        menu.ExitPanel = dim;
        // Exit is a dialog above the current screen, so it opens through the menu manager and is
        // not among the screens registered with the navigation.
        homeButtons["Exit"].OnClick.AddListener(menu.ShowExitPanel);

        // ---- feedback ----
        menu.ErrorNet = Toast("No Internet", root, "No internet connection. Try again later.", Theme.Danger);
        // Toast and Burst both return objects that are already inactive, which is why none of
        // these appear in the list of SetActive calls below.
        menu.ErrorCash = Toast("Not Enough Cash", root, "Not enough cash.", Theme.Danger);
        menu.ErrorBuy = Toast("Buy First", root, "Buy the tank first.", Theme.Danger);
        menu.CashParticle = Burst(root, "Cash Burst", s.Coin, Color.White);
        menu.UpgradeParticle = Burst(root, "Upgrade Burst", s.ArrowUp, Theme.Success);
        menu.BuyParticle = Burst(root, "Buy Burst", s.Tick, Theme.Success);
        menu.CamoParticle = Burst(root, "Camo Burst", s.Star, Theme.Accent);

        panels.Home = home;
        // Everything this method passes to panels.Open is listed here, while home is held
        // separately. A new screen needs an entry as well as a button. Dialogs, toasts and the
        // loading screen stay out, since their own controllers hold them.
        panels.Screens.AddRange([modes.GameObject, story, desert, snow, forest, tdm.GameObject, garage, settings, profile, daily]);
        tutorialDim.SetActive(false);
        rateDim.SetActive(false);
        dim.SetActive(false);
        // One dialog at a time: the tutorial after the welcome and the name, the rate question after the tutorial.
        tutorialDim.AddComponent<ModalWaitsFor>().Blockers.AddRange([welcomePanel, namePanel]);
        // Blockers point only to dialogs earlier in the sequence. Keep it one way when adding a
        // dialog: two that name each other as blockers could both be left waiting.
        rateDim.AddComponent<ModalWaitsFor>().Blockers.AddRange([welcomePanel, namePanel, tutorialDim]);
        loading.SetActive(false);
        welcomePanel.SetActive(false);
        namePanel.SetActive(false);

        FrontEndScenes.AddFade(world);
    }

    /// <summary>
    /// Gives the object name of a mode's card, which is not always its display name: mode 0 is
    /// "TDM" here but "Team Deathmatch" in ModeNames. Any number outside 0 to 3 yields "Forest", so
    /// the caller must pass a valid mode.
    /// </summary>
    public static string ModeCardName(int mode) => mode switch { 0 => "TDM", 1 => "Story", 2 => "Desert", 3 => "Snow", _ => "Forest" };

    /// <summary>
    /// Returns null both when the path leads nowhere and when the object found has no Text, so a
    /// caller can't tell the two apart.
    /// </summary>
    static Text? transformFind(this GameObject go, string path) => go.Transform.Find(path)?.GameObject.GetComponent<Text>();

    /// <summary>A campaign's level select: pages of five tiles, arrows, continue and back.</summary>
    static GameObject LevelScreen(Transform root, string name, string title, string[] titles, Image?[] locks, Button?[] buttons, GameObject?[] marks,
        int mode, LevelLocker_UI levels, MenuPanels panels, UiSprites s)
    {
        var panel = Panel(name, root, title, 1200, 520);
        var pagesRoot = Group("Pages", panel.Transform);
        var pager = panel.GameObject.AddComponent<LevelPages>();
        // Adding 4 before the integer division rounds up: 20 titles give 24 / 5 = 4 pages, 10 give
        // 2, and 11 would give 3.
        int count = titles.Length, pageCount = (count + 4) / 5;
        var pages = new GameObject?[pageCount];
        var store = root.GameObject.World.GetService<Ironvale.Engine.Storage.ISettingsStore>()!;
        for (int p = 0; p < pageCount; p++)
        {
            var page = Group($"Page {p + 1}", pagesRoot.Transform);
            pages[p] = page;
            // The second condition ends the last page early when the titles do not fill it. With
            // 12 titles the third page would get two tiles.
            for (int i = 0; i < 5 && p * 5 + i < count; i++)
            {
                // Levels count from 1 across pages: the fourth tile of the third page is 2 * 5 + 3
                // + 1 = 14. Position on the page uses i instead, so each page repeats the same row
                // of places.
                int n = p * 5 + i + 1;
                var tile = UiBuilder.CreateButton($"Level {n:00}", page.Transform, "", ButtonStyle.Secondary, Theme);
                Place(tile, 28 + i * 232, 84, 216, 300);
                tile.Transform.Find("Label")!.GameObject.SetActive(false);
                var number = Label("Number", tile.Transform, n.ToString("00", System.Globalization.CultureInfo.InvariantCulture), 64, ModeColors[mode], TextAnchor.MiddleCenter, FontStyle.Bold);
                Place(number, 0, 46, 216, 100);
                var caption = Label("Caption", tile.Transform, "LEVEL", 12, Theme.TextMuted, TextAnchor.MiddleCenter, FontStyle.Bold);
                Place(caption, 0, 30, 216, 20);
                var t = Label("Name", tile.Transform, titles[n - 1], Theme.BodySize, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
                Place(t, 8, 170, 200, 30);
                // Won levels wear a star: the win set the next level's unlock key.
                var star = UiBuilder.CreateImage("Star", tile.Transform, s.Star, Theme.Accent);
                star.PreserveAspect = true;
                star.RaycastTarget = false;
                Centre(star, 0, 80, 34, 34);
                var unlock = PlayerRecord.UnlockKey(mode, n);
                // The star needs both a key and a stored value of 1; a level with no unlock key
                // stays without one. The store is read only while the tiles are built, so nothing
                // here updates a star afterwards.
                star.GameObject.SetActive(unlock != null && unlock.Get(store) == 1);
                marks[n - 1] = Ribbon("Selected", tile.Transform, "SELECTED", Theme.Accent, 65, 264, 86);
                marks[n - 1]!.SetActive(false);
                int level = n;
                tile.OnClick.AddListener(() => levels.SelectLevel(mode, level));
                // Level 1 gets no lock and is playable from the start. Locks and buttons therefore
                // begin at level 2 and use slot n - 2, while marks cover every level and use n -
                // 1: level 20 has its lock in slot 18 and its mark in slot 19.
                if (n >= 2)
                {
                    var shade = UiBuilder.CreateImage("Lock", tile.Transform, s.RoundedRect(9), new Color(0.03f, 0.05f, 0.08f, 0.72f));
                    // The shade is only the look of a lock. What refuses the click is the tile's
                    // Interactable flag, set to false below.
                    shade.RaycastTarget = false;
                    shade.RectTransform.Stretch();
                    var padlock = UiBuilder.CreateImage("Padlock", shade.Transform, s.Lock, Theme.TextMuted);
                    padlock.PreserveAspect = true;
                    padlock.RaycastTarget = false;
                    // Under the name, clear of the number.
                    Centre(padlock, 0, 82, 46, 46);
                    // The shade is the lock: switched off when the level opens, and its padlock with it.
                    shade.GameObject.AddComponent<LockFollower>();
                    locks[n - 2] = shade;
                    buttons[n - 2] = tile;
                    // Opening a level takes two changes, the shade hidden and the tile made
                    // interactable. Both objects sit in the same slot of their arrays so that the
                    // level controller can reach them together.
                    tile.Interactable = false;
                }
            }
        }
        pager.Pages = pages;
        var prev = UiBuilder.CreateIconButton("Previous", panel.Transform, s.ArrowLeft, Theme);
        Place(prev, 28, 446, 48, 48);
        var next = UiBuilder.CreateIconButton("Next", panel.Transform, s.ArrowRight, Theme);
        Place(next, 150, 446, 48, 48);
        prev.OnClick.AddListener(pager.PreviousPage);
        next.OnClick.AddListener(pager.NextPage);
        // Fills the space between the arrows exactly, from 76 to 150. The text is a placeholder;
        // the pager receives this label and both arrows along with the pages.
        var label = Label("Page", panel.Transform, "1 / 1", Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter, FontStyle.Bold);
        Place(label, 76, 446, 74, 48);
        pager.PageLabel = label;
        pager.Previous = prev;
        pager.Next = next;
        Place(Button("Back", panel.Transform, "BACK", panels.Back, ButtonStyle.Secondary), 740, 446, 140, 48);
        Place(Button("Continue", panel.Transform, "CONTINUE", levels.NextbtnPress), 892, 446, 280, 48);
        return panel.GameObject;
    }

    static GameObject LoadingScreen(Transform root, LevelLocker_UI levels, GameWorld world)
    {
        var screen = UiBuilder.CreateImage("Loading", root, MenuArt.Dusk(), Color.White);
        screen.RectTransform.Stretch();
        var mode = Label("Mode", screen.Transform, "", 18, Theme.Accent, TextAnchor.MiddleCenter, FontStyle.Bold);
        Centre(mode, 0, -110, 800, 30);
        var title = Label("Title", screen.Transform, "", 56, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.Shadow = true;
        Centre(title, 0, -56, 900, 80);
        var (fill, percent) = MenuArt.ProgressBar(screen.Transform, "Bar", 0, 230, 560);
        var tip = Label("Tip", screen.Transform, "Shells lose speed with range: aim a little higher at long distance.", Theme.SmallSize + 1, Theme.TextMuted, TextAnchor.MiddleCenter);
        Centre(tip, 0, 272, 800, 26);
        levels.Loading = screen.GameObject;
        levels.filler = fill;
        levels.Counter = percent;
        // The labels stay empty until this event brings the mode and the level. The handler
        // captures them directly, so the level controller needs to know only the bar's fill, the
        // percentage and the screen itself.
        levels.LoadingStarted += (m, n) =>
        {
            // Mode 2 with level 7 gives "DESERT  ·  LEVEL 7". The deathmatch shows its name alone,
            // and a mode outside 0 to 4 leaves the line blank.
            mode.Content = m is >= 0 and <= 4 ? ModeNames[m].ToUpperInvariant() + (m == 0 ? "" : "  ·  LEVEL " + n) : "";
            // Mode 4 with level 3 reads CampaignTitles[2][2], "Timber Camp". The range checks turn
            // an unknown mode or level into an empty title instead of an index exception.
            title.Content = m switch
            {
                0 => "Valley Deathmatch",
                1 when n is >= 1 and <= 20 => StoryTitles[n - 1],
                >= 2 and <= 4 when n is >= 1 and <= 10 => CampaignTitles[m - 2][n - 1],
                _ => "",
            };
        };
        return screen.GameObject;
    }

    static GameObject ProfileScreen(Transform root, MainMenuManager menu, MenuPanels panels, UiSprites s)
    {
        var panel = Panel("Profile", root, "PROFILE", 900, 520);
        var card = UiBuilder.CreateImage("Card", panel.Transform, s.RoundedRect(12), Theme.Surface);
        Place(card, 28, 84, 300, 330);
        var badge = UiBuilder.CreateImage("Badge", card.Transform, s.Star, Theme.Accent);
        badge.PreserveAspect = true;
        Centre(badge, 0, -92, 92, 92);
        var name = Label("Name", card.Transform, "none", 28, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        Centre(name, 0, 0, 280, 40);
        var lvl = Label("Level Caption", card.Transform, "PLAYER LEVEL", 12, Theme.TextMuted, TextAnchor.MiddleCenter, FontStyle.Bold);
        Centre(lvl, 0, 40, 280, 20);
        // The level is shown twice, here and in the top bar, through two separate fields of the
        // menu manager. Cash is split in the same way, so code that changes either value has two
        // labels to refresh.
        menu.totalPlayerlevel = Label("Level", card.Transform, "0", 36, Theme.Accent, TextAnchor.MiddleCenter, FontStyle.Bold);
        Centre(menu.totalPlayerlevel, 0, 76, 280, 46);
        var rename = Button("Change Name", card.Transform, "CHANGE NAME", menu.FreeNamePress, ButtonStyle.Secondary);
        Centre(rename, 0, 128, 240, 40);

        var stats = Group("Stats", panel.Transform);
        (string Key, string Label)[] rows = [("Cash", "CASH"), ("Kills", "ENEMY TANKS DESTROYED"), ("Deaths", "TANKS LOST"), ("Tanks", "TANKS OWNED")];
        var values = new Text[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = UiBuilder.CreateImage(rows[i].Key, stats.Transform, s.RoundedRect(10), Theme.Surface);
            // Rows step by 84 and the fourth ends at 336 + 72 = 408, just above the card's lower
            // edge at 414. A fifth would run into the space of the Back button's row.
            Place(row, 352, 84 + i * 84, 520, 72);
            var cap = Label("Caption", row.Transform, rows[i].Label, 13, Theme.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold);
            Place(cap, 20, 0, 300, 72);
            values[i] = Label("Value", row.Transform, "0", 30, Color.White, TextAnchor.MiddleRight, FontStyle.Bold);
            Place(values[i], 300, 0, 200, 72);
        }
        // The indexes follow the order of the rows array. Reordering the rows without changing
        // these four lines would put a figure under the wrong caption.
        menu.cashplayerProfile = values[0];
        menu.TotalTankDestroy = values[1];
        menu.totalPlayerdeath = values[2];
        menu.totalTankowner = values[3];
        Place(Button("Back", panel.Transform, "BACK", panels.Back, ButtonStyle.Secondary), 28, 446, 160, 48);
        return panel.GameObject;
    }

    static GameObject DailyScreen(GameWorld world, Transform root, MenuPanels panels, UiSprites s)
    {
        var panel = Panel("Daily", root, "DAILY REWARD", 1200, 520);
        var sub = Label("Subtitle", panel.Transform, "A reward for every day you report for duty. Day 7 pays the most, then the week starts over.", Theme.BodySize - 2, Theme.TextMuted, TextAnchor.MiddleRight);
        sub.Wrap = false;
        Place(sub, 330, 18, 842, 40);
        // The manager sits on the very panel it controls, so it is switched on and off together
        // with the screen.
        var daily = panel.GameObject.AddComponent<DailyRewardManager>();
        daily.DailyRewardPanel = panel.GameObject;
        for (int d = 0; d < 7; d++)
        {
            bool big = d == 6;
            var tile = UiBuilder.CreateImage($"Day {d + 1}", panel.Transform, s.RoundedRect(12), big ? Theme.Accent.WithAlpha(0.22f) : Theme.Surface);
            Place(tile, 28 + d * 164, 84, 150, 320);
            var day = Label("Day", tile.Transform, $"DAY {d + 1}", 14, big ? Theme.Accent : Theme.TextMuted, TextAnchor.MiddleCenter, FontStyle.Bold);
            Place(day, 0, 14, 150, 24);
            var coin = UiBuilder.CreateImage("Coin", tile.Transform, s.Coin, Color.White);
            coin.PreserveAspect = true;
            coin.RaycastTarget = false;
            Centre(coin, 0, -40, big ? 84 : 64, big ? 84 : 64);
            // Read from the manager's own table so the tile shows the amount defined there. The
            // table needs at least seven entries, or building the menu throws.
            var amount = Label("Amount", tile.Transform, DailyRewardManager.Amounts[d].ToString(System.Globalization.CultureInfo.InvariantCulture), 30, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
            Place(amount, 0, 190, 150, 40);
            var received = UiBuilder.CreateImage("Received", tile.Transform, s.RoundedRect(12), new Color(0.05f, 0.08f, 0.1f, 0.7f));
            received.RectTransform.Stretch();
            received.RaycastTarget = false;
            var tick = UiBuilder.CreateImage("Tick", received.Transform, s.Tick, Theme.Success);
            tick.PreserveAspect = true;
            Centre(tick, 0, -40, 60, 60);
            var got = Label("Text", received.Transform, "COLLECTED", 13, Theme.Success, TextAnchor.MiddleCenter, FontStyle.Bold);
            Place(got, 0, 250, 150, 24);
            received.GameObject.SetActive(false);
            var collect = UiBuilder.CreateButton("Collect", tile.Transform, "COLLECT", ButtonStyle.Primary, Theme);
            Place(collect, 14, 260, 122, 44);
            collect.GetComponentInChildren<Text>()!.FontSize = 15;
            // The collected overlay and the button both start hidden, so a tile looks neutral
            // until the manager picks a state for that day.
            collect.GameObject.SetActive(false);
            // All seven buttons share one handler that takes no day, so the manager has to work
            // out by itself which reward is due.
            collect.OnClick.AddListener(daily._ReceiveDailyRewardButton);
            // SetDay counts days from 1, whereas the loop and the Amounts table count from 0.
            daily.SetDay(d + 1, received.GameObject, collect.GameObject);
        }
        Place(Button("Back", panel.Transform, "BACK", panels.Back, ButtonStyle.Secondary), 28, 446, 160, 48);
        return panel.GameObject;
    }

    static (GameObject Welcome, GameObject Name, NameEditor Editor) NameScreens(GameWorld world, Transform root, MainMenuManager menu)
    {
        var s = world.Ui().Sprites;
        // The editor has its own object because it serves two dialogs that are both switched off
        // at the end of Build.
        var editorObject = world.CreateObject("Name Editor");
        var editor = editorObject.AddComponent<NameEditor>();

        var (welcomeDim, welcome) = Modal("Welcome Panel", root, "WELCOME, COMMANDER", 620, 360);
        var text = Label("Text", welcome.Transform, "Your first tank is fuelled and waiting. Take a starting bonus for the road.", Theme.BodySize, Theme.Text, TextAnchor.UpperLeft);
        text.Wrap = true;
        Place(text, 28, 80, 564, 60);
        var coin = UiBuilder.CreateImage("Coin", welcome.Transform, s.Coin, Color.White);
        coin.PreserveAspect = true;
        Place(coin, 190, 156, 64, 64);
        var bonus = Label("Bonus", welcome.Transform, "+" + NameEditor.WelcomeCash.ToString(System.Globalization.CultureInfo.InvariantCulture), 44, Theme.Accent, TextAnchor.MiddleLeft, FontStyle.Bold);
        Place(bonus, 266, 156, 220, 64);
        Place(Button("Collect", welcome.Transform, "COLLECT", editor.CollectAll), 210, 286, 200, 48);
        editor.WelcomePanel = welcomeDim;

        var (nameDim, namePanel) = Modal("Name Panel", root, "WHAT DO WE CALL YOU?", 620, 360);
        // The length limit comes from the constant, but the hint below states the limits in words
        // and has to be edited by hand when the constant changes.
        var field = UiBuilder.CreateInputField("InputField", namePanel.Transform, "Commander name", NameEditor.MaxLength, Theme);
        Place(field, 28, 92, 564, 52);
        var help1 = Label("Help1", namePanel.Transform, "At least three letters, at most ten.", Theme.SmallSize, Theme.TextMuted);
        Place(help1, 30, 152, 560, 24);
        // Takes exactly the same place as Help1, so only one of the two can be shown at a time.
        // Both objects go to the editor.
        var help2 = Label("Help2", namePanel.Transform, "Good name. Your colours fly under it.", Theme.SmallSize, Theme.Success);
        Place(help2, 30, 152, 560, 24);
        var flag = UiBuilder.CreateImage("Flag Panel", namePanel.Transform, s.RoundedRect(6), Theme.Surface);
        Place(flag, 28, 188, 564, 70);
        var flagIcon = UiBuilder.CreateImage("Flag", flag.Transform, s.RoundedRect(3), Theme.Accent);
        Place(flagIcon, 16, 15, 60, 40);
        var flagText = Label("Text", flag.Transform, "Default colours: change them in the garage.", Theme.SmallSize, Theme.Text);
        Place(flagText, 92, 0, 460, 70);
        Place(Button("Save", namePanel.Transform, "SAVE", editor.savePlayerName), 392, 286, 200, 48);
        editor.NamePanel = nameDim;
        editor.Inputfield = field;
        editor.inputtext = field.TextComponent;
        editor.Help1 = help1.GameObject;
        editor.Help2 = help2.GameObject;
        editor.FlagPanel = flag.GameObject;
        // Never visible as built: clear colour, size 1 and switched off. It gives the editor's
        // WelcomePlayer field a real Text to refer to.
        editor.WelcomePlayer = Label("Welcome Player", root, "", 1, Color.Clear);
        editor.WelcomePlayer.GameObject.SetActive(false);
        // Returns the dims, since Build hides those and uses them as blockers for the later
        // dialogs.
        return (welcomeDim, nameDim, editor);
    }

    /// <summary>
    /// Makes a centred 400 by 300 area for a MenuBurst and returns it inactive. Group stretches the
    /// rect over its parent first, and the Set call then replaces that with the fixed size.
    /// </summary>
    static GameObject Burst(Transform root, string name, Sprite icon, Color color)
    {
        var g = Group(name, root);
        var rt = g.GetComponent<RectTransform>()!;
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        g.AddComponent<MenuBurst>().Icon = icon;
        g.GetComponent<MenuBurst>()!.Tint = color;
        g.SetActive(false);
        return g;
    }
}

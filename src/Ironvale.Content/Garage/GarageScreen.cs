/*
 * Builds the garage's interface once and hands its pieces to the components that run it. Build
 * puts a TankManager, a TankCamoManager and a GarageView on one object and fills their per-tank
 * slots with the cards, buttons, swatches, models and materials. From then on buying, selecting
 * and painting go to the managers' methods, while GarageView.Update watches for the screen
 * opening, picks the tank to show and keeps the owned, price and select parts in step. The tank
 * shown is kept apart from the selected one in TankManager.playerTank. A test drive leaves through
 * TryRequested and comes back through TestDrives, which GarageView.Start reads.
 */
using System.Globalization;
using System.Numerics;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI;
using Ironvale.Content.Menus;
using static Ironvale.Content.Menus.MenuKit;

namespace Ironvale.Content.Garage;

/// <summary>
/// The garage screen of the main menu: the tank on the turntable behind it, each tank's card (name, figures with
/// the upgrade's before → after, price or "OWNED", buy, video unlock, select, upgrade), its three camouflages and the
/// sixteen flags. Object paths start at "Menu Canvas/Garage Panel".
/// </summary>
public static class GarageScreen
{
    public const string PanelName = "Garage Panel";

    /// <summary>The main menu with its garage open (the benchmark's and a look at the garage).</summary>
    public static readonly SceneDefinition Sandbox = new("garage", -1, world =>
    {
        MenuScene.Build(world);
        if (world.FindObjectOfType<GarageView>() is { } view) view.Open_At_Start = true;
    }, "The main menu with the garage open: the tanks on the turntable, the shop and the paint shop.");

    /// <summary>Builds the screen under <paramref name="root"/> with its shop, paint shop, stage and view; returns the screen.</summary>
    public static GameObject Build(GameWorld world, Transform root, Action back, Action play, Action open)
    {
        var s = world.Ui().Sprites;
        var skins = TankSkins.Of(world);
        var stage = GarageStage.Build(world);
        var screen = Group(PanelName, root);

        var shopObject = world.CreateObject("Garage Shop");
        var shop = shopObject.AddComponent<TankManager>();
        var camo = shopObject.AddComponent<TankCamoManager>();
        var view = shopObject.AddComponent<GarageView>();
        view.Shop = shop;
        view.Screen = screen;
        view.Open = open;
        // The drive is registered with TestDrives before the scene change is asked for;
        // GarageView.Start later reads the tank back from there to reopen the garage on it.
        view.TryRequested += (n, upgraded) =>
        {
            MyAudioManager.Instance?.nextSound();
            TestDrives.Of(world).Begin(n, upgraded);
            world.Scenes.LoadScene(TestDriveScene.Name);
        };

        var info = UiBuilder.CreatePanel("Info", screen.Transform, Theme);
        Place(info, 24, 96, 430, 600);
        var title = Label("Title", info.Transform, "GARAGE", Theme.HeadingSize + 4, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        Place(title, 24, 14, 300, 36);

        for (int n = 1; n <= 4; n++)
        {
            int i = n - 1;
            // A missing template or definition is allowed: the card then falls back to a name such
            // as "TANK 2", an empty description and "-" for armour and gun.
            var def = world.GetTemplate("Player" + n)?.GetComponent<TankDefinition>();
            var card = Group("Tank " + n, info.Transform);
            shop.TankLevelMain[i] = card;
            var name = Label("Name", card.Transform, (def?.Display_Name ?? "Tank " + n).ToUpperInvariant(), 30, Theme.Accent, TextAnchor.MiddleLeft, FontStyle.Bold);
            Place(name, 24, 56, 280, 40);
            var number = Label("Number", card.Transform, $"TANK {n} OF 4", 12, Theme.TextMuted, TextAnchor.MiddleRight, FontStyle.Bold);
            Place(number, 260, 64, 146, 24);
            var blurb = Label("Description", card.Transform, def?.Description ?? "", Theme.SmallSize, Theme.Text, TextAnchor.UpperLeft);
            blurb.Wrap = true;
            Place(blurb, 24, 98, 382, 44);

            // Level 0 is the base row and level 1 the upgrade. Both must exist for each of the
            // four tanks, since Value on a missing row throws and stops the build.
            var baseRow = ProgressTables.Upgrade(n, 0)!.Value;
            var upRow = ProgressTables.Upgrade(n, 1)!.Value;
            // Two groups with the same five rows lie on the same spot, one with before → after
            // figures and one with the upgraded figures, so they are meant to be shown one at a
            // time.
            var level1 = Group("Base Level", card.Transform);
            var level2 = Group("Upgraded Level", card.Transform);
            shop.TankLevelInfo1[i] = level1;
            shop.TankLevelInfo2[i] = level2;
            string armour = def == null ? "-" : $"{def.Armour.Hull_Front:0} mm";
            string gun = def == null || def.Turrets.Count == 0 ? "-" : $"{def.Turrets[0].Gun.Calibre:0} mm";
            FigureRows(level1.Transform, baseRow, upRow, armour, gun, upgraded: false);
            FigureRows(level2.Transform, baseRow, upRow, armour, gun, upgraded: true);
            var badge = Ribbon("Upgraded Badge", level2.Transform, "UPGRADED", Theme.Success, 24, 346, 120);

            var status = Label("Upgrade Status", card.Transform, TankManager.UpgradeNotAvailableText, Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold);
            Place(status, 24, 346, 200, 28);
            shop.UpgradeStatus[i] = status;
            var upgrade = Button("Upgrade", card.Transform, "UPGRADE  " + Cash(TankManager.UpgradePrices[i]), UpgradeAction(shop, n), ButtonStyle.Secondary);
            Place(upgrade, 216, 340, 190, 40);
            upgrade.GetComponentInChildren<Text>()!.FontSize = 16;
            shop.UpgradeButtons[i] = upgrade;

            var price = Label("Price", card.Transform, "PRICE  " + Cash(TankManager.BuyPrices[i]), 20, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
            Place(price, 24, 392, 240, 36);
            // Same rectangle as the price: GarageView shows one or the other by ownership.
            var owned = Label("Owned", card.Transform, "OWNED", 20, Theme.Success, TextAnchor.MiddleLeft, FontStyle.Bold);
            Place(owned, 24, 392, 240, 36);
            var selected = Ribbon("Selected", card.Transform, "SELECTED", Theme.Accent, 300, 398, 106);
            shop.TankBButtonSelected[i] = selected;

            var buy = Button("Buy", card.Transform, "BUY  " + Cash(TankManager.BuyPrices[i]), BuyAction(shop, n));
            Place(buy, 24, 436, 182, 48);
            shop.BuyButtons[i] = buy.GameObject;
            // Lies over the buy button's rectangle. GarageView shows it for an owned tank that is
            // not the selected one.
            var select = Button("Select", card.Transform, "SELECT", SelectAction(shop, n));
            Place(select, 24, 436, 182, 48);
            // Tank 1 has no video unlock. VideoButtons is indexed by i like the other arrays, but
            // VideoCompleted_ starts at tank 2, so tank 4 is slot 3 in one and slot 2 in the
            // other.
            if (n >= 2)
            {
                var video = Button("Video", card.Transform, "", VideoAction(shop, n), ButtonStyle.Secondary);
                Place(video, 224, 436, 182, 48);
                // The button's own label is hidden because the text is made of three labels; the
                // number stands alone so that it can be rewritten without touching the "/2".
                video.Transform.Find("Label")!.GameObject.SetActive(false);
                var caption = Label("Caption", video.Transform, "FREE: 2 VIDEOS", 13, Theme.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
                Place(caption, 14, 0, 120, 48);
                var count = Label("Count", video.Transform, "0", 16, Theme.Accent, TextAnchor.MiddleRight, FontStyle.Bold);
                Place(count, 118, 0, 30, 48);
                var of = Label("Of", video.Transform, "/2", 16, Theme.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold);
                Place(of, 148, 0, 30, 48);
                var done = UiBuilder.CreateImage("Ready", video.Transform, s.Tick, Theme.Success);
                done.RaycastTarget = false;
                done.PreserveAspect = true;
                Place(done, 150, 12, 24, 24);
                shop.VideoButtons[i] = video.GameObject;
                shop.VideoCompleted_[n - 2] = done.GameObject;
                if (n == 2) shop.Tank2 = count; else if (n == 3) shop.Tank3 = count; else shop.Tank4 = count;
            }
            view.Owned[i] = owned.GameObject;
            view.Price[i] = price.GameObject;
            view.Select[i] = select.GameObject;
            _ = badge;
        }

        // One pair of buttons serves the four tanks: the lambda reaches the view's Shown at the
        // click, not at build time.
        var tryIt = Button("Try", info.Transform, "TEST DRIVE", () => view.TryTank(upgraded: false), ButtonStyle.Secondary);
        Place(tryIt, 24, 496, 182, 40);
        var tryUp = Button("Try Upgraded", info.Transform, "TRY UPGRADED", () => view.TryTank(upgraded: true), ButtonStyle.Secondary);
        Place(tryUp, 224, 496, 182, 40);
        var lastTry = Label("Last Try", info.Transform, "", 12, Theme.TextMuted, TextAnchor.UpperLeft);
        lastTry.Wrap = true;
        Place(lastTry, 24, 540, 382, 52);
        view.LastTry = lastTry;

        // ---- browsing ----
        var prev = UiBuilder.CreateIconButton("Previous", screen.Transform, s.ArrowLeft, Theme);
        Place(prev, 474, 300, 56, 56);
        prev.OnClick.AddListener(() => view.Browse(-1));
        var next = UiBuilder.CreateIconButton("Next", screen.Transform, s.ArrowRight, Theme);
        Place(next, 1200, 300, 56, 56);
        next.OnClick.AddListener(() => view.Browse(+1));
        var hint = Label("Drag Hint", screen.Transform, "DRAG TO TURN  ·  WHEEL TO ZOOM", 12, Theme.TextMuted, TextAnchor.MiddleCenter, FontStyle.Bold);
        Place(hint, 560, 100, 600, 24);
        hint.RaycastTarget = false;

        // ---- paint shop: camouflage of the shown tank, flags for all ----
        var paint = UiBuilder.CreatePanel("Paint", screen.Transform, Theme);
        Place(paint, 470, 536, 786, 160);
        var camoTitle = Label("Camo Title", paint.Transform, "CAMOUFLAGE", 12, Theme.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold);
        Place(camoTitle, 18, 8, 200, 20);
        var flagTitle = Label("Flag Title", paint.Transform, "FLAG", 12, Theme.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold);
        Place(flagTitle, 368, 8, 200, 20);
        for (int n = 1; n <= 4; n++)
        {
            var group = Group("Camo Tank " + n, paint.Transform);
            shop.TankSkinsInfo[n - 1] = group;
            // Both switches return the manager's own collections, so writing a slot below fills
            // the manager. Buy tags exist for schemes 2 and 3 and use slots 0 and 1; marks exist
            // for the three schemes and use slots 0 to 2.
            var buys = n switch { 1 => camo.Tank1CamoBuy, 2 => camo.Tank2CamoBuy, 3 => camo.Tank3CamoBuy, _ => camo.Tank4CamoBuy };
            var marks = n switch { 1 => camo.Tank1Selected, 2 => camo.Tank2Selected, 3 => camo.Tank3Selected, _ => camo.Tank4Selected };
            for (int c = 1; c <= 3; c++)
            {
                var swatch = UiBuilder.CreateButton("Camo " + c, group.Transform, "", ButtonStyle.Secondary, Theme);
                Place(swatch, 18 + (c - 1) * 112, 32, 104, 116);
                swatch.Transform.Find("Label")!.GameObject.SetActive(false);
                swatch.OnClick.AddListener(CamoAction(camo, n, c));
                var img = UiBuilder.CreateImage("Swatch", swatch.Transform, skins.CamoSprite(n, c), Color.White);
                img.RaycastTarget = false;
                Place(img, 8, 8, 88, 78);
                var label = Label("Name", swatch.Transform, CamouflagePatterns.Of(n, c).Name.ToUpperInvariant(), 10, Theme.Text, TextAnchor.MiddleCenter, FontStyle.Bold);
                Place(label, 2, 90, 100, 20);
                if (c >= 2)
                {
                    var tag = UiBuilder.CreateImage("Buy", swatch.Transform, s.RoundedRect(5), new Color(0, 0, 0, 0.7f));
                    tag.RaycastTarget = false;
                    Place(tag, 50, 12, 44, 18);
                    var cost = Label("Price", tag.Transform, Cash(TankCamoManager.SchemePrices[c - 1]), 12, Theme.Accent, TextAnchor.MiddleCenter, FontStyle.Bold);
                    cost.RectTransform.Stretch();
                    buys[c - 2] = tag.GameObject;
                }
                var mark = UiBuilder.CreateImage("Selected", swatch.Transform, s.RoundedOutline(8, 3), Theme.Accent);
                mark.RaycastTarget = false;
                mark.RectTransform.Stretch();
                marks[c - 1] = mark.GameObject;
                // Scheme 1 starts out marked on each tank, while the flags below start with no
                // mark.
                mark.GameObject.SetActive(c == 1);
            }
        }
        var flags = Group("Flags", paint.Transform);
        for (int k = 1; k <= 16; k++)
        {
            // Two rows of eight: flag 10 gets column 1, row 1, so it stands at 368 + 50 = 418 and
            // 34 + 56 = 90.
            int col = (k - 1) % 8, row = (k - 1) / 8;
            var b = UiBuilder.CreateButton("Flag " + k, flags.Transform, "", ButtonStyle.Secondary, Theme);
            Place(b, 368 + col * 50, 34 + row * 56, 46, 50);
            b.Transform.Find("Label")!.GameObject.SetActive(false);
            b.OnClick.AddListener(FlagAction(camo, k));
            var img = UiBuilder.CreateImage("Emblem", b.Transform, skins.FlagSprite(k), Color.White);
            img.RaycastTarget = false;
            Place(img, 5, 10, 36, 24);
            var mark = UiBuilder.CreateImage("Selected", b.Transform, s.RoundedOutline(6, 3), Theme.Accent);
            mark.RaycastTarget = false;
            mark.RectTransform.Stretch();
            camo.FlagSelected[k - 1] = mark.GameObject;
            mark.GameObject.SetActive(false);
        }

        // ---- models and materials ----
        for (int n = 1; n <= 4; n++)
        {
            var tank = stage.Tanks[n - 1];
            shop.Tanks[n - 1] = tank;
            var renderers = n switch { 1 => camo.Tank1, 2 => camo.Tank2, 3 => camo.Tank3, _ => camo.Tank4 };
            var bodies = n switch { 1 => camo.CamoBodyTank1, 2 => camo.CamoBodyTank2, 3 => camo.CamoBodyTank3, _ => camo.CamoBodyTank4 };
            var details = n switch { 1 => camo.CamoDetailTank1, 2 => camo.CamoDetailTank2, 3 => camo.CamoDetailTank3, _ => camo.CamoDetailTank4 };
            var turrets = n switch { 1 => camo.CamoTurretTank1, 2 => camo.CamoTurretTank2, 3 => camo.CamoTurretTank3, _ => camo.CamoTurretTank4 };
            // Details take the body material. This runs before the null check, so the materials
            // are in place even for a tank with no model.
            for (int c = 1; c <= 3; c++) { bodies[c - 1] = skins.Body(n, c); details[c - 1] = skins.Body(n, c); turrets[c - 1] = skins.Turret(n, c); }
            if (tank == null) continue;
            var painted = skins.PaintedRenderers(tank);
            // Needs at least four painted renderers per model; fewer would throw here.
            for (int r = 0; r < 4; r++) renderers[r] = painted[r];
            camo.Flags[n - 1] = skins.FlagRenderer(tank);
        }
        for (int k = 1; k <= 16; k++) camo.FlagMaterials(k)[0] = skins.Flag(k);

        // ---- continue, back ----
        var cont = Button("Continue", screen.Transform, "TO BATTLE", play);
        Place(cont, 1056, 470, 200, 52);
        var hand = UiBuilder.CreateImage("Hand", screen.Transform, s.ArrowRight, Theme.Accent);
        hand.RaycastTarget = false;
        hand.PreserveAspect = true;
        Place(hand, 1010, 482, 36, 28);
        camo.Nextbutton = cont.GameObject;
        camo.Hand3 = hand.GameObject;
        cont.GameObject.SetActive(false);
        hand.GameObject.SetActive(false);
        var backButton = Button("Back", screen.Transform, "BACK", back, ButtonStyle.Secondary);
        Place(backButton, 470, 470, 160, 52);

        // ---- the view ----
        var cam = world.FindWithTag(Engine.Rendering.Camera.MainCameraTag);
        if (cam != null)
        {
            var gc = cam.AddComponent<GarageCamera>();
            gc.Screen = screen;
            gc.Focus = stage.Focus;
        }
        return screen;
    }

    static string Cash(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Only an exact whole number drops its decimal: 12 prints "12", 12.5 prints "12.5" and 45.04
    /// prints "45.0".
    /// </summary>
    static string F(float v) => v.ToString(v % 1f == 0f ? "0" : "0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Fills one of a card's two level groups. Speeds arrive in metres per second and are shown in
    /// km/h (10 becomes 36). Armour and gun come in as finished text and read the same before and
    /// after; the upgrade rows supply speed, reload and turret.
    /// </summary>
    static void FigureRows(Transform parent, UpgradeRow b, UpgradeRow u, string armour, string gun, bool upgraded)
    {
        (string Caption, string Before, string After)[] rows =
        [
            ("TOP SPEED", F((b.Max_Speed * 3.6f)) + " km/h", F((u.Max_Speed * 3.6f)) + " km/h"),
            ("RELOAD", F(b.Reload_Time) + " s", F(u.Reload_Time) + " s"),
            ("TURRET", F(b.Speed_Mag) + " °/s", F(u.Speed_Mag) + " °/s"),
            ("ARMOUR", armour, armour),
            ("GUN", gun, gun),
        ];
        for (int r = 0; r < rows.Length; r++)
        {
            var row = UiBuilder.CreateImage("Row " + (r + 1), parent, parent.GameObject.World.Ui().Sprites.RoundedRect(6), Theme.Track.WithAlpha(0.5f));
            // Five rows from 150 in steps of 38 end at 336, just above the upgrade button at 340;
            // a sixth row would run into it.
            Place(row, 24, 150 + r * 38, 382, 34);
            var cap = Label("Caption", row.Transform, rows[r].Caption, 12, Theme.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold);
            Place(cap, 12, 0, 110, 34);
            // Compares the printed text, so a change lost in rounding counts as none.
            bool changes = rows[r].Before != rows[r].After;
            // The base group prints "5 s  →  4.5 s" for a figure that changes and the plain figure
            // otherwise. The upgraded group prints just "4.5 s", in the success colour when it
            // changed.
            string text = upgraded || !changes ? (upgraded ? rows[r].After : rows[r].Before) : rows[r].Before + "  →  " + rows[r].After;
            var value = Label("Value", row.Transform, text, 16, upgraded && changes ? Theme.Success : Color.White, TextAnchor.MiddleRight, FontStyle.Bold);
            Place(value, 120, 0, 250, 34);
        }
    }

    /// <summary>
    /// These helpers turn a number into the manager's own method for it. The last arm is the
    /// catch-all, so a number outside the range would act on tank 4 rather than fail; Build keeps
    /// to 1 … 4.
    /// </summary>
    static Action BuyAction(TankManager m, int n) => n switch { 1 => m.BuyTank1, 2 => m.BuyTank2, 3 => m.BuyTank3, _ => m.BuyTank4 };
    static Action SelectAction(TankManager m, int n) => n switch { 1 => m.selectTank1, 2 => m.selectTank2, 3 => m.selectTank3, _ => m.selectTank4 };
    static Action UpgradeAction(TankManager m, int n) => n switch { 1 => m.UpgradePlayer1, 2 => m.UpgradePlayer2, 3 => m.UpgradePlayer3, _ => m.UpgradePlayer4 };
    /// <summary>
    /// There is no arm for tank 1, which would fall through to tank 4; Build asks from tank 2 on.
    /// </summary>
    static Action VideoAction(TankManager m, int n) => n switch { 2 => m.Tank2VideoAdPress, 3 => m.Tank3VideoAdPress, _ => m.Tank4VideoAdPress };

    static Action CamoAction(TankCamoManager m, int n, int c) => (n, c) switch
    {
        (1, 1) => m.SelectCamo1Tank1, (1, 2) => m.SelectCamo2Tank1, (1, 3) => m.SelectCamo3Tank1,
        (2, 1) => m.SelectCamo1Tank2, (2, 2) => m.SelectCamo2Tank2, (2, 3) => m.SelectCamo3Tank2,
        (3, 1) => m.SelectCamo1Tank3, (3, 2) => m.SelectCamo2Tank3, (3, 3) => m.SelectCamo3Tank3,
        (4, 1) => m.SelectCamo1Tank4, (4, 2) => m.SelectCamo2Tank4, _ => m.SelectCamo3Tank4,
    };

    static Action FlagAction(TankCamoManager m, int k) => k switch
    {
        1 => m.SelectF1, 2 => m.SelectF2, 3 => m.SelectF3, 4 => m.SelectF4, 5 => m.SelectF5, 6 => m.SelectF6, 7 => m.SelectF7, 8 => m.SelectF8,
        9 => m.SelectF9, 10 => m.SelectF10, 11 => m.SelectF11, 12 => m.SelectF12, 13 => m.SelectF13, 14 => m.SelectF14, 15 => m.SelectF15, _ => m.SelectF16,
    };
}

/// <summary>
/// Which tank the garage shows (browsing does not select), the owned/price and select controls of each card, and
/// the test drive's way out and back.
/// </summary>
public class GarageView : Behaviour
{
    /// <summary>
    /// GarageScreen.Build fills these references. Array slots are the tank number less one, and the
    /// code below copes with a null in them.
    /// </summary>
    public TankManager? Shop;
    public GameObject? Screen;
    public GameObject?[] Owned = new GameObject?[4];
    public GameObject?[] Price = new GameObject?[4];
    public GameObject?[] Select = new GameObject?[4];
    public Text? LastTry;
    /// <summary>Opens the garage's screen (coming back from a test drive).</summary>
    public Action? Open;
    /// <summary>Opens the garage on the first frame (the garage sandbox scene).</summary>
    public bool Open_At_Start;
    /// <summary>Seconds the not-enough-cash panel stays up over the garage before it hides itself.</summary>
    public float Error_Cash_Seconds = 2.5f;

    /// <summary>The tank shown, 1 … 4.</summary>
    public int Shown { get; private set; } = 1;

    /// <summary>Asked to test-drive the shown tank (tank, upgraded figures); the content wires it to the range.</summary>
    public event Action<int, bool>? TryRequested;

    /// <summary>
    /// Whether the screen was open at the last Update; comparing it with the current state finds
    /// the moment of opening.
    /// </summary>
    bool _wasOpen;
    /// <summary>
    /// Tank to show at the next opening after a test drive, 0 for none.
    /// </summary>
    int _returnTo;
    float _errorShown;
    string? _lastTry;

    protected override void Start()
    {
        var drives = TestDrives.Of(World);
        if (!drives.ReturnPending) return;
        // Cleared at once so that one return reopens the garage once; left set, a later start of
        // the view would open it again.
        drives.ReturnPending = false;
        _returnTo = drives.Tank;
    }

    protected override void Update()
    {
        if (Shop == null) return;
        // Opened on the first frame, once the menu's screens have all started (and hidden themselves).
        if ((_returnTo != 0 || Open_At_Start) && !_wasOpen && Screen != null && !Screen.ActiveInHierarchy) Open?.Invoke();
        // The sandbox flag gets one try. _returnTo, by contrast, is cleared further down once the
        // screen is seen open, so a return is tried again next frame if opening did nothing.
        Open_At_Start = false;
        // Read after Open, so a screen opened just above is handled in this same frame.
        bool open = Screen != null && Screen.ActiveInHierarchy;
        if (open && !_wasOpen)
        {
            int selected = TankManager.playerTank;
            // A return from a drive comes first, then the selected tank, then the one last shown.
            // Back from tank 3 with tank 1 selected shows 3; a selection of 0 is out of range and
            // keeps Shown.
            ShowTank(_returnTo != 0 ? _returnTo : selected is >= 1 and <= 4 ? selected : Shown);
            _returnTo = 0;
        }
        _wasOpen = open;
        if (LastTry != null && open)
        {
            string text = TestDrives.Of(World).Describe(Shown);
            if (text != _lastTry) LastTry.Content = _lastTry = text;
        }
        // The panel has no timer of its own; over the garage it would cover the paint shop.
        if (MainMenuManager.Instance?.ErrorCash is { } error && error.ActiveSelf)
        {
            // Unscaled time runs on even when the time scale is 0. The count returns to 0 as soon
            // as the panel is down, so each showing gets its full 2.5 seconds.
            _errorShown += Time.UnscaledDeltaTime;
            if (_errorShown >= Error_Cash_Seconds) { error.SetActive(false); _errorShown = 0f; }
        }
        else _errorShown = 0f;
        // Polled each frame, so a purchase or a new selection shows at the next Update without any
        // call from the managers.
        for (int n = 1; n <= 4; n++)
        {
            bool owned = Shop.Owned(n) == 1;
            Toggle(Owned[n - 1], owned);
            Toggle(Price[n - 1], !owned);
            Toggle(Select[n - 1], owned && TankManager.playerTank != n);
        }
    }

    /// <summary>
    /// Skips the call when the state already fits, since this runs twelve times a frame.
    /// </summary>
    static void Toggle(GameObject? go, bool on) { if (go != null && go.ActiveSelf != on) go.SetActive(on); }

    /// <summary>Next (+1) or previous (−1) tank, round the four.</summary>
    public void Browse(int step)
    {
        MyAudioManager.Instance?.nextSound();
        // Adding 4 keeps the remainder from going negative: from tank 1 a step of −1 gives (0 − 1
        // + 4) % 4 + 1 = 4, and from tank 4 a step of +1 gives 8 % 4 + 1 = 1.
        ShowTank((Shown - 1 + step + 4) % 4 + 1);
    }

    /// <summary>
    /// Switches model, paint group and card together so that they concern the same tank; a missing
    /// one is skipped. n must be 1 … 4, as it indexes the arrays. Without a shop nothing changes,
    /// Shown included.
    /// </summary>
    void ShowTank(int n)
    {
        if (Shop == null) return;
        Shown = n;
        if (Shop.Tanks[n - 1] is { } model) Shop.ShowTank(model);
        if (Shop.TankSkinsInfo[n - 1] is { } skins) Shop.SkinShow(skins);
        if (Shop.TankLevelMain[n - 1] is { } level) Shop.TankLevelShow(level);
    }

    /// <summary>
    /// Does nothing when no one has subscribed; the handler added in GarageScreen.Build starts the
    /// drive. Ownership is not asked here.
    /// </summary>
    public void TryTank(bool upgraded) => TryRequested?.Invoke(Shown, upgraded);
}

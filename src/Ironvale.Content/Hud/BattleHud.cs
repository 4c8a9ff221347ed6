using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.UI;
using Quorvane.VRD;

namespace Ironvale.Content.Hud;

/// <summary>The objects of a built battle display that scenes and tank templates hook into.</summary>
public sealed class BattleHudParts
{
    public required UI_HP_Bars_Self_CS OwnBars { get; init; }
    public required UI_HP_Bars_Target_CS TargetBars { get; init; }
    public required UI_Speed_Indicator_Control_CS Speed { get; init; }
    public required UI_Text_Control_CS Messages { get; init; }
    public required Fade_Control_CS Fade { get; init; }
    public required FPS_Counter_CS Fps { get; init; }
    public required Canvas Markers { get; init; }
    public required GameObject MarkerTemplate { get; init; }
    public required Image AimMarker { get; init; }
    public required Image LeadMarker { get; init; }
    public required Image ReloadCircle { get; init; }
    public required Image Reticle { get; init; }
    public required Image ReticleWheel { get; init; }
    /// <summary>The column the AI state lines go into; <see cref="BattleHud.AddAIStateText"/> adds one.</summary>
    public required RectTransform AIStateColumn { get; init; }
    public required Canvas Help { get; init; }
    public required UI_Hit_Feedback_CS HitFeedback { get; init; }
    public required UI_Battle_Display_Control_CS Displays { get; init; }
}

/// <summary>
/// The battle's head-up display, built in code: own hit points bottom left, speed and gear bottom right, reload ring
/// under the centre, target bars over the locked tank, position markers along the edges, messages in the upper
/// third, gun-sight reticle and range wheel, AI state lines, a frame counter and a controls card toggled by
/// Delete. Laid out on a 1280-wide design canvas that scales with the screen's width and anchors to the corners,
/// so 16:9 and 16:10 both fit.
/// </summary>
public static class BattleHud
{
    public static readonly Vector2 Reference = new(1280, 720);

    // The palette: warm amber for our own readouts, a cool tint for friends, a hot red for enemies.
    public static readonly Color Accent = Color.FromHex("#FFB020");
    public static readonly Color Healthy = Color.FromHex("#A6E35A");
    public static readonly Color Friend = Color.FromHex("#4DB2FF");
    public static readonly Color Hostile = Color.FromHex("#FF4A3D");
    public static readonly Color Landmark = Color.FromHex("#5BE37A");
    public static readonly Color PanelColour = Color.FromHex("#0B1118B8");
    public static readonly Color TrackColour = Color.FromHex("#FFFFFF1F");
    public static readonly Color LabelColour = Color.FromHex("#C9D3DEE6");
    public static readonly Color SightGreen = Color.FromHex("#9CFF6ADD");

    public const string MarkerTemplateName = "Position_Marker";

    // A short tick on each gear change; samples only, so one clip serves every world.
    static readonly Lazy<Ironvale.Engine.Audio.AudioClip> GearClick = new(() => Ironvale.Engine.Audio.Synth.Click("Gear_Click"));

    /// <summary>Design pixels between AI state lines.</summary>
    public const float AIStateLineHeight = 22f;
    /// <summary>Canvas units from the top edge to the AI state column: below the sponsor banner and the mission's card.</summary>
    public const float AIStateColumnTop = 222f;
    /// <summary>The right edge of the frame counter, in from the screen's right: left of where the small sponsor banner sits.</summary>
    public const float FpsRightInset = 354f;

    /// <summary>
    /// The whole display for a battle scene: the canvases, and on the scene controller (the object with the ID
    /// manager) the position markers and the roster that equips each registering tank with its displays and AI state
    /// line. Call once the controller exists and before the tanks start.
    /// </summary>
    public static BattleHudParts Install(GameWorld world, GameObject? controller)
    {
        var hud = Build(world);
        if (controller != null)
        {
            AttachMarkers(controller, hud);
            controller.AddComponent<HudTankRoster>().Hud = hud;
        }
        return hud;
    }

    /// <summary>Builds every canvas of the display. Call before the scene controller gets its position markers.</summary>
    public static BattleHudParts Build(GameWorld world)
    {
        var sprites = HudSprites.Of(world);
        var ui = world.Ui();

        var sight = BuildSight(world, sprites);
        var markers = Canvas(world, "Canvas_Markers", 5);
        var template = MarkerTemplate(world, sprites);
        var aim = BuildAim(world, sprites, ui);
        var target = BuildTargetBars(world, sprites);
        var own = BuildOwnBars(world, sprites);
        var speed = BuildSpeed(world, sprites);
        var messages = BuildMessages(world);
        var aiColumn = BuildAIColumn(world);
        var fps = BuildFps(world);
        var help = BuildHelp(world, sprites);
        var fade = BuildFade(world);
        var hits = BuildHitFeedback(world, sprites, aim.aim);

        // Delete hides it all but the fade and the message line; a wreck fades what only a living tank needs.
        var control = world.CreateObject("Battle_Display_Control").AddComponent<UI_Battle_Display_Control_CS>();
        control.Display_Groups = [Group(markers), Group(hits.GameObject), Group(fps.Transform.Parent!.GameObject)];
        control.Driving_Groups =
        [
            Group(own.GameObject), Group(speed.GameObject), Group(aim.aim.Transform.Parent!.GameObject),
            Group(sight.reticle.Transform.Parent!.GameObject), Group(target.GameObject), Group(help),
        ];
        control.AI_State_Group = Group(aiColumn.Transform.Parent!.GameObject);
        control.Destroyed_Text = BuildDestroyedText(messages);
        control.Respawn_Text = BuildRespawnText(messages);

        return new BattleHudParts
        {
            OwnBars = own,
            TargetBars = target,
            Speed = speed,
            Messages = messages,
            Fade = fade,
            Fps = fps,
            Markers = markers,
            MarkerTemplate = template,
            AimMarker = aim.aim,
            LeadMarker = aim.lead,
            ReloadCircle = aim.reload,
            Reticle = sight.reticle,
            ReticleWheel = sight.wheel,
            AIStateColumn = aiColumn,
            Help = help,
            HitFeedback = hits,
            Displays = control,
        };
    }

    /// <summary>
    /// A range's score board on the right: hits and shots of the selected tank by 200 m band. Any range scene can
    /// add it to its battle display; Delete hides it with the rest.
    /// </summary>
    public static RangeScoreBoard AddRangeScore(GameWorld world, BattleHudParts hud)
    {
        var sprites = HudSprites.Of(world);
        var canvas = Canvas(world, "Canvas_Range_Score", 12);
        const int bands = 5;
        var panel = Panel("Range_Score_Panel", canvas.Transform, sprites, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 60), new Vector2(236, 40 + (bands + 1) * 18));
        Label("Title", panel.Transform, "RANGE SCORE", 12, Accent, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(14, -8), new Vector2(200, 18));
        var lines = new Text[bands];
        for (int i = 0; i < bands; i++)
            lines[i] = Label("Band_" + i, panel.Transform, "", 12, LabelColour, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(14, -28 - i * 18), new Vector2(210, 18), FontStyle.Normal);
        var total = Label("Total", panel.Transform, "", 12, Color.White, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(14, -32 - bands * 18), new Vector2(210, 18));
        var board = canvas.GameObject.AddComponent<RangeScoreBoard>();
        board.Band_Count = bands;
        board.Band_Texts = lines;
        board.Total_Text = total;
        hud.Displays.Display_Groups = [.. hud.Displays.Display_Groups, Group(canvas)];
        // The board takes the right side's middle; the AI state column goes under it, down to the speed panel.
        var panelRect = panel.RectTransform;
        Place(hud.AIStateColumn, new Vector2(1, 0.5f), new Vector2(1, 1), new Vector2(-24, panelRect.AnchoredPosition.Y - panelRect.SizeDelta.Y * 0.5f - 12f),
            new Vector2(hud.AIStateColumn.SizeDelta.X, 8 * AIStateLineHeight));
        return board;
    }

    /// <summary>Puts the position markers on the scene controller object (the one with the ID manager).</summary>
    public static UI_Position_Marker_Control_CS AttachMarkers(GameObject sceneController, BattleHudParts hud)
    {
        // The control checks its template and canvas when it is created, so its fields go in first.
        using var _ = sceneController.World.BeginCreation();
        var markers = sceneController.AddComponent<UI_Position_Marker_Control_CS>();
        markers.Marker_Prefab = hud.MarkerTemplate;
        markers.Canvas_Name = hud.Markers.Name;
        markers.Friend_Color = Friend;
        markers.Hostile_Color = Hostile;
        markers.Landmark_Color = Landmark;
        markers.Defensive_Alpha = 0.45f;
        // Close under the top edge, so the floating bars of a locked target rarely sit on a marker.
        markers.Upper_Offset = 44f;
        return markers;
    }

    /// <summary>
    /// Adds the per-tank displays a tank lacks: aim and lead markers on the hull, reticle and range wheel on each gun
    /// sight, a reload circle on every cannon. Returns the parts it added; they find their images by name.
    /// </summary>
    public static List<Behaviour> AttachTankDisplays(GameWorld world, GameObject tankTop)
    {
        var added = new List<Behaviour>();
        var sprites = HudSprites.Of(world);
        var hull = tankTop.Transform.Find("MainBody")?.GameObject;
        if (hull != null)
        {
            if (hull.GetComponent<UI_Aim_Marker_Control_CS>() == null) added.Add(hull.AddComponent<UI_Aim_Marker_Control_CS>());
            if (hull.GetComponent<UI_Gun_Line_Marker_CS>() == null) added.Add(hull.AddComponent<UI_Gun_Line_Marker_CS>());
            if (hull.GetComponent<UI_Lead_Marker_Control_CS>() == null)
            {
                var lead = hull.AddComponent<UI_Lead_Marker_Control_CS>();
                lead.Right_Sprite = sprites.LeadRight;
                lead.Wrong_Sprite = sprites.LeadWrong;
                added.Add(lead);
            }
        }
        foreach (var sight in tankTop.GetComponentsInChildren<Gun_Camera_CS>(includeInactive: true))
        {
            var go = sight.Gun_Camera != null ? sight.Gun_Camera.GameObject : sight.GameObject;
            if (go.GetComponent<Reticle_Control_CS>() == null)
            {
                var reticle = go.AddComponent<Reticle_Control_CS>();
                reticle.Gun_Camera_Script = sight;
                added.Add(reticle);
            }
            if (go.GetComponent<ReticleWheel_Control_CS>() == null)
            {
                var wheel = go.AddComponent<ReticleWheel_Control_CS>();
                wheel.Gun_Camera = sight.Gun_Camera;
                added.Add(wheel);
            }
        }
        foreach (var cannon in tankTop.GetComponentsInChildren<Cannon_Fire_CS>(includeInactive: true))
        {
            if (cannon.GetComponent<UI_Reloading_Circle_CS>() == null) added.Add(cannon.GameObject.AddComponent<UI_Reloading_Circle_CS>());
            if (cannon.GetComponent<UI_Ammo_Display_CS>() == null) added.Add(cannon.GameObject.AddComponent<UI_Ammo_Display_CS>());
        }
        return added;
    }

    /// <summary>A line of the AI state column for one computer-driven tank; point its AI settings' state text at the returned display.</summary>
    public static UI_AIState_Control_CS AddAIStateText(BattleHudParts hud, string name)
    {
        var column = hud.AIStateColumn;
        int row = column.Transform.ChildCount;
        float y = -row * AIStateLineHeight;
        var text = UiBuilder.CreateText(name, column.Transform, "", 15, Color.White, TextAnchor.MiddleRight, FontStyle.Bold);
        text.Shadow = true;
        // One line per tank, however long its name.
        text.Wrap = false;
        Place(text.RectTransform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(0, y), new Vector2(320, AIStateLineHeight));
        var state = text.GameObject.AddComponent<UI_AIState_Control_CS>();
        // Bright enough to read over terrain and sky; the dead and respawning go grey rather than black.
        state.Patrol_Color = Color.FromHex("#E8EDF2");
        state.Attack_Color = Color.FromHex("#FF5A48");
        state.Lost_Color = Color.FromHex("#FF7AF2");
        state.Dead_Color = Color.FromHex("#8E969E");
        state.Respawn_Color = Color.FromHex("#B9C2CB");
        return state;
    }

    // ---------- canvases ----------

    static Canvas Canvas(GameWorld world, string name, int sort)
    {
        var canvas = UiBuilder.CreateCanvas(world, name, sort, Reference);
        return canvas;
    }

    static CanvasGroup Group(Canvas canvas) => Group(canvas.GameObject);

    static CanvasGroup Group(GameObject canvas) => canvas.GetComponent<CanvasGroup>() ?? canvas.AddComponent<CanvasGroup>();

    // Over the centre, above the message line's place: a death is told at once, whatever the line is showing.
    static Text BuildDestroyedText(UI_Text_Control_CS messages)
    {
        var text = Label("Destroyed_Text", messages.Transform.Parent!, "", 48, Hostile, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(600, 64));
        text.Outline = true;
        text.OutlineWidth = 2f;
        return text;
    }

    static Text BuildRespawnText(UI_Text_Control_CS messages)
    {
        var text = Label("Respawn_Text", messages.Transform.Parent!, "", 22, Color.White, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 44), new Vector2(400, 32));
        text.Outline = true;
        text.OutlineWidth = 1.5f;
        return text;
    }

    static void Place(RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        rt.Set(anchor, anchor, pivot, position, size);

    static Image Img(string name, Transform parent, Sprite? sprite, Color colour, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var image = UiBuilder.CreateImage(name, parent, sprite, colour);
        image.RaycastTarget = false;
        Place(image.RectTransform, anchor, pivot, position, size);
        return image;
    }

    static Text Label(string name, Transform parent, string content, int size, Color colour, TextAnchor align, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 box, FontStyle style = FontStyle.Bold)
    {
        var text = UiBuilder.CreateText(name, parent, content, size, colour, align, style);
        text.Shadow = true;
        Place(text.RectTransform, anchor, pivot, position, box);
        return text;
    }

    static Image Panel(string name, Transform parent, HudSprites sprites, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var panel = Img(name, parent, sprites.Bar, PanelColour, anchor, pivot, position, size);
        panel.Type = ImageType.Sliced;
        var edge = Img("Edge", panel.Transform, panel.World.Ui().Sprites.RoundedOutline(4, 1.5f), Color.FromHex("#FFFFFF22"), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        edge.RectTransform.Stretch();
        return panel;
    }

    /// <summary>A bar: a dim track and, as a sibling, the filled image the display drives (so a flash recolours only the fill).</summary>
    static Image Bar(string name, Transform parent, HudSprites sprites, Color colour, Vector2 position, Vector2 size)
    {
        var track = Img(name + "_Track", parent, sprites.Bar, TrackColour, new Vector2(0, 1), new Vector2(0, 1), position, size);
        track.Type = ImageType.Sliced;
        var fill = Img(name, parent, null, colour, new Vector2(0, 1), new Vector2(0, 1), position + new Vector2(1, -1), size - new Vector2(2, 2));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigins.Left;
        return fill;
    }

    static UI_HP_Bars_Self_CS BuildOwnBars(GameWorld world, HudSprites sprites)
    {
        var canvas = Canvas(world, "Canvas_HP_Self", 10);
        var panel = Panel("Own_Panel", canvas.Transform, sprites, Vector2.Zero, Vector2.Zero, new Vector2(24, 24), new Vector2(300, 118));
        var bars = panel.Transform;
        Label("Title", bars, "TANK", 13, Accent, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -8), new Vector2(120, 20));
        var colour = Healthy.WithAlpha(0.7f);
        Label("Hull_Label", bars, "HULL", 12, LabelColour, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -32), new Vector2(70, 16));
        var body = Bar("Body_Bar", bars, sprites, colour, new Vector2(92, -34), new Vector2(192, 12));
        Label("Turret_Label", bars, "TURRET", 12, LabelColour, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -56), new Vector2(70, 16));
        var turret = Bar("Turret_Bar", bars, sprites, colour, new Vector2(92, -58), new Vector2(192, 12));
        Label("Tracks_Label", bars, "TRACKS", 12, LabelColour, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -80), new Vector2(70, 16));
        var left = Bar("Left_Track_Bar", bars, sprites, colour, new Vector2(92, -82), new Vector2(92, 12));
        var right = Bar("Right_Track_Bar", bars, sprites, colour, new Vector2(192, -82), new Vector2(92, 12));
        Label("Left_Label", bars, "L", 10, LabelColour, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(92, -96), new Vector2(20, 14), FontStyle.Normal);
        Label("Right_Label", bars, "R", 10, LabelColour, TextAnchor.MiddleRight, new Vector2(0, 1), new Vector2(0, 1), new Vector2(264, -96), new Vector2(20, 14), FontStyle.Normal);

        var c = canvas.GameObject.AddComponent<UI_HP_Bars_Self_CS>();
        c.This_Canvas = canvas;
        c.Bars_Parent_Transform = bars;
        c.Body_Bar = body;
        c.Turret_Bar = turret;
        c.Left_Track_Bar = left;
        c.Right_Track_Bar = right;
        canvas.Enabled = false;
        return c;
    }

    static UI_HP_Bars_Target_CS BuildTargetBars(GameWorld world, HudSprites sprites)
    {
        var canvas = Canvas(world, "Canvas_HP_Target", 7);
        // The cluster is placed by screen position, so its own anchors only matter for its children.
        var parent = UiBuilder.CreateRect("Target_Bars", canvas.Transform);
        Place(parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(210, 44));
        var back = Img("Back", parent.Transform, sprites.Bar, Color.FromHex("#05080CA0"), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        back.Type = ImageType.Sliced;
        back.RectTransform.Stretch();
        var body = Bar("Target_Body_Bar", parent.Transform, sprites, Color.White, new Vector2(6, -6), new Vector2(198, 14));
        var turret = Bar("Target_Turret_Bar", parent.Transform, sprites, Color.White, new Vector2(6, -23), new Vector2(198, 7));
        var left = Bar("Target_Left_Track_Bar", parent.Transform, sprites, Color.White, new Vector2(6, -33), new Vector2(97, 5));
        var right = Bar("Target_Right_Track_Bar", parent.Transform, sprites, Color.White, new Vector2(107, -33), new Vector2(97, 5));

        var c = canvas.GameObject.AddComponent<UI_HP_Bars_Target_CS>();
        c.This_Canvas = canvas;
        c.This_Canvas_Scaler = canvas.GetComponent<CanvasScaler>();
        c.Bars_Parent_Transform = parent.Transform;
        c.Body_Bar = body;
        c.Turret_Bar = turret;
        c.Left_Track_Bar = left;
        c.Right_Track_Bar = right;
        c.Friend_Color = Friend;
        c.Hostile_Color = Hostile;
        c.Normal_Alpha = 0.8f;
        canvas.Enabled = false;
        return c;
    }

    static GameObject MarkerTemplate(GameWorld world, HudSprites sprites)
    {
        var template = world.GetTemplate(MarkerTemplateName) ?? world.CreateTemplate(MarkerTemplateName);
        if (template.GetComponent<Image>() != null) return template;
        var rt = template.AddComponent<RectTransform>();
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 26));
        var image = template.AddComponent<Image>();
        image.Sprite = sprites.Marker;
        image.RaycastTarget = false;
        return template;
    }

    static (Image aim, Image lead, Image reload) BuildAim(GameWorld world, HudSprites sprites, UiSystem ui)
    {
        var canvas = Canvas(world, "Canvas_Aim", 6);
        var centre = new Vector2(0.5f, 0.5f);
        var aim = Img("Aim_Marker", canvas.Transform, ui.Sprites.ReticleCross, Color.White, centre, centre, Vector2.Zero, new Vector2(44, 44));
        aim.Enabled = false;
        var lead = Img("Lead_Marker", canvas.Transform, sprites.LeadWrong, Color.FromHex("#FFE9A8F0"), centre, centre, Vector2.Zero, new Vector2(26, 26));
        lead.Enabled = false;
        // Where the gun points while it is still swinging onto the aim: a plain ring, dimmer than the cross hair.
        var gunLine = Img("Gun_Line_Marker", canvas.Transform, sprites.RingTrack, Color.FromHex("#FFFFFF90"), centre, centre, Vector2.Zero, new Vector2(22, 22));
        gunLine.Enabled = false;

        // The reload ring sits low in the middle, clear of the sight's post; its track and shell are children, so they show and hide with it.
        var reload = Img("Relocad_Circle", canvas.Transform, sprites.Ring, Accent, new Vector2(0.5f, 0f), centre, new Vector2(0, 70), new Vector2(58, 58));
        reload.Type = ImageType.Filled;
        reload.FillMethod = FillMethod.Radial360;
        reload.FillOrigin = FillOrigins.Radial360Top;
        reload.FillClockwise = true;
        reload.FillAmount = 0f;
        var track = Img("Track", reload.Transform, sprites.RingTrack, Color.FromHex("#00000070"), centre, centre, Vector2.Zero, new Vector2(62, 62));
        track.Transform.SetAsFirstSibling();
        var shell = Img("Shell", reload.Transform, sprites.Shell, Color.FromHex("#FFE2A8"), centre, centre, Vector2.Zero, new Vector2(26, 26));
        foreach (var image in new[] { reload, track, shell }) image.Enabled = false;

        // The shell in the gun and the one the switch would load, right of the ring; hidden until a tank is selected.
        var ammo = Panel("Ammo_Panel", canvas.Transform, sprites, new Vector2(0.5f, 0f), new Vector2(0f, 0.5f), new Vector2(40, 70), new Vector2(118, 50));
        var loaded = Label("Ammo_Loaded", ammo.Transform, "AP", 24, Color.White, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -4), new Vector2(50, 42));
        var state = Label("Ammo_State", ammo.Transform, "LOADED", 11, LabelColour, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(56, -8), new Vector2(60, 16), FontStyle.Normal);
        var next = Label("Ammo_Next", ammo.Transform, "NEXT  HE", 11, LabelColour, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(56, -26), new Vector2(60, 16), FontStyle.Normal);
        foreach (var g in ammo.GetComponentsInChildren<Graphic>(includeInactive: true)) g.Enabled = false;
        return (aim, lead, reload);
    }

    static (Image reticle, Image wheel) BuildSight(GameWorld world, HudSprites sprites)
    {
        var canvas = Canvas(world, "Canvas_Sight", 1);
        var centre = new Vector2(0.5f, 0.5f);
        var wheel = Img("Reticle_Wheel", canvas.Transform, sprites.SightWheel, SightGreen.WithAlpha(0.55f), centre, centre, Vector2.Zero, new Vector2(600, 600));
        var reticle = Img("Reticle", canvas.Transform, sprites.SightReticle, SightGreen, centre, centre, Vector2.Zero, new Vector2(560, 560));
        wheel.Enabled = false;
        reticle.Enabled = false;
        return (reticle, wheel);
    }

    static UI_Speed_Indicator_Control_CS BuildSpeed(GameWorld world, HudSprites sprites)
    {
        var canvas = Canvas(world, "Canvas_Speed", 10);
        var panel = Panel("Speed_Panel", canvas.Transform, sprites, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 24), new Vector2(236, 118));
        Label("Title", panel.Transform, "SPEED", 13, Accent, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -8), new Vector2(120, 20));
        var speed = Label("Speed_Text", panel.Transform, "0 km/h", 34, Color.White, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(14, -30), new Vector2(210, 42));

        var manual = UiBuilder.CreateRect("Manual_Parent", panel.Transform);
        Place(manual, new Vector2(0, 0), new Vector2(0, 0), new Vector2(14, 10), new Vector2(208, 34));
        string[] names = ["R2", "R1", "N", "1", "2", "3", "4"];
        var icons = new Image[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var x = i * 30f;
            icons[i] = Img("Step_" + names[i], manual.Transform, sprites.Bar, Color.White, new Vector2(0, 0), new Vector2(0, 0), new Vector2(x, 18), new Vector2(26, 8));
            icons[i].Type = ImageType.Sliced;
            Label("Step_Label_" + names[i], manual.Transform, names[i], 11, LabelColour, TextAnchor.MiddleCenter, new Vector2(0, 0), new Vector2(0, 0), new Vector2(x, 0), new Vector2(26, 16), FontStyle.Normal);
        }
        var automatic = UiBuilder.CreateRect("Automatic_Parent", panel.Transform);
        Place(automatic, new Vector2(0, 0), new Vector2(0, 0), new Vector2(14, 10), new Vector2(208, 24));
        Label("Auto_Label", automatic.Transform, "AUTOMATIC DRIVE", 11, LabelColour, TextAnchor.MiddleLeft, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(208, 24), FontStyle.Normal);
        manual.GameObject.SetActive(false);

        var c = canvas.GameObject.AddComponent<UI_Speed_Indicator_Control_CS>();
        c.Manual_Parent = manual.GameObject;
        c.Automatic_Parent = automatic.GameObject;
        c.Icon_Images = icons;
        c.Enabled_Color = Accent;
        c.Disabled_Color = Color.FromHex("#FFFFFF30");
        c.Speed_Text = speed;
        var source = canvas.GameObject.AddComponent<Ironvale.Engine.Audio.AudioSource>();
        source.Volume = 0.5f;
        c.This_AudioSource = source;
        c.Sound_Clip = GearClick.Value;
        return c;
    }

    static UI_Text_Control_CS BuildMessages(GameWorld world)
    {
        var canvas = Canvas(world, "Canvas_Messages", 20);
        // Between the AI state column and the controls card; a long message wraps onto a second line.
        var text = Label("Message_Text", canvas.Transform, "", 28, Color.White, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(580, 76));
        text.Wrap = true;
        text.Outline = true;
        text.OutlineWidth = 1.5f;
        return text.GameObject.AddComponent<UI_Text_Control_CS>();
    }

    static RectTransform BuildAIColumn(GameWorld world)
    {
        var canvas = Canvas(world, "Canvas_AI_State", 4);
        var column = UiBuilder.CreateRect("AI_State_Column", canvas.Transform);
        // On the right under the mission's card: the top left holds the minimap and the controls card.
        Place(column, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -AIStateColumnTop), new Vector2(320, 10 * AIStateLineHeight));
        return column;
    }

    static FPS_Counter_CS BuildFps(GameWorld world)
    {
        var canvas = Canvas(world, "Canvas_FPS", 30);
        // White on a dark outline: readable on a pale sky as on dark ground.
        var text = Label("FPS_Text", canvas.Transform, "", 13, Color.White, TextAnchor.MiddleRight,
            new Vector2(1, 1), new Vector2(1, 1), new Vector2(-FpsRightInset, -14), new Vector2(120, 20), FontStyle.Bold);
        text.Outline = true;
        text.OutlineColor = Color.FromHex("#000000C0");
        text.OutlineWidth = 1.2f;
        return text.GameObject.AddComponent<FPS_Counter_CS>();
    }

    /// <summary>The keys of the keyboard-and-mouse scheme (the game's defaults), as the controls card lists them.</summary>
    public static readonly (string Keys, string Action)[] ControlsCard =
    [
        ("W A S D", "drive"),
        ("X", "brake"),
        ("Mouse", "aim; wheel zooms"),
        ("Left click", "fire"),
        ("Right click", "gun sight"),
        ("Middle click", "aiming on / hold"),
        ("Space (held)", "stop turret"),
        ("V", "AP or HE shell"),
        ("F", "first / third person"),
        ("Left Ctrl", "remote camera"),
        ("Keypad + -", "switch tank"),
        ("Keypad Enter", "first tank"),
        ("I", "AI state list"),
        ("Delete", "hide the displays"),
        ("P", "pause"),
        ("Tab", "restart"),
        ("Esc", "quit"),
    ];

    const float CardLine = 16f;

    static Canvas BuildHelp(GameWorld world, HudSprites sprites)
    {
        // On the left between the AI state column and the own bars, clear of the centre where hits are told; drawn
        // above the markers and the target bars, so nothing covers it.
        var canvas = Canvas(world, "Canvas_Help", 40);
        float height = 32 + ControlsCard.Length * CardLine;
        var panel = Panel("Help_Panel", canvas.Transform, sprites, new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -262), new Vector2(236, height));
        Label("Title", panel.Transform, "CONTROLS", 12, Accent, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(14, -7), new Vector2(180, 18));
        for (int i = 0; i < ControlsCard.Length; i++)
        {
            var (keys, action) = ControlsCard[i];
            float y = -26 - i * CardLine;
            Label("Keys_" + i, panel.Transform, keys, 12, Color.White, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(14, y), new Vector2(110, CardLine));
            Label("Line_" + i, panel.Transform, action, 12, LabelColour, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(112, y), new Vector2(118, CardLine), FontStyle.Normal);
        }
        // The scene decides what Escape does (a mission's pause menu is wired after the display is built).
        var escape = canvas.GameObject.AddComponent<ControlsCardEscape>();
        escape.Keys = panel.Transform.Find("Keys_" + (ControlsCard.Length - 1))?.GetComponent<Text>();
        escape.Action = panel.Transform.Find("Line_" + (ControlsCard.Length - 1))?.GetComponent<Text>();
        return canvas;
    }

    // Hits given and taken: synthesised once, shared by every world.
    static readonly Lazy<Ironvale.Engine.Audio.AudioClip> HitTakenClip = new(() => Ironvale.Engine.Audio.Synth.Impact("Hit_Taken", seed: 11));
    static readonly Lazy<Ironvale.Engine.Audio.AudioClip> HitGivenClip = new(() => Ironvale.Engine.Audio.Synth.Click("Hit_Given"));

    static UI_Hit_Feedback_CS BuildHitFeedback(GameWorld world, HudSprites sprites, Image aimMarker)
    {
        var canvas = Canvas(world, "Canvas_Hit_Feedback", 8);
        var centre = new Vector2(0.5f, 0.5f);
        var group = UiBuilder.CreateRect("Hit_Group", canvas.Transform);
        Place(group, centre, centre, Vector2.Zero, new Vector2(10, 10));
        var mark = Img("Hit_Marker", group.Transform, sprites.HitMarker, Color.White, centre, centre, Vector2.Zero, new Vector2(64, 64));
        // Below and right of the cross hair, so the word never hides what was hit.
        var word = Label("Hit_Text", group.Transform, "", 20, Color.White, TextAnchor.MiddleLeft, centre, new Vector2(0, 0.5f), new Vector2(40, -40), new Vector2(320, 28));
        word.Outline = true;
        word.OutlineWidth = 1.5f;
        var wedges = new Image[4];
        for (int i = 0; i < wedges.Length; i++)
        {
            wedges[i] = Img("Hit_Direction_" + i, canvas.Transform, sprites.HitDirection, Color.White, centre, centre, Vector2.Zero, new Vector2(96, 96));
            wedges[i].Enabled = false;
        }
        var c = canvas.GameObject.AddComponent<UI_Hit_Feedback_CS>();
        c.Hit_Group = group.Transform;
        c.Aim_Marker = aimMarker;
        c.Hit_Marker = mark;
        c.Hit_Text = word;
        c.Direction_Images = wedges;
        var source = canvas.GameObject.AddComponent<Ironvale.Engine.Audio.AudioSource>();
        c.This_AudioSource = source;
        c.Hit_Taken_Clip = HitTakenClip.Value;
        c.Hit_Given_Clip = HitGivenClip.Value;
        return c;
    }

    static Fade_Control_CS BuildFade(GameWorld world)
    {
        var canvas = Canvas(world, "Canvas_Fade", 100);
        var image = Img("Fade_Image", canvas.Transform, null, Color.FromHex("#05070A"), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        image.RectTransform.Stretch();
        return image.GameObject.AddComponent<Fade_Control_CS>();
    }
}

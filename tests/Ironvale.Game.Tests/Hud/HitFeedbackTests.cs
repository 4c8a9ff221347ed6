/*
 * Checks what the battle display shows against the state of simulated tanks: hit words and
 * direction wedges, ammunition, display groups and respawn news, the range score and the gun's
 * mark. Each test that needs a battle builds its own HudFixture, adds tanks and runs some frames
 * or seconds before it reads the display. It then acts through shells, key taps, damage or a
 * turned camera, and steps time again where the result needs it. Angles are yaw in degrees, with 0
 * along +Z and 90 along +X.
 */
using System.Numerics;
using Ironvale.Engine;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Hud;

/// <summary>
/// Covers both directions of feedback: the player's own shots give a word, a damage figure and a
/// marker, while hits on him light a wedge. The two data-driven tests also check that the other
/// kind stays silent.
/// </summary>
public class HitFeedbackTests
{
    /// <summary>A live AP or HE shell heading for <paramref name="target"/> from 15 m away along <paramref name="direction"/>.</summary>
    static Bullet_Control_CS Shell(HudFixture f, Transform? shooter, Vector3 target, Vector3 direction, float attack, int type = 0)
    {
        // A template registered in the world is preferred, and the fixture builds one only when
        // the name is not found. Only type 1 gets an explosion radius, 6 m.
        var template = f.World.GetTemplate(type == 0 ? "AP_Shell" : "HE_Shell") ?? f.C.ShellTemplate(type, explosionRadius: type == 1 ? 6f : 0f);
        direction = Vector3.Normalize(direction);
        // The shell starts 15 m back along its path: for a target at z = 37 and direction +Z it
        // appears at z = 22. At 500 m/s that is 0.03 s of flight, so callers need only a few
        // frames.
        var go = f.World.Instantiate(template, target - direction * 15f, Mathf.LookRotation(direction));
        var shell = go.GetComponent<Bullet_Control_CS>()!;
        shell.Attack_Point = attack;
        shell.Initial_Velocity = 500f;
        shell.Life_Time = 5f;
        shell.Shooter_Root = shooter;
        go.Layer = Layer_Settings_CS.Bullet_Layer;
        shell.Launch(direction * 500f);
        return shell;
    }

    /// <summary>
    /// Level unit vector for a yaw: 0 gives +Z, 90 gives +X and 180 gives -Z.
    /// </summary>
    static Vector3 FromYaw(float degrees) => new(MathF.Sin(degrees * MathF.PI / 180f), 0f, MathF.Cos(degrees * MathF.PI / 180f));

    /// <summary>
    /// The rows separate attack from angle. At 80° an attack of 500 penetrates and 250 ricochets,
    /// while 80 does no damage at either angle. Turret and hull differ only in aim height, 2.0 m
    /// against 0.8 m.
    /// </summary>
    public static TheoryData<string, float, float, float, Hit_Kind> Shots => new()
    {
        // name, attack, obliquity on the hull's front (°), aim height (m), what the display must say
        { "square and strong", 500f, 0f, 0.8f, Hit_Kind.Penetration },
        { "steep but strong enough", 500f, 80f, 0.8f, Hit_Kind.Penetration },
        { "weak even square on", 80f, 0f, 0.8f, Hit_Kind.No_Damage },
        { "weak everywhere", 80f, 80f, 0.8f, Hit_Kind.No_Damage },
        { "would count square on, glances off", 250f, 80f, 0.8f, Hit_Kind.Ricochet },
        { "turret", 500f, 0f, 2.0f, Hit_Kind.Turret_Hit },
        { "kill", 5000f, 0f, 0.8f, Hit_Kind.Destroyed },
    };

    /// <summary>
    /// Fires one shell in the player's name, then compares the word on the display with the hit
    /// points the enemy really lost, so a wrong word fails even if the display is consistent with
    /// itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shots))]
    public void The_player_is_told_what_the_damage_centre_made_of_his_shot(string name, float attack, float obliquity, float height, Hit_Kind expected)
    {
        using var f = new HudFixture();
        var player = f.Tank("Player", Vector3.Zero, 1, relationship: 0);
        var enemy = f.Tank("Enemy", new Vector3(0f, 0f, 40f), 2, relationship: 1, yaw: 180f);
        f.Frames(2);
        var feedback = f.Hud.HitFeedback;
        // The enemy faces the player: its front plate is at z = 37.
        Shell(f, player.Top.Transform, new Vector3(0f, height, 37f), FromYaw(obliquity), attack);
        // The shell is already launched but no frame has run since, so these are the hit points
        // before the strike.
        var hull = enemy.Center.MainBody_HP;
        var turret = enemy.Center.Turret_Props[0].hitPoints;
        f.Frames(4);

        // A hit is counted even when it does no damage, so this proves that the shell arrived in
        // the ricochet and no-damage rows too.
        Assert.True(enemy.Center.Hit_Count == 1, name);
        Assert.Equal(expected, feedback.shownKind);
        // Hull and turret losses are added so that one figure serves every row, whichever of the
        // two was struck.
        float taken = hull - enemy.Center.MainBody_HP + turret - enemy.Center.Turret_Props[0].hitPoints;
        // What the word says is what happened to the hit points, both ways round.
        bool saysDamage = expected is Hit_Kind.Penetration or Hit_Kind.Turret_Hit or Hit_Kind.Destroyed;
        Assert.Equal(saysDamage, taken > 0f);
        // The kill row is left out here: it is checked for some loss of hit points, not for the
        // amount shown.
        if (expected is Hit_Kind.Penetration or Hit_Kind.Turret_Hit)
        {
            Assert.Equal(taken, feedback.shownDamage, 0.01f);
            Assert.Contains(Math.Round(taken).ToString(System.Globalization.CultureInfo.InvariantCulture), feedback.Hit_Text!.Content);
        }
        Assert.True(feedback.Hit_Marker!.Enabled);
        Assert.DoesNotContain(feedback.Direction_Images, i => i.Enabled);

        f.Seconds(2f);
        Assert.False(feedback.Hit_Marker.Enabled);
        Assert.Equal("", feedback.Hit_Text!.Content);
    }

    [Fact]
    public void A_track_hit_says_track_and_a_hit_by_someone_else_says_nothing()
    {
        using var f = new HudFixture();
        var player = f.Tank("Player", Vector3.Zero, 1, relationship: 0);
        var enemy = f.Tank("Enemy", new Vector3(0f, 0f, 40f), 2, relationship: 1, yaw: 180f);
        var friend = f.Tank("Friend", new Vector3(20f, 0f, 0f), 3, relationship: 0);
        f.Frames(2);
        var feedback = f.Hud.HitFeedback;

        // Same attack, height and angle as the first row of Shots, but fired in the friend's name.
        // The enemy counts the hit and the display stays blank, so the shooter's root decides
        // whether the player is told.
        Shell(f, friend.Top.Transform, new Vector3(0f, 0.8f, 37f), Vector3.UnitZ, 500f);
        f.Frames(4);
        Assert.Equal(1, enemy.Center.Hit_Count);
        Assert.Equal(Hit_Kind.None, feedback.shownKind);
        Assert.False(feedback.Hit_Marker!.Enabled);

        // A track scored by the centre itself (the fixture's box tank has no track colliders).
        var hit = new Hit_Result(3, 0, 120f, 120f, 50f, Counted: true, Destroyed: false);
        Assert.Equal(Hit_Kind.Track_Hit, Hit_Feedback.Classify(hit, 120f));
        Assert.Equal("TRACK HIT  -120", Hit_Feedback.Word(Hit_Kind.Track_Hit, 120f));
        // The same result, uncounted and with no damage dealt, becomes No_Damage rather than
        // Track_Hit: the part struck does not settle the word by itself.
        Assert.Equal(Hit_Kind.No_Damage, Hit_Feedback.Classify(hit with { Counted = false, Damage_Dealt = 0f }, 40f));
    }

    /// <summary>
    /// The shot comes from opposite to its travel, so the expected angle is shell yaw + 180 -
    /// camera yaw, wrapped to ±180. From the right: 270 + 180 - 0 = 450, which is 90. Looking east
    /// with a shell going south: 180 + 180 - 90 = 270, which is -90.
    /// </summary>
    public static TheoryData<string, float, float, float> Directions => new()
    {
        // name, camera yaw (°), direction the shell travels (yaw, °), the angle the wedge must show (clockwise from top)
        { "from ahead", 0f, 180f, 0f },
        { "from the right", 0f, 270f, 90f },
        { "from the left", 0f, 90f, -90f },
        { "from behind", 0f, 0f, 180f },
        { "looking east, from the north is left", 90f, 180f, -90f },
        { "looking east, from the south is right", 90f, 0f, 90f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void A_hit_taken_points_the_wedge_where_the_shot_came_from(string name, float cameraYaw, float shellYaw, float expected)
    {
        // The look-at point lies 50 m from the camera along the wanted yaw and at the same height,
        // so the view is level.
        using var f = new HudFixture(cameraAt: new Vector3(0f, 2f, -8f), lookAt: new Vector3(0f, 2f, -8f) + FromYaw(cameraYaw) * 50f);
        var player = f.Tank("Player", Vector3.Zero, 1, relationship: 0);
        var enemy = f.Tank("Enemy", new Vector3(60f, 0f, 60f), 2, relationship: 1);
        f.Frames(2);
        var feedback = f.Hud.HitFeedback;

        // The enemy stands at a bearing of 45° from the player, yet no row expects a wedge there
        // or at the matching -45° when looking east. The shell's own path must decide the angle,
        // not the shooter's position.
        Shell(f, enemy.Top.Transform, new Vector3(0f, 0.8f, 0f), FromYaw(shellYaw), 500f);
        f.Frames(3);

        Assert.Equal(1, player.Center.Hit_Count);
        var wedge = Assert.Single(feedback.Direction_Images, i => i.Enabled);
        int slot = Array.IndexOf(feedback.Direction_Images, wedge);
        // DeltaAngle wraps the difference, so 180 and -180 count as the same direction for a shot
        // from behind.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(expected, feedback.directionAngles[slot])) < 1f, $"{name}: {feedback.directionAngles[slot]}");
        var at = wedge.RectTransform.AnchoredPosition;
        // Clockwise from the top means sine across and cosine up: 90 gives (1, 0), the right edge.
        // A dot product above 0.99 allows about 8° of error.
        var want = new Vector2(MathF.Sin(expected * MathF.PI / 180f), MathF.Cos(expected * MathF.PI / 180f));
        Assert.True(Vector2.Dot(Vector2.Normalize(at), want) > 0.99f, $"{name}: wedge at {at}");
        // The player's own shots are not what he was hit by.
        Assert.Equal(Hit_Kind.None, feedback.shownKind);
        f.Seconds(3f);
        Assert.False(wedge.Enabled);
    }
}

public class AmmoDisplayTests
{
    [Fact]
    public void The_ammo_display_follows_a_switch_the_reload_and_the_selected_tank()
    {
        using var f = new HudFixture();
        var first = f.Tank("First", Vector3.Zero, 1, relationship: 0);
        var second = f.Tank("Second", new Vector3(10f, 0f, 0f), 2, relationship: 0);
        // A reload of 1 s lets the 1.2 s wait below carry the gun from LOADING to LOADED.
        first.Fire.Reload_Time = 1f;
        f.Frames(2);
        var loaded = f.World.Find("Ammo_Loaded")!.GetComponent<Ironvale.Engine.UI.Text>()!;
        var state = f.World.Find("Ammo_State")!.GetComponent<Ironvale.Engine.UI.Text>()!;
        var next = f.World.Find("Ammo_Next")!.GetComponent<Ironvale.Engine.UI.Text>()!;
        Assert.True(loaded.Enabled);
        Assert.Equal(("AP", "LOADED", "NEXT  HE"), (loaded.Content, state.Content, next.Content));

        f.T.Tap(General_Settings_CS.Switch_Bullet_Key);
        f.Frames(1);
        Assert.Equal(1, first.Gun.currentBulletType);
        // The switch names the new shell at once, but the gun has to reload before it is ready,
        // and AP moves to the next slot.
        Assert.Equal(("HE", "LOADING", "NEXT  AP"), (loaded.Content, state.Content, next.Content));
        f.Seconds(1.2f);
        Assert.Equal(("HE", "LOADED"), (loaded.Content, state.Content));

        // The other tank still has AP in its gun; the display shows the selected tank's.
        f.T.Tap(General_Settings_CS.Increase_ID_Key);
        f.Frames(1);
        Assert.True(second.Top.GetComponent<ID_Settings_CS>()!.Is_Selected);
        Assert.Equal(("AP", "LOADED"), (loaded.Content, state.Content));
    }
}

public class BattleDisplayControlTests
{
    [Fact]
    public void Delete_hides_every_display_but_the_messages_and_the_AI_list_waits_for_its_key()
    {
        // Groups are hidden through their alpha, so the test reads alpha rather than whether
        // objects are enabled.
        using var f = new HudFixture();
        f.Tank("Player", Vector3.Zero, 1, relationship: 0);
        f.Frames(2);
        var d = f.Hud.Displays;
        // The AI list is kept out of this array because it starts at alpha 0 while the others
        // start at 1.
        var all = d.Display_Groups.Concat(d.Driving_Groups).ToArray();
        Assert.All(all, g => Assert.Equal(1f, g.Alpha));
        Assert.Equal(0f, d.AI_State_Group!.Alpha);

        f.T.Tap(General_Settings_CS.AI_State_Key);
        Assert.True(General_Settings_CS.Show_AI_State);
        Assert.Equal(1f, d.AI_State_Group.Alpha);

        f.T.Tap(General_Settings_CS.Switch_Canvas_Key);
        Assert.All(all.Append(d.AI_State_Group), g => Assert.Equal(0f, g.Alpha));
        // With no canvas group above them, the messages are beyond the reach of the alpha change
        // that hides the rest.
        Assert.Null(f.Hud.Messages.GetComponentInParent<Ironvale.Engine.UI.CanvasGroup>());
        f.T.Tap(General_Settings_CS.Switch_Canvas_Key);
        // The AI list comes back too, since its own key was pressed before everything was hidden.
        Assert.All(all.Append(d.AI_State_Group), g => Assert.Equal(1f, g.Alpha));
    }

    /// <summary>
    /// Destroys the player's tank and follows the display over time: the news and the countdown
    /// first, then the fade of the driving groups, and last their return when another tank is
    /// selected.
    /// </summary>
    [Fact]
    public void The_players_death_is_told_the_driving_displays_fade_and_a_respawn_counts_down()
    {
        using var f = new HudFixture();
        var player = f.Tank("Player", Vector3.Zero, 1, relationship: 0);
        // The level brings the player back 5 s after a loss.
        var respawn = player.Top.AddComponent<Respawn_Controller_CS>();
        respawn.Respawn_Times = 2;
        respawn.Auto_Respawn_Interval = 5f;
        // Gives the selection key a living tank to move to at the end.
        f.Tank("Spare", new Vector3(15f, 0f, 0f), 2, relationship: 0);
        f.Frames(2);
        var d = f.Hud.Displays;
        Assert.Equal("", d.Respawn_Text!.Content);

        // A mission message on the line does not hold the news back.
        f.Hud.Messages.Receive_Text("Destroy every enemy tank.", Color.White, 30f);
        player.Center.Receive_Damage(5000f, 0, 0);
        f.Frames(1);
        Assert.Equal("DESTROYED", d.Destroyed_Text!.Content);
        Assert.Equal("RESPAWN IN 5", d.Respawn_Text!.Content);
        f.Seconds(0.5f);
        Assert.Equal(1f, d.Destroyed_Text.Color.A, 2);
        f.Seconds(2.1f);
        Assert.All(d.Driving_Groups, g => Assert.Equal(0f, g.Alpha));
        Assert.All(d.Display_Groups, g => Assert.Equal(1f, g.Alpha));
        // About 2.6 s have passed since the loss, leaving roughly 2.4 s of the 5; the countdown
        // rounds up, so it reads 3.
        Assert.Equal("RESPAWN IN 3", d.Respawn_Text.Content);

        // Back in a living tank: the displays return at once and the countdown goes.
        f.T.Tap(General_Settings_CS.Increase_ID_Key);
        f.Frames(1);
        Assert.All(d.Driving_Groups, g => Assert.Equal(1f, g.Alpha));
        Assert.Equal("", d.Respawn_Text.Content);
        Assert.Equal("", d.Destroyed_Text.Content);
    }
}

public class RangeScoreTests
{
    /// <summary>
    /// Fires one shot aimed at a tank 150 m away and one aimed 450 m out, then reads both the
    /// counters and the text built from them.
    /// </summary>
    [Fact]
    public void The_range_score_counts_the_selected_tanks_shots_and_hits_by_band()
    {
        using var f = new HudFixture();
        var ap = f.C.ShellTemplate(0);
        var player = f.C.Tank("Player", Vector3.Zero, tankId: 1, relationship: 0, apShell: ap);
        f.Tank("Near", new Vector3(0f, 0f, 150f), 2, relationship: 1, yaw: 90f);
        var board = Ironvale.Content.Hud.BattleHud.AddRangeScore(f.World, f.Hud);
        f.Frames(2);
        Assert.Same(player.Center, board.followed);

        // Aimed at the tank 150 m ahead: the shell flies level from the muzzle and strikes it.
        player.Aiming.Target_Position = new Vector3(0f, 1.5f, 150f);
        player.Gun.Generate_Bullet();
        f.Seconds(1f);
        // Aimed 450 m out into the empty field: a shot in the third band, no hit.
        player.Aiming.Target_Position = new Vector3(0f, 0f, 450f);
        player.Gun.Generate_Bullet();
        f.Seconds(1f);

        // The index is the distance band, 200 m wide: 150 m falls in band 0 and 450 m in band 2.
        // The second shot is scored although it strikes nothing.
        Assert.Equal([1, 0, 1, 0, 0], board.shots);
        Assert.Equal([1, 0, 0, 0, 0], board.hits);
        Assert.Equal(board.hits[0], board.damaging[0]);
        Assert.StartsWith("0-200 m   1 / 1 hit", board.Band_Texts[0].Content);
        Assert.StartsWith("400-600 m   0 / 1 hit", board.Band_Texts[2].Content);
        Assert.StartsWith("TOTAL   1 / 2 hit", board.Total_Text!.Content);
        // The last band has no upper limit, so 5000 m still lands in index 4 and cannot run past
        // the five counters.
        Assert.Equal(4, board.Band_Of(5000f));
        Assert.Equal("800+ m", board.Band_Name(4));
    }
}

public class GunLineMarkerTests
{
    [Fact]
    public void While_the_turret_lags_the_aim_a_mark_shows_where_the_gun_points_and_goes_once_it_is_on()
    {
        using var f = new HudFixture();
        var player = f.Tank("Player", Vector3.Zero, 1, relationship: 0);
        var marker = f.World.Find("Gun_Line_Marker")!.GetComponent<Ironvale.Engine.UI.Image>()!;
        // The aim follows the view's centre; the gun settles on it.
        f.Seconds(3f);
        Assert.False(marker.Enabled);

        // The view swings 20° right: the aim with it at once, the turret at its 20°/s.
        f.Camera.Transform.Rotation = Euler.ToQuaternion(0f, 20f, 0f);
        // At 20°/s three frames bring the turret only a small part of the way through its 20°, so
        // the mark must still be showing.
        f.Frames(3);
        Assert.True(marker.Enabled);
        var aimAt = f.Camera.WorldToScreenPoint(player.Aiming.Target_Position);
        // The gun still points nearly ahead: its mark is left of the aim.
        Assert.True(marker.Transform.Position.X < aimAt.X - 50f, $"gun mark at {marker.Transform.Position.X}, aim at {aimAt.X}");

        // The 20° swing needs about 1 s at that rate; 4 s leaves time for the gun to settle.
        f.Seconds(4f);
        // Lag compares the gun's forward direction with the line from the gun to the aim point,
        // which ties the hidden mark to a gun that is really on target.
        Assert.True(UI_Gun_Line_Marker_CS.Lag(player.Gun.Transform.Forward, player.Aiming.Target_Position - player.Gun.Transform.Position) < 1.2f);
        Assert.False(marker.Enabled);
    }
}

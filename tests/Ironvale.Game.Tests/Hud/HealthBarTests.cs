/*
 * Puts the selected tank's own health bars and the bars over a locked target through damage,
 * selection and lock changes, then reads back fill, colour and canvas state. The tests with live
 * tanks build a HudFixture, hit box tanks through Receive_Damage and step the world before they
 * read the bars. The static Instance fields outlive a test, so the fixture clears them when it is
 * built and disposed, while the test on a bare TestWorld clears the two it touches by hand.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.UI;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Hud;

public class HealthBarTests
{
    [Fact]
    public void The_own_bars_follow_the_selected_tank_and_switch_with_the_selection()
    {
        using var f = new HudFixture();
        var first = f.Tank("First", new Vector3(0f, 0f, 20f), 1, relationship: 0);
        var second = f.Tank("Second", new Vector3(10f, 0f, 20f), 2, relationship: 0);
        f.Frames(2);
        var bars = f.Hud.OwnBars;
        Assert.True(bars.This_Canvas!.Enabled);
        Assert.Equal(1f, bars.Body_Bar!.FillAmount);

        // The expected fills rest on 1000 points a part: 250 off the hull leaves 750, a fill of
        // 0.75. The second tank is hit in the same frame but is not selected, so its 0.4 hull and
        // 0.5 right track must not reach the bars yet.
        first.Center.Receive_Damage(250f, 0, 0);
        second.Center.Receive_Damage(600f, 0, 0);
        second.Center.Receive_Damage(500f, 3, 1);
        f.Frames(1);
        Assert.Equal(0.75f, bars.Body_Bar.FillAmount, 3);
        Assert.Equal(1f, bars.Right_Track_Bar!.FillAmount, 3);

        f.T.Tap(General_Settings_CS.Increase_ID_Key);    // the player switches to the second tank
        Assert.True(second.Top.GetComponent<ID_Settings_CS>()!.Is_Selected);
        Assert.Equal(0.4f, bars.Body_Bar.FillAmount, 3);
        Assert.Equal(0.5f, bars.Right_Track_Bar.FillAmount, 3);

        first.Center.Receive_Damage(250f, 0, 0);        // the old tank's hits no longer show
        // Only this turret hit, 100 of 1000, should show. The first tank's hull is now down to
        // 500, so a bar still tied to it would read 0.5 instead of 0.4.
        second.Center.Receive_Damage(100f, 1, 0);
        f.Frames(1);
        Assert.Equal(0.4f, bars.Body_Bar.FillAmount, 3);
        Assert.Equal(0.9f, bars.Turret_Bar!.FillAmount, 3);
    }

    [Fact]
    public void A_hit_flashes_only_its_bar_and_a_second_hit_restarts_that_bars_flash()
    {
        using var f = new HudFixture();
        var tank = f.Tank("Player", new Vector3(0f, 0f, 20f), 1, relationship: 0);
        f.Frames(2);
        var bars = f.Hud.OwnBars;
        var rest = bars.initialColor;
        // The resting alpha has to be below 1, or a flash that raises alpha would have no room to
        // show.
        Assert.True(rest.A < 1f);

        tank.Center.Receive_Damage(100f, 2, 0);          // left track only
        f.Frames(1);
        Assert.True(bars.Left_Track_Bar!.Color.A > rest.A + 0.2f);
        Assert.Equal(rest, bars.Body_Bar!.Color);
        Assert.Equal(rest, bars.Turret_Bar!.Color);
        Assert.Equal(rest, bars.Right_Track_Bar!.Color);
        f.Seconds(1.2f);
        Assert.Equal(rest, bars.Left_Track_Bar.Color);

        // Two hull hits half a second apart: the second flash runs its full second from its own start.
        tank.Center.Receive_Damage(150f, 0, 0);
        f.Seconds(0.5f);
        float midway = bars.Body_Bar.Color.A;
        tank.Center.Receive_Damage(150f, 0, 0);
        f.Frames(1);
        Assert.True(bars.Body_Bar.Color.A > midway + 0.1f, $"the second hit starts a fresh flash ({midway} → {bars.Body_Bar.Color.A})");
        // This brings the time to about 1.3 s after the first hull hit and 0.8 s after the second.
        // A flash still timed from the first hit would be over, so alpha above rest shows that the
        // timer restarted.
        f.Seconds(0.8f);
        Assert.True(bars.Body_Bar.Color.A > rest.A + 0.01f, "0.8 s into the second flash it is still running");
        f.Seconds(0.4f);
        Assert.Equal(rest, bars.Body_Bar.Color);
    }

    [Fact]
    public void Target_bars_float_over_the_locked_tank_stay_two_seconds_after_the_lock_and_go_at_once_with_its_hull()
    {
        using var f = new HudFixture();
        var player = f.Tank("Player", new Vector3(0f, 0f, -6f), 1, relationship: 0);
        var enemy = f.Tank("Enemy", new Vector3(5f, 0f, 60f), 2, relationship: 1);
        f.Frames(2);
        var bars = f.Hud.TargetBars;
        Assert.False(bars.This_Canvas!.Enabled);

        player.Aiming.AI_Lock_On(enemy.Hull.Transform);
        f.Frames(2);
        Assert.True(bars.This_Canvas.Enabled);
        Assert.Same(enemy.Center, bars.targetDamageScript);
        var p = f.Camera.WorldToScreenPoint(enemy.Body.Transform.Position);
        var at = bars.Bars_Parent_Transform!.Position;
        Assert.Equal(p.X, at.X, 1);
        Assert.True(at.Y > p.Y + 64f, "the bars float above the target");
        Assert.Equal(f.Markers.Hostile_Color.R, bars.Body_Bar!.Color.R);
        Assert.Equal(bars.Normal_Alpha, bars.Body_Bar.Color.A, 3);

        enemy.Center.Receive_Damage(300f, 0, 0);
        f.Frames(1);
        Assert.Equal(0.7f, bars.Body_Bar.FillAmount, 3);

        // Lock lost: still shown for two seconds, then hidden.
        player.Aiming.Target_Transform = null;
        player.Aiming.Target_Rigidbody = null;
        // With both target fields cleared by hand the lock is gone. 1.8 s falls inside the
        // two-second wait, and the later 0.4 s takes the total to 2.2 s, past its end.
        f.Seconds(1.8f);
        Assert.True(bars.This_Canvas.Enabled);
        f.Seconds(0.4f);
        Assert.False(bars.This_Canvas.Enabled);

        // Lost and locked again within the two seconds: the bars never go.
        player.Aiming.AI_Lock_On(enemy.Hull.Transform);
        f.Frames(2);
        Assert.True(bars.This_Canvas.Enabled);
        player.Aiming.Target_Transform = null;
        player.Aiming.Target_Rigidbody = null;
        f.Seconds(1.5f);
        player.Aiming.AI_Lock_On(enemy.Hull.Transform);
        // Checks frame by frame, because a countdown left over from the lost lock could hide the
        // bars for just a moment.
        for (int i = 0; i < 150; i++)
        {
            f.Frames(1);
            Assert.True(bars.This_Canvas.Enabled, $"hidden {i} frames after the lock came back");
        }

        // The hull has 700 points left, so this hit destroys it. One frame must be enough to hide
        // the bars, without the two-second wait.
        enemy.Center.Receive_Damage(5000f, 0, 0);       // hull destroyed
        f.Frames(1);
        Assert.False(bars.This_Canvas.Enabled);
    }

    [Fact]
    public void A_target_behind_the_camera_hides_its_bars_at_once()
    {
        using var f = new HudFixture();
        var player = f.Tank("Player", new Vector3(0f, 0f, 10f), 1, relationship: 0);
        var enemy = f.Tank("Enemy", new Vector3(0f, 0f, 40f), 2, relationship: 1);
        f.Frames(2);
        player.Aiming.AI_Lock_On(enemy.Hull.Transform);
        f.Frames(2);
        Assert.True(f.Hud.TargetBars.This_Canvas!.Enabled);
        // The camera turns to face -Z, which puts the enemy at z = 40 behind it while the lock is
        // left alone, so the view is what hides the bars.
        f.Camera.Transform.LookAt(new Vector3(0f, 2f, -100f));
        f.Frames(1);
        Assert.False(f.Hud.TargetBars.This_Canvas.Enabled);
    }

    [Fact]
    public void Bars_without_their_parent_warn_and_remove_themselves()
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.CreateCanvas(t.World, "Bars", 0);
        var own = canvas.GameObject.AddComponent<UI_HP_Bars_Self_CS>();
        var target = canvas.GameObject.AddComponent<UI_HP_Bars_Target_CS>();
        t.Frames(1);
        // Both components sit on the one canvas object, so they log the same text with the name
        // 'Bars', and a count of two means each has warned.
        Assert.Equal(2, t.World.Log.Texts(LogLevel.Warning).Count(x => x == "'Bars_Parent_Transform'' is not assigned in 'Bars'."));
        Assert.True(own.IsDestroyed && target.IsDestroyed);
        UI_HP_Bars_Self_CS.Instance = null;
        UI_HP_Bars_Target_CS.Instance = null;
    }
}

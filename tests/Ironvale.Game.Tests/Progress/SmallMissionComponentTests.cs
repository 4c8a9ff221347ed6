/*
 * Steps small components through a TestWorld frame by frame and compares the fields, transforms
 * and label text they leave with worked-out numbers. xUnit creates a new instance of the class for
 * each test, so each has its own world, which Dispose ends.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.UI;

namespace Ironvale.Game.Tests.Progress;

/// <summary>The small mission components: the pulsing checkpoint, the ten-second timer, the spinning wheels and the follower.</summary>
public class SmallMissionComponentTests : IDisposable
{
    readonly TestWorld _t = new();
    GameWorld World => _t.World;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_checkpoint_alternates_tall_and_short_every_0_3_seconds_and_eases_towards_it()
    {
        var cp = World.CreateObject("Checkpoint").AddComponent<Checkpoint>();
        _t.Frames(1);
        var targets = new List<float>();
        float last = cp.sizeTemp;
        int eased = 0;
        for (int i = 0; i < 100; i++)
        {
            // Read before the frame, because the expected height starts from it: from 1 towards 4
            // it is 1 + 3 × 0.14 = 1.42.
            float y0 = cp.Transform.LocalScale.Y;
            _t.Frames(1);
            // The easing check needs a target that held through the frame, so a frame that changes
            // it is recorded and skipped.
            if (cp.sizeTemp != last) { targets.Add(cp.sizeTemp); last = cp.sizeTemp; continue; }
            // At rate 7 per second one 0.02 s frame closes 14 % of the gap to the target.
            Assert.Equal(y0 + (cp.sizeTemp - y0) * 0.14f, cp.Transform.LocalScale.Y, 4);
            eased++;
        }
        // 2 s of frames: a change every 0.3 s, starting tall.
        Assert.InRange(targets.Count, 6, 7);
        for (int i = 0; i < targets.Count; i++) Assert.Equal(i % 2 == 0 ? 4f : 1.4f, targets[i]);
        // Six or seven changes leave 93 or 94 of the 100 frames for the easing check.
        Assert.True(eased > 80);
    }

    [Fact]
    public void The_timer_counts_down_a_second_at_a_time_and_stops_at_0()
    {
        var canvas = UiBuilder.CreateCanvas(World, "Canvas");
        var label = UiBuilder.CreateText("Time", canvas.Transform, "10", 20, Color.White);
        var shown = World.CreateObject("Timer_Panel");
        // Starts hidden, so that the later check shows the timer itself turned it on.
        shown.SetActive(false);
        var timer = World.CreateObject("Timer").AddComponent<Timer>();
        timer.Timer_ = shown;
        timer.TimeDisplay = label.GameObject;
        _t.Run(0.5f);
        Assert.True(shown.ActiveSelf);
        Assert.Equal("10", label.Content);
        _t.Run(1f);
        Assert.Equal("9", label.Content);
        // This makes 13.5 s in all, longer than ten counts, so a timer that ran past 0 would show.
        _t.Run(12f);
        Assert.Equal(0, timer.SecondsLeft);
        Assert.Equal("0", label.Content);
    }

    [Fact]
    public void Wheels_turn_by_speed_times_direction_each_frame_whatever_the_frame_time()
    {
        var wheel = World.CreateObject("Wheel").Transform;
        var rot = World.CreateObject("Rotator").AddComponent<WheelRotator>();
        rot.wheels = [wheel];
        rot.speed = 3f;
        rot.direction = new Vector3(1, 0, 0);
        // Twenty frames of 3° give 60°; scaled by frame time they would give only 1.8°.
        _t.Frames(10, dt: 0.01f);
        _t.Frames(10, dt: 0.05f);
        Assert.Equal(60f, wheel.LocalEulerAngles.X, 2);
    }

    [Fact]
    public void The_follower_keeps_above_the_tank_tagged_Player()
    {
        var tank = World.CreateObject("MainBody");
        tank.Tag = "Player";
        tank.Transform.Position = new Vector3(30, 2, -40);
        var f = World.CreateObject("Follower").AddComponent<followplayer>();
        // High damping lets the height settle within five frames, at 5 above the tank's 2.
        f.heightDamping = 50f;
        _t.Frames(5);
        Assert.Same(tank, f.target);
        var p = f.Transform.Position;
        Assert.Equal(new Vector2(30, -40), new Vector2(p.X, p.Z));
        Assert.Equal(7f, p.Y, 2);
        // A dot product above 0.999 keeps the view within about 2.6° of straight down.
        Assert.True(Vector3.Dot(f.Transform.Forward, -Vector3.UnitY) > 0.999f);
    }
}

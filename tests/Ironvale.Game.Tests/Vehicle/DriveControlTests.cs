/*
 * Tests the drive, steering and wheel-cap logic on plain objects that carry the components but are
 * not a whole tank. Tests set the global Input_Type, add the components and run a first frame,
 * then script keys or pad axes, or set rates by hand, and step frames of 0.02 s. Timings are
 * measured by counting frames until a rate reaches its goal, with an upper limit so that a stuck
 * rate fails the range check instead of looping on. Hull does the shared set-up; tests that need
 * other components build their own.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Vehicle;

/// <summary>The drive control and its input handlers on a bare hull: the drive logic without the physics.</summary>
public class DriveControlTests
{
    /// <summary>
    /// Keeps the steps reported to it, in order, so a test can tell one report from several.
    /// </summary>
    sealed class Indicator : ISpeed_Indicator
    {
        public readonly List<int> Steps = new();
        public void Get_Drive_Script(Drive_Control_CS driveScript, bool isManual, int currentStep) { }
        public void Get_Current_Step(int currentStep) => Steps.Add(currentStep);
    }

    /// <summary>
    /// Input_Type is set before the component is added because the handler found in inputScript
    /// depends on it. The set callback runs before the first frame, so its values count from the
    /// start. The straight curve maps each rate to itself, which lets tests compare rates with
    /// plain numbers. On return the handler is in place and the tank is selected.
    /// </summary>
    static Drive_Control_CS Hull(TestWorld t, int inputType, bool acceleration = true, Action<Drive_Control_CS>? set = null)
    {
        General_Settings_CS.Input_Type = inputType;
        var go = t.World.CreateObject("MainBody");
        var d = go.AddComponent<Drive_Control_CS>();
        d.Acceleration_Flag = acceleration;
        d.Acceleration_Curve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
        set?.Invoke(d);
        d.Selected(true);
        t.Frames(1);
        return d;
    }

    [Fact]
    public void Stepwise_keyboard_counts_gears_within_their_range_and_the_brake_returns_to_neutral()
    {
        using var t = new TestWorld();
        var indicator = new Indicator();
        // This instance is static and TestWorld does not clear it, so the finally block must, or
        // later tests would still report to this indicator.
        Speed_Indicator.Instance = indicator;
        try
        {
            var d = Hull(t, 0);
            var input = (Drive_Control_Input_01_Keyboard_Stepwise_CS)d.inputScript!;
            // Five taps against a top step of 4: the fifth has no effect, and vertical reads 4 / 4
            // = 1. In reverse two steps give −2 / 4 = −0.5, and a third tap stays at −2.
            for (int i = 0; i < 5; i++) t.Tap(KeyCode.W);
            Assert.Equal(4, input.speedStep);
            Assert.Equal(1f, input.vertical);
            t.Tap(KeyCode.X);
            Assert.Equal(0, input.speedStep);
            t.Tap(KeyCode.S); t.Tap(KeyCode.S);
            Assert.Equal(-0.5f, input.vertical);
            t.Tap(KeyCode.S);
            Assert.Equal(-2, input.speedStep);
            t.Tap(KeyCode.X);
            t.Tap(KeyCode.W); t.Tap(KeyCode.W); t.Tap(KeyCode.W);
            // Cleared at step 3 so that only the brake's own report remains: a single 0, not 2, 1,
            // 0 on the way down.
            indicator.Steps.Clear();
            t.Tap(KeyCode.X);
            Assert.Equal(0, input.speedStep);
            Assert.Equal([0], indicator.Steps);
        }
        finally { Speed_Indicator.Instance = null; }
    }

    [Theory]
    [InlineData(false, 4f)]
    [InlineData(true, 4f)]
    public void A_side_ramps_to_full_in_the_acceleration_time_and_drops_in_the_deceleration_time(bool brake, float accel)
    {
        using var t = new TestWorld();
        var d = Hull(t, 1);
        t.Input.Hold(KeyCode.W);
        int frames = 0;
        // At 0.02 s a frame, 4 s is 200 frames; the tolerance of 0.05 s lets 198 to 202 pass.
        while (d.rightSpeedRate < 1f && frames < 1000) { t.Frames(1); frames++; }
        Assert.InRange(frames * 0.02f, accel - 0.05f, accel + 0.05f);
        t.Input.Release(KeyCode.W);
        if (brake) t.Input.Hold(KeyCode.X);
        frames = 0;
        while (d.rightSpeedRate > 0f && frames < 1000) { t.Frames(1); frames++; }
        // 0.1 s at the deceleration rate, ten times faster with the brake key: within a frame or two.
        Assert.InRange(frames, 1, brake ? 2 : 6);
    }

    [Fact]
    public void A_human_reversal_holds_the_side_at_zero_for_the_lag_but_a_computer_reversal_does_not()
    {
        using var t = new TestWorld();
        var d = Hull(t, 1);
        t.Input.Hold(KeyCode.W);
        t.Frames(210);
        Assert.Equal(1f, d.leftSpeedRate);
        // Both keys change between the same two frames, so the drive sees forward turn straight
        // into reverse with no neutral frame between.
        t.Input.Release(KeyCode.W);
        t.Input.Hold(KeyCode.S);
        // The left side is worked out first each frame, so it is the one that crosses zero and starts the hold.
        var rates = new List<float>();
        for (int i = 0; i < 40; i++) { t.Frames(1); rates.Add(d.leftSpeedRate); }
        // Moves at 10 × deceleRate (100 per second: 2 per frame), keeps the value that crosses zero, then holds.
        int crossing = rates.FindIndex(r => r <= 0f);
        Assert.True(crossing >= 0 && rates[crossing] < 0f, "the crossing frame keeps the moved value");
        int holdFrames = 0;
        // Counts the unbroken run of exact zeros after the crossing frame; 40 recorded frames are
        // 0.8 s, enough for a hold of about half a second and the move beyond it.
        for (int i = crossing + 1; i < rates.Count && rates[i] == 0f; i++) holdFrames++;
        Assert.InRange(holdFrames * 0.02f, 0.44f, 0.56f);
        Assert.True(rates[^1] < 0f, "after the hold the side goes on into reverse");

        // A computer-driven tank goes straight through.
        using var t2 = new TestWorld();
        var ai = Hull(t2, 10);
        var orders = ai.GameObject.AddComponent<TestOrders>();
        ((Drive_Control_Input_99_AI_CS)ai.inputScript!).aiScript = orders;
        orders.Speed_Order = 1f;
        t2.Frames(210);
        orders.Speed_Order = -1f;
        // The flag is checked after every frame, since a short hold could be over by the time the
        // rate reads −1.
        for (int i = 0; i < 20; i++) { t2.Frames(1); Assert.False(ai.switchDirectionTimerFlag); }
        Assert.Equal(-1f, ai.rightSpeedRate);
    }

    [Fact]
    public void A_side_at_rest_counts_as_forward_so_reverse_from_standstill_is_quick_and_has_no_hold()
    {
        using var t = new TestWorld();
        var d = Hull(t, 1);
        t.Input.Hold(KeyCode.S);
        t.Frames(3);
        // At the four-second build-up rate three frames would give only 0.06 / 4 = 0.015, so −0.5
        // shows that the quick rate was used.
        Assert.Equal(-0.5f, d.rightSpeedRate);
        Assert.False(d.switchDirectionTimerFlag);
    }

    [Fact]
    public void A_pivot_turn_runs_the_sides_opposite_at_the_pivot_rate_and_clamps_the_speed_rate()
    {
        using var t = new TestWorld();
        var d = Hull(t, 1, acceleration: false, set: c => c.Allow_Pivot_Turn = true);
        t.Input.Hold(KeyCode.D);
        t.Frames(3);
        Assert.True(d.Pivot_Turn_Flag);
        Assert.Equal(0.3f, d.leftSpeedRate, 3);
        Assert.Equal(-0.3f, d.rightSpeedRate, 3);
        // The two side rates cancel out, yet Speed_Rate reads 0.3: it follows the size of the
        // rates, not their average.
        Assert.Equal(0.3f, d.Speed_Rate, 3);
        Assert.True(d.Left_Torque < 0f && d.Right_Torque < 0f, "left runs forward (its torque carries the opposite sign), right backward");
    }

    [Fact]
    public void The_inner_brake_builds_up_over_the_braking_time_scaled_by_the_speed_rate()
    {
        using var t = new TestWorld();
        var d = Hull(t, 1, acceleration: false);
        t.Input.Hold(KeyCode.W);
        // Brings the speed rate up before the turn, because the brake's build-up is scaled by it.
        t.Frames(5);
        t.Input.Hold(KeyCode.D);
        int frames = 0;
        // D turns right, so the right side is the inner one: its drag climbs to the full value
        // while the left drag stays at zero.
        while (d.R_Brake_Drag < d.Turn_Brake_Drag && frames < 100) { t.Frames(1); frames++; }
        Assert.InRange(frames * 0.02f, 0.24f, 0.28f);
        Assert.Equal(0f, d.L_Brake_Drag);
        Assert.Equal(0f, d.R_Input_Rate);
        t.Input.Release(KeyCode.D);
        t.Frames(2);
        Assert.Equal(0f, d.Turn_Brake_Rate);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]      // left trigger fully: steer right
    [InlineData(0f, 0f, 1f)]      // nothing but the left bumper (below): left = −1, negated to +1
    public void Trigger_steering_reads_a_reversing_side_the_other_way(float rightTrigger, float leftTrigger, float expected)
    {
        using var t = new TestWorld();
        General_Settings_CS.Input_Type = 4;
        var hull = t.World.CreateObject("MainBody");
        var d = hull.AddComponent<Drive_Control_CS>();
        d.Acceleration_Curve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
        var wheel = t.World.CreateObject("Hub", hull.Transform);
        var steer = wheel.AddComponent<Steer_Wheel_CS>();
        t.Frames(1);
        t.Input.SetPadAxis(GamepadAxis.LeftTrigger, leftTrigger);
        t.Input.SetPadAxis(GamepadAxis.RightTrigger, rightTrigger);
        if (leftTrigger == 0f) t.Input.Hold(KeyCode.JoystickButton(4));
        t.Frames(1);
        steer.inputScript!.Get_Input();
        Assert.Equal(expected, steer.Horizontal_Input);
    }

    [Fact]
    public void Steering_reaches_full_lock_in_lock_over_speed_and_a_standing_tank_keeps_its_wheels()
    {
        using var t = new TestWorld();
        General_Settings_CS.Input_Type = 1;
        var hull = t.World.CreateObject("MainBody");
        var d = hull.AddComponent<Drive_Control_CS>();
        d.Acceleration_Curve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
        var hub = t.World.CreateObject("Hub", hull.Transform);
        var steer = hub.AddComponent<Steer_Wheel_CS>();
        steer.Selected(true);
        t.Frames(1);
        // The drive takes no input (the tank is not selected): it stands, so the wheels must not turn.
        t.Input.Hold(KeyCode.D);
        t.Frames(20);
        Assert.True(d.Stop_Flag);
        Assert.Equal(0f, steer.currentAng);
        d.Selected(true);
        t.Input.Hold(KeyCode.W);
        int frames = 0;
        // D is still held from above, so the wheels start turning once the tank moves. 35° at 45°
        // a second take 35 / 45 ≈ 0.78 s, or about 39 frames.
        while (steer.currentAng < steer.Max_Angle && frames < 200) { t.Frames(1); frames++; }
        Assert.InRange(frames * 0.02f, 35f / 45f - 0.03f, 35f / 45f + 0.05f);
    }

    [Fact]
    public void A_missing_curve_is_replaced_by_a_straight_one_with_the_warning()
    {
        using var t = new TestWorld();
        General_Settings_CS.Input_Type = 1;
        var d = t.World.CreateObject("MainBody").AddComponent<Drive_Control_CS>();
        d.Acceleration_Flag = true;
        t.Frames(1);
        Assert.True(t.World.Log.Contains(LogLevel.Warning, Drive_Control_CS.Curve_Warning));
        Assert.Equal(0.5f, d.Acceleration_Curve.Evaluate(0.5f), 4);
    }

    /// <summary>
    /// The cap is Max_Speed × rate / radius: 8 × 1 / 0.3 = 26.667, and at a rate of 0.3 it is 8 ×
    /// 0.3 / 0.3 = 8.
    /// </summary>
    [Theory]
    [InlineData(8f, 0.3f, 1f, 26.667f)]
    [InlineData(8f, 0.3f, 0.3f, 8f)]
    public void The_wheel_cap_is_the_spin_at_which_the_rim_moves_at_max_speed(float maxSpeed, float radius, float rate, float cap)
    {
        using var t = new TestWorld();
        General_Settings_CS.Input_Type = 1;
        var hull = t.World.CreateObject("MainBody");
        var d = hull.AddComponent<Drive_Control_CS>();
        d.Max_Speed = maxSpeed;
        d.Acceleration_Curve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
        var holder = t.World.CreateObject("Wheels", hull.Transform).AddComponent<Drive_Wheel_Parent_CS>();
        holder.Radius = radius;
        holder.Drive_Flag = false;
        t.Frames(1);
        d.Selected(false);
        d.Acceleration_Flag = false;
        // With the handler off, the rates set by hand below are not overwritten by input, and with
        // acceleration off they apply without a ramp. The left rate is negative because the left
        // side carries the opposite sign.
        d.inputScript!.Enabled = false;
        d.L_Input_Rate = -rate; d.R_Input_Rate = rate; d.Turn_Brake_Rate = 0.5f;
        t.Frames(1);
        Assert.Equal(cap, holder.Max_Angular_Velocity, 2);
        // A holder that does not drive still caps its wheels and still brakes them for turning.
        Assert.Equal(0f, holder.Right_Torque);
        Assert.Equal(d.Turn_Brake_Drag * 0.5f, holder.Right_Angular_Drag, 3);
    }

    /// <summary>
    /// The share left is 1 − climb / Max_Slope_Angle, kept from going below 0 or above 1: 22.5°
    /// gives 1 − 22.5 / 45 = 0.5, and 60° gives 0, not a negative torque. What counts is the climb
    /// in the direction of travel, so nose down costs nothing going forward but halves the torque
    /// in reverse.
    /// </summary>
    [Theory]
    [InlineData(22.5f, true, 0.5f)]
    [InlineData(45f, true, 0f)]
    [InlineData(60f, true, 0f)]
    [InlineData(-22.5f, true, 1f)]
    [InlineData(-22.5f, false, 0.5f)]
    public void Slope_limiting_cuts_the_torque_in_proportion_to_the_climb(float noseUpDegrees, bool forward, float share)
    {
        using var t = new TestWorld();
        General_Settings_CS.Input_Type = 1;
        var hull = t.World.CreateObject("MainBody");
        hull.Transform.Rotation = Euler.ToQuaternion(-noseUpDegrees, 0f, 0f);
        var rb = hull.AddComponent<Rigidbody>();
        // Kinematic, so gravity cannot tip or drop the hull and the slope stays as set.
        rb.IsKinematic = true;
        hull.AddComponent<BoxCollider>();
        var d = hull.AddComponent<Drive_Control_CS>();
        d.Torque_Limitter = true;
        d.Max_Slope_Angle = 45f;
        d.Acceleration_Flag = false;
        d.Acceleration_Curve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
        d.Selected(true);
        t.Frames(1);
        t.Input.Hold(forward ? KeyCode.W : KeyCode.S);
        t.Frames(3);
        Assert.Equal(2000f * share, d.Torque, 0);
    }
}

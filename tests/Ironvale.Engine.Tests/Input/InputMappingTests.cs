/*
 * Checks how device input becomes the game's key codes, buttons and axes. The mapping tests call
 * RaylibKeyMap's static members directly, while the others drive an InputState whose backend is a
 * ScriptedInput. Those tests change the scripted device first, call BeginFrame with the frame's
 * length in seconds, and only then read keys and axes. Presses, releases and mouse movement last a
 * single frame, so the number and order of BeginFrame calls is part of what is asserted.
 */
using System.Numerics;
using Ironvale.Engine.Backends.Raylib;
using Ironvale.Engine.Input;
using Rl = Raylib_cs;

namespace Ironvale.Engine.Tests.Input;

public class InputMappingTests
{
    /// <summary>
    /// Letters and digits expect the ASCII code of the lowercase character (W is 119, Two is 50),
    /// and Enter, Tab, Escape, Space and Delete their ASCII codes too. Modifier, keypad, function
    /// and arrow keys have no such code and expect values above 127.
    /// </summary>
    [Theory]
    [InlineData(Rl.KeyboardKey.W, 119)]
    [InlineData(Rl.KeyboardKey.A, 97)]
    [InlineData(Rl.KeyboardKey.Z, 122)]
    [InlineData(Rl.KeyboardKey.Two, 50)]
    [InlineData(Rl.KeyboardKey.Enter, 13)]
    [InlineData(Rl.KeyboardKey.Tab, 9)]
    [InlineData(Rl.KeyboardKey.Escape, 27)]
    [InlineData(Rl.KeyboardKey.Space, 32)]
    [InlineData(Rl.KeyboardKey.Delete, 127)]
    [InlineData(Rl.KeyboardKey.LeftShift, 304)]
    [InlineData(Rl.KeyboardKey.LeftControl, 306)]
    [InlineData(Rl.KeyboardKey.KpEnter, 271)]
    [InlineData(Rl.KeyboardKey.KpAdd, 270)]
    [InlineData(Rl.KeyboardKey.KpSubtract, 269)]
    [InlineData(Rl.KeyboardKey.F12, 293)]
    [InlineData(Rl.KeyboardKey.Up, 273)]
    public void Raylib_keys_map_to_the_games_codes(Rl.KeyboardKey key, int code) => Assert.Equal(code, RaylibKeyMap.ToGameCode(key));

    [Fact]
    public void Every_mapped_code_is_distinct_and_in_range_and_buttons_follow_the_pad_layout()
    {
        var codes = RaylibKeyMap.All.Select(k => k.Code).ToList();
        // Two keys sharing a code could not be told apart once mapped.
        Assert.Equal(codes.Count, codes.Distinct().Count());
        // Keyboard codes stop just below Mouse0, so a key cannot be taken for a mouse button, and
        // zero is left out of the range.
        Assert.All(codes, c => Assert.InRange(c, 1, KeyCode.Mouse0 - 1));
        Assert.Equal(323, RaylibKeyMap.MouseCode(Rl.MouseButton.Left));
        Assert.Equal(324, RaylibKeyMap.MouseCode(Rl.MouseButton.Right));
        Assert.Equal(325, RaylibKeyMap.MouseCode(Rl.MouseButton.Middle));
        Assert.Equal(Rl.GamepadButton.RightFaceDown, RaylibKeyMap.PadButtons[0]);   // A is joystick button 0 (350)
        Assert.Equal(Rl.GamepadButton.RightFaceUp, RaylibKeyMap.PadButtons[3]);     // Y
        Assert.Equal(Rl.GamepadButton.LeftTrigger1, RaylibKeyMap.PadButtons[4]);    // LB
        Assert.Equal(Rl.GamepadButton.RightThumb, RaylibKeyMap.PadButtons[9]);
    }

    [Fact]
    public void Mouse_and_triggers_are_converted_to_the_games_conventions()
    {
        // Only y is flipped, against the window height: 720 - 20 = 700.
        Assert.Equal(new Vector2(100, 700), RaylibKeyMap.ToBottomLeft(new Vector2(100, 20), 720));
        // A trigger runs from -1 at rest to 1 fully pulled, rescaled as (v + 1) / 2. A raw 0 would
        // then read as half pulled, so until the trigger has moved it counts as released.
        Assert.Equal(0f, RaylibKeyMap.TriggerValue(0f, everMoved: false));
        Assert.Equal(0f, RaylibKeyMap.TriggerValue(-1f, everMoved: true));
        Assert.Equal(0.5f, RaylibKeyMap.TriggerValue(0f, everMoved: true));
        Assert.Equal(1f, RaylibKeyMap.TriggerValue(1f, everMoved: true));
    }

    /// <summary>
    /// The device is returned beside the state so that a test can change it between frames.
    /// </summary>
    static (InputState input, ScriptedInput src) Scripted()
    {
        var src = new ScriptedInput();
        var input = new InputState { Backend = src };
        return (input, src);
    }

    [Fact]
    public void Down_held_and_up_follow_the_frames()
    {
        var (input, src) = Scripted();
        var seen = new List<(bool down, bool held, bool up)>();
        // All three flags are read straight after BeginFrame, because down and up hold for that
        // one frame.
        void Frame() { input.BeginFrame(0.02f); seen.Add((input.GetKeyDown(KeyCode.Space), input.GetKey(KeyCode.Space), input.GetKeyUp(KeyCode.Space))); }
        Frame();
        src.Hold(KeyCode.Space); Frame(); Frame();
        src.Release(KeyCode.Space); Frame(); Frame();
        Assert.Equal([(false, false, false), (true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);

        // Joystick buttons count up from 350, so button 4 is also key code 354, and the named
        // button and the raw code must agree.
        input.DefineButton("Shoulder", KeyCode.JoystickButton(4));
        src.Hold(KeyCode.JoystickButton(4));
        input.BeginFrame(0.02f);
        Assert.True(input.GetButtonDown("Shoulder"));
        Assert.True(input.GetKeyDown(354));
        input.BeginFrame(0.02f);
        Assert.True(input.GetButton("Shoulder") && !input.GetButtonDown("Shoulder"));
    }

    [Fact]
    public void Axes_ramp_from_keys_and_follow_sticks_directly()
    {
        var (input, src) = Scripted();
        src.Hold(KeyCode.W);
        input.BeginFrame(0.1f);
        // Keys move the axis by 3 per second: 0.1 s gives 0.3, while the raw axis jumps straight
        // to 1.
        Assert.Equal(0.3f, input.GetAxis("Vertical"), 3);
        Assert.Equal(1f, input.GetAxisRaw("Vertical"));
        // With these, 0.6 s of ramp would reach 1.8, so this also checks that the axis stops at 1.
        for (int i = 0; i < 5; i++) input.BeginFrame(0.1f);
        Assert.Equal(1f, input.GetAxis("Vertical"), 3);
        src.Release(KeyCode.W);
        src.Hold(KeyCode.S);
        // From 1 the axis drops to 0 and then ramps for 0.1 s, giving -0.3; without the snap it
        // would still be at 0.7.
        input.BeginFrame(0.1f);
        Assert.Equal(-0.3f, input.GetAxis("Vertical"), 3);   // reversing snaps through zero
        // With no key held, the stick alone drives the axis, and nothing of the -0.3 may linger in
        // the next reading.
        src.ReleaseAll();

        src.SetPadAxis(GamepadAxis.LeftY, -0.8f);   // stick pushed up (device y is down)
        src.SetPadAxis(GamepadAxis.RightX, 0.1f);   // inside the dead zone
        input.BeginFrame(0.02f);
        Assert.Equal(0.8f, input.GetAxis("Vertical"), 3);
        Assert.Equal(0f, input.GetAxis("Horizontal2"));
        src.SetPadAxis(GamepadAxis.DPadY, -1f);
        input.BeginFrame(0.02f);
        Assert.Equal(1f, input.GetAxis("Vertical3"));   // d-pad up reads exactly +1

        src.MoveMouse(new Vector2(10, -20));
        src.Scroll(1f);
        // Mouse counts and wheel steps are scaled by 0.1, so 10 reads as 1, -20 as -2 and one
        // wheel step as 0.1.
        input.BeginFrame(0.02f);
        Assert.Equal(1f, input.GetAxis("Mouse X"), 3);
        Assert.Equal(-2f, input.GetAxis("Mouse Y"), 3);
        Assert.Equal(0.1f, input.GetAxis("Mouse ScrollWheel"), 3);
        input.BeginFrame(0.02f);
        Assert.Equal(0f, input.GetAxis("Mouse X"));
    }

    [Fact]
    public void Cursor_requests_reach_the_backend()
    {
        var (input, src) = Scripted();
        // No BeginFrame follows, so the request has to reach the backend within the call itself.
        input.SetCursor(CursorLockMode.Locked, false);
        Assert.Equal(CursorLockMode.Locked, src.CursorLock);
        Assert.False(src.CursorVisible);
        input.SetCursor(CursorLockMode.None, true);
        Assert.True(src.CursorVisible);
    }
}

public class QuickPressTests
{
    [Fact]
    public void A_press_released_before_the_next_poll_is_down_for_one_frame_and_up_the_next()
    {
        var scripted = new ScriptedInput();
        var input = new InputState { Backend = scripted };
        input.BeginFrame(0.02f);

        // The button is already up when the next frame polls, so the held state alone would show
        // nothing.
        scripted.PressAndRelease(KeyCode.Mouse0);
        input.BeginFrame(0.02f);
        Assert.True(input.GetKeyDown(KeyCode.Mouse0));
        Assert.True(input.GetKey(KeyCode.Mouse0));
        Assert.True(input.GetMouseButtonDown(0));

        // The release is reported a frame late, so that game code sees a down and an up in
        // separate frames.
        input.BeginFrame(0.02f);
        Assert.True(input.GetKeyUp(KeyCode.Mouse0));
        Assert.False(input.GetKey(KeyCode.Mouse0));
        input.BeginFrame(0.02f);
        Assert.False(input.GetKeyDown(KeyCode.Mouse0) || input.GetKeyUp(KeyCode.Mouse0));

        // Let go and pressed again between two polls while it was held: a new press, not one long hold.
        scripted.Hold(KeyCode.V);
        input.BeginFrame(0.02f);
        Assert.True(input.GetKeyDown(KeyCode.V));
        input.BeginFrame(0.02f);
        Assert.False(input.GetKeyDown(KeyCode.V));
        scripted.PressAndRelease(KeyCode.V);
        input.BeginFrame(0.02f);
        Assert.True(input.GetKeyDown(KeyCode.V));
    }
}

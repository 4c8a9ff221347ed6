using System.Numerics;
using Ironvale.Engine.Input;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>
/// Keyboard, mouse and the first connected gamepad through raylib. Pads are polled every frame, so one
/// plugged in later is picked up (and its loss noticed); the mouse is reported with the origin at the
/// bottom left; typed characters are queued for text fields. raylib keeps no queue of mouse presses, so a click
/// that comes and goes between two looks is lost: the frame pipeline looks again and again while it waits for the
/// world's frame (<see cref="LookNow"/>), and the frame takes every press gathered since the last.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    readonly Log? _log;
    int _pad = -1;
    readonly bool[] _triggerMoved = new bool[2];
    CursorLockMode _lock;
    bool _visible = true;
    // Locking the cursor warps it, which is not the player's motion.
    bool _skipMouseDelta;

    static readonly Rl.MouseButton[] Buttons = [Rl.MouseButton.Left, Rl.MouseButton.Right, Rl.MouseButton.Middle];

    public RaylibInput(Log? log = null) => _log = log;

    /// <summary>The pad in use (0 … 3), or −1.</summary>
    public int PadIndex => _pad;

    readonly InputSamples _samples = new();
    readonly RawInput _look = new();

    /// <summary>
    /// Set while the window's thread looks at the devices itself (<see cref="LookNow"/> after each event poll);
    /// the world's <see cref="Poll"/> then only takes what was gathered and never calls raylib.
    /// </summary>
    public bool LookedAtByWindow { get; set; }

    public void Poll(RawInput frame)
    {
        if (!LookedAtByWindow) LookNow();
        _samples.TakeInto(frame);
    }

    /// <summary>Reads the devices as raylib's last event poll left them and keeps it for the next frame (the window's thread).</summary>
    public void LookNow()
    {
        _look.Clear();
        Look(_look);
        _samples.Add(_look);
    }

    void Look(RawInput frame)
    {
        foreach (var (key, code) in RaylibKeyMap.All)
            if (IsKeyDown(key)) frame.Held[code] = true;
        foreach (var b in Buttons)
        {
            if (IsMouseButtonDown(b)) frame.Held[RaylibKeyMap.MouseCode(b)] = true;
            if (IsMouseButtonPressed(b)) frame.Pressed[RaylibKeyMap.MouseCode(b)] = true;
        }
        // raylib queues every key press as it happens, so a tap released before this poll is still here.
        int pressed;
        while ((pressed = GetKeyPressed()) != 0)
            if (RaylibKeyMap.ToGameCode((Rl.KeyboardKey)pressed) is int code and > 0 and < KeyCode.MaxCode) frame.Pressed[code] = true;

        frame.MousePosition = RaylibKeyMap.ToBottomLeft(GetMousePosition(), GetScreenHeight());
        var d = GetMouseDelta();
        // A delta equal to the position was measured from (0, 0): the window's first sight of the pointer.
        if (_skipMouseDelta || d == GetMousePosition()) { d = Vector2.Zero; _skipMouseDelta = false; }
        // Up is positive for the game's "Mouse Y".
        frame.MouseDelta = new Vector2(d.X, -d.Y);
        frame.MouseWheel = GetMouseWheelMove();

        int ch;
        while ((ch = GetCharPressed()) != 0)
        {
            if (ch < 0x10000) frame.Typed.Add((char)ch);
            else foreach (var c in char.ConvertFromUtf32(ch)) frame.Typed.Add(c);
        }

        PollPad(frame);
    }

    void PollPad(RawInput frame)
    {
        if (_pad < 0 || !IsGamepadAvailable(_pad))
        {
            int found = -1;
            for (int i = 0; i < 4; i++) if (IsGamepadAvailable(i)) { found = i; break; }
            if (found != _pad)
            {
                if (found >= 0) _log?.Info($"Gamepad connected: {GetGamepadName_(found)}.");
                else if (_pad >= 0) _log?.Info("Gamepad disconnected.");
                _pad = found;
                _triggerMoved[0] = _triggerMoved[1] = false;
            }
        }
        if (_pad < 0) return;
        frame.PadConnected = true;
        var buttons = RaylibKeyMap.PadButtons;
        for (int n = 0; n < buttons.Length; n++)
            if (IsGamepadButtonDown(_pad, buttons[n])) frame.Held[KeyCode.JoystickButton(n)] = true;
        frame.PadAxes[(int)GamepadAxis.LeftX] = GetGamepadAxisMovement(_pad, Rl.GamepadAxis.LeftX);
        frame.PadAxes[(int)GamepadAxis.LeftY] = GetGamepadAxisMovement(_pad, Rl.GamepadAxis.LeftY);
        frame.PadAxes[(int)GamepadAxis.RightX] = GetGamepadAxisMovement(_pad, Rl.GamepadAxis.RightX);
        frame.PadAxes[(int)GamepadAxis.RightY] = GetGamepadAxisMovement(_pad, Rl.GamepadAxis.RightY);
        float lt = GetGamepadAxisMovement(_pad, Rl.GamepadAxis.LeftTrigger);
        float rt = GetGamepadAxisMovement(_pad, Rl.GamepadAxis.RightTrigger);
        // Some drivers report 0 for an untouched trigger instead of −1.
        if (lt != 0f) _triggerMoved[0] = true;
        if (rt != 0f) _triggerMoved[1] = true;
        frame.PadAxes[(int)GamepadAxis.LeftTrigger] = RaylibKeyMap.TriggerValue(lt, _triggerMoved[0]);
        frame.PadAxes[(int)GamepadAxis.RightTrigger] = RaylibKeyMap.TriggerValue(rt, _triggerMoved[1]);
        float dx = (IsGamepadButtonDown(_pad, Rl.GamepadButton.LeftFaceRight) ? 1f : 0f) - (IsGamepadButtonDown(_pad, Rl.GamepadButton.LeftFaceLeft) ? 1f : 0f);
        // D-pad y follows the sticks: positive is down.
        float dy = (IsGamepadButtonDown(_pad, Rl.GamepadButton.LeftFaceDown) ? 1f : 0f) - (IsGamepadButtonDown(_pad, Rl.GamepadButton.LeftFaceUp) ? 1f : 0f);
        frame.PadAxes[(int)GamepadAxis.DPadX] = dx;
        frame.PadAxes[(int)GamepadAxis.DPadY] = dy;
    }

    /// <summary>
    /// While set, cursor changes wait for <see cref="ApplyPendingCursor"/>: with the world's frame on a thread of its
    /// own, the window is only touched from the thread that owns it.
    /// </summary>
    public bool DeferCursor { get; set; }

    (CursorLockMode lockMode, bool visible)? _pendingCursor;

    public void ApplyCursor(CursorLockMode lockMode, bool visible)
    {
        if (DeferCursor) { _pendingCursor = (lockMode, visible); return; }
        ApplyCursorNow(lockMode, visible);
    }

    /// <summary>Applies the last cursor change asked for while <see cref="DeferCursor"/> was set (the window's thread).</summary>
    public void ApplyPendingCursor()
    {
        if (_pendingCursor is not { } p) return;
        _pendingCursor = null;
        ApplyCursorNow(p.lockMode, p.visible);
    }

    void ApplyCursorNow(CursorLockMode lockMode, bool visible)
    {
        if (lockMode == _lock && visible == _visible) return;
        if (lockMode == CursorLockMode.Locked)
        {
            if (_lock != CursorLockMode.Locked) DisableCursor();
        }
        else
        {
            if (_lock == CursorLockMode.Locked) EnableCursor();
            if (visible) ShowCursor(); else HideCursor();
        }
        if (lockMode != _lock) _skipMouseDelta = true;
        _lock = lockMode;
        _visible = visible;
    }
}

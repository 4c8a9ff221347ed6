using Ironvale.Engine.Input;
using Rl = Raylib_cs;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>Translation between raylib's keys and buttons and the game's key codes.</summary>
public static class RaylibKeyMap
{
    static readonly (Rl.KeyboardKey key, int code)[] Keys = BuildKeys();

    /// <summary>Every raylib key the game knows, with its game code.</summary>
    public static IReadOnlyList<(Rl.KeyboardKey Key, int Code)> All => Keys;

    static (Rl.KeyboardKey, int)[] BuildKeys()
    {
        var list = new List<(Rl.KeyboardKey, int)>();
        // Letters: raylib reports upper-case ASCII, the game uses lower case ("W" is 119).
        for (int k = (int)Rl.KeyboardKey.A; k <= (int)Rl.KeyboardKey.Z; k++) list.Add(((Rl.KeyboardKey)k, k + 32));
        for (int k = (int)Rl.KeyboardKey.Zero; k <= (int)Rl.KeyboardKey.Nine; k++) list.Add(((Rl.KeyboardKey)k, k));
        foreach (var k in new[]
                 {
                     Rl.KeyboardKey.Apostrophe, Rl.KeyboardKey.Comma, Rl.KeyboardKey.Minus, Rl.KeyboardKey.Period, Rl.KeyboardKey.Slash,
                     Rl.KeyboardKey.Semicolon, Rl.KeyboardKey.Equal, Rl.KeyboardKey.LeftBracket, Rl.KeyboardKey.Backslash,
                     Rl.KeyboardKey.RightBracket, Rl.KeyboardKey.Grave, Rl.KeyboardKey.Space,
                 })
            list.Add((k, (int)k));
        list.Add((Rl.KeyboardKey.Escape, KeyCode.Escape));
        list.Add((Rl.KeyboardKey.Enter, KeyCode.Return));
        list.Add((Rl.KeyboardKey.Tab, KeyCode.Tab));
        list.Add((Rl.KeyboardKey.Backspace, KeyCode.Backspace));
        list.Add((Rl.KeyboardKey.Delete, KeyCode.Delete));
        list.Add((Rl.KeyboardKey.Insert, 277));
        list.Add((Rl.KeyboardKey.Home, KeyCode.Home));
        list.Add((Rl.KeyboardKey.End, KeyCode.End));
        list.Add((Rl.KeyboardKey.PageUp, 280));
        list.Add((Rl.KeyboardKey.PageDown, 281));
        list.Add((Rl.KeyboardKey.Up, KeyCode.UpArrow));
        list.Add((Rl.KeyboardKey.Down, KeyCode.DownArrow));
        list.Add((Rl.KeyboardKey.Right, KeyCode.RightArrow));
        list.Add((Rl.KeyboardKey.Left, KeyCode.LeftArrow));
        for (int i = 0; i < 12; i++) list.Add(((Rl.KeyboardKey)((int)Rl.KeyboardKey.F1 + i), KeyCode.Function(i + 1)));
        for (int i = 0; i < 10; i++) list.Add(((Rl.KeyboardKey)((int)Rl.KeyboardKey.Kp0 + i), KeyCode.Keypad0 + i));
        list.Add((Rl.KeyboardKey.KpDecimal, 266));
        list.Add((Rl.KeyboardKey.KpDivide, 267));
        list.Add((Rl.KeyboardKey.KpMultiply, 268));
        list.Add((Rl.KeyboardKey.KpSubtract, KeyCode.KeypadMinus));
        list.Add((Rl.KeyboardKey.KpAdd, KeyCode.KeypadPlus));
        list.Add((Rl.KeyboardKey.KpEnter, KeyCode.KeypadEnter));
        list.Add((Rl.KeyboardKey.KpEqual, 272));
        list.Add((Rl.KeyboardKey.RightShift, KeyCode.RightShift));
        list.Add((Rl.KeyboardKey.LeftShift, KeyCode.LeftShift));
        list.Add((Rl.KeyboardKey.RightControl, KeyCode.RightControl));
        list.Add((Rl.KeyboardKey.LeftControl, KeyCode.LeftControl));
        list.Add((Rl.KeyboardKey.RightAlt, 307));
        list.Add((Rl.KeyboardKey.LeftAlt, KeyCode.LeftAlt));
        return list.ToArray();
    }

    /// <summary>The game's code for a raylib key, or <see cref="KeyCode.None"/>.</summary>
    public static int ToGameCode(Rl.KeyboardKey key)
    {
        foreach (var (k, c) in Keys) if (k == key) return c;
        return KeyCode.None;
    }

    /// <summary>Mouse buttons: left 323, right 324, middle 325.</summary>
    public static int MouseCode(Rl.MouseButton b) => b switch
    {
        Rl.MouseButton.Left => KeyCode.Mouse0,
        Rl.MouseButton.Right => KeyCode.Mouse1,
        Rl.MouseButton.Middle => KeyCode.Mouse2,
        _ => KeyCode.None,
    };

    /// <summary>"joystick 1 button n" in the usual layout: 0 A, 1 B, 2 X, 3 Y, 4 LB, 5 RB, 6 Back, 7 Start, 8 LS, 9 RS.</summary>
    public static readonly Rl.GamepadButton[] PadButtons =
    [
        Rl.GamepadButton.RightFaceDown, Rl.GamepadButton.RightFaceRight, Rl.GamepadButton.RightFaceLeft, Rl.GamepadButton.RightFaceUp,
        Rl.GamepadButton.LeftTrigger1, Rl.GamepadButton.RightTrigger1, Rl.GamepadButton.MiddleLeft, Rl.GamepadButton.MiddleRight,
        Rl.GamepadButton.LeftThumb, Rl.GamepadButton.RightThumb,
    ];

    /// <summary>Mouse y in raylib counts down from the top; the game's counts up from the bottom.</summary>
    public static System.Numerics.Vector2 ToBottomLeft(System.Numerics.Vector2 topLeft, int screenHeight) =>
        new(topLeft.X, screenHeight - topLeft.Y);

    /// <summary>A trigger axis from the device (−1 released … 1 pressed) as 0 … 1; a pad that never moved it reads 0.</summary>
    public static float TriggerValue(float raw, bool everMoved) => everMoved ? Math.Clamp((raw + 1f) * 0.5f, 0f, 1f) : 0f;
}

namespace Ironvale.Engine.Input;

/// <summary>The game's numeric key codes: printable keys by ASCII, the rest as listed.</summary>
public static class KeyCode
{
    public const int None = 0;
    public const int Backspace = 8;
    public const int Tab = 9;
    public const int Return = 13;
    public const int Escape = 27;
    public const int Space = 32;
    public const int Alpha0 = 48;
    public const int Alpha1 = 49;
    public const int Alpha2 = 50;
    public const int A = 97, B = 98, C = 99, D = 100, E = 101, F = 102, G = 103, H = 104, I = 105, J = 106, K = 107, L = 108, M = 109,
        N = 110, O = 111, P = 112, Q = 113, R = 114, S = 115, T = 116, U = 117, V = 118, W = 119, X = 120, Y = 121, Z = 122;
    public const int Delete = 127;
    public const int Keypad0 = 256;
    public const int KeypadMinus = 269;
    public const int KeypadPlus = 270;
    public const int KeypadEnter = 271;
    public const int UpArrow = 273;
    public const int DownArrow = 274;
    public const int RightArrow = 275;
    public const int LeftArrow = 276;
    public const int Home = 278;
    public const int End = 279;
    public const int F1 = 282;
    public const int F12 = 293;
    public const int RightShift = 303;
    public const int LeftShift = 304;
    public const int RightControl = 305;
    public const int LeftControl = 306;
    public const int LeftAlt = 308;
    public const int Mouse0 = 323;
    public const int Mouse1 = 324;
    public const int Mouse2 = 325;
    /// <summary>"joystick 1 button n" is 350 + n (0 A, 1 B, 2 X, 3 Y, 4 LB, 5 RB, 6 Back, 7 Start, 8 left stick, 9 right stick).</summary>
    public const int JoystickButton0 = 350;
    public const int MaxCode = 512;

    public static int JoystickButton(int n) => JoystickButton0 + n;
    public static int Function(int n) => F1 + n - 1;
}

/// <summary>Axes of the first gamepad as the backends report them.</summary>
public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, DPadX, DPadY,
}

public enum CursorLockMode { None, Locked, Confined }

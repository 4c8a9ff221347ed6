using System.Numerics;

namespace Ironvale.Engine.Input;

/// <summary>What a device backend reports each frame: keys held by code, gamepad axes, the mouse.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="frame"/> with the device state now.</summary>
    void Poll(RawInput frame);

    /// <summary>Applies cursor lock and visibility to the window.</summary>
    void ApplyCursor(CursorLockMode lockMode, bool visible);
}

/// <summary>One frame of raw device state.</summary>
public sealed class RawInput
{
    public readonly bool[] Held = new bool[KeyCode.MaxCode];
    /// <summary>Went down at some moment since the last poll, even if it is up again now (a quick tap or click).</summary>
    public readonly bool[] Pressed = new bool[KeyCode.MaxCode];
    public readonly float[] PadAxes = new float[8];
    public bool PadConnected;
    /// <summary>Mouse position in pixels with the origin at the bottom left.</summary>
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public float MouseWheel;
    /// <summary>Characters typed this frame, for text fields.</summary>
    public readonly List<char> Typed = new();

    public void Clear()
    {
        Array.Clear(Held);
        Array.Clear(Pressed);
        Array.Clear(PadAxes);
        MouseDelta = default;
        MouseWheel = 0;
        Typed.Clear();
    }
}

/// <summary>A named axis: keys that push it to ±1 (with a ramp), and a gamepad axis or mouse motion that set it directly.</summary>
public sealed record AxisDefinition(string Name, int[] PositiveKeys, int[] NegativeKeys, GamepadAxis? PadAxis = null, bool PadInvert = false,
    float Sensitivity = 3f, float Gravity = 3f, float DeadZone = 0.19f, bool Snap = true, AxisSource Source = AxisSource.KeysAndPad);

public enum AxisSource { KeysAndPad, MouseX, MouseY, MouseWheel }

/// <summary>
/// Input as the game reads it: keys by code (down, held, up this frame), named axes and buttons, mouse,
/// cursor state. Fed once per frame by a device backend or by a scripted source in tests.
/// </summary>
public sealed class InputState
{
    readonly bool[] _held = new bool[KeyCode.MaxCode];
    readonly bool[] _prev = new bool[KeyCode.MaxCode];
    readonly RawInput _raw = new();
    readonly Dictionary<string, AxisDefinition> _axes = new();
    readonly Dictionary<string, float> _axisValues = new();
    readonly Dictionary<string, float> _axisRaw = new();
    readonly Dictionary<string, int[]> _buttons = new();
    readonly Dictionary<string, bool> _buttonPrev = new();
    readonly Dictionary<string, bool> _buttonNow = new();

    public IInputBackend? Backend { get; set; }

    public CursorLockMode CursorLockState { get; private set; } = CursorLockMode.None;
    public bool CursorVisible { get; private set; } = true;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseScroll { get; private set; }
    public bool GamepadConnected { get; private set; }
    public IReadOnlyList<char> TypedCharacters => _raw.Typed;

    /// <summary>Any key or button went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    public InputState()
    {
        foreach (var a in DefaultAxes()) _axes[a.Name] = a;
        // The interface's own buttons; a game defines the rest (DefineButton).
        _buttons["Submit"] = [KeyCode.Return, KeyCode.KeypadEnter, KeyCode.JoystickButton(0)];
        _buttons["Cancel"] = [KeyCode.Escape, KeyCode.JoystickButton(1)];
    }

    /// <summary>The default mapping of axis names to keyboard, mouse and the first gamepad.</summary>
    public static IEnumerable<AxisDefinition> DefaultAxes() =>
    [
        new("Horizontal", [KeyCode.D, KeyCode.RightArrow], [KeyCode.A, KeyCode.LeftArrow], GamepadAxis.LeftX),
        new("Vertical", [KeyCode.W, KeyCode.UpArrow], [KeyCode.S, KeyCode.DownArrow], GamepadAxis.LeftY, PadInvert: true),
        new("Horizontal2", [], [], GamepadAxis.RightX),
        new("Vertical2", [], [], GamepadAxis.RightY, PadInvert: true),
        new("Horizontal3", [], [], GamepadAxis.DPadX, DeadZone: 0.1f),
        new("Vertical3", [], [], GamepadAxis.DPadY, PadInvert: true, DeadZone: 0.1f),
        new("Trigger L", [], [], GamepadAxis.LeftTrigger, DeadZone: 0.05f),
        new("Trigger R", [], [], GamepadAxis.RightTrigger, DeadZone: 0.05f),
        new("Mouse X", [], [], Source: AxisSource.MouseX),
        new("Mouse Y", [], [], Source: AxisSource.MouseY),
        new("Mouse ScrollWheel", [], [], Source: AxisSource.MouseWheel),
    ];

    public void DefineAxis(AxisDefinition axis) => _axes[axis.Name] = axis;
    public void DefineButton(string name, params int[] codes) => _buttons[name] = codes;

    /// <summary>Reads the backend and advances the per-frame edges. The world calls this once at the start of each frame.</summary>
    public void BeginFrame(float unscaledDeltaTime)
    {
        Array.Copy(_held, _prev, _held.Length);
        _raw.Clear();
        Backend?.Poll(_raw);
        Array.Copy(_raw.Held, _held, _held.Length);
        // A press that came and went between two polls still counts: held for this one frame, up the next.
        // Pressed again while it was held across the poll, it goes down again (a new edge) rather than staying held.
        for (int i = 1; i < _held.Length; i++)
        {
            if (!_raw.Pressed[i]) continue;
            if (_prev[i]) _prev[i] = false;
            _held[i] = true;
        }
        MousePosition = _raw.MousePosition;
        MouseDelta = _raw.MouseDelta;
        MouseScroll = _raw.MouseWheel;
        GamepadConnected = _raw.PadConnected;

        AnyKeyDown = false;
        for (int i = 1; i < _held.Length; i++) if (_held[i] && !_prev[i]) { AnyKeyDown = true; break; }

        foreach (var a in _axes.Values) UpdateAxis(a, unscaledDeltaTime);
        foreach (var (name, codes) in _buttons)
        {
            _buttonPrev[name] = _buttonNow.TryGetValue(name, out var was) && was;
            bool now = false;
            foreach (var c in codes) if (IsHeld(c)) { now = true; break; }
            _buttonNow[name] = now;
        }
    }

    bool IsHeld(int code) => (uint)code < (uint)_held.Length && _held[code];

    void UpdateAxis(AxisDefinition a, float dt)
    {
        float raw;
        switch (a.Source)
        {
            case AxisSource.MouseX: raw = MouseDelta.X * 0.1f; _axisRaw[a.Name] = raw; _axisValues[a.Name] = raw; return;
            case AxisSource.MouseY: raw = MouseDelta.Y * 0.1f; _axisRaw[a.Name] = raw; _axisValues[a.Name] = raw; return;
            case AxisSource.MouseWheel: raw = MouseScroll * 0.1f; _axisRaw[a.Name] = raw; _axisValues[a.Name] = raw; return;
        }
        float keys = 0f;
        foreach (var k in a.PositiveKeys) if (IsHeld(k)) { keys += 1f; break; }
        foreach (var k in a.NegativeKeys) if (IsHeld(k)) { keys -= 1f; break; }
        float pad = 0f;
        if (a.PadAxis is { } pa)
        {
            pad = _raw.PadAxes[(int)pa] * (a.PadInvert ? -1f : 1f);
            if (MathF.Abs(pad) < a.DeadZone) pad = 0f;
        }

        _axisValues.TryGetValue(a.Name, out float current);
        if (pad != 0f)
        {
            _axisRaw[a.Name] = MathF.Sign(pad);
            _axisValues[a.Name] = Mathf.Clamp(pad, -1f, 1f);
            return;
        }
        _axisRaw[a.Name] = keys;
        if (keys != 0f)
        {
            if (a.Snap && MathF.Sign(current) != MathF.Sign(keys) && current != 0f) current = 0f;
            current = Mathf.MoveTowards(current, keys, a.Sensitivity * dt);
        }
        else current = Mathf.MoveTowards(current, 0f, a.Gravity * dt);
        _axisValues[a.Name] = current;
    }

    public bool GetKey(int code) => IsHeld(code);
    public bool GetKeyDown(int code) => (uint)code < (uint)_held.Length && _held[code] && !_prev[code];
    public bool GetKeyUp(int code) => (uint)code < (uint)_held.Length && !_held[code] && _prev[code];

    public bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>Smoothed axis value in −1 … 1 (keys ramp, sticks are direct). Unknown names read 0.</summary>
    public float GetAxis(string name) => _axisValues.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Unsmoothed axis value: −1, 0 or 1 for keys.</summary>
    public float GetAxisRaw(string name) => _axisRaw.TryGetValue(name, out var v) ? v : 0f;

    public bool GetButton(string name) => _buttonNow.TryGetValue(name, out var v) && v;
    public bool GetButtonDown(string name) => GetButton(name) && !(_buttonPrev.TryGetValue(name, out var p) && p);
    public bool GetButtonUp(string name) => !GetButton(name) && _buttonPrev.TryGetValue(name, out var p) && p;

    public void SetCursor(CursorLockMode lockMode, bool visible)
    {
        CursorLockState = lockMode;
        CursorVisible = visible;
        Backend?.ApplyCursor(lockMode, visible);
    }
}

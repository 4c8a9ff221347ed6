using System.Numerics;

namespace Ironvale.Engine.Input;

/// <summary>An input backend driven by code: tests and demos hold keys, move sticks and the mouse.</summary>
public sealed class ScriptedInput : IInputBackend
{
    readonly HashSet<int> _held = new();
    readonly HashSet<int> _tapped = new();
    readonly float[] _axes = new float[8];
    readonly Queue<char> _typed = new();
    Vector2 _mouseDelta;
    float _wheel;

    public Vector2 MousePosition { get; set; }
    public bool PadConnected { get; set; }
    public CursorLockMode CursorLock { get; private set; }
    public bool CursorVisible { get; private set; } = true;

    public void Hold(int code) => _held.Add(code);
    public void Release(int code) => _held.Remove(code);
    /// <summary>A press and release that both land before the next poll: the device only reports that it happened.</summary>
    public void PressAndRelease(int code) => _tapped.Add(code);
    public void ReleaseAll() { _held.Clear(); Array.Clear(_axes); }
    public void SetPadAxis(GamepadAxis axis, float value) => _axes[(int)axis] = value;
    /// <summary>Mouse motion delivered with the next frame only.</summary>
    public void MoveMouse(Vector2 delta) => _mouseDelta += delta;
    public void Scroll(float wheel) => _wheel += wheel;
    public void Type(string text) { foreach (var c in text) _typed.Enqueue(c); }

    public void Poll(RawInput frame)
    {
        foreach (var c in _held) if ((uint)c < (uint)frame.Held.Length) frame.Held[c] = true;
        foreach (var c in _tapped) if ((uint)c < (uint)frame.Pressed.Length) frame.Pressed[c] = true;
        _tapped.Clear();
        Array.Copy(_axes, frame.PadAxes, _axes.Length);
        frame.PadConnected = PadConnected;
        frame.MousePosition = MousePosition;
        frame.MouseDelta = _mouseDelta;
        frame.MouseWheel = _wheel;
        while (_typed.Count > 0) frame.Typed.Add(_typed.Dequeue());
        _mouseDelta = default;
        _wheel = 0;
    }

    /// <summary>
    /// Only records the request for reading back.
    /// </summary>
    public void ApplyCursor(CursorLockMode lockMode, bool visible)
    {
        CursorLock = lockMode;
        CursorVisible = visible;
    }
}

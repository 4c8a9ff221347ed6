namespace Ironvale.Engine.Input;

/// <summary>
/// Device state gathered over several looks at the device between two frames of the world. A device that keeps no
/// queue of its own (raylib's mouse buttons) only shows a quick click to a look taken while the button is down;
/// looking more often than once a frame and keeping every press until the frame takes them loses none. Looks may
/// come from one thread while the frame takes them on another.
/// </summary>
public sealed class InputSamples
{
    readonly object _gate = new();
    readonly RawInput _gathered = new();

    /// <summary>
    /// Adds one look at the device: what is held now replaces the last look's, presses, motion, wheel and typed
    /// characters add to what the frame has not taken yet.
    /// </summary>
    public void Add(RawInput look)
    {
        lock (_gate)
        {
            Array.Copy(look.Held, _gathered.Held, look.Held.Length);
            for (int i = 0; i < look.Pressed.Length; i++) if (look.Pressed[i]) _gathered.Pressed[i] = true;
            Array.Copy(look.PadAxes, _gathered.PadAxes, look.PadAxes.Length);
            _gathered.PadConnected = look.PadConnected;
            _gathered.MousePosition = look.MousePosition;
            _gathered.MouseDelta += look.MouseDelta;
            _gathered.MouseWheel += look.MouseWheel;
            _gathered.Typed.AddRange(look.Typed);
        }
    }

    /// <summary>Everything gathered since the last take into <paramref name="frame"/>; presses, motion and typing start again.</summary>
    public void TakeInto(RawInput frame)
    {
        lock (_gate)
        {
            Array.Copy(_gathered.Held, frame.Held, frame.Held.Length);
            Array.Copy(_gathered.Pressed, frame.Pressed, frame.Pressed.Length);
            Array.Copy(_gathered.PadAxes, frame.PadAxes, frame.PadAxes.Length);
            frame.PadConnected = _gathered.PadConnected;
            frame.MousePosition = _gathered.MousePosition;
            frame.MouseDelta = _gathered.MouseDelta;
            frame.MouseWheel = _gathered.MouseWheel;
            frame.Typed.Clear();
            frame.Typed.AddRange(_gathered.Typed);

            Array.Clear(_gathered.Pressed);
            _gathered.MouseDelta = default;
            _gathered.MouseWheel = 0f;
            _gathered.Typed.Clear();
        }
    }
}

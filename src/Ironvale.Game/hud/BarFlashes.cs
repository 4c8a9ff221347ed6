using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>
/// One flash timer for each hit-point bar (1 hull, 2 turret, 3 left track, 4 right track), advanced every frame: a
/// timer, not a routine, since a bar that changes every frame would start one each frame. A new flash on a bar
/// restarts it; bars changing in the same frame flash side by side.
/// </summary>
sealed class BarFlashes
{
    /// <summary>Shows a flash on a bar's images: <paramref name="t"/> runs from 0 (just changed) to 1 (its last call, back to normal).</summary>
    public delegate void Paint(Image[] images, float t);

    readonly float[] _elapsed = [-1f, -1f, -1f, -1f, -1f];
    readonly Image[][] _images = [[], [], [], [], []];

    /// <summary>Starts (or restarts) the flash of <paramref name="bar"/> and paints its first frame.</summary>
    public void Start(int bar, Image[] images, float flashTime, float dt, Paint paint)
    {
        _images[bar] = images;
        _elapsed[bar] = 0f;
        Step(bar, flashTime, dt, paint);
    }

    /// <summary>Paints the next frame of every running flash.</summary>
    public void Advance(float flashTime, float dt, Paint paint)
    {
        for (int bar = 1; bar < _elapsed.Length; bar++)
            if (_elapsed[bar] >= 0f) Step(bar, flashTime, dt, paint);
    }

    void Step(int bar, float flashTime, float dt, Paint paint)
    {
        float elapsed = _elapsed[bar];
        bool done = elapsed >= flashTime;
        paint(_images[bar], done ? 1f : elapsed / flashTime);
        _elapsed[bar] = done ? -1f : elapsed + dt;
    }
}

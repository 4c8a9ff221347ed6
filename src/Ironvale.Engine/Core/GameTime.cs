namespace Ironvale.Engine;

/// <summary>The world's clock. Game code reads it instead of the system clock so headless runs are reproducible.</summary>
public sealed class GameTime
{
    float _timeScale = 1f;

    /// <summary>0 while paused; scales frame time and the physics accumulator.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Scaled seconds of this frame, capped by <see cref="MaximumDeltaTime"/>. Inside a physics step it reads the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    internal float FrameDeltaTime;

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Seconds per physics step (0.02 by default).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The most scaled time one frame may add; slow frames do not snowball physics.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Scaled seconds since start (inside a physics step: the time of that step).</summary>
    public float Time => InFixedStep ? FixedTime : FrameTime;

    internal float FrameTime;
    public float FixedTime { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float RealtimeSinceStartup => UnscaledTime;
    public int FrameCount { get; internal set; }
    public long PhysicsStepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Frames per second the main loop aims for; -1 means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical sync request for the window backend.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Fraction of a physics step the frame is past the last step; used to interpolate rendered bodies.</summary>
    public float InterpolationAlpha { get; internal set; }
}

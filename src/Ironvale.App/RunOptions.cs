namespace Ironvale.App;

/// <summary>Everything the command line can set for one run.</summary>
public sealed record RunOptions
{
    public bool Headless { get; init; }
    public float Seconds { get; init; } = 10f;
    public int Seed { get; init; }
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    /// <summary>A level file to play instead of a scene (see <see cref="LevelRun"/>).</summary>
    public string? Level { get; init; }
    /// <summary>`--mode M`: start the mission scene on campaign level <see cref="Level"/> of mode M (see <see cref="MissionRun"/>).</summary>
    public int? Mode { get; init; }
    /// <summary>--tank was given on the command line (not its default).</summary>
    public bool TankGiven { get; init; }
    public string? ReportFile { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string? ScreenshotFile { get; init; }
    public int Frames { get; init; } = 60;
    public int Tank { get; init; } = 1;
    public bool Autopilot { get; init; }
    public bool DriveTest { get; init; }
    public int Friends { get; init; } = 4;
    public int Enemies { get; init; } = 4;
    public int Quality { get; init; } = 1;
    /// <summary>Headless: write a per-frame hash of every object's pose here (see <see cref="PoseTrace"/>).</summary>
    public string? TracePosesFile { get; init; }
    /// <summary>With <see cref="TracePosesFile"/>: every object's pose under each frame's hash.</summary>
    public bool TraceDetail { get; init; }
    /// <summary>An interface script to run against the live interface (see <see cref="UiScriptHost"/>).</summary>
    public string? UiScript { get; init; }
    /// <summary>Advert stand-ins: house, none or flaky (see <see cref="AdsOption"/>).</summary>
    public string Ads { get; init; } = "house";
    /// <summary>Fixed frame time of the virtual clock in headless runs (seconds).</summary>
    public float FrameTime { get; init; } = 0.02f;
}

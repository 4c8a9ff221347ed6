namespace Ironvale.Content.Scenes;

/// <summary>What the command line asks of the scene being built (which tank, how many on each side).</summary>
public sealed record SceneOptions
{
    public int Tank { get; init; } = 1;
    public bool Autopilot { get; init; }
    public bool DriveTest { get; init; }
    public int Friends { get; init; } = 4;
    public int Enemies { get; init; } = 4;
}

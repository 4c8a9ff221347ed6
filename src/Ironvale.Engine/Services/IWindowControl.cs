namespace Ironvale.Engine.Services;

/// <summary>The game window's size and mode, for the display settings. Absent when there is no window.</summary>
public interface IWindowControl
{
    bool FullScreen { get; set; }
    void SetSize(int width, int height);
    int Width { get; }
    int Height { get; }
}

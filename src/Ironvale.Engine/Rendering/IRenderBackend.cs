namespace Ironvale.Engine.Rendering;

/// <summary>Draws a world. The main loop calls <see cref="Render"/> once after every <c>world.Frame(dt)</c>.</summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>True when frames really reach a window (false headless).</summary>
    bool HasWindow { get; }

    void Render(GameWorld world);

    /// <summary>Saves the next rendered frame as a PNG; the callback tells whether it worked.</summary>
    void RequestScreenshot(string path, Action<bool>? done = null);

    /// <summary>What the last <see cref="Render"/> did, for the HUD's debug line and tests.</summary>
    RenderStats LastStats { get; }
}

/// <summary>Counts from one rendered frame.</summary>
public readonly record struct RenderStats(int Cameras, int DrawCalls, int CulledRenderers, int Particles, int Triangles);

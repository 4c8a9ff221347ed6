using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>
/// A part of one side's running gear (a link, a pin, a wheel without physics, a scrolling belt): it stops, and hides
/// its mesh when it has one, while that side's track is off, and a resume does not wake it until the track is mended.
/// </summary>
public abstract class Track_Side_Part_CS : Behaviour
{
    public bool Is_Left;
    [NonSerialized] public bool isRepairing;

    /// <summary>The mesh hidden while the track is off; null when the part has nothing to hide.</summary>
    private protected MeshRenderer? _renderer;

    public void Track_Destroyed_Linkage(bool isLeft)
    {
        if (isLeft != Is_Left) return;
        if (_renderer != null) _renderer.Enabled = false;
        Enabled = false;
        isRepairing = true;
    }

    public void Track_Repaired_Linkage(bool isLeft)
    {
        if (isLeft != Is_Left) return;
        if (_renderer != null) _renderer.Enabled = true;
        Enabled = true;
        isRepairing = false;
    }

    public void Pause(bool isPaused)
    {
        if (!isRepairing) Enabled = !isPaused;
    }
}

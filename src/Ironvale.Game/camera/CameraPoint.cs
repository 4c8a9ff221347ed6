using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>Where the camera pivot stands and how the view behaves there.</summary>
[Serializable]
public sealed class CameraPoint
{
    /// <summary>Transform on the tank that the pivot follows each frame.</summary>
    public Transform? Camera_Point;
    /// <summary>Field of view set on arrival (degrees).</summary>
    public float FOV = 30f;
    /// <summary>Near clipping distance set on arrival (m).</summary>
    public float Clipping_Planes_Near = 0.3f;
    /// <summary>0 fixed, 1 third-person orbit, 2 first-person look.</summary>
    public int Rotation_Type = 1;
    public bool Enable_Zooming = true;
    public bool Enable_Auto_Look = true;
    /// <summary>Only with rotation type 1.</summary>
    public bool Enable_PopUp = true;
    /// <summary>Only with rotation type 1.</summary>
    public bool Enable_Avoid_Obstacle = true;
}

using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>Critically damped smoothing of angles the shortest way round, as the camera rig turns.</summary>
internal static class AngleSmoothing
{
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        target = current + Mathf.DeltaAngle(current, target);
        return Mathf.SmoothDamp(current, target, ref velocity, smoothTime, deltaTime);
    }

    /// <summary>An Euler reading (0 … 360) as a signed angle (−180 … 180), so clamps and tilts read naturally.</summary>
    public static float Signed(float degrees) => Mathf.DeltaAngle(0f, degrees);

    public static System.Numerics.Vector3 Signed(System.Numerics.Vector3 e) => new(Signed(e.X), Signed(e.Y), Signed(e.Z));
}

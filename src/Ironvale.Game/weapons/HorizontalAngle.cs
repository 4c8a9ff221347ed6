using System.Numerics;
using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>The signed horizontal angle of a point seen from an object: used by aiming, traverse and the AI.</summary>
public static class HorizontalAngle
{
    /// <summary>
    /// Degrees from the object's forward axis (local +Z) to a point given in the object's local space, measured in the
    /// X–Z plane: positive to the right, −180 … 180; 0 for a point on the vertical axis.
    /// </summary>
    public static float Signed(Vector3 localPoint)
    {
        float x = localPoint.X, z = localPoint.Z;
        float len = MathF.Sqrt(x * x + z * z);
        if (len < 1e-15f) return 0f;
        float cos = Math.Clamp(z / len, -1f, 1f);
        float a = MathF.Acos(cos) * Mathf.Rad2Deg;
        return x < 0f ? -a : a;
    }

    /// <summary>An angle in degrees brought into (−180, 180].</summary>
    public static float Normalize180(float degrees)
    {
        float a = Mathf.Repeat(degrees + 180f, 360f) - 180f;
        return a <= -180f ? a + 360f : a;
    }
}

using System.Numerics;

namespace Ironvale.Engine;

/// <summary>
/// Euler angles in degrees, applied Z (roll), then X (pitch), then Y (yaw).
/// Positive X pitches the forward axis down, positive Y turns it right.
/// </summary>
public static class Euler
{
    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Mathf.Deg2Rad, degrees.X * Mathf.Deg2Rad, degrees.Z * Mathf.Deg2Rad);

    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    /// <summary>Angles that rebuild <paramref name="q"/>, each in 0 ≤ a &lt; 360.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector convention: M = Rz * Rx * Ry, so M32 = -sin(x).
        float sx = -m.M32;
        float x, y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            x = MathF.Asin(sx);
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Gimbal lock: fold roll into yaw.
            x = MathF.PI / 2f * MathF.Sign(sx);
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        return new Vector3(Wrap(x * Mathf.Rad2Deg), Wrap(y * Mathf.Rad2Deg), Wrap(z * Mathf.Rad2Deg));
    }

    static float Wrap(float a)
    {
        a = Mathf.Repeat(a, 360f);
        // Tiny negatives round to 360 in float; keep the reading in [0, 360).
        return a >= 359.9999f && a < 360f ? (a - 360f > -1e-4f ? 0f : a) : a;
    }
}

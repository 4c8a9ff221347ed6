using System.Numerics;
using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>
/// Flight of a shell in a vacuum under constant gravity: where it is after t seconds, the gun elevation that
/// puts it on a point (low or high arc), and the aim-ahead point for a moving target.
/// </summary>
public static class ShellBallistics
{
    /// <summary>Position <paramref name="t"/> seconds after leaving <paramref name="origin"/> with <paramref name="velocity"/>.</summary>
    public static Vector3 PositionAt(Vector3 origin, Vector3 velocity, Vector3 gravity, float t) =>
        origin + velocity * t + gravity * (0.5f * t * t);

    public static Vector3 VelocityAt(Vector3 velocity, Vector3 gravity, float t) => velocity + gravity * t;

    /// <summary>
    /// Elevation (degrees above the horizontal) that carries a shell of muzzle speed <paramref name="speed"/> over a
    /// horizontal distance <paramref name="distance"/> to a point <paramref name="height"/> above the muzzle, with
    /// vertical gravity <paramref name="gravityY"/> (negative). False when the point is out of reach.
    /// </summary>
    /// <remarks>
    /// From y = x·tanθ + A·(1 + tan²θ)·(x/d)² with A = g·d²/(2v²): at x = d this is a quadratic in tanθ whose
    /// smaller root is the low arc and the larger the high arc.
    /// </remarks>
    public static bool TrySolveElevation(float distance, float height, float speed, float gravityY, bool upperCourse, out float degrees)
    {
        if (distance < 1e-4f)
        {
            // Straight above or below: only a vertical shot reaches it.
            degrees = height >= 0f ? 90f : -90f;
            return true;
        }
        if (gravityY >= 0f || speed <= 0f)
        {
            // No drop (or no speed to speak of): aim straight at it.
            degrees = MathF.Atan2(height, distance) * Mathf.Rad2Deg;
            return speed > 0f;
        }
        double d = distance, h = height, v = speed, g = gravityY;
        double a = g * d * d / (2.0 * v * v);
        double disc = (d / a) * (d / a) / 4.0 - (a - h) / a;
        if (disc < 0.0)
        {
            degrees = 45f;
            return false;
        }
        double root = Math.Sqrt(disc);
        double tan = -(d / a) / 2.0 + (upperCourse ? root : -root);
        degrees = (float)(Math.Atan(tan) * (180.0 / Math.PI));
        return true;
    }

    /// <summary>The elevation, or 45° when out of reach (the cannon's rule).</summary>
    public static float ElevationOrFortyFive(float distance, float height, float speed, float gravityY, bool upperCourse)
    {
        TrySolveElevation(distance, height, speed, gravityY, upperCourse, out float deg);
        return deg;
    }

    /// <summary>
    /// The elevation for a shell that starts at the muzzle rather than at the gun's pivot: the muzzle sits
    /// <paramref name="muzzleAhead"/> m along the bore and <paramref name="muzzleUp"/> m above it in the gun's frame, so
    /// it rises and moves back as the gun elevates. Fast guns barely notice; for a slow shell the launch point matters
    /// (a 60 m/s round aimed from the pivot overshoots a target 300 m off by metres). 45° when out of reach.
    /// </summary>
    public static float ElevationFromMuzzle(float distance, float height, float speed, float gravityY, bool upperCourse, float muzzleAhead, float muzzleUp)
    {
        if (!TrySolveElevation(distance, height, speed, gravityY, upperCourse, out float deg)) return 45f;
        if (muzzleAhead == 0f && muzzleUp == 0f) return deg;
        for (int i = 0; i < 6; i++)
        {
            float rad = deg * Mathf.Deg2Rad;
            var (s, c) = MathF.SinCos(rad);
            float ahead = muzzleAhead * c - muzzleUp * s;
            float up = muzzleAhead * s + muzzleUp * c;
            if (!TrySolveElevation(distance - ahead, height - up, speed, gravityY, upperCourse, out float next)) return 45f;
            bool settled = MathF.Abs(next - deg) < 1e-4f;
            deg = next;
            if (settled) break;
        }
        return deg;
    }

    /// <summary>
    /// The point to aim at so a shell meets a target moving with <paramref name="targetVelocity"/>: the target moves on
    /// for the time the shell needs to cover <paramref name="distance"/>, scaled by <paramref name="blur"/> (1 = exact).
    /// </summary>
    public static Vector3 LeadPoint(Vector3 aimPoint, Vector3 targetVelocity, float distance, float shellSpeed, float blur = 1f)
    {
        if (shellSpeed <= 0f) return aimPoint;
        return aimPoint + targetVelocity * (blur * (distance / shellSpeed));
    }

    /// <summary>Seconds of flight to cover a horizontal distance at the given elevation (no drag).</summary>
    public static float FlightTime(float distance, float speed, float elevationDegrees)
    {
        float horizontal = speed * MathF.Cos(elevationDegrees * Mathf.Deg2Rad);
        return horizontal <= 1e-6f ? float.PositiveInfinity : distance / horizontal;
    }
}

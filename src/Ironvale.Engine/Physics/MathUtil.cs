/*
 * Supplies stateless arithmetic for rotations and inertia. The angle helpers reduce a rotation to
 * one signed angle about an axis. Matrix3 carries an inertia sum: a symmetric tensor enters
 * through From, can be turned by Rotated, combined with a Steiner term by the operators, and
 * leaves through ToSymmetric. All nine entries are kept in between because the product of two
 * symmetric matrices need not be symmetric.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Ironvale.Engine.Physics;

internal static class MathUtil
{
    /// <summary>
    /// The three off-diagonal entries are each read twice, once for their own place and once for
    /// the mirrored one.
    /// </summary>
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);

    /// <summary>Angle in (−π, π].</summary>
    public static float WrapPi(float a)
    {
        // The remainder keeps the sign of a and lies strictly between −2π and 2π, so one turn
        // added or taken away is enough: 4 becomes about −2.28, and −π becomes π.
        a %= MathF.Tau;
        if (a > MathF.PI) a -= MathF.Tau;
        else if (a <= -MathF.PI) a += MathF.Tau;
        return a;
    }

    /// <summary>Rotation angle of <paramref name="q"/> about the unit <paramref name="axis"/> (swing–twist), in (−π, π].</summary>
    public static float TwistAngle(Quaternion q, Vector3 axis)
    {
        float proj = q.X * axis.X + q.Y * axis.Y + q.Z * axis.Z;
        // Doubling the half angle can leave the range, hence the wrap. It also makes q and −q
        // agree: a quarter turn gives 2·45° = 90°, its negated quaternion 2·(−135°) = −270°, which
        // wraps to 90°.
        return WrapPi(2f * MathF.Atan2(proj, q.W));
    }
}

/// <summary>A 3×3 matrix for inertia sums (column-vector convention: I·v).</summary>
internal struct Matrix3
{
    public float M11, M12, M13, M21, M22, M23, M31, M32, M33;

    public static Matrix3 From(in JSymmetricMatrix s) => new()
    {
        M11 = s.M11, M12 = s.M12, M13 = s.M13,
        M21 = s.M12, M22 = s.M22, M23 = s.M23,
        M31 = s.M13, M32 = s.M23, M33 = s.M33,
    };

    /// <summary>The parallel-axis term m(|d|²E − d dᵀ).</summary>
    public static Matrix3 Steiner(float m, Vector3 d)
    {
        // With m = 3 and d = (2, 0, 0), dd is 4: M11 is 0, M22 and M33 are 12, and the rest
        // vanish, since moving along x adds nothing about x.
        float dd = d.LengthSquared();
        return new Matrix3
        {
            M11 = m * (dd - d.X * d.X), M12 = -m * d.X * d.Y, M13 = -m * d.X * d.Z,
            M21 = -m * d.Y * d.X, M22 = m * (dd - d.Y * d.Y), M23 = -m * d.Y * d.Z,
            M31 = -m * d.Z * d.X, M32 = -m * d.Z * d.Y, M33 = m * (dd - d.Z * d.Z),
        };
    }

    /// <summary>R·I·Rᵀ for the rotation <paramref name="q"/>.</summary>
    public readonly Matrix3 Rotated(Quaternion q)
    {
        // Only the exact identity takes this shortcut, which also spares the entries any rounding.
        if (q.IsIdentity) return this;
        var r = RotationOf(q);
        return r * this * r.Transposed();
    }

    static Matrix3 RotationOf(Quaternion q)
    {
        // Columns are the rotated basis vectors.
        var x = Vector3.Transform(Vector3.UnitX, q);
        var y = Vector3.Transform(Vector3.UnitY, q);
        var z = Vector3.Transform(Vector3.UnitZ, q);
        return new Matrix3 { M11 = x.X, M21 = x.Y, M31 = x.Z, M12 = y.X, M22 = y.Y, M32 = y.Z, M13 = z.X, M23 = z.Y, M33 = z.Z };
    }

    public readonly Matrix3 Transposed() => new()
    {
        M11 = M11, M12 = M21, M13 = M31, M21 = M12, M22 = M22, M23 = M32, M31 = M13, M32 = M23, M33 = M33,
    };

    public static Matrix3 operator *(in Matrix3 a, in Matrix3 b) => new()
    {
        M11 = a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31,
        M12 = a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32,
        M13 = a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
        M21 = a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31,
        M22 = a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32,
        M23 = a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
        M31 = a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31,
        M32 = a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32,
        M33 = a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33,
    };

    public static Matrix3 operator +(in Matrix3 a, in Matrix3 b) => new()
    {
        M11 = a.M11 + b.M11, M12 = a.M12 + b.M12, M13 = a.M13 + b.M13,
        M21 = a.M21 + b.M21, M22 = a.M22 + b.M22, M23 = a.M23 + b.M23,
        M31 = a.M31 + b.M31, M32 = a.M32 + b.M32, M33 = a.M33 + b.M33,
    };

    public static Matrix3 operator -(in Matrix3 a, in Matrix3 b) => a + b * -1f;

    public static Matrix3 operator *(in Matrix3 a, float s) => new()
    {
        M11 = a.M11 * s, M12 = a.M12 * s, M13 = a.M13 * s,
        M21 = a.M21 * s, M22 = a.M22 * s, M23 = a.M23 * s,
        M31 = a.M31 * s, M32 = a.M32 * s, M33 = a.M33 * s,
    };

    /// <summary>
    /// Rounding in Rotated can leave mirrored entries slightly apart; their mean is stored, so
    /// neither half is preferred.
    /// </summary>
    public readonly JSymmetricMatrix ToSymmetric() =>
        new(M11, 0.5f * (M12 + M21), 0.5f * (M13 + M31), M22, 0.5f * (M23 + M32), M33);
}

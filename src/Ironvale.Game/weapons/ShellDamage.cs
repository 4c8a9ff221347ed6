namespace Quorvane.VRD;

/// <summary>How much a shell takes off what it hits: AP by impact angle and speed, HE by distance from the burst.</summary>
public static class ShellDamage
{
    /// <summary>
    /// AP damage. <paramref name="angleToNormal"/> is the angle (degrees) between the shell's nose and the struck
    /// surface's normal: 180 (or 0) is a square hit and counts in full, 90 a graze that does nothing.
    /// The hit speed relative to the muzzle speed counts squared, as the energy does.
    /// </summary>
    public static float ArmourPiercing(float attackPoint, float attackMultiplier, float angleToNormal, float hitSpeed, float initialVelocity)
    {
        float square = MathF.Abs(90f - angleToNormal);
        float angleFactor = Math.Clamp(MathF.Sqrt(square / 90f), 0f, 1f);
        // A shell that never had a muzzle speed (placed, not fired) counts at full speed rather than dividing by zero.
        float speedRatio = initialVelocity > 0f ? hitSpeed / initialVelocity : 1f;
        return attackMultiplier * angleFactor * attackPoint * speedRatio * speedRatio;
    }

    /// <summary>The "degrees" figure of the debug line: 0 for a square hit, 90 for a graze.</summary>
    public static float ObliquityDegrees(float angleToNormal) => 90f - MathF.Abs(90f - angleToNormal);

    /// <summary>Share of an HE burst that reaches something <paramref name="distance"/> metres away: 1 at the burst, 0 at the edge.</summary>
    public static float BlastFactor(float radius, float distance)
    {
        if (radius <= 0f || distance >= radius) return 0f;
        float k = (radius - MathF.Max(0f, distance)) / radius;
        return k * k;
    }
}

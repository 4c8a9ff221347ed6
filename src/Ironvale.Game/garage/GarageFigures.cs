/// <summary>
/// What the garage tells of each tank's driving and gun figures at its two upgrade levels: the values the player's
/// tank takes in a mission (top speed m/s, reload s, turret traverse °/s).
/// </summary>
public static class GarageFigures
{
    public readonly record struct Row(float Max_Speed, float Reload_Time, float Speed_Mag);

    static readonly Row[] _rows =
    [
        new(10, 4, 120), new(20, 2, 180),
        new(12, 3, 120), new(15, 1.5f, 180),
        new(10, 2, 120), new(15, 1.5f, 180),
        new(10, 1.5f, 150), new(15, 1, 200),
    ];

    /// <summary>The figures of tank n (1 … 4) at upgrade level 0 or 1; null for any other.</summary>
    public static Row? Of(int tank, int level) => tank is >= 1 and <= 4 && level is 0 or 1 ? _rows[(tank - 1) * 2 + level] : null;

    /// <summary>Top speed in km/h, as the battle display shows it.</summary>
    public static float Kmh(float metresPerSecond) => metresPerSecond * 3.6f;
}

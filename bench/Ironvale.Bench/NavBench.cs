using System.Diagnostics;
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Navigation;

namespace Ironvale.Bench;

/// <summary>Walkable-area figures on a 1 km map at 1 m cells: bake time and path planning time.</summary>
public static class NavBench
{
    /// <summary>A 1 km map: rolling hills, a cliff band with gaps, a steep-sided mesa, and 600 trees and buildings.</summary>
    public static NavBakeInput MapInput()
    {
        var input = new NavBakeInput
        {
            Min = new Vector2(-500f, -500f),
            Size = new Vector2(1000f, 1000f),
            CellSize = 1f,
            AgentRadius = 1.8f,
            MaxSlopeDegrees = 35f,
            GroundHeight = Height,
        };
        var random = new SeededRandom(7);
        for (int i = 0; i < 500; i++)
            input.Obstacles.Add(NavObstacleShape.Circle(new Vector2(random.Range(-480f, 480f), random.Range(-480f, 480f)), random.Range(0.3f, 1.2f)));
        for (int i = 0; i < 100; i++)
            input.Obstacles.Add(NavObstacleShape.Box(new Vector2(random.Range(-450f, 450f), random.Range(-450f, 450f)),
                new Vector2(random.Range(3f, 12f), random.Range(3f, 12f)), random.Range(0f, 180f)));
        return input;
    }

    static float Height(float x, float z)
    {
        float h = 20f * MathF.Sin(x * 0.008f) * MathF.Cos(z * 0.006f) + 4f * MathF.Sin(x * 0.05f + z * 0.03f);
        // A cliff band across the map at z = 100 with a gap every 200 m.
        if (MathF.Abs(((x + 500f) % 200f) - 100f) > 15f) h += 12f * Math.Clamp((z - 100f) / 3f, 0f, 1f);
        else h += 12f * Math.Clamp((z - 100f) / 60f, 0f, 1f);
        // A mesa with sheer sides.
        float r = MathF.Sqrt((x + 250f) * (x + 250f) + (z + 250f) * (z + 250f));
        h += 15f * Math.Clamp((80f - r) / 4f, 0f, 1f);
        return h;
    }

    /// <summary>Bakes the 1 km map and returns the best of three bake times, in milliseconds.</summary>
    public static double Measure()
    {
        var input = MapInput();
        double best = double.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            NavGrid.Bake(input);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    /// <summary>Plans 500 paths between random points of the 1 km map (after 200 to warm up); returns the mean milliseconds per path.</summary>
    public static double MeasurePaths()
    {
        using var world = new GameWorld(seed: 3);
        world.Log.EchoToConsole = false;
        var nav = world.Navigation();
        nav.Bake(MapInput());
        var random = new SeededRandom(11);
        var path = new NavPath();
        Vector3 Point() => new(random.Range(-490f, 490f), 0f, random.Range(-490f, 490f));
        for (int i = 0; i < 200; i++) nav.CalculatePath(Point(), Point(), path);
        const int Count = 500;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Count; i++) nav.CalculatePath(Point(), Point(), path);
        return sw.Elapsed.TotalMilliseconds / Count;
    }
}

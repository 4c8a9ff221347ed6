/*
 * Sets up a GameWorld for the navigation tests, bakes a walkable area if one is given, and offers
 * helpers to create agents and obstacles, step time and measure paths. A test builds its input
 * with Flat, passes it to the constructor, adds objects, calls Run and then inspects the agent or
 * grid. Disposing the fixture disposes the world it owns.
 */
using System.Numerics;
using Ironvale.Engine.Navigation;

namespace Ironvale.Engine.Tests.Navigation;

/// <summary>A world with a baked walkable area and helpers to run frames and check paths.</summary>
internal sealed class NavFixture : IDisposable
{
    /// <summary>
    /// Run steps the world by this fixed amount, so expected speeds and distances don't depend on
    /// real time.
    /// </summary>
    public const float Frame = 1f / 60f;

    public GameWorld World { get; } = new(seed: 1);
    public NavMeshSystem Nav => World.Navigation();

    public NavFixture(NavBakeInput? input = null)
    {
        World.Log.EchoToConsole = false;
        if (input != null) Nav.Bake(input);
    }

    /// <summary>
    /// The area spans 0 to size on both ground axes; the Y of a Vector2 here stands for world Z.
    /// The result can still be changed before baking, for example to add hills.
    /// </summary>
    public static NavBakeInput Flat(float size = 100f, float cellSize = 1f, float agentRadius = 1.5f, params NavObstacleShape[] obstacles) => new()
    {
        Min = Vector2.Zero,
        Size = new Vector2(size, size),
        CellSize = cellSize,
        AgentRadius = agentRadius,
        Obstacles = obstacles.ToList(),
    };

    public void Run(float seconds)
    {
        // Rounding avoids losing a frame when the division lands just under a whole number. Half a
        // second is 30 frames, and less than half a frame runs none.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) World.Frame(Frame);
    }

    public NavMeshAgent CreateAgent(Vector3 position, float speed = 5f, float acceleration = 20f)
    {
        var go = World.CreateObject("Agent");
        go.Transform.Position = position;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.Acceleration = acceleration;
        return agent;
    }

    public NavMeshObstacle CreateBoxObstacle(Vector3 position, Vector3 size, float yawDegrees = 0f)
    {
        // Shaped before it wakes, as a copy of a template would be.
        var go = World.CreateObject("Obstacle");
        go.SetActive(false);
        go.Transform.Position = position;
        go.Transform.Rotation = Euler.ToQuaternion(0f, yawDegrees, 0f);
        var o = go.AddComponent<NavMeshObstacle>();
        // Size is the full extent of the box, unlike the half extents that NavObstacleShape.Box
        // takes.
        o.Size = size;
        go.SetActive(true);
        return o;
    }

    public static List<Vector3> Corners(NavPath path)
    {
        var list = new List<Vector3>();
        path.GetCorners(list);
        return list;
    }

    public static List<Vector3> Corners(NavMeshAgent agent)
    {
        var list = new List<Vector3>();
        agent.GetCorners(list);
        return list;
    }

    /// <summary>Points along the polyline every <paramref name="step"/> metres (ground plane), ends included.</summary>
    public static IEnumerable<Vector2> Sample(IReadOnlyList<Vector3> corners, float step = 0.05f)
    {
        for (int i = 1; i < corners.Count; i++)
        {
            var a = new Vector2(corners[i - 1].X, corners[i - 1].Z);
            var b = new Vector2(corners[i].X, corners[i].Z);
            // The piece count is rounded up so that gaps don't exceed the step: 0.12 m at 0.05
            // gives 3 pieces and 4 points. The minimum of 1 prevents 0 / 0 when two corners
            // coincide. Corners between two legs are returned twice, and fewer than two corners
            // yield nothing.
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
            for (int k = 0; k <= n; k++) yield return Vector2.Lerp(a, b, k / (float)n);
        }
    }

    /// <summary>
    /// Sums the legs on the ground plane, so climbing adds nothing. Zero or one corner gives 0.
    /// </summary>
    public static float Length(IReadOnlyList<Vector3> corners)
    {
        float sum = 0f;
        for (int i = 1; i < corners.Count; i++)
            sum += Vector2.Distance(new Vector2(corners[i - 1].X, corners[i - 1].Z), new Vector2(corners[i].X, corners[i].Z));
        return sum;
    }

    public void Dispose() => World.Dispose();
}

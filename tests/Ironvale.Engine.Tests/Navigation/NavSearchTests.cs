/*
 * Checks NavPathfinder.GridDistance and NavGrid.RegionOf against a plain Dijkstra over the same
 * grid. Each seed bakes a cluttered field, and for each random open start cell one Dijkstra fills
 * a distance table that serves 25 goals. One grid and one finder live through both rounds with
 * walls carved in between, so the finder has to follow the grid's current walkability and not what
 * it saw when constructed.
 */
using System.Numerics;
using Ironvale.Engine.Navigation;

namespace Ironvale.Engine.Tests.Navigation;

public class NavSearchTests
{
    /// <summary>Plain Dijkstra with the same moves: 8 neighbours, a diagonal only when both side cells are open.</summary>
    static float[] Dijkstra(NavGrid grid, int start)
    {
        int nx = grid.CellsX, nz = grid.CellsZ;
        var dist = Enumerable.Repeat(float.PositiveInfinity, nx * nz).ToArray();
        var queue = new PriorityQueue<int, float>();
        dist[start] = 0f;
        queue.Enqueue(start, 0f);
        while (queue.TryDequeue(out int cur, out float d))
        {
            // The queue cannot lower an entry's priority, so an improved cell is queued again; an
            // entry longer than the recorded distance is stale and skipped.
            if (d > dist[cur]) continue;
            int x = cur % nx, z = cur / nx;
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0 || !grid.IsWalkable(x + dx, z + dz)) continue;
                if (dx != 0 && dz != 0 && (!grid.IsWalkable(x + dx, z) || !grid.IsWalkable(x, z + dz))) continue;
                // Cells are numbered row by row along x: with 70 cells per row, cell (3, 2) has
                // index 2 * 70 + 3 = 143.
                int n = (z + dz) * nx + x + dx;
                float nd = d + (dx != 0 && dz != 0 ? MathF.Sqrt(2f) : 1f);
                if (nd < dist[n]) { dist[n] = nd; queue.Enqueue(n, nd); }
            }
        }
        return dist;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_search_finds_the_shortest_grid_path_whenever_one_exists_and_regions_say_which_exist(int seed)
    {
        // Cluttered 70 x 50 fields (odd sizes, so rows do not line up with 64-cell words), before and after carving.
        var random = new SeededRandom(seed);
        var input = new NavBakeInput { Size = new Vector2(70f, 50f), AgentRadius = 0.4f, MinRegionArea = 0f };
        for (int i = 0; i < 40; i++)
            input.Obstacles.Add(random.Value < 0.5f
                ? NavObstacleShape.Box(new Vector2(random.Range(0f, 70f), random.Range(0f, 50f)), new Vector2(random.Range(0.3f, 6f), random.Range(0.3f, 2f)), random.Range(0f, 180f))
                : NavObstacleShape.Circle(new Vector2(random.Range(0f, 70f), random.Range(0f, 50f)), random.Range(0.3f, 3f)));
        var grid = NavGrid.Bake(input);
        var finder = new NavPathfinder(grid);

        for (int round = 0; round < 2; round++)
        {
            // Listed afresh each round, because carving closes cells that were open before.
            var open = Enumerable.Range(0, grid.CellCount).Where(grid.IsWalkableIndex).ToArray();
            for (int k = 0; k < 12; k++)
            {
                int start = open[random.Range(0, open.Length)];
                var truth = Dijkstra(grid, start);
                for (int j = 0; j < 25; j++)
                {
                    int goal = open[random.Range(0, open.Length)];
                    float found = finder.GridDistance(start, goal);
                    // Checks both directions: equal regions must mean reachable, and different
                    // regions unreachable.
                    Assert.Equal(!float.IsPositiveInfinity(truth[goal]), grid.RegionOf(start) == grid.RegionOf(goal));
                    // The tolerance is 0.001 up to length 1 and relative beyond it, so 0.05 at
                    // length 50, since sums of square roots added in another order round
                    // differently.
                    if (float.IsPositiveInfinity(truth[goal])) Assert.True(float.IsPositiveInfinity(found), $"found a way where there is none: {start} -> {goal}");
                    else Assert.True(MathF.Abs(found - truth[goal]) < 1e-3f * MathF.Max(1f, truth[goal]), $"{start} -> {goal}: {found} instead of {truth[goal]}");
                }
            }
            // Carve walls across the field; the search must see the new walkability at once.
            var cells = new List<int>();
            for (int i = 0; i < 6; i++)
                grid.Carve(NavObstacleShape.Box(new Vector2(random.Range(5f, 65f), random.Range(5f, 45f)), new Vector2(0.5f, random.Range(5f, 20f)), random.Range(0f, 180f)), cells);
        }
    }
}

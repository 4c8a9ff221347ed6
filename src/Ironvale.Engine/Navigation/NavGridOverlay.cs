namespace Ironvale.Engine.Navigation;

/// <summary>A shared bake with a scene's own obstacles stamped onto a copy.</summary>
public sealed partial class NavGrid
{
    /// <summary>
    /// A fresh grid with this bake, the <paramref name="obstacles"/> blocked as the bake blocks its own (clearance
    /// included) and the islands they cut smaller than <paramref name="minRegionArea"/> dropped: the same walkable
    /// area a bake with those obstacles among its own gives, for a fraction of its time. This grid is left as it is.
    /// </summary>
    public NavGrid CopyBake(IReadOnlyList<NavObstacleShape> obstacles, float minRegionArea)
    {
        ArgumentNullException.ThrowIfNull(obstacles);
        var walkable = (byte[])_static.Clone();
        var near = new List<int>();
        bool cut = false;
        foreach (var shape in obstacles)
        {
            near.Clear();
            CollectCellsNear(shape, CellsX, CellsZ, CellSize, Origin, AgentRadius, near);
            foreach (int i in near)
            {
                cut |= walkable[i] != 0;
                walkable[i] = 0;
            }
        }
        // The bake dropped its small islands already; only what these obstacles cut off can be new.
        if (cut && minRegionArea > 0f) DropSmallRegions(walkable, CellsX, minRegionArea / (CellSize * CellSize));
        return new NavGrid(CellsX, CellsZ, CellSize, Origin, AgentRadius, MaxSlopeDegrees, _heights, walkable);
    }
}

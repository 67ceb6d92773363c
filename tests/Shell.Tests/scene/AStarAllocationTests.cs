/*
 * Checks that path searches and point queries on a random 120 by 120 map allocate nothing after a
 * first run. Work repeats the same searches and queries, reusing one result list and clearing the
 * search after each path; it runs once to warm up, then again under SteadyAllocation.
 */
using Lanternfolk.Tests.Shared;
using Lanternfolk.Engine;
using LibVokPathFinding;

namespace Lanternfolk.Shell.Tests.Scene;

public class AStarAllocationTests
{
    [Fact]
    public void SearchesAndPointQueriesAllocateNothingOnceWarm()
    {
        var open = RandomMaps.Field(new Random(77), 120, 120, 0.08, 4);
        // Cells are half a unit wide, so these are the cells under the search's start (5.25, 5.25)
        // and end (55.25, 50.25).
        open[10, 10] = true;
        open[110, 100] = true;
        var grid = new AStarGrid(WalkMap.Walk(open), null, null);
        var astar = new AStar(grid);
        var result = new List<Vector3>(256);
        int sum = 0;

        void Work()
        {
            for (int i = 0; i < 3; i++)
            {
                result.Clear();
                Assert.True(astar.findPath(5.25f, 5.25f, 55.25f, 50.25f, result));
                Assert.True(astar.lastExpansions > 100);
                astar.Clear();
            }
            for (int i = 0; i < 200; i++)
            {
                float x = i * 0.29f, z = i * 0.27f;
                bool amended = false;
                if (grid.IsWalkable(z, x)) sum++;
                sum += grid.GetPointAreaId(z, x);
                if (grid.isBalkPath(z, x, z + 1.5f, x + 2f)) sum++;
                sum += (int)grid.GetWalkPoint(new Vector3(x, 0f, z), 45f, 2f).x;
                sum += grid.GetCanMoveAngel(z, x, 30, 1f);
                if (grid.getAbleNoBlackRoundNodeBy(z, x, ref amended) != null) sum++;
            }
        }

        Work();
        SteadyAllocation.AssertNone(Work);
        Assert.True(sum != 0);
    }
}

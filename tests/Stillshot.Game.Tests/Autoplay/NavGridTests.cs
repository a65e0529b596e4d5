using System.Numerics;

namespace Stillshot.Game.Tests.Autoplay;

public class NavGridTests
{
    static AutoplayView.Box Box(float x0, float z0, float x1, float z1, float top) =>
        new() { min = new Vector3(x0, top - 1f, z0), max = new Vector3(x1, top, z1) };

    // Two 10 × 10 islands (x -5..5, z 0..10 and z 20..30) joined by a 2-wide bridge at the far left (x -5..-3),
    // and a wall across the near island that leaves a gap on the right.
    static NavGrid Islands()
    {
        var floors = new List<AutoplayView.Box>
        {
            Box(-5, 0, 5, 10, 0f),
            Box(-5, 20, 5, 30, 0f),
            Box(-5, 10, -3, 20, 0f),
        };
        var walls = new List<AutoplayView.Box> { Box(-5, 5, 2, 6, 2f) };
        var grid = new NavGrid();
        grid.Build(floors, walls);
        return grid;
    }

    readonly struct Reach : NavGrid.IGoal
    {
        readonly Vector3 target;
        public Reach(Vector3 target) { this.target = target; }
        public float Estimate(Vector3 p) => Vector3.Distance(p, target);
        public bool Accept(Vector3 p) => Vector3.Distance(p, target) < 0.5f;
    }

    [Theory]
    // point, open: floor, water between islands, the bridge, the wall, the archer's room beside it, the gap, outside everything
    [InlineData(0f, 2f, true)]
    [InlineData(0f, 15f, false)]
    [InlineData(-4f, 15f, true)]
    [InlineData(0f, 5.5f, false)]
    [InlineData(0f, 6.4f, false)]
    [InlineData(4f, 5.5f, true)]
    [InlineData(40f, 40f, false)]
    public void CellsAreOpenOnFloorsAndAwayFromWalls(float x, float z, bool open) =>
        Assert.Equal(open, Islands().Open(new Vector3(x, 0, z)));

    [Fact]
    public void APathGoesRoundTheWallAndOverTheBridgeNeverThroughWater()
    {
        NavGrid grid = Islands();
        var start = new Vector3(0, 0, 2);
        var end = new Vector3(0, 0, 25);
        Assert.False(grid.Walkable(start, end));

        var path = new List<Vector3>();
        Assert.True(grid.FindPath(start, new Reach(end), 5000, path));
        Assert.True(Vector3.Distance(path[^1], end) < 0.5f);
        bool throughGap = false, overBridge = false;
        for (int i = 0; i < path.Count; i++)
        {
            Assert.True(grid.Open(path[i]), $"step {i} at {path[i]} is not open");
            if (i > 0) Assert.True(grid.Walkable(path[i - 1], path[i]));
            if (path[i].Z is > 5 and < 6) throughGap |= path[i].X > 2f;
            if (path[i].Z is > 11 and < 19) overBridge |= path[i].X < -3f;
        }
        Assert.True(throughGap && overBridge);
    }

    [Fact]
    public void AGoalOutOfReachLeadsAsCloseAsTheFloorGoes()
    {
        NavGrid grid = Islands();
        var path = new List<Vector3>();
        // Out in the water beyond the near island's right edge.
        Assert.True(grid.FindPath(new Vector3(0, 0, 2), new Reach(new Vector3(12, 0, 2)), 5000, path));
        Assert.True(path[^1].X > 4f && grid.Open(path[^1]));
    }
}

/*
 * Checks path finding at two levels. The first tests draw small maps as text and query a NavGrid
 * directly for line of sight, paths and nearest walkable spots. The later ones build the grid from
 * colliders in an AgentWorld and let agents walk it, with Initialised switched off so that they
 * make no decisions of their own and only follow the destination given.
 */
using System.Numerics;
using Xunit;

namespace Vellio.AgentKit.Tests;

public class PathingTests
{
    private static NavGrid Grid(string map)
    {
        // One character per cell of 1 m, rows from z = 0 upwards; '#' blocked.
        var rows = map.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The first row sets the width for the whole map, so rows should be equally long. The
        // first line of text is z = 0, which makes a map read upside down against a z-up view.
        var g = new NavGrid(Vector2.Zero, new Vector2(rows[0].Length, rows.Length), 1f);
        for (int z = 0; z < rows.Length; z++)
            for (int x = 0; x < rows[z].Length; x++)
                g.SetBlocked(x, z, rows[z][x] == '#');
        return g;
    }

    /// <summary>
    /// Centre of a cell: (2, 1) becomes (2.5, 0, 1.5).
    /// </summary>
    private static Vector3 At(int x, int z) => new(x + 0.5f, 0, z + 0.5f);

    /// <summary>Every leg of the path stays on walkable cells, and it ends at the goal.</summary>
    private static void AssertWalkable(NavGrid g, Vector3 from, List<Vector3> path, Vector3 goal)
    {
        // Starting from the agent's own spot also checks the first leg, and an empty path then
        // fails the goal comparison unless start and goal coincide.
        var at = from;
        foreach (var p in path)
        {
            Assert.True(g.HasLineOfSight(at, p), $"leg {at} -> {p} crosses a blocked cell");
            at = p;
        }
        Assert.Equal(goal.X, at.X, 3);
        Assert.Equal(goal.Z, at.Z, 3);
    }

    /// <summary>
    /// Equal bounds on the open map demand one straight line: 5 across and 2 up give √29, about
    /// 5.39, which a staircase of cell steps would exceed. On the others the straight distances are
    /// 3 and 2, so the lower bounds of 4.3 and 6 prove a detour was taken.
    /// </summary>
    public static TheoryData<string, int, int, int, int, float, float> Maps => new()
    {
        // map, start, goal, the length the walk must lie within (the straight line, or round the walls)
        { "......\n......\n......", 0, 0, 5, 2, MathF.Sqrt(29), MathF.Sqrt(29) },
        // a wall with a gap at the top: the path goes round through the gap
        { ".#....\n.#....\n......", 0, 0, 3, 0, 4.3f, 6.5f },
        // a U-shaped trap round the start, open away from the goal
        { ".....\n.###.\n.#.#.\n.....", 2, 2, 2, 0, 6f, 10f },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_star_finds_a_walkable_path_round_walls(string map, int sx, int sz, int gx, int gz, float least, float most)
    {
        var g = Grid(map);
        var path = new List<Vector3>();
        Assert.True(g.FindPath(At(sx, sz), At(gx, gz), path));
        AssertWalkable(g, At(sx, sz), path, At(gx, gz));
        float len = 0; var at = At(sx, sz);
        foreach (var p in path) { len += Vector3.Distance(at, p); at = p; }
        // The centimetre of slack absorbs float rounding where both bounds are the same.
        Assert.InRange(len, least - 0.01f, most + 0.01f);
    }

    [Fact]
    public void No_path_through_a_closed_wall_and_no_diagonal_squeeze_between_two_blocks()
    {
        var closed = Grid("..#..\n..#..\n..#..");
        var path = new List<Vector3>();
        Assert.False(closed.FindPath(At(0, 1), At(4, 1), path));
        Assert.Empty(path);

        // Two blocks touching at a corner: the diagonal between them is no way through.
        var corner = Grid("#.\n.#");
        // Cells (0,0) and (1,1) are blocked, so the two open cells meet in a single point. Line of
        // sight and search must agree on refusing it.
        Assert.False(corner.HasLineOfSight(At(0, 1), At(1, 0)));
        Assert.False(corner.FindPath(At(0, 1), At(1, 0), path));
    }

    [Fact]
    public void A_goal_inside_a_wall_is_reached_at_the_nearest_walkable_spot()
    {
        var g = Grid(".....\n..#..\n.....");
        var path = new List<Vector3>();
        Assert.True(g.FindPath(At(0, 1), At(2, 1), path));
        Assert.True(g.IsWalkable(path[^1]));
        // The blocked cell's direct neighbours have their centres 1 m away; a diagonal one, at
        // 1.41 m, would be too far.
        Assert.True(Vector3.Distance(path[^1], At(2, 1)) <= 1.01f);
    }

    [Fact]
    public void The_grid_built_from_colliders_blocks_walls_widened_by_the_radius_and_not_the_floor()
    {
        var w = new AgentWorld();
        w.Floor();
        // The wall covers x -0.5 to 0.5 and z -3 to 3. Widened by 0.4 it reaches x = 0.9 and z =
        // 3.4, so 0.75 is blocked while 1.5 and z = 4.5 are free.
        w.Wall(new Vector3(0, 1, 0), new Vector3(1, 2, 6));
        w.BuildGrid();
        var g = w.Arena.Grid!;
        // The floor's collider lies under the whole grid, so this would fail if it counted as an
        // obstacle.
        Assert.True(g.IsWalkable(new Vector3(-3, 0, 0)));
        Assert.False(g.IsWalkable(new Vector3(0, 0, 0)));
        // within the radius (0.4 m) of the wall's face
        Assert.False(g.IsWalkable(new Vector3(0.75f, 0, 0)));
        Assert.True(g.IsWalkable(new Vector3(1.5f, 0, 0)));
        Assert.True(g.IsWalkable(new Vector3(0, 0, 4.5f)));
    }

    [Fact]
    public void An_agent_walks_round_a_wall_to_its_destination_never_standing_inside_it()
    {
        var w = new AgentWorld();
        w.Floor();
        // Reaching z = ±6 in a grid that ends at ±10, the wall leaves a way round at both ends.
        w.Wall(new Vector3(0, 1, 0), new Vector3(1, 2, 12));
        w.BuildGrid();
        var a = w.Agent(new Vector3(-4, 0, 0));
        var nav = a.Nav!;
        a.Initialised = false; // no decisions: only the walk
        Assert.True(nav.CheckPath(new Vector3(4, 0, 0)));
        var grid = w.Arena.Grid!;
        bool inside = false;
        Assert.True(w.RunUntil(() =>
        {
            // RunUntil evaluates this before each tick, so every position on the way is sampled
            // and one bad step is remembered.
            inside |= !grid.IsWalkable(a.Transform.Position);
            return Vector3.Distance(a.Transform.Position, new Vector3(4, 0, 0)) < 0.6f;
        }, 30));
        Assert.False(inside);
    }

    [Fact]
    public void Agents_walking_to_one_spot_keep_apart()
    {
        var w = new AgentWorld();
        w.Floor();
        w.BuildGrid();
        // Four agents start 2 m apart in a row at x = -3, -1, 1 and 3.
        var agents = Enumerable.Range(0, 4).Select(i => w.Agent(new Vector3(-3 + 2 * i, 0, -4))).ToList();
        foreach (var a in agents) { a.Initialised = false; a.Nav!.CheckPath(new Vector3(0, 0, 4)); }
        w.Run(8);
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                Assert.True(Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position) > 0.5f);
    }

    [Fact]
    public void A_goal_that_cannot_be_reached_is_searched_for_at_most_once_per_interval()
    {
        var w = new AgentWorld();
        w.Floor();
        // A closed pen round the goal.
        w.Wall(new Vector3(5, 1, 3), new Vector3(5, 2, 0.5f));
        w.Wall(new Vector3(5, 1, -3), new Vector3(5, 2, 0.5f));
        w.Wall(new Vector3(2.5f, 1, 0), new Vector3(0.5f, 2, 6.5f));
        w.Wall(new Vector3(7.5f, 1, 0), new Vector3(0.5f, 2, 6.5f));
        w.BuildGrid();
        var a = w.Agent(new Vector3(-6, 0, 0));
        a.Initialised = false;
        var nav = a.Nav!;
        // The destination is asked for again on each of the 60 frames and refused each time.
        w.Run(1f, () => Assert.False(nav.SetDestination(new Vector3(5, 0, 0))));
        // One search at the start plus one for each full interval in the second: an interval of
        // 0.5 s would allow 3.
        Assert.InRange(nav.Plans, 1, (int)(1f / nav.RepathInterval) + 1);
    }
}

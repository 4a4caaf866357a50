/*
 * Checks path planning and walking on a grid that is derived from the static box colliders in the
 * world. Tests lay out walls, place an agent and call SetDestination, which plans the corners at
 * once and returns false when no way exists; stepping the world then moves the agent along them.
 * The grid follows walls that appear, move or vanish, and several tests check that it does so
 * without new memory or needless searches. The last test skips the agent and compares the grid's
 * own path search with a plain flood fill.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.Navigation;

public sealed class NavAgentTests
{
    /// <summary>
    /// The position is the centre of the box, so a height of 2 at y 1 stands on the ground. Size
    /// and position are whole extents and centre: 10 long at z 0 reaches from -5 to 5.
    /// </summary>
    private static GameObject Wall(Vector3 position, Vector3 size)
    {
        var go = new GameObject("wall") { Tag = "Wall" };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsStatic = true;
        return go;
    }

    /// <summary>
    /// Without a controller the agent has no character body of its own, which suits tests that look
    /// at the planning or at exact distances. The speed of 4 is what the frame counts in the tests
    /// are worked out from.
    /// </summary>
    private static NavAgent Agent(Vector3 position, bool withController = true)
    {
        var go = new GameObject("bot");
        go.Transform.Position = position;
        if (withController)
        {
            go.AddComponent<CharacterController>().Center = new Vector3(0f, 1f, 0f);
        }

        var agent = go.AddComponent<NavAgent>();
        agent.Speed = 4f;
        return agent;
    }

    /// <summary>
    /// The area runs from -20 to 20 on both axes, which makes 80 by 80 cells of 0.5. The radius of
    /// 0.5 is kept clear around walls. The caller disposes the world.
    /// </summary>
    private static TestWorld Arena()
    {
        var t = new TestWorld();
        Engine.Navigation.Of(t.World).Settings = new NavigationGridSettings
        {
            Area = new Bounds(new Vector3(-20f, 0f, -20f), new Vector3(20f, 0f, 20f)),
            CellSize = 0.5f,
            AgentRadius = 0.5f,
        };
        return t;
    }

    [Fact]
    public void An_agent_walks_around_a_wall_to_its_destination()
    {
        using var t = Arena();
        Wall(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 10f));
        var agent = Agent(new Vector3(-3f, 0f, 0f));

        Assert.True(agent.SetDestination(new Vector3(3f, 0f, 0f)));
        Assert.True(agent.Corners.Count >= 2);
        Assert.Contains(agent.Corners, c => MathF.Abs(c.Z) > 5f);
        // The straight line is 6 long; going round the end of the wall at z 5 or -5 makes it more
        // than 10.
        Assert.True(agent.RemainingDistance > 10f);

        var closest = float.MaxValue;
        // 300 frames are 5 s, or 20 units at speed 4, which is ample for the detour; the bound
        // stops the loop if the agent gets stuck.
        for (var i = 0; i < 300 && agent.HasPath; i++)
        {
            t.Frames(1);
            var p = agent.Transform.Position;
            if (MathF.Abs(p.Z) < 5f)
            {
                closest = MathF.Min(closest, MathF.Abs(p.X));
            }
        }

        Assert.False(agent.HasPath);
        t.Frames(1);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 0f), agent.Transform.Position) < 0.05f);
        // Half the wall's thickness plus the agent's radius is 0.5 + 0.5 = 1, measured while the
        // agent is level with the wall.
        Assert.True(closest >= 1f, $"came within {closest} of the wall's centre line");
    }

    [Fact]
    public void A_walled_off_target_is_refused_and_the_agent_keeps_still()
    {
        using var t = Arena();
        // These four walls close a square around (10, 10), so the target itself is open ground
        // with no way in.
        Wall(new Vector3(10f, 1f, 5f), new Vector3(10f, 2f, 1f));
        Wall(new Vector3(10f, 1f, 15f), new Vector3(10f, 2f, 1f));
        Wall(new Vector3(5f, 1f, 10f), new Vector3(1f, 2f, 10f));
        Wall(new Vector3(15f, 1f, 10f), new Vector3(1f, 2f, 10f));
        var agent = Agent(Vector3.Zero);

        Assert.False(agent.SetDestination(new Vector3(10f, 0f, 10f)));
        Assert.False(agent.SetDestination(new Vector3(50f, 0f, 0f))); // off the grid
        t.Frames(30);
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);

        // A point just inside a wall's margin moves to open ground; one deep inside a block does not.
        Assert.True(agent.SetDestination(new Vector3(10f, 0f, 4.4f)));
        Wall(new Vector3(-10f, 1f, -10f), new Vector3(8f, 2f, 8f));
        // The centre of the block is 4 units from its nearest face, too far to be moved to open
        // ground.
        Assert.False(agent.SetDestination(new Vector3(-10f, 0f, -10f)));
    }

    [Fact]
    public void The_grid_follows_walls_that_come_and_go()
    {
        using var t = Arena();
        var wall = Wall(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 10f));
        var agent = Agent(new Vector3(-3f, 0f, 0f), withController: false);
        Assert.True(agent.SetDestination(new Vector3(3f, 0f, 0f)));
        Assert.True(agent.Corners.Count >= 2);

        // Destroyed at once, not at the end of a frame, because the next line plans again without
        // a step in between.
        GameObject.DestroyImmediate(wall);
        Assert.True(agent.SetDestination(new Vector3(3f, 0f, 0f)));
        // The corners leave out the start, so a clear way consists of the goal alone.
        Assert.Equal([new Vector3(3f, 0f, 0f)], agent.Corners);
        Assert.Equal(6f, agent.RemainingDistance, 3);
    }

    [Fact]
    public void A_wall_that_goes_is_opened_in_the_same_grid_without_allocating()
    {
        using var t = Arena();
        var navigation = Engine.Navigation.Of(t.World);
        var walls = new[] { Wall(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f)), Wall(new Vector3(5f, 1f, 0f), new Vector3(1f, 2f, 1f)) };
        var grid = navigation.Grid;
        Assert.False(grid.IsWalkable(Vector3.Zero));

        GameObject.DestroyImmediate(walls[0]);
        // The grid object has to stay the same one, since callers may hold on to it; its Version
        // tells them that the content changed.
        Assert.Same(grid, navigation.Grid);
        Assert.Equal(1, grid.Version);
        Assert.True(grid.IsWalkable(Vector3.Zero));
        Assert.False(grid.IsWalkable(new Vector3(5f, 0f, 0f)));

        walls[1].Transform.Position = new Vector3(-5f, 1f, 0f);
        // Moves the collider to its new place before the bake, and keeps that work out of the
        // measurement.
        t.World.Physics.SyncColliders();
        var before = GC.GetAllocatedBytesForCurrentThread();
        navigation.Bake();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(grid.IsWalkable(new Vector3(5f, 0f, 0f)));
        Assert.False(grid.IsWalkable(new Vector3(-5f, 0f, 0f)));
    }

    [Fact]
    public void A_long_way_round_a_wall_across_the_arena_is_planned_without_allocating()
    {
        using var t = Arena();
        Wall(new Vector3(0f, 1f, 1f), new Vector3(1f, 2f, 38f)); // from z -18 to 20: the way round is at the far end
        var agent = Agent(new Vector3(-3f, 0f, 15f), withController: false);
        // A short search first, so that building the grid and its working memory does not count
        // against the long one.
        Assert.True(agent.SetDestination(new Vector3(-3f, 0f, 10f)));

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(agent.SetDestination(new Vector3(3f, 0f, 15f)));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The goal is 6 units away in a straight line, but the way leads from z 15 down past z -18
        // and back, over 33 units each way.
        Assert.True(agent.RemainingDistance > 60f);
    }

    [Fact]
    public void Stop_warp_and_switching_off_control_the_walk()
    {
        using var t = Arena();
        var agent = Agent(Vector3.Zero, withController: false);
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 10f)));
        t.Frames(30); // half a second at 4 units per second
        Assert.Equal(2f, agent.Transform.Position.Z, 2);
        Assert.Equal(4f, agent.Velocity.Length(), 2);

        agent.Stop();
        t.Frames(10);
        Assert.True(agent.IsStopped);
        // Stop pauses the walk and keeps the path, whereas Warp below drops it.
        Assert.True(agent.HasPath);
        Assert.Equal(2f, agent.Transform.Position.Z, 2);

        Assert.True(agent.Warp(new Vector3(5f, 0f, 5f)));
        Assert.False(agent.HasPath);
        // A refused warp leaves the agent where it was.
        Assert.False(agent.Warp(new Vector3(50f, 0f, 5f)));
        Assert.Equal(new Vector3(5f, 0f, 5f), agent.Transform.Position);

        Assert.True(agent.SetDestination(Vector3.Zero));
        // Setting a new destination also lifts the earlier Stop.
        Assert.False(agent.IsStopped);
        agent.Enabled = false;
        Assert.False(agent.HasPath);
        Assert.False(agent.SetDestination(Vector3.Zero));
    }

    [Fact]
    public void A_wall_placed_across_the_way_makes_the_agent_walk_around_it()
    {
        using var t = Arena();
        var agent = Agent(new Vector3(-5f, 0f, 0f));
        Assert.True(agent.SetDestination(new Vector3(5f, 0f, 0f)));
        Assert.Single(agent.Corners);
        t.Frames(10);

        Wall(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 10f));
        // Nobody calls SetDestination again; the agent has to notice the changed grid by itself
        // within two frames.
        t.Frames(2);
        Assert.True(agent.Corners.Count >= 2);
        for (var i = 0; i < 400 && agent.HasPath; i++)
        {
            t.Frames(1);
        }

        Assert.True(Vector3.Distance(new Vector3(5f, 0f, 0f), agent.Transform.Position) < 0.05f);
    }

    [Fact]
    public void A_goal_nudged_within_its_cell_keeps_the_planned_corners()
    {
        using var t = Arena();
        Wall(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 10f));
        var agent = Agent(new Vector3(-3f, 0f, 0f), withController: false);
        // Both goals lie in the cell from 3.0 to 3.5 in x and 0.0 to 0.5 in z, so the second
        // replaces just the last corner.
        Assert.True(agent.SetDestination(new Vector3(3.1f, 0f, 0.1f)));
        var corners = agent.Corners.ToArray();

        Assert.True(agent.SetDestination(new Vector3(3.2f, 0f, 0.2f)));
        Assert.Equal(corners[..^1], agent.Corners.ToArray()[..^1]);
        Assert.Equal(new Vector3(3.2f, 0f, 0.2f), agent.Corners[^1]);
    }

    [Fact]
    public void A_chased_goal_slides_without_a_search_until_it_leaves_two_cells_or_the_open()
    {
        using var t = Arena();
        Wall(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 10f));
        var agent = Agent(new Vector3(-3f, 0f, 0f), withController: false);
        var grid = Engine.Navigation.Of(t.World).Grid;
        Assert.True(agent.SetDestination(new Vector3(3f, 0f, 0f)));
        // Taken after the first plan, so the count covers the goals that follow.
        var searches = grid.Searches;
        var corners = agent.Corners.ToArray();

        // Across cell borders, but within two cells (1 unit) of where the search ended.
        foreach (var goal in new[] { new Vector3(3.4f, 0f, 0.3f), new Vector3(3.7f, 0f, -0.6f), new Vector3(2.6f, 0f, 0.5f) })
        {
            Assert.True(agent.SetDestination(goal));
            Assert.Equal(goal, agent.Corners[^1]);
            Assert.Equal(corners[..^1], agent.Corners.ToArray()[..^1]);
        }

        Assert.Equal(searches, grid.Searches);

        // Farther: a new search, which ends where the goal now is.
        Assert.True(agent.SetDestination(new Vector3(4.5f, 0f, 1.5f)));
        Assert.Equal(searches + 1, grid.Searches);
        Assert.Equal(new Vector3(4.5f, 0f, 1.5f), agent.Corners[^1]);
    }

    /// <summary>
    /// The seed fixes the walls and the pairs, so a failing case can be run again.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Paths_are_found_exactly_between_cells_that_eight_way_steps_without_cut_corners_connect(int seed)
    {
        using var t = new TestWorld();
        Engine.Navigation.Of(t.World).Settings = new NavigationGridSettings
        {
            Area = new Bounds(new Vector3(-6f, 0f, -6f), new Vector3(6f, 0f, 6f)),
            CellSize = 1f,
            AgentRadius = 0f,
        };
        var random = new Random(seed);
        for (var i = 0; i < 50; i++)
        {
            // The 0.5 puts a wall of size 1 exactly over one cell. Walls may fall on the same
            // cell, so 50 is the most that are blocked out of 144.
            Wall(new Vector3(random.Next(-6, 6) + 0.5f, 1f, random.Next(-6, 6) + 0.5f), new Vector3(1f, 2f, 1f));
        }

        var grid = Engine.Navigation.Of(t.World).Grid;
        // Turns a cell index into its middle: 0 gives -5.5 and 11 gives 5.5.
        static Vector3 Centre(int x, int z) => new(x - 5.5f, 0f, z - 5.5f);
        bool Open(int x, int z) => x is >= 0 and < 12 && z is >= 0 and < 12 && grid.IsWalkable(Centre(x, z));
        var corners = new List<Vector3>();
        for (var pair = 0; pair < 40; pair++)
        {
            var (ax, az, bx, bz) = (random.Next(12), random.Next(12), random.Next(12), random.Next(12));
            if (!Open(ax, az) || !Open(bx, bz))
            {
                continue;
            }

            // What eight-way steps reach, a diagonal only past two open sides.
            var seen = new bool[12, 12];
            var queue = new Queue<(int X, int Z)>([(ax, az)]);
            seen[ax, az] = true;
            while (queue.TryDequeue(out var c))
            {
                for (var dz = -1; dz <= 1; dz++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var (nx, nz) = (c.X + dx, c.Z + dz);
                        // Going from (3, 3) to (4, 4) needs both (4, 3) and (3, 4) open, so a path
                        // cannot squeeze between walls that touch at a corner. The cell itself,
                        // with dx and dz both 0, is already marked as seen.
                        if (Open(nx, nz) && !seen[nx, nz] && (dx == 0 || dz == 0 || (Open(c.X + dx, c.Z) && Open(c.X, c.Z + dz))))
                        {
                            seen[nx, nz] = true;
                            queue.Enqueue((nx, nz));
                        }
                    }
                }
            }

            // Compared in both directions: a path that is missed and a path that should not exist
            // both fail.
            Assert.Equal(seen[bx, bz], grid.FindPath(Centre(ax, az), Centre(bx, bz), corners));
            var from = Centre(ax, az);
            foreach (var corner in corners)
            {
                // The corners do not include the start, so the first leg is checked from the start
                // cell, and then corner to corner.
                Assert.True(grid.HasLineOfSight(from, corner));
                from = corner;
            }
        }
    }
}

/*
 * Checks that PhysicsWorld finds the right bodies while testing only a few of them closely. One
 * test counts the narrow tests in a crowded lot, another moves and removes bodies that lie far
 * apart. The largest one runs random queries and compares each answer with a plain loop over a
 * parallel list of the same bodies. That list and the world must be changed together and in the
 * same order, since order decides between hits at equal distance.
 */
using System.Numerics;
using Parkway.Engine.Physics;
using static Parkway.Engine.Tests.Physics.Geo;

namespace Parkway.Engine.Tests.Physics;

public class BroadPhaseTests
{
    /// <summary>5,000 unit cubes, 50 x 100, two units apart: centres at even x and z.</summary>
    private static PhysicsWorld ParkingLot()
    {
        var world = new PhysicsWorld();
        for (int x = 0; x < 50; x++)
        {
            for (int z = 0; z < 100; z++)
            {
                world.Add(TestBody.Cube(V(x * 2, 0, z * 2)));
            }
        }

        return world;
    }

    [Fact]
    public void Short_casts_in_a_crowded_world_test_only_a_handful_of_bodies()
    {
        PhysicsWorld world = ParkingLot();
        var hits = new List<RaycastHit>();

        // Starts in the gap between the cubes at x = 40 and x = 42; the next face is at 41.5,
        // hence 0.5.
        Assert.True(world.Raycast(V(41, 0, 60), Vector3.UnitX, out RaycastHit hit, 10f));
        Assert.Equal(0.5f, hit.Distance);
        // The counter describes the latest query only, so it has to be read before the next one.
        // The upper bounds leave some room for neighbours that share a cell.
        Assert.InRange(world.LastQueryNarrowTests, 1, 4);

        // Unlimited, but the first box ends the walk.
        Assert.True(world.Raycast(V(-5, 0, 60.2f), V(1, 0, 0.01f), out _));
        Assert.InRange(world.LastQueryNarrowTests, 1, 4);

        // The centre of the gap between four cubes is 0.71 from their corners, so a radius of 0.6
        // starts clear and then runs into the diagonal neighbour.
        Assert.True(world.SphereCast(V(41, 0, 61), 0.6f, V(1, 0, 1), out _, 10f));
        Assert.InRange(world.LastQueryNarrowTests, 1, 6);

        // Turned by 30 degrees, the box reaches about 0.41 to each side, less than the 0.5 to the
        // nearest faces, so it doesn't start in an overlap.
        Assert.True(world.BoxCast(V(41, 0, 60), new Vector3(0.3f), Vector3.UnitX, out _, Yaw(30), 10f));
        Assert.InRange(world.LastQueryNarrowTests, 1, 4);

        // Along a row: only the cubes the ray actually enters.
        Assert.Equal(3, world.RaycastAll(V(-5, 0, 60), Vector3.UnitX, hits, 10f));
        Assert.InRange(world.LastQueryNarrowTests, 3, 5);

        // Above the lot: nothing is even a candidate.
        Assert.False(world.Raycast(V(-5, 2, 60), V(1, 0, 1), out _));
        Assert.Equal(0, world.LastQueryNarrowTests);
    }

    [Fact]
    public void Bodies_far_from_the_first_are_found_moved_and_removed_as_those_near_it()
    {
        // Bodies thousands of units apart, as the grid files them anywhere.
        var world = new PhysicsWorld(4f);
        var near = TestBody.Cube(V(0, 0, 0), 1f, name: "near");
        var far = TestBody.Cube(V(3000, 0, -3000), 1f, name: "far");
        var across = TestBody.Cube(V(-1500, 0, 40), 1f, name: "across");
        world.Add(near);
        world.Add(far);
        world.Add(across);
        // Looks straight down from height 5 and returns the first body below, or null, so it shows
        // both where a body is now and whether it has left its old place.
        IPhysicsBody? Down(float x, float z) => world.Raycast(V(x, 5, z), -Vector3.UnitY, out var hit, 10f) ? hit.Body : null;
        Assert.Same(near, Down(0, 0));
        Assert.Same(far, Down(3000, -3000));
        Assert.Same(across, Down(-1500, 40));
        Assert.Same(far, world.Raycast(V(2990, 0, -3000), Vector3.UnitX, out var side, 20f) ? side.Body : null);

        // Moved across the block's edge, both ways, and one taken out.
        far.WorldBox = OrientedBox.AxisAligned(V(8, 0, 8), new Vector3(1f));
        world.MarkDirty(far);
        // The two bodies swap roles, the far one coming close to the origin and the near one going
        // out to 2000.
        near.WorldBox = OrientedBox.AxisAligned(V(2000, 0, 0), new Vector3(1f));
        world.MarkDirty(near);
        world.Remove(across);
        Assert.Same(far, Down(8, 8));
        Assert.Same(near, Down(2000, 0));
        // The old places must be empty, or an entry was left behind by the move or the removal.
        Assert.Null(Down(0, 0));
        Assert.Null(Down(3000, -3000));
        Assert.Null(Down(-1500, 40));
    }

    /// <summary>
    /// The cell sizes are smaller than, similar to and much larger than the bodies, and results
    /// must not depend on them. Each row has its own seed, so a failure can be repeated.
    /// </summary>
    [Theory]
    [InlineData(4f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(30f, 3)]
    public void Queries_agree_with_testing_every_body(float cellSize, int seed)
    {
        var random = new Random(seed);
        var world = new PhysicsWorld(cellSize);
        var bodies = new List<TestBody>();
        // Keeps the list and the world in the same insertion order, which the tie rules in Nearest
        // and RaycastAll's comparison depend on.
        void Add(TestBody body)
        {
            bodies.Add(body);
            world.Add(body);
        }

        for (int i = 0; i < 300; i++)
        {
            // Spreads the bodies over layers 0 to 3 and makes about one in eight invisible to
            // queries.
            Add(new TestBody(RandomBox(random), random.Next(4)) { IsQueryable = random.Next(8) != 0 });
        }

        // Three awkward shapes join the crowd: a slab 600 units wide that covers a great many
        // cells, a box two million units away, and a plate with no height.
        Add(new TestBody(Box(V(0, -6, 0), V(300, 0.5f, 300))));
        Add(new TestBody(Box(V(-2e6f, 0, 3), V(1, 1, 1))));
        Add(new TestBody(Box(V(4, 2, -4), V(2, 0, 2), Yaw(20))));
        CompareQueries(world, bodies, random);

        for (int i = 0; i < bodies.Count; i++)
        {
            // About a fifth of the bodies jump elsewhere, a fifth are nudged, a tenth are removed,
            // and the rest stay. The second comparison then covers a world with all these changes
            // mixed.
            int roll = random.Next(10);
            if (roll < 2)
            {
                bodies[i].WorldBox = RandomBox(random);
                world.MarkDirty(bodies[i]);
            }
            else if (roll < 4)
            {
                // A nudge, as a car moves between frames: mostly over the same cells, its bounds changed in place.
                var b = bodies[i].WorldBox;
                bodies[i].WorldBox = new OrientedBox(b.Center + V(Range(random, -0.3f, 0.3f), Range(random, -0.1f, 0.1f), Range(random, -0.3f, 0.3f)), b.Rotation, b.HalfExtents * Range(random, 0.9f, 1.1f));
                world.MarkDirty(bodies[i]);
            }
            else if (roll < 5)
            {
                world.Remove(bodies[i]);
                // RemoveAt moves the next body into this index, so i steps back to avoid skipping
                // it.
                bodies.RemoveAt(i--);
            }
        }

        for (int i = 0; i < 30; i++)
        {
            Add(new TestBody(RandomBox(random), random.Next(4)));
        }

        CompareQueries(world, bodies, random);
    }

    private static OrientedBox RandomBox(Random random)
    {
        Vector3 center = V(Range(random, -30, 30), Range(random, -3, 3), Range(random, -30, 30));
        Vector3 half = V(Range(random, 0.1f, 2), Range(random, 0.1f, 2), Range(random, 0.1f, 2));
        // About one box in three stays axis-aligned, so that exactly parallel faces and edges
        // occur too.
        Quaternion rotation = random.Next(3) == 0 ? Quaternion.Identity : RandomRotation(random);
        return Box(center, half, rotation);
    }

    /// <summary>
    /// The small lift on y keeps the axis from being zero when all three random parts come out as
    /// zero, as such an axis gives no direction to turn about.
    /// </summary>
    private static Quaternion RandomRotation(Random random) =>
        Rotation(V(Range(random, -1, 1), Range(random, -1, 1), Range(random, -1, 1)) + V(0, 0.01f, 0), Range(random, 0, 360));

    private static float Range(Random random, float min, float max) => min + random.NextSingle() * (max - min);

    private static void CompareQueries(PhysicsWorld world, List<TestBody> bodies, Random random)
    {
        // Covers the default mask, all layers, layers 1 and 2 together, and layer 3 alone.
        int[] masks = [PhysicsWorld.DefaultMask, -1, 0b0110, 1 << 3];
        var actualAll = new List<RaycastHit>();
        int found = 0;
        for (int q = 0; q < 400; q++)
        {
            Vector3 origin = V(Range(random, -40, 40), Range(random, -8, 8), Range(random, -40, 40));
            if (random.Next(10) == 0)
            {
                // Starts some queries far outside the crowd, so the walk to the bodies crosses a
                // long empty stretch.
                origin.X = -5000;
            }

            // About a fifth of the directions run along an axis, where two components are exactly
            // zero; the others are slanted and not normalised.
            Vector3 direction = random.Next(5) == 0
                ? (random.Next(3) switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitY, _ => -Vector3.UnitZ })
                : V(Range(random, -1, 1), Range(random, -0.3f, 0.3f), Range(random, -1, 1));
            float maxDistance = random.Next(3) == 0 ? float.PositiveInfinity : Range(random, 0, 80);
            int mask = masks[random.Next(masks.Length)];
            // One radius in twenty is 60, which covers much of the crowded area at once and
            // overlaps many bodies from the start.
            float radius = random.Next(20) == 0 ? 60f : Range(random, 0, 2);
            Vector3 half = V(Range(random, 0, 1.5f), Range(random, 0, 1.5f), Range(random, 0, 1.5f));
            Quaternion orientation = RandomRotation(random);
            string query = $"query {q}: {origin} {direction} max {maxDistance} mask {mask}";

            // The kinds take turns, so each gets 100 of the 400 queries.
            switch (q % 4)
            {
                case 0:
                    bool rayHit = world.Raycast(origin, direction, out RaycastHit ray, maxDistance, mask);
                    found += rayHit ? 1 : 0;
                    // The expected answer uses the same CastGeometry call with the same arguments,
                    // so any difference must come from which bodies the world tested or how it
                    // chose among them.
                    AssertSame(Nearest(bodies, mask, (OrientedBox b, out float d, out Vector3 p, out Vector3 n) =>
                        CastGeometry.Raycast(b, origin, direction, maxDistance, out d, out p, out n)), rayHit, ray, query);
                    break;
                case 1:
                    bool sphereHit = world.SphereCast(origin, radius, direction, out RaycastHit sphere, maxDistance, mask);
                    found += sphereHit ? 1 : 0;
                    AssertSame(Nearest(bodies, mask, (OrientedBox b, out float d, out Vector3 p, out Vector3 n) =>
                        CastGeometry.SphereCast(b, origin, radius, direction, maxDistance, out d, out p, out n)), sphereHit, sphere, query + $" r {radius}");
                    break;
                case 2:
                    var moving = new OrientedBox(origin, orientation, half);
                    bool boxHit = world.BoxCast(origin, half, direction, out RaycastHit box, orientation, maxDistance, mask);
                    found += boxHit ? 1 : 0;
                    AssertSame(Nearest(bodies, mask, (OrientedBox b, out float d, out Vector3 p, out Vector3 n) =>
                        CastGeometry.BoxCast(moving, direction, b, maxDistance, out d, out p, out n)), boxHit, box, query + $" half {half}");
                    break;
                default:
                    // One list serves all these queries, so the comparison below relies on
                    // RaycastAll dropping the previous hits first.
                    found += world.RaycastAll(origin, direction, actualAll, maxDistance, mask) > 0 ? 1 : 0;
                    var expected = new List<(TestBody Body, float Distance)>();
                    foreach (TestBody body in Candidates(bodies, mask))
                    {
                        if (CastGeometry.Raycast(body.WorldBox, origin, direction, maxDistance, out float d, out _, out _))
                        {
                            expected.Add((body, d));
                        }
                    }

                    // OrderBy is stable, so equal distances keep insertion order.
                    Assert.Equal(
                        expected.OrderBy(h => h.Distance).Select(h => (IPhysicsBody)h.Body),
                        actualAll.Select(h => h.Body));
                    break;
            }
        }

        // Guard against a vacuous comparison: the queries must mostly meet something.
        Assert.True(found >= 60, $"only {found} of 400 queries hit");
    }

    /// <summary>
    /// Func can't carry out parameters, so the casts need a delegate type of their own.
    /// </summary>
    private delegate bool Cast(OrientedBox box, out float distance, out Vector3 point, out Vector3 normal);

    /// <summary>
    /// A body counts if the bit of its layer is set in the mask: layer 2 gives 4, which 0b0110
    /// contains, while layer 3 gives 8, which it does not.
    /// </summary>
    private static IEnumerable<TestBody> Candidates(List<TestBody> bodies, int mask) =>
        bodies.Where(b => b.IsQueryable && ((1 << b.Layer) & mask) != 0);

    private static RaycastHit? Nearest(List<TestBody> bodies, int mask, Cast cast)
    {
        RaycastHit? best = null;
        foreach (TestBody body in Candidates(bodies, mask))
        {
            // The strict comparison keeps the body added first when distances are equal, and the
            // world has to decide ties the same way.
            if (cast(body.WorldBox, out float d, out Vector3 p, out Vector3 n) && (best is null || d < best.Value.Distance))
            {
                best = new RaycastHit { Distance = d, Point = p, Normal = n, Body = body };
            }
        }

        return best;
    }

    private static void AssertSame(RaycastHit? expected, bool found, RaycastHit actual, string query)
    {
        // Both sides must agree on whether there is a hit; if both found none, the rest is
        // skipped.
        Assert.True(expected.HasValue == found, query);
        if (expected is { } e)
        {
            Assert.True(ReferenceEquals(e.Body, actual.Body), $"{query}: expected {e.Body} at {e.Distance}, got {actual.Body} at {actual.Distance}");
            // Compared without tolerance, since both values come from the same calculation on the
            // same box.
            Assert.Equal(e.Distance, actual.Distance);
            Assert.Equal(e.Point, actual.Point);
            Assert.Equal(e.Normal, actual.Normal);

            // And the hit itself is sane: a finite distance, a unit normal, a point on the body.
            Assert.True(float.IsFinite(actual.Distance), query);
            Near(1f, actual.Normal.Length(), 1e-4f);
            // The closest point of a box to a point on its surface is that point itself, so a
            // larger gap means the hit lies off the body.
            Near(actual.Point, actual.Body.WorldBox.ClosestPoint(actual.Point), 1e-3f);
        }
    }
}

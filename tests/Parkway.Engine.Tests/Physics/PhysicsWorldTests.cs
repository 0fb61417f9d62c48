/*
 * Exercises PhysicsWorld through its public calls: tests add TestBody boxes, then check which body
 * the casts and RaycastAll report and at what distance. xUnit creates a new instance for each test
 * case, so _world and _hits start empty and no test relies on another. Bodies may change after
 * they are added; a changed box is announced with MarkDirty, while a changed IsQueryable is not.
 */
using System.Numerics;
using Parkway.Engine.Physics;
using static Parkway.Engine.Tests.Physics.Geo;

namespace Parkway.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    private readonly PhysicsWorld _world = new();
    private readonly List<RaycastHit> _hits = [];

    /// <summary>
    /// Hands back the body so that hits can be compared by reference. The number returned by Add is
    /// dropped, so a test that needs it calls Add itself.
    /// </summary>
    private TestBody AddCube(Vector3 center, float half = 0.5f, int layer = 0, string name = "")
    {
        TestBody body = TestBody.Cube(center, half, layer, name);
        _world.Add(body);
        return body;
    }

    [Fact]
    public void Nearest_body_wins_whatever_the_insertion_order()
    {
        AddCube(V(9, 0, 0));
        TestBody near = AddCube(V(3, 0, 0));
        AddCube(V(6, 0, 0));

        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit ray));
        Assert.Same(near, ray.Body);
        Assert.Equal(2.5f, ray.Distance);
        Assert.Equal(V(2.5f, 0, 0), ray.Point);
        Assert.Equal(-Vector3.UnitX, ray.Normal);

        // The sphere stops its radius short of the face at 2.5, giving 2.25. The box below is
        // turned 45 degrees and leads with an edge, so it stops 0.25 * sqrt(2) short, at about
        // 2.146.
        Assert.True(_world.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitX, out RaycastHit sphere));
        Assert.Same(near, sphere.Body);
        Assert.Equal(2.25f, sphere.Distance);

        Assert.True(_world.BoxCast(Vector3.Zero, new Vector3(0.25f), Vector3.UnitX, out RaycastHit box, Yaw(45)));
        Assert.Same(near, box.Body);
        Near(2.5f - 0.25f * MathF.Sqrt(2), box.Distance);
    }

    [Fact]
    public void RaycastAll_lists_every_body_along_the_ray_nearest_first()
    {
        TestBody far = AddCube(V(9, 0, 0));
        TestBody near = AddCube(V(3, 0, 0));
        TestBody middle = AddCube(V(6, 0, 0));
        AddCube(V(6, 3, 0));
        // With this leftover entry in the list, the checks below fail if RaycastAll appends
        // instead of replacing the contents.
        _hits.Add(default);

        Assert.Equal(3, _world.RaycastAll(Vector3.Zero, Vector3.UnitX, _hits));
        Assert.Equal([near, middle, far], _hits.Select(h => h.Body));
        Assert.Equal([2.5f, 5.5f, 8.5f], _hits.Select(h => h.Distance));

        // The limit is inclusive: the middle cube's face lies at exactly 5.5 and still counts.
        Assert.Equal(2, _world.RaycastAll(Vector3.Zero, Vector3.UnitX, _hits, maxDistance: 5.5f));
        // The list holds two entries by now, and a query without hits must empty it too.
        Assert.Equal(0, _world.RaycastAll(Vector3.Zero, -Vector3.UnitX, _hits));
        Assert.Empty(_hits);
    }

    /// <summary>
    /// The two cubes fill the same space, so distance can't separate them and insertion order has
    /// to, in single casts and in the sorted list alike.
    /// </summary>
    [Fact]
    public void Equal_distances_go_to_the_body_added_first()
    {
        TestBody first = AddCube(V(3, 0, 0), name: "first");
        TestBody second = AddCube(V(3, 0, 0), name: "second");

        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit hit));
        Assert.Same(first, hit.Body);
        _world.RaycastAll(Vector3.Zero, Vector3.UnitX, _hits);
        Assert.Equal([first, second], _hits.Select(h => h.Body));

        // Re-adding counts as a new insertion.
        _world.Remove(first);
        _world.Add(first);
        Assert.True(_world.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out hit));
        Assert.Same(second, hit.Body);
    }

    /// <summary>
    /// A body is seen when bit 1 &lt;&lt; layer is set in the mask. The default mask lacks bit 2,
    /// int.MinValue holds bit 31 alone, and -1 holds all bits. Layer 31 is the sign bit, so a check
    /// written as (mask &amp; bit) &gt; 0 would miss it.
    /// </summary>
    [Theory]
    [InlineData(0, PhysicsWorld.DefaultMask, true)]
    [InlineData(1, PhysicsWorld.DefaultMask, true)]
    [InlineData(2, PhysicsWorld.DefaultMask, false)]
    [InlineData(31, PhysicsWorld.DefaultMask, true)]
    [InlineData(2, 1 << 2, true)]
    [InlineData(5, ~(1 << 5), false)]
    [InlineData(31, int.MinValue, true)]
    [InlineData(0, 0, false)]
    [InlineData(3, -1, true)]
    public void Layer_mask_selects_bodies(int layer, int mask, bool expected)
    {
        AddCube(V(3, 0, 0), layer: layer);

        Assert.Equal(expected, _world.Raycast(Vector3.Zero, Vector3.UnitX, out _, layerMask: mask));
        Assert.Equal(expected, _world.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitX, out _, layerMask: mask));
        Assert.Equal(expected, _world.BoxCast(Vector3.Zero, new Vector3(0.3f), Vector3.UnitX, out _, Quaternion.Identity, layerMask: mask));
        Assert.Equal(expected ? 1 : 0, _world.RaycastAll(Vector3.Zero, Vector3.UnitX, _hits, layerMask: mask));
    }

    [Fact]
    public void Default_mask_sees_past_layer_2_to_the_body_behind()
    {
        AddCube(V(3, 0, 0), layer: 2);
        TestBody behind = AddCube(V(6, 0, 0));

        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit hit));
        Assert.Same(behind, hit.Body);
    }

    [Fact]
    public void Switched_off_bodies_are_ignored_until_switched_back_on()
    {
        TestBody front = AddCube(V(3, 0, 0));
        TestBody back = AddCube(V(6, 0, 0));

        // No MarkDirty follows and TestBody notifies nobody, so the world has to read the flag at
        // query time.
        front.IsQueryable = false;
        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit hit));
        Assert.Same(back, hit.Body);
        Assert.Equal(1, _world.RaycastAll(Vector3.Zero, Vector3.UnitX, _hits));

        front.IsQueryable = true;
        Assert.True(_world.BoxCast(Vector3.Zero, new Vector3(0.2f), Vector3.UnitX, out hit, Quaternion.Identity));
        Assert.Same(front, hit.Body);
    }

    [Fact]
    public void MarkDirty_picks_up_a_moved_rotated_and_resized_body()
    {
        TestBody body = AddCube(V(5, 0, 0));
        // Querying before the move means that anything the world keeps from the old box would show
        // as a wrong answer below.
        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitX, out _));

        body.WorldBox = Box(V(-20, 0, 40), V(1, 0.5f, 0.25f), Yaw(90));
        _world.MarkDirty(body);

        Assert.False(_world.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        // The near face is at z = 39, which is 9 from the start. Without the yaw, the half extent
        // along z would be 0.25 and the distance 9.75.
        Assert.True(_world.Raycast(V(-20, 0, 30), Vector3.UnitZ, out RaycastHit hit));
        // Yawed 90 degrees, its local x (half 1) now runs along world z.
        Assert.Same(body, hit.Body);
        Near(9f, hit.Distance);
    }

    [Fact]
    public void A_body_marked_by_a_number_it_no_longer_holds_is_still_found_and_moved()
    {
        var mover = TestBody.Cube(V(5, 0, 0));
        int old = _world.Add(mover);
        _world.Remove(mover);
        // Another body takes the freed number; the first comes back under a new one.
        TestBody other = AddCube(V(0, 0, 5));
        int now = _world.Add(mover);
        Assert.NotEqual(old, now);
        Assert.Equal(now, _world.Add(mover)); // added twice: the number it holds

        mover.WorldBox = OrientedBox.AxisAligned(V(-5, 0, 0), new Vector3(0.5f));
        // The old number now belongs to the other body. Going by the number alone would refresh
        // that one and leave the mover at x = 5, so the number has to be checked against the body.
        _world.MarkDirty(mover, old);
        Assert.True(_world.Raycast(Vector3.Zero, -Vector3.UnitX, out RaycastHit hit));
        Assert.Same(mover, hit.Body);
        Assert.False(_world.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        // The body that holds the number passed by mistake must stay where it was.
        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(other, hit.Body);

        mover.WorldBox = OrientedBox.AxisAligned(V(5, 0, 0), new Vector3(0.5f));
        _world.MarkDirty(mover, now);
        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Same(mover, hit.Body);
    }

    [Fact]
    public void Adding_twice_and_removing_unknown_bodies_is_harmless()
    {
        TestBody body = AddCube(V(3, 0, 0));
        _world.Add(body);
        // This cube has the same box as the added one but is a different object, so membership
        // goes by reference and not by shape or place.
        _world.Remove(TestBody.Cube(V(3, 0, 0)));
        _world.MarkDirty(TestBody.Cube(V(3, 0, 0)));

        Assert.Equal(1, _world.Count);
        Assert.Equal(1, _world.RaycastAll(Vector3.Zero, Vector3.UnitX, _hits));

        _world.Remove(body);
        _world.Remove(body);
        Assert.False(_world.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        Assert.Equal(0, _world.Count);
    }

    public static TheoryData<string, Vector3, Vector3> Placements => new()
    {
        { "negative coordinates", V(-37.25f, 3, -81.5f), new Vector3(0.5f) },
        { "straddling cell corners", V(0, 0, 0), new Vector3(0.5f) },
        { "far beyond the grid", V(3e6f, 0, -2e6f), new Vector3(0.5f) },
        { "larger than many cells", V(-10, 0, 10), V(0.5f, 1, 60) },
        { "huge", V(100, -5, 100), new Vector3(5000) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Bodies_are_found_anywhere(string because, Vector3 center, Vector3 half)
    {
        // These two cubes stand clear of the cast paths, except in the huge row, where they lie
        // inside the target and its face comes first.
        AddCube(V(0.5f, 0, 7));
        AddCube(V(12, 0, -3));
        TestBody target = new(Box(center, half), name: because);
        _world.Add(target);
        // Starts 5 in front of the target's -x face, so the ray travels 5, while the sphere and
        // the box, both reaching 0.5 ahead, travel 4.5.
        Vector3 start = center - V(half.X + 5, 0, 0);
        // Rounding grows with the coordinate. Near 3e6 neighbouring floats are 0.25 apart and the
        // tolerance is about 3; for the target at the origin the start is -5.5 and the tolerance
        // 5.5e-6.
        float tolerance = MathF.Abs(start.X) * 1e-6f;

        Assert.True(_world.Raycast(start, Vector3.UnitX, out RaycastHit ray, 6f), because);
        Assert.Same(target, ray.Body);
        Near(5f, ray.Distance, tolerance);
        Assert.True(_world.SphereCast(start, 0.5f, Vector3.UnitX, out RaycastHit sphere), because);
        Near(4.5f, sphere.Distance, tolerance);
        Assert.True(_world.BoxCast(start, new Vector3(0.5f), Vector3.UnitX, out RaycastHit box, Quaternion.Identity), because);
        Near(4.5f, box.Distance, tolerance);
    }

    [Fact]
    public void Unlimited_ray_reaches_a_distant_body_and_misses_cleanly_otherwise()
    {
        for (int i = 0; i < 20; i++)
        {
            AddCube(V(i * 2, 0, 0));
        }

        TestBody distant = AddCube(V(1, 0, 800));

        // x = 1 runs between the near cubes.
        Assert.True(_world.Raycast(V(1, 0, 2), Vector3.UnitZ, out RaycastHit hit));
        Assert.Same(distant, hit.Body);
        Assert.Equal(797.5f, hit.Distance);
        // This ray goes through the gap from x = 0.5 to 1.5 between the first two cubes and then
        // has nothing ahead of it. With no distance limit, the search still has to come to an end.
        Assert.False(_world.Raycast(V(1, 0, 2), -Vector3.UnitZ, out _));
        Assert.False(_world.SphereCast(V(0, 3, 0), 1f, Vector3.UnitY, out _));
    }

    /// <summary>
    /// The cube lies on +x, so the last two rows would hit if the limit were ignored. A NaN limit
    /// also gets past a check like distance &gt; max, since comparing with NaN gives false.
    /// </summary>
    public static TheoryData<string, Vector3, float> DegenerateInputs => new()
    {
        { "zero direction", Vector3.Zero, 10f },
        { "NaN direction", V(0, float.NaN, 1), 10f },
        { "negative max distance", Vector3.UnitX, -0.001f },
        { "NaN max distance", Vector3.UnitX, float.NaN },
    };

    [Theory]
    [MemberData(nameof(DegenerateInputs))]
    public void Degenerate_queries_find_nothing(string because, Vector3 direction, float maxDistance)
    {
        AddCube(V(3, 0, 0));

        Assert.False(_world.Raycast(Vector3.Zero, direction, out _, maxDistance), because);
        Assert.Equal(0, _world.RaycastAll(Vector3.Zero, direction, _hits, maxDistance));
        Assert.False(_world.SphereCast(Vector3.Zero, 0.5f, direction, out _, maxDistance), because);
        Assert.False(_world.BoxCast(Vector3.Zero, new Vector3(0.5f), direction, out _, Quaternion.Identity, maxDistance), because);
        // Finding nothing is not enough: the counter must read zero, so the input has to be turned
        // down before the body is tested.
        Assert.Equal(0, _world.LastQueryNarrowTests);
    }

    /// <summary>
    /// One NaN among the half extents is enough to void the whole cast.
    /// </summary>
    [Fact]
    public void Invalid_cast_shapes_find_nothing()
    {
        AddCube(V(3, 0, 0));

        Assert.False(_world.SphereCast(Vector3.Zero, -1f, Vector3.UnitX, out _));
        Assert.False(_world.SphereCast(Vector3.Zero, float.NaN, Vector3.UnitX, out _));
        Assert.False(_world.BoxCast(Vector3.Zero, V(0.5f, float.NaN, 0.5f), Vector3.UnitX, out _, Quaternion.Identity));
    }
}

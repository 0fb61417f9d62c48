/*
 * Tests CastGeometry.Raycast on single boxes, without a PhysicsWorld around them. The tables of
 * hits and misses share one unrotated, read-only Target, and the later tests turn the box to show
 * that the ray is handled in the box's own frame. Together they fix the contract: distances are
 * world units whatever the direction's length, the limit is inclusive, and a ray hits only where
 * it enters the box.
 */
using System.Numerics;
using Parkway.Engine.Physics;
using static Parkway.Engine.Tests.Physics.Geo;

namespace Parkway.Engine.Tests.Physics;

public class RaycastGeometryTests
{
    // Half extents differ per axis so a mixed-up axis shows.
    private static readonly OrientedBox Target = Box(Vector3.Zero, V(1, 2, 3));

    /// <summary>
    /// The unnormalised direction has length 5, yet 7 is expected and not 7 / 5. On the diagonal,
    /// the ray passes y = -2 after moving 1 on each axis and x = -1 after moving 2; the later
    /// crossing decides, giving 2 * sqrt(2) and the -x normal.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> Hits => new()
    {
        { "from -x", V(-5, 0, 0), V(1, 0, 0), 4f, V(-1, 0, 0) },
        { "from above", V(0.5f, 10, -2), V(0, -1, 0), 8f, V(0, 1, 0) },
        { "unnormalised direction", V(0.5f, 1, -10), V(0, 0, 5), 7f, V(0, 0, -1) },
        { "diagonal, enters through -x", V(-3, -3, 0), V(1, 1, 0), 2f * MathF.Sqrt(2), V(-1, 0, 0) },
        { "just inside the top face plane", V(-5, 1.999f, 0), V(1, 0, 0), 4f, V(-1, 0, 0) },
        { "starts on the surface going in", V(-1, 0, 0), V(1, 0, 0), 0f, V(-1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Ray_hits(string because, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        Assert.True(CastGeometry.Raycast(Target, origin, direction, 100f, out float d, out Vector3 p, out Vector3 n), because);
        Near(distance, d);
        Near(normal, n);
        Near(origin + Vector3.Normalize(direction) * distance, p);
    }

    /// <summary>
    /// Touching is not entering: a ray at exactly y = 2 misses, while y = 1.999 in the other table
    /// hits. A start inside the box finds nothing either, not even the far wall.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> Misses => new()
    {
        { "passes above", V(-5, 2.5f, 0), V(1, 0, 0), float.PositiveInfinity },
        { "points away", V(-5, 0, 0), V(-1, 0, 0), float.PositiveInfinity },
        { "stops short", V(-5, 0, 0), V(1, 0, 0), 3.999f },
        { "grazes along the top face", V(-5, 2, 0), V(1, 0, 0), float.PositiveInfinity },
        { "grazes along a top edge line", V(-5, 2, 3), V(1, 0, 0), 100f },
        { "starts at the centre", V(0, 0, 0), V(1, 0, 0), 100f },
        { "starts inside near a face", V(0.99f, 0, 0), V(1, 0, 0), 100f },
        { "starts on the surface going out", V(-1, 0, 0), V(-1, 0, 0), 100f },
        { "starts on the surface sliding along it", V(-1, 0, 0), V(0, 0, 1), 100f },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void Ray_misses(string because, Vector3 origin, Vector3 direction, float maxDistance)
    {
        Assert.False(CastGeometry.Raycast(Target, origin, direction, maxDistance, out _, out _, out _), because);
    }

    [Fact]
    public void Max_distance_is_inclusive()
    {
        Assert.True(CastGeometry.Raycast(Target, V(-5, 0, 0), Vector3.UnitX, 4f, out float d, out _, out _));
        Assert.Equal(4f, d);
    }

    [Fact]
    public void Yawed_box_is_missed_where_only_the_unrotated_box_reaches()
    {
        var square = Box(Vector3.Zero, Vector3.One);
        var diamond = Box(Vector3.Zero, Vector3.One, Yaw(45));
        // At 0.9 on both axes the start is within the square's half extent of 1. The diamond
        // covers |x| + |z| up to sqrt(2), about 1.414, and the sum here is 1.8.
        Vector3 origin = V(0.9f, 5, 0.9f);

        Assert.True(CastGeometry.Raycast(square, origin, -Vector3.UnitY, 100f, out _, out _, out _));
        Assert.False(CastGeometry.Raycast(diamond, origin, -Vector3.UnitY, 100f, out _, out _, out _));
    }

    [Fact]
    public void Yawed_box_is_hit_on_its_slanted_face()
    {
        var diamond = Box(Vector3.Zero, Vector3.One, Yaw(45));

        Assert.True(CastGeometry.Raycast(diamond, V(-5, 0, 0.5f), Vector3.UnitX, 100f, out float d, out Vector3 p, out Vector3 n));

        // The face -x + z = sqrt(2).
        Near(5f + 0.5f - MathF.Sqrt(2), d);
        Near(V(0.5f - MathF.Sqrt(2), 0, 0.5f), p);
        Near(Vector3.Normalize(V(-1, 0, 1)), n);
    }

    [Fact]
    public void Rolled_box_is_tested_in_its_own_frame()
    {
        // Long along local x, rolled upright.
        var post = Box(V(3, 0, 0), V(2, 0.5f, 0.5f), Rotation(Vector3.UnitZ, 90));

        // The upright post ends at y = 2, hence 8. Left lying, its top would be at 0.5: this ray
        // would travel 9.5 and the one at y = 1.9 would pass over it.
        Assert.True(CastGeometry.Raycast(post, V(3, 10, 0), -Vector3.UnitY, 100f, out float down, out _, out Vector3 n));
        Near(8f, down);
        Near(Vector3.UnitY, n);
        Assert.True(CastGeometry.Raycast(post, V(0, 1.9f, 0), Vector3.UnitX, 100f, out float across, out _, out _));
        Near(2.5f, across);
    }
}

/*
 * Tests the cast geometry on single pairs of boxes, with no physics world involved. Most hit and
 * miss cases use a target cube reaching from -1 to 1 on each axis, because boxes are given by
 * centre and half extents. Further tests compare a box of no size with a ray, and feed in
 * directions and distances that can't be used. Distances are in world units along the direction,
 * whatever the direction's length.
 */
using System.Numerics;
using Parkway.Engine.Physics;
using static Parkway.Engine.Tests.Physics.Geo;

namespace Parkway.Engine.Tests.Physics;

public class BoxCastGeometryTests
{
    private static readonly float Root2 = MathF.Sqrt(2);
    private static readonly OrientedBox Cube = Box(Vector3.Zero, Vector3.One);

    /// <summary>
    /// Distances are the gap between the leading and the facing feature. Face to face, the caster's
    /// front is at -4.5 and the cube's at -1, so 3.5. For the corner case the caster's centre lies
    /// 0.6 beside the cube's edge; its slanted side reaches 0.707 - 0.6 = 0.107 ahead there, so it
    /// travels 4 - 0.107 = 3.893, which is 4.6 - 0.707. Normals point from the target towards the
    /// caster.
    /// </summary>
    public static TheoryData<string, OrientedBox, Vector3, OrientedBox, float, Vector3, Vector3> Hits => new()
    {
        { "face to face", Box(V(-5, 0, 0), new Vector3(0.5f)), V(1, 0, 0), Cube, 3.5f, V(-1, 0, 0), V(-1, 0, 0) },
        { "face to face, offset so the faces only partly meet", Box(V(-5, 0.8f, 0.6f), new Vector3(0.5f)), V(1, 0, 0), Cube, 3.5f, V(-1, 0.8f, 0.6f), V(-1, 0, 0) },
        // The yawed caster leads with a vertical edge sqrt(2)/2 ahead of its centre.
        { "yawed caster, edge first", Box(V(-5, 0, 0), new Vector3(0.5f), Yaw(45)), V(1, 0, 0), Cube, 4f - Root2 / 2, V(-1, 0, 0), V(-1, 0, 0) },
        { "yawed target, its edge meets the caster's face", Box(V(-5, 0, 0), new Vector3(0.5f)), V(1, 0, 0), Box(Vector3.Zero, Vector3.One, Yaw(45)), 4.5f - Root2, V(-Root2, 0, 0), V(-1, 0, 0) },
        // Caster's bottom edge runs along z, target's top edge along x: they cross at the origin's x–z.
        { "crossed edges", Box(V(0, 5, 0), new Vector3(0.5f), Rotation(Vector3.UnitZ, 45)), V(0, -1, 0), Box(Vector3.Zero, Vector3.One, Rotation(Vector3.UnitX, 45)), 5f - Root2 - Root2 / 2, V(0, Root2, 0), V(0, 1, 0) },
        // Yawed, the caster reaches sqrt(2)/2 to the side and catches the corner edge the axis-aligned one passes.
        { "yawed caster catches the corner", Box(V(-5, 0, 1.6f), new Vector3(0.5f), Yaw(45)), V(1, 0, 0), Cube, 4.6f - Root2 / 2, V(-1, 0, 1), Vector3.Normalize(V(-1, 0, 1)) },
        { "starts touching, moving in", Box(V(-1.5f, 0, 0), new Vector3(0.5f)), V(1, 0, 0), Cube, 0f, V(-1, 0, 0), V(-1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Box_hits(string because, OrientedBox moving, Vector3 direction, OrientedBox target, float distance, Vector3 point, Vector3 normal)
    {
        Assert.True(CastGeometry.BoxCast(moving, direction, target, 100f, out float d, out Vector3 p, out Vector3 n), because);
        Near(distance, d);
        Near(point, p);
        Near(normal, n);
    }

    /// <summary>
    /// Contact alone is not a hit: at height 1.5 the caster's bottom slides exactly along the
    /// cube's top at 1. A start at x = -1.5 touches and hits only when moving in, while one at -1.2
    /// already overlaps and misses in either direction.
    /// </summary>
    public static TheoryData<string, OrientedBox, Vector3> Misses => new()
    {
        { "passes over", Box(V(-5, 1.6f, 0), new Vector3(0.5f)), V(1, 0, 0) },
        { "slides along the top face", Box(V(-5, 1.5f, 0), new Vector3(0.5f)), V(1, 0, 0) },
        { "axis-aligned caster passes the corner", Box(V(-5, 0, 1.6f), new Vector3(0.5f)), V(1, 0, 0) },
        { "moves away", Box(V(-5, 0, 0), new Vector3(0.5f)), V(-1, 0, 0) },
        { "starts overlapping", Box(V(-1.2f, 0, 0), new Vector3(0.5f)), V(1, 0, 0) },
        { "starts overlapping, moving away", Box(V(-1.2f, 0, 0), new Vector3(0.5f)), V(-1, 0, 0) },
        { "starts enclosing the target", Box(Vector3.Zero, new Vector3(3)), V(1, 0, 0) },
        { "starts touching, moving away", Box(V(-1.5f, 0, 0), new Vector3(0.5f)), V(-1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void Box_misses(string because, OrientedBox moving, Vector3 direction)
    {
        // With no distance limit, a miss can come only from the geometry and not from a cast that
        // is too short.
        Assert.False(CastGeometry.BoxCast(moving, direction, Cube, float.PositiveInfinity, out _, out _, out _), because);
    }

    [Fact]
    public void Zero_sized_box_behaves_as_a_ray()
    {
        var target = Box(V(1, 0.5f, -2), V(1, 0.5f, 2), Rotation(V(1, 2, 3), 40));
        // A fixed seed makes the 200 casts the same in each run.
        var random = new Random(11);
        for (int i = 0; i < 200; i++)
        {
            Vector3 origin = V(random.NextSingle() * 8 - 4, random.NextSingle() * 8 - 4, random.NextSingle() * 8 - 4);
            // Aims at the target's centre with up to 1.5 of scatter per axis, so that casts can
            // pass by as well as hit. The direction is left unnormalised.
            Vector3 direction = target.Center - origin + V(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 3f;
            // The rotation changes with each pass but must make no difference to a box without
            // extent.
            var point = Box(origin, Vector3.Zero, Rotation(V(3, 1, 2), i));

            bool ray = CastGeometry.Raycast(target, origin, direction, 100f, out float rd, out Vector3 rp, out Vector3 rn);
            bool box = CastGeometry.BoxCast(point, direction, target, 100f, out float bd, out Vector3 bp, out Vector3 bn);

            Assert.Equal(ray, box);
            if (ray)
            {
                Near(rd, bd, 1e-4f);
                Near(rp, bp, 1e-4f);
                Near(rn, bn, 1e-4f);
            }
        }
    }

    /// <summary>
    /// The last two rows use a direction that does reach the cube, at 4 units for the ray, so only
    /// the distance can be what rules out the hit.
    /// </summary>
    public static TheoryData<string, Vector3, float> DegenerateInputs => new()
    {
        { "zero direction", Vector3.Zero, 10f },
        { "NaN direction", V(float.NaN, 0, 1), 10f },
        { "infinite direction", V(float.PositiveInfinity, 0, 0), 10f },
        { "negative max distance", Vector3.UnitX, -1f },
        { "NaN max distance", Vector3.UnitX, float.NaN },
    };

    [Theory]
    [MemberData(nameof(DegenerateInputs))]
    public void Degenerate_inputs_find_nothing(string because, Vector3 direction, float maxDistance)
    {
        Vector3 origin = V(-5, 0, 0);
        Assert.False(CastGeometry.Raycast(Cube, origin, direction, maxDistance, out _, out _, out _), because);
        Assert.False(CastGeometry.SphereCast(Cube, origin, 0.5f, direction, maxDistance, out _, out _, out _), because);
        Assert.False(CastGeometry.BoxCast(Box(origin, new Vector3(0.5f)), direction, Cube, maxDistance, out _, out _, out _), because);
    }

    [Fact]
    public void Tiny_directions_are_normalised_without_underflow()
    {
        // The square of 1e-30 is too small for a float and becomes 0, so a plain length
        // calculation would take this for a zero direction. The distance must still come out as 4
        // world units.
        Assert.True(CastGeometry.Raycast(Cube, V(-5, 0, 0), V(1e-30f, 0, 0), 10f, out float d, out _, out _));
        Assert.Equal(4f, d);
    }
}

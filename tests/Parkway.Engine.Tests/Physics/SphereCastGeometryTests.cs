/*
 * Tests CastGeometry.SphereCast by treating the sphere's centre as a ray against a box whose
 * surface is pushed out by the radius. The distance is how far the centre travels, the point lies
 * on the box itself, and the normal points from there to the centre. The tables share one cube and
 * radius R; later tests cover a turned box, a very distant start and agreement with Raycast at
 * radius zero.
 */
using System.Numerics;
using Parkway.Engine.Physics;
using static Parkway.Engine.Tests.Physics.Geo;

namespace Parkway.Engine.Tests.Physics;

public class SphereCastGeometryTests
{
    private const float R = 0.5f;
    private static readonly OrientedBox Cube = Box(Vector3.Zero, Vector3.One);

    // Expected values from the rounded box: faces pushed out by R, edges as cylinders, corners as spheres.
    public static TheoryData<string, Vector3, Vector3, float, Vector3, Vector3> Hits => new()
    {
        { "face", V(-5, 0, 0), V(1, 0, 0), 3.5f, V(-1, 0, 0), V(-1, 0, 0) },
        // Centre 0.3 above the top: touches the edge (-1, 1, z) when (x + 1)^2 + 0.3^2 = R^2.
        { "edge", V(-5, 1.3f, 0), V(1, 0, 0), 3.6f, V(-1, 1, 0), V(-0.8f, 0.6f, 0) },
        // Touches the corner (-1, 1, 1) when (x + 1)^2 + 0.3^2 + 0.2^2 = R^2.
        { "corner", V(-5, 1.3f, 1.2f), V(1, 0, 0), 4f - MathF.Sqrt(0.12f), V(-1, 1, 1), V(-MathF.Sqrt(0.12f), 0.3f, 0.2f) / R },
        { "corner head on", V(-3, -3, -3), V(1, 1, 1), 2f * MathF.Sqrt(3) - R, V(-1, -1, -1), -Vector3.Normalize(V(1, 1, 1)) },
        // Inside the grown box's corner region but clear of the rounded box.
        { "start beside an edge", V(-1.4f, 1.4f, 0), V(1, 0, 0), 0.1f, V(-1, 1, 0), V(-0.6f, 0.8f, 0) },
        { "start touching, moving in", V(-1.5f, 0, 0), V(1, 0, 0), 0f, V(-1, 0, 0), V(-1, 0, 0) },
    };

    /// <summary>
    /// In the edge row, 0.25 - 0.09 leaves 0.16, so the centre stops at x = -1.4 after 3.6, and the
    /// normal is (-0.4, 0.3, 0) / 0.5. The start beside an edge is 0.4 off on both axes, about
    /// 0.566 away, so it does not overlap yet.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hits))]
    public void Sphere_hits_the_rounded_box(string because, Vector3 origin, Vector3 direction, float distance, Vector3 point, Vector3 normal)
    {
        Assert.True(CastGeometry.SphereCast(Cube, origin, R, direction, 100f, out float d, out Vector3 p, out Vector3 n), because);
        Near(distance, d);
        Near(point, p);
        Near(normal, n);
    }

    /// <summary>
    /// The corner row is 0.36 past the cube in y and in z. Each is below R, but together they make
    /// about 0.509, so a box merely grown by R would report a false hit. An overlapping start finds
    /// nothing in either direction.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Misses => new()
    {
        { "passes just over the top", V(-5, 1.501f, 0), V(1, 0, 0) },
        { "slides along the top face", V(-5, 1.5f, 0), V(1, 0, 0) },
        { "clears the corner", V(-5, 1.36f, 1.36f), V(1, 0, 0) },
        { "starts overlapping a face", V(-1.2f, 0, 0), V(1, 0, 0) },
        { "starts overlapping, moving away", V(-1.2f, 0, 0), V(-1, 0, 0) },
        { "starts inside", V(0.2f, 0.1f, 0), V(1, 0, 0) },
        { "starts touching, moving away", V(-1.5f, 0, 0), V(-1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void Sphere_misses(string because, Vector3 origin, Vector3 direction)
    {
        Assert.False(CastGeometry.SphereCast(Cube, origin, R, direction, float.PositiveInfinity, out _, out _, out _), because);
    }

    [Fact]
    public void Yawed_box_is_met_at_its_vertical_edge()
    {
        var diamond = Box(Vector3.Zero, Vector3.One, Yaw(45));

        Assert.True(CastGeometry.SphereCast(diamond, V(-5, 0, 0), R, Vector3.UnitX, 100f, out float d, out Vector3 p, out Vector3 n));

        Near(5f - MathF.Sqrt(2) - R, d);
        Near(V(-MathF.Sqrt(2), 0, 0), p);
        Near(-Vector3.UnitX, n);
    }

    /// <summary>
    /// Squaring 10000 gives 1e8, where neighbouring floats are 8 apart, so terms such as R^2 = 0.25
    /// would vanish in a contact equation solved from the start point.
    /// </summary>
    [Fact]
    public void Distant_start_keeps_its_precision()
    {
        Assert.True(CastGeometry.SphereCast(Cube, V(-10000, 1.3f, 0), R, Vector3.UnitX, float.PositiveInfinity, out float d, out _, out _));

        // Floats near 10000 are about 0.001 apart, so the tolerance allows roughly two steps.
        Near(10000f - 1.4f, d, 2e-3f);
    }

    [Fact]
    public void Zero_radius_behaves_as_a_ray()
    {
        var box = Box(V(1, 0.5f, -2), V(1, 0.5f, 2), Rotation(V(1, 2, 3), 40));
        // The fixed seed makes a failing case repeatable.
        var random = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            Vector3 origin = V(random.NextSingle() * 8 - 4, random.NextSingle() * 8 - 4, random.NextSingle() * 8 - 4);
            // Aims at the centre with a shift of up to 1.5 on each axis, so a ray may pass beside
            // the box.
            Vector3 direction = box.Center - origin + V(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 3f;

            bool ray = CastGeometry.Raycast(box, origin, direction, 100f, out float rd, out Vector3 rp, out Vector3 rn);
            bool sphere = CastGeometry.SphereCast(box, origin, 0f, direction, 100f, out float sd, out Vector3 sp, out Vector3 sn);

            // Both must agree on misses as well; the distance, point and normal are compared only
            // after a hit.
            Assert.Equal(ray, sphere);
            if (ray)
            {
                Near(rd, sd, 1e-4f);
                Near(rp, sp, 1e-4f);
                Near(rn, sn, 1e-4f);
            }
        }
    }
}

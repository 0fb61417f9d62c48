/*
 * Checks how OrientedBox derives its axes, world AABB and closest point from a centre, a rotation
 * and half extents. Each test builds its own boxes and compares them with values worked out by
 * hand, so no state is shared.
 */
using System.Numerics;
using Parkway.Engine.Physics;
using static Parkway.Engine.Tests.Physics.Geo;

namespace Parkway.Engine.Tests.Physics;

public class OrientedBoxTests
{
    [Fact]
    public void Axes_follow_the_rotation_numerically()
    {
        var box = Box(Vector3.Zero, Vector3.One, Yaw(90));

        box.GetAxes(out Vector3 x, out Vector3 y, out Vector3 z);

        Near(V(0, 0, -1), x);
        Near(Vector3.UnitY, y);
        Near(Vector3.UnitX, z);
    }

    [Fact]
    public void World_aabb_of_a_yawed_box_encloses_its_corners()
    {
        var box = Box(V(10, 2, -3), V(1, 0.5f, 1), Yaw(45));

        box.GetWorldAabb(out Vector3 min, out Vector3 max);

        Near(V(10 - MathF.Sqrt(2), 1.5f, -3 - MathF.Sqrt(2)), min);
        Near(V(10 + MathF.Sqrt(2), 2.5f, -3 + MathF.Sqrt(2)), max);
    }

    [Fact]
    public void Inputs_are_sanitised_so_axes_stay_orthonormal()
    {
        // The rotation has length 3 and two half extents are negative, yet the axes must equal
        // those of plain Yaw(30).
        var scaled = new OrientedBox(Vector3.Zero, Yaw(30) * 3f, V(-1, 2, -3));
        scaled.GetAxes(out Vector3 x, out _, out Vector3 z);
        Near(Vector3.Transform(Vector3.UnitX, Yaw(30)), x);
        Near(Vector3.Transform(Vector3.UnitZ, Yaw(30)), z);
        Assert.Equal(V(1, 2, 3), scaled.HalfExtents);

        // A default struct skips the constructor, so its zero rotation has to be read as no
        // rotation.
        default(OrientedBox).GetAxes(out Vector3 dx, out Vector3 dy, out Vector3 dz);
        Assert.Equal((Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (dx, dy, dz));
    }

    [Fact]
    public void Closest_point_clamps_in_the_box_frame()
    {
        var box = Box(V(5, 0, 0), V(1, 1, 1), Yaw(45));

        // Both horizontal local coordinates are about 3.54 in size and clamp to 1, which lands on
        // a vertical edge.
        Near(V(5 - MathF.Sqrt(2), 0, 0), box.ClosestPoint(V(0, 0, 0)));
        Near(V(5.2f, 0.3f, 0.1f), box.ClosestPoint(V(5.2f, 0.3f, 0.1f)));
    }
}

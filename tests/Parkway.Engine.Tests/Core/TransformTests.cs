/*
 * Pins down the conventions of Transform and MathUtil: left-handed axes, angles in degrees, the
 * order in which Euler angles apply, and how parent and local placement combine. NewTransform
 * supplies a fresh object in a started scene, and Near compares vectors by distance, since
 * rotations leave small rounding errors. The expected values are worked out by hand or built from
 * System.Numerics, so a changed sign or multiplication order shows up as a failure here.
 */
using System.Numerics;
using Parkway.Engine;

namespace Parkway.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The build action only captures the scene; the object is created after the runtime has
    /// started. Tests that need further objects take the scene from the out parameter.
    /// </summary>
    private static Transform NewTransform(out Scene scene)
    {
        Scene s = null!;
        TestScene.Start(sc => s = sc);
        scene = s;
        return s.CreateObject("T").Transform;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // +90 yaw turns +z toward +x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, -1, 0)]   // +90 pitch looks down
    [InlineData(0, 0, 90, 0, 0, 1)]    // roll leaves forward alone
    public void Forward_follows_the_left_handed_convention(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = NewTransform(out _);
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void Right_is_forward_turned_plus_ninety_about_up()
    {
        var t = NewTransform(out _);
        t.EulerAngles = new Vector3(0, 30, 0);
        // At yaw 30 forward is about (0.5, 0, 0.87); a further 90 degrees gives (0.87, 0, -0.5),
        // which must be the right axis.
        var turned = Vector3.Transform(t.Forward, MathUtil.Euler(0, 90, 0));
        Near(turned, t.Right);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var q = MathUtil.Euler(30, 40, 50);
        // A System.Numerics quaternion product applies its right-hand factor first, so Y * X * Z
        // turns about z, then x, then y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40 * MathUtil.Deg2Rad)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathUtil.Deg2Rad)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50 * MathUtil.Deg2Rad);
        // A quaternion and its negative are the same rotation, so a dot product near -1 counts as
        // a match too.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 5, 359)]
    [InlineData(0, 0, 0)]
    [InlineData(45, 180, 0)]
    public void Euler_round_trip_reads_back_in_zero_to_360(float x, float y, float z)
    {
        // Angles must come back in the form they went in, such as 350 and not -10. The cases keep
        // to pitches where the three angles are unambiguous.
        var e = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        Near(new Vector3(x, y, z), e, 1e-2f);
    }

    [Fact]
    public void Minus_ninety_yaw_reads_back_as_270()
    {
        var t = NewTransform(out _);
        var e = t.EulerAngles;
        // Writes a negative angle, 0 - 90, which must be accepted and read back as 270.
        t.EulerAngles = new Vector3(e.X, e.Y - 90, e.Z);
        Assert.Equal(270f, t.EulerAngles.Y, 3);
    }

    [Fact]
    public void World_placement_composes_parent_rotation_scale_and_position()
    {
        var t = NewTransform(out var s);
        t.Position = new Vector3(10, 0, 0);
        t.EulerAngles = new Vector3(0, 90, 0);
        t.LocalScale = new Vector3(2, 2, 2);
        var child = s.CreateObject("C", t).Transform;
        // Scale comes first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), yaw 90
        // turns it to (2, 0, 0), and the parent's position makes it (12, 0, 0).
        child.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        // The way back undoes those steps in reverse: minus the parent's position leaves (0, 0,
        // -4), turning by -90 gives (4, 0, 0), and halving gives (2, 0, 0).
        child.Position = new Vector3(10, 0, -4);
        Near(new Vector3(2, 0, 0), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_or_local_values_as_asked()
    {
        var t = NewTransform(out var s);
        t.Position = new Vector3(5, 0, 0);
        t.EulerAngles = new Vector3(0, 90, 0);
        var a = s.CreateObject("A").Transform;
        a.Position = new Vector3(1, 2, 3);
        a.SetParent(t, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.Position);
        // To keep its world yaw of 0 under a parent at 90, the child needs a local yaw of -90,
        // read back as 270.
        Near(new Vector3(0, 270, 0), a.LocalEulerAngles, 1e-2f);
        var b = s.CreateObject("B").Transform;
        b.Position = new Vector3(1, 2, 3);
        b.SetParent(t, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), b.LocalPosition);
        // Here the local values stay and the world position changes: yaw 90 turns (1, 2, 3) into
        // (3, 2, -1), and the parent adds 5 to x.
        Near(new Vector3(5 + 3, 2, -1), b.Position);
        Assert.Equal(new[] { a, b }, t.Children);
        Assert.Equal(1, b.GetSiblingIndex());
    }

    [Fact]
    public void Rotate_and_translate_work_in_local_space()
    {
        var t = NewTransform(out _);
        t.Rotate(new Vector3(0, 90, 0));
        // After the turn local +z points along world +x, so the move must end up on x.
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), t.Position);
        t.Rotate(new Vector3(0, -90, 0));
        Near(Vector3.UnitZ, t.Forward);
    }

    [Fact]
    public void Look_rotation_faces_the_direction()
    {
        var q = Transform.LookRotation(new Vector3(-1, 0, 0), Vector3.UnitY);
        Near(new Vector3(-1, 0, 0), Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
    }

    /// <summary>
    /// The squared lengths are about 8.1e-11 for the second case and 1e-10 for the third, so the
    /// limit lies between the two.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0f, 0f, 0.000009f, true)]
    [InlineData(0f, 0f, 0.00001f, false)]
    public void Vectors_are_equal_below_the_squared_threshold(float x, float y, float z, bool equal)
    {
        Assert.Equal(equal, MathUtil.Approximately(Vector3.Zero, new Vector3(x, y, z)));
    }
}

/*
 * Provides the body and the geometry helpers used by the physics tests, which import Geo
 * statically. The setters of TestBody only store their value, so after changing WorldBox a test
 * has to call MarkDirty for the world to follow.
 */
using System.Numerics;
using Parkway.Engine.Physics;

namespace Parkway.Engine.Tests.Physics;

internal sealed class TestBody(OrientedBox box, int layer = 0, string name = "") : IPhysicsBody
{
    public OrientedBox WorldBox { get; set; } = box;

    public int Layer { get; set; } = layer;

    public bool IsQueryable { get; set; } = true;

    public static TestBody Cube(Vector3 center, float half = 0.5f, int layer = 0, string name = "") =>
        new(OrientedBox.AxisAligned(center, new Vector3(half)), layer, name);

    public override string ToString() => name.Length > 0 ? name : $"body at {WorldBox.Center}";
}

internal static class Geo
{
    public static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The axis may have any length but zero, since normalising a zero vector gives NaN.
    /// </summary>
    public static Quaternion Rotation(Vector3 axis, float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    public static Quaternion Yaw(float degrees) => Rotation(Vector3.UnitY, degrees);

    public static OrientedBox Box(Vector3 center, Vector3 half, Quaternion? rotation = null) =>
        new(center, rotation ?? Quaternion.Identity, half);

    /// <summary>
    /// Limits the length of the difference and not each component. A NaN makes the comparison
    /// false, so it fails the assertion.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-5f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

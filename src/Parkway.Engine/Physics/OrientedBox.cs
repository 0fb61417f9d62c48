using System.Numerics;

namespace Parkway.Engine.Physics;

/// <summary>
/// A box with its own orientation: the shape every collider is queried as.
/// The rotation is normalised on construction (a zero or non-finite quaternion becomes identity) and the
/// half extents are made non-negative, so the axes are always orthonormal.
/// </summary>
public readonly struct OrientedBox(Vector3 center, Quaternion rotation, Vector3 halfExtents)
{
    public Vector3 Center { get; } = center;

    public Quaternion Rotation { get; } = NormalizeRotation(rotation);

    public Vector3 HalfExtents { get; } = Vector3.Abs(halfExtents);

    public static OrientedBox AxisAligned(Vector3 center, Vector3 halfExtents) =>
        new(center, Quaternion.Identity, halfExtents);

    /// <summary>The box's local x, y and z axes in world space (the rows of its rotation matrix).</summary>
    public void GetAxes(out Vector3 axisX, out Vector3 axisY, out Vector3 axisZ)
    {
        // Same numbers as Matrix4x4.CreateFromQuaternion without building the full matrix. A default
        // (all-zero) quaternion yields identity here too, so default(OrientedBox) stays usable.
        Quaternion q = Rotation;
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        axisX = new Vector3(1f - 2f * (yy + zz), 2f * (xy + wz), 2f * (xz - wy));
        axisY = new Vector3(2f * (xy - wz), 1f - 2f * (zz + xx), 2f * (yz + wx));
        axisZ = new Vector3(2f * (xz + wy), 2f * (yz - wx), 1f - 2f * (yy + xx));
    }

    /// <summary>The smallest world-axis-aligned box containing this box.</summary>
    public void GetWorldAabb(out Vector3 min, out Vector3 max)
    {
        GetAxes(out Vector3 ax, out Vector3 ay, out Vector3 az);
        Vector3 h = HalfExtents;
        Vector3 reach = Vector3.Abs(ax) * h.X + Vector3.Abs(ay) * h.Y + Vector3.Abs(az) * h.Z;
        min = Center - reach;
        max = Center + reach;
    }

    public Vector3 ToLocal(Vector3 worldPoint)
    {
        GetAxes(out Vector3 ax, out Vector3 ay, out Vector3 az);
        Vector3 rel = worldPoint - Center;
        return new Vector3(Vector3.Dot(rel, ax), Vector3.Dot(rel, ay), Vector3.Dot(rel, az));
    }

    public Vector3 ToWorld(Vector3 localPoint)
    {
        GetAxes(out Vector3 ax, out Vector3 ay, out Vector3 az);
        return Center + ax * localPoint.X + ay * localPoint.Y + az * localPoint.Z;
    }

    /// <summary>The point of the (solid) box nearest to <paramref name="worldPoint"/>; the point itself if inside.</summary>
    public Vector3 ClosestPoint(Vector3 worldPoint)
    {
        GetAxes(out Vector3 ax, out Vector3 ay, out Vector3 az);
        Vector3 rel = worldPoint - Center;
        Vector3 h = HalfExtents;
        float x = Math.Clamp(Vector3.Dot(rel, ax), -h.X, h.X);
        float y = Math.Clamp(Vector3.Dot(rel, ay), -h.Y, h.Y);
        float z = Math.Clamp(Vector3.Dot(rel, az), -h.Z, h.Z);
        return Center + ax * x + ay * y + az * z;
    }

    public override string ToString() => $"OrientedBox(center {Center}, rotation {Rotation}, half {HalfExtents})";

    private static Quaternion NormalizeRotation(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        if (!(lengthSquared > 0f) || !float.IsFinite(lengthSquared))
        {
            return Quaternion.Identity;
        }

        return q * (1f / MathF.Sqrt(lengthSquared));
    }
}

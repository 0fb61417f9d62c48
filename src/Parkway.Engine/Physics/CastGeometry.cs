using System.Numerics;
using System.Runtime.CompilerServices;

namespace Parkway.Engine.Physics;

/// <summary>
/// Exact casts against a single oriented box. All work happens in the target box's local frame.
/// </summary>
/// <remarks>
/// Contact rules shared by every cast:
/// <list type="bullet">
/// <item>A box is reported only when the cast moves into its interior within [0, maxDistance].</item>
/// <item>A cast that starts inside (overlapping) a box does not report it, so a caster never hits the collider
/// it starts in.</item>
/// <item>Starting exactly in contact and moving inward is a hit at distance 0; moving away is not.</item>
/// <item>Sliding exactly along a face (a ray lying in a face plane, a sphere or box resting on a face and moving
/// parallel to it) is not a hit: contact that never penetrates doesn't block. A path that crosses the box only
/// through an edge or corner still counts.</item>
/// <item>The direction is normalised and distances are measured along it. A zero or non-finite direction, or a
/// negative or NaN max distance, finds nothing. <see cref="float.PositiveInfinity"/> means unlimited.</item>
/// </list>
/// </remarks>
public static class CastGeometry
{
    // Edge pairs closer to parallel than this have no usable cross axis; the face axes separate them.
    private const float ParallelEdgeEpsilon = 1e-10f;

    // Box axes this close to perpendicular to the contact normal lie in the contact plane.
    private const float SupportEpsilon = 1e-5f;

    public static bool TryNormalize(Vector3 direction, out Vector3 unit)
    {
        float largest = MathF.Max(MathF.Abs(direction.X), MathF.Max(MathF.Abs(direction.Y), MathF.Abs(direction.Z)));
        if (!(largest > 0f) || !float.IsFinite(largest))
        {
            unit = default;
            return false;
        }

        // Scale first so very small or very large vectors don't underflow or overflow when squared.
        Vector3 scaled = direction / largest;
        unit = scaled / scaled.Length();
        return true;
    }

    /// <summary>Ray against a box. The point is where the ray enters; the normal is that face's.</summary>
    public static bool Raycast(
        in OrientedBox box, Vector3 origin, Vector3 direction, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        if (!TryPrepare(origin, direction, maxDistance, out Vector3 dir))
        {
            return Miss(out distance, out point, out normal);
        }

        return RaycastUnit(box, origin, dir, maxDistance, out distance, out point, out normal);
    }

    /// <summary>
    /// Sphere swept against a box: a ray against the box rounded by <paramref name="radius"/>. The distance is how far the
    /// centre travelled; the point is the contact on the box's surface. A radius of 0 behaves as a ray.
    /// </summary>
    public static bool SphereCast(
        in OrientedBox box, Vector3 origin, float radius, Vector3 direction, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        if (!(radius >= 0f) || !float.IsFinite(radius) || !TryPrepare(origin, direction, maxDistance, out Vector3 dir))
        {
            return Miss(out distance, out point, out normal);
        }

        return SphereCastUnit(box, origin, radius, dir, maxDistance, out distance, out point, out normal);
    }

    /// <summary>
    /// <paramref name="moving"/> translated along <paramref name="direction"/> against <paramref name="target"/>.
    /// The distance is how far the moving box's centre travelled to first contact; the point lies on the target's surface.
    /// </summary>
    public static bool BoxCast(
        in OrientedBox moving, Vector3 direction, in OrientedBox target, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        if (!IsFinite(moving.HalfExtents) || !TryPrepare(moving.Center, direction, maxDistance, out Vector3 dir))
        {
            return Miss(out distance, out point, out normal);
        }

        return BoxCastUnit(moving, dir, target, maxDistance, out distance, out point, out normal);
    }

    internal static bool TryPrepare(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unitDirection)
    {
        unitDirection = default;
        return maxDistance >= 0f && IsFinite(origin) && TryNormalize(direction, out unitDirection);
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static bool RaycastUnit(
        in OrientedBox box, Vector3 origin, Vector3 dir, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        box.GetAxes(out Vector3 ax, out Vector3 ay, out Vector3 az);
        Vector3 o = ToLocal(origin - box.Center, ax, ay, az);
        Vector3 d = ToLocal(dir, ax, ay, az);

        // tEnter < 0 means the ray starts inside.
        if (!EnterBox(o, d, box.HalfExtents, out float tEnter, out _, out int axis) || tEnter < 0f || tEnter > maxDistance)
        {
            return Miss(out distance, out point, out normal);
        }

        distance = MathF.Max(tEnter, 0f);
        point = origin + dir * distance;
        float speed = Component(d, axis);
        normal = Axis(axis, ax, ay, az) * (speed > 0f ? -1f : 1f);
        return true;
    }

    internal static bool SphereCastUnit(
        in OrientedBox box, Vector3 origin, float radius, Vector3 dir, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        box.GetAxes(out Vector3 ax, out Vector3 ay, out Vector3 az);
        Vector3 h = box.HalfExtents;
        Vector3 o = ToLocal(origin - box.Center, ax, ay, az);
        Vector3 d = ToLocal(dir, ax, ay, az);

        // Overlapping at the start; the interior test matters only for a radius of 0.
        Vector3 gap = Vector3.Abs(o) - h;
        bool inside = gap.X < 0f && gap.Y < 0f && gap.Z < 0f;
        if (inside || Vector3.Max(gap, Vector3.Zero).LengthSquared() < radius * radius)
        {
            return Miss(out distance, out point, out normal);
        }

        // The rounded box lies inside the box grown by r on every side, so a miss there is a miss.
        if (!EnterBox(o, d, h + new Vector3(radius), out float tEnter, out float tExit, out int axis)
            || tExit <= 0f || tEnter > maxDistance)
        {
            return Miss(out distance, out point, out normal);
        }

        // Continue from the grown box's surface: near the box the quadratics stay well conditioned however far
        // away the cast started. Entering the grown box through the middle of a face is already the answer.
        float shift = MathF.Max(tEnter, 0f);
        Vector3 p = o + d * shift;
        float t = tEnter >= 0f && InFaceRegion(p, h, axis) ? 0f : FirstRoundedHit(p, d, h, radius);
        distance = shift + t;
        if (float.IsPositiveInfinity(t) || !(distance <= maxDistance))
        {
            return Miss(out distance, out point, out normal);
        }

        Vector3 centre = p + d * t;
        Vector3 onBox = Vector3.Clamp(centre, -h, h);
        Vector3 n = centre - onBox;
        float lengthSquared = n.LengthSquared();
        n = radius > 0f && lengthSquared > radius * radius * 1e-6f ? n / MathF.Sqrt(lengthSquared) : OutwardFaceNormal(centre, h);

        point = box.Center + ax * onBox.X + ay * onBox.Y + az * onBox.Z;
        normal = ax * n.X + ay * n.Y + az * n.Z;
        return true;
    }

    internal static bool BoxCastUnit(
        in OrientedBox moving, Vector3 dir, in OrientedBox target, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        var a = new Basis(moving);
        var b = new Basis(target);
        Vector3 offset = moving.Center - target.Center;

        // Work in the target's frame: row i of r holds b_i · a_j, so column j is the moving box's axis j.
        Span<float> r = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                r[3 * i + j] = Vector3.Dot(b[i], a[j]);
            }
        }

        Span<float> t = [Vector3.Dot(offset, b[0]), Vector3.Dot(offset, b[1]), Vector3.Dot(offset, b[2])];
        Span<float> d = [Vector3.Dot(dir, b[0]), Vector3.Dot(dir, b[1]), Vector3.Dot(dir, b[2])];
        Span<float> ha = [moving.HalfExtents.X, moving.HalfExtents.Y, moving.HalfExtents.Z];
        Span<float> hb = [target.HalfExtents.X, target.HalfExtents.Y, target.HalfExtents.Z];
        var sweep = new Sweep(maxDistance);

        // Translation doesn't change the axes, so the boxes overlap at time t exactly when all 15 projected
        // intervals overlap at t: the contact window is the intersection of the per-axis windows.
        for (int i = 0; i < 3; i++)
        {
            float ra = ha[0] * MathF.Abs(r[3 * i]) + ha[1] * MathF.Abs(r[3 * i + 1]) + ha[2] * MathF.Abs(r[3 * i + 2]);
            if (!sweep.Add(ra + hb[i], t[i], d[i], AxisKind.TargetFace, i, 0))
            {
                return Miss(out distance, out point, out normal);
            }
        }

        for (int j = 0; j < 3; j++)
        {
            float rb = hb[0] * MathF.Abs(r[j]) + hb[1] * MathF.Abs(r[3 + j]) + hb[2] * MathF.Abs(r[6 + j]);
            float separation = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            float speed = d[0] * r[j] + d[1] * r[3 + j] + d[2] * r[6 + j];
            if (!sweep.Add(ha[j] + rb, separation, speed, AxisKind.MovingFace, 0, j))
            {
                return Miss(out distance, out point, out normal);
            }
        }

        for (int i = 0; i < 3; i++)
        {
            int i1 = i == 2 ? 0 : i + 1;
            int i2 = i1 == 2 ? 0 : i1 + 1;
            for (int j = 0; j < 3; j++)
            {
                // b_i x a_j has components only on b_i1 and b_i2. Unnormalised on purpose: every term scales
                // alike, so the times don't depend on its length.
                float l1 = -r[3 * i2 + j];
                float l2 = r[3 * i1 + j];
                if (l1 * l1 + l2 * l2 < ParallelEdgeEpsilon)
                {
                    continue;
                }

                // True projections on this axis (no orthonormality identities), so rounding can't shrink a radius.
                float ra = ha[0] * MathF.Abs(r[3 * i1] * l1 + r[3 * i2] * l2)
                    + ha[1] * MathF.Abs(r[3 * i1 + 1] * l1 + r[3 * i2 + 1] * l2)
                    + ha[2] * MathF.Abs(r[3 * i1 + 2] * l1 + r[3 * i2 + 2] * l2);
                float rb = hb[i1] * MathF.Abs(l1) + hb[i2] * MathF.Abs(l2);
                if (!sweep.Add(ra + rb, t[i1] * l1 + t[i2] * l2, d[i1] * l1 + d[i2] * l2, AxisKind.Edges, i, j))
                {
                    return Miss(out distance, out point, out normal);
                }
            }
        }

        if (sweep.Enter < 0f)
        {
            // Overlapping at the start (or never separated on any axis).
            return Miss(out distance, out point, out normal);
        }

        distance = MathF.Max(sweep.Enter, 0f);
        Vector3 centre = moving.Center + dir * distance;
        Vector3 axis = sweep.Kind switch
        {
            AxisKind.TargetFace => b[sweep.I],
            AxisKind.MovingFace => a[sweep.J],
            _ => Vector3.Cross(b[sweep.I], a[sweep.J]),
        };
        normal = Vector3.Normalize(axis) * (sweep.Speed > 0f ? -1f : 1f);
        Vector3 halfA = moving.HalfExtents, halfB = target.HalfExtents;

        switch (sweep.Kind)
        {
            case AxisKind.TargetFace:
                // The moving box's leading vertex, edge midpoint or face centre, kept on the target's face.
                point = target.ClosestPoint(a.Support(centre, halfA, -normal));
                break;
            case AxisKind.MovingFace:
                var moved = new OrientedBox(centre, moving.Rotation, halfA);
                point = target.ClosestPoint(moved.ClosestPoint(b.Support(target.Center, halfB, normal)));
                break;
            default:
                Vector3 pa = a.Support(centre, halfA, -normal);
                Vector3 pb = b.Support(target.Center, halfB, normal);
                Vector3 ea = a[sweep.J] * ha[sweep.J];
                Vector3 eb = b[sweep.I] * hb[sweep.I];
                point = ClosestPointOnSecondSegment(pa - ea, pa + ea, pb - eb, pb + eb);
                break;
        }

        return true;
    }

    private static bool Miss(out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f;
        point = default;
        normal = default;
        return false;
    }

    private static Vector3 ToLocal(Vector3 v, Vector3 ax, Vector3 ay, Vector3 az) =>
        new(Vector3.Dot(v, ax), Vector3.Dot(v, ay), Vector3.Dot(v, az));

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static Vector3 Axis(int i, Vector3 ax, Vector3 ay, Vector3 az) => i == 0 ? ax : i == 1 ? ay : az;

    /// <summary>Slab test of a ray against the box [-e, e] (closed, except that a ray parallel to a pair of faces must lie strictly between them).</summary>
    private static bool EnterBox(Vector3 o, Vector3 d, Vector3 e, out float tEnter, out float tExit, out int axis)
    {
        tEnter = float.NegativeInfinity;
        tExit = float.PositiveInfinity;
        axis = -1;
        return Slab(o.X, d.X, e.X, 0, ref tEnter, ref tExit, ref axis)
            && Slab(o.Y, d.Y, e.Y, 1, ref tEnter, ref tExit, ref axis)
            && Slab(o.Z, d.Z, e.Z, 2, ref tEnter, ref tExit, ref axis)
            && tEnter <= tExit;
    }

    private static bool Slab(float o, float d, float e, int index, ref float tEnter, ref float tExit, ref int axis)
    {
        if (MathF.Abs(d) < 1e-30f)
        {
            // Moving parallel to this pair of faces; lying in one of their planes is a graze. (The bound also
            // keeps 1 / d finite.)
            return MathF.Abs(o) < e;
        }

        float inverse = 1f / d;
        float t1 = (-e - o) * inverse;
        float t2 = (e - o) * inverse;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        if (t1 > tEnter)
        {
            tEnter = t1;
            axis = index;
        }

        if (t2 < tExit)
        {
            tExit = t2;
        }

        return true;
    }

    private static bool InFaceRegion(Vector3 p, Vector3 h, int axis) =>
        (axis == 0 || MathF.Abs(p.X) <= h.X)
        && (axis == 1 || MathF.Abs(p.Y) <= h.Y)
        && (axis == 2 || MathF.Abs(p.Z) <= h.Z);

    /// <summary>
    /// First entry of a ray starting outside the rounded box: the earliest entry into any of its pieces, the
    /// box pushed out along each axis, a cylinder round each edge and a sphere on each corner.
    /// </summary>
    private static float FirstRoundedHit(Vector3 p, Vector3 d, Vector3 h, float r)
    {
        float best = SlabHit(p, d, new Vector3(h.X + r, h.Y, h.Z));
        best = MathF.Min(best, SlabHit(p, d, new Vector3(h.X, h.Y + r, h.Z)));
        best = MathF.Min(best, SlabHit(p, d, new Vector3(h.X, h.Y, h.Z + r)));
        if (!(r > 0f))
        {
            return best;
        }

        for (int s = -1; s <= 1; s += 2)
        {
            for (int u = -1; u <= 1; u += 2)
            {
                best = MathF.Min(best, CylinderHit(p.Y - s * h.Y, p.Z - u * h.Z, d.Y, d.Z, p.X, d.X, h.X, r));
                best = MathF.Min(best, CylinderHit(p.X - s * h.X, p.Z - u * h.Z, d.X, d.Z, p.Y, d.Y, h.Y, r));
                best = MathF.Min(best, CylinderHit(p.X - s * h.X, p.Y - u * h.Y, d.X, d.Y, p.Z, d.Z, h.Z, r));
                best = MathF.Min(best, SphereHit(p - new Vector3(s * h.X, u * h.Y, -h.Z), d, r));
                best = MathF.Min(best, SphereHit(p - new Vector3(s * h.X, u * h.Y, h.Z), d, r));
            }
        }

        return best;
    }

    private static float SlabHit(Vector3 p, Vector3 d, Vector3 e) =>
        EnterBox(p, d, e, out float tEnter, out float tExit, out _) && tExit > 0f ? MathF.Max(tEnter, 0f) : float.PositiveInfinity;

    /// <summary>
    /// Entry into the cylinder of radius r round an edge. (xi, xj): start relative to the edge line across it;
    /// pk, dk: along it, where the edge spans [-hk, hk]. Entering through an end cap means entering a corner sphere first.
    /// </summary>
    private static float CylinderHit(float xi, float xj, float di, float dj, float pk, float dk, float hk, float r)
    {
        float a = di * di + dj * dj;
        float b = xi * di + xj * dj;
        if (a < 1e-20f || b >= 0f)
        {
            // Moving along the edge, or not approaching its line.
            return float.PositiveInfinity;
        }

        // Distance at closest approach rather than b² - ac: no cancellation when the start is far away.
        float tc = -b / a;
        float ui = xi + di * tc;
        float uj = xj + dj * tc;
        float disc = r * r - (ui * ui + uj * uj);
        if (disc <= 0f)
        {
            return float.PositiveInfinity;
        }

        // The start is known to be outside, so a slightly negative root is rounding.
        float t = MathF.Max(tc - MathF.Sqrt(disc / a), 0f);
        return MathF.Abs(pk + dk * t) <= hk ? t : float.PositiveInfinity;
    }

    private static float SphereHit(Vector3 x, Vector3 d, float r)
    {
        float a = d.LengthSquared();
        float b = Vector3.Dot(x, d);
        if (b >= 0f)
        {
            return float.PositiveInfinity;
        }

        float tc = -b / a;
        float disc = r * r - (x + d * tc).LengthSquared();
        return disc > 0f ? MathF.Max(tc - MathF.Sqrt(disc / a), 0f) : float.PositiveInfinity;
    }

    /// <summary>Normal of the face the local point sticks out of most.</summary>
    private static Vector3 OutwardFaceNormal(Vector3 p, Vector3 h)
    {
        float ox = MathF.Abs(p.X) - h.X, oy = MathF.Abs(p.Y) - h.Y, oz = MathF.Abs(p.Z) - h.Z;
        if (ox >= oy && ox >= oz)
        {
            return new Vector3(p.X < 0f ? -1f : 1f, 0f, 0f);
        }

        return oy >= oz ? new Vector3(0f, p.Y < 0f ? -1f : 1f, 0f) : new Vector3(0f, 0f, p.Z < 0f ? -1f : 1f);
    }

    private static Vector3 ClosestPointOnSecondSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        const float Tiny = 1e-12f;
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        if (e <= Tiny)
        {
            return p2;
        }

        float t;
        if (a <= Tiny)
        {
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r), b = Vector3.Dot(d1, d2);
            float denom = a * e - b * b;
            float s = denom > 0f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
            t = (b * s + f) / e;
            if (t < 0f)
            {
                t = 0f;
            }
            else if (t > 1f)
            {
                t = 1f;
            }
        }

        return p2 + d2 * t;
    }

    private enum AxisKind : byte
    {
        TargetFace,
        MovingFace,
        Edges,
    }

    private readonly struct Basis
    {
        private readonly Vector3 _x, _y, _z;

        public Basis(in OrientedBox box) => box.GetAxes(out _x, out _y, out _z);

        public Vector3 this[int i] => i == 0 ? _x : i == 1 ? _y : _z;

        /// <summary>Half the length of the box's shadow on <paramref name="n"/>, in units of |n|.</summary>
        public float Radius(Vector3 h, Vector3 n) =>
            h.X * MathF.Abs(Vector3.Dot(_x, n)) + h.Y * MathF.Abs(Vector3.Dot(_y, n)) + h.Z * MathF.Abs(Vector3.Dot(_z, n));

        /// <summary>Centre of the box's feature (vertex, edge or face) furthest along <paramref name="m"/>.</summary>
        public Vector3 Support(Vector3 centre, Vector3 h, Vector3 m) =>
            centre + Offset(_x, h.X, m) + Offset(_y, h.Y, m) + Offset(_z, h.Z, m);

        private static Vector3 Offset(Vector3 axis, float half, Vector3 m)
        {
            float dot = Vector3.Dot(axis, m);
            return dot > SupportEpsilon ? axis * half : dot < -SupportEpsilon ? axis * -half : Vector3.Zero;
        }
    }

    /// <summary>Running intersection of the per-axis contact windows of a box sweep.</summary>
    private struct Sweep(float limit)
    {
        public float Enter = float.NegativeInfinity;
        public float Exit = float.PositiveInfinity;
        public float Speed;
        public AxisKind Kind;
        public int I;
        public int J;

        /// <summary>False once the boxes are known to stay apart within the limit.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Add(float reach, float separation, float speed, AxisKind kind, int i, int j)
        {
            if (MathF.Abs(speed) < 1e-30f)
            {
                // Not moving along this axis: resting exactly against its extent never penetrates.
                return MathF.Abs(separation) < reach;
            }

            float inverse = 1f / speed;
            float t1 = (-reach - separation) * inverse;
            float t2 = (reach - separation) * inverse;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > Enter)
            {
                Enter = t1;
                Speed = speed;
                Kind = kind;
                I = i;
                J = j;
            }

            if (t2 < Exit)
            {
                Exit = t2;
            }

            return Enter <= Exit && Exit >= 0f && Enter <= limit;
        }
    }
}

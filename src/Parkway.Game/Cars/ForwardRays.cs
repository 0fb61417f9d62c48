using System.Numerics;
using Parkway.Engine.Physics;

namespace Parkway.Game.Cars;

/// <summary>
/// The turn rule's comparison of two free distances: "the first ray meets something nearer than the second
/// does, and the second's lies beyond a minimum", where a ray that meets nothing counts as 999 away.
/// Both rays are cast first only as far as <c>reach</c>; a hit found there is the ray's nearest at any
/// length, and a ray that finds nothing is known to run further than that. Whenever one ray hits within
/// the reach the answer follows; only when neither does (an empty street both ways) are the two cast
/// without a limit, as the rule was first written. The answer is the same as two unlimited casts give.
/// </summary>
internal static class ForwardRays
{
    public const float Miss = 999f;

    // A hit this close to the reach is not used to settle the answer against a ray that found nothing:
    // distances come from hit points, and rounding could put them a hair either side of each other.
    private const float Margin = 1e-3f;

    /// <param name="reach">How far to look first: at least <paramref name="minSecond"/> plus a little, or the check against it cannot settle.</param>
    public static bool Nearer(PhysicsWorld physics, Vector3 o0, Vector3 dir0, Vector3 o1, Vector3 dir1, float minSecond, float reach)
    {
        bool second = dir1 != Vector3.Zero;
        float d0 = Cast(physics, o0, dir0, reach);
        float d1 = second ? Cast(physics, o1, dir1, reach) : float.PositiveInfinity;
        bool hit0 = !float.IsPositiveInfinity(d0), hit1 = !float.IsPositiveInfinity(d1);
        if (hit1 && !(d1 > minSecond)) return false;
        if (hit0 && hit1) return d0 < d1;
        // One ray found nothing within the reach, so it runs further than any hit well inside it.
        if (hit0 && d0 <= reach - Margin && reach - Margin >= minSecond) return true;
        if (hit1 && d1 <= reach - Margin) return false;
        return Unlimited(physics, o0, dir0, o1, dir1, minSecond);
    }

    /// <summary>The rule with both rays cast without a limit.</summary>
    public static bool Unlimited(PhysicsWorld physics, Vector3 o0, Vector3 dir0, Vector3 o1, Vector3 dir1, float minSecond)
    {
        float d0 = Distance(physics, o0, dir0, float.PositiveInfinity);
        float d1 = Distance(physics, o1, dir1, float.PositiveInfinity);
        return d0 < d1 && d1 > minSecond;
    }

    /// <summary>Across-ground distance to the nearest hit within <paramref name="maxDistance"/>, or <see cref="Miss"/>.</summary>
    public static float Distance(PhysicsWorld physics, Vector3 o, Vector3 dir, float maxDistance)
    {
        if (dir == Vector3.Zero || !physics.Raycast(o, dir, out var hit, maxDistance)) return Miss;
        float dx = o.X - hit.Point.X, dz = o.Z - hit.Point.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // Infinity for a ray that found nothing within the reach.
    private static float Cast(PhysicsWorld physics, Vector3 o, Vector3 dir, float reach)
    {
        if (!physics.Raycast(o, dir, out var hit, reach)) return float.PositiveInfinity;
        float dx = o.X - hit.Point.X, dz = o.Z - hit.Point.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}

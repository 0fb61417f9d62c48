using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Physics;
using Parkway.Game.World;

namespace Parkway.Game.Cars;

/// <summary>How a road car reads the road and the traffic around it, and when it turns.</summary>
public sealed partial class Car
{
    private static readonly Vector3 Up = Vector3.UnitY;
    private static readonly Vector3 Down = -Vector3.UnitY;
    private static readonly Vector3 WorldForward = Vector3.UnitZ;
    private static readonly Vector3 WorldBack = -Vector3.UnitZ;
    private static readonly Vector3 WorldLeft = -Vector3.UnitX;
    private static readonly Vector3 WorldRight = Vector3.UnitX;

    // How far the turn rule's two rays look before they are cast without a limit (the answer is the same
    // either way; see ForwardRays). On a bottom road both look up the next 15-deep cell, and in traffic the
    // nearer of their hits lies within 16; on a side road one of the two meets something within a tile,
    // and the side needs room beyond 2 anyway.
    private const float BottomRoadReach = 17f;
    private const float SideRoadReach = 2.5f;

    private Vector3 P => Transform.Position;
    private Vector3 F => Transform.Forward;

    public void CheckRotate()
    {
        var t = RoadUnder();
        if (t is null || isRotate || !t.isMiddle) return;
        if (roadType == RoadType.Horizontal)
        {
            if (listRoadMid.Count == 2)
            {
                Transform.Rotation = MathUtil.Euler(0f, 0f, 0f);
                roadType = RoadType.VerticalRight;
            }
            else
            {
                // Straight on when the way up is shorter here than one tile further on, unless a car is close behind.
                bool behind = CollisionCarDirection(WorldBack, 1f, 4f);
                if (!behind && (isDebug ? Less(RaycastDoubleFoward()) : ForwardRays.Nearer(Physics, P + 0.5f * Up, WorldForward, P + 0.5f * Up + F, WorldForward, float.NegativeInfinity, BottomRoadReach)))
                    return;
                if (MathUtil.Approximately(F, WorldLeft))
                {
                    Transform.Rotate(Up, 90f);
                    roadType = RoadType.VerticalRight;
                }
                else
                {
                    Transform.Rotate(Up, -90f);
                    roadType = RoadType.VerticalLeft;
                }
            }
        }
        else
        {
            if (isDebug)
            {
                float d0 = RaycastForward(0, 0f);
                float d1 = RaycastForward(1, 0f);
                Log.Info(d0.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Log.Info(d1.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (!(d0 < d1)) return;
                if (!(d1 > 2f)) return;
            }
            else
            {
                // Turn when the way ahead is shorter than the way to the side, and the side has room.
                var o = P + 0.5f * Up;
                var side = GetDirection(1);
                if (!ForwardRays.Nearer(Physics, o, WorldForward, o, side, 2f, SideRoadReach)) return;
            }
            if (MathUtil.Approximately(raycastDirection, WorldLeft)) Transform.Rotate(Up, -90f);
            else if (MathUtil.Approximately(raycastDirection, WorldRight)) Transform.Rotate(Up, 90f);
            else return;
        }
        isRotate = true;
    }

    private Road? RaycastForwardRoad() => RaycastRoad(P + 5f * Up + 1.1f * F);

    private Road? RaycastDownRoad(Vector3 _origin) => RaycastRoad(_origin + 0.1f * Up);

    // The road tile under the car, kept while the car stands where it was found or where its last move
    // ended. The down ray starts 0.1 above the car's base, inside every collider standing on the road (cars,
    // the tiles' car colliders, barriers), which a cast never reports; what lies under that point is the
    // road itself, which does not change while the game runs.
    private Road? _roadUnder;
    private Vector3 _roadUnderAt;
    private bool _roadUnderKnown;

    private Road? RoadUnder()
    {
        var p = P;
        if (_roadUnderKnown && p == _roadUnderAt) return _roadUnder;
        _roadUnder = RaycastDownRoad(p);
        _roadUnderAt = p;
        _roadUnderKnown = true;
        return _roadUnder;
    }

    // A move ends on the tile the look ahead found (its centre, give or take rounding), so that is the tile under the car.
    private void ArrivedOn(Road? road)
    {
        if (road is null) return;
        _roadUnder = road;
        _roadUnderAt = P;
        _roadUnderKnown = true;
    }

    /// <summary>The road tile the down ray finds under the car now, and the one kept for it (test check).</summary>
    internal (Road? Cast, Road? Kept, bool Known) RoadUnderCheck() =>
        (RaycastDownRoad(P), _roadUnderKnown && P == _roadUnderAt ? _roadUnder : null, _roadUnderKnown && P == _roadUnderAt);

    private static bool Less((float D0, float D1) d) => d.D0 < d.D1;

    /// <summary>
    /// Both turn-rule comparisons from where the car stands now, with the rays cast as the rule casts them and
    /// without a limit (test check). Leaves the car as it was.
    /// </summary>
    internal ((bool Cast, bool Unlimited) BottomRoad, (bool Cast, bool Unlimited) SideRoad) TurnRuleCheck()
    {
        var o = P + 0.5f * Up;
        var kept = raycastDirection;
        var side = GetDirection(1);
        raycastDirection = kept;
        return ((ForwardRays.Nearer(Physics, o, WorldForward, o + F, WorldForward, float.NegativeInfinity, BottomRoadReach),
                 ForwardRays.Unlimited(Physics, o, WorldForward, o + F, WorldForward, float.NegativeInfinity)),
                (ForwardRays.Nearer(Physics, o, WorldForward, o, side, 2f, SideRoadReach),
                 ForwardRays.Unlimited(Physics, o, WorldForward, o, side, 2f)));
    }

    private Road? RaycastRoad(Vector3 origin)
    {
        if (!Physics.Raycast(origin, Down, out var hit, 10f)) return null;
        return hit.Collider().GetComponent<Road>();
    }

    private float RaycastForward(int index, float _offset)
    {
        var o = P + 0.5f * Up + _offset * F;
        var dir = GetDirection(index);
        if (dir == Vector3.Zero || !Physics.Raycast(o, dir, out var hit)) return 999f;
        float dx = o.X - hit.Point.X, dz = o.Z - hit.Point.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Free distance toward world forward from the car and from one unit further along its heading.</summary>
    private (float, float) RaycastDoubleFoward() => (RaycastForward(0, 0f), RaycastForward(0, 1f));

    private Vector3 GetDirection(int index)
    {
        if (index == 0) return WorldForward;
        if (index != 1) return Vector3.Zero;
        switch (roadType)
        {
            case RoadType.VerticalRight:
                raycastDirection = WorldRight;
                return Transform.Right;
            case RoadType.VerticalLeft:
                raycastDirection = WorldLeft;
                return -Transform.Right;
            default:
                if (MathUtil.Approximately(F, WorldLeft))
                {
                    raycastDirection = WorldRight;
                    return WorldForward;
                }
                if (MathUtil.Approximately(F, WorldRight))
                {
                    raycastDirection = WorldLeft;
                    return WorldForward;
                }
                return Vector3.Zero;
        }
    }

    private bool IsNearCrossRoad()
    {
        var a = RaycastDownRoad(P + 2f * F);
        if (a is null || !a.isMiddle) return false;
        var b = RaycastDownRoad(P + 3f * F);
        return b is not null && b.isMiddle;
    }

    private bool IsForwardStuck()
    {
        if (roadType == RoadType.Middle) return false;
        if (!IsNearCrossRoad()) return false;
        var o = P + 0.5f * Up;
        bool a = Physics.Raycast(o, F, out _, 4.1f);
        var side = roadType == RoadType.VerticalLeft ? WorldLeft : WorldRight;
        bool b = Physics.Raycast(o + 2f * F, side, out _, 2.1f);
        bool c = Physics.Raycast(o + 3f * F, side, out _, 2.1f);
        return a && b && c;
    }

    private bool IsCrossRoadEmpty()
    {
        if (!IsNearCrossRoad()) return true;
        if (CollisionDirection(F, 0f, 2f)) return false;
        if (CollisionCarDirection(WorldBack, 2f, 8f)) return false;
        bool x = CollisionDirection(WorldForward, 2f, 3.1f);
        bool y = CollisionDirection(WorldForward, 3f, 3.1f);
        return !(x && y);
    }

    private bool IsCollisionFoward() => Physics.Raycast(P + 0.2f * Up, F, out _, 1.1f);

    private bool CanMove()
    {
        if (IsCollisionFoward()) return false;
        if (roadType is RoadType.VerticalLeft or RoadType.VerticalRight) return !IsForwardStuck();
        return IsCrossRoadEmpty();
    }

    private bool CollisionDirection(Vector3 direction, float _offsetFoward, float _distance) =>
        Physics.Raycast(P + 0.5f * Up + _offsetFoward * F, direction, out _, _distance);

    private bool CollisionCarDirection(Vector3 direction, float _offsetFoward, float _distance) =>
        Physics.Raycast(P + 0.5f * Up + _offsetFoward * F, direction, out _, _distance, layerCar);
}

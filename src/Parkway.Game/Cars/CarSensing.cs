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

    private Vector3 P => Transform.Position;
    private Vector3 F => Transform.Forward;

    public void CheckRotate()
    {
        var t = RaycastDownRoad(P);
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
                var (d0, d1) = RaycastDoubleFoward();
                bool behind = CollisionCarDirection(WorldBack, 1f, 4f);
                if (d0 < d1 && !behind) return;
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
            float d0 = RaycastForward(0, 0f);
            float d1 = RaycastForward(1, 0f);
            if (isDebug)
            {
                Log.Info(d0.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Log.Info(d1.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            if (!(d0 < d1)) return;
            if (!(d1 > 2f)) return;
            if (MathUtil.Approximately(raycastDirection, WorldLeft)) Transform.Rotate(Up, -90f);
            else if (MathUtil.Approximately(raycastDirection, WorldRight)) Transform.Rotate(Up, 90f);
            else return;
        }
        isRotate = true;
    }

    private Road? RaycastForwardRoad() => RaycastRoad(P + 5f * Up + 1.1f * F);

    private Road? RaycastDownRoad(Vector3 _origin) => RaycastRoad(_origin + 0.1f * Up);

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

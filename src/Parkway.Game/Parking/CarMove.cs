using System.Numerics;
using Parkway.Engine;

namespace Parkway.Game.Parking;

/// <summary>Slides a parked car along its own axis over the free slots ahead.</summary>
public sealed class CarMove : Component
{
    public bool isMoving;
    public CarParked carParked = null!;

    /// <summary>Slides along <paramref name="_direction"/> if it lies along the car; the ratio multiplies the duration.</summary>
    public void CarMoving(Vector3 _direction, float _speedRatio)
    {
        if (!CanMove(_direction)) return;
        float a = MoveDistance(_direction) - 1f;
        if (a <= 0f) return;
        isMoving = true;
        var p = Transform.Position;
        carParked.UpdateTransform();
        Tweens.Move(Transform, p + a * _direction, a * 0.2f * _speedRatio).OnComplete(OnCompleteMove);
    }

    private bool CanMove(Vector3 _direction)
    {
        if (isMoving || carParked.parkType != ParkType.Parked) return false;
        int c = (int)Vector3.Dot(_direction, Transform.Forward);
        return Math.Abs(c) == 1;
    }

    /// <summary>How far ahead the free slots reach, in steps of half a unit from one unit out.</summary>
    private float MoveDistance(Vector3 _direction)
    {
        float d = 1f;
        while (RayCastPark(d, _direction)) d += 0.5f;
        return d;
    }

    /// <summary>Whether the first thing under a point just past <paramref name="_distance"/> is a free park slot.</summary>
    private bool RayCastPark(float _distance, Vector3 _direction)
    {
        var origin = Transform.Position + new Vector3(0, 2, 0) + _distance * _direction + 0.1f * _direction;
        return Physics.Raycast(origin, new Vector3(0, -1, 0), out var hit, 10f) && hit.Collider().GameObject.CompareTag("Park");
    }

    private void OnCompleteMove()
    {
        isMoving = false;
        carParked.UpdateTransform();
    }
}

using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Core;

namespace Parkway.Game.Parking;

/// <summary>Slides a parked car along its own axis over the free slots ahead.</summary>
public sealed class CarMove : Component
{
    // Taken off each side of the lane, so a car standing exactly beside it, face to face, leaves it free.
    private const float LaneSkin = 0.01f;

    private const float NoseBack = 0.05f;

    private static readonly int ParkMask = Layers.Mask(Layers.Park);

    // A step may end touching a car: the cast's distance to it can come out a hair short.
    private const float TouchTolerance = 1e-3f;

    public bool isMoving;
    public CarParked carParked = null!;

    /// <summary>Cars that end a slide when their footprint meets the lane: road cars, parked cars and reserved bays.</summary>
    public int layerCar = Layers.Mask(Layers.Car, Layers.CarStatic);

    // The lane of the running slide up to its end, held so that no other slide or path takes it meanwhile.
    private GameObject? _slideEnd;

    /// <summary>Slides along <paramref name="_direction"/> if it lies along the car; the ratio multiplies the duration.</summary>
    public void CarMoving(Vector3 _direction, float _speedRatio)
    {
        if (!CanMove(_direction)) return;
        float a = MoveDistance(_direction) - 1f;
        if (a <= 0f) return;
        Slide(_direction, a, _speedRatio);
    }

    /// <summary>
    /// Closes a gap shorter than a slot ahead (to a car or the lot's edge), unless the car would then stand on
    /// a door slot; returns whether it rolls.
    /// </summary>
    public bool CloseGap(Vector3 _direction, float _speedRatio)
    {
        if (!CanMove(_direction)) return false;
        float a = MoveDistance(_direction) - 1f;
        if (a <= 0f || a >= 1f) return false;
        var end = Transform.Position + a * _direction;
        if (OnDoor(end + 0.5f * _direction) || OnDoor(end - 0.5f * _direction)) return false;
        Slide(_direction, a, _speedRatio);
        return true;
    }

    private bool OnDoor(Vector3 at) =>
        Physics.Raycast(at + new Vector3(0, 2, 0), new Vector3(0, -1, 0), out var hit, 10f, ParkMask)
        && hit.Collider().GetComponent<World.Park>() is { isDoor: true };

    private void Slide(Vector3 _direction, float a, float _speedRatio)
    {
        isMoving = true;
        var p = Transform.Position;
        carParked.UpdateTransform();
        HoldSlideLane(p, p + a * _direction);
        Tweens.Move(Transform, p + a * _direction, a * 0.2f * _speedRatio).OnComplete(OnCompleteMove);
    }

    private bool CanMove(Vector3 _direction)
    {
        if (isMoving || carParked.parkType != ParkType.Parked) return false;
        int c = (int)Vector3.Dot(_direction, Transform.Forward);
        return Math.Abs(c) == 1;
    }

    /// <summary>
    /// How far ahead the free slots reach, in steps of half a unit from one unit out; a step counts only
    /// while the car's whole width can go that far without meeting another car.
    /// </summary>
    private float MoveDistance(Vector3 _direction)
    {
        float clear = LaneClearance(_direction);
        float d = 1f;
        while (d - 0.5f <= clear + TouchTolerance && RayCastPark(d, _direction)) d += 0.5f;
        return d;
    }

    /// <summary>Whether the first thing under a point just past <paramref name="_distance"/> is a free park slot.</summary>
    private bool RayCastPark(float _distance, Vector3 _direction)
    {
        var origin = Transform.Position + new Vector3(0, 2, 0) + _distance * _direction + 0.1f * _direction;
        return Physics.Raycast(origin, new Vector3(0, -1, 0), out var hit, 10f) && hit.Collider().GameObject.CompareTag("Park")
            && !OnCommittedPath(hit.Collider().GameObject);
    }

    /// <summary>
    /// Whether a committed path runs over the slot: its car follows the path blindly, so a car slid there
    /// would be driven through. The slot is taken until that car has parked and the path is gone.
    /// </summary>
    private static bool OnCommittedPath(GameObject slot)
    {
        var paths = TouchController.Instance?.listCarPath;
        var park = slot.GetComponent<World.Park>();
        if (paths is null || park is null) return false;
        foreach (var path in paths)
            if (path.listPark.Contains(park)) return true;
        return false;
    }

    /// <summary>
    /// How far the car's footprint can sweep along the direction before it meets a car. The probes under the
    /// centre line miss a car that covers only part of the lane (or whose side lies on that line), so the
    /// whole footprint is cast; it starts inside the car's own collider, which therefore never counts.
    /// </summary>
    private float LaneClearance(Vector3 _direction)
    {
        var box = carParked.boxCollider.WorldBox;
        var half = box.HalfExtents;
        half.X = MathF.Max(half.X - LaneSkin, 0f);
        // Cast from a little behind: a car touching the nose would otherwise count as overlapping at the
        // start and be passed through. The car's own collider still holds the start, so it never counts.
        var from = box.Center - NoseBack * _direction;
        return Physics.BoxCast(from, half, _direction, out var hit, box.Rotation, 50f, layerCar)
            ? MathF.Max(hit.Distance - NoseBack, 0f)
            : float.PositiveInfinity;
    }

    /// <summary>
    /// Holds the whole lane the car sweeps, not only its end: a path drawn across the lane during a slide
    /// (the roll after parking takes seconds) is cut back before it, as before a car standing there.
    /// </summary>
    private void HoldSlideLane(Vector3 start, Vector3 end)
    {
        _slideEnd ??= BayHold.Create(Scene, "SlideReservation", end, Transform.Rotation);
        _slideEnd.Transform.Position = (start + end) * 0.5f;
        _slideEnd.Transform.Rotation = Transform.Rotation;
        var box = _slideEnd.GetComponent<BoxCollider>()!;
        box.Size = CarParked.ParkedColliderSize with { Z = CarParked.ParkedColliderSize.Z + Vector3.Distance(start, end) };
        _slideEnd.SetActive(true);
    }

    private void OnCompleteMove()
    {
        isMoving = false;
        _slideEnd?.SetActive(false);
        carParked.UpdateTransform();
        // Saved at once, as a park is: a run killed now keeps the car where the slide left it.
        JsonManager.Instance?.SaveData();
        AreaCompletion.Instance?.Changed(carParked);
    }

    public override void DescribeForDump(IDictionary<string, object?> fields) => fields["isMoving"] = isMoving;
}

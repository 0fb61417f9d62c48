using System.Numerics;
using Parkway.Engine;

namespace Parkway.Game.Parking;

/// <summary>
/// One floor of a parking stair: its collider says the floor is free, and its two door leaves (first
/// and second child) slide apart to let a car in and together again behind it.
/// </summary>
public sealed class ParkingStairSlot : Component
{
    private const float DoorTime = 0.25f;

    private Transform? LeftDoor;
    private Transform? RightDoor;
    public BoxCollider? collider;
    /// <summary>A leaf slid to the edge shrinks to no width.</summary>
    private Vector3 CloseScale = new(0f, 0.1f, 2f);
    /// <summary>A closed leaf spans half the slot.</summary>
    private Vector3 OpenScale = new(0.5f, 0.1f, 2f);

    protected override void Awake()
    {
        if (Transform.ChildCount > 0) LeftDoor = Transform.GetChild(0);
        if (Transform.ChildCount > 1) RightDoor = Transform.GetChild(1);
        collider = GetComponent<BoxCollider>();
    }

    protected override void Start() => CloseDoor();

    /// <summary>A floor is free while its collider is on; a car that stops there switches it off for good.</summary>
    public bool IsFree => collider is { Enabled: true };

    public void OpenDoor() => Slide(-0.5f, 0.5f, CloseScale);

    public void CloseDoor() => Slide(-0.25f, 0.25f, OpenScale);

    private void Slide(float leftX, float rightX, Vector3 scale)
    {
        if (LeftDoor is not null)
        {
            Tweens.MoveLocalAxis(LeftDoor, 0, leftX, DoorTime);
            Tweens.Scale(LeftDoor, scale, DoorTime);
        }
        if (RightDoor is not null)
        {
            Tweens.MoveLocalAxis(RightDoor, 0, rightX, DoorTime);
            Tweens.Scale(RightDoor, scale, DoorTime);
        }
    }

    public override void DescribeForDump(IDictionary<string, object?> fields) => fields["free"] = IsFree;
}

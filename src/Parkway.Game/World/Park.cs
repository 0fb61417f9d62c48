using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;

namespace Parkway.Game.World;

/// <summary>One park slot of an area. Door slots are the entrances a drawn path starts from.</summary>
public sealed class Park : Component
{
    public int layerCar;
    public int myID;
    public int myStt;
    private bool _isDoor;
    private bool _isActive;
    private Parking.CarParked? _carParked;

    // Only an armed door without a car senses; every other slot stays off the per-frame list.
    public Park() => UpdateEnabled = false;

    public bool isDoor
    {
        get => _isDoor;
        set
        {
            _isDoor = value;
            SyncSensing();
        }
    }

    /// <summary>Armed: a committed path starts here and waits for its car.</summary>
    public bool isActive
    {
        get => _isActive;
        set
        {
            _isActive = value;
            SyncSensing();
        }
    }

    /// <summary>The car this door has handed to parking, until its path is removed.</summary>
    public Parking.CarParked? carParked
    {
        get => _carParked;
        set
        {
            _carParked = value;
            SyncSensing();
        }
    }

    private void SyncSensing() => UpdateEnabled = _isDoor && _isActive && _carParked is null;
    public Parking.CarPath? carPath;
    public BoxCollider? carCollider;
    public MeshRenderer? parkRenderer;
    public GameObject? directionEffect;
    public ParkingArea? parkingArea;

    public void OnActive(Vector3 _position, bool _isDoor, int _myID)
    {
        myID = _myID;
        isDoor = _isDoor;
        SetTransform(_position);
        GameObject.SetActive(true);
    }

    public void SetTransform(Vector3 _position)
    {
        Transform.Position = _position;
        if (isDoor && Transform.ChildCount > 0) Transform.GetChild(0).LocalScale = new Vector3(2f, 1.001f, 2f);
    }

    protected override void Start() => DoorInit();

    protected override void Update() => UpdateStep();

    /// <summary>An armed door hands the first car under it, with the path, to parking.</summary>
    private void UpdateStep()
    {
        if (!isDoor || !isActive || carParked is not null) return;
        if (!Physics.SphereCast(Transform.Position + new Vector3(0, 10, 0), 1f, new Vector3(0, -1, 0), out var hit, 20f, layerCar)) return;
        var go = hit.Collider().GameObject;
        var parking = go.GetComponent<Parking.CarParked>();
        if (parking is null) return; // anything else on the car layer is not a car
        carParked = parking;
        var car = go.GetComponent<Cars.Car>();
        var road = car?.curRoad;
        parking.carLevel = car?.carLevel ?? 0;
        parking.Parked(carPath!, road);
    }

    public void Init() => DoorInit();

    private void DoorInit()
    {
        if (parkRenderer is null) return;
        var tile = parkRenderer.Transform;
        if (!isDoor)
        {
            tile.LocalScale = new Vector3(1f, 1.0039f, 1f);
            return;
        }
        tile.LocalScale = new Vector3(1f, 1.0041f, 2f);
        if (directionEffect is null) return;
        directionEffect.SetActive(true);
        var holder = Transform.Parent?.Parent;
        bool holderToTheRight = holder is not null && holder.Position.X > Transform.Position.X;
        directionEffect.Transform.LocalEulerAngles = new Vector3(0f, holderToTheRight ? 90f : -90f, 0f);
        if (Transform.LocalPosition.Z == 2f)
        {
            directionEffect.Transform.LocalEulerAngles = Vector3.Zero;
            tile.LocalScale = new Vector3(2f, 1.0041f, 1f);
        }
    }

    /// <summary>With true, asks for one haptic pulse (a slot joined a path).</summary>
    public void Highlight(bool _isHighlight)
    {
        if (_isHighlight) Core.VibrationManager.Instance?.Vibration();
    }

    public void ActiveCarCollider(bool isActive)
    {
        if (carCollider is not null) carCollider.Enabled = isActive;
    }

    public void ParkDoorActive(bool _isActive) => isActive = _isActive;

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["isDoor"] = isDoor;
        fields["myID"] = myID;
    }
}

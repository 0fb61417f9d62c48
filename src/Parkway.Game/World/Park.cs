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
    public bool isDoor;
    public bool isActive;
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

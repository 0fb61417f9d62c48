using System.Numerics;
using Parkway.Engine;

namespace Parkway.Game.World;

/// <summary>One road tile; its children are the visual pieces.</summary>
public sealed class Road : Component
{
    public bool isMiddle;
    public RoadType roadType;
    public HorizontalType horizontalType;

    /// <summary>Switched on by a car while it enters the tile, so other cars' casts find it taken.</summary>
    public BoxCollider? carCollider;

    public void OnActive(Vector3 _position, RoadType _roadType, bool _isMiddle, HorizontalType _horizontalType)
    {
        roadType = _roadType;
        isMiddle = _isMiddle;
        horizontalType = _horizontalType;
        SetTransform(_position);
        GameObject.SetActive(true);
    }

    public void SetTransform(Vector3 _position)
    {
        Transform.Position = _position;
        bool mirror = horizontalType == HorizontalType.Right || roadType == RoadType.VerticalRight;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var piece = Transform.GetChild(i);
            if (mirror)
            {
                var p = piece.LocalPosition;
                piece.LocalPosition = new Vector3(-p.X, p.Y, p.Z);
            }
            // A crossing shows only its asphalt, but keeps the collider that tells cars it is taken.
            if (i > 0 && isMiddle && piece.GameObject != carCollider?.GameObject) piece.GameObject.SetActive(false);
        }
        if (roadType == RoadType.Horizontal)
        {
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, e.Y - 90f, e.Z);
        }
    }

    public void ActiveCarCollider(bool _isActive)
    {
        if (carCollider is not null) carCollider.Enabled = _isActive;
    }

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["roadType"] = roadType.ToString();
        fields["isMiddle"] = isMiddle;
    }
}

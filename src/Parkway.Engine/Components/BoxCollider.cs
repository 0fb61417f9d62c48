using System.Numerics;
using Parkway.Engine.Physics;

namespace Parkway.Engine;

/// <summary>
/// A box in its object's local space that physics queries can hit while it is switched on and its
/// object is active in the hierarchy. Follows its object's full transform.
/// </summary>
public sealed class BoxCollider : Component, IPhysicsBody
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private bool _registered;
    private int _number; // in the physics world, while registered
    private Action<Transform>? _onMoved;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; if (_registered) Physics.MarkDirty(this, _number); }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; if (_registered) Physics.MarkDirty(this, _number); }
    }

    public int Layer => GameObject.Layer;
    public bool IsQueryable => IsLive;

    public OrientedBox WorldBox
    {
        get
        {
            var t = Transform;
            var s = t.LossyScale;
            var half = new Vector3(MathF.Abs(_size.X * s.X), MathF.Abs(_size.Y * s.Y), MathF.Abs(_size.Z * s.Z)) * 0.5f;
            return new OrientedBox(t.TransformPoint(_center), t.Rotation, half);
        }
    }

    protected override void OnEnable()
    {
        if (_registered) return;
        _registered = true;
        if (_onMoved is null)
        {
            // Subscribed once for the collider's life: adding to or taking from an event that already has a
            // handler allocates, and road tiles switch their car colliders on and off all the time.
            _onMoved = _ =>
            {
                if (_registered) Physics.MarkDirty(this, _number);
            };
            Transform.Changed += _onMoved;
        }
        _number = Physics.Add(this);
    }

    protected override void OnDisable()
    {
        if (!_registered) return;
        _registered = false;
        Physics.Remove(this);
    }

    protected override void OnDestroy()
    {
        if (_onMoved is not null) Transform.Changed -= _onMoved;
    }
}

public static class RaycastHitExtensions
{
    /// <summary>The collider component a hit struck.</summary>
    public static BoxCollider Collider(this in RaycastHit hit) => (BoxCollider)hit.Body;
}

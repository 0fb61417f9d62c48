using System.Numerics;

namespace Parkway.Engine.Physics;

/// <summary>Result of a cast.</summary>
public struct RaycastHit
{
    /// <summary>Contact point on the surface of the body that was hit.</summary>
    public Vector3 Point;

    /// <summary>How far the ray, or the cast shape's centre, travelled along the normalised direction.</summary>
    public float Distance;

    /// <summary>Unit surface normal at the contact, pointing from the body towards the caster.</summary>
    public Vector3 Normal;

    public IPhysicsBody Body;
}

namespace Parkway.Engine.Physics;

/// <summary>Something the physics queries can hit. Colliders implement this.</summary>
public interface IPhysicsBody
{
    /// <summary>
    /// The collider's shape in world space. <see cref="PhysicsWorld"/> reads it when the body is added and
    /// after <see cref="PhysicsWorld.MarkDirty"/>, not on every query.
    /// </summary>
    OrientedBox WorldBox { get; }

    /// <summary>0..31; matched against a query's layer mask. Read live on every query.</summary>
    int Layer { get; }

    /// <summary>False while the collider is switched off or its object is inactive. Read live on every query.</summary>
    bool IsQueryable { get; }
}

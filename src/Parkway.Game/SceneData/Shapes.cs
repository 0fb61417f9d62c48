using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;

namespace Parkway.Game.SceneData;

/// <summary>Small helpers to put simple shapes into the scene.</summary>
public static class Shapes
{
    /// <summary>A child object showing a shape of the given size at a local position.</summary>
    public static GameObject Add(Transform parent, string name, MeshShape shape, Material material, Vector3 localPos, Vector3 size)
    {
        var go = parent.GameObject.Scene.CreateObject(name, parent);
        go.Transform.LocalPosition = localPos;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.SharedMaterial = material;
        r.MeshScale = size;
        return go;
    }

    public static GameObject Box(Transform parent, string name, Material material, Vector3 localPos, Vector3 size) =>
        Add(parent, name, MeshShape.Cube, material, localPos, size);

    public static BoxCollider Collider(GameObject go, Vector3 center, Vector3 size)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Center = center;
        c.Size = size;
        return c;
    }
}

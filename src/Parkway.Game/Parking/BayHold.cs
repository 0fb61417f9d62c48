using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Core;

namespace Parkway.Game.Parking;

/// <summary>
/// A parked car's footprint where a car is on its way: the bay at a committed path's end, the end of a
/// slide. It lies on the parked cars' layer, so paths are cut back before it and slides stop at it,
/// exactly as at a car standing there.
/// </summary>
internal static class BayHold
{
    public static GameObject Create(Scene scene, string name, Vector3 position, Quaternion rotation)
    {
        var go = scene.CreateObject(name);
        go.Layer = Layers.CarStatic;
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        var box = go.AddComponent<BoxCollider>();
        box.Center = CarParked.ParkedColliderCenter;
        box.Size = CarParked.ParkedColliderSize;
        return go;
    }
}

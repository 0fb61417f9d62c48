using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Game.Core;
using Parkway.Game.Parking;

namespace Parkway.Game.SceneData;

/// <summary>
/// A parking stair: a platform (the stair road) on the slot and three floors above it, each closed by
/// two sliding door leaves on the side a car drives in from.
/// <code>
/// ParkingStair            the guarded object; holds the unit and the facing marker
///   StairUnit             local yaw: 0 straight, otherwise turned
///     Platform / ParkingStairRoad
///     StairSlot1..3       tagged "ParkingStairSlot": LeftDoor, RightDoor, Slab
///     posts, roof
///   Frame / Base, Facing  Facing's local yaw is the way a turned stair faces
/// </code>
/// </summary>
public static class StairScenery
{
    public const int Floors = 3;
    public const float FloorHeight = 1.2f;
    private const float DoorHeight = 1.0f;

    public static GameObject Build(Transform site, Material m, float unitYaw, float facingYaw)
    {
        var scene = site.GameObject.Scene;
        var stair = scene.CreateObject("ParkingStair", site);
        var unit = scene.CreateObject("StairUnit", stair.Transform);
        unit.Transform.LocalEulerAngles = new Vector3(0f, unitYaw, 0f);

        var platform = scene.CreateObject("Platform", unit.Transform);
        var road = scene.CreateObject("ParkingStairRoad", platform.Transform);
        road.Layer = Layers.ParkingStair;
        road.Transform.LocalPosition = new Vector3(0f, CarParked.StairRoadRestY, 0f);
        // The deck lies on the ground while the platform rests, so a car arrives on it from the path.
        Shapes.Box(road.Transform, "Deck", m, new Vector3(0f, -0.47f, 0f), new Vector3(0.96f, 0.06f, 0.96f));
        Shapes.Collider(road, new Vector3(0f, -0.45f, 0f), new Vector3(0.9f, 0.1f, 0.9f));

        for (int floor = 1; floor <= Floors; floor++)
        {
            var slot = scene.CreateObject("StairSlot" + floor, unit.Transform);
            slot.Tag = CarParked.ParkingStairSlotTag;
            slot.Layer = Layers.ParkingStair;
            slot.Transform.LocalPosition = new Vector3(0f, floor * FloorHeight, 0f);
            Leaf(slot.Transform, "LeftDoor", -0.25f, m);
            Leaf(slot.Transform, "RightDoor", 0.25f, m);
            Shapes.Box(slot.Transform, "Slab", m, new Vector3(0f, -0.04f, 0f), new Vector3(1.06f, 0.08f, 1.06f));
            Shapes.Collider(slot, Vector3.Zero, new Vector3(0.9f, 0.2f, 0.9f));
            slot.AddComponent<ParkingStairSlot>();
        }
        float height = Floors * FloorHeight + DoorHeight + 0.1f;
        foreach (var (x, z) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, 0.5f) })
            Shapes.Box(unit.Transform, "Post", m, new Vector3(x, height * 0.5f, z), new Vector3(0.08f, height, 0.08f));
        Shapes.Box(unit.Transform, "Roof", m, new Vector3(0f, height + 0.05f, 0f), new Vector3(1.2f, 0.1f, 1.2f));

        var frame = scene.CreateObject("Frame", stair.Transform);
        scene.CreateObject("Base", frame.Transform);
        var facing = scene.CreateObject("Facing", frame.Transform);
        facing.Transform.LocalEulerAngles = new Vector3(0f, facingYaw, 0f);
        return stair;
    }

    /// <summary>
    /// A door leaf on the front (-z) side. The leaf's own scale is what the doors tween (width 0.5
    /// closed, 0 open, y 0.1, z 2), so its panel is sized to read as a door at that scale.
    /// </summary>
    private static void Leaf(Transform slot, string name, float x, Material m)
    {
        var leaf = slot.GameObject.Scene.CreateObject(name, slot);
        leaf.Transform.LocalPosition = new Vector3(x, 0f, -0.5f);
        leaf.Transform.LocalScale = new Vector3(0.5f, 0.1f, 2f);
        Shapes.Box(leaf.Transform, "Panel", m, new Vector3(0f, DoorHeight * 5f, 0f), new Vector3(1f, DoorHeight * 10f, 0.02f));
    }
}

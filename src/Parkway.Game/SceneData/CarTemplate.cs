using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Cars;
using Parkway.Game.Core;
using Parkway.Game.Parking;

namespace Parkway.Game.SceneData;

/// <summary>The road car template: its first child holds the models the shake rolls.</summary>
public sealed class CarTemplate(CarModels models)
{
    /// <summary>Roll of an angry car over one second, in units of 5 degrees; ends at rest.</summary>
    public static AnimationCurve ShakeCurve() => new(
        new Keyframe(0f, 0f), new Keyframe(0.12f, 1f), new Keyframe(0.3f, -1f), new Keyframe(0.48f, 0.8f),
        new Keyframe(0.66f, -0.5f), new Keyframe(0.84f, 0.25f), new Keyframe(1f, 0f));

    /// <summary>A parked car swells and settles back to its own size.</summary>
    public static AnimationCurve SwellCurve() => new(
        new Keyframe(0f, 0f), new Keyframe(0.35f, 1f, 0f), new Keyframe(1f, 0f));

    /// <summary>
    /// The road car's collider reaches a quarter unit beyond each end of the 1.6-long body. A
    /// follower reads the tile ahead 1.1 past its centre, through the cars there: a car two tiles
    /// ahead must hide that point (half-length above 0.9), or the follower moves up to one tile
    /// behind it and the bodies overlap. Reaching just past the next tile's centre (half-length
    /// above 1) also hides a crossing from a car coming up to it while a car stands on the first
    /// tile beyond the turn, so it waits in its lane instead of driving into that car's tail.
    /// </summary>
    public const float ColliderLength = 2.1f;

    public Prefab Prefab => new("Car", go =>
    {
        go.Layer = Layers.Car;
        // Its twenty-odd parts move with it: a move is one note for the renderer, not one per part. They keep
        // within the bay's footprint; a part's reach as the renderer counts it goes a little beyond.
        go.RenderGroup = true;
        go.RenderGroupReach = 1.75f;
        var model = go.Scene.CreateObject("Model", go.Transform);
        var body = models.Paint(model.Transform);
        var looks = new CarLook[CarModels.LevelCount];
        var levels = new GameObject[CarModels.LevelCount];
        for (int level = 0; level < CarModels.LevelCount; level++)
        {
            looks[level] = models.Level(model.Transform, level, body);
            levels[level] = looks[level].model;
            levels[level].SetActive(level == 0);
        }
        models.Blob(go.Transform, 1.05f, 2.1f);
        var collider = Shapes.Collider(go, new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, ColliderLength));
        var parked = go.AddComponent<CarParked>();
        parked.boxCollider = collider;
        parked.waveAnicurve = SwellCurve();
        parked.layerRoad = Layers.Mask(Layers.Road);
        parked.layerParkingStair = Layers.Mask(Layers.ParkingStair);
        var move = go.AddComponent<CarMove>();
        move.carParked = parked;
        parked.carMove = move;
        var car = go.AddComponent<Car>();
        car.carMove = move;
        car.carParked = parked;
        car.boxCollider = collider;
        car.car_Renderer = body;
        car.m_Cars = models.Paints;
        car.car_Levels = levels;
        car.layerCar = Layers.Mask(Layers.Car);
        car.shakeCarAnimCurve = ShakeCurve();
        var leave = go.AddComponent<RoadCarDisabler>();
        leave.carParked = parked;
        leave.bodyRadius = 1f;
        leave.margin = 1f;
        models.Motion(go, looks).carParked = parked;
    });
}

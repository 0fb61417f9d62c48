using System.Numerics;
using Parkway.Engine;

namespace Parkway.Game.SceneData;

/// <summary>The road car template: its first child holds the models the shake rolls.</summary>
public sealed class CarTemplate(CarModels models)
{
    public Prefab Prefab => new("Car", go =>
    {
        go.Layer = Layers.Car;
        var model = go.Scene.CreateObject("Model", go.Transform);
        var body = models.Chassis(model.Transform);
        for (int level = 0; level < CarModels.LevelCount; level++)
        {
            var lvl = models.Level(model.Transform, level, body);
            lvl.SetActive(level == 0);
        }
        Shapes.Collider(go, new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 1.6f));
    });
}

using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.UI;

namespace Parkway.Game.SceneData;

/// <summary>Assembles the game scene: camera, light, world, managers and the canvas with its panels.</summary>
public sealed class SceneBuilder(GameAssets assets)
{
    public GameAssets Assets { get; } = assets;

    public void Build(Scene scene)
    {
        // Placeholder content until the real scene lands: a camera, a light, a ground and a label.
        var camGo = scene.CreateObject("Main Camera");
        camGo.Tag = "MainCamera";
        camGo.Transform.Position = new Vector3(0, 12, -8);
        camGo.Transform.EulerAngles = new Vector3(55, 0, 0);
        scene.MainCamera = camGo.AddComponent<Camera>();
        var light = scene.CreateObject("Directional Light");
        light.Transform.EulerAngles = new Vector3(50, -30, 0);
        light.AddComponent<DirectionalLight>();
        var ground = scene.CreateObject("Ground");
        ground.Transform.LocalScale = new Vector3(10, 0.2f, 10);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ground", Color.Hex("#3a3f47"));
        var canvasGo = scene.CreateObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var label = scene.CreateObject("Title", canvasGo.Transform);
        label.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(800, 120));
        label.AddComponent<UIText>().Text = "Parkway";
    }
}

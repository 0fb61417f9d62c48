using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;

namespace Parkway.Game.SceneData;

/// <summary>
/// The car's looks: one model per level, built from boxes and cylinders, facing +z, about 0.8 wide
/// and 1.6 long so it fits one slot. Painted parts take the colour of the body renderer.
/// </summary>
public sealed class CarModels
{
    public readonly Material[] Paints =
    {
        new("PaintRed", Color.Hex("#ef4b4b")),
        new("PaintBlue", Color.Hex("#3d8bff")),
        new("PaintYellow", Color.Hex("#ffc928")),
        new("PaintGreen", Color.Hex("#38c172")),
        new("PaintPurple", Color.Hex("#9b5cf6")),
        new("PaintOrange", Color.Hex("#ff8a2b")),
        new("PaintWhite", Color.Hex("#f3f5f8")),
        new("PaintTeal", Color.Hex("#22b8b0")),
    };

    public readonly Material Glass = new("Glass", Color.Hex("#2d3e55"));
    public readonly Material Tyre = new("Tyre", Color.Hex("#23262b"));
    public readonly Material Rim = new("Rim", Color.Hex("#c7ccd4"));
    public readonly Material HeadLight = new("HeadLight", Color.Hex("#fff6c2")) { Unlit = true };
    public readonly Material TailLight = new("TailLight", Color.Hex("#ff3b3b")) { Unlit = true };
    public readonly Material Trim = new("Trim", Color.Hex("#3a3f48"));

    public const int LevelCount = 4;

    /// <summary>Builds the shared chassis (the painted body renderer) under <paramref name="model"/>.</summary>
    public MeshRenderer Chassis(Transform model)
    {
        var body = Shapes.Box(model, "Body", Paints[0], new Vector3(0, 0.3f, 0), new Vector3(0.78f, 0.26f, 1.5f));
        var r = body.GetComponent<MeshRenderer>()!;
        Shapes.Box(model, "Bumper", Trim, new Vector3(0, 0.2f, 0.76f), new Vector3(0.8f, 0.08f, 0.06f));
        Shapes.Box(model, "BumperRear", Trim, new Vector3(0, 0.2f, -0.76f), new Vector3(0.8f, 0.08f, 0.06f));
        foreach (var x in new[] { -0.26f, 0.26f })
        {
            Shapes.Box(model, "HeadLight", HeadLight, new Vector3(x, 0.33f, 0.755f), new Vector3(0.16f, 0.07f, 0.02f));
            Shapes.Box(model, "TailLight", TailLight, new Vector3(x, 0.33f, -0.755f), new Vector3(0.16f, 0.07f, 0.02f));
        }
        foreach (var (x, z) in new[] { (-0.4f, 0.48f), (0.4f, 0.48f), (-0.4f, -0.48f), (0.4f, -0.48f) })
        {
            var wheel = Shapes.Add(model, "Wheel", MeshShape.Cylinder, Tyre, new Vector3(x, 0.16f, z), new Vector3(0.32f, 0.12f, 0.32f));
            wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            var rim = Shapes.Add(wheel.Transform, "Rim", MeshShape.Cylinder, Rim, new Vector3(0, 0.005f, 0), new Vector3(0.16f, 0.125f, 0.16f));
            rim.Transform.LocalEulerAngles = Vector3.Zero;
        }
        return r;
    }

    /// <summary>The level model: what sits on the chassis.</summary>
    public GameObject Level(Transform model, int level, MeshRenderer paint)
    {
        var go = model.GameObject.Scene.CreateObject("Level" + level, model);
        var t = go.Transform;
        void Painted(string name, Vector3 pos, Vector3 size) =>
            Shapes.Box(t, name, paint.SharedMaterial!, pos, size).GetComponent<MeshRenderer>()!.MaterialSource = paint;
        void Window(string name, Vector3 pos, Vector3 size) => Shapes.Box(t, name, Glass, pos, size);
        switch (level)
        {
            case 0: // hatchback: short cabin toward the rear
                Painted("Cabin", new Vector3(0, 0.55f, -0.12f), new Vector3(0.68f, 0.26f, 0.86f));
                Window("Windscreen", new Vector3(0, 0.56f, 0.32f), new Vector3(0.62f, 0.2f, 0.02f));
                Window("SideWindows", new Vector3(0, 0.57f, -0.12f), new Vector3(0.7f, 0.16f, 0.7f));
                break;
            case 1: // sedan: long low cabin with a boot
                Painted("Cabin", new Vector3(0, 0.53f, -0.05f), new Vector3(0.66f, 0.22f, 0.8f));
                Window("Windscreen", new Vector3(0, 0.54f, 0.36f), new Vector3(0.6f, 0.17f, 0.02f));
                Window("SideWindows", new Vector3(0, 0.55f, -0.05f), new Vector3(0.68f, 0.13f, 0.66f));
                Shapes.Box(t, "Stripe", Trim, new Vector3(0, 0.44f, 0.55f), new Vector3(0.2f, 0.01f, 0.36f));
                break;
            case 2: // van: tall box cabin over most of the length
                Painted("Box", new Vector3(0, 0.66f, -0.12f), new Vector3(0.76f, 0.5f, 1.22f));
                Window("Windscreen", new Vector3(0, 0.7f, 0.49f), new Vector3(0.66f, 0.22f, 0.02f));
                Window("SideWindows", new Vector3(0, 0.74f, 0.22f), new Vector3(0.78f, 0.16f, 0.4f));
                Shapes.Box(t, "RoofRack", Trim, new Vector3(0, 0.93f, -0.12f), new Vector3(0.6f, 0.04f, 0.9f));
                break;
            default: // sports car: low canopy, spoiler
                Painted("Canopy", new Vector3(0, 0.48f, -0.1f), new Vector3(0.6f, 0.16f, 0.62f));
                Window("Canopy Glass", new Vector3(0, 0.5f, 0.05f), new Vector3(0.56f, 0.13f, 0.4f));
                Shapes.Box(t, "SpoilerL", Trim, new Vector3(-0.28f, 0.5f, -0.68f), new Vector3(0.04f, 0.14f, 0.06f));
                Shapes.Box(t, "SpoilerR", Trim, new Vector3(0.28f, 0.5f, -0.68f), new Vector3(0.04f, 0.14f, 0.06f));
                Painted("Spoiler", new Vector3(0, 0.58f, -0.7f), new Vector3(0.8f, 0.04f, 0.16f));
                Shapes.Box(t, "RacingStripe", Paints[6], new Vector3(0, 0.44f, 0.4f), new Vector3(0.14f, 0.01f, 0.66f));
                break;
        }
        return go;
    }
}

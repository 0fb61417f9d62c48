using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.UI;
using Parkway.Game.Core;
using Parkway.Game.Pathfinding;
using Parkway.Game.World;

namespace Parkway.Game.SceneData;

/// <summary>
/// The path-finding lab's scene: a camera looking straight down, one flat tile per slot (a sprite that
/// shows the tile's colour and a label for its cost), the grid with the lab's controls, and a canvas
/// with the label, one button per search, the step switch and a line of help.
/// </summary>
public sealed class LabSceneBuilder(LabScenario scenario)
{
    private static readonly Color Background = Color.Hex("#23272f");
    private static readonly Color CostText = Color.Hex("#10141c");

    /// <summary>A runtime whose only scene is the lab. It keeps no player data: its preferences live in memory.</summary>
    public static Runtime CreateRuntime(LabScenario scenario, ILog log)
    {
        var builder = new LabSceneBuilder(scenario);
        return new Runtime(new Engine.SceneBuilder[] { builder.Build }, new PreferenceStore(log), new SeededRandom(1), log);
    }

    public void Build(Scene scene)
    {
        var camGo = scene.CreateObject("Main Camera");
        camGo.Tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.BackgroundColor = Background;
        camGo.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        scene.MainCamera = cam;

        var grid = scene.CreateObject("TileGrid").AddComponent<TileGrid>();
        var lab = scene.CreateObject("LabController").AddComponent<LabController>();
        lab.grid = grid;
        lab.cameraMain = cam;

        var holder = scene.CreateObject("Tiles");
        var square = new Sprite(SpriteNames.Square);
        for (int i = 0; i < scenario.Tiles.Count; i++)
        {
            var p = scenario.Tiles[i];
            var go = scene.CreateObject("Tile " + i, holder.Transform);
            go.Layer = Layers.Park;
            go.Transform.Position = new Vector3(p.X, 0f, p.Y);
            go.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
            // The camera looks straight down, so a sprite that faces it lies flat on the ground.
            var sprite = go.AddComponent<SpriteRenderer>();
            sprite.Sprite = square;
            sprite.Color = grid.TileColor_Default;
            var cost = scene.CreateObject("Cost", go.Transform);
            cost.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
            var text = cost.AddComponent<TextRenderer>();
            text.Size = 0.42f;
            text.Color = CostText;
            var park = go.AddComponent<Park>();
            park.myID = i;
            park.myStt = i;
            go.AddComponent<TileView>();
            lab.listPark.Add(park);
        }

        lab.startStt = scenario.Start;
        lab.endStt = scenario.End;
        lab.search = scenario.Search;
        lab.initialExpensive.AddRange(scenario.Expensive);
        lab.initialWalls.AddRange(scenario.Walls);
        BuildCanvas(scene, lab);
    }

    private static void BuildCanvas(Scene scene, LabController lab)
    {
        var root = Ui.Canvas(scene);

        lab.label = Ui.Text(root, "Label", Ui.Top, new Vector2(0, -120), new Vector2(1040, 120), "", 50f, Color.White);

        var titles = new[] { "BFS", "Dijkstra", "A*", "Greedy" };
        var buttons = new UIImage[SearchKinds.All.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var kind = SearchKinds.All[i];
            var b = Ui.Button(root, "Search " + kind.Token(), Ui.Bottom, new Vector2(-390 + 260 * i, 330), new Vector2(240, 110),
                lab.buttonOff, $"{i + 1} {titles[i]}", 40f, () => lab.SelectSearch(kind));
            buttons[i] = b.GetComponent<UIImage>()!;
        }
        lab.searchButtons = buttons;
        var step = Ui.Button(root, "Step", Ui.Bottom, new Vector2(0, 190), new Vector2(360, 100), lab.buttonOff, "Step: off", 40f, lab.ToggleStep);
        lab.stepButton = step.GetComponent<UIImage>();
        lab.stepCaption = step.GetComponentInChildren<UIText>();

        Ui.Text(root, "Help", Ui.Bottom, new Vector2(0, 75), new Vector2(1060, 110),
            "Click: start, then end   Right-click: expensive   Shift+right-click: wall\nKeys 1-4 or B D A G: search   Space: step   Esc: leave",
            28f, Color.White.WithAlpha(0.8f), bold: false);
    }
}

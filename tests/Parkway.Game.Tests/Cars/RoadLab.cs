/*
 * Turns rows of text into a miniature road scene on which tests can watch cars drive. The
 * constructor lays out ground, walls and road tiles inside the callback it hands to
 * TestRuntimes.Start. Cars and obstacles are added afterwards with AddCar and Block, and nothing
 * moves until Frames steps the runtime. World positions match map cells one to one, so a test can
 * place a car on a tile by its column and row.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Cars;
using Parkway.Game.Core;
using Parkway.Game.SceneData;
using Parkway.Game.World;

namespace Parkway.Game.Tests.Cars;

/// <summary>
/// A small hand-made road: tiles from a text map (top row first; one character per tile at x = column,
/// z = row counted from the bottom) over a ground, and cars from the real template.
/// L left lane, R right lane, H horizontal, M crossing, # wall (scenery collider), . grass.
/// </summary>
internal sealed class RoadLab
{
    public Runtime Runtime { get; }
    public Scene Scene => Runtime.Scene;
    /// <summary>
    /// Holds road tiles only, so indexing the cell of a wall or of grass throws
    /// KeyNotFoundException.
    /// </summary>
    public readonly Dictionary<(int X, int Z), Road> Tiles = new();

    public RoadLab(string[] rowsTopFirst, int seed = 1)
    {
        Runtime = TestRuntimes.Start(scene =>
        {
            var palette = new Palette();
            var templates = new WorldTemplates(palette);
            var ground = scene.CreateObject("Ground");
            ground.Layer = Layers.Grass;
            // The box is centred at -0.15 and 0.2 thick, so its top lies at -0.05, just under the
            // tiles at height 0.
            Shapes.Collider(ground, new Vector3(0, -0.15f, 0), new Vector3(200, 0.2f, 200));
            int h = rowsTopFirst.Length;
            for (int row = 0; row < h; row++)
            {
                // Flips the map so that the last string is z = 0: with three rows, row 0 gets z =
                // 2 and row 2 gets z = 0.
                int z = h - 1 - row;
                for (int x = 0; x < rowsTopFirst[row].Length; x++)
                {
                    char ch = rowsTopFirst[row][x];
                    if (ch == '#')
                    {
                        var wall = scene.CreateObject("Wall");
                        wall.Layer = Layers.Scenery;
                        wall.Transform.Position = new Vector3(x, 0, z);
                        Shapes.Collider(wall, new Vector3(0, 0.4f, 0), new Vector3(1, 0.8f, 1));
                        continue;
                    }
                    (RoadType type, bool mid, HorizontalType side)? tile = ch switch
                    {
                        'L' => (RoadType.VerticalLeft, false, HorizontalType.Empty),
                        'R' => (RoadType.VerticalRight, false, HorizontalType.Empty),
                        'H' => (RoadType.Horizontal, false, HorizontalType.Left),
                        'M' => (RoadType.Middle, true, HorizontalType.Empty),
                        _ => null,
                    };
                    // A dot, or a character the switch does not know, gives null and leaves bare
                    // ground.
                    if (tile is not { } s) continue;
                    var go = scene.Instantiate(templates.Road);
                    var road = go.GetComponent<Road>()!;
                    road.OnActive(new Vector3(x, 0, z), s.type, s.mid, s.side);
                    Tiles[(x, z)] = road;
                }
            }
        }, seed);
    }

    /// <summary>
    /// With drive false the car is only placed and Active is not called. The yaw is set last, after
    /// Active, and a yaw of 0 leaves the rotation as it already is.
    /// </summary>
    public Car AddCar(float x, float z, float yaw = 0f, bool drive = true)
    {
        var go = Scene.Instantiate(new CarTemplate(new CarModels()).Prefab);
        var car = go.GetComponent<Car>()!;
        if (drive) car.Active(new Vector3(x, 0, z));
        else go.Transform.Position = new Vector3(x, 0, z);
        if (yaw != 0f) go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return car;
    }

    /// <summary>A parked obstacle on the car layer.</summary>
    public GameObject Block(float x, float z)
    {
        var go = Scene.CreateObject("Blocker");
        go.Layer = Layers.Car;
        go.Transform.Position = new Vector3(x, 0, z);
        Shapes.Collider(go, new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f));
        return go;
    }

    /// <summary>
    /// The step is fixed at 1/60 s, so 60 frames are one simulated second.
    /// </summary>
    public void Frames(int n) => Runtime.Run(n, 1f / 60f);
}

/*
 * Builds the playable scene in code through one call to Build: camera, light and managers first,
 * then the parking area, then the UI panels. One SceneRefs travels through these steps and
 * collects the objects later ones need, so PanelBuilder runs last, when the rig, managers and area
 * are filled in. BuildWorld has MapController generate an area from a layout and moves it under
 * World, and DecorateArea fits a slab to its slots.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.UI;
using Parkway.Game.Core;
using Parkway.Game.World;

namespace Parkway.Game.SceneData;

/// <summary>
/// Assembles the game scene: camera rig, light, ground, the generated areas, the managers and the
/// canvas with its panels. Everything a scene editor would hold as data is set here.
/// </summary>
public sealed class SceneBuilder(GameAssets assets)
{
    public GameAssets Assets { get; } = assets;

    /// <summary>Height and pull-back of the camera above the point it frames, and its pitch.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 15f, -8.6f);
    /// <summary>
    /// Aiming straight at the rig from CameraOffset would take atan(15 / 8.6), about 60.2 degrees,
    /// so 58 centres the view about 0.8 units beyond it.
    /// </summary>
    public const float CameraPitch = 58f;

    public void Build(Scene scene)
    {
        var palette = new Palette();
        var templates = new WorldTemplates(palette);
        var refs = new SceneRefs();

        BuildCamera(scene, refs);
        var light = scene.CreateObject("Directional Light");
        light.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        light.AddComponent<DirectionalLight>();

        var managers = scene.CreateObject("Managers");
        refs.GameManager = scene.CreateObject("GameManager", managers.Transform).AddComponent<GameManager>();
        refs.UIManager = scene.CreateObject("UIManager", managers.Transform).AddComponent<UIManager>();
        refs.GamePlay = scene.CreateObject("GamePlay", managers.Transform).AddComponent<GamePlayI>();

        BuildWorld(scene, palette, templates, refs);
        new PanelBuilder(scene, refs).Build();
    }

    private static void BuildCamera(Scene scene, SceneRefs refs)
    {
        var rig = scene.CreateObject("CameraRig");
        // With CameraOffset as its local position, the camera ends up at (4, 15, -1.1) in world
        // space.
        rig.Transform.Position = new Vector3(4f, 0f, 7.5f);
        var camGo = scene.CreateObject("Main Camera", rig.Transform);
        camGo.Tag = "MainCamera";
        camGo.Transform.LocalPosition = CameraOffset;
        camGo.Transform.LocalEulerAngles = new Vector3(CameraPitch, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.OrthographicSize = 12.5f;
        cam.BackgroundColor = Palette.Sky;
        scene.MainCamera = cam;
        refs.CameraRig = rig;
    }

    private void BuildWorld(Scene scene, Palette palette, WorldTemplates templates, SceneRefs refs)
    {
        var world = scene.CreateObject("World");
        // The top face lies at y = -0.15 + 0.1 = -0.05, just under the lot slab from DecorateArea,
        // which spans -0.03 to 0.01.
        Shapes.Box(world.Transform, "Ground", palette.Grass, new Vector3(-12f, -0.15f, 50f), new Vector3(120f, 0.2f, 160f));

        var mapGo = scene.CreateObject("MapController");
        var map = mapGo.AddComponent<MapController>();
        map.roadTemplate = templates.Road;
        map.parkTemplate = templates.Park;

        var layout = Assets.Layouts["area_a"];
        map.worldBitMap = layout;
        // Needs the templates and bitmap set first; the next line relies on the generated area
        // being the map object's first child.
        map.GenerateWorld();
        var holder = mapGo.Transform.GetChild(0).GameObject;
        holder.Name = "Area 1";
        holder.Transform.SetParent(world.Transform, worldPositionStays: true);
        DecorateArea(holder, palette);
        holder.AddComponent<ParkingArea>();
        refs.Areas.Add(holder);
    }

    /// <summary>Door slots get the entrance colour; a lot slab goes under the slots.</summary>
    private static void DecorateArea(GameObject holder, Palette palette)
    {
        var slots = holder.Transform.GetChild(0);
        // Without slots the bounds would keep their seed values and the slab size would become
        // negative infinity.
        if (slots.ChildCount == 0) return;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < slots.ChildCount; i++)
        {
            var park = slots.GetChild(i).GameObject.GetComponent<Park>()!;
            var p = park.Transform.Position;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            if (park.isDoor && park.parkRenderer is not null) park.parkRenderer.SharedMaterial = palette.DoorMark;
        }
        // The bounds run through slot centres, so 1.3 adds 0.65 past the outermost ones: centres
        // at x 0 and 4 give a slab 5.3 wide.
        var lot = Shapes.Box(holder.Transform, "Lot", palette.Lot, Vector3.Zero,
            new Vector3(maxX - minX + 1.3f, 0.04f, maxZ - minZ + 1.3f));
        // Set in world space because the bounds came from world positions; this replaces the zero
        // local position passed above.
        lot.Transform.Position = new Vector3((minX + maxX) * 0.5f, -0.01f, (minZ + maxZ) * 0.5f);
    }
}

/// <summary>Objects the builder hands from one step to the next.</summary>
public sealed class SceneRefs
{
    public GameManager GameManager = null!;
    public UIManager UIManager = null!;
    public GamePlayI GamePlay = null!;
    public GameObject CameraRig = null!;
    public readonly List<GameObject> Areas = new();
}

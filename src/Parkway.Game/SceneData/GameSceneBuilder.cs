using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.UI;
using Parkway.Game.Cars;
using Parkway.Game.Core;
using Parkway.Game.Effects;
using Parkway.Game.Parking;
using Parkway.Game.World;

namespace Parkway.Game.SceneData;

/// <summary>
/// Assembles the game scene: camera rig, light, ground, the generated areas, the managers and the
/// canvas with its panels. Everything a scene editor would hold as data is set here.
/// </summary>
public sealed class GameSceneBuilder(GameAssets assets)
{
    public GameAssets Assets { get; } = assets;

    /// <summary>Reporting to the analytics service was switched off where the game was started.</summary>
    public bool AnalyticsDisabled { get; init; }

    /// <summary>Height and pull-back of the camera above the point it frames, and its pitch.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 18f, -12f);
    public const float CameraPitch = 58f;

    public void Build(Scene scene)
    {
        var refs = new SceneRefs { AnalyticsDisabled = AnalyticsDisabled };
        var palette = new Palette();
        refs.Palette = palette;
        var templates = new WorldTemplates(palette);


        BuildCamera(scene, refs);
        var light = scene.CreateObject("Directional Light");
        light.Transform.EulerAngles = new Vector3(42f, -58f, 0f);
        // A warm sun with a cool sky: lit roofs keep their colour, sides and shadows turn blue-grey.
        var sun = light.AddComponent<DirectionalLight>();
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.8f;
        sun.Ambient = new Color(0.46f, 0.5f, 0.6f);
        sun.GroundAmbient = new Color(0.4f, 0.38f, 0.34f);
        sun.ShadowStrength = 0.75f;

        var managers = scene.CreateObject("Managers");
        refs.GameManager = scene.CreateObject("GameManager", managers.Transform).AddComponent<GameManager>();
        refs.UIManager = scene.CreateObject("UIManager", managers.Transform).AddComponent<UIManager>();
        refs.GamePlay = scene.CreateObject("GamePlay", managers.Transform).AddComponent<GamePlayI>();

        BuildWorld(scene, palette, templates, refs);
        BuildStair(scene, palette, refs);
        new PanelBuilder(scene, refs, Assets).Build();
        LockScenery.Build(scene, managers.Transform, refs);
        BuildServices(scene, managers.Transform, refs);
    }

    private void BuildServices(Scene scene, Transform managers, SceneRefs refs)
    {
        var park = scene.CreateObject("ParkController", managers).AddComponent<ParkController>();
        park.mapVector = new Vector2(0, 0);
        park.premapVector = new Vector2(0, -1); // reached from below: the play starts with traffic
        park.parkText = refs.ParkText;
        park.fillBar = refs.FillBar;
        park.fillText = refs.FillText;
        park.arrowArray = refs.Arrows;
        park.arrowAvoid = refs.ArrowAvoid.ToArray();
        park.tallScenery.AddRange(refs.TallScenery);
        foreach (var a in refs.Areas) park.listParkingArea.Add(a.GetComponent<ParkingArea>()!);
        refs.ArrowButtons[0].AddListener(park.OnClick_Left);
        refs.ArrowButtons[1].AddListener(park.OnClick_Right);
        refs.ArrowButtons[2].AddListener(park.OnClick_Down);
        refs.ArrowButtons[3].AddListener(park.OnClick_Up);

        var camCtl = refs.CameraRig.AddComponent<CameraController>();
        camCtl.cameraMain = refs.CameraRig;
        camCtl.topUI = refs.TopUI.ToArray();

        var refMgr = scene.CreateObject("ReferenceManager", managers).AddComponent<ReferenceManager>();
        refMgr.m_parkingStair_0 = refs.StairMaterial;
        refMgr.cameraMain = scene.MainCamera!.Transform;
        refMgr.player = refs.CameraRig.Transform;
        refMgr.mainCanvas = scene.Canvas!;
        refMgr.upgrade_ItemUI = refs.UpgradeItems;

        var effects = new EffectTemplates(Assets);
        var pools = scene.CreateObject("PoolManager", managers).AddComponent<PoolManager>();
        pools.ObjectPools.Add(new PoolManager.ObjectPool { nameObject = PoolManager.NameObject.Car, objectTemplate = new CarTemplate(refs.CarModels).Prefab });
        pools.ObjectPools.Add(new PoolManager.ObjectPool { nameObject = PoolManager.NameObject.SmokeExposion, objectTemplate = effects.Smoke });
        pools.ObjectPools.Add(new PoolManager.ObjectPool
        {
            nameObject = PoolManager.NameObject.CoinUI, objectTemplate = effects.CoinUI, parent = refs.CoinLayer,
        });
        pools.ObjectPools.Add(new PoolManager.ObjectPool { nameObject = PoolManager.NameObject.Emoji_Angry, objectTemplate = effects.Emoji("Emoji_Angry", SpriteNames.EmojiAngry) });
        pools.ObjectPools.Add(new PoolManager.ObjectPool { nameObject = PoolManager.NameObject.Emoji_Love, objectTemplate = effects.Emoji("Emoji_Love", SpriteNames.EmojiLove) });
        scene.CreateObject("EffectManager", managers).AddComponent<EffectManager>();
        BuildTraffic(scene, managers, refs);
        BuildTouch(scene, managers, refs);
        scene.CreateObject("DevKeys", managers).AddComponent<DevKeys>();
        GuideSceneData.Build(scene, managers, refs);
        refs.Completion.blockedHint = refs.BlockedHint;
    }

    /// <summary>
    /// The spawner and its start points, on the top tile of the side roads that come up into the
    /// bottom road of the row pair they serve. A car keeps to the two columns its first turn joins:
    /// a right-lane car turns toward +x, rides up the next side road's left lane, turns toward -x a
    /// row higher and so on, so the columns c - 1 and c carry it past every door of column c. One
    /// point feeds each area column: the left lanes of columns -1 and 1 (joining columns -1 and 0,
    /// and 1 and 2), the right lanes of columns 1 and 3 (joining 0 and 1, and 2 and 3). Each lane
    /// carries one of these streams, so the streams meet only where a side road starts.
    /// </summary>
    private static void BuildTraffic(Scene scene, Transform managers, SceneRefs refs)
    {
        var spawner = scene.CreateObject("CarController", managers).AddComponent<CarController>();
        spawner.layerCar = Layers.Mask(Layers.Car);
        var holder = scene.CreateObject("StartPoints");
        holder.Transform.Position = WorldLayout.CellCenter(0, 0) with { X = 0f };
        // The top tile of the side road in the cell below the row pair.
        float dz = WorldLayout.PixelToWorld(0, -1, 0, WorldLayout.CellHeight - 1).Z - holder.Transform.Position.Z;
        Transform Point(string name, int column, bool rightLane)
        {
            var p = scene.CreateObject(name, holder.Transform);
            p.Transform.LocalPosition = new Vector3(WorldLayout.LaneX(column, rightLane), 0f, dz);
            return p.Transform;
        }
        spawner.startPoints_Parent = holder.Transform;
        // Each batch uses all but the last left point, and the right points at the same indices.
        spawner.startPoints_Left = new[]
        {
            Point("Left0", -1, rightLane: false), Point("Left1", 1, rightLane: false), Point("Left2", 3, rightLane: false),
        };
        spawner.startPoints_Right = new[]
        {
            Point("Right0", 1, rightLane: true), Point("Right1", 3, rightLane: true),
        };

        // A ticket barrier across the right bottom entrance of the first area. The roads carry a car
        // every second or two, so a boom over a road would never come down; the entrance is used only
        // by the cars the player sends in, so the player sees the boom lift for each and drop again.
        // It senses parking cars (their layer) under the entrance, but not the road cars driving past
        // a unit below it.
        var barrier = scene.CreateObject("TicketBarrier");
        barrier.Transform.Position = WorldLayout.PixelToWorld(0, 0, 8f, 2f);
        var boom = scene.CreateObject("Boom", barrier.Transform);
        boom.Transform.LocalPosition = new Vector3(-0.55f, 0.75f, -0.5f);
        Shapes.Box(boom.Transform, "Arm", refs.Palette.BarrierRed, new Vector3(0.55f, 0f, 0f), new Vector3(1.1f, 0.1f, 0.1f));
        Shapes.Box(boom.Transform, "ArmStripe", refs.Palette.BarrierWhite, new Vector3(0.55f, 0f, 0f), new Vector3(0.24f, 0.105f, 0.105f));
        Shapes.Box(boom.Transform, "ArmTip", refs.Palette.BarrierWhite, new Vector3(1f, 0f, 0f), new Vector3(0.2f, 0.105f, 0.105f));
        Shapes.Box(barrier.Transform, "Post", refs.Palette.Curb, new Vector3(-0.55f, 0.4f, -0.5f), new Vector3(0.14f, 0.8f, 0.14f));
        var ticket = barrier.AddComponent<World.TicketBarrier>();
        ticket.layerCar = Layers.Mask(Layers.Car, Layers.CarStatic);
        // Cars parking there and cars parked there share a layer; its far probe lands inside the lot.
        ticket.layerCarStatic = Layers.Mask(Layers.CarStatic);
    }

    /// <summary>The finger's services: path drawing with its line and end marker, feedback, area completion.</summary>
    private static void BuildTouch(Scene scene, Transform managers, SceneRefs refs)
    {
        var touch = scene.CreateObject("TouchController", managers).AddComponent<TouchController>();
        touch.layerCar = Layers.Mask(Layers.Car, Layers.CarStatic, Layers.Lock); // paths stop at cars and at locked ground
        touch.layerCarStatic = Layers.Mask(Layers.CarStatic);
        touch.layerGrass = Layers.Mask(Layers.Grass);
        touch.layerPark = Layers.Mask(Layers.Park);
        touch.layerParkOther = Layers.Mask(Layers.Park);
        touch.m_LineRenderer = refs.Palette.PathLine;
        touch.m_ReachMark = refs.Palette.ReachMark;

        // The end-of-path marker: a bay outline along the last step.
        var stroke = scene.CreateObject("CarStroke");
        foreach (var x in new[] { -0.42f, 0.42f })
            Shapes.Box(stroke.Transform, "Side", refs.Palette.PathLine, new Vector3(x, 0f, 0f), new Vector3(0.07f, 0.02f, 0.9f));
        Shapes.Box(stroke.Transform, "End", refs.Palette.PathLine, new Vector3(0f, 0f, 0f), new Vector3(0.3f, 0.02f, 0.3f));
        stroke.SetActive(false);
        touch.carStroke = stroke;

        // The settings card's buttons show a tick when on and a cross when off.
        var on = new Sprite(SpriteNames.ToggleOn);
        var off = new Sprite(SpriteNames.ToggleOff);
        var vibration = scene.CreateObject("VibrationManager", managers).AddComponent<VibrationManager>();
        vibration.vibrationBtn = refs.VibrationIcon;
        vibration.vibrationSpr = on;
        vibration.notvibrationSpr = off;
        refs.VibrationButton?.AddListener(vibration.OnClick_SetVibration);
        var audio = scene.CreateObject("AudioManager", managers).AddComponent<AudioManager>();
        audio.audioBtn = refs.SoundIcon;
        audio.audioSpr = on;
        audio.notaudioSpr = off;
        refs.SoundButton?.AddListener(audio.SetAudio);
        var quality = scene.CreateObject("QualityManager", managers).AddComponent<QualityManager>();
        quality.qualityText = refs.QualityText;
        refs.QualityButton?.AddListener(quality.OnClick_SetQuality);
        scene.CreateObject("ShakeManager", managers).AddComponent<ShakeManager>();
        refs.Completion = scene.CreateObject("AreaCompletion", managers).AddComponent<AreaCompletion>();
        scene.CreateObject("JsonManager", managers).AddComponent<JsonManager>().carParkedTemplate = new CarTemplate(refs.CarModels).Prefab;
    }

    /// <summary>
    /// Multi-storey lifts over the top-right slot of three areas; all their parts share one material.
    /// The first area's stands behind a lock; the third area's is turned a quarter, facing +x.
    /// </summary>
    private static void BuildStair(Scene scene, Palette palette, SceneRefs refs)
    {
        refs.StairMaterial = palette.Stair;
        var sites = new (int Area, float Yaw, float Facing, bool Locked)[] { (0, 0f, 0f, true), (1, 0f, 0f, false), (2, 90f, 90f, false) };
        foreach (var (areaIndex, yaw, facing, locked) in sites)
        {
            if (areaIndex >= refs.Areas.Count) continue;
            var area = refs.Areas[areaIndex];
            var site = scene.CreateObject("StairSite", area.Transform);
            site.Transform.Position = TopRightSlot(area);
            var stair = StairScenery.Build(site.Transform, palette.Stair, yaw, facing);
            // The stair, or the lock crate and sign that stand in its place: the roof's width, up to
            // the top floor's doors and the roof above them.
            var foot = new Vector3(0.6f, 0f, 0.6f);
            float height = StairScenery.Floors * StairScenery.FloorHeight + 1.2f;
            refs.TallScenery.Add((areaIndex, site.Transform.Position - foot, site.Transform.Position + foot + height * Vector3.UnitY));
            if (locked) LockScenery.StairLock(site.Transform, LockScenery.StairLockId(areaIndex));
            stair.SetActive(!locked);
        }
    }

    /// <summary>The slot of the area's farthest row that lies farthest toward +x.</summary>
    private static Vector3 TopRightSlot(GameObject area)
    {
        var slots = area.Transform.GetChild(0);
        var best = slots.GetChild(0).Position;
        for (int i = 1; i < slots.ChildCount; i++)
        {
            var p = slots.GetChild(i).Position;
            if (p.Z > best.Z + 0.01f || MathF.Abs(p.Z - best.Z) <= 0.01f && p.X > best.X) best = p;
        }
        return best;
    }

    private static void BuildCamera(Scene scene, SceneRefs refs)
    {
        var rig = scene.CreateObject("CameraRig");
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
        var ground = Shapes.Box(world.Transform, "Ground", palette.Grass, new Vector3(-12f, -0.15f, 52f), new Vector3(110f, 0.2f, 160f));
        ground.Layer = Layers.Grass;
        Shapes.Collider(ground, Vector3.Zero, new Vector3(110f, 0.2f, 160f));

        var mapGo = scene.CreateObject("MapController");
        var map = mapGo.AddComponent<MapController>();
        map.roadTemplate = templates.Road;
        map.parkTemplate = templates.Park;

        var areas = scene.CreateObject("Areas", world.Transform);
        var streets = scene.CreateObject("Streets", world.Transform);
        // Rows outer, columns inner: areas are met in the order of their numbers.
        for (int r = WorldLayout.FirstRow; r <= WorldLayout.LastRow; r++)
        {
            for (int c = WorldLayout.FirstColumn; c <= WorldLayout.LastColumn; c++)
            {
                bool isArea = WorldLayout.IsArea(c, r);
                map.worldBitMap = Assets.Layouts[WorldLayout.LayoutName(c, r)];
                map.GenerateWorld();
                var holder = mapGo.Transform.GetChild(0).GameObject;
                holder.Name = isArea ? $"Area {WorldLayout.AreaNumber(c, r)}" : $"Street {c},{r}";
                holder.Transform.SetParent((isArea ? areas : streets).Transform, worldPositionStays: true);
                holder.Transform.Position = WorldLayout.CellCenter(c, r);
                if (!WorldLayout.HasVerticalRoad(c, r)) AddRoadEnd(holder, palette, c, r);
                if (isArea)
                {
                    DecorateArea(holder, palette);
                    refs.Areas.Add(holder);
                }
                AddTrees(holder, palette, c, r);
            }
        }
        map.worldBitMap = null;
        HideCoveredGround(world, ground.GetComponent<MeshRenderer>()!, palette);
    }

    // Under an edge of a cover the camera sees no further in than this: the covers lie 0.01 to 0.02
    // over the grass, and the camera looks down at 28 degrees or more.
    private const float GrassMargin = 0.25f;
    // Bays stand in the lot's slab, so nothing is seen under their edges; the margin only keeps the cut off them.
    private const float LotMargin = 0.1f;

    /// <summary>
    /// The grass under the streets and lots, and each lot's slab under its bays, are never seen: they
    /// are cut out, which spares the software rasterizer shading most of the picture two or three times.
    /// </summary>
    private static void HideCoveredGround(GameObject world, MeshRenderer grass, Palette palette)
    {
        var renderers = new List<MeshRenderer>();
        world.GetComponentsInChildren(renderers, includeInactive: true);
        var onGrass = new List<GroundRect>();
        var onLots = new List<GroundRect>();
        var lots = new List<MeshRenderer>();
        foreach (var r in renderers)
        {
            if (r.Shape != Engine.Rendering.MeshShape.Cube || !HiddenGround.TryFootprint(r, out var rect, out _, out _)) continue;
            var material = r.SharedMaterial;
            if (material == palette.Asphalt || material == palette.Lot) onGrass.Add(rect);
            if (material == palette.Lot) lots.Add(r);
            else if (material == palette.SlotSurface || material == palette.SlotLine) onLots.Add(rect);
        }
        // After everything the world holds, so the grass, met last in the scene, does not reorder how the
        // cells it lies in are drawn, which settles the faces of two cells that meet at one depth.
        var pieces = world.Scene.CreateObject("Grass", world.Transform);
        HiddenGround.Cut(grass, onGrass, GrassMargin, pieces.Transform, "Grass");
        var near = new List<GroundRect>();
        foreach (var lot in lots)
        {
            HiddenGround.TryFootprint(lot, out var slab, out _, out _);
            near.Clear();
            foreach (var c in onLots)
                if (c.MaxX > slab.MinX && c.MinX < slab.MaxX && c.MaxZ > slab.MinZ && c.MinZ < slab.MaxZ) near.Add(c);
            HiddenGround.Cut(lot, near, LotMargin, lot.Transform, "Lot");
        }
    }

    /// <summary>A striped barrier closing a crossing whose side road does not go on upward.</summary>
    private static void AddRoadEnd(GameObject holder, Palette palette, int c, int r)
    {
        var barrier = holder.Scene.CreateObject("RoadEnd", holder.Transform);
        barrier.Layer = Layers.Scenery;
        // Clear of the nose of a car that stands in the crossing facing it (0.8 ahead of its centre).
        barrier.Transform.Position = WorldLayout.PixelToWorld(c, r, 0.5f, 2f);
        Shapes.Box(barrier.Transform, "Rail", palette.BarrierRed, new Vector3(0, 0.45f, 0), new Vector3(2f, 0.16f, 0.12f));
        Shapes.Box(barrier.Transform, "Stripe", palette.BarrierWhite, new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.165f, 0.125f));
        Shapes.Box(barrier.Transform, "PostL", palette.Curb, new Vector3(-0.9f, 0.25f, 0), new Vector3(0.1f, 0.5f, 0.1f));
        Shapes.Box(barrier.Transform, "PostR", palette.Curb, new Vector3(0.9f, 0.25f, 0), new Vector3(0.1f, 0.5f, 0.1f));
        Shapes.Collider(barrier, new Vector3(0, 0.4f, 0), new Vector3(2f, 0.8f, 0.2f));
    }

    /// <summary>A few trees on the grass of a cell, placed the same way every run.</summary>
    private static void AddTrees(GameObject holder, Palette palette, int c, int r)
    {
        var layout = holder.Transform;
        uint seed = (uint)((c + 7) * 73856093 ^ (r + 11) * 19349663);
        var spots = WorldLayout.GrassSpots(c, r);
        for (int i = 0; i < spots.Count; i++)
        {
            seed = seed * 1664525u + 1013904223u;
            if ((seed >> 24) % 3 != 0) continue;
            var p = WorldLayout.PixelToWorld(c, r, spots[i].X, spots[i].Y);
            var tree = holder.Scene.CreateObject("Tree", layout);
            tree.Transform.Position = p;
            float h = 0.7f + ((seed >> 8) & 0xff) / 255f * 0.5f;
            Shapes.Add(tree.Transform, "Trunk", Engine.Rendering.MeshShape.Cylinder, palette.TreeTrunk, new Vector3(0, 0.25f, 0), new Vector3(0.16f, 0.5f, 0.16f));
            Shapes.Add(tree.Transform, "Crown", Engine.Rendering.MeshShape.Sphere, (seed & 1) == 0 ? palette.TreeLeaves : palette.TreeLeavesLight,
                new Vector3(0, 0.5f + h * 0.45f, 0), new Vector3(h, h, h));
            Shapes.Add(tree.Transform, "Shadow", Engine.Rendering.MeshShape.Blob, palette.Shadow, new Vector3(0.12f, 0.01f, 0.1f), new Vector3(h * 1.3f, 1f, h * 1.3f));
        }
    }

    /// <summary>Door slots get the entrance colour and the others no glow; a lot slab goes under each row of slots.</summary>
    private static void DecorateArea(GameObject holder, Palette palette)
    {
        var slots = holder.Transform.GetChild(0);
        if (slots.ChildCount == 0) return;
        var rows = new SortedDictionary<float, (float Min, float Max)>();
        for (int i = 0; i < slots.ChildCount; i++)
        {
            var park = slots.GetChild(i).GameObject.GetComponent<Park>()!;
            var p = park.Transform.Position;
            rows[p.Z] = rows.TryGetValue(p.Z, out var r) ? (MathF.Min(r.Min, p.X), MathF.Max(r.Max, p.X)) : (p.X, p.X);
            if (park.isDoor && park.parkRenderer is not null) park.parkRenderer.SharedMaterial = palette.DoorMark;
            // Only a door's glow is made large enough to show; the others lie under their surface, drawn for nothing.
            if (!park.isDoor && park.Transform.ChildCount > 0 && park.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>() is { } glow) glow.Enabled = false;
        }
        float first = rows.Keys.First(), last = rows.Keys.Last();
        foreach (var (z, (min, max)) in rows)
        {
            // Each row's strip reaches half a slot beyond it, and a little more at the lot's outer edges.
            float below = z == first ? 0.65f : 0.5f, above = z == last ? 0.65f : 0.5f;
            var strip = Shapes.Box(holder.Transform, "Lot", palette.Lot, Vector3.Zero, new Vector3(max - min + 1.3f, 0.04f, below + above));
            strip.Transform.Position = new Vector3((min + max) * 0.5f, -0.01f, z + (above - below) * 0.5f);
        }
        holder.AddComponent<ParkingArea>();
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
    public Material StairMaterial = null!;
    public UIText ParkText = null!;
    public RectTransform FillBar = null!;
    public UIText FillText = null!;
    public AreaCompletion Completion = null!;
    /// <summary>The hint shown at a car by an entrance while the area in view is sealed short of done.</summary>
    public GameObject? BlockedHint;
    public GameObject[] Arrows = Array.Empty<GameObject>();
    public UIButton[] ArrowButtons = Array.Empty<UIButton>();
    public readonly List<RectTransform> TopUI = new();
    /// <summary>Screen elements the arrows keep clear of.</summary>
    public readonly List<RectTransform> ArrowAvoid = new();
    /// <summary>World boxes of what stands tall on a lot, by area number.</summary>
    public readonly List<(int Area, Vector3 Min, Vector3 Max)> TallScenery = new();
    public Transform CoinLayer = null!;
    public Economy.Upgrade_ItemUI[] UpgradeItems = Array.Empty<Economy.Upgrade_ItemUI>();
    public readonly CarModels CarModels = new();
    public Palette Palette = null!;
    public UIImage? SoundIcon, VibrationIcon;
    public UIButton? SoundButton, VibrationButton;
    public GameObject? UnlockPopup;
    public UIText? UnlockHeader;
    public UIImage? AnalyticsIcon;
    public UIButton? AnalyticsButton;
    public UIButton? QualityButton;
    public UIText? QualityText;
    public bool AnalyticsDisabled;
}

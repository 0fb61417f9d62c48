using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Animation;
using Parkway.Engine.Rendering;
using Parkway.Engine.UI;
using Parkway.Game.Cars;
using Parkway.Game.Core;
using Parkway.Game.Parking;

namespace Parkway.Game.SceneData;

/// <summary>
/// Scene data for the first-run experience: the entrance queues of the first area, the tutorial
/// steps, the pointer hand, and the analytics bridge with the application's identifiers.
/// </summary>
public static class GuideSceneData
{
    /// <summary>
    /// Where the front cars of the two queues wait: on the grass below the bottom road, facing the
    /// right and the left bottom entrances of the first area. The queues stay off the road; each car
    /// reaches into its door's sensing column with its high door-reach collider.
    /// </summary>
    public static readonly Vector3[] Targets = { new(7f, 0f, -0.8f), new(4f, 0f, -0.8f) };

    /// <summary>
    /// Below the view, between the side roads at either end of the first area: a road car about to
    /// cross looks back along those roads (x -1 and 0, 10 and 11) for cars coming up, so no queue
    /// car may ever stand on those lines.
    /// </summary>
    public static readonly Vector3[] SpawnPoints = { new(8.6f, 0f, -5f), new(1.5f, 0f, -5f) };

    /// <summary>Cars already queueing when the game starts (position, heading).</summary>
    public static readonly (Vector3 At, float Yaw)[] PrePlaced =
    {
        (new Vector3(8.2f, 0f, -3.4f), -20f), (new Vector3(2.6f, 0f, -2.9f), 30f), (new Vector3(1.6f, 0f, -4.6f), 30f),
    };

    /// <summary>
    /// The door-reach collider: high above anything road cars look at, out to 1.7 ahead of the centre.
    /// From a front car that stopped anywhere within 0.3 of its target it ends inside the door's
    /// sensing column (1 around the door), yet more than 0.5 from the ticket barrier's own sensing.
    /// </summary>
    public static readonly Vector3 DoorReachCenter = new(0f, 6f, 1.1f);
    public static readonly Vector3 DoorReachSize = new(0.2f, 0.2f, 1.2f);

    public static void Build(Scene scene, Transform managers, SceneRefs refs)
    {
        BuildQueue(scene, refs);
        BuildTutorial(scene, managers, refs);
        var analytics = scene.CreateObject("ClientLodestarManager", managers).AddComponent<ClientLodestarManager>();
        analytics.disabledByHost = refs.AnalyticsDisabled;
        analytics.analyticsIcon = refs.AnalyticsIcon;
        analytics.onSprite = new Sprite(SpriteNames.ToggleOn);
        analytics.offSprite = new Sprite(SpriteNames.ToggleOff);
        refs.AnalyticsButton?.AddListener(analytics.OnClick_SetAnalytics);
        scene.CreateObject("AppInfo", managers).AddComponent<AppInfo>();
    }

    public static Prefab QueueCar(CarModels models) => new("CarStart", go =>
    {
        go.Layer = Layers.Car;
        var model = go.Scene.CreateObject("Model", go.Transform);
        var body = models.Paint(model.Transform);
        var look = models.Level(model.Transform, 0, body);
        models.Blob(go.Transform, 1.05f, 2.1f);
        // 2 long: a follower's forward look (1.1 to 1.3 ahead) never meets its own collider.
        var collider = Shapes.Collider(go, new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 2f));
        var parked = go.AddComponent<CarParked>();
        parked.boxCollider = collider;
        parked.waveAnicurve = CarTemplate.SwellCurve();
        parked.layerRoad = Layers.Mask(Layers.Road);
        parked.layerParkingStair = Layers.Mask(Layers.ParkingStair);
        var move = go.AddComponent<CarMove>();
        move.carParked = parked;
        parked.carMove = move;
        var car = go.AddComponent<CarStart>();
        car.layerCar = Layers.Mask(Layers.Car);
        car.shakeCarAnimCurve = CarTemplate.ShakeCurve();
        car.m_Cars = models.Paints;
        car.car_Renderer = body;
        car.doorReach = Shapes.Collider(go, DoorReachCenter, DoorReachSize);
        models.Motion(go, new[] { look }).carParked = parked;
    });

    private static void BuildQueue(Scene scene, SceneRefs refs)
    {
        var root = scene.CreateObject("CarStartController");
        scene.CreateObject("SpawnPoints", root.Transform);
        var holder = scene.CreateObject("QueueCars", root.Transform);
        var template = QueueCar(refs.CarModels);
        // Placed before the controller exists, so in a run where the first area is done their drive
        // has started when the controller's start freezes them.
        foreach (var (at, yaw) in PrePlaced)
        {
            var car = scene.Instantiate(template, holder.Transform);
            car.Transform.Position = at;
            car.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        }
        var spawns = root.Transform.GetChild(0);
        var points = new Transform[SpawnPoints.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var p = scene.CreateObject("SpawnPoint" + i, spawns);
            p.Transform.Position = SpawnPoints[i];
            points[i] = p.Transform;
        }
        var controller = root.AddComponent<CarStartController>();
        controller.layerCar = Layers.Mask(Layers.Car);
        controller.carStartTemplate = template;
        controller.targetArray = Targets;
        controller.spawnPoints = points;
    }

    /// <summary>World-space hints: each a label with a picture, shown where the player needs it.</summary>
    private static void BuildTutorial(Scene scene, Transform managers, SceneRefs refs)
    {
        var holder = scene.CreateObject("Tutorial");
        var steps = new[]
        {
            // At the left bottom entrance, where the second queue's front car waits.
            Step(scene, holder.Transform, "TutorialDraw", new Vector3(4f, 0f, 1.5f), "Drag from the entrance\ninto the lot", SpriteNames.Hand, new Vector3(0f, 0f, 2.5f),
                new Vector3(0f, 0.6f, 4.6f)), // beyond the hand's glide
            // The next three at the car that has just parked, below it: its love emoji and coins rise above it.
            Step(scene, holder.Transform, "TutorialSlide", Vector3.Zero, "Swipe a parked car\nto slide it", SpriteNames.Hand, new Vector3(0f, 0f, 1.5f), atCar: true),
            Step(scene, holder.Transform, "TutorialFill", Vector3.Zero, "Fill the bays you can reach;\nhold a car still to tow it", SpriteNames.Coin, Vector3.Zero, atCar: true),
            // Beside the arrow it speaks of, pointing at it, once the car's coins and emoji are gone.
            Step(scene, holder.Transform, "TutorialNext", Vector3.Zero, "Then take the arrows\nto the next area:\ncoins buy upgrades there", SpriteNames.ArrowLeft, Vector3.Zero,
                atCar: true, pointAt: refs.Arrows.Length == 4 ? new[] { refs.Arrows[0], refs.Arrows[3] } : null),
        };
        steps[3].GetComponent<TutorialHint>()!.revealDelay = PayoutShowTime;
        // Not a tutorial step: shown whenever the area in view can take no more cars yet is not done.
        refs.BlockedHint = Step(scene, holder.Transform, "BlockedHint", Vector3.Zero, BlockedText, SpriteNames.Hand, Vector3.Zero, atCar: true);
        // Hints at cars and doors stay above the upgrade cards and off the arrows.
        var cards = refs.UIManager.upgradeSystemUI.GetComponent<RectTransform>()!;
        var arrows = refs.Arrows.Select(a => a.GetComponent<RectTransform>()!).ToArray();
        foreach (var step in steps.Append(refs.BlockedHint))
        {
            var hint = step.GetComponent<TutorialHint>()!;
            hint.keepAbove = new[] { cards };
            hint.keepClearOf = arrows;
        }
        var tutorial = scene.CreateObject("TutorialController", managers).AddComponent<TutorialController>();
        tutorial.tutorialStep = steps;

        var hand = scene.CreateObject("PointerHand");
        var pic = scene.CreateObject("Picture", hand.Transform);
        pic.Transform.LocalPosition = new Vector3(0.25f, 0.9f, -0.25f);
        pic.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1.1f);
        pic.AddComponent<SpriteRenderer>().Sprite = new Sprite(SpriteNames.Hand);
        hand.SetActive(false);
        var handCtl = scene.CreateObject("HandController", managers).AddComponent<HandController>();
        handCtl.handObject = hand;
        handCtl.layerHand = Layers.Mask(Layers.Grass, Layers.Park, Layers.Road);
        scene.CreateObject("SwipeController", managers).AddComponent<SwipeController>();
    }

    /// <summary>How long a car that has just parked shows its coins and love emoji: the emoji comes after a second, for 1.2.</summary>
    private const float PayoutShowTime = 2.3f;

    /// <summary>Size of a hint's label text (world units a line), and the room the plate leaves around it.</summary>
    private const float HintTextSize = 0.5f, PlatePadding = 0.5f;

    /// <summary>An average glyph's width as a share of the text size, and a line's advance (the host's font).</summary>
    private const float GlyphWidth = 0.52f, LineAdvance = 1.12f;

    /// <summary>The plate that holds a label with room around it: as wide as its longest line, as high as its lines.</summary>
    public static Vector2 PlateSize(string text)
    {
        var lines = text.Split('\n');
        int longest = lines.Max(l => l.Length);
        float height = HintTextSize + (lines.Length - 1) * HintTextSize * LineAdvance;
        return new Vector2(longest * GlyphWidth * HintTextSize + 2f * PlatePadding, height + PlatePadding);
    }

    /// <summary>
    /// A hint: a label on a dark plate above the spot, and a hand (or other picture) that glides by
    /// <paramref name="glide"/> and back again and again, over an arrow along the way when it glides.
    /// The plate and label form the board its <see cref="TutorialHint"/> places on screen.
    /// </summary>
    private static GameObject Step(Scene scene, Transform holder, string name, Vector3 at, string text, string picture, Vector3 glide,
        Vector3? labelAt = null, bool atCar = false, GameObject[]? pointAt = null)
    {
        var step = scene.CreateObject(name, holder);
        step.Transform.Position = at;
        var above = labelAt ?? new Vector3(0f, 2.2f, 0.6f);
        var board = scene.CreateObject("Board", step.Transform);
        board.Transform.LocalPosition = above;
        var plate = scene.CreateObject("Plate", board.Transform);
        var size = PlateSize(text);
        plate.Transform.LocalScale = new Vector3(size.X, size.Y, 1f);
        var p = plate.AddComponent<SpriteRenderer>();
        p.Sprite = new Sprite(SpriteNames.Panel);
        p.Color = Palette.Navy.WithAlpha(0.85f);
        var label = scene.CreateObject("Label", board.Transform);
        var t = label.AddComponent<TextRenderer>();
        t.Text = text;
        t.Size = HintTextSize;
        t.Color = Color.White;
        if (glide != Vector3.Zero)
        {
            var arrow = scene.CreateObject("Arrow", step.Transform);
            arrow.Transform.LocalPosition = new Vector3(0f, 0.05f, glide.Z * 0.5f + 0.3f);
            arrow.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            arrow.Transform.LocalScale = new Vector3(0.9f, glide.Length() + 0.6f, 1f);
            var a = arrow.AddComponent<SpriteRenderer>();
            a.Sprite = new Sprite(SpriteNames.ArrowUp);
            a.FaceCamera = false;
            a.Color = HintYellow;
        }
        var pic = scene.CreateObject("Picture", step.Transform);
        var home = new Vector3(0.3f, 0.9f, 0f);
        pic.Transform.LocalPosition = home;
        pic.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
        var r = pic.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(picture);
        r.Color = HintYellow;
        if (glide != Vector3.Zero)
        {
            var clip = new AnimationClip("Glide") { WrapMode = WrapMode.Loop };
            clip.SetCurve(AnimatedProperty.LocalPositionX, Curve(0.3f, 0.3f + glide.X));
            clip.SetCurve(AnimatedProperty.LocalPositionY, Curve(0.9f, 0.9f));
            clip.SetCurve(AnimatedProperty.LocalPositionZ, Curve(0f, glide.Z));
            var player = pic.AddComponent<AnimationPlayer>();
            player.Clip = clip;
            player.PlayAutomatically = true;
        }
        var hint = step.AddComponent<TutorialHint>();
        hint.board = board.Transform;
        hint.plate = plate.Transform;
        hint.picture = pic.Transform;
        hint.pictureHome = home;
        hint.boardOffset = above;
        hint.clearOfPayout = atCar;
        hint.pointAt = pointAt ?? Array.Empty<GameObject>();
        step.SetActive(false);
        return step;
    }

    private static readonly Color HintYellow = Color.Hex("#ffd23f");

    /// <summary>What the hint at a sealed area says.</summary>
    public const string BlockedText = "No entrance is free:\nhold a car still to tow it";

    private static AnimationCurve Curve(float from, float to) =>
        new(new Keyframe(0f, from), new Keyframe(1.2f, to), new Keyframe(1.6f, to), new Keyframe(1.7f, from));
}

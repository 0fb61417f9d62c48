using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Game.Cars;

namespace Parkway.Game.SceneData;

/// <summary>
/// The car's looks: one model per Newcar level, built from boxes and cylinders, facing +z. Each fits
/// the footprint a parked car takes (1 wide, 2 long) with room to spare, and reads apart from the others
/// seen from above: outline, length, roof and colours. Painted parts take the colour of the car's paint
/// renderer, which is never drawn itself; the taxi, the police car and the fire engine wear their own.
/// Every model has a body, which leans as the car brakes and turns, and wheels, which roll.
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
    public readonly Material Chrome = new("Chrome", Color.Hex("#dfe3ea"));
    public readonly Material TaxiYellow = new("TaxiYellow", Color.Hex("#ffc21a"));
    public readonly Material PoliceWhite = new("PoliceWhite", Color.Hex("#f4f6fa"));
    public readonly Material PoliceNavy = new("PoliceNavy", Color.Hex("#1d2b4f"));
    public readonly Material SirenRed = new("SirenRed", Color.Hex("#ff3040")) { Unlit = true };
    public readonly Material SirenBlue = new("SirenBlue", Color.Hex("#2f7bff")) { Unlit = true };
    public readonly Material FireRed = new("FireRed", Color.Hex("#d8261c"));
    public readonly Material White = new("CarWhite", Color.Hex("#f7f7f2"));
    public readonly Material BedFloor = new("BedFloor", Color.Hex("#5b4636"));
    public readonly Material Shadow = new("CarShadow", Color.Hex("#1a22308c")) { Unlit = true };

    /// <summary>Model names by level, as the scene dump reports them.</summary>
    public static readonly string[] Names =
        { "Hatchback", "Sedan", "Taxi", "Pickup", "Van", "SUV", "SportsCar", "PoliceCar", "FireEngine", "Bus" };

    public static int LevelCount => Names.Length;

    /// <summary>The ground a parked car covers; every model keeps inside it.</summary>
    public static readonly Vector2 Footprint = new(1f, 2f);

    /// <summary>The car's paint: a renderer that is never drawn, whose material the painted parts take.</summary>
    public MeshRenderer Paint(Transform model)
    {
        var go = Shapes.Box(model, "Paint", Paints[0], Vector3.Zero, new Vector3(0.01f, 0.01f, 0.01f));
        go.SetActive(false);
        return go.GetComponent<MeshRenderer>()!;
    }

    /// <summary>The soft shadow under a car, where no real shadows are cast.</summary>
    public void Blob(Transform car, float width, float length)
    {
        var blob = Shapes.Add(car, "Shadow", MeshShape.Blob, Shadow, new Vector3(0, 0.055f, 0), new Vector3(width, 1f, length));
        blob.Layer = car.GameObject.Layer;
    }

    /// <summary>The car's wheel roll, lean and bay flash, with a glow of its own laid over the bay.</summary>
    public CarBodyMotion Motion(GameObject car, CarLook[] looks)
    {
        var flash = Shapes.Add(car.Transform, "SlotFlash", MeshShape.Plane, SlotFlashMaterial(), new Vector3(0, 0.06f, 0), new Vector3(Footprint.X, 1f, Footprint.Y));
        flash.SetActive(false);
        var motion = car.AddComponent<CarBodyMotion>();
        motion.looks = looks;
        motion.slotFlash = flash.GetComponent<MeshRenderer>();
        return motion;
    }

    /// <summary>Each car fades its own glow, so each has its own see-through material.</summary>
    private static Material SlotFlashMaterial()
    {
        var m = new Material("SlotFlash", Color.Hex("#ffd23fd8")) { Unlit = true };
        m.RenderQueue = Material.TransparentQueue;
        m.SetInt("_ZWrite", 0);
        return m;
    }

    /// <summary>Builds model <paramref name="level"/> under <paramref name="model"/>, its painted parts taking <paramref name="paint"/>'s material.</summary>
    public CarLook Level(Transform model, int level, MeshRenderer paint)
    {
        var go = model.GameObject.Scene.CreateObject(Names[level], model);
        var b = new ModelBuilder(this, go.Transform, paint);
        switch (level)
        {
            case 0: Hatchback(b); break;
            case 1: Sedan(b); break;
            case 2: Taxi(b); break;
            case 3: Pickup(b); break;
            case 4: Van(b); break;
            case 5: Suv(b); break;
            case 6: SportsCar(b); break;
            case 7: PoliceCar(b); break;
            case 8: FireEngine(b); break;
            default: Bus(b); break;
        }
        return b.Finish();
    }

    private static void Lights(ModelBuilder b, float front, float rear, float y, float x = 0.26f)
    {
        foreach (var side in new[] { -x, x })
        {
            b.Part("HeadLight", b.Models.HeadLight, new Vector3(side, y, front), new Vector3(0.16f, 0.07f, 0.02f));
            b.Part("TailLight", b.Models.TailLight, new Vector3(side, y, rear), new Vector3(0.14f, 0.07f, 0.02f));
        }
    }

    // Small, round: a short cabin standing toward the rear.
    private static void Hatchback(ModelBuilder b)
    {
        b.Wheels(0.15f, 0.39f, 0.44f, -0.44f);
        b.Painted("Body", new Vector3(0, 0.28f, 0), new Vector3(0.76f, 0.24f, 1.36f));
        b.Painted("Cabin", new Vector3(0, 0.52f, -0.14f), new Vector3(0.68f, 0.24f, 0.82f));
        b.Part("Windscreen", b.Models.Glass, new Vector3(0, 0.53f, 0.28f), new Vector3(0.6f, 0.18f, 0.02f));
        b.Part("SideWindows", b.Models.Glass, new Vector3(0, 0.54f, -0.12f), new Vector3(0.7f, 0.15f, 0.66f));
        b.Part("Bumpers", b.Models.Trim, new Vector3(0, 0.19f, 0), new Vector3(0.78f, 0.08f, 1.42f));
        Lights(b, 0.685f, -0.685f, 0.32f);
    }

    // Long and low: bonnet, cabin, boot.
    private static void Sedan(ModelBuilder b)
    {
        b.Wheels(0.15f, 0.4f, 0.5f, -0.5f);
        b.Painted("Body", new Vector3(0, 0.27f, 0), new Vector3(0.78f, 0.22f, 1.62f));
        b.Painted("Cabin", new Vector3(0, 0.48f, -0.06f), new Vector3(0.66f, 0.2f, 0.78f));
        b.Part("Windscreen", b.Models.Glass, new Vector3(0, 0.49f, 0.34f), new Vector3(0.6f, 0.15f, 0.02f));
        b.Part("RearWindow", b.Models.Glass, new Vector3(0, 0.49f, -0.46f), new Vector3(0.6f, 0.15f, 0.02f));
        b.Part("SideWindows", b.Models.Glass, new Vector3(0, 0.5f, -0.06f), new Vector3(0.68f, 0.12f, 0.62f));
        b.Part("Chrome", b.Models.Chrome, new Vector3(0, 0.3f, 0), new Vector3(0.79f, 0.03f, 1.2f));
        b.Part("Bumpers", b.Models.Trim, new Vector3(0, 0.18f, 0), new Vector3(0.8f, 0.07f, 1.68f));
        Lights(b, 0.815f, -0.815f, 0.3f);
    }

    // A yellow sedan with a roof sign and a chequered band.
    private static void Taxi(ModelBuilder b)
    {
        var m = b.Models;
        b.Wheels(0.15f, 0.4f, 0.5f, -0.5f);
        b.Part("Body", m.TaxiYellow, new Vector3(0, 0.27f, 0), new Vector3(0.78f, 0.22f, 1.62f));
        b.Part("Cabin", m.TaxiYellow, new Vector3(0, 0.49f, -0.04f), new Vector3(0.66f, 0.22f, 0.8f));
        b.Part("Windscreen", m.Glass, new Vector3(0, 0.5f, 0.37f), new Vector3(0.6f, 0.16f, 0.02f));
        b.Part("SideWindows", m.Glass, new Vector3(0, 0.51f, -0.04f), new Vector3(0.68f, 0.13f, 0.64f));
        b.Part("Checks", m.Trim, new Vector3(0, 0.3f, 0), new Vector3(0.79f, 0.06f, 1.1f));
        b.Part("ChecksLight", m.White, new Vector3(0, 0.3f, 0), new Vector3(0.795f, 0.061f, 0.18f));
        b.Part("Sign", m.White, new Vector3(0, 0.65f, -0.02f), new Vector3(0.36f, 0.1f, 0.18f));
        b.Part("SignBand", m.Trim, new Vector3(0, 0.651f, -0.02f), new Vector3(0.365f, 0.04f, 0.185f));
        b.Part("Bumpers", m.Trim, new Vector3(0, 0.18f, 0), new Vector3(0.8f, 0.07f, 1.68f));
        Lights(b, 0.815f, -0.815f, 0.3f);
    }

    // A cab up front and an open bed behind it.
    private static void Pickup(ModelBuilder b)
    {
        var m = b.Models;
        b.Wheels(0.17f, 0.41f, 0.56f, -0.5f);
        b.Painted("Body", new Vector3(0, 0.32f, 0), new Vector3(0.8f, 0.26f, 1.74f));
        b.Painted("Cab", new Vector3(0, 0.6f, 0.18f), new Vector3(0.74f, 0.3f, 0.56f));
        b.Part("Windscreen", m.Glass, new Vector3(0, 0.62f, 0.465f), new Vector3(0.66f, 0.2f, 0.02f));
        b.Part("SideWindows", m.Glass, new Vector3(0, 0.63f, 0.18f), new Vector3(0.76f, 0.16f, 0.4f));
        b.Part("BackWindow", m.Glass, new Vector3(0, 0.63f, -0.105f), new Vector3(0.6f, 0.14f, 0.02f));
        b.Part("BedFloor", m.BedFloor, new Vector3(0, 0.455f, -0.44f), new Vector3(0.68f, 0.01f, 0.8f));
        b.Painted("BedLeft", new Vector3(-0.37f, 0.52f, -0.44f), new Vector3(0.06f, 0.14f, 0.84f));
        b.Painted("BedRight", new Vector3(0.37f, 0.52f, -0.44f), new Vector3(0.06f, 0.14f, 0.84f));
        b.Painted("Tailgate", new Vector3(0, 0.52f, -0.84f), new Vector3(0.8f, 0.14f, 0.06f));
        b.Part("Bumpers", m.Chrome, new Vector3(0, 0.22f, 0), new Vector3(0.82f, 0.08f, 1.8f));
        Lights(b, 0.875f, -0.875f, 0.36f);
    }

    // A tall box over nearly its whole length, a short nose, a rack on the roof.
    private static void Van(ModelBuilder b)
    {
        var m = b.Models;
        b.Wheels(0.16f, 0.4f, 0.52f, -0.52f);
        b.Painted("Body", new Vector3(0, 0.3f, 0), new Vector3(0.8f, 0.26f, 1.66f));
        b.Painted("Box", new Vector3(0, 0.7f, -0.14f), new Vector3(0.8f, 0.56f, 1.38f));
        b.Part("Windscreen", m.Glass, new Vector3(0, 0.66f, 0.555f), new Vector3(0.7f, 0.22f, 0.02f));
        b.Part("SideWindows", m.Glass, new Vector3(0, 0.74f, 0.32f), new Vector3(0.81f, 0.18f, 0.36f));
        b.Part("RackLeft", m.Trim, new Vector3(-0.28f, 1.01f, -0.16f), new Vector3(0.04f, 0.04f, 1.06f));
        b.Part("RackRight", m.Trim, new Vector3(0.28f, 1.01f, -0.16f), new Vector3(0.04f, 0.04f, 1.06f));
        b.Part("Bumpers", m.Trim, new Vector3(0, 0.2f, 0), new Vector3(0.82f, 0.08f, 1.72f));
        Lights(b, 0.835f, -0.835f, 0.36f);
    }

    // Big wheels, a high square cabin with roof rails, a spare wheel on the back.
    private static void Suv(ModelBuilder b)
    {
        var m = b.Models;
        b.Wheels(0.19f, 0.41f, 0.52f, -0.5f);
        b.Painted("Body", new Vector3(0, 0.36f, 0), new Vector3(0.82f, 0.3f, 1.64f));
        b.Painted("Cabin", new Vector3(0, 0.67f, -0.12f), new Vector3(0.76f, 0.32f, 1.06f));
        b.Part("Windscreen", m.Glass, new Vector3(0, 0.68f, 0.415f), new Vector3(0.68f, 0.22f, 0.02f));
        b.Part("SideWindows", m.Glass, new Vector3(0, 0.7f, -0.1f), new Vector3(0.77f, 0.17f, 0.86f));
        b.Part("RailLeft", m.Trim, new Vector3(-0.32f, 0.85f, -0.12f), new Vector3(0.05f, 0.05f, 0.96f));
        b.Part("RailRight", m.Trim, new Vector3(0.32f, 0.85f, -0.12f), new Vector3(0.05f, 0.05f, 0.96f));
        b.Part("Guard", m.Trim, new Vector3(0, 0.24f, 0), new Vector3(0.84f, 0.12f, 1.72f));
        var spare = b.Part("Spare", m.Tyre, new Vector3(0, 0.46f, -0.86f), new Vector3(0.3f, 0.1f, 0.3f), MeshShape.Cylinder);
        spare.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        Lights(b, 0.825f, -0.825f, 0.42f);
    }

    // Wide and flat, a small dark canopy, twin stripes and a wing.
    private static void SportsCar(ModelBuilder b)
    {
        var m = b.Models;
        b.Wheels(0.15f, 0.41f, 0.52f, -0.5f);
        b.Painted("Body", new Vector3(0, 0.25f, 0), new Vector3(0.84f, 0.18f, 1.64f));
        b.Painted("Canopy", new Vector3(0, 0.4f, -0.12f), new Vector3(0.6f, 0.14f, 0.62f));
        b.Part("CanopyGlass", m.Glass, new Vector3(0, 0.42f, -0.02f), new Vector3(0.56f, 0.11f, 0.44f));
        b.Part("StripeLeft", m.White, new Vector3(-0.09f, 0.345f, 0.45f), new Vector3(0.08f, 0.01f, 0.7f));
        b.Part("StripeRight", m.White, new Vector3(0.09f, 0.345f, 0.45f), new Vector3(0.08f, 0.01f, 0.7f));
        b.Part("WingPostLeft", m.Trim, new Vector3(-0.28f, 0.4f, -0.7f), new Vector3(0.04f, 0.14f, 0.06f));
        b.Part("WingPostRight", m.Trim, new Vector3(0.28f, 0.4f, -0.7f), new Vector3(0.04f, 0.14f, 0.06f));
        b.Painted("Wing", new Vector3(0, 0.48f, -0.72f), new Vector3(0.84f, 0.04f, 0.16f));
        b.Part("Splitter", m.Trim, new Vector3(0, 0.17f, 0.06f), new Vector3(0.86f, 0.05f, 1.66f));
        Lights(b, 0.825f, -0.825f, 0.27f, 0.28f);
    }

    // White with a navy bonnet and boot, a light bar on the roof.
    private static void PoliceCar(ModelBuilder b)
    {
        var m = b.Models;
        b.Wheels(0.15f, 0.4f, 0.5f, -0.5f);
        b.Part("Body", m.PoliceWhite, new Vector3(0, 0.27f, 0), new Vector3(0.78f, 0.22f, 1.62f));
        b.Part("Bonnet", m.PoliceNavy, new Vector3(0, 0.33f, 0.6f), new Vector3(0.785f, 0.12f, 0.42f));
        b.Part("Boot", m.PoliceNavy, new Vector3(0, 0.33f, -0.66f), new Vector3(0.785f, 0.12f, 0.3f));
        b.Part("Cabin", m.PoliceWhite, new Vector3(0, 0.49f, -0.05f), new Vector3(0.66f, 0.22f, 0.8f));
        b.Part("Windscreen", m.Glass, new Vector3(0, 0.5f, 0.36f), new Vector3(0.6f, 0.16f, 0.02f));
        b.Part("SideWindows", m.Glass, new Vector3(0, 0.51f, -0.05f), new Vector3(0.68f, 0.13f, 0.64f));
        b.Part("SirenRed", m.SirenRed, new Vector3(-0.14f, 0.64f, -0.02f), new Vector3(0.26f, 0.08f, 0.14f));
        b.Part("SirenBlue", m.SirenBlue, new Vector3(0.14f, 0.64f, -0.02f), new Vector3(0.26f, 0.08f, 0.14f));
        b.Part("Bumpers", m.Trim, new Vector3(0, 0.18f, 0), new Vector3(0.8f, 0.07f, 1.68f));
        Lights(b, 0.815f, -0.815f, 0.3f);
    }

    // Red, long and tall, a cab up front and a silver ladder along the roof.
    private static void FireEngine(ModelBuilder b)
    {
        var m = b.Models;
        b.Wheels(0.18f, 0.41f, 0.6f, -0.3f, -0.62f);
        b.Part("Body", m.FireRed, new Vector3(0, 0.38f, 0), new Vector3(0.82f, 0.3f, 1.86f));
        b.Part("Cab", m.FireRed, new Vector3(0, 0.7f, 0.62f), new Vector3(0.8f, 0.36f, 0.58f));
        b.Part("Windscreen", m.Glass, new Vector3(0, 0.73f, 0.915f), new Vector3(0.7f, 0.2f, 0.02f));
        b.Part("SideWindows", m.Glass, new Vector3(0, 0.76f, 0.68f), new Vector3(0.81f, 0.16f, 0.36f));
        b.Part("Locker", m.FireRed, new Vector3(0, 0.66f, -0.32f), new Vector3(0.82f, 0.28f, 1.2f));
        b.Part("Stripe", m.White, new Vector3(0, 0.42f, 0), new Vector3(0.83f, 0.05f, 1.8f));
        b.Part("LadderLeft", m.Chrome, new Vector3(-0.17f, 0.84f, -0.3f), new Vector3(0.05f, 0.05f, 1.3f));
        b.Part("LadderRight", m.Chrome, new Vector3(0.17f, 0.84f, -0.3f), new Vector3(0.05f, 0.05f, 1.3f));
        foreach (var z in new[] { -0.8f, -0.46f, -0.12f, 0.22f })
            b.Part("Rung", m.Chrome, new Vector3(0, 0.84f, z), new Vector3(0.3f, 0.03f, 0.04f));
        b.Part("SirenBlue", m.SirenBlue, new Vector3(0, 0.9f, 0.74f), new Vector3(0.5f, 0.06f, 0.1f));
        Lights(b, 0.935f, -0.935f, 0.36f);
    }

    // The longest and tallest: a window band all round, a white roof with its cooling units.
    private static void Bus(ModelBuilder b)
    {
        var m = b.Models;
        b.Wheels(0.16f, 0.41f, 0.6f, -0.6f);
        b.Painted("Body", new Vector3(0, 0.48f, 0), new Vector3(0.84f, 0.62f, 1.88f));
        b.Part("WindowBand", m.Glass, new Vector3(0, 0.64f, -0.02f), new Vector3(0.845f, 0.2f, 1.6f));
        b.Part("Windscreen", m.Glass, new Vector3(0, 0.6f, 0.941f), new Vector3(0.74f, 0.34f, 0.02f));
        b.Part("Roof", m.White, new Vector3(0, 0.8f, 0), new Vector3(0.84f, 0.02f, 1.88f));
        b.Part("CoolerFront", m.Chrome, new Vector3(0, 0.85f, 0.36f), new Vector3(0.46f, 0.08f, 0.34f));
        b.Part("CoolerRear", m.Chrome, new Vector3(0, 0.85f, -0.42f), new Vector3(0.46f, 0.08f, 0.26f));
        b.Part("Skirt", m.Trim, new Vector3(0, 0.2f, 0), new Vector3(0.86f, 0.08f, 1.9f));
        Lights(b, 0.945f, -0.945f, 0.3f, 0.3f);
    }

    /// <summary>Puts one model's parts in place: the body's parts under its leaning pivot, the wheels beside it.</summary>
    private sealed class ModelBuilder(CarModels models, Transform root, MeshRenderer paint)
    {
        // The body leans about the axles' height, so a lean never lifts the wheels.
        private Transform? _body;
        private readonly List<Transform> _wheels = new();
        private float _wheelRadius = 0.15f;

        public CarModels Models => models;

        private Transform Body
        {
            get
            {
                if (_body is null)
                {
                    var go = root.GameObject.Scene.CreateObject("Body", root);
                    go.Transform.LocalPosition = new Vector3(0, _wheelRadius, 0);
                    _body = go.Transform;
                }
                return _body;
            }
        }

        /// <summary>A part of the body, placed in model space.</summary>
        public GameObject Part(string name, Material material, Vector3 at, Vector3 size, MeshShape shape = MeshShape.Cube) =>
            Shapes.Add(Body, name, shape, material, at - Body.LocalPosition, size);

        public void Painted(string name, Vector3 at, Vector3 size) =>
            Part(name, paint.SharedMaterial!, at, size).GetComponent<MeshRenderer>()!.MaterialSource = paint;

        /// <summary>A wheel each side at every axle position; call first, the body's pivot is at their height.</summary>
        public void Wheels(float radius, float halfTrack, params float[] axles)
        {
            _wheelRadius = radius;
            foreach (var z in axles)
                foreach (var x in new[] { -halfTrack, halfTrack })
                {
                    // The tyre's axis is its local y, laid along x; it rolls about that axis.
                    var wheel = Shapes.Add(root, "Wheel", MeshShape.Cylinder, models.Tyre, new Vector3(x, radius, z),
                        new Vector3(radius * 2f, 0.12f, radius * 2f));
                    wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
                    // A bar across the hub shows the roll; the round tyre itself need not turn.
                    var hub = Shapes.Add(wheel.Transform, "Hub", MeshShape.Cube, models.Rim, new Vector3(0, 0.005f, 0),
                        new Vector3(radius * 1.3f, 0.125f, radius * 0.4f));
                    _wheels.Add(hub.Transform);
                }
        }

        public CarLook Finish() => new() { model = root.GameObject, body = Body, wheels = _wheels.ToArray(), wheelRadius = _wheelRadius };
    }
}

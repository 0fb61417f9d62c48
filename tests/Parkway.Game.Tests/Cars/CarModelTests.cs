using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Game.Cars;
using Parkway.Game.Effects;
using Parkway.Game.Parking;
using Parkway.Game.SceneData;

namespace Parkway.Game.Tests.Cars;

public class CarModelTests
{
    /// <summary>The ground a model's meshes cover, relative to the car, on the car as placed (no lean, no roll).</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(GameObject model, Transform car)
    {
        var renderers = new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers, includeInactive: true);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        var toCar = Matrix4x4.Invert(car.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        foreach (var r in renderers)
        {
            var s = r.MeshScale;
            var m = new Matrix4x4(s.X, 0, 0, 0, 0, s.Y, 0, 0, 0, 0, s.Z, 0, r.LocalOffset.X, r.LocalOffset.Y, r.LocalOffset.Z, 1) * r.Transform.LocalToWorld * toCar;
            for (int i = 0; i < 8; i++)
            {
                var p = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }

    [Fact]
    public void Every_car_level_shows_its_own_model_that_fits_one_parking_bay_and_stands_on_its_wheels()
    {
        var g = new GameFixture();
        g.Frames(5);
        var car = PoolManager.Instance!.GetObject(PoolManager.NameObject.Car)!.GetComponent<Car>()!;
        Assert.True(car.car_Levels.Length >= 10);
        Assert.Equal(car.car_Levels.Length, car.car_Levels.Select(m => m.Name).Distinct().Count());
        var motion = car.GetComponent<CarBodyMotion>()!;
        var heights = new List<float>();
        var lengths = new List<float>();
        for (int level = 0; level < car.car_Levels.Length; level++)
        {
            var model = car.car_Levels[level];
            var (min, max) = Bounds(model, car.Transform);
            var name = model.Name;
            // Inside the 1 x 2 bay a parked car covers, with room to spare on every side.
            Assert.True(max.X - min.X <= CarModels.Footprint.X - 0.05f && MathF.Abs(max.X + min.X) < 0.02f, $"{name} is {max.X - min.X:0.00} wide");
            Assert.True(max.Z - min.Z <= CarModels.Footprint.Y - 0.08f && MathF.Abs(max.Z + min.Z) < 0.1f, $"{name} is {max.Z - min.Z:0.00} long");
            Assert.InRange(min.Y, -0.01f, 0.01f);
            Assert.True(max.Y < 1.3f, $"{name} is {max.Y:0.00} tall");
            heights.Add(max.Y);
            lengths.Add(max.Z - min.Z);
            var look = motion.looks[level];
            Assert.Same(model, look.model);
            Assert.True(look.wheels.Length >= 4, $"{name} has {look.wheels.Length} wheels");
            Assert.All(look.wheels, hub => Assert.InRange(hub.Parent!.LocalPosition.Y, look.wheelRadius - 1e-4f, look.wheelRadius + 1e-4f));
        }
        // Told apart from above: not all one size.
        Assert.True(heights.Max() - heights.Min() > 0.4f);
        Assert.True(lengths.Max() - lengths.Min() > 0.4f);
    }

    [Fact]
    public void Every_part_of_every_model_keeps_within_the_reach_the_car_tells_the_renderer_with_room_for_lean_and_roll()
    {
        var g = new GameFixture();
        g.Frames(5);
        var car = PoolManager.Instance!.GetObject(PoolManager.NameObject.Car)!.GetComponent<Car>()!;
        Assert.True(car.GameObject.RenderGroup);
        var renderers = new List<MeshRenderer>();
        car.GameObject.GetComponentsInChildren(renderers, includeInactive: true);
        var centre = car.Transform.Position;
        float farthest = 0f;
        foreach (var r in renderers)
        {
            // As the renderer counts a mesh's reach: from its object, half the larger of its width and length.
            var at = r.Transform.Position - centre;
            var size = r.MeshScale * r.Transform.LossyScale / car.Transform.LossyScale;
            farthest = MathF.Max(farthest, new Vector2(at.X, at.Z).Length() + 0.5f * MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z)));
        }
        // A lean or an angry roll turns the parts by a few degrees, moving none by a tenth.
        Assert.True(farthest + 0.2f <= car.GameObject.RenderGroupReach, $"a part reaches {farthest:0.00}");
    }

    [Fact]
    public void Painted_models_take_the_cars_paint_and_the_service_cars_wear_their_own_colours()
    {
        var g = new GameFixture();
        g.Frames(5);
        var car = PoolManager.Instance!.GetObject(PoolManager.NameObject.Car)!.GetComponent<Car>()!;
        var fixedLivery = new[] { "Taxi", "PoliceCar", "FireEngine" };
        foreach (var model in car.car_Levels)
        {
            var renderers = new List<MeshRenderer>();
            model.GetComponentsInChildren(renderers, includeInactive: true);
            bool painted = renderers.Any(r => r.MaterialSource == car.car_Renderer);
            Assert.True(painted != fixedLivery.Contains(model.Name), model.Name);
        }
        // The paint itself is never drawn.
        Assert.False(car.car_Renderer.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "Hatchback")]
    [InlineData(9, "Bus")]
    public void The_dump_names_the_model_a_car_shows(int newcar, string expected)
    {
        var g = new GameFixture();
        g.Prefs.SetInt("Newcar", newcar);
        g.Frames(5);
        var car = PoolManager.Instance!.GetObject(PoolManager.NameObject.Car)!.GetComponent<Car>()!;
        car.UpgradeNewCar();
        var fields = new Dictionary<string, object?>();
        car.DescribeForDump(fields);
        Assert.Equal(expected, fields["model"]);
        Assert.True(car.car_Levels[newcar].ActiveSelf);
    }
}

public class CarBodyMotionTests
{
    private static (GameFixture G, Car Car, CarBodyMotion Motion) DrivingCar()
    {
        var g = new GameFixture();
        g.Frames(5);
        var go = PoolManager.Instance!.GetObject(PoolManager.NameObject.Car)!;
        go.GetComponent<RoadCarDisabler>()!.Enabled = false;
        var car = go.GetComponent<Car>()!;
        car.Active(new Vector3(40f, 0f, 40f));
        LookAt(g, new Vector3(40f, 0f, 40f));
        g.Frames(1);
        return (g, car, go.GetComponent<CarBodyMotion>()!);
    }

    /// <summary>Moves the main camera over the ground so that it sees <paramref name="point"/> in the middle.</summary>
    private static void LookAt(GameFixture g, Vector3 point)
    {
        var camera = g.Scene.MainCamera!;
        var seen = camera.SeenGround;
        camera.Transform.Position += new Vector3(point.X - (seen.MinX + seen.MaxX) / 2, 0f, point.Z - (seen.MinZ + seen.MaxZ) / 2);
    }

    [Fact]
    public void Wheels_roll_by_the_distance_driven_and_the_body_dips_when_the_car_stops()
    {
        var (g, car, motion) = DrivingCar();
        var look = motion.looks[car.carLevel];
        var before = look.wheels[0].LocalRotation;
        // Driven by hand: 0.2 a frame for 10 frames, then standing.
        for (int i = 0; i < 10; i++)
        {
            car.Transform.Position += new Vector3(0, 0, 0.2f);
            g.Frames(1);
        }
        Assert.NotEqual(before, look.wheels[0].LocalRotation);
        // Setting off lifted the nose a little.
        Assert.True(Signed(look.body.LocalEulerAngles.X) < -0.1f, $"pitch {Signed(look.body.LocalEulerAngles.X)}");
        // Every wheel turns alike, about its axle: the hub turns about the tyre's own axis, which points along x.
        foreach (var hub in look.wheels)
        {
            Assert.Equal(look.wheels[0].LocalRotation, hub.LocalRotation);
            Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, hub.LocalRotation)) < 1e-3f);
            var axle = Vector3.TransformNormal(Vector3.UnitY, hub.Parent!.LocalToWorld * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(car.Transform.Rotation)));
            Assert.True(MathF.Abs(MathF.Abs(axle.X) - 1f) < 1e-3f, $"axle {axle}");
        }
        float deepest = 0f;
        for (int i = 0; i < 30; i++)
        {
            g.Frames(1);
            deepest = MathF.Max(deepest, Signed(look.body.LocalEulerAngles.X));
        }
        Assert.InRange(deepest, 0.5f, 4f);
        // It settles back level and then costs nothing more.
        g.Frames(120);
        Assert.Equal(0f, Signed(look.body.LocalEulerAngles.X), 0.01f);
    }

    [Fact]
    public void A_turn_leans_the_body_and_a_jump_from_the_pool_does_not()
    {
        var (g, car, motion) = DrivingCar();
        var look = motion.looks[car.carLevel];
        car.Transform.Position += new Vector3(30f, 0, 0);
        LookAt(g, car.Transform.Position);
        g.Frames(10);
        Assert.Equal(0f, Signed(look.body.LocalEulerAngles.Z), 0.01f);
        car.Transform.Position += new Vector3(0, 0, 0.2f);
        car.Transform.EulerAngles = new Vector3(0, 90, 0);
        float most = 0f;
        for (int i = 0; i < 20; i++)
        {
            g.Frames(1);
            most = MathF.Max(most, MathF.Abs(Signed(look.body.LocalEulerAngles.Z)));
        }
        Assert.InRange(most, 0.3f, 4f);
    }

    [Fact]
    public void Out_of_sight_a_car_writes_no_part_and_drives_back_into_sight_without_a_kick()
    {
        var (g, car, motion) = DrivingCar();
        var look = motion.looks[car.carLevel];
        // Setting off in sight dips the body; then the camera looks away.
        for (int i = 0; i < 3; i++)
        {
            car.Transform.Position += new Vector3(0, 0, 0.2f);
            g.Frames(1);
        }
        Assert.True(MathF.Abs(Signed(look.body.LocalEulerAngles.X)) > 0.1f);
        LookAt(g, car.Transform.Position + new Vector3(80f, 0f, 0f));
        g.Frames(1);
        // Out of sight it is levelled once, and then nothing of it is written.
        Assert.Equal(0f, Signed(look.body.LocalEulerAngles.X), 0.001f);
        int wheel = look.wheels[0].Version, body = look.body.Version;
        for (int i = 0; i < 10; i++)
        {
            car.Transform.Position += new Vector3(0, 0, 0.2f);
            g.Frames(1);
        }
        Assert.Equal(wheel, look.wheels[0].Version);
        Assert.Equal(body, look.body.Version);

        // Seen again at the same speed: the wheels roll on and the body is level, as for a car whose dip settled
        // while it drove out of sight.
        LookAt(g, car.Transform.Position);
        var before = look.wheels[0].LocalRotation;
        float most = 0f;
        for (int i = 0; i < 10; i++)
        {
            car.Transform.Position += new Vector3(0, 0, 0.2f);
            g.Frames(1);
            most = MathF.Max(most, MathF.Abs(Signed(look.body.LocalEulerAngles.X)));
        }
        Assert.NotEqual(before, look.wheels[0].LocalRotation);
        Assert.True(most < 0.05f, $"pitch {most}");

        // One found standing when seen again lifts its nose when it sets off, as any car does.
        LookAt(g, car.Transform.Position + new Vector3(80f, 0f, 0f));
        g.Frames(2);
        LookAt(g, car.Transform.Position);
        g.Frames(3);
        for (int i = 0; i < 3; i++)
        {
            car.Transform.Position += new Vector3(0, 0, 0.2f);
            g.Frames(1);
        }
        Assert.True(Signed(look.body.LocalEulerAngles.X) < -0.1f, $"pitch {Signed(look.body.LocalEulerAngles.X)}");

        // A bay flashing when its car goes out of sight fades out all the same.
        var parked = car.GetComponent<CarParked>()!;
        parked.parkType = ParkType.Parking;
        g.Frames(1);
        parked.parkType = ParkType.Parked;
        g.Frames(1);
        Assert.True(motion.slotFlash!.GameObject.ActiveSelf);
        LookAt(g, car.Transform.Position + new Vector3(80f, 0f, 0f));
        g.Frames(60);
        Assert.False(motion.slotFlash.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_bay_flashes_once_when_parking_ends_and_not_for_a_car_put_back_from_the_save()
    {
        var (g, car, motion) = DrivingCar();
        var flash = motion.slotFlash!.GameObject;
        var parked = car.GetComponent<CarParked>()!;
        parked.SetParked(new Vector3(4f, 0f, 4.5f), Vector3.Zero, 0);
        LookAt(g, car.Transform.Position);
        g.Frames(2);
        Assert.False(flash.ActiveSelf);

        parked.parkType = ParkType.Parking;
        g.Frames(1);
        parked.parkType = ParkType.Parked;
        g.Frames(1);
        Assert.True(flash.ActiveSelf);
        float alpha = motion.slotFlash.SharedMaterial!.Color.A;
        g.Frames(10);
        Assert.True(motion.slotFlash.SharedMaterial.Color.A < alpha);
        g.Frames(40);
        Assert.False(flash.ActiveSelf);
        // Each car fades a glow of its own.
        var other = PoolManager.Instance!.GetObject(PoolManager.NameObject.Car)!.GetComponent<CarBodyMotion>()!;
        Assert.NotSame(motion.slotFlash.SharedMaterial, other.slotFlash!.SharedMaterial);
    }

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}

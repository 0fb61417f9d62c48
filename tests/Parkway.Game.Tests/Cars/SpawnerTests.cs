/*
 * Checks when and where road cars are spawned, how they are cleared away and how their level is
 * chosen. Most tests take the started game from Scene, set the current and previous map positions
 * on the ParkController, call GenerateCar and then step an exact number of frames to land just
 * before or after a spawn delay. The positions have to be set before GenerateCar, because that
 * call decides from them. ListCar, the spawner's record of cars put on the road, is what most
 * checks read, and HideAllCar empties it. The level tests instead set the Newcar preference and
 * look at the car's level and active model.
 */
using System.Numerics;
using Parkway.Game.Cars;
using Parkway.Game.Core;
using Parkway.Game.Effects;
using Parkway.Game.Parking;
using Parkway.Game.World;

namespace Parkway.Game.Tests.Cars;

public class SpawnerTests
{
    /// <summary>The real scene once the play has started, with its traffic cleared away.</summary>
    private static (GameFixture g, CarController spawner, ParkController park) Scene()
    {
        // HideAllCar has to follow StartPlay: it empties the list and also stops the spawning
        // already under way, so later counts come only from the test's own GenerateCar call.
        var g = new GameFixture();
        g.StartPlay();
        var spawner = CarController.Instance!;
        spawner.HideAllCar();
        return (g, spawner, ParkController.Instance!);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, -1f, false, true, 7.5f)]     // even row reached from below
    [InlineData(2f, 3f, 2f, 4f, false, true, 37.5f)]     // odd row reached from above: the road of row 2
    [InlineData(0f, 1f, 0f, 0f, false, false, 7.5f)]     // odd row reached from below: no traffic
    [InlineData(0f, 2f, 0f, 2f, true, true, 7.5f)]       // no move, but asked to generate: points stay
    [InlineData(1f, 4f, 1f, 2f, false, false, 7.5f)]     // a jump of two rows does not count
    public void Generate_car_decides_from_the_rows_and_places_the_start_points(
        float x, float y, float px, float py, bool canGenerate, bool spawns, float z)
    {
        // Rows lie 15 apart here: 7.5 for row 0 and 7.5 + 2 * 15 = 37.5 for row 2. In the cases
        // without a move up or down by one valid step, the points keep their 7.5.
        var (g, spawner, park) = Scene();
        park.mapVector = new Vector2(x, y);
        park.premapVector = new Vector2(px, py);
        spawner.canGenerate = canGenerate;
        spawner.GenerateCar();
        // The request flag is used up by the call whatever was decided, so one request cannot
        // start traffic twice.
        Assert.False(spawner.canGenerate);
        Assert.Equal(z, spawner.startPoints_Parent.Position.Z);
        // 65 frames are 1.083 s and 67 are 1.117 s, so the two checks bracket the 1.1 s delay.
        g.Frames(65); // 1.1 s less a frame: nothing yet
        Assert.Empty(spawner.ListCar);
        g.Frames(2);
        Assert.Equal(spawns, spawner.ListCar.Count > 0);
    }

    [Fact]
    public void Each_batch_uses_all_but_the_last_left_point_and_the_same_right_indices()
    {
        var (g, spawner, park) = Scene();
        park.premapVector = new Vector2(0, -1);
        spawner.GenerateCar();
        g.Frames(67);
        var left = spawner.startPoints_Left;
        Assert.Equal(left.Length - 1, spawner.ListCar.Count);
        Assert.Equal(left[0].Position.X, spawner.ListCar[0].Transform.Position.X);
        // 25 frames are 0.417 s, just past the longest wait of 0.4 s, and the count below shows
        // that no third batch has come by then.
        var spawnedAt = SpawnXs(g, spawner, 25); // 0.3 to 0.4 s later the right batch
        Assert.Equal(2 * (left.Length - 1), spawner.ListCar.Count);
        Assert.Equal(spawner.startPoints_Right.Take(left.Length - 1).Select(p => p.Position.X), spawnedAt);
    }

    /// <summary>Steps frames and returns where each newly listed car stood in the frame it was put on the road.</summary>
    private static List<float> SpawnXs(GameFixture g, CarController spawner, int frames)
    {
        // Reads the list's length before each frame and records only the entries added behind it.
        // Positions are taken in that same frame, since the cars drive on afterwards and exact
        // comparison would fail.
        var xs = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            int before = spawner.ListCar.Count;
            g.Frames(1);
            for (int k = before; k < spawner.ListCar.Count; k++) xs.Add(spawner.ListCar[k].Transform.Position.X);
        }
        return xs;
    }

    [Fact]
    public void A_taken_start_point_is_skipped_until_it_clears()
    {
        var (g, spawner, park) = Scene();
        park.premapVector = new Vector2(0, -1);
        spawner.GenerateCar();
        // Read after GenerateCar, because that call may move the parent of the start points.
        var point = spawner.startPoints_Left[0].Position;
        var blocker = g.Scene.CreateObject("Blocker");
        // The blocker has to be on the car layer to count as a car standing on the point.
        blocker.Layer = Parkway.Game.Core.Layers.Car;
        blocker.Transform.Position = point;
        Parkway.Game.SceneData.Shapes.Collider(blocker, new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 1.6f));
        g.Frames(67);
        Assert.DoesNotContain(spawner.ListCar, c => c.Transform.Position.X == point.X && c.Transform.Position.Z == point.Z);
        // With the blocker gone, one second of further batches is enough for the point to be used
        // again.
        g.Scene.DestroyImmediate(blocker);
        Assert.Contains(point.X, SpawnXs(g, spawner, 60));
    }

    [Fact]
    public void Refresh_switches_off_road_cars_but_leaves_parking_and_parked_cars()
    {
        var (g, spawner, park) = Scene();
        park.premapVector = new Vector2(0, -1);
        spawner.GenerateCar();
        // 272 frames, about 4.5 s: the first left and right batches plus three more seconds of
        // traffic.
        g.Frames(67 + 25 + 180);
        // Cars from start points out of view have already left play; take those still on the road.
        var listed = spawner.ListCar.ToList();
        // A pooled car that left play and came back is listed twice, so Distinct keeps cars[0] and
        // cars[1] from being the same car. The list was copied first because HideAllCar clears it.
        var cars = listed.Where(c => c.GameObject.ActiveSelf).Distinct().ToList();
        Assert.True(cars.Count >= 3);
        cars[0].carParked.parkType = ParkType.Parked;
        cars[1].carParked.parkType = ParkType.Parking;
        spawner.HideAllCar();
        Assert.True(cars[0].GameObject.ActiveSelf);
        Assert.True(cars[1].GameObject.ActiveSelf);
        Assert.All(listed.Except(cars.Take(2)), c => Assert.False(c.GameObject.ActiveSelf));
        Assert.Empty(spawner.ListCar);
        // Two seconds exceed both the 1.1 s start delay and the 0.4 s between batches, so a loop
        // still running would have listed a car.
        g.Frames(120);
        Assert.Empty(spawner.ListCar); // spawning stopped
    }

    [Fact]
    public void A_newcar_purchase_lifts_about_half_of_the_road_cars_and_never_a_parking_one()
    {
        var (g, spawner, park) = Scene();
        park.premapVector = new Vector2(0, -1);
        spawner.GenerateCar();
        g.Frames(67 + 25 + 180);
        // A car listed k times (it left play and came back) gets k chances: lifted with 1 - 0.5^k.
        var listed = spawner.ListCar.GroupBy(c => c).ToDictionary(e => e.Key, e => e.Count());
        // The first car is set to parking and serves as the one that must not change; the rest are
        // the trial cars.
        var cars = listed.Keys.ToList();
        Assert.True(cars.Count >= 3);
        cars[0].carParked.parkType = ParkType.Parking;
        int before = cars[0].carLevel;
        g.Prefs.SetInt("Newcar", 2);
        int lifted = 0, trials = 0;
        for (int round = 0; round < 200; round++)
        {
            // Back to level 0 each round, so that every round is a fresh draw and not a count of
            // cars lifted earlier.
            foreach (var c in cars.Skip(1)) { c.carLevel = 0; }
            spawner.Upgrade_CarLevel();
            foreach (var c in cars.Skip(1)) { trials++; if (c.carLevel == 2) lifted++; }
        }
        // A car listed once is expected at 0.5 and one listed twice at 0.75; cars listed 1, 1 and
        // 2 times average 0.583.
        double expected = cars.Skip(1).Average(c => 1 - Math.Pow(0.5, listed[c]));
        Assert.Equal(before, cars[0].carLevel);
        // At least two cars over 200 rounds give 400 trials or more, a standard deviation of at
        // most 0.025, so 0.08 leaves room for over three of them.
        Assert.InRange(lifted / (double)trials, expected - 0.08, expected + 0.08);
        Assert.All(cars.Skip(1).Where(c => c.carLevel == 2), c => Assert.True(c.car_Levels[2].ActiveSelf));
    }

    [Theory]
    [InlineData(0, 3, 1.0)]        // no Newcar level: always the first model
    [InlineData(3, 3, 2.0 / 3.0)]  // a drawn level past the last model falls back to the first
    public void Level_draw_follows_the_newcar_level(int newcar, int models, double firstModelShare)
    {
        var (g, _, _) = Scene();
        g.Prefs.SetInt("Newcar", newcar);
        var go = PoolManager.Instance!.GetObject(PoolManager.NameObject.Car)!;
        var car = go.GetComponent<Car>()!;
        // Shortening the array to three models leaves levels 0 to 2, so a drawn level 3 has no
        // model and must count as the first.
        car.car_Levels = car.car_Levels.Take(models).ToArray();
        int first = 0;
        const int n = 3000;
        for (int i = 0; i < n; i++)
        {
            car.SetCarLevel(0);
            if (car.carLevel == 0) first++;
            // Exactly one model may be on after each draw, so the previous one has to be switched
            // off.
            Assert.Single(car.car_Levels, m => m.ActiveSelf);
        }
        // Over 3000 draws a share of 2/3 has a standard deviation near 0.009, well inside the 0.03
        // allowed.
        Assert.InRange(first / (double)n, firstModelShare - 0.03, firstModelShare + 0.03);
    }

    [Fact]
    public void Upgrading_to_a_level_without_a_model_leaves_the_car_as_it_is()
    {
        var (g, _, _) = Scene();
        var car = PoolManager.Instance!.GetObject(PoolManager.NameObject.Car)!.GetComponent<Car>()!;
        car.SetCarLevel(0);
        // The array's length is one past its last index, so this level has no model and the
        // upgrade must change nothing.
        g.Prefs.SetInt("Newcar", car.car_Levels.Length);
        var paint = car.car_Renderer.SharedMaterial;
        car.UpgradeNewCar();
        Assert.Equal(0, car.carLevel);
        g.Prefs.SetInt("Newcar", 2);
        car.UpgradeNewCar();
        Assert.Equal(2, car.carLevel);
        // Compared by reference: the upgraded car must still wear the very same material object,
        // not a similar one.
        Assert.Same(paint, car.car_Renderer.SharedMaterial);
    }
}

using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Cars;
using Parkway.Game.Core;
using Parkway.Game.Parking;
using Parkway.Game.SceneData;
using Parkway.Game.Tests.Parking;

namespace Parkway.Game.Tests.Cars;

public class EntranceQueueTests
{
    /// <summary>A controller with the given targets and spawn points, and queue cars placed at (position, yaw).</summary>
    private static (Runtime rt, CarStartController ctl, List<CarStart> cars) Queue(Vector3[] targets, Vector3[] spawns, params (Vector3 At, float Yaw)[] cars)
    {
        CarStartController? ctl = null;
        var placed = new List<CarStart>();
        var rt = TestRuntimes.Start(scene =>
        {
            var root = scene.CreateObject("CarStartController");
            var spawnHolder = scene.CreateObject("SpawnPoints", root.Transform);
            var holder = scene.CreateObject("QueueCars", root.Transform);
            var template = GuideSceneData.QueueCar(new CarModels());
            foreach (var (at, yaw) in cars)
            {
                var go = scene.Instantiate(template, holder.Transform);
                go.Transform.Position = at;
                go.Transform.EulerAngles = new Vector3(0, yaw, 0);
                placed.Add(go.GetComponent<CarStart>()!);
            }
            ctl = root.AddComponent<CarStartController>();
            ctl.layerCar = Layers.Mask(Layers.Car);
            ctl.carStartTemplate = template;
            ctl.targetArray = targets;
            ctl.spawnPoints = spawns.Select(p =>
            {
                var s = scene.CreateObject("Spawn", spawnHolder.Transform);
                s.Transform.Position = p;
                return s.Transform;
            }).ToArray();
        });
        return (rt, ctl!, placed);
    }

    [Theory]
    [InlineData(6f, 4.5f, 0)]  // the second is only 1.5 closer
    [InlineData(6.5f, 4f, 1)]  // the second is 2.5 closer
    [InlineData(5f, 5f, 0)]    // equal distances
    public void A_car_takes_the_first_target_unless_the_second_is_more_than_2_closer(float toFirst, float toSecond, int chosen)
    {
        var targets = new[] { new Vector3(0, 0, toFirst), new Vector3(toSecond, 0, 0) };
        var (rt, _, cars) = Queue(targets, [], (Vector3.Zero, 0f));
        rt.Run(1);
        Assert.Equal(targets[chosen], cars[0].target);
    }

    [Theory]
    [InlineData(0.35f, true)]   // within 0.4: straightens toward +z, away from the target on its left
    [InlineData(0.6f, false)]   // farther: turns toward the target
    public void Close_to_its_target_a_car_steers_toward_world_forward(float offset, bool towardForward)
    {
        // Heading -45 degrees (forward and to the left); the target lies straight to the left.
        var (rt, _, cars) = Queue([new Vector3(0, 0, 0), new Vector3(100, 0, 0)], [], (new Vector3(offset, 0, 0), -45f));
        var car = cars[0];
        rt.Run(3);
        float yaw = MathUtil.DeltaAngle(0f, car.Transform.EulerAngles.Y);
        Assert.False(car.movedToTarget);
        if (towardForward) Assert.True(yaw > -45f, $"yaw {yaw}");
        else Assert.True(yaw < -45f, $"yaw {yaw}");
    }

    [Theory]
    [InlineData(0.31f, 1)]  // one frame's 1/60 unit brings it under 0.3
    [InlineData(0.32f, 2)]  // after one frame it is still 0.303 away
    public void A_car_stops_for_good_once_closer_than_0_3(float distance, int framesToStop)
    {
        var (rt, _, cars) = Queue([new Vector3(0, 0, distance), new Vector3(100, 0, 0)], [], (Vector3.Zero, 0f));
        var car = cars[0];
        rt.Run(framesToStop - 1);
        Assert.False(car.movedToTarget);
        rt.Run(1);
        Assert.True(car.movedToTarget);
        var at = car.Transform.Position;
        rt.Run(30);
        Assert.Equal(at, car.Transform.Position);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_marked_front_car_drives_on_with_a_car_right_ahead_while_others_wait(bool marked, bool moves)
    {
        var (rt, _, cars) = Queue([new Vector3(0, 0, 10), new Vector3(100, 0, 0)], [], (Vector3.Zero, 0f));
        var blocker = rt.Scene.CreateObject("Blocker");
        blocker.Layer = Layers.Car;
        blocker.Transform.Position = new Vector3(0, 0, 2.2f); // its rear 1.2 ahead of the car's centre
        Shapes.Collider(blocker, new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 2f));
        var car = cars[0];
        car.isNearestTarget = marked;
        rt.Run(30); // half a second: before the first marking
        Assert.Equal(moves, car.Transform.Position.Z > 0.3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Of_two_cars_equally_near_a_target_the_earlier_in_the_list_is_marked(bool rightFirst)
    {
        var left = (new Vector3(-3, 0, 0), 0f);
        var right = (new Vector3(3, 0, 0), 0f);
        var target = new Vector3(0, 0, 5);
        var (rt, ctl, cars) = Queue([target, new Vector3(0, 0, 500)], [], rightFirst ? [right, left] : [left, right]);
        rt.Run(1);
        foreach (var c in cars) c.ThisStopAllRoutines();
        // Back exactly to mirror places, the first step of their drive undone.
        cars[0].Transform.Position = rightFirst ? right.Item1 : left.Item1;
        cars[1].Transform.Position = rightFirst ? left.Item1 : right.Item1;
        Assert.All(cars, c => Assert.Equal(target, c.target));
        rt.Run(121);
        Assert.Same(cars[0], ctl.listCarStart[0]);
        Assert.True(cars[0].isNearestTarget);
        Assert.False(cars[1].isNearestTarget);
    }

    [Fact]
    public void With_no_targets_nothing_is_marked_while_the_spawn_loop_runs()
    {
        var (rt, ctl, _) = Queue([], [new Vector3(0, 0, 0), new Vector3(20, 0, 0)]);
        rt.Run(180);
        Assert.Equal(2, ctl.listCarStart.Count); // one at each point; each stands there, so no more come
        Assert.All(ctl.listCarStart, c => Assert.False(c.isNearestTarget));
        rt.Run(60);
        Assert.Equal(2, ctl.listCarStart.Count);
    }

    [Fact]
    public void With_the_first_area_done_at_start_at_most_one_car_comes_and_the_placed_cars_stand_still()
    {
        var prefs = new PreferenceStore(new MemoryLog());
        prefs.SetInt("Park0", 1);
        var g = new GameFixture(prefs: prefs);
        var ctl = CarStartController.Instance!;
        g.Frames(1);
        var placed = ctl.listCarStart.Take(GuideSceneData.PrePlaced.Length).ToList();
        Assert.Equal(GuideSceneData.PrePlaced.Length, placed.Count);
        var at = placed.Select(c => c.Transform.Position).ToList();
        g.Frames(60 * 8);
        Assert.InRange(ctl.listCarStart.Count, placed.Count, placed.Count + 1);
        for (int i = 0; i < placed.Count; i++)
        {
            Assert.True(Vector3.Distance(at[i], placed[i].Transform.Position) < 0.02f, $"car {i} moved");
            Assert.True(Vector3.Distance(GuideSceneData.PrePlaced[i].At, placed[i].Transform.Position) < 0.02f, $"car {i} had moved");
        }
        // A car spawned after the check drives to its target.
        foreach (var late in ctl.listCarStart.Skip(placed.Count)) Assert.True(late.movedToTarget);
    }

    [Theory]
    [InlineData(0, true)]   // the first area
    [InlineData(1, false)]  // any other area leaves the queue alone
    public void Marking_the_first_area_done_freezes_the_queue_where_it_stands(int area, bool frozen)
    {
        var g = new GameFixture();
        var ctl = CarStartController.Instance!;
        g.Frames(70); // the cars are on their way
        var moving = ctl.listCarStart.Where(c => !c.movedToTarget).ToList();
        Assert.NotEmpty(moving);
        Parkway.Game.World.ParkController.Instance!.listParkingArea[area].ParkDon();
        int count = ctl.listCarStart.Count;
        var at = moving.Select(c => c.Transform.Position).ToList();
        g.Frames(60 * 4);
        bool stood = moving.Select((c, i) => Vector3.Distance(at[i], c.Transform.Position) < 1e-4f).All(s => s);
        Assert.Equal(frozen, stood);
        if (frozen) Assert.Equal(count, ctl.listCarStart.Count);
    }

    [Fact]
    public void A_path_from_the_door_where_a_queue_front_car_waits_parks_that_car_and_the_next_becomes_front_car()
    {
        var g = new GameFixture();
        var f = new Finger(g);
        g.Frames(60 * 6); // the play has started and the front cars have arrived
        var ctl = CarStartController.Instance!;
        var door = Finger.Slot(5, 2); // the left bottom entrance
        var targetOfDoor = GuideSceneData.Targets[1];
        var front = ctl.listCarStart.Single(c => c.isNearestTarget && c.target == targetOfDoor);
        Assert.True(front.movedToTarget);
        var path = new[] { door, Finger.Slot(5, 3), Finger.Slot(5, 4), Finger.Slot(5, 5) };
        f.Draw(path);
        Assert.Single(TouchController.Instance!.listCarPath);
        var parked = front.GetComponent<CarParked>()!;
        for (int i = 0; i < 60 * 5 && parked.parkType != ParkType.Parked; i++) g.Frames(1);
        Assert.Equal(ParkType.Parked, parked.parkType);
        Assert.Equal(Layers.CarStatic, front.GameObject.Layer);
        Assert.DoesNotContain(front, ctl.listCarStart);
        Assert.False(front.doorReach!.Enabled);
        // It parked in the path's last slot, or rolled on from there in its lane.
        var p = front.Transform.Position;
        Assert.Equal(path[^1].X, p.X, 2);
        Assert.True(p.Z >= path[^1].Z - 0.01f);
        // The next car heading to that door's target is its queue's front car now.
        Assert.Contains(ctl.listCarStart, c => c.isNearestTarget && c.target == targetOfDoor);
    }
}

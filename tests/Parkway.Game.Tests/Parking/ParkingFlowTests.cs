using System.Numerics;
using Parkway.Engine.Rendering;
using Parkway.Game.Economy;
using Parkway.Game.Effects;
using Parkway.Game.Parking;
using Parkway.Game.World;
using Xunit.Abstractions;

namespace Parkway.Game.Tests.Parking;

public class ParkingFlowTests(ITestOutputHelper output)
{
    private static (GameFixture g, Finger f) Started(int seed = 1)
    {
        var g = new GameFixture(seed);
        g.Frames(121); // the play has started and traffic is coming
        return (g, new Finger(g));
    }

    private static int[] Ids(IEnumerable<Park> parks) => parks.Select(p => p.myID).ToArray();

    [Fact]
    public void A_drawn_path_is_committed_and_a_road_car_parks_in_its_last_slot_and_pays_five_pop_ups()
    {
        var (g, f) = Started();
        var slots = new[] { Finger.Slot(5, 2), Finger.Slot(5, 3), Finger.Slot(5, 4), Finger.Slot(5, 5) };
        var parks = slots.Select(f.ParkAt).ToArray();
        var touch = TouchController.Instance!;
        f.Draw(slots);
        var path = Assert.Single(touch.listCarPath);
        Assert.Equal(Ids(parks), Ids(path.listPark));
        var door = parks[0];
        Assert.True(door.isActive);
        Assert.Same(path, door.carPath);
        Assert.NotNull(path.lineRenderer);
        Assert.Equal(4 + 3 * 9, path.lineRenderer!.PositionCount); // every slot and nine samples between each pair

        var coinPool = PoolManager.Instance!.ObjectPools.Single(p => p.nameObject == PoolManager.NameObject.CoinUI).listObject;
        int coinsBefore = DataManager.Instance!.Coin;
        var shownBefore = coinPool.Where(o => o.ActiveSelf).ToHashSet();
        int popups = 0;
        CarParked? parked = null;
        for (int frame = 0; frame < 60 * 60 && parked is null; frame++)
        {
            g.Frames(1);
            parked = g.Scene.FindObjectsOfType<CarParked>().FirstOrDefault(c => c.parkType == ParkType.Parked && c.carPath == path);
        }
        Assert.NotNull(parked);
        output.WriteLine($"parked after {g.Runtime.Time.FrameCount / 60f:0.0} s of play");
        var shown = new HashSet<Parkway.Engine.GameObject>();
        for (int frame = 0; frame < 60; frame++)
        {
            foreach (var o in coinPool) if (o.ActiveSelf && !shownBefore.Contains(o)) shown.Add(o);
            g.Frames(1);
        }
        popups = shown.Count;
        Assert.Equal(5, popups);
        int credited = DataManager.Instance.Coin - coinsBefore;
        Assert.InRange(credited, 5 * 1, 5 * 6);
        var last = slots[^1];
        Assert.True(Vector2.Distance(new Vector2(last.X, last.Z), new Vector2(parked!.Transform.Position.X, parked.Transform.Position.Z)) < 1e-3f);
        Assert.Equal(0f, parked.Transform.EulerAngles.Y, 3);  // squared up along the last step
        Assert.Equal(11, parked.GameObject.Layer);
        Assert.False(door.isActive);
        Assert.Null(door.carPath);
        Assert.Null(door.carParked);
        Assert.Empty(touch.listCarPath);
        Assert.DoesNotContain(g.Scene.AllObjects(), o => o.Name == "LineRenderer");
        Assert.True(door.directionEffect!.ActiveSelf);
    }

    [Fact]
    public void Three_paths_wait_at_once_and_all_three_fill()
    {
        var (g, f) = Started(5);
        var paths = new[]
        {
            new[] { Finger.Slot(5, 2), Finger.Slot(5, 3), Finger.Slot(5, 4) },
            new[] { Finger.Slot(8, 2), Finger.Slot(8, 3), Finger.Slot(8, 4) },
            new[] { Finger.Slot(2, 9), Finger.Slot(3, 9), Finger.Slot(4, 9) },
        };
        foreach (var p in paths) f.Draw(p);
        var touch = TouchController.Instance!;
        Assert.Equal(3, touch.listCarPath.Count);
        for (int frame = 0; frame < 90 * 60 && touch.listCarPath.Count > 0; frame++) g.Frames(1);
        Assert.Empty(touch.listCarPath);
        g.Frames(30);
        var parkedAt = g.Scene.FindObjectsOfType<CarParked>().Where(c => c.parkType == ParkType.Parked).Select(c => c.Transform.Position).ToList();
        foreach (var p in paths)
            Assert.Contains(parkedAt, c => Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(p[^1].X, p[^1].Z)) < 1e-3f);
    }
}

/*
 * Plays whole parking runs on the real scene. Finger draws a path over slots, TouchController
 * keeps it in listCarPath until its car has parked, and the tests step frames until that happens
 * before checking positions, coins, doors and leftover objects. Each waiting loop has a frame
 * limit followed by an assertion, so a car that does not arrive fails the test instead of hanging
 * it. Footprint, at the end, is the overlap check on the ground plane that the gesture and slide
 * tests share.
 */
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
        g.StartPlay(); // the play has started and traffic is coming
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
        // Four slots give three gaps, so 4 + 27 = 31 points.
        Assert.Equal(4 + 3 * 9, path.lineRenderer!.PositionCount); // every slot and nine samples between each pair

        var coinPool = PoolManager.Instance!.ObjectPools.Single(p => p.nameObject == PoolManager.NameObject.CoinUI).listObject;
        int coinsBefore = DataManager.Instance!.Coin;
        // Taken before the car parks, so pop-ups already on show are not counted as its own.
        var shownBefore = coinPool.Where(o => o.ActiveSelf).ToHashSet();
        int popups = 0;
        CarParked? parked = null;
        for (int frame = 0; frame < 60 * 60 && parked is null; frame++)
        {
            g.Frames(1);
            // Matching on the path tells this car from any other that is parked.
            parked = g.Scene.FindObjectsOfType<CarParked>().FirstOrDefault(c => c.parkType == ParkType.Parked && c.carPath == path);
        }
        Assert.NotNull(parked);
        output.WriteLine($"parked after {g.Runtime.Time.FrameCount / 60f:0.0} s of play");
        var last = slots[^1];
        // Measured in the very frame the car parks, on x and z only, so height does not matter.
        Assert.True(Vector2.Distance(new Vector2(last.X, last.Z), new Vector2(parked!.Transform.Position.X, parked.Transform.Position.Z)) < 1e-3f);
        var shown = new HashSet<Parkway.Engine.GameObject>();
        // Collects distinct objects over one second, because the pop-ups need not all be visible
        // in the same frame. Looking before stepping includes the frame in which the car parked.
        for (int frame = 0; frame < 60; frame++)
        {
            foreach (var o in coinPool) if (o.ActiveSelf && !shownBefore.Contains(o)) shown.Add(o);
            g.Frames(1);
        }
        popups = shown.Count;
        Assert.Equal(5, popups);
        int credited = DataManager.Instance.Coin - coinsBefore;
        // The amount varies, so only its bounds are fixed: five pop-ups of 1 to 6 coins make 5 to
        // 30.
        Assert.InRange(credited, 5 * 1, 5 * 6);
        Assert.False(parked.carMove!.isMoving); // free slots ahead: it stays where the path ended
        Assert.Equal(last.X, parked.Transform.Position.X, 3);
        Assert.Equal(0f, parked.Transform.EulerAngles.Y, 3);  // squared up along the last step
        Assert.Equal(11, parked.GameObject.Layer);
        // Parking uses the path up: the door is free to start another, the list is empty, the
        // drawn line is gone and the door's direction effect shows again.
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
        // Where each car stands in the frame it parks; it may roll on afterwards.
        var parkedAt = new Dictionary<CarParked, Vector3>();
        // At most 90 seconds of play, ending early once no path is left waiting.
        for (int frame = 0; frame < 90 * 60 && touch.listCarPath.Count > 0; frame++)
        {
            g.Frames(1);
            // TryAdd keeps the first position seen for each car, so a later roll does not
            // overwrite the slot it parked in.
            foreach (var c in g.Scene.FindObjectsOfType<CarParked>())
                if (c.parkType == ParkType.Parked) parkedAt.TryAdd(c, c.Transform.Position);
        }
        Assert.Empty(touch.listCarPath);
        foreach (var p in paths)
            Assert.Contains(parkedAt.Values, c => Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(p[^1].X, p[^1].Z)) < 1e-3f);
    }

    /// <summary>Two paths into the first area that end on the same slot, (4, 4.5): one up from the bottom door, one in from the left door.</summary>
    private static readonly Vector3[] FromBelow = { Finger.Slot(5, 2), Finger.Slot(5, 3), Finger.Slot(5, 4), Finger.Slot(5, 5) };
    private static readonly Vector3[] FromLeft = { Finger.Slot(2, 5), Finger.Slot(3, 5), Finger.Slot(4, 5), Finger.Slot(5, 5) };

    /// <summary>
    /// How far the first path has got when the second is drawn.
    /// </summary>
    public enum Second { RightAway, WhileTheFirstCarDrives, AfterTheFirstCarParked }

    [Theory]
    [InlineData(true, Second.RightAway)]
    [InlineData(false, Second.RightAway)]
    [InlineData(true, Second.WhileTheFirstCarDrives)]
    [InlineData(false, Second.WhileTheFirstCarDrives)]
    [InlineData(true, Second.AfterTheFirstCarParked)]
    [InlineData(false, Second.AfterTheFirstCarParked)]
    public void Two_paths_that_meet_at_a_slot_never_put_two_cars_in_one_bay(bool belowFirst, Second when)
    {
        var (g, f) = Started();
        var touch = TouchController.Instance!;
        // Parked cars just past the shared slot along both paths, so a car that parks there cannot roll on.
        foreach (var (at, yaw) in new[] { (new Vector3(4, 0, 6.5f), 0f), (new Vector3(6, 0, 4.5f), 90f) })
        {
            // Footprints are two units long: a car parked at (4, 4.5) facing +z ends at z 5.5,
            // just where the one placed at z 6.5 begins. Along x the two meet at x 5 in the same
            // way.
            var go = PoolManager.Instance!.GetObject(PoolManager.NameObject.Car)!;
            go.SetActive(true);
            go.GetComponent<CarParked>()!.SetParked(at, new Vector3(0, yaw, 0), 0);
        }
        var (first, second) = belowFirst ? (FromBelow, FromLeft) : (FromLeft, FromBelow);
        f.Draw(first);
        var firstPath = Assert.Single(touch.listCarPath);
        // RightAway never waits. The other cases hold until a car is driving in on the first path,
        // or until that path has left the list.
        bool Waiting() => when switch
        {
            Second.WhileTheFirstCarDrives => !g.Scene.FindObjectsOfType<CarParked>().Any(c => c.carPath == firstPath && c.parkType == ParkType.Parking),
            Second.AfterTheFirstCarParked => touch.listCarPath.Contains(firstPath),
            _ => false,
        };
        for (int frame = 0; frame < 90 * 60 && Waiting(); frame++) g.Frames(1);
        Assert.False(Waiting());
        f.Draw(second);
        Assert.NotEmpty(touch.listCarPath); // the second path keeps at least its door and one slot
        // An empty list is not enough, since a car may still roll on after its path is finished.
        bool Settled() => touch.listCarPath.Count == 0 &&
            g.Scene.FindObjectsOfType<CarParked>().All(c => c.parkType != ParkType.Parking && !c.carMove!.isMoving);
        for (int frame = 0; frame < 120 * 60 && !Settled(); frame++) g.Frames(1);
        Assert.True(Settled());

        var parked = g.Scene.FindObjectsOfType<CarParked>().Where(c => c.parkType == ParkType.Parked).ToList();
        // The two cars placed above and one for each path.
        Assert.Equal(4, parked.Count);
        output.WriteLine(string.Join("; ", parked.Select(c => $"{c.Transform.Position} yaw {c.Transform.EulerAngles.Y:0}")));
        for (int i = 0; i < parked.Count; i++)
            for (int j = i + 1; j < parked.Count; j++)
                Assert.False(Footprint.Overlap(parked[i].Transform, parked[j].Transform), $"cars {i} and {j} overlap");
        Assert.DoesNotContain(g.Scene.AllObjects(), o => o.Name == "BayReservation"); // held only until the car has parked
    }
}

/// <summary>The ground rectangle a parked car covers, one unit wide and two long along its heading.</summary>
internal static class Footprint
{
    /// <summary>Whether two cars' rectangles overlap by more than a hair (touching is fine).</summary>
    public static bool Overlap(Parkway.Engine.Transform a, Parkway.Engine.Transform b)
    {
        // Separating axis test: two convex shapes are apart exactly when their projections are
        // apart on the direction of some edge normal. For two rectangles the two axes of each are
        // enough.
        var ca = Corners(a);
        var cb = Corners(b);
        foreach (var axis in Axes(a).Concat(Axes(b)))
        {
            var (minA, maxA) = Project(ca, axis);
            var (minB, maxB) = Project(cb, axis);
            // In-line cars at z 4.5 and 6.5 project to 3.5..5.5 and 5.5..7.5. They only touch, so
            // they count as separate, and the margin forgives overlaps up to 0.001.
            if (maxA <= minB + 1e-3f || maxB <= minA + 1e-3f) return false; // a separating axis
        }
        return true;
    }

    private static Vector2[] Axes(Parkway.Engine.Transform t)
    {
        var f = Vector2.Normalize(new Vector2(t.Forward.X, t.Forward.Z));
        // The heading comes first and its perpendicular second, an order Corners relies on. For a
        // heading of (0, 1) the second is (1, 0).
        return new[] { f, new Vector2(f.Y, -f.X) };
    }

    private static Vector2[] Corners(Parkway.Engine.Transform t)
    {
        var c = new Vector2(t.Position.X, t.Position.Z);
        var axes = Axes(t);
        var (f, side) = (axes[0], axes[1]);
        // The unit heading is the half length and half of the side axis the half width. A car at
        // (4, 4.5) facing +z gets corners at x 3.5 and 4.5, z 3.5 and 5.5.
        return new[] { c + f + side * 0.5f, c + f - side * 0.5f, c - f + side * 0.5f, c - f - side * 0.5f };
    }

    private static (float, float) Project(Vector2[] corners, Vector2 axis)
    {
        // Starting from the opposite extremes lets the first corner set both ends. The axis has
        // unit length, so the interval is in ground units, like the margin in Overlap.
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var p in corners) { float d = Vector2.Dot(p, axis); lo = MathF.Min(lo, d); hi = MathF.Max(hi, d); }
        return (lo, hi);
    }
}

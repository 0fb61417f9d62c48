/*
 * Plays the game with its first stair already bought and checks what becomes of cars that park
 * under it: the ride, the doors, the payout and the save. Bought writes the unlock into the
 * preferences, starts a game without traffic and wraps it in a Stair; Send draws a path and hands
 * a car to it, and UntilParked steps frames until that car has parked. Later frame counts start
 * from that moment: one second to line up and open the doors, then three seconds to the top floor
 * or two to the middle. The heading test builds just the stair in a bare scene.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Economy;
using Parkway.Game.Effects;
using Parkway.Game.Parking;
using Parkway.Game.SceneData;
using Parkway.Game.World;

namespace Parkway.Game.Tests.Parking;

/// <summary>The first area's stair, bought, with cars sent to it along drawn paths.</summary>
public class ParkingStairTests
{
    /// <summary>
    /// Turns seconds into counts for G.Frames; the checks made one frame before an arrival depend
    /// on the fixture stepping at this rate.
    /// </summary>
    private const int FramesPerSecond = 60;
    private const string StairPath = "World/Areas/Area 1/StairSite/ParkingStair";

    // A Ticket level that keeps the two payout ratios apart: ratio 1 pays 42..45 a pop-up, ratio 2 pays 84..90.
    private const int TicketLevel = 100;

    private static readonly Vector3 StairSlot = Finger.Slot(9, 11);

    /// <summary>Up the right-hand column from the bottom-right door to the slot under the stair.</summary>
    private static Vector3[] PathToStair()
    {
        // The door is in column 8 and the stair in column 9, so the path starts with a sideways
        // step: 11 points, the door and then rows 2 to 11.
        var points = new List<Vector3> { Finger.Slot(8, 2) };
        for (int y = 2; y <= 11; y++) points.Add(Finger.Slot(9, y));
        return points.ToArray();
    }

    private sealed class Stair(GameFixture g)
    {
        public GameFixture G { get; } = g;
        public Finger Finger { get; } = new(g);
        /// <summary>
        /// Index 0 is the bottom floor and index 2 the top; the tests rely on this order.
        /// </summary>
        public ParkingStairSlot[] Floors { get; } = Enumerable.Range(1, 3)
            .Select(i => g.Find($"{StairPath}/StairUnit/StairSlot{i}").GetComponent<ParkingStairSlot>()!).ToArray();
        public Transform Road { get; } = g.Find($"{StairPath}/StairUnit/Platform/ParkingStairRoad").Transform;
        /// <summary>
        /// Looked up on each use instead of stored, so it follows the singleton when a second game
        /// starts.
        /// </summary>
        public Engine.Rendering.Material Material => ReferenceManager.Instance!.m_parkingStair_0;

        /// <summary>Draws the path and hands a fresh car to it at the door, as the door's sensing would.</summary>
        public CarParked Send(params Vector3[] path)
        {
            // The drawing must end in a committed path, because the next line takes the newest
            // entry of the list as this car's path.
            Finger.Draw(path);
            var committed = TouchController.Instance!.listCarPath[^1];
            var door = committed.listPark[0];
            var go = G.Scene.Instantiate(JsonManager.Instance!.carParkedTemplate);
            go.Transform.Position = door.Transform.Position + new Vector3(0f, 0f, -1f);
            var car = go.GetComponent<CarParked>()!;
            door.carParked = car;
            car.Parked(committed, null);
            return car;
        }

        /// <summary>Runs until the car has finished its path; returns the frames it took.</summary>
        public int UntilParked(CarParked car)
        {
            // Gives up after 3599 frames, just under a minute, so a car that never arrives fails
            // the test instead of hanging it. It returns in the very frame the car turns Parked,
            // which is what makes the callers' later frame counts exact.
            for (int i = 1; i < 60 * FramesPerSecond; i++)
            {
                G.Frames(1);
                if (car.parkType == ParkType.Parked) return i;
            }
            throw new InvalidOperationException("the car never parked");
        }
    }

    private static Stair Bought(PreferenceStore? prefs = null, string? dataDir = null, int ticket = TicketLevel)
    {
        var log = new MemoryLog();
        prefs ??= new PreferenceStore(log);
        // The unlock and the ticket level go into the store before the fixture is created, so the
        // game starts with the stair already bought.
        prefs.SetInt("LockSystem" + LockScenery.StairLockId(0), 1);
        prefs.SetInt("Ticket", ticket);
        var g = new GameFixture(prefs: prefs, dataDir: dataDir);
        g.StartPlay();
        Parkway.Game.Cars.CarController.Instance!.HideAllCar(); // no traffic: only the cars the test sends
        return new Stair(g);
    }

    private static int LoveEmojisShown() =>
        PoolManager.Instance!.ObjectPools.Single(p => p.nameObject == PoolManager.NameObject.Emoji_Love).listObject.Count(o => o.ActiveSelf);

    /// <summary>
    /// The left door rests at x -0.25 when closed and reaches -0.5 when open, so a door still on
    /// its way back counts as opening until it is within 0.0001 of rest.
    /// </summary>
    private static bool Opening(ParkingStairSlot s) => s.Transform.GetChild(0).LocalPosition.X < -0.25f - 1e-4f;

    [Fact]
    public void Three_free_floors_lift_the_car_to_the_top_in_three_seconds_then_the_doors_close_from_the_top_down_and_it_pays_double()
    {
        var s = Bought();
        Assert.All(s.Floors, f => Assert.False(Opening(f))); // closed at the start
        int coins = DataManager.Instance!.Coin;
        var car = s.Send(PathToStair());
        s.UntilParked(car);
        Assert.True(s.Material.IsTransparent);

        s.G.Frames(FramesPerSecond / 2); // lined up with the stair
        Assert.Equal(StairSlot.X, car.Transform.Position.X, 3);
        Assert.Equal(StairSlot.Z, car.Transform.Position.Z, 3);
        Assert.Equal(0f, car.Transform.EulerAngles.Y, 3);
        s.G.Frames(FramesPerSecond / 2); // every free floor's doors have opened
        Assert.All(s.Floors, f => Assert.Equal(-0.5f, f.Transform.GetChild(0).LocalPosition.X, 3));
        Assert.All(s.Floors, f => Assert.Equal(0.5f, f.Transform.GetChild(1).LocalPosition.X, 3));

        var top = s.Floors[2].Transform.Position;
        // 179 frames, one short of the three-second ride; the single frame after the check must
        // complete it.
        s.G.Frames(3 * FramesPerSecond - 1);
        Assert.True(car.Transform.Position.Y < top.Y - 1e-5f, "still riding a frame before three seconds");
        s.G.Frames(1);
        Assert.Equal(top.Y, car.Transform.Position.Y, 3);
        Assert.Equal(top, car.curPosition); // recorded at the top

        // The doors close top, middle, bottom, half a second apart.
        var closing = new int[3];
        // Frames count from 1, so a 0 in closing means that door has not shut yet, and each entry
        // keeps the first frame its door was seen shut.
        for (int frame = 1; frame <= 2 * FramesPerSecond; frame++)
        {
            s.G.Frames(1);
            for (int i = 0; i < 3; i++)
                if (closing[i] == 0 && !Opening(s.Floors[i])) closing[i] = frame;
        }
        Assert.Equal(closing[2] + FramesPerSecond / 2, closing[1]);
        Assert.Equal(closing[1] + FramesPerSecond / 2, closing[0]);
        // Frame 16 at the latest. With 30 frames between doors the bottom one is then shut by
        // frame 76, inside the 120 watched.
        Assert.True(closing[2] <= FramesPerSecond / 4 + 1, "the top door closes as the car arrives");

        Assert.Equal(1, LoveEmojisShown());
        int paid = DataManager.Instance.Coin - coins;
        // The bounds are 415 and 455; at ratio 1 the five pop-ups would bring 210 to 225, so a
        // single payout cannot pass.
        Assert.InRange(paid, 5 * 83, 5 * 91); // five pop-ups of 2 x (R + 2 x level) / 5, give or take one
        Assert.False(s.Floors[2].IsFree);
        Assert.True(s.Floors[0].IsFree && s.Floors[1].IsFree);
        Assert.False(car.boxCollider.Enabled);
        Assert.False(s.Material.IsTransparent);
        // Two seconds have passed since the arrival, so this one completes the three that the
        // descent takes.
        s.G.Frames(FramesPerSecond); // the platform takes as long to come down as the ride took
        Assert.Equal(CarParked.StairRoadRestY, s.Road.Position.Y, 3);
    }

    [Fact]
    public void The_next_car_rides_to_the_middle_floor_in_two_seconds()
    {
        var s = Bought();
        var first = s.Send(PathToStair());
        s.UntilParked(first);
        // Eight seconds outlast the first car's whole turn, one to line up, three up and three for
        // the platform to come down, so the second car finds the stair at rest.
        s.G.Frames(8 * FramesPerSecond);
        var second = s.Send(PathToStair());
        s.UntilParked(second);
        var middle = s.Floors[1].Transform.Position;
        // One second of lining up and two of riding, less one frame.
        s.G.Frames(FramesPerSecond + 2 * FramesPerSecond - 1);
        Assert.True(second.Transform.Position.Y < middle.Y - 1e-5f);
        s.G.Frames(1);
        Assert.Equal(middle, second.Transform.Position);
        s.G.Frames(2 * FramesPerSecond);
        Assert.Equal(new[] { true, false, false }, s.Floors.Select(f => f.IsFree).ToArray());
        Assert.Equal(s.Floors[2].Transform.Position, first.Transform.Position);
    }

    [Fact]
    public void With_no_free_floor_the_car_only_lines_up_pays_nothing_shows_no_emoji_and_the_stair_stays_faded()
    {
        var s = Bought();
        // A floor with its collider off counts as taken, which fills the stair without sending
        // three cars.
        foreach (var f in s.Floors) f.collider!.Enabled = false;
        int coins = DataManager.Instance!.Coin;
        int emojis = LoveEmojisShown();
        var car = s.Send(PathToStair());
        s.UntilParked(car);
        // Longer than lining up plus the longest ride, so a car wrongly lifted would have left the
        // ground by now.
        s.G.Frames(5 * FramesPerSecond);
        Assert.Equal(StairSlot.X, car.Transform.Position.X, 3);
        Assert.Equal(StairSlot.Z, car.Transform.Position.Z, 3);
        Assert.Equal(0f, car.Transform.Position.Y, 3);
        Assert.Equal(coins, DataManager.Instance.Coin);
        Assert.Equal(emojis, LoveEmojisShown());
        Assert.True(s.Material.IsTransparent);
        Assert.All(s.Floors, f => Assert.False(Opening(f)));
    }

    [Fact]
    public void A_car_parked_next_to_the_stair_ends_as_on_any_slot()
    {
        var s = Bought();
        int coins = DataManager.Instance!.Coin;
        var path = new List<Vector3> { Finger.Slot(8, 2) };
        // The loop names the door a second time; dragging over the path's last slot changes
        // nothing, so the path still holds it once.
        for (int y = 2; y <= 11; y++) path.Add(Finger.Slot(8, y));
        var car = s.Send(path.ToArray());
        s.UntilParked(car);
        s.G.Frames(3 * FramesPerSecond);
        Assert.Equal(0f, car.Transform.Position.Y, 3);
        Assert.Equal(Finger.Slot(8, 11).X, car.Transform.Position.X, 3);
        Assert.False(s.Material.IsTransparent);
        Assert.All(s.Floors, f => Assert.True(f.IsFree));
        Assert.All(s.Floors, f => Assert.False(Opening(f)));
        Assert.InRange(DataManager.Instance.Coin - coins, 5 * 41, 5 * 46); // ratio 1
    }

    [Fact]
    public void A_car_that_rode_up_is_saved_at_its_floor_and_after_a_restart_stands_there_and_keeps_the_floor_taken()
    {
        var dir = Directory.CreateTempSubdirectory("parkway-stair-");
        var prefs = new PreferenceStore(Path.Combine(dir.FullName, "prefs.json"), new MemoryLog());
        var s = Bought(prefs, dir.FullName);
        var car = s.Send(PathToStair());
        s.UntilParked(car);
        // One second to line up, three to ride, and one frame beyond the arrival.
        s.G.Frames(FramesPerSecond + 3 * FramesPerSecond + 1);
        // Written at the top, before any quit: a crash now must not put the car back on the ground.
        var saved = File.ReadAllText(Path.Combine(dir.FullName, "ListDataSaw.json"));
        var record = System.Text.Json.JsonSerializer.Deserialize<JsonManager.ListDataCarParked>(saved)!.listDataCarParked.Single();
        Assert.Equal(s.Floors[2].Transform.Position.Y, record._pos.y, 3);
        s.G.Frames(3 * FramesPerSecond);

        // A new store reads the same file, so apart from the two keys Bought sets again, the
        // second game knows just what the first one left on disk.
        var again = Bought(new PreferenceStore(Path.Combine(dir.FullName, "prefs.json"), new MemoryLog()), dir.FullName);
        var restored = Assert.Single(again.G.Scene.FindObjectsOfType<CarParked>(), c => c.parkType == ParkType.Parked);
        Assert.Equal(again.Floors[2].Transform.Position, restored.Transform.Position);
        Assert.Equal(new[] { true, true, false }, again.Floors.Select(f => f.IsFree).ToArray());
        Assert.False(restored.boxCollider.Enabled);

        var next = again.Send(PathToStair());
        again.UntilParked(next);
        // With the top floor taken by the restored car, the ride is the two-second one to the
        // middle.
        again.G.Frames(FramesPerSecond + 2 * FramesPerSecond);
        Assert.Equal(again.Floors[1].Transform.Position, next.Transform.Position); // one floor lower
    }

    /// <summary>
    /// A unit at yaw 0 gives heading 0 whatever the marker says. For a turned unit a marker at 90
    /// gives 90 and the other markers tried give -90; the 89.5 row shows that a near miss is not
    /// rounded to 90.
    /// </summary>
    public static TheoryData<float, float, float> Headings => new()
    {
        // unit yaw, facing marker yaw, heading on the stair
        { 0f, 0f, 0f },
        { 0f, 90f, 0f },
        { 0f, -90f, 0f },
        { 90f, 90f, 90f },
        { 90f, 0f, -90f },
        { -90f, 90f, 90f },
        { 90f, 89.5f, -90f },
        { 180f, 270f, -90f },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void The_heading_on_the_stair_road_follows_the_unit_and_its_facing_marker(float unitYaw, float facingYaw, float expected)
    {
        // The heading depends on the stair's transforms alone, so the scenery is built in an
        // otherwise empty scene without starting a game.
        var rt = TestRuntimes.Start(scene =>
        {
            var site = scene.CreateObject("Site");
            StairScenery.Build(site.Transform, new Engine.Rendering.Material("m", Parkway.Engine.Color.White), unitYaw, facingYaw);
        });
        var road = rt.Scene.Find("Site/ParkingStair/StairUnit/Platform/ParkingStairRoad")!;
        Assert.Equal(new Vector3(0f, expected, 0f), CarParked.GetEulerParkingStair(road.Transform));
    }
}

/*
 * Checks towing: a press held on a parked car removes it from the lot and from the save, while a
 * shorter press that turns into a swipe slides it. ParkedCar starts the game on a temporary folder
 * and returns one parked car, either restored from a file or driven in by traffic, since both
 * kinds must tow alike. A Finger then presses and holds, and each Drag also lets a frame pass, so
 * the number of drags is the length of the hold. BayFree and Saved tell whether the car has left
 * the lot and the file.
 */
using System.Numerics;
using System.Text.Json;
using Parkway.Engine;
using Parkway.Game.Core;
using Parkway.Game.Parking;

namespace Parkway.Game.Tests.Parking;

public sealed class TowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "parkway-tow-" + Guid.NewGuid().ToString("N"));
    private string SavePath => _dir + "/ListDataSaw.json";

    public TowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static int Saved(string path) =>
        JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("listDataCarParked").GetArrayLength();

    /// <summary>A car up the free column at x 4, parked by the traffic in this run, or restored from the save.</summary>
    private (GameFixture g, CarParked car) ParkedCar(bool restored)
    {
        if (restored)
            File.WriteAllText(SavePath, """{"listDataCarParked":[{"_pos":{"x":4,"y":0,"z":5.5},"_rot":{"x":0,"y":0,"z":0},"carLevel":0}]}""");
        var g = new GameFixture(3, dataDir: _dir);
        g.StartPlay();
        if (restored) return (g, Assert.Single(JsonManager.Instance!.listCarParked));
        new Finger(g).Draw(Enumerable.Range(2, 5).Select(y => Finger.Slot(5, y)).ToArray()); // door up to z 5.5
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            g.Frames(1);
            // Returns on the frame the car enters the list, so its pop-ups may still be running; a
            // test that counts coins has to wait for them.
            if (JsonManager.Instance!.listCarParked.Count == 1) return (g, JsonManager.Instance.listCarParked[0]);
        }
        throw new InvalidOperationException("no car parked");
    }

    /// <summary>
    /// A bay counts as free only if two separate records agree: the reach data does not have it
    /// locked, and no car collider stands there. A tow that cleared just one would leave the bay
    /// half taken.
    /// </summary>
    private static bool BayFree(Vector3 at) =>
        !AreaCompletion.Instance!.Reach.IsLocked(ParkAt(at)) && !Physics(at);

    private static Parkway.Game.World.Park ParkAt(Vector3 p) =>
        Parkway.Game.World.ParkController.Instance!.listParkingArea[0].listPark.Single(s => Vector3.Distance(s.Transform.Position, p) < 0.01f);

    /// <summary>
    /// Casts a box of 0.4 straight down from 10 above the bay over a distance of 20, so it passes
    /// through the ground level, and it looks at the CarStatic layer alone.
    /// </summary>
    private static bool Physics(Vector3 at) =>
        Parkway.Game.World.ParkController.Instance!.Scene.Physics.BoxCast(at + new Vector3(0, 10, 0), new Vector3(0.4f), -Vector3.UnitY, out _,
            Quaternion.Identity, 20f, Parkway.Game.Core.Layers.Mask(Parkway.Game.Core.Layers.CarStatic));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_held_on_a_parked_car_tows_it_frees_its_bays_and_drops_it_from_the_save(bool restored)
    {
        var (g, car) = ParkedCar(restored);
        g.Frames(120); // its pop-ups have landed
        var f = new Finger(g);
        var at = car.Transform.Position;
        Assert.Equal(1, Saved(SavePath));
        Assert.False(BayFree(at));
        int coins = Parkway.Game.Economy.DataManager.Instance!.Coin;
        var audio = (RecordingAudio)g.Runtime.Audio;
        f.Press(at);
        for (int i = 0; i < 30; i++) f.Drag(at); // half a second: nothing yet
        Assert.False(car.IsTowed);
        // 30 frames were too few and 38, about 0.63 seconds, must be enough, so the hold time lies
        // between the two.
        for (int i = 0; i < 8; i++) f.Drag(at);
        Assert.True(car.IsTowed);
        f.Release(at);
        // List, save and bays are checked before the lift is over: the car gives them up when the
        // tow starts, not when its object is destroyed 60 frames later.
        Assert.Equal(0, Saved(SavePath));
        Assert.Empty(JsonManager.Instance!.listCarParked);
        Assert.True(BayFree(at));
        Assert.Contains(audio.Requests, r => r.Sound == Sounds.Tow);
        g.Frames(20);
        Assert.True(car.Transform.Position.Y > at.Y + 0.5f); // it lifts
        g.Frames(40);
        Assert.True(car.IsDestroyed);
        Assert.Empty(AreaCompletion.Instance!.CarsIn(0));
        Assert.Equal(coins, Parkway.Game.Economy.DataManager.Instance.Coin); // towing is free and pays nothing
        g.Runtime.Quit();
        // Quitting saves once more, and that write must not bring the towed car back.
        Assert.Equal(0, Saved(SavePath));
    }

    [Fact]
    public void A_swipe_started_within_the_hold_slides_and_a_tow_during_a_slide_waits_for_it_to_end()
    {
        var (g, car) = ParkedCar(restored: true);
        var f = new Finger(g);
        var at = car.Transform.Position;
        f.Press(at);
        // 20 frames stay below the 30 that the other test shows to be too short for a tow, so the
        // drag that follows still counts as a swipe.
        for (int i = 0; i < 20; i++) f.Drag(at);
        f.Drag(at + new Vector3(0, 0, 1.3f)); // a swipe up its column, a third of a second in
        f.Release(at + new Vector3(0, 0, 1.3f));
        Assert.True(car.carMove!.isMoving);
        Assert.False(car.IsTowed);
        // Pressed again and held on the sliding car: towed once it stops, not before.
        var now = car.Transform.Position;
        f.Press(now);
        for (int i = 0; i < 40; i++) f.Drag(now);
        f.Release(now);
        // The hold marks the car as towed at once, but it stays in the list until the slide is
        // over.
        Assert.True(car.IsTowed);
        Assert.Single(JsonManager.Instance!.listCarParked);
        // Ends when the car stops, with 600 frames as a limit so that a slide without an end
        // cannot hang the test. The 60 frames after it leave time for the lift.
        for (int frame = 0; frame < 600 && car.carMove.isMoving; frame++)
        {
            Assert.False(car.IsDestroyed);
            g.Frames(1);
        }
        g.Frames(60);
        Assert.True(car.IsDestroyed);
        Assert.Empty(JsonManager.Instance.listCarParked);
    }
}

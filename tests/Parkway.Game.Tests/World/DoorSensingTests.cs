using Parkway.Game.Parking;
using Parkway.Game.Tests.Parking;
using Parkway.Game.World;

namespace Parkway.Game.Tests.World;

/// <summary>Only an armed door without a car runs its per-frame sensing; every other slot costs nothing.</summary>
public class DoorSensingTests
{
    private static List<Park> Sensing(GameFixture g) =>
        g.Scene.FindObjectsOfType<Park>(includeInactive: true).Where(p => p.UpdateEnabled).ToList();

    [Fact]
    public void A_door_senses_while_armed_and_empty_and_again_for_its_next_path()
    {
        var g = new GameFixture(1);
        g.StartPlay();
        var f = new Finger(g);
        var slots = new[] { Finger.Slot(5, 2), Finger.Slot(5, 3), Finger.Slot(5, 4), Finger.Slot(5, 5) };
        var door = f.ParkAt(slots[0]);
        Assert.Empty(Sensing(g));

        for (int round = 0; round < 2; round++)
        {
            // The second path ends short of the first car, which has rolled on to the far end.
            f.Draw(round == 0 ? slots : slots[..3]);
            Assert.Equal(new[] { door }, Sensing(g));

            CarParked? taken = null;
            for (int frame = 0; frame < 60 * 60 && taken is null; frame++)
            {
                g.Frames(1);
                taken = door.carParked;
            }
            Assert.NotNull(taken);
            Assert.Empty(Sensing(g)); // a car has been handed over: the door stops looking

            for (int frame = 0; frame < 60 * 60 && door.isActive; frame++) g.Frames(1);
            Assert.False(door.isActive);
            Assert.Null(door.carParked);
            Assert.Empty(Sensing(g));
        }
    }

    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, false)] // armed, but no longer a door
    [InlineData(true, false, false, false)]
    [InlineData(true, true, true, false)]
    public void Sensing_follows_door_armed_and_car(bool isDoor, bool isActive, bool hasCar, bool senses)
    {
        var g = new GameFixture(1);
        g.Frames(2);
        var park = ParkController.Instance!.listParkingArea[0].listPark.First(p => p.isDoor);
        var car = g.Scene.FindObjectsOfType<CarParked>(includeInactive: true).First();
        // Reach the state from the sensing one and back, so every setter has to switch it.
        park.isActive = true;
        park.carParked = null;
        Assert.True(park.UpdateEnabled);
        park.isDoor = isDoor;
        park.isActive = isActive;
        park.carParked = hasCar ? car : null;
        Assert.Equal(senses, park.UpdateEnabled);
        park.isDoor = true;
        park.isActive = true;
        park.carParked = null;
        Assert.True(park.UpdateEnabled);
    }
}

using System.Numerics;
using Parkway.Game.Parking;

namespace Parkway.Game.Tests.Parking;

/// <summary>Pointer changes that all fall between two frames, as in a slow frame, in the real scene.</summary>
public class QuickPointerTests
{
    [Fact]
    public void A_release_and_a_new_press_in_one_frame_commit_the_path_before_the_next_one_starts()
    {
        var g = new GameFixture();
        g.StartPlay();
        Parkway.Game.Cars.CarController.Instance!.HideAllCar(); // no traffic: the path stays committed
        var f = new Finger(g);
        var path = new[] { Finger.Slot(5, 2), Finger.Slot(5, 3), Finger.Slot(5, 4) };
        f.Press(path[0]);
        foreach (var s in path) f.Drag(s);

        var input = g.Runtime.Input;
        input.SetPointer(f.ScreenOf(path[^1]), false);
        input.SetPointer(f.ScreenOf(Finger.Slot(6, 3)), true);
        g.Frames(2);

        var t = TouchController.Instance!;
        var committed = Assert.Single(t.listCarPath);
        Assert.Equal(path.Select(p => f.ParkAt(p).myID), committed.listPark.Select(p => p.myID));
        Assert.True(f.ParkAt(path[0]).isActive);
        Assert.Empty(t.curCarPath!.listPark); // the new press starts afresh
    }
}

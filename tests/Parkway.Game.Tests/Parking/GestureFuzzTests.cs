/*
 * Feeds seeded random pointer input to the real scene and checks the path and door rules after
 * every frame, then lets traffic settle and checks that no parked cars overlap. The same seed
 * drives both the game and the gestures.
 */
using System.Numerics;
using Parkway.Game.Parking;
using Parkway.Game.World;

namespace Parkway.Game.Tests.Parking;

/// <summary>Random presses, drags and releases over the first area while traffic runs.</summary>
public class GestureFuzzTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Random_gestures_keep_paths_and_doors_consistent(int seed)
    {
        var g = new GameFixture(seed);
        g.StartPlay();
        var rnd = new Random(seed);
        var input = g.Runtime.Input;
        var touch = TouchController.Instance!;
        var area = ParkController.Instance!.listParkingArea[0];
        bool held = false;
        var pointer = new Vector2(270, 600);
        // 5400 frames, or 90 seconds of play at 60 frames per second.
        for (int frame = 0; frame < 60 * 90; frame++)
        {
            // The finger goes down or up about once in 20 frames, so gestures last a third of a
            // second on average.
            if (rnd.Next(20) == 0) held = !held;
            // Mostly small moves, now and then a jump anywhere on the window.
            pointer = rnd.Next(30) == 0
                ? new Vector2(rnd.Next(540), rnd.Next(960))
                : Vector2.Clamp(pointer + new Vector2(rnd.Next(-25, 26), rnd.Next(-25, 26)), Vector2.Zero, new Vector2(539, 959));
            input.SetPointer(pointer, held);
            g.Frames(1);

            foreach (var path in touch.listCarPath)
            {
                Assert.True(path.listPark.Count >= 2);
                Assert.True(path.listPark[0].isDoor);
                Assert.True(path.listPark[0].isActive);
                Assert.Same(path, path.listPark[0].carPath);
                // Neighbouring slots lie one unit apart, so a diagonal step (about 1.41) or a
                // skipped slot (2) fails; the extra 0.0001 absorbs rounding.
                for (int i = 1; i < path.listPark.Count; i++)
                    Assert.True(Vector3.Distance(path.listPark[i].Transform.Position, path.listPark[i - 1].Transform.Position) <= 1.0001f);
            }
            // The converse of the check above: an active door must belong to a path still in the
            // list.
            foreach (var door in area.listPark.Where(p => p.isDoor))
                if (door.isActive) Assert.Contains(door.carPath!, touch.listCarPath);
        }
        Assert.DoesNotContain(g.Log.Lines, l => l.Level == "error");

        // Whatever was drawn and swiped, once the cars have come to rest no two share ground.
        input.SetPointer(pointer, false);
        // With the pointer lifted no new gesture starts, and 30 seconds pass for moves under way
        // to finish.
        g.Frames(60 * 30);
        var parked = g.Scene.FindObjectsOfType<CarParked>().Where(c => c.parkType == ParkType.Parked && !c.carMove!.isMoving).ToList();
        for (int i = 0; i < parked.Count; i++)
            for (int j = i + 1; j < parked.Count; j++)
                Assert.False(Footprint.Overlap(parked[i].Transform, parked[j].Transform),
                    $"{parked[i].Transform.Position} and {parked[j].Transform.Position} overlap");
    }
}

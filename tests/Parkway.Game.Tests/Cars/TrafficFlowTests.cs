/*
 * Runs four simulated minutes of traffic and measures whether it keeps flowing past the first
 * area's doors. Every frame a sphere is cast down over each door to see which car is there, and
 * each pooled car's position is compared with where it last stood. The first two minutes are
 * warm-up, in which each door must see its first car; passes are then counted in four 30 s
 * windows. The limits on passes, standing time and pool size are checked only after the run, once
 * the figures are written out.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Cars;
using Parkway.Game.Effects;
using Parkway.Game.World;
using Xunit.Abstractions;

namespace Parkway.Game.Tests.Cars;

public class TrafficFlowTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Traffic_passes_every_door_of_the_first_area_and_keeps_flowing(int seed)
    {
        var g = new GameFixture(seed);
        g.Frames(1); // areas number their slots when the scene starts
        var doors = ParkController.Instance!.listParkingArea[0].listPark.Where(p => p.isDoor).ToList();
        int layerCar = doors[0].layerCar;
        const int fps = 60;
        // 60 * (120 + 120) = 14400 frames.
        int totalFrames = fps * (120 + 4 * 30);
        var firstSeen = new int?[doors.Count];
        // Two sets, for this frame and the one before, swapped by the parity of the frame number
        // so that none is allocated per frame.
        var inReach = new HashSet<(int Door, GameObject Car)>[] { new(), new() };
        var passesPerWindow = new List<int>();
        int passes = 0;
        var still = new Dictionary<GameObject, (Vector3 Pos, int Since)>();
        int longestStill = 0;
        var pool = PoolManager.Instance!.ObjectPools.Single(p => p.nameObject == PoolManager.NameObject.Car);

        // Starts at 2 because frame 1 was already run above.
        for (int f = 2; f <= totalFrames; f++)
        {
            g.Frames(1);
            var now = inReach[f & 1];
            var before = inReach[(f & 1) ^ 1];
            now.Clear();
            for (int d = 0; d < doors.Count; d++)
            {
                // From below the queue cars' door reach, so only road cars count.
                var origin = doors[d].Transform.Position + new Vector3(0, 4, 0);
                if (!g.Scene.Physics.SphereCast(origin, 1f, -Vector3.UnitY, out var hit, 20f, layerCar)) continue;
                var car = hit.Collider().GameObject;
                now.Add((d, car));
                firstSeen[d] ??= f;
                // A car counts when it comes under a door, not while it stays: seen in frames 10,
                // 11 and 12, it is one pass.
                if (!before.Contains((d, car))) passes++;
            }
            // The count is zeroed at frame 7200, and the first window closes at frame 9000.
            if (f > fps * 120 && (f - fps * 120) % (fps * 30) == 0)
            {
                passesPerWindow.Add(passes);
                passes = 0;
            }
            else if (f == fps * 120) passes = 0;

            foreach (var c in pool.listObject)
            {
                // A car switched off is forgotten, so its time in the pool does not count as
                // standing still.
                if (!c.ActiveInHierarchy) { still.Remove(c); continue; }
                var p = c.Transform.Position;
                // The squared limit 1e-6 means 0.001 units. The stored position stays until the
                // car is farther off than that, so slow creeping still adds up to a move.
                if (still.TryGetValue(c, out var s) && Vector3.DistanceSquared(s.Pos, p) < 1e-6f)
                    longestStill = Math.Max(longestStill, f - s.Since);
                else still[c] = (p, f);
            }
        }

        output.WriteLine($"seed {seed}: first car at each door after {string.Join(", ", firstSeen.Select(s => s is int v ? $"{v / (float)fps:0.0}s" : "never"))}");
        output.WriteLine($"passes per 30 s window: {string.Join(", ", passesPerWindow)}");
        output.WriteLine($"longest stand on one tile: {longestStill / (float)fps:0.0}s; car pool size {pool.listObject.Count}");
        Assert.All(firstSeen, s => Assert.True(s is int v && v <= fps * 120));
        Assert.All(passesPerWindow, n => Assert.True(n >= 10, $"only {n} passes in a window"));
        Assert.True(longestStill <= fps * 30, $"a car stood still for {longestStill / fps} s");
        Assert.True(pool.listObject.Count <= 60, $"car pool grew to {pool.listObject.Count}");
    }
}

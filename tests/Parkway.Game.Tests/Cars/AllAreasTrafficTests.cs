using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Effects;
using Parkway.Game.Parking;
using Parkway.Game.World;
using Xunit.Abstractions;

namespace Parkway.Game.Tests.Cars;

/// <summary>
/// Road traffic as the player meets it: a play started in each of the 28 areas, and road cars
/// counted as they pass under each door's own sensing cast.
/// </summary>
public class AllAreasTrafficTests(ITestOutputHelper output)
{
    private const int Fps = 60;
    private const int Seconds = 150;
    private const int WarmUp = 30;

    /// <summary>Time until the first pass at each door, and passes per minute after the warm-up.</summary>
    internal sealed record DoorTraffic(string Door, float? FirstPass, float PerMinute);

    /// <summary>The doors, and the longest time any road car stood on one spot (a jam shows there).</summary>
    internal sealed record AreaTraffic(List<DoorTraffic> Doors, float LongestStand);

    /// <summary>
    /// A play started in the area at (x, y), reached the way that starts the spawner: an even row
    /// from the row below, an odd row from the row above.
    /// </summary>
    internal static AreaTraffic Measure(int area, int seconds = Seconds, int seed = 1)
    {
        var g = new GameFixture(seed);
        var park = ParkController.Instance!;
        int x = area % 4, y = area / 4;
        park.mapVector = new Vector2(x, y);
        park.premapVector = new Vector2(x, y % 2 == 0 ? y - 1 : y + 1);
        g.Frames(Fps); // the play starts here
        var doors = new DoorWatch(g, area);
        var pool = PoolManager.Instance!.ObjectPools.Single(p => p.nameObject == PoolManager.NameObject.Car).listObject;
        var still = new Dictionary<GameObject, (Vector3 Pos, int Since)>();
        int longest = 0;
        for (int f = 1; f <= seconds * Fps; f++)
        {
            g.Frames(1);
            doors.Look(counting: f > WarmUp * Fps);
            foreach (var c in pool)
            {
                if (!c.ActiveInHierarchy || c.GetComponent<CarParked>()!.parkType != ParkType.Empty) { still.Remove(c); continue; }
                var p = c.Transform.Position;
                if (still.TryGetValue(c, out var s) && s.Pos == p) longest = Math.Max(longest, f - s.Since);
                else still[c] = (p, f);
            }
        }
        float minutes = (seconds - WarmUp) / 60f;
        var traffic = doors.Doors.Select((p, d) => new DoorTraffic(Name(p), doors.FirstPassFrame[d] / (float?)Fps, doors.Passes[d] / minutes)).ToList();
        return new AreaTraffic(traffic, longest / (float)Fps);
    }

    /// <summary>A door as the player finds it: on the bottom road or on the side road, and its slot number.</summary>
    private static string Name(Park door) => $"{(door.Transform.LocalPosition.Z == 2f ? "bottom" : "side")} #{door.myID}";

    [Fact]
    public void Road_cars_pass_every_door_of_every_area_the_play_starts_in()
    {
        var worst = (Area: 0, Door: "", PerMinute: float.MaxValue);
        var slowest = (Area: 0, Door: "", First: 0f);
        var faults = new List<string>();
        float longestStand = 0f;
        output.WriteLine("area | doors: first pass (s) / passes per minute | longest stand of a road car (s)");
        for (int area = 0; area < 28; area++)
        {
            var (doors, stand) = Measure(area);
            longestStand = MathF.Max(longestStand, stand);
            if (stand > 30f) faults.Add($"Park {area + 1}: a road car stood still for {stand:0} s");
            output.WriteLine($"{area + 1,4} | " + string.Join("  ", doors.Select(d => $"{d.Door}: {(d.FirstPass is float s ? $"{s:0.0}" : "never")} / {d.PerMinute:0}")) + $" | {stand:0.0}");
            foreach (var d in doors)
            {
                if (d.PerMinute < worst.PerMinute) worst = (area + 1, d.Door, d.PerMinute);
                if ((d.FirstPass ?? float.PositiveInfinity) > slowest.First) slowest = (area + 1, d.Door, d.FirstPass ?? float.PositiveInfinity);
                if (d.FirstPass is not float t || t > 20f || d.PerMinute < 6f)
                    faults.Add($"Park {area + 1} door {d.Door}: first {d.FirstPass?.ToString("0.0") ?? "never"}, {d.PerMinute:0}/min");
            }
        }
        output.WriteLine($"fewest passes: Park {worst.Area} door {worst.Door}, {worst.PerMinute:0} per minute; latest first pass: Park {slowest.Area} door {slowest.Door}, {slowest.First:0.0} s; longest stand {longestStand:0.0} s");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}

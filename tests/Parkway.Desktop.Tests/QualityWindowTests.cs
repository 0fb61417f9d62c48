using System.Text.Json;
using Parkway.Desktop.Tests.Support;
using StbImageSharp;

namespace Parkway.Desktop.Tests;

/// <summary>What the two drawing qualities look like in the real window. Needs an X display; skipped without one.</summary>
[Collection("RealWindow")]
public class QualityWindowTests(WindowTestEnvironment environment)
{
    // One car parked on the right of the first area, clear of the tutorial's hand.
    private const string OneParkedCar = """
        {"listDataCarParked":[{"_pos":{"x":7,"y":0,"z":8},"_rot":{"x":0,"y":0,"z":0},"carLevel":0}]}
        """;

    private sealed record Shot(ImageResult Image, List<JsonElement> Dump)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            int i = (y * Image.Width + x) * 4;
            return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
        }
    }

    private static Shot Run(TempDir dir, string name, string quality, bool parkedCar)
    {
        var data = dir[name + "-data"];
        Directory.CreateDirectory(data);
        if (parkedCar) File.WriteAllText(Path.Combine(data, "ListDataSaw.json"), OneParkedCar);
        var shot = dir[name + ".png"];
        var dump = dir[name + ".jsonl"];
        var run = ParkwayProgram.Run(TimeSpan.FromMinutes(3), dir.Path, "--frames", "150", "--seed", "1", "--quality", quality,
            "--data-dir", data, "--screenshot", shot, "--dump-scene", dump);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.StdErr}");
        return new Shot(ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha),
            File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList());
    }

    /// <summary>
    /// Pixels where a hard edge crosses the row (the neighbours left and right differ clearly) and the pixel
    /// itself lies strictly between them in every channel that changes: a blended edge pixel.
    /// </summary>
    private static int BlendedEdgePixels(Shot s, int x0, int x1, int y0, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0 + 1; x < x1 - 1; x++)
            {
                var (a, p, b) = (s.At(x - 1, y), s.At(x, y), s.At(x + 1, y));
                int change = Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                if (change < 60) continue;
                if (Between(a.R, p.R, b.R) && Between(a.G, p.G, b.G) && Between(a.B, p.B, b.B)
                    && Far(p, a) && Far(p, b)) count++;
            }
        return count;

        static bool Between(int a, int p, int b) => Math.Abs(a - b) < 8 || (p > Math.Min(a, b) + 2 && p < Math.Max(a, b) - 2);
        static bool Far((int R, int G, int B) p, (int R, int G, int B) q) => Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 15;
    }

    [SkippableFact]
    public void High_blends_the_edges_of_roads_and_slots_into_the_ground_where_low_leaves_steps()
    {
        Skip.If(environment.NoWindow is not null, environment.NoWindow);
        using var dir = new TempDir();
        var low = Run(dir, "low", "low", parkedCar: false);
        var high = Run(dir, "high", "high", parkedCar: false);
        // The left road, its curb and the lot's left edge: slanted lines, below the hint and beside the hand.
        int lowCount = BlendedEdgePixels(low, 0, 240, 560, 700);
        int highCount = BlendedEdgePixels(high, 0, 240, 560, 700);
        Assert.True(highCount >= 3 * lowCount + 60, $"blended edge pixels: low {lowCount}, high {highCount}");
        Assert.Contains(low.Dump, l => l.GetProperty("path").GetString() == "Managers/QualityManager" && l.GetProperty("quality").GetString() == "Low");
        Assert.Contains(high.Dump, l => l.GetProperty("path").GetString() == "Managers/QualityManager" && l.GetProperty("quality").GetString() == "High");
    }

    [SkippableFact]
    public void At_high_a_parked_car_throws_a_shadow_on_the_slots_beside_it()
    {
        Skip.If(environment.NoWindow is not null, environment.NoWindow);
        using var dir = new TempDir();
        var empty = Run(dir, "empty", "high", parkedCar: false);
        var parked = Run(dir, "parked", "high", parkedCar: true);
        var car = parked.Dump.Single(l => l.TryGetProperty("parkType", out var t) && t.GetString() == "Parked");
        var screen = car.GetProperty("screen");
        int cx = (int)screen[0].GetDouble(), cy = (int)screen[1].GetDouble();
        // Darker than the empty lot by a shadow's amount, in the same hue: the car's own paint, glass and tyres are not.
        int shaded = 0;
        for (int y = Math.Max(cy - 70, 0); y < Math.Min(cy + 70, parked.Image.Height); y++)
            for (int x = Math.Max(cx - 70, 0); x < Math.Min(cx + 70, parked.Image.Width); x++)
            {
                var before = empty.At(x, y);
                var after = parked.At(x, y);
                double lb = before.R + before.G + before.B, la = after.R + after.G + after.B;
                if (lb < 300 || la > 0.88 * lb || la < 0.45 * lb) continue;
                double k = la / lb;
                if (Math.Abs(after.R - before.R * k) < 14 && Math.Abs(after.G - before.G * k) < 14 && Math.Abs(after.B - before.B * k) < 18) shaded++;
            }
        Assert.True(shaded >= 150, $"only {shaded} pixels around the parked car at ({cx}, {cy}) are in shadow");
    }
}

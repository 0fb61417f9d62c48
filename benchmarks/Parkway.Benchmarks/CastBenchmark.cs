using System.Diagnostics;
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Physics;

/// <summary>
/// Ray and sphere casts, timed warm (each measured round repeated, the first discarded), against the scene's
/// own physics and against copies of its queryable boxes: as they are, with three more copies of every box
/// jittered among the originals (same area, four times the density), and tiled two by two (four times the area,
/// same density). Casts start at random points over the world they run in, as the game's downward casts do.
/// </summary>
static class CastBenchmark
{
    private const int Origins = 4096;
    private const int CastsPerRound = 200_000;
    private const int Rounds = 4;

    public static void Run(Scene scene, Action<string> print)
    {
        var boxes = new List<OrientedBox>();
        foreach (var c in scene.FindObjectsOfType<BoxCollider>())
            if (c.IsQueryable) boxes.Add(c.WorldBox);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var b in boxes)
        {
            b.GetWorldAabb(out var lo, out var hi);
            // The broad outline of the city: a few huge slabs would stretch it over empty ground.
            if (hi.X - lo.X > 40f || hi.Z - lo.Z > 40f) continue;
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        var size = max - min;
        var rnd = new Random(7);

        var one = World(boxes, _ => new[] { Vector3.Zero });
        var dense = World(boxes, _ => new[]
        {
            Vector3.Zero, Jitter(rnd), Jitter(rnd), Jitter(rnd),
        });
        var wide = World(boxes, _ => new[]
        {
            Vector3.Zero, new Vector3(size.X, 0, 0), new Vector3(0, 0, size.Z), new Vector3(size.X, 0, size.Z),
        });

        var inCity = OriginsOver(min, max, new Random(3));
        var overWide = OriginsOver(min, min + new Vector3(2 * size.X, size.Y, 2 * size.Z), new Random(3));

        print($"casts: city outline {size.X:0} x {size.Z:0} units, cell size {PhysicsWorld.DefaultCellSize}; {CastsPerRound:N0} casts a round, best of {Rounds - 1} warm rounds");
        print("| World | Colliders | Ray 10 down (ns) | Sphere r 1, 20 down (ns) | Cells / candidates / exact tests per sphere cast |");
        print("|---|---|---|---|---|");
        var real = Measure(scene.Physics, inCity);
        var baseline = Measure(one, inCity);
        var d = Measure(dense, inCity);
        var w = Measure(wide, overWide);
        Row("the scene's own physics", scene.Physics.Count, real, null);
        Row("copy of its boxes (1x)", one.Count, baseline, null);
        Row("4x density, same area", dense.Count, d, baseline);
        Row("4x area, same density", wide.Count, w, baseline);

        void Row(string name, int count, Cost c, Cost? against)
        {
            string ratio(double v, double b) => against is null ? "" : $" ({v / b:0.00}x)";
            print($"| {name} | {count:N0} | {c.Ray:0}{ratio(c.Ray, against?.Ray ?? 1)} | {c.Sphere:0}{ratio(c.Sphere, against?.Sphere ?? 1)} | {c.Cells:0.0} / {c.Candidates:0.0} / {c.Narrow:0.00} |");
        }
    }

    private static Vector3 Jitter(Random rnd) =>
        new((rnd.NextSingle() * 2f - 1f) * 3f, 0f, (rnd.NextSingle() * 2f - 1f) * 3f);

    private static PhysicsWorld World(List<OrientedBox> boxes, Func<OrientedBox, Vector3[]> offsets)
    {
        var world = new PhysicsWorld();
        foreach (var b in boxes)
            foreach (var o in offsets(b))
                world.Add(new StaticBody(new OrientedBox(b.Center + o, b.Rotation, b.HalfExtents)));
        return world;
    }

    private static Vector3[] OriginsOver(Vector3 min, Vector3 max, Random rnd)
    {
        var origins = new Vector3[Origins];
        for (int i = 0; i < Origins; i++)
            origins[i] = new Vector3(min.X + rnd.NextSingle() * (max.X - min.X), 0f, min.Z + rnd.NextSingle() * (max.Z - min.Z));
        return origins;
    }

    private readonly record struct Cost(double Ray, double Sphere, double Cells, double Candidates, double Narrow);

    private static Cost Measure(PhysicsWorld world, Vector3[] origins)
    {
        double ray = double.MaxValue, sphere = double.MaxValue;
        int hits = 0;
        for (int round = 0; round < Rounds; round++)
        {
            long t = Stopwatch.GetTimestamp();
            for (int i = 0; i < CastsPerRound; i++)
                if (world.Raycast(origins[i & (Origins - 1)] + new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f)) hits++;
            double r = Stopwatch.GetElapsedTime(t).TotalMilliseconds * 1e6 / CastsPerRound;
            t = Stopwatch.GetTimestamp();
            for (int i = 0; i < CastsPerRound; i++)
                if (world.SphereCast(origins[i & (Origins - 1)] + new Vector3(0, 10, 0), 1f, -Vector3.UnitY, out _, 20f)) hits++;
            double s = Stopwatch.GetElapsedTime(t).TotalMilliseconds * 1e6 / CastsPerRound;
            if (round == 0) continue; // cold: JIT tiers and caches
            ray = Math.Min(ray, r);
            sphere = Math.Min(sphere, s);
        }
        long cells = 0, candidates = 0, narrow = 0;
        for (int i = 0; i < Origins; i++)
        {
            world.SphereCast(origins[i] + new Vector3(0, 10, 0), 1f, -Vector3.UnitY, out _, 20f);
            cells += world.LastQueryCells;
            candidates += world.LastQueryCandidates;
            narrow += world.LastQueryNarrowTests;
        }
        if (hits < 0) Console.WriteLine(hits);
        return new Cost(ray, sphere, cells / (double)Origins, candidates / (double)Origins, narrow / (double)Origins);
    }

    private sealed class StaticBody(OrientedBox box) : IPhysicsBody
    {
        public OrientedBox WorldBox { get; } = box;
        public int Layer => 0;
        public bool IsQueryable => true;
    }
}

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
    private const int CastsPerRound = 25_000;
    private const int Rounds = 60;
    private const int WarmRounds = 10;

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

        var one = World(boxes, 1, (_, _) => Vector3.Zero);
        var dense = World(boxes, 4, (copy, _) => copy == 0 ? Vector3.Zero : Jitter(rnd));
        var quarters = new[] { Vector3.Zero, new Vector3(size.X, 0, 0), new Vector3(0, 0, size.Z), new Vector3(size.X, 0, size.Z) };
        var wide = World(boxes, 4, (copy, _) => quarters[copy]);

        var inCity = OriginsOver(min, max, new Random(3));
        var overWide = OriginsOver(min, min + new Vector3(2 * size.X, size.Y, 2 * size.Z), new Random(3));

        var cases = new (string Name, PhysicsWorld World, Vector3[] Origins)[]
        {
            ("the scene's own physics", scene.Physics, inCity),
            ("copy of its boxes (1x)", one, inCity),
            ("4x density, same area", dense, inCity),
            ("4x area, same density", wide, overWide),
            ("4x area, casts over the first quarter only", wide, inCity),
        };
        // Round-robin over the worlds, so none is favoured by when it ran; the first rounds (cold caches, the
        // JIT still tiering up) are dropped and each world keeps its best round.
        var costs = new Cost[cases.Length];
        Array.Fill(costs, new Cost(double.MaxValue, double.MaxValue, 0, 0, 0));
        for (int round = 0; round < Rounds; round++)
        {
            for (int k = 0; k < cases.Length; k++)
            {
                var (ray, sphere) = Time(cases[k].World, cases[k].Origins);
                if (round < WarmRounds) continue;
                costs[k] = costs[k] with { Ray = Math.Min(costs[k].Ray, ray), Sphere = Math.Min(costs[k].Sphere, sphere) };
            }
        }
        for (int k = 0; k < cases.Length; k++) costs[k] = Count(cases[k].World, cases[k].Origins, costs[k]);

        print($"casts: city outline {size.X:0} x {size.Z:0} units, cell size {PhysicsWorld.DefaultCellSize}; {CastsPerRound:N0} casts a round, best of {Rounds - WarmRounds} rounds after {WarmRounds} warm-up rounds");
        print("| World | Colliders | Ray 10 down (ns) | Sphere r 1, 20 down (ns) | Cells / candidates / exact tests per sphere cast |");
        print("|---|---|---|---|---|");
        for (int k = 0; k < cases.Length; k++)
            Row(cases[k].Name, cases[k].World.Count, costs[k], k >= 2 ? costs[1] : null);

        void Row(string name, int count, Cost c, Cost? against)
        {
            string ratio(double v, double b) => against is null ? "" : $" ({v / b:0.00}x)";
            print($"| {name} | {count:N0} | {c.Ray:0}{ratio(c.Ray, against?.Ray ?? 1)} | {c.Sphere:0}{ratio(c.Sphere, against?.Sphere ?? 1)} | {c.Cells:0.0} / {c.Candidates:0.0} / {c.Narrow:0.00} |");
        }
    }

    private static Vector3 Jitter(Random rnd) =>
        new((rnd.NextSingle() * 2f - 1f) * 3f, 0f, (rnd.NextSingle() * 2f - 1f) * 3f);

    /// <summary>The boxes, copy after copy, each moved by its offset: a bigger city is built area by area too.</summary>
    private static PhysicsWorld World(List<OrientedBox> boxes, int copies, Func<int, OrientedBox, Vector3> offset)
    {
        var world = new PhysicsWorld();
        for (int copy = 0; copy < copies; copy++)
            foreach (var b in boxes)
                world.Add(new StaticBody(new OrientedBox(b.Center + offset(copy, b), b.Rotation, b.HalfExtents)));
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

    private static (double Ray, double Sphere) Time(PhysicsWorld world, Vector3[] origins)
    {
        int hits = 0;
        long t = Stopwatch.GetTimestamp();
        for (int i = 0; i < CastsPerRound; i++)
            if (world.Raycast(origins[i & (Origins - 1)] + new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f)) hits++;
        double ray = Stopwatch.GetElapsedTime(t).TotalMilliseconds * 1e6 / CastsPerRound;
        t = Stopwatch.GetTimestamp();
        for (int i = 0; i < CastsPerRound; i++)
            if (world.SphereCast(origins[i & (Origins - 1)] + new Vector3(0, 10, 0), 1f, -Vector3.UnitY, out _, 20f)) hits++;
        double sphere = Stopwatch.GetElapsedTime(t).TotalMilliseconds * 1e6 / CastsPerRound;
        if (hits < 0) Console.WriteLine(hits);
        return (ray, sphere);
    }

    private static Cost Count(PhysicsWorld world, Vector3[] origins, Cost timed)
    {
        long cells = 0, candidates = 0, narrow = 0;
        for (int i = 0; i < Origins; i++)
        {
            world.SphereCast(origins[i] + new Vector3(0, 10, 0), 1f, -Vector3.UnitY, out _, 20f);
            cells += world.LastQueryCells;
            candidates += world.LastQueryCandidates;
            narrow += world.LastQueryNarrowTests;
        }
        return timed with { Cells = cells / (double)Origins, Candidates = candidates / (double)Origins, Narrow = narrow / (double)Origins };
    }

    private sealed class StaticBody(OrientedBox box) : IPhysicsBody
    {
        public OrientedBox WorldBox { get; } = box;
        public int Layer => 0;
        public bool IsQueryable => true;
    }
}

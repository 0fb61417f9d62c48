/*
 * Times the simulation and its parts from the command line and prints the figures to the console.
 * The options are read first, then up to four sections run in a fixed order: steady traffic, the
 * render benchmark's traffic without rendering, casts, and the A* search; --only picks one.
 * Sections share nothing but the options, and each builds its own runtime. Scene services are
 * class-wide, so a runtime has to be unloaded before the next one starts, which is why every
 * TrafficBenchmark made here is closed with End.
 */
using System.Globalization;
using System.Runtime;

// Measures the simulation of the real city with steady traffic, the cost of casts against it, and A*.
// Run: dotnet run -c Release --project benchmarks/Parkway.Benchmarks [-- --cars 100,300,1000 --frames 3600 --only traffic|frame|casts|lab --lab-sizes 200 --show-alloc --cold]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The default above covers threads started later, this the one already running. Together they keep
// a decimal point in the printed figures whatever the machine's locale.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

int[] carCounts = { 100, 300, 1000 };
int frames = 3600;
string? only = null;
int[] labSizes = { 200 };
bool showAlloc = false;
bool coldCaches = false;
// Options that take a value read it with ++i, so the loop resumes after the value, and the value
// has to follow its option directly.
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--cars": carCounts = args[++i].Split(',').Select(int.Parse).ToArray(); break;
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--only": only = args[++i]; break;
        case "--lab-sizes": labSizes = args[++i].Split(',').Select(int.Parse).ToArray(); break;
        case "--show-alloc": showAlloc = true; break;
        case "--cold": coldCaches = true; break;
        default:
            // Parsing finishes before any section starts, so a mistyped option ends the run with
            // exit code 2 and no partial results.
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

// At 1/60 s a frame a chunk is 5 s of game time. The state hash is taken after five chunks, so
// another length gives hashes that can't be compared with earlier ones.
const int Chunk = 300;
const int MaxWarmChunks = 40;
Console.WriteLine($"Parkway simulation benchmark: .NET {Environment.Version}, {Environment.ProcessorCount} cores, {(GCSettings.IsServerGC ? "server" : "workstation")} GC, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");

if (only is null or "traffic")
{
    Console.WriteLine();
    if (coldCaches) Console.WriteLine("With cold caches: 64 MB written over after every frame, untimed, so each step starts with the game's data out of the caches.");
    Console.WriteLine($"Steady traffic: road cars that leave the streets or stand still {5} s go back to the pool and new ones come on free lane tiles.");
    Console.WriteLine($"Warm-up: {Chunk}-frame chunks until three in a row lie within 5 % and the last allocated nothing (at least 5, at most {MaxWarmChunks}). Then {frames} frames measured, at 1/60 s a frame.");
    Console.WriteLine("Times and bytes count the frames and the pool work of sending cars back and placing new ones, not the benchmark's bookkeeping.");
    var rows = new List<string>();
    var offRows = new List<string>();
    foreach (int n in carCounts)
    {
        // The constructor already plays 200 frames, grows the car pool and places the first cars;
        // none of that counts as warm-up below.
        var bench = new TrafficBenchmark(n) { ColdCaches = coldCaches };
        Console.WriteLine();
        Console.WriteLine($"{n} cars: scene of {bench.Scene.AllObjects().Count():N0} objects, {bench.Scene.Physics.Count:N0} colliders, {bench.LaneTiles} side-road and {bench.RowTiles} bottom-road tiles to put cars on, {bench.ActiveCars} cars placed");
        var warm = new List<TrafficBenchmark.Chunk>();
        ulong stateAt1500 = 0;
        for (int c = 0; c < MaxWarmChunks; c++)
        {
            warm.Add(bench.Run(Chunk));
            // The warm-up's length follows the timings; its first five chunks are always run.
            if (warm.Count == 5) stateAt1500 = bench.StateHash();
            // Settled: the last three chunks lie within 5 % of each other (the JIT keeps optimising for a while),
            // and the last allocated nothing (pools, lists and grid cells have reached their high-water marks).
            if (warm.Count >= 5)
            {
                // The spread is held against the fastest of the three: 1.00, 1.02 and 1.04 ms pass
                // (0.04 < 0.05), while 1.00, 1.03 and 1.06 do not. Comparing the bytes with
                // exactly 0 works because they are a whole count divided by the frames.
                var last = warm.TakeLast(3).Select(w => w.MsPerFrame).ToList();
                if (last.Max() - last.Min() < 0.05 * last.Min() && warm[^1].BytesPerFrame == 0) break;
            }
        }
        bool settled = warm.Count < MaxWarmChunks;
        Console.WriteLine($"  state after {5 * Chunk} frames {stateAt1500:x16} (where the cars stand; equal between builds that drive alike)");
        Console.WriteLine($"  warm-up {warm.Count} chunks ({(settled ? "settled" : "NOT settled")}), ms/frame: {string.Join(" ", warm.Select(w => w.MsPerFrame.ToString("0.000")))}");
        // Clears the warm-up's garbage so that it isn't charged to the measured frames. Run reads
        // the collection counter at its own start, so this collection stays out of the gen-0
        // figure.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Recycled counts from the bench's creation, so the warm-up's share is subtracted later.
        int recycled0 = bench.Recycled;
        // Hooked up only now, so warm-up frames are not listed. Run calls it after reading the
        // frame's bytes, so what the printing allocates is not in the byte figures.
        if (showAlloc)
            bench.AllocatingFrame = (frame, b) => Console.WriteLine($"  frame {frame} allocated {b} B (road cars listed by the spawner: {Parkway.Game.Cars.CarController.Instance?.ListCar.Count})");
        var measured = new List<TrafficBenchmark.Chunk>();
        // The last chunk may be shorter: 1000 frames run as 300, 300, 300 and 100.
        for (int done = 0; done < frames; done += Chunk) measured.Add(bench.Run(Math.Min(Chunk, frames - done)));
        int total = measured.Sum(m => m.Frames);
        // Weighted by frames, so a short last chunk counts for its length: 300 frames at 1 ms and
        // 100 at 2 ms give 1.25 ms, not 1.5.
        double ms = measured.Sum(m => m.MsPerFrame * m.Frames) / total;
        double bytes = measured.Sum(m => m.BytesPerFrame * m.Frames) / total;
        int gen0 = measured.Sum(m => m.Gen0);
        Console.WriteLine($"  chunks, ms/frame:  {string.Join(" ", measured.Select(m => m.MsPerFrame.ToString("0.000")))}");
        Console.WriteLine($"  chunks, bytes/frame: {string.Join(" ", measured.Select(m => m.BytesPerFrame.ToString("0")))}");
        Console.WriteLine($"  bottom-road tiles whose one-way direction was learnt from the traffic: {bench.RowTilesKnown} of {bench.RowTiles}");
        double casts = measured.Sum(m => m.Casts * m.Frames) / total, cells = measured.Sum(m => m.CastCells * m.Frames) / total;
        double candidates = measured.Sum(m => m.CastCandidates * m.Frames) / total;
        // The tiny floor keeps the per-cast figures finite when no cast was made.
        Console.WriteLine($"  casts per frame: {casts:0.0}, visiting {cells:0.0} grid cells and {candidates:0.0} candidates ({cells / Math.Max(casts, 1e-9):0.00} cells, {candidates / Math.Max(casts, 1e-9):0.0} candidates a cast)");
        Console.WriteLine($"  chunks, cars moved / on the road: {string.Join(" ", measured.Select(m => $"{m.Moved}/{m.Cars}"))}");
        Console.WriteLine($"  {bench.Recycled - recycled0} cars sent back to the pool and replaced while measured");
        if (measured.Max(m => m.Cars) < n)
            Console.WriteLine($"  the streets hold no more: new cars find no free tile once about {measured.Average(m => m.Cars):0} are on the road");
        var slots = bench.Scene.FindObjectsOfType<Parkway.Game.World.Park>(includeInactive: true);
        Console.WriteLine($"  slots: {slots.Count:N0}, of which {slots.Count(p => p.UpdateEnabled)} run their door sensing each frame (armed doors without a car)");
        // Comes after the traffic figures are taken, because it empties the road and drives extra
        // frames between rounds, which can recycle more cars. Nine rounds, an odd number, leave a
        // true middle value for the median.
        var (offUs, routines, offCars) = bench.TimeSwitchOff(200, 9);
        var offSorted = offUs.OrderBy(u => u).ToList();
        Console.WriteLine($"  switching a road car off (its routines stop): {offSorted[0]:0.00} to {offSorted[^1]:0.00} µs each, median {offSorted[offSorted.Count / 2]:0.00} " +
                          $"({offUs.Count} rounds of up to {offCars} cars, the cars put back between rounds; {routines:N0} routines running in the scene)");
        offRows.Add($"{n} cars: {offSorted[0]:0.0} to {offSorted[^1]:0.0} µs (median {offSorted[offSorted.Count / 2]:0.0}), {routines:N0} routines running");
        // Must come before the next car count's bench is built.
        bench.End();
        rows.Add($"| {n} | {ms:0.000} ({measured.Min(m => m.MsPerFrame):0.000} to {measured.Max(m => m.MsPerFrame):0.000}) | {bytes:0.0} | {gen0} | {measured.Min(m => m.Moved)} to {measured.Max(m => m.Moved)} of {measured.Min(m => m.Cars)} to {measured.Max(m => m.Cars)} | {warm.Count * Chunk} |");
    }
    Console.WriteLine();
    Console.WriteLine($"| Road cars | Simulation ms/frame (chunk range) | Bytes/frame over {frames} frames | Gen-0 GCs | Cars moved per {Chunk}-frame chunk | Warm-up frames |");
    Console.WriteLine("|---|---|---|---|---|---|");
    foreach (var r in rows) Console.WriteLine(r);
    Console.WriteLine();
    Console.WriteLine("Switching a road car off: " + string.Join("; ", offRows));
}

if (only is null or "frame")
{
    Console.WriteLine();
    Console.WriteLine("The render benchmark's traffic, headless: the same runtime, keeper and frames (900 warm-up, 1,200 measured, three runs each),");
    Console.WriteLine("only the game's step timed, at 1/60 s a frame (its capped cases). \"noted\": every renderer's change is noted for a render index,");
    Console.WriteLine("as in the real frame; \"caches swept\": 64 MB written between steps, the game's data out of the caches. Set these beside that benchmark's \"sim\" column.");
    foreach (int cars in new[] { 0, 750 })
        foreach (var (noted, cold) in new[] { (false, false), (true, false), (true, true) })
        {
            // Every run starts a fresh runtime from the same seed, so the end states should agree,
            // and a mismatch is flagged in the printed line. Sorted by time, the three results are
            // fastest, median and slowest.
            var results = Enumerable.Range(0, 3).Select(_ => HostTrafficBenchmark.Run(cars, noted, TrafficBenchmark.Dt, cold)).OrderBy(r => r.Ms).ToList();
            var mid = results[1];
            string how = !noted ? "not noted" : cold ? "noted, caches swept between steps" : "noted";
            Console.WriteLine($"  {(cars == 0 ? "spawner's traffic" : $"{cars} cars asked")}, {how}: {mid.Ms:0.000} ms per step ({results[0].Ms:0.000} to {results[^1].Ms:0.000}), " +
                              $"{mid.Moved} of {mid.InPlay} road cars moved while measured, end state {mid.State:x16}{(results.All(r => r.State == mid.State) ? "" : " (runs differ!)")}");
        }
}

if (only is null or "casts")
{
    Console.WriteLine();
    var bench = new TrafficBenchmark(100);
    // Ten seconds of traffic, its timings unused, before the casts run against this scene's
    // physics. The bench is ended only afterwards, since the casts still need the scene.
    bench.Run(600);
    CastBenchmark.Run(bench.Scene, Console.WriteLine);
    bench.End();
}

if (only is null or "lab")
{
    Console.WriteLine();
    LabBenchmark.Run(labSizes);
}
return 0;

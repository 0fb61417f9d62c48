using System.Diagnostics;
using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Pathfinding;
using Parkway.Game.Tests.Pathfinding;

/// <summary>
/// A* across N x N tiles, corner to corner round a wall with one gap and through a band of expensive tiles,
/// timed beside the first version of the search (kept in the tests as their reference) on the same grid.
/// Each search resets the grid and records its steps as the lab does; time and bytes count both.
/// </summary>
static class LabBenchmark
{
    public static void Run(IEnumerable<int> sizes)
    {
        foreach (int size in sizes) RunSize(size);
    }

    private static void RunSize(int size)
    {
        TileGrid grid = null!;
        var rt = new Runtime(new Parkway.Engine.SceneBuilder[] { s => grid = s.CreateObject("TileGrid").AddComponent<TileGrid>() }, log: new MemoryLog());
        rt.Start();
        var positions = new Vector3[size * size];
        for (int x = 0; x < size; x++)
            for (int z = 0; z < size; z++) positions[x * size + z] = new Vector3(x, 0f, z);
        grid.BuildTiles(positions);
        // At 200 tiles: the wall at x 100 with its gap at the far edge, the band along z 60 from x 20 to 179.
        int wallX = size / 2, bandZ = size * 3 / 10;
        for (int z = 0; z < size - 1; z++) grid.Tiles[wallX * size + z].Weight = TileGrid.TileWeight_Infinity;
        for (int x = size / 10; x < size - size / 10; x++) grid.Tiles[x * size + bandZ].Weight = TileGrid.TileWeight_Expensive;
        var start = grid.Tiles[0];
        var end = grid.Tiles[size * size - 1];

        // Today's search records into steps kept from search to search, as the lab's grid does; the first
        // version made an object per step in a new list every search.
        var kept = new SearchSteps();
        var now = Measure(grid, () =>
        {
            kept.Clear();
            int length = PathFinder.FindPath_AStar(grid, start, end, kept).Count;
            return (length, kept.VisitCount);
        }, size);
        var first = Measure(grid, () =>
        {
            var steps = new List<IVisualStep>();
            int length = ReferenceSearch.Run(SearchKind.AStar, grid, start, end, steps).Count;
            int visited = 0;
            foreach (var s in steps) if (s is VisitTileStep) visited++;
            return (length, visited);
        }, size);
        if (now.Path != first.Path || now.Visited != first.Visited)
            Console.WriteLine($"  DIFFERENT RESULTS: path {now.Path} / {first.Path} tiles, {now.Visited} / {first.Visited} visited");
        Console.WriteLine($"A* {size} x {size}: {now.Ms:0.0} ms, {now.Bytes:N0} bytes per search " +
                          $"(runs {now.MinMs:0.0} to {now.MaxMs:0.0} ms; the first version {first.Ms:0.0} ms, {first.Bytes:N0} bytes; " +
                          $"{now.Visited:N0} tiles visited, path {now.Path} tiles)");
        rt.UnloadScene();
    }

    private readonly record struct Result(double Ms, double MinMs, double MaxMs, long Bytes, int Visited, int Path);

    /// <summary>Median, fastest and slowest of a number of searches after a second of warm-up ones.</summary>
    private static Result Measure(TileGrid grid, Func<(int Length, int Visited)> search, int size)
    {
        int visited = 0, length = 0;
        long bytes = 0;
        double Once()
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            grid.ResetGrid();
            (length, visited) = search();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            return ms;
        }
        // Warm until the JIT has settled: a second of searches, at least three.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 3 || warm.ElapsedMilliseconds < 1000; i++) Once();
        int runs = size <= 200 ? 20 : 10;
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            GC.Collect();
            times.Add(Once());
        }
        times.Sort();
        return new Result(times[runs / 2], times[0], times[^1], bytes, visited, length);
    }
}

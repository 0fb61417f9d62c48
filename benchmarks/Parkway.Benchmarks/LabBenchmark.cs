using System.Diagnostics;
using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Pathfinding;

/// <summary>A* across a 200 x 200 grid of tiles, built once; each run resets the grid and searches corner to corner.</summary>
static class LabBenchmark
{
    public static void Run()
    {
        const int Size = 200;
        TileGrid grid = null!;
        var rt = new Runtime(new Parkway.Engine.SceneBuilder[] { s => grid = s.CreateObject("TileGrid").AddComponent<TileGrid>() }, log: new MemoryLog());
        rt.Start();
        var positions = new Vector3[Size * Size];
        for (int x = 0; x < Size; x++)
            for (int z = 0; z < Size; z++) positions[x * Size + z] = new Vector3(x, 0f, z);
        grid.BuildTiles(positions);
        // A wall with one gap, and a band of expensive tiles, so the search has to work for its path.
        for (int z = 0; z < Size - 1; z++) grid.Tiles[100 * Size + z].Weight = TileGrid.TileWeight_Infinity;
        for (int x = 20; x < 180; x++) grid.Tiles[x * Size + 60].Weight = TileGrid.TileWeight_Expensive;
        var start = grid.Tiles[0];
        var end = grid.Tiles[Size * Size - 1];

        int visited = 0, length = 0;
        void Once()
        {
            grid.ResetGrid();
            var steps = new List<IVisualStep>();
            length = PathFinder.FindPath_AStar(grid, start, end, steps).Count;
            visited = steps.Count(s => s is VisitTileStep);
        }
        for (int i = 0; i < 3; i++) Once();
        const int Runs = 20;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Runs; i++) Once();
        sw.Stop();
        Console.WriteLine($"A* on {Size} x {Size} tiles, corner to corner round a wall: {sw.Elapsed.TotalMilliseconds / Runs:0.0} ms per search " +
                          $"(reset included), {visited} tiles visited, path {length} tiles");
        rt.UnloadScene();
    }
}

using System.Diagnostics;
using System.Numerics;
using Parkway.Engine;
using Parkway.Game;
using Parkway.Game.Cars;
using Parkway.Game.Effects;
using Parkway.Game.World;

/// <summary>
/// The render benchmark's traffic, headless: the same runtime (seed 7, a fresh data folder), the same keeper
/// (<see cref="TrafficKeeper"/>: stuck cars go back to the pool, the rest are topped up to the target) and the
/// same 900 warm-up and 1,200 measured frames, at a fixed frame time. Only the game's step is timed, as the
/// host's "sim" column times it, with and without the render index's change notes, so the figures can be set
/// beside that column.
/// </summary>
static class HostTrafficBenchmark
{
    /// <param name="noted">Keep a list of changed renderers, as the host's render index does (it empties it after
    /// each step, untimed here as there), so the step pays for noting every move as it does in the real frame.</param>
    /// <param name="cold">Between steps (untimed) write over 64 MB, so each step starts with the game's data out
    /// of the caches: the far end of what the real frame leaves in them.</param>
    public static (double Ms, int Moved, int InPlay, ulong State) Run(int targetCars, bool noted, float dt, bool cold = false, int warmup = 900, int frames = 1200)
    {
        var sweep = cold ? new byte[64 << 20] : null;
        var dataDir = Directory.CreateTempSubdirectory("parkway-simbench-").FullName;
        try
        {
            var runtime = ParkwayGame.CreateRuntime(new GameOptions { DataDir = dataDir, Seed = 7, NoAnalytics = true }, new MemoryLog());
            runtime.Start();
            var changes = noted ? new Parkway.Engine.Rendering.RenderChanges() : null;
            if (changes is not null) runtime.Scene.RenderChanges = changes;
            var keeper = new TrafficKeeper(runtime, targetCars);
            long ticks = 0;
            var atStart = new Dictionary<Car, Vector3>();
            for (int frame = 0; frame < warmup + frames; frame++)
            {
                keeper.Keep(frame);
                if (frame == warmup)
                    foreach (var c in runtime.Scene.FindObjectsOfType<Car>()) atStart[c] = c.Transform.Position;
                long t0 = Stopwatch.GetTimestamp();
                runtime.Step(dt);
                if (frame >= warmup) ticks += Stopwatch.GetTimestamp() - t0;
                changes?.Take();
                changes?.TakeGroups();
                if (sweep is not null)
                    for (int i = 0; i < sweep.Length; i += 64) sweep[i]++;
            }
            var cars = runtime.Scene.FindObjectsOfType<Car>();
            int moved = atStart.Count(kv => !kv.Key.GameObject.ActiveInHierarchy || Vector3.Distance(kv.Key.Transform.Position, kv.Value) > 0.5f);
            double ms = Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds / frames;
            // Where every road car stands and faces at the end: equal between two builds, they drove the same.
            ulong state = 14695981039346656037UL;
            foreach (var c in cars)
            {
                var p = c.Transform.Position;
                var e = c.Transform.EulerAngles;
                foreach (float f in new[] { p.X, p.Y, p.Z, e.Y })
                    state = (state ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            }
            runtime.UnloadScene();
            return (ms, moved, cars.Count, state);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}

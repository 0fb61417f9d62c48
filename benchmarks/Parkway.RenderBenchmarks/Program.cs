using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Parkway.Desktop;
using Parkway.Desktop.Rendering;
using Parkway.Engine;
using Parkway.Game;
using Parkway.Game.Cars;
using Parkway.Game.Effects;
using Parkway.Game.World;

// Runs the real game window (under Xvfb: needs DISPLAY) for a fixed number of frames and reports where
// a frame's time goes. Each case runs in a process of its own, as the game does, several times over.
// Run: DISPLAY=:NN dotnet run -c Release --project benchmarks/Parkway.RenderBenchmarks [-- options]
// Options: --runs N (3), --warmup N frames (900), --frames N measured (1200), --only TEXT (cases whose name contains it),
// --quality low|high|both (both): the drawing quality the cases run at; --collect-only: the world is collected
// and batched each frame but nothing drawn, to time the game's own work with GL's driver and rasterizer idle.
var inv = CultureInfo.InvariantCulture;
if (args.Length > 0 && args[0] == "--case") return Case.Run(args);
// --shot W H CARS QUALITY FRAMES FILE: one case stepped 1/60 s a frame, its last frame written to FILE, to compare builds' pictures.
if (args.Length > 0 && args[0] == "--shot") return Case.Run(["--case", args[1], args[2], args[3], "1", "0", args[5], args[4]], shot: args[6]);

int runs = 3, warmup = 900, frames = 1200;
string? only = null;
string[] qualities = ["low", "high"];
bool collectOnly = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs": runs = int.Parse(args[++i], inv); break;
        case "--warmup": warmup = int.Parse(args[++i], inv); break;
        case "--frames": frames = int.Parse(args[++i], inv); break;
        case "--only": only = args[++i]; break;
        case "--collect-only": collectOnly = true; break;
        case "--quality":
            string q = args[++i];
            qualities = q == "both" ? ["low", "high"] : [q];
            break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("render benchmark: needs an X display (e.g. Xvfb :99 & export DISPLAY=:99)");
    return 1;
}

var cases = new List<(string Name, int W, int H, int Cars, bool Capped, string Quality)>();
foreach (var quality in qualities)
    foreach (bool capped in new[] { false, true })
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
            foreach (int cars in new[] { 0, 750 })
                cases.Add(($"{quality} {w}x{h} {(cars == 0 ? "spawner" : $"{cars} cars")} {(capped ? "capped 60" : "uncapped")}", w, h, cars, capped, quality));

Console.WriteLine($"Render benchmark: {warmup} warm-up frames, then {frames} measured, {runs} runs per case, each in its own process.");
Console.WriteLine("Per frame: sim = the game's step; walk+batch = finding what to draw and batching it (CPU frame = sim + walk+batch);");
Console.WriteLine("draw = handing the drawing to GL (raylib, UI, text); present = buffer swap, and the wait for the cap when capped.");
Console.WriteLine("main CPU / raster CPU = CPU time of the main thread and of the GL driver's rasterizer threads (llvmpipe), per frame, from /proc;");
Console.WriteLine("window = the size the window itself reports; moved per chunk = road cars that moved in each 300-frame chunk (min-max).");
Console.WriteLine("Figures are the median run, with the range over the runs in brackets.");
Console.WriteLine();
Console.WriteLine($"{"case",-37} {"fps",-20} {"frame ms",-20} {"sim ms",-18} {"walk+batch ms",-18} {"CPU frame ms",-18} {"draw ms",-18} {"present ms",-18} {"draw B/frame",-14} {"main CPU ms",-18} {"raster CPU ms",-18} {"window",-10} {"moved per chunk",-16} cars moved/in play");
foreach (var c in cases)
{
    if (only is not null && !c.Name.Contains(only, StringComparison.Ordinal)) continue;
    var results = new List<Dictionary<string, double>>();
    for (int r = 0; r < runs; r++)
    {
        var result = Case.Spawn(c.W, c.H, c.Cars, c.Capped, c.Quality, warmup, frames, collectOnly);
        if (result is null) return 1;
        results.Add(result);
    }
    string F(string key, string fmt) => Case.Summary(results, key, fmt);
    Console.WriteLine($"{c.Name,-37} {F("fps", "0.0"),-20} {F("frame", "0.00"),-20} {F("sim", "0.00"),-18} {F("collect", "0.00"),-18} {F("cpu", "0.00"),-18} {F("draw", "0.00"),-18} {F("present", "0.00"),-18} {F("bytes", "0"),-14} {F("mainCpu", "0.00"),-18} {F("rasterCpu", "0.00"),-18} {Case.Window(results),-10} {Case.Chunks(results),-16} {F("moved", "0")}/{F("cars", "0")}");
}
return 0;

static class Case
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Runs one case in a child process and reads back its one line of figures. A busy X server now and then
    /// refuses a connection; such a case is started again, up to three times.
    /// </summary>
    public static Dictionary<string, double>? Spawn(int w, int h, int cars, bool capped, string quality, int warmup, int frames, bool collectOnly)
    {
        for (int attempt = 1; ; attempt++)
        {
            var result = SpawnOnce(w, h, cars, capped, quality, warmup, frames, collectOnly, out bool noWindow, quiet: attempt < 3);
            if (result is not null || !noWindow || attempt == 3) return result;
            Thread.Sleep(2000);
        }
    }

    private static Dictionary<string, double>? SpawnOnce(int w, int h, int cars, bool capped, string quality, int warmup, int frames, bool collectOnly, out bool noWindow, bool quiet)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Started through "dotnet Program.dll" the process is dotnet itself, which needs the program's path first.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(Case).Assembly.Location);
        foreach (var a in new[] { "--case", $"{w}", $"{h}", $"{cars}", capped ? "1" : "0", $"{warmup}", $"{frames}", quality }) psi.ArgumentList.Add(a);
        if (collectOnly) psi.ArgumentList.Add("collect-only");
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal));
        noWindow = errors.Result.Contains("could not open a window", StringComparison.Ordinal);
        if (p.ExitCode != 0 || line is null)
        {
            if (!(noWindow && quiet)) Console.Error.WriteLine($"case {w}x{h} cars {cars} failed (exit {p.ExitCode}):\n{output}\n{errors.Result}");
            return null;
        }
        return line[7..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('='))
            .ToDictionary(kv => kv[0], kv => double.Parse(kv[1], Inv));
    }

    /// <summary>The window sizes the runs reported, one if they agree.</summary>
    public static string Window(List<Dictionary<string, double>> runs) =>
        string.Join(",", runs.Select(r => $"{r["windowW"]}x{r["windowH"]}").Distinct());

    /// <summary>The fewest and most cars moved in one chunk over all runs.</summary>
    public static string Chunks(List<Dictionary<string, double>> runs) =>
        $"{runs.Min(r => r["chunkMin"])}-{runs.Max(r => r["chunkMax"])}";

    public static string Summary(List<Dictionary<string, double>> runs, string key, string format)
    {
        var v = runs.Select(r => r[key]).Order().ToList();
        string median = v[v.Count / 2].ToString(format, Inv);
        return v.Count == 1 ? median : $"{median} ({v[0].ToString(format, Inv)}-{v[^1].ToString(format, Inv)})";
    }

    /// <summary>One case in this process: the real host, steered between frames.</summary>
    public static int Run(string[] args, string? shot = null)
    {
        int w = int.Parse(args[1], Inv), h = int.Parse(args[2], Inv), targetCars = int.Parse(args[3], Inv);
        bool capped = args[4] == "1";
        int warmup = int.Parse(args[5], Inv), frames = int.Parse(args[6], Inv);
        var quality = args[7] == "high" ? GraphicsQuality.High : GraphicsQuality.Low;
        bool collectOnly = args.Length > 8 && args[8] == "collect-only";

        var dataDir = Directory.CreateTempSubdirectory("parkway-renderbench-").FullName;
        try
        {
            var log = new MemoryLog();
            var runtime = ParkwayGame.CreateRuntime(new GameOptions { DataDir = dataDir, Seed = 7, NoAnalytics = true }, log);
            var traffic = new Traffic(runtime, targetCars);
            FrameTimings atStart = default;
            ThreadCpu cpuAtStart = new(), cpuAtEnd = new();
            int windowW = 0, windowH = 0;
            DesktopHost? host = null;
            host = new DesktopHost(new HostOptions { Width = w, Height = h, Frames = warmup + frames, DataDir = dataDir, NoAnalytics = true, Quality = quality, ScreenshotPath = shot }, runtime)
            {
                FixedStepSeconds = shot is null ? null : 1f / 60f,
                // The host opens at its Opening size, not the options'; each case opens at its own.
                Opening = (w, h),
                Uncapped = !capped,
                CollectOnly = collectOnly,
                BeforeFrame = frame =>
                {
                    traffic.Keep(frame);
                    if (frame == warmup)
                    {
                        atStart = host!.Timings;
                        cpuAtStart = ThreadCpu.Read();
                        traffic.StartWindow();
                    }
                    // The callback never sees the last frame end, so a last chunk one frame short still counts; a shorter one does not.
                    bool lastChunk = frame == warmup + frames - 1 && (frames - 1) % Traffic.ChunkFrames == Traffic.ChunkFrames - 1;
                    if (frame > warmup && ((frame - warmup) % Traffic.ChunkFrames == 0 || lastChunk)) traffic.EndChunk();
                    if (frame == warmup + frames - 1)
                    {
                        // What the window itself says, not what was asked for.
                        windowW = Raylib_cs.Raylib.GetScreenWidth();
                        windowH = Raylib_cs.Raylib.GetScreenHeight();
                        // Before the last frame, while the GL driver's threads still run: they end with the window.
                        cpuAtEnd = ThreadCpu.Read();
                    }
                },
            };
            int exit = host.Run();
            if (exit != 0) return exit;
            var t = host.Timings.Since(atStart);
            var cpu = cpuAtEnd.Since(cpuAtStart);
            int cpuFrames = Math.Max(frames - 1, 1);
            var (moved, inPlay) = traffic.EndWindow();
            var (chunkMin, chunkMax) = traffic.ChunkRange();
            double sim = t.PerFrameMs(t.Simulation), collect = t.PerFrameMs(t.Collect), draw = t.PerFrameMs(t.Draw), present = t.PerFrameMs(t.Present);
            double frame = sim + collect + draw + present;
            Console.WriteLine(string.Create(Inv,
                $"result fps={1000.0 / frame:0.00} frame={frame:0.000} sim={sim:0.000} collect={collect:0.000} cpu={sim + collect:0.000} draw={draw:0.000} present={present:0.000} bytes={t.DrawBytes / (double)t.Frames:0.0} moved={moved} cars={inPlay} mainCpu={cpu.MainMs / cpuFrames:0.000} rasterCpu={cpu.RasterMs / cpuFrames:0.000} windowW={windowW} windowH={windowH} chunkMin={chunkMin} chunkMax={chunkMax}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// The cars kept in play (<see cref="TrafficKeeper"/>), and how many of them moved per 300-frame chunk and
/// over the measured window.
/// </summary>
sealed class Traffic(Runtime runtime, int target)
{
    public const int ChunkFrames = 300;
    private readonly TrafficKeeper _keeper = new(runtime, target);
    private readonly Dictionary<Car, Vector3> _atWindowStart = new();
    private readonly Dictionary<Car, Vector3> _atChunkStart = new();
    private readonly List<int> _chunkMoved = new();

    public void Keep(int frame) => _keeper.Keep(frame);

    public void StartWindow()
    {
        _atWindowStart.Clear();
        foreach (var c in runtime.Scene.FindObjectsOfType<Car>()) _atWindowStart[c] = c.Transform.Position;
        StartChunk();
    }

    private void StartChunk()
    {
        _atChunkStart.Clear();
        foreach (var c in runtime.Scene.FindObjectsOfType<Car>()) _atChunkStart[c] = c.Transform.Position;
    }

    /// <summary>Counts the cars of the chunk's start that moved (or left play) since, and starts the next chunk.</summary>
    public void EndChunk()
    {
        _chunkMoved.Add(_atChunkStart.Count(kv => !kv.Key.GameObject.ActiveInHierarchy || Vector3.Distance(kv.Key.Transform.Position, kv.Value) > 0.5f));
        StartChunk();
    }

    public (int Min, int Max) ChunkRange() => _chunkMoved.Count == 0 ? (0, 0) : (_chunkMoved.Min(), _chunkMoved.Max());

    /// <summary>Road cars in play at the end, and how many of those at the start have moved since.</summary>
    public (int Moved, int InPlay) EndWindow()
    {
        var cars = runtime.Scene.FindObjectsOfType<Car>();
        int moved = _atWindowStart.Count(kv => !kv.Key.GameObject.ActiveInHierarchy || Vector3.Distance(kv.Key.Transform.Position, kv.Value) > 0.5f);
        return (moved, cars.Count);
    }
}

/// <summary>
/// CPU time of this process's threads, from /proc/self/task, by thread: the main thread's and the GL
/// driver's rasterizer threads' (llvmpipe). Threads are matched by id, so one that ended or began between
/// two readings counts only for what it ran in between (or since it began).
/// </summary>
sealed class ThreadCpu
{
    private const double TickMs = 10.0; // USER_HZ is 100 on Linux
    private readonly Dictionary<int, (bool Raster, double Ms)> _threads = new();

    public double MainMs { get; private init; }
    public double RasterMs { get; private init; }

    public static ThreadCpu Read()
    {
        var cpu = new ThreadCpu();
        if (!Directory.Exists("/proc/self/task")) return cpu; // not Linux
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; } // the thread ended
            catch (UnauthorizedAccessException) { continue; }
            int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
            string name = stat[(open + 1)..close];
            var fields = stat[(close + 2)..].Split(' ');
            // After the name: state is field 3, utime 14, stime 15.
            double ms = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * TickMs;
            cpu._threads[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = (name.StartsWith("llvmpipe", StringComparison.Ordinal), ms);
        }
        return cpu;
    }

    public ThreadCpu Since(ThreadCpu earlier)
    {
        double main = 0, raster = 0;
        int pid = Environment.ProcessId;
        foreach (var (tid, now) in _threads)
        {
            double ms = now.Ms - (earlier._threads.TryGetValue(tid, out var then) ? then.Ms : 0);
            if (tid == pid) main += ms;
            else if (now.Raster) raster += ms;
        }
        return new ThreadCpu { MainMs = main, RasterMs = raster };
    }
}

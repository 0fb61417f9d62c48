using Raylib_cs;
using Parkway.Desktop.Rendering;
using Parkway.Engine;

namespace Parkway.Desktop;

/// <summary>
/// Runs a game runtime in a window: a frame source gives each frame's window size, input and time
/// step (<see cref="LiveFrames"/>, which a recorded run also writes out, or <see cref="ReplayedFrames"/>),
/// then one step and one drawing per frame, and at the end the quit handlers, the scene dump and the
/// screenshot. The window's close button, SIGTERM and SIGINT end a run the same way. The first frame
/// shown with the scene ready for input is said on standard output (<see cref="ReadySignal"/>).
/// </summary>
internal sealed class DesktopHost(HostOptions options, Runtime runtime)
{
    public const string WindowTitle = "Parkway";

    /// <summary>The window's size when it opens.</summary>
    public (int Width, int Height) Opening { get; init; } = (HostOptions.DefaultWidth, HostOptions.DefaultHeight);
    /// <summary>Remembers the window's size for the next run; null remembers nothing.</summary>
    public WindowSize? Sizes { get; init; }
    public InputRecorder? Recorder { get; init; }
    /// <summary>The sound output the runtime plays through, opened with the window and closed with it.</summary>
    public Audio.RaylibAudio? Audio { get; init; }
    /// <summary>The analytics service the runtime reports to, when it is the local one; its deliveries run on the frame's thread.</summary>
    public LocalAnalytics? Analytics { get; init; }
    public InputReplay? Replay { get; init; }

    /// <summary>Called before each frame's step with the frame's number; lets a benchmark steer the run.</summary>
    internal Action<int>? BeforeFrame { get; init; }
    /// <summary>When set, every frame steps the game by this instead of the frame's real time (the render benchmark's pictures).</summary>
    internal float? FixedStepSeconds { get; init; }

    /// <summary>No frame cap, whatever the game asks for: a benchmark measures the frame's own cost.</summary>
    internal bool Uncapped { get; init; }

    /// <summary>
    /// The world is collected and batched each frame as ever, but nothing is drawn: a benchmark times the
    /// game's own work with GL's driver and rasterizer idle, to tell what they cost it from what it costs itself.
    /// </summary>
    internal bool CollectOnly { get; init; }

    /// <summary>Where the frames' time went so far; a benchmark reads it between frames.</summary>
    internal FrameTimings Timings;

    public int Run()
    {
        using var signals = new QuitSignals();
        if (!WindowOpening.TryOpenWindow(Opening.Width, Opening.Height)) return ExitCodes.Failure;
        Audio?.Open(Console.Error);
        IFrameSource source = Replay is null ? new LiveFrames(runtime, Sizes, Recorder, FixedStepSeconds) : new ReplayedFrames(runtime, Replay);
        // Known only now, and before the scene starts, which picks the first start's quality from it.
        runtime.Graphics.SoftwareRenderer = source.SoftwareRenderer;
        runtime.Graphics.StartQuality = options.Quality;
        try
        {
            var fontDir = Path.Combine(AppContext.BaseDirectory, "Fonts");
            using var fonts = new Fonts(fontDir);
            using var sprites = new SpriteTextures(runtime.Log);
            using var world = new SceneRenderer(sprites, fonts) { CollectOnly = CollectOnly };
            var ui = new UiRenderer(sprites, fonts);

            source.Begin();
            runtime.Start();
            // A recorded or replayed run takes the analytics service's readiness at its first frame, not whenever it comes.
            if (Recorder is not null || Replay is not null) Analytics?.WaitUntilStarted();
            string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            DisplayLoss.OnLoss(() =>
            {
                runtime.Quit();
                Console.Error.WriteLine($"parkway: the X display {display} went away; the game was saved and stopped");
            });

            var run = RunFrames(source, signals, world, ui);
            source.End();
            return EndOfRun(run);
        }
        finally
        {
            MouseButtonHook.Stop();
            Audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>What the frame loop leaves for the end of the run.</summary>
    private readonly record struct FramesRun(int Frames, double Seconds, TimeSpan FirstFrame, byte[]? Png);

    /// <summary>Steps and draws frames until the run's end: a frame limit or time limit, a quit, a signal, the close button or the recording's end.</summary>
    private FramesRun RunFrames(IFrameSource source, QuitSignals signals, SceneRenderer world, UiRenderer ui)
    {
        var ready = new ReadySignal(Console.Out);
        int frames = 0;
        TimeSpan firstFrame = default;
        byte[]? png = null;
        // The host paces frames itself: raylib's cap waits out each frame on its own, so any frame
        // that runs past the beat is a frame lost.
        Raylib.SetTargetFPS(0);
        var pacer = new FramePacer(System.Diagnostics.Stopwatch.Frequency);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            BeforeFrame?.Invoke(frames);
            long t0 = FrameTimings.Now();
            float dt = source.Next(frames);
            Analytics?.DeliverPending();
            runtime.Step(dt);
            frames++;
            long t1 = FrameTimings.Now();
            source.Stepped(dt);

            bool last = frames >= options.Frames || runtime.QuitRequested || signals.Requested || source.Finished
                        || (options.Seconds is int limit && clock.Elapsed.TotalSeconds >= limit);
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            DrawFrame(world, ui);
            long bytes1 = GC.GetAllocatedBytesForCurrentThread();
            long t2 = FrameTimings.Now();
            if (last && options.ScreenshotPath is not null) png = CapturePng();
            Raylib.EndDrawing();
            long presented = FrameTimings.Now();
            // From the process's start, so the runtime's own start-up counts (what ReadyToRun code shortens).
            if (frames == 1) firstFrame = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            ready.AfterFrame(runtime);
            FramePacer.Wait(pacer.TicksToWait(presented, Uncapped ? 0 : runtime.Time.TargetFrameRate));
            Timings.Add(t0, t1, world.LastCollectTicks, t2, FrameTimings.Now(), bytes1 - bytes0);

            if (last) break;
            if (Raylib.WindowShouldClose())
            {
                // The last frame was already shown; draw the same state again to capture it.
                if (options.ScreenshotPath is not null) png = DrawAgainAndCapture(world, ui);
                break;
            }
        }
        return new FramesRun(frames, clock.Elapsed.TotalSeconds, firstFrame, png);
    }

    /// <summary>The frame rate line, the quit handlers, a word on what could not be saved, then the outputs asked for.</summary>
    private int EndOfRun(FramesRun run)
    {
        double seconds = run.Seconds;
        Console.Out.WriteLine($"parkway: {run.Frames} frames in {seconds:0.0} s ({run.Frames / Math.Max(seconds, 1e-3):0.0} per second), the first {run.FirstFrame.TotalMilliseconds:0} ms after start");
        runtime.Quit();
        if (!runtime.Storage.CanSave)
        {
            var files = string.Join(", ", runtime.Storage.FailingFiles.Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Console.Error.WriteLine($"parkway: quit without saving {files}: {runtime.Storage.FailingFolder} cannot be written, and the progress they hold is lost");
        }
        return RunOutputs.Write(runtime.Scene, options, run.Png);
    }

    private void DrawFrame(SceneRenderer world, UiRenderer ui)
    {
        var scene = runtime.Scene;
        world.Draw(scene);
        if (!CollectOnly) ui.Draw(scene);
    }

    private byte[]? DrawAgainAndCapture(SceneRenderer world, UiRenderer ui)
    {
        Raylib.BeginDrawing();
        DrawFrame(world, ui);
        var png = CapturePng();
        Raylib.EndDrawing();
        return png;
    }

    /// <summary>The frame being drawn, as PNG bytes; read before the buffers swap, when it is complete.</summary>
    internal static unsafe byte[]? CapturePng()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8)
                data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data is null || size <= 0) return null;
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

public static class ExitCodes
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int Usage = 2;
}

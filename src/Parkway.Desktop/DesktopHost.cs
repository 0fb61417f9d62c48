using Raylib_cs;
using Parkway.Desktop.Rendering;
using Parkway.Engine;

namespace Parkway.Desktop;

/// <summary>
/// Runs a game runtime in a window: window size and input into the runtime, one step and one
/// drawing per frame, and at the end the quit handlers, the scene dump and the screenshot. The
/// window's close button, SIGTERM and SIGINT end a run the same way. A recorded run writes each
/// frame's input as the runtime took it; a replayed one takes input, time steps and window size
/// from the recording instead of the mouse, the keyboard and the frame timer.
/// </summary>
internal sealed class DesktopHost(HostOptions options, Runtime runtime)
{
    public const string WindowTitle = "Parkway";
    private const float FirstFrameSeconds = 1f / 60f;
    // Longer frames (a debugger pause, a dragged window) count as this much real time.
    private const float LongestFrameSeconds = 0.5f;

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

    /// <summary>Where the frames' time went so far; a benchmark reads it between frames.</summary>
    internal FrameTimings Timings;

    public int Run()
    {
        using var signals = new QuitSignals();
        if (!WindowOpening.TryOpenWindow(Opening.Width, Opening.Height)) return ExitCodes.Failure;
        Audio?.Open(Console.Error);
        // Known only now, and before the scene starts, which picks the first start's quality from it.
        runtime.Graphics.SoftwareRenderer = Replay?.Header.SoftwareRenderer ?? GlExtras.IsSoftware(GlExtras.RendererName());
        runtime.Graphics.StartQuality = options.Quality;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";

        byte[]? png = null;
        try
        {
            if (Replay is null && MouseButtonHook.Install(OnMouseButton) is { } hookProblem)
                runtime.Log.Warning($"quick clicks may be missed: {hookProblem}");

            var fontDir = Path.Combine(AppContext.BaseDirectory, "Fonts");
            using var fonts = new Fonts(fontDir);
            using var sprites = new SpriteTextures(runtime.Log);
            using var world = new SceneRenderer(sprites, fonts);
            var ui = new UiRenderer(sprites, fonts);

            if (Replay is null)
            {
                UpdateScreen();
                Recorder?.Begin(runtime.Screen.Width, runtime.Screen.Height, runtime.Graphics.SoftwareRenderer);
            }
            else (runtime.Screen.Width, runtime.Screen.Height) = (Replay.Header.Width, Replay.Header.Height);
            runtime.Start();
            // A recorded or replayed run takes the analytics service's readiness at its first frame, not whenever it comes.
            if (Recorder is not null || Replay is not null) Analytics?.WaitUntilStarted();
            DisplayLoss.OnLoss(() =>
            {
                runtime.Quit();
                Console.Error.WriteLine($"parkway: the X display {display} went away; the game was saved and stopped");
            });

            int frames = 0;
            TimeSpan firstFrame = default;
            // The host paces frames itself: raylib's cap waits out each frame on its own, so any frame
            // that runs past the beat is a frame lost.
            Raylib.SetTargetFPS(0);
            var pacer = new FramePacer(System.Diagnostics.Stopwatch.Frequency);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                BeforeFrame?.Invoke(frames);
                long t0 = FrameTimings.Now();
                float dt;
                if (Replay is null)
                {
                    UpdateScreen();
                    FeedInput();
                    dt = FixedStepSeconds ?? (frames == 0 ? FirstFrameSeconds : Math.Clamp(Raylib.GetFrameTime(), 0f, LongestFrameSeconds));
                }
                else
                {
                    dt = Replay.FeedNext(runtime);
                    FollowReplayedSize();
                }
                Analytics?.DeliverPending();
                runtime.Step(dt);
                frames++;
                long t1 = FrameTimings.Now();
                Recorder?.Record(runtime, dt);

                bool last = frames >= options.Frames || runtime.QuitRequested || signals.Requested || Replay is { Finished: true }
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
                FramePacer.Wait(pacer.TicksToWait(presented, Uncapped ? 0 : runtime.Time.TargetFrameRate));
                Timings.Add(t0, t1, world.LastCollectTicks, t2, FrameTimings.Now(), bytes1 - bytes0);

                if (last) break;
                if (Raylib.WindowShouldClose())
                {
                    // The last frame was already shown; draw the same state again to capture it.
                    if (options.ScreenshotPath is not null)
                    {
                        Raylib.BeginDrawing();
                        DrawFrame(world, ui);
                        png = CapturePng();
                        Raylib.EndDrawing();
                    }
                    break;
                }
            }

            Recorder?.End();
            double seconds = clock.Elapsed.TotalSeconds;
            Console.Out.WriteLine($"parkway: {frames} frames in {seconds:0.0} s ({frames / Math.Max(seconds, 1e-3):0.0} per second), the first {firstFrame.TotalMilliseconds:0} ms after start");
            runtime.Quit();
            if (!runtime.Storage.CanSave)
            {
                var files = string.Join(", ", runtime.Storage.FailingFiles.Select(Path.GetFileName).Order(StringComparer.Ordinal));
                Console.Error.WriteLine($"parkway: quit without saving {files}: {runtime.Storage.FailingFolder} cannot be written, and the progress they hold is lost");
            }
            return RunOutputs.Write(runtime.Scene, options, png);
        }
        finally
        {
            MouseButtonHook.Stop();
            Audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private void DrawFrame(SceneRenderer world, UiRenderer ui)
    {
        var scene = runtime.Scene;
        world.Draw(scene);
        ui.Draw(scene);
    }

    private void UpdateScreen()
    {
        runtime.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        runtime.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        Sizes?.Remember(runtime.Screen.Width, runtime.Screen.Height);
    }

    /// <summary>A replay resizes the window as the recorded one was resized; the game sees the recorded size either way.</summary>
    private void FollowReplayedSize()
    {
        var size = Replay!.CurrentSize;
        if (size == _replayedSize) return;
        _replayedSize = size;
        if (size != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) Raylib.SetWindowSize(size.Width, size.Height);
    }

    private (int Width, int Height) _replayedSize;

    /// <summary>Each press and release as it happens, so the game sees it even when it begins and ends within a frame.</summary>
    private void OnMouseButton(int button, bool pressed)
    {
        if (button == (int)MouseButton.Left) runtime.Input.SetPointer(Raylib.GetMousePosition(), pressed);
    }

    private void FeedInput()
    {
        var input = runtime.Input;
        // Button changes the hook has queued leave nothing to add here; without the hook this samples them.
        input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            var mapped = KeyMap.ToEngine(key);
            if (mapped != Key.None) input.PressKey(mapped);
        }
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

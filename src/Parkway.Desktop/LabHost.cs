using Raylib_cs;
using Parkway.Desktop.Rendering;
using Parkway.Engine;
using Parkway.Game;
using Parkway.Game.Pathfinding;
using Parkway.Game.SceneData;

namespace Parkway.Desktop;

/// <summary>
/// Runs the path-finding lab in a window. The same frame loop as the game's host, plus the right
/// button and shift, which the lab uses and the engine's input does not carry.
/// </summary>
internal sealed class LabHost(HostOptions options, Runtime runtime)
{
    private const float FrameSeconds = 1f / 60f;
    private const float LongestFrameSeconds = 0.5f;

    /// <summary>Reads the scenario and opens the lab; a bad scenario ends with one line and exit code 1, before any window.</summary>
    public static int RunLab(HostOptions options)
    {
        Runtime runtime;
        try
        {
            var assetsDir = options.AssetsDir is { } a ? Path.GetFullPath(a) : Path.Combine(AppContext.BaseDirectory, "Assets");
            var assets = GameAssets.Load(assetsDir);
            var scenario = options.LabScenarioPath is { } file ? LabScenario.Load(file, assets) : LabScenario.ForArea(assets);
            runtime = LabSceneBuilder.CreateRuntime(scenario, new ConsoleLog());
        }
        catch (GameStartException e)
        {
            Console.Error.WriteLine($"parkway: {e.Message}");
            return ExitCodes.Failure;
        }
        try
        {
            return new LabHost(options, runtime).Run();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"parkway: the lab stopped on an error: {e}");
            return ExitCodes.Failure;
        }
    }

    public int Run()
    {
        // SIGTERM and SIGINT end the lab as Escape does, with its outputs written.
        using var signals = new QuitSignals();
        if (!WindowOpening.TryOpenWindow(options.Width ?? HostOptions.DefaultWidth, options.Height ?? HostOptions.DefaultHeight)) return ExitCodes.Failure;

        byte[]? png = null;
        try
        {
            // Escape reaches the lab, which quits through the runtime so the outputs are still written.
            Raylib.SetTargetFPS(60);
            if (MouseButtonHook.Install(OnMouseButton) is { } hookProblem)
                runtime.Log.Warning($"quick clicks may be missed: {hookProblem}");

            using var fonts = new Fonts(Path.Combine(AppContext.BaseDirectory, "Fonts"));
            using var sprites = new SpriteTextures(runtime.Log);
            using var world = new SceneRenderer(sprites, fonts);
            var ui = new UiRenderer(sprites, fonts);

            UpdateScreen();
            runtime.Start();
            var ready = new ReadySignal(Console.Out);
            int frames = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                UpdateScreen();
                FeedInput();
                runtime.Step(frames == 0 ? FrameSeconds : Math.Clamp(Raylib.GetFrameTime(), 0f, LongestFrameSeconds));
                frames++;
                bool last = frames >= options.Frames || runtime.QuitRequested || signals.Requested || Raylib.WindowShouldClose()
                            || (options.Seconds is int limit && clock.Elapsed.TotalSeconds >= limit);
                Raylib.BeginDrawing();
                world.Draw(runtime.Scene);
                ui.Draw(runtime.Scene);
                if (last && options.ScreenshotPath is not null) png = DesktopHost.CapturePng();
                Raylib.EndDrawing();
                ready.AfterFrame(runtime);
                if (last) break;
            }
            runtime.Quit();
            return RunOutputs.Write(runtime.Scene, options, png);
        }
        finally
        {
            MouseButtonHook.Stop();
            Raylib.CloseWindow();
        }
    }

    private void UpdateScreen()
    {
        runtime.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        runtime.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    /// <summary>Each press and release as it happens, so a click that begins and ends within a frame still sets a tile.</summary>
    private void OnMouseButton(int button, bool pressed)
    {
        if (button == (int)MouseButton.Left) runtime.Input.SetPointer(Raylib.GetMousePosition(), pressed);
    }

    private void FeedInput()
    {
        var input = runtime.Input;
        var mouse = Raylib.GetMousePosition();
        input.SetPointer(mouse, Raylib.IsMouseButtonDown(MouseButton.Left));
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            var mapped = KeyMap.ToEngine(key);
            if (mapped != Key.None) input.PressKey(mapped);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Right) && runtime.Scene.FindObjectOfType<LabController>() is { } lab)
        {
            bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            lab.SecondaryClick(mouse, shift);
        }
    }

}

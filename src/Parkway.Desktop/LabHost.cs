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
            // The game's own frames: window size, left button (through the hook), keys and real time.
            var source = new LiveFrames(runtime, null, null, null);
            using var fonts = new Fonts(Path.Combine(AppContext.BaseDirectory, "Fonts"));
            using var sprites = new SpriteTextures(runtime.Log);
            using var world = new SceneRenderer(sprites, fonts);
            var ui = new UiRenderer(sprites, fonts);

            source.Begin();
            runtime.Start();
            var ready = new ReadySignal(Console.Out);
            int frames = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                float dt = source.Next(frames);
                FeedSecondaryClick();
                runtime.Step(dt);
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

    /// <summary>The right button, with or without shift, which the lab takes and the engine's input does not carry.</summary>
    private void FeedSecondaryClick()
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Right) && runtime.Scene.FindObjectOfType<LabController>() is { } lab)
        {
            bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            lab.SecondaryClick(Raylib.GetMousePosition(), shift);
        }
    }
}

using Raylib_cs;
using Parkway.Desktop.Rendering;
using Parkway.Engine;

namespace Parkway.Desktop;

/// <summary>
/// Frames from the window: its size, the mouse and keyboard, and the frame timer's real time; a
/// recorded run writes each frame's input as the runtime took it.
/// </summary>
internal sealed class LiveFrames(Runtime runtime, WindowSize? sizes, InputRecorder? recorder, float? fixedStepSeconds) : IFrameSource
{
    private const float FirstFrameSeconds = 1f / 60f;
    // Longer frames (a debugger pause, a dragged window) count as this much real time.
    private const float LongestFrameSeconds = 0.5f;

    public bool SoftwareRenderer { get; } = GlExtras.IsSoftware(GlExtras.RendererName());

    public bool Finished => false;

    public void Begin()
    {
        if (MouseButtonHook.Install(OnMouseButton) is { } hookProblem)
            runtime.Log.Warning($"quick clicks may be missed: {hookProblem}");
        UpdateScreen();
        recorder?.Begin(runtime.Screen.Width, runtime.Screen.Height, runtime.Graphics.SoftwareRenderer);
    }

    public float Next(int frame)
    {
        UpdateScreen();
        FeedInput();
        return fixedStepSeconds ?? (frame == 0 ? FirstFrameSeconds : Math.Clamp(Raylib.GetFrameTime(), 0f, LongestFrameSeconds));
    }

    public void Stepped(float dt) => recorder?.Record(runtime, dt);

    public void End() => recorder?.End();

    private void UpdateScreen()
    {
        runtime.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        runtime.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        sizes?.Remember(runtime.Screen.Width, runtime.Screen.Height);
    }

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
}

using Raylib_cs;
using Parkway.Engine;

namespace Parkway.Desktop;

/// <summary>
/// Frames from a recording: its input, time steps and window sizes instead of the mouse, the
/// keyboard and the frame timer. The window follows the recorded size; the game sees that size either way.
/// </summary>
internal sealed class ReplayedFrames(Runtime runtime, InputReplay replay) : IFrameSource
{
    private (int Width, int Height) _shownSize;

    public bool SoftwareRenderer => replay.Header.SoftwareRenderer;

    public bool Finished => replay.Finished;

    public void Begin() => (runtime.Screen.Width, runtime.Screen.Height) = (replay.Header.Width, replay.Header.Height);

    public float Next(int frame)
    {
        float dt = replay.FeedNext(runtime);
        FollowSize();
        return dt;
    }

    public void Stepped(float dt)
    {
    }

    public void End()
    {
    }

    private void FollowSize()
    {
        var size = replay.CurrentSize;
        if (size == _shownSize) return;
        _shownSize = size;
        if (size != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) Raylib.SetWindowSize(size.Width, size.Height);
    }
}

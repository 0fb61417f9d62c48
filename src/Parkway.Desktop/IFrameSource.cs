namespace Parkway.Desktop;

/// <summary>Where a run's frames come from: each frame's input, time step and window size, live or from a recording.</summary>
internal interface IFrameSource
{
    /// <summary>Whether the frames are drawn by a software renderer; the game is told before its scene starts.</summary>
    bool SoftwareRenderer { get; }

    /// <summary>Whether no frames are left; a live run never runs out.</summary>
    bool Finished { get; }

    /// <summary>Before the scene starts: gives the runtime the window size it starts at.</summary>
    void Begin();

    /// <summary>Feeds the runtime the input and window size of frame <paramref name="frame"/> (from 0) and returns the time to step it by.</summary>
    float Next(int frame);

    /// <summary>After the frame's step, with the time it stepped.</summary>
    void Stepped(float dt);

    /// <summary>After the last frame, before the quit handlers run.</summary>
    void End();
}

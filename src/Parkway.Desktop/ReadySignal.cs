using Parkway.Engine;

namespace Parkway.Desktop;

/// <summary>
/// One line on standard output after the first frame shown with the scene taking input (the game
/// past its loading screen, the lab at once): what a test or script driving the window waits for.
/// </summary>
public sealed class ReadySignal(TextWriter output)
{
    public const string Line = "parkway: ready";

    private bool _said;

    /// <summary>Called after each frame is shown; says the line the first time the runtime is ready.</summary>
    public void AfterFrame(Runtime runtime)
    {
        if (_said || !runtime.Ready) return;
        _said = true;
        output.WriteLine(Line);
        output.Flush();
    }
}

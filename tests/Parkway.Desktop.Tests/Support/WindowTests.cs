using System.Diagnostics;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Parkway.Desktop.Tests.Support;

/// <summary>Tests that run the real program share the display and run one at a time.</summary>
[CollectionDefinition("RealWindow")]
public sealed class RealWindowCollection : ICollectionFixture<WindowTestEnvironment>;

/// <summary>
/// What the window tests need and whether this machine has it, checked once per run. A missing
/// display or xdotool is said in the test run's own output (a skipped test's reason alone shows
/// only at detailed verbosity).
/// </summary>
public sealed class WindowTestEnvironment
{
    public WindowTestEnvironment(IMessageSink messages)
    {
        NoWindow = XDisplay.UnavailableReason();
        NoMouse = NoWindow ?? (Xdotool.IsInstalled() ? null : "xdotool is not installed");
        if (NoWindow is not null)
            messages.OnMessage(new DiagnosticMessage($"window tests are skipped: {NoWindow}"));
        else if (NoMouse is not null)
            messages.OnMessage(new DiagnosticMessage($"real mouse tests are skipped: {NoMouse}"));
    }

    /// <summary>Why no game window can be opened; null when one can.</summary>
    public string? NoWindow { get; }

    /// <summary>Why no real mouse events can be sent to the window; null when they can.</summary>
    public string? NoMouse { get; }
}

/// <summary>Real X mouse events and window searches through the xdotool program.</summary>
public static class Xdotool
{
    public static bool IsInstalled() => Run("version").ExitCode == 0;

    public static (int ExitCode, string Out) Run(params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(20_000);
            return (p.ExitCode, output.Trim());
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (-1, "");
        }
    }

    /// <summary>The id of the game's window once it is shown.</summary>
    public static string WaitForGameWindow()
    {
        var found = Run("search", "--sync", "--onlyvisible", "--name", "^Parkway$");
        Assert.True(found.ExitCode == 0, "the game window did not appear");
        return found.Out.Split('\n')[0];
    }
}

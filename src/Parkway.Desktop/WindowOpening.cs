using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Parkway.Desktop;

/// <summary>
/// Opens the window and turns raylib's failure to do so into one line and exit code 1. Raylib
/// logs why its platform layer gave up (the display went away after the host's own check, the
/// graphics context could not be made) and then carries on with no window, to crash on the first
/// graphics call; so the failure is caught in its log, while the window is being opened.
/// </summary>
internal static unsafe class WindowOpening
{
    private static OpeningLog? s_watch;
    private static readonly List<(int Level, string Text)> s_held = new();

    /// <summary>
    /// The display check, raylib's settings and the window itself, for the game and the lab alike. False,
    /// with the one line written, when no window could be opened.
    /// </summary>
    public static bool TryOpenWindow(int width, int height)
    {
        try
        {
            if (DisplayCheck.Problem() is { } problem)
            {
                Console.Error.WriteLine($"parkway: could not open a window: {problem}");
                return false;
            }
            (width, height) = WindowSize.FitScreen(width, height, DisplayCheck.ScreenSize());
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            DisplayLoss.OnLoss(() => Console.Error.WriteLine($"parkway: could not open a window: the X display {display} went away"));
            if (WindowingLibrary.Connect() is { } failure)
            {
                Console.Error.WriteLine($"parkway: could not open a window: {failure}");
                return false;
            }
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            Open(width, height, DesktopHost.WindowTitle);
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("parkway: could not open a window");
                return false;
            }
        }
        finally
        {
            DisplayCheck.Release();
        }
        // The X screen may span several monitors: the window keeps to the one it opened on.
        int monitor = Raylib.GetCurrentMonitor();
        var fitted = WindowSize.FitScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)));
        if (fitted != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) Raylib.SetWindowSize(fitted.Width, fitted.Height);
        // Escape does not close the window, as raylib would by default: the close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(CommandLine.MinWindowSize, CommandLine.MinWindowSize);
        SetIcon();
        return true;
    }

    /// <summary>The game's icon on the window, when it is beside the program (macOS shows the bundle's instead).</summary>
    private static void SetIcon()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Icon", "parkway.png");
        if (!File.Exists(path)) return;
        var image = Raylib.LoadImage(path);
        if (image.Data == null) return;
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Opens the window; on failure writes the one line and ends the process with exit code 1.</summary>
    public static void Open(int width, int height, string title)
    {
        Raylib.SetTraceLogCallback(&OnLog);
        s_watch = new OpeningLog();
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            s_watch = null;
        }
        // Opened: what was held back is printed as raylib would have.
        foreach (var (level, text) in s_held) Print(level, text);
        s_held.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (s_watch is null)
            {
                Print(level, message);
                return;
            }
            if (s_watch.FailureLine(message) is { } line)
            {
                Console.Error.WriteLine(line);
                // Nothing has started yet, so nothing is lost; returning would crash inside raylib.
                Environment.Exit(ExitCodes.Failure);
            }
            s_held.Add((level, message));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"parkway: error in the raylib log handler: {e.Message}");
        }
    }

    private static void Print(int level, string message)
    {
        string name = (TraceLogLevel)level switch
        {
            TraceLogLevel.Trace => "TRACE",
            TraceLogLevel.Debug => "DEBUG",
            TraceLogLevel.Info => "INFO",
            TraceLogLevel.Warning => "WARNING",
            TraceLogLevel.Error => "ERROR",
            TraceLogLevel.Fatal => "FATAL",
            _ => "LOG",
        };
        Console.Out.WriteLine($"{name}: {message}");
    }
}

/// <summary>Raylib's log lines while the window opens: the windowing library's last error, and whether raylib gave up.</summary>
public sealed class OpeningLog
{
    // What raylib logs when opening the window has failed for good.
    private static readonly string[] GiveUps =
    [
        "GLFW: Failed to initialize", "GLFW: Failed to get primary monitor", "GLFW: Failed to determine Monitor",
        "PLATFORM: Failed to initialize",
    ];
    private const string WindowingError = "GLFW: Error: ";
    private const string Description = "Description: ";

    private string? _lastError;

    /// <summary>Null while opening goes on; once raylib gives up, the one line that says why.</summary>
    public string? FailureLine(string message)
    {
        if (message.StartsWith(WindowingError, StringComparison.Ordinal))
        {
            int at = message.IndexOf(Description, StringComparison.Ordinal);
            _lastError = at >= 0 ? message[(at + Description.Length)..] : message[WindowingError.Length..];
            return null;
        }
        foreach (var giveUp in GiveUps)
            if (message.StartsWith(giveUp, StringComparison.Ordinal))
                return $"parkway: could not open a window: {_lastError ?? message}";
        return null;
    }
}

/// <summary>
/// Connects the windowing library to the display before raylib opens the window, so that a
/// connection that fails can be tried once more: raylib itself tries once and then crashes on a
/// window it does not have. The library is linked into raylib's native library without exporting
/// its functions; they are found by name in that library's symbol table. Once connected, raylib's
/// own call to connect finds the work done.
/// </summary>
internal static unsafe class WindowingLibrary
{
    private const string Anchor = RaylibLibrary.Anchor;
    private const string Init = "glfwInit";
    private const string GetError = "glfwGetError";
    private const int RetryDelayMs = 250;

    /// <summary>Null once connected (or when the functions cannot be found: raylib then connects), else why not.</summary>
    public static string? Connect()
    {
        if (!OperatingSystem.IsLinux()) return null;
        delegate* unmanaged[Cdecl]<int> init;
        delegate* unmanaged[Cdecl]<IntPtr*, int> getError;
        try
        {
            if (RaylibLibrary.Locate(out var anchor) is not { } path) return null;
            var symbols = ElfSymbols.Read(path, Anchor, Init, GetError);
            if (symbols.Count < 3) return null;
            long offset = anchor - symbols[Anchor];
            init = (delegate* unmanaged[Cdecl]<int>)(offset + symbols[Init]);
            getError = (delegate* unmanaged[Cdecl]<IntPtr*, int>)(offset + symbols[GetError]);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException
                                      or InvalidDataException or OverflowException or ArgumentException)
        {
            return null;
        }
        string? failure = null;
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            if (init() != 0) return null;
            IntPtr description = IntPtr.Zero;
            getError(&description);
            failure = description == IntPtr.Zero ? "the windowing library could not start" : Marshal.PtrToStringUTF8(description);
            // A display that answered a moment ago may have been resetting.
            if (attempt == 1) Thread.Sleep(RetryDelayMs);
        }
        return failure;
    }
}

using System.Runtime.InteropServices;

namespace Parkway.Desktop;

/// <summary>
/// Whether a window can be opened at all. Raylib crashes inside InitWindow when its windowing
/// library finds no display, so the host asks the X library itself first and reports a clean error.
/// The check's connection stays open until <see cref="Release"/>, once the window is open: closing
/// it just before the windowing library opens its own lets a server that is between clients reset
/// in that moment, and the window fails to open.
/// </summary>
internal static class DisplayCheck
{
    private static IntPtr s_held;

    private const string X11 = "libX11.so.6";

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>The screen's size in pixels as the held connection reports it; null without one.</summary>
    public static (int Width, int Height)? ScreenSize()
    {
        if (s_held == IntPtr.Zero) return null;
        int screen = XDefaultScreen(s_held);
        return (XDisplayWidth(s_held, screen), XDisplayHeight(s_held, screen));
    }

    /// <summary>Closes the check's connection; the window has its own by now.</summary>
    public static void Release()
    {
        if (s_held == IntPtr.Zero) return;
        XCloseDisplay(s_held);
        s_held = IntPtr.Zero;
    }

    [DllImport(X11)]
    private static extern int XDefaultScreen(IntPtr display);

    [DllImport(X11)]
    private static extern int XDisplayWidth(IntPtr display, int screen);

    [DllImport(X11)]
    private static extern int XDisplayHeight(IntPtr display, int screen);

    /// <summary>Null when a display answers, else why not, in a few words.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display (DISPLAY is not set)";
        try
        {
            if (s_held != IntPtr.Zero) return null;
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero) return $"the X display {display} cannot be opened";
            s_held = handle;
            return null;
        }
        catch (DllNotFoundException)
        {
            return $"the X11 library ({X11}) is not installed";
        }
    }
}

/// <summary>
/// A broken X connection. The X library reports it to one handler and then ends the process
/// itself, so the host gets this one chance to say what happened, and, once the game runs, to save.
/// </summary>
internal static unsafe class DisplayLoss
{
    private static Action? s_handler;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetIOErrorHandler(IntPtr handler);

    /// <summary>What to do when the connection breaks; the process then ends with exit code 1.</summary>
    public static void OnLoss(Action handler)
    {
        if (!OperatingSystem.IsLinux()) return;
        bool first = s_handler is null;
        s_handler = handler;
        if (!first) return;
        try
        {
            XSetIOErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnIOError);
        }
        catch (DllNotFoundException)
        {
            // No X library, no X connection to lose.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnIOError(IntPtr display)
    {
        try
        {
            s_handler?.Invoke();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"parkway: error while stopping: {e.Message}");
        }
        Environment.Exit(ExitCodes.Failure);
        return 0;
    }
}

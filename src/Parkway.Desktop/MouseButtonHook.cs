using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Parkway.Desktop;

/// <summary>
/// Reports every press and release of a mouse button as the windowing library delivers it. Raylib
/// keeps only the latest button state, read once a frame, so a click that begins and ends between
/// two frames never shows there. The hook goes in front of raylib's own button callback and passes
/// every event on to it. The windowing library is linked into raylib's native library without
/// exporting its functions, so the callback setter is found by name in that library's symbol table.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private const string SetCallback = "glfwSetMouseButtonCallback";
    private const string RaylibCallback = "MouseButtonCallback";
    private const string Anchor = RaylibLibrary.Anchor;

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_next;
    private static Action<int, bool>? s_onButton;

    /// <summary>Hooks the open window; null when done, else why not (then only the per-frame state is seen).</summary>
    public static string? Install(Action<int, bool> onButton)
    {
        if (!OperatingSystem.IsLinux()) return "only done on Linux";
        if (s_next != null) return "already installed";
        try
        {
            if (RaylibLibrary.Locate(out var anchor) is not { } path) return "raylib's library file was not found";
            var symbols = ElfSymbols.Read(path, Anchor, SetCallback, RaylibCallback);
            if (symbols.Count < 3) return $"{path} does not name {SetCallback} and {RaylibCallback}";

            long offset = anchor - symbols[Anchor];
            var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(offset + symbols[SetCallback]);
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return "no window is open";

            var previous = set(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
            if (previous != (IntPtr)(offset + symbols[RaylibCallback]))
            {
                // Not the callback raylib installs: put back whatever was there and leave it alone.
                set(window, previous);
                return "raylib's button callback is not the one in place";
            }
            s_next = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
            s_onButton = onButton;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException
                                      or InvalidDataException or OverflowException or ArgumentException)
        {
            return e.Message;
        }
    }

    /// <summary>Stops reporting; raylib keeps receiving the events.</summary>
    public static void Stop() => s_onButton = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        s_next(window, button, action, mods);
        try
        {
            // Action 1 is a press, 0 a release.
            s_onButton?.Invoke(button, action != 0);
        }
        catch (Exception e)
        {
            // An exception must not cross into native code; it would end the process.
            Console.Error.WriteLine($"parkway: error in the mouse button handler: {e.Message}");
        }
    }
}

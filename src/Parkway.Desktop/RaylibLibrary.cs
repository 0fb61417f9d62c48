using System.Runtime.InteropServices;
using Raylib_cs;

namespace Parkway.Desktop;

/// <summary>
/// Where raylib's shared library was loaded from, found through one of its exports: the start for reaching
/// the functions it links in but does not export (see <see cref="ElfSymbols"/>).
/// </summary>
internal static class RaylibLibrary
{
    /// <summary>An exported function; its address minus its file value is the library's load offset.</summary>
    public const string Anchor = "InitWindow";

    /// <summary>The library file's path and the anchor's address, or null when the file cannot be found.</summary>
    public static string? Locate(out IntPtr anchor)
    {
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        anchor = NativeLibrary.GetExport(library, Anchor);
        if (dladdr(anchor, out var info) == 0 || info.FileName == IntPtr.Zero) return null;
        return Marshal.PtrToStringUTF8(info.FileName);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc.so.6")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}

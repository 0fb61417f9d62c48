using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Parkway.Engine;

/// <summary>
/// Asks the memory system for an object or array element a loop will reach a few steps later. A busy street's objects lie
/// scattered over the heap, and a frame that waits for each in turn spends most of its time waiting. Nothing
/// is read or written through the address, and a prefetch never faults, so an object the collector has just
/// moved costs a wasted hint. Does nothing on a machine without SSE.
/// </summary>
public static class MemoryHints
{
    /// <summary>The first <paramref name="lines"/> cache lines of <paramref name="o"/>, when it is not null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch(object? o, int lines = 1)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + 64 * i);
    }

    /// <summary>Every cache line of <paramref name="at"/>, an element of an array.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch<T>(ref T at) where T : struct
    {
        if (!Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.AsPointer(ref at);
        for (int offset = 0; offset < Unsafe.SizeOf<T>(); offset += 64) Sse.Prefetch0(p + offset);
        Sse.Prefetch0(p + Unsafe.SizeOf<T>() - 1);
    }
}

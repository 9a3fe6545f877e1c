// Software prefetch for loops that walk objects spread over the heap. A hint only: it never faults, and
// where the processor has no such instruction it does nothing.
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

internal static class CacheHint
{
    /// <summary>How many items ahead a loop asks for: far enough for the fetch to arrive, near enough to stay.</summary>
    public const int Ahead = 8;

    /// <summary>Asks for the first cache lines of an object (its header and first fields).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object o, int lines)
    {
        if (!Sse.IsSupported)
            return;
        // A reference is the address of the object's header; the object may move later, which a hint survives.
        byte* p = *(byte**)Unsafe.AsPointer(ref o);
        for (int i = 0; i < lines; i++)
            Sse.Prefetch0(p + i * 64);
    }
}

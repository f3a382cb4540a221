using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace PrismSiege.Platform.Core;

/// <summary>
/// Asks the processor to start fetching an object it will read soon. The frame walks lists of
/// thousands of objects (bullets, their parts) in an order that has nothing to do with where they
/// lie in memory, so the hardware cannot guess the next one: on a full board every object read is
/// a wait for main memory. Asked for a few objects ahead, those waits overlap instead of adding up.
/// Only a hint: nothing is read through it, a stale or null reference is harmless, and on a
/// processor without the instruction it does nothing.
/// </summary>
public static class MemoryHints
{
    /// <summary>How many items ahead a walk asks for: enough to cover a fetch from memory, few enough to stay in the cache.</summary>
    public const int Ahead = 8;

    /// <summary>
    /// For a walk over components at <paramref name="i"/> of <paramref name="n"/>: asks for the
    /// component two strides ahead, the object and transform of the one a stride ahead (its own
    /// fields have arrived by then), and the parent transform of the one half a stride ahead.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PrefetchWalk(ComponentList list, int i, int n)
    {
        if (!Sse.IsSupported) return;
        if (i + 2 * Ahead < n) Prefetch(list.At(i + 2 * Ahead));
        if (i + Ahead < n && list.At(i + Ahead) is { } c)
        {
            Prefetch(c.gameObject);
            Prefetch(c.transform);
        }
        if (i + Ahead / 2 < n && list.At(i + Ahead / 2) is { } p) Prefetch(p.transform.parentField);
    }

    /// <summary>
    /// Asks for the object's first 128 bytes: a component or a transform is about that big and
    /// rarely starts on a cache line's edge, so its fields can lie on three lines.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        // The reference itself is the object's address; the fetch reads nothing the program sees.
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
        Sse.Prefetch0(p + 127);
    }
}

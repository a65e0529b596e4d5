using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;

namespace Stillshot.Platform;

/// <summary>
/// Asks the processor to start loading an object before it is used. A pass over a large crowd visits thousands of
/// scattered objects, each a cache miss; asked for a few items ahead, the loads overlap instead of queueing.
/// A hint only: it changes no value, and a null or moved object costs nothing but the wasted load.
/// </summary>
public static class MemoryHints
{
    /// <summary>The first <paramref name="lines"/> 64-byte lines of <paramref name="o"/> (header and first fields).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o, int lines = 2)
    {
        if (o == null || !Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + i * 64);
    }

    /// <summary>
    /// The physics library's body behind <paramref name="body"/>, whose velocity a chasing character reads and sets
    /// each step. In two stages, each a load later than the one before: the library's body object (once
    /// <paramref name="body"/> has been loaded), then its data (once that object has).
    /// </summary>
    public static void PrefetchPhysicsBody(Rigidbody? body) => Prefetch(body?.jbody);

    /// <inheritdoc cref="PrefetchPhysicsBody"/>
    public static void PrefetchPhysicsBodyData(Rigidbody? body)
    {
        if (body?.jbody != null) PrefetchBodyData(body.data);
    }

    /// <summary>A live library body's data: position and orientation on its first line, velocity on the next.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe void PrefetchBodyData(in JHandle<RigidBodyData> data)
    {
        if (!Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.AsPointer(ref data.Data);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using JBody = Jitter2.Dynamics.RigidBody;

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
    public static unsafe void PrefetchPhysicsBodyData(Rigidbody? body)
    {
        JBody? b = body?.jbody;
        if (b == null || !Sse.IsSupported) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref b.Data));
    }
}

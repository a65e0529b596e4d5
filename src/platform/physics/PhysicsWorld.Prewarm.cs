using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stillshot.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>Contact records (one per touching pair) the library's world has room for before it grows.</summary>
    public const int PrewarmedContacts = 16384;

    /// <summary>Spare contact records made up front, for pairs that begin touching.</summary>
    public const int PrewarmedArbiters = 4096;

    /// <summary>Touching pairs a library body has room for before its own set of them grows.</summary>
    public const int PrewarmedContactsPerBody = 16;

    /// <summary>
    /// The records are made when the world first steps this many bodies: a crowd's level, not the start-up,
    /// which they would hold up by some 15 ms.
    /// </summary>
    const int PrewarmAtBodies = 48;
    bool contactsPrewarmed;

    static bool prewarmWarned;
    static readonly FieldInfo? bodyContacts =
        typeof(JBody).GetField("InternalContacts", BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// The library keeps a record for every touching pair, in a dictionary split into shards, and takes records
    /// from a pool it fills as it goes. As a crowd closes up, pairs outnumber every count seen before and a shard
    /// grows: a new entry array, in the middle of play, step after step as the crowd keeps closing up. Its size is
    /// set here instead, and the pool filled, once per world (see <see cref="PrewarmAtBodies"/>). Both are private to the library (2.13.0): if they
    /// cannot be found the world works as before, with one log line.
    /// </summary>
    static void PrewarmContacts(World w)
    {
        try
        {
            const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
            object arbiters = typeof(World).GetField("arbiters", Private)!.GetValue(w)!;
            var shards = (Array)arbiters.GetType().GetField("dictionaries", Private)!.GetValue(arbiters)!;
            int perShard = PrewarmedContacts / Math.Max(1, shards.Length) + 1;
            foreach (object? shard in shards)
                shard!.GetType().GetMethod("EnsureCapacity", new[] { typeof(int) })!.Invoke(shard, new object[] { perShard });
            var pool = (Stack<Arbiter>)typeof(World).GetField("arbiterPool", Private)!.GetValue(w)!;
            pool.EnsureCapacity(PrewarmedArbiters * 2);
            for (int i = 0; i < PrewarmedArbiters; i++) pool.Push(new Arbiter());
        }
        catch (Exception e) when (e is NullReferenceException or InvalidCastException or TargetInvocationException or MemberAccessException)
        {
            WarnPrewarm();
        }
    }

    /// <summary>
    /// Each library body keeps its touching pairs in a set of its own, which grows the first time the body meets
    /// more neighbours than ever before: in a crowd closing up, one body after another, step after step.
    /// </summary>
    static void PrewarmBody(JBody jb)
    {
        if (bodyContacts?.GetValue(jb) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(PrewarmedContactsPerBody);
        else WarnPrewarm();
    }

    static void WarnPrewarm()
    {
        if (!prewarmWarned) Log.Warn("physics: the library's contact records could not be made up front; crowds will allocate as they close up");
        prewarmWarned = true;
    }
}

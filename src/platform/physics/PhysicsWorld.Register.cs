using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stillshot.Platform;

public sealed partial class PhysicsWorld
{
    // The library's contact records, private to it (2.13.0); read for their resize lock only.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memContacts")]
    static extern ref PartitionedBuffer<ContactData> ContactRecords(World world);

    bool directContacts;

    /// <summary>
    /// Whether our own contacts can skip the library's per-pair lock (see <see cref="AddContact"/>). When the
    /// library's records cannot be reached the world works as before, with one log line.
    /// </summary>
    static bool CanAddDirectly(World w)
    {
        try { return ContactRecords(w) != null; }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException)
        {
            Log.Warn("physics: the library's contact records could not be reached; character contacts take the locked path");
            return false;
        }
    }

    /// <summary>
    /// One contact point of a pair we worked out ourselves (upright capsules), as the library's own
    /// registration would add it, less the lock it takes on the pair: the narrow phase visits each pair once
    /// a step, so no other thread writes to this pair meanwhile, and in a dense crowd thousands of those locks a
    /// step were a tenth of the step. The records' resize lock is still taken: a pair that begins touching on
    /// another thread may grow them. Runs on worker threads.
    /// </summary>
    void AddContact(ulong id0, ulong id1, JBody body1, JBody body2, in JVector point1, in JVector point2, in JVector normal)
    {
        if (!directContacts)
        {
            world.RegisterContact(id0, id1, body1, body2, point1, point2, normal);
            return;
        }
        world.GetOrCreateArbiter(id0, id1, body1, body2, out Arbiter arbiter);
        Jitter2.Parallelization.ReaderWriterLock resize = ContactRecords(world).ResizeLock;
        resize.EnterReadLock();
        try
        {
            ref ContactData data = ref arbiter.Handle.Data;
            if (!world.PersistentContactManifold) data.UsageMask = 0;
            data.ResetMode(ContactData.SolveMode.None);
            data.AddContact(point1, point2, normal);
        }
        finally { resize.ExitReadLock(); }
    }
}

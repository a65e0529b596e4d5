using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBatch = Jitter2.Parallelization.Parallel.Batch;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stillshot.Platform;

public sealed partial class PhysicsWorld
{
    // A kinematic body moved further than this in one step is put there rather than driven there, so a
    // pool object returned to its far-away parking spot does not sweep everything in between.
    const float TeleportDistance = 4f;

    /// <summary>Before the step: whatever the game did to transforms, forces and drag goes into the bodies.</summary>
    void PushTransforms(float dt)
    {
        BeginPasses();
        FollowStrips();
        RemakeTiles();   // the tiles of strips split since the last step, by the game or just above
        for (int i = 0; i < staticShapes.Count; i++)
            if (staticShapes[i].members == null) FollowStatic(staticShapes[i]);
        // These passes are bound by loading each body's and shape's own objects: each asks for them a few items
        // ahead (an object at 4, what it leads to, read from the object asked for earlier, at 2), so the loads overlap.
        int firstChanged = 0;
        if (passesParallel && chainedShapes.Count >= ParallelPassMinBodies)
        {
            // The checks are split; from the first shape whose chain changed on, the pass goes on here as it would
            // have, since rebuilding a shape can reorder the list.
            EnsurePassMarks(chainedShapes.Count);
            RunPass(chainedShapes.Count, chainBatch ??= ChainBatch);
            firstChanged = Array.IndexOf(passMarks, (byte)1, 0, chainedShapes.Count);
            if (firstChanged < 0) firstChanged = chainedShapes.Count;
        }
        FollowChains(firstChanged, int.MaxValue, mainThread: true);

        if (!passesParallel)
        {
            PushRange(0, bodies.Count, dt, mainThread: true);
            return;
        }
        // Split: each worker does the bodies it can alone; those it leaves (marked) are done here after, in order.
        EnsurePassMarks(bodies.Count);
        pushDt = dt;
        RunPass(bodies.Count, pushBatch ??= PushBatch);
        FinishLeftBodies(push: true, dt);
    }

    float pushDt;
    Action<JBatch>? pushBatch, pullBatch, chainBatch;
    // Per body or shape of a split pass: left for the calling thread.
    byte[] passMarks = new byte[1024];

    void EnsurePassMarks(int count)
    {
        if (passMarks.Length < count) passMarks = new byte[Math.Max(count, passMarks.Length * 2)];
    }

    void PushBatch(JBatch b) => PushRange(b.Start, b.End, pushDt, mainThread: false);

    void PushRange(int start, int end, float dt, bool mainThread)
    {
        // These passes are bound by loading each body's own objects: each asks for them a few items ahead.
        for (int i = start; i < end; i++)
        {
            if (i + 4 < end) MemoryHints.Prefetch(bodies[i + 4], 3);
            if (i + 2 < end)
            {
                Rigidbody ahead = bodies[i + 2];
                MemoryHints.Prefetch(ahead.BodyTransform, 3);
                // A kinematic body is driven through its library body; a simulated one mostly is not.
                if (ahead.isKinematic)
                {
                    MemoryHints.Prefetch(ahead.jbody);
                    MemoryHints.PrefetchBodyData(ahead.data);
                }
            }
            bool done = PushBody(bodies[i], dt, mainThread);
            if (!mainThread) passMarks[i] = done ? (byte)0 : (byte)1;
        }
    }

    /// <summary>
    /// One body's push. Off the main thread (<paramref name="mainThread"/> false) it does only what touches this body
    /// alone: it returns false, having changed nothing that matters, for a body that must be done on the main thread
    /// (one with a body above, a moved simulated body, a teleport, a wake-up, a reshape, a warning).
    /// </summary>
    bool PushBody(Rigidbody rb, float dt, bool mainThread)
    {
        Transform t = rb.BodyTransform;
        // Its world values are worked out below; with another body or an unsettled parent above, that could write
        // transforms other bodies read.
        if (!mainThread && !t.SettledAbove) return false;
        int version = t.Version;
        if (version != rb.syncedVersion)
        {
            Vector3 scale = t.lossyScale;
            bool rescaled = scale != rb.syncedScale;
            if (rescaled && !mainThread) return false;
            rb.syncedVersion = version;
            if (rescaled) { rb.syncedScale = scale; ReshapeAll(rb); }
        }
        Vector3 p = t.position;
        Quaternion q = t.rotation;
        if (!JitterMath.IsFinite(p) || !JitterMath.IsFinite(q))
        {
            if (!mainThread) return false;
            WarnNonFinite(rb, "pose");
            return true;
        }
        bool moved = p != rb.syncedPosition;
        bool turned = q != rb.syncedRotation;
        JBody jb = rb.jbody!;

        if (rb.isKinematic) return DriveKinematic(rb, jb, p, q, moved, turned, dt, mainThread);

        // Placing a body moves its proxies in the library's tree and wakes it: the library's shared state.
        if (!mainThread && (moved || turned)) return false;
        if (moved) { jb.Position = p.ToJ(); rb.syncedPosition = p; }
        if (turned) { jb.Orientation = q.ToJ(); rb.syncedRotation = q; }

        if (rb.pendingForce != Vector3.Zero)
        {
            if (!mainThread && !rb.data.Data.IsActive) return false;
            // The library turns forces into velocity only at the end of a step; the game expects the
            // force to show in the velocity right after the next step.
            jb.Velocity += (rb.pendingForce * (dt / rb.mass)).ToJ();
            rb.pendingForce = Vector3.Zero;
            if (!jb.IsActive) jb.SetActivationState(true);
        }
        if (rb.drag > 0) jb.Velocity *= MathF.Max(0, 1 - rb.drag * dt);
        // A body that keeps from turning has no inverse inertia, so nothing in the step can give it a spin, and
        // every way of setting one zeroes it: its library data is left alone here (a crowd's, step after step).
        if (!rb.freezeRotation && rb.angularDrag > 0) jb.AngularVelocity *= MathF.Max(0, 1 - rb.angularDrag * dt);
        return true;
    }

    static bool DriveKinematic(Rigidbody rb, JBody jb, Vector3 p, Quaternion q, bool moved, bool turned, float dt, bool mainThread)
    {
        if (!moved && !turned)
        {
            rb.pendingForce = Vector3.Zero;
            if (jb.Velocity != JVector.Zero) jb.Velocity = JVector.Zero;
            if (jb.AngularVelocity != JVector.Zero) jb.AngularVelocity = JVector.Zero;
            return true;
        }
        Vector3 from = jb.Position.ToNumerics();
        bool teleport = Vector3.DistanceSquared(from, p) > TeleportDistance * TeleportDistance;
        // A teleport places the body and a sleeper is woken: both are the library's shared state.
        if (!mainThread && (teleport || !jb.IsActive)) return false;
        rb.pendingForce = Vector3.Zero;
        rb.syncedPosition = p;
        rb.syncedRotation = q;
        if (teleport)
        {
            jb.Position = p.ToJ();
            jb.Orientation = q.ToJ();
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            return true;
        }
        // Driven, not placed: the solver sees the motion and pushes simulated bodies out of the way.
        jb.Velocity = ((p - from) / dt).ToJ();
        jb.AngularVelocity = (AngularVelocityBetween(jb.Orientation.ToNumerics(), q) / dt).ToJ();
        if (!jb.IsActive) jb.SetActivationState(true);
        return true;
    }

    /// <summary>The rotation vector (axis × angle) that turns <paramref name="from"/> into <paramref name="to"/> in world space.</summary>
    internal static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to)
    {
        Quaternion d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        Vector3 v = new(d.X, d.Y, d.Z);
        float s = v.Length();
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2 * MathF.Atan2(s, d.W);
        return v * (angle / s);
    }

    void FollowStatic(ColliderShape s)
    {
        Transform t = s.collider.transform;
        if (t.Version != s.staticVersion)
        {
            s.staticVersion = t.Version;
            if (t.lossyScale != s.scale) Reshape(s.collider);
        }
        Vector3 p = t.position;
        Quaternion q = t.rotation;
        if (p == s.staticPosition && q == s.staticRotation) return;
        if (!JitterMath.IsFinite(p) || !JitterMath.IsFinite(q)) { WarnNonFinite(s.collider, "pose"); return; }
        if (s.Detached)
        {
            s.posePosition = p.ToJ();
            s.poseRotation = q.ToJ();
            s.staticPosition = p;
            s.staticRotation = q;
            return;
        }
        JBody jb = s.RigidBody;
        if (p != s.staticPosition) jb.Position = p.ToJ();
        if (q != s.staticRotation) jb.Orientation = q.ToJ();
        StaticsChanged();
        s.staticPosition = p;
        s.staticRotation = q;
    }

    void ChainBatch(JBatch b) => FollowChains(b.Start, b.End, mainThread: false);

    void FollowChains(int start, int end, bool mainThread)
    {
        // On the main thread a rebuilt shape may join or leave the list: it is read afresh at each shape.
        for (int i = start; i < Math.Min(end, chainedShapes.Count); i++)
        {
            int n = Math.Min(end, chainedShapes.Count);
            if (i + 4 < n) MemoryHints.Prefetch(chainedShapes[i + 4], 4);
            if (i + 2 < n) MemoryHints.Prefetch(chainedShapes[i + 2].chainHead);
            ColliderShape s = chainedShapes[i];
            if (!ChainChanged(s)) { if (!mainThread) passMarks[i] = 0; }
            else if (mainThread) Reshape(s.collider);   // moved within the body, or moved to another parent: rebuild
            else passMarks[i] = 1;
        }
    }

    // Whether the transforms between a shape's collider and its body changed since its offset was worked out.
    static bool ChainChanged(ColliderShape s)
    {
        if (s.chainHead is { } head) return head.Version != s.chainHeadVersion || head.parent != s.chainBody;
        Transform[] chain = s.chain!;
        int[] versions = s.chainVersions!;
        // The chain starts at the collider's own transform, which never changes.
        Transform? x = chain[0];
        for (int i = 0; i < chain.Length; i++, x = x.parent)
            if (x != chain[i] || x.Version != versions[i]) return true;
        return x != s.body!.BodyTransform;
    }

    void ReshapeAll(Rigidbody rb)
    {
        for (int i = 0; i < rb.shapes.Count; i++) Reshape(rb.shapes[i].collider);
    }

    static int nonFiniteWarnings;

    // A NaN let into the library poisons its tree and the step throws; keep it out and say where it came from.
    internal static void WarnNonFinite(Component where, string what)
    {
        if (nonFiniteWarnings++ < 20) Log.Warn($"physics: ignored a non-finite {what} on {where.name} ({where.GetType().Name})");
    }

    /// <summary>After the step: simulated bodies write their poses to their transforms.</summary>
    void PullTransforms()
    {
        if (!passesParallel)
        {
            PullRange(0, bodies.Count, mainThread: true);
            return;
        }
        EnsurePassMarks(bodies.Count);
        RunPass(bodies.Count, pullBatch ??= PullBatch);
        FinishLeftBodies(push: false, 0);
        EndPasses();
    }

    void PullBatch(JBatch b) => PullRange(b.Start, b.End, mainThread: false);

    void PullRange(int start, int end, bool mainThread)
    {
        for (int i = start; i < end; i++)
        {
            if (i + 6 < end) MemoryHints.Prefetch(bodies[i + 6], 3);
            if (i + 4 < end)
            {
                Rigidbody ahead = bodies[i + 4];
                MemoryHints.PrefetchBodyData(ahead.data);
                MemoryHints.Prefetch(ahead.BodyTransform, 3);
            }
            if (i + 2 < end) MemoryHints.Prefetch(bodies[i + 2].BodyTransform.parent, 3);
            bool done = PullBody(bodies[i], mainThread);
            if (!mainThread) passMarks[i] = done ? (byte)0 : (byte)1;
        }
    }

    /// <summary>
    /// One body's pull. Off the main thread it returns false, having changed nothing, for a body whose write would
    /// reach another body's transform or be read by one (a body above or below it), or would work out a parent's.
    /// </summary>
    static bool PullBody(Rigidbody rb, bool mainThread)
    {
        ref RigidBodyData d = ref rb.data.Data;
        if (d.MotionType != MotionType.Dynamic || !d.IsActive) return true;
        Vector3 p = d.Position.ToNumerics();
        Quaternion q = rb.freezeRotation ? rb.syncedRotation : d.Orientation.ToNumerics();
        if (p == rb.syncedPosition && q == rb.syncedRotation) return true;
        Transform t = rb.BodyTransform;
        if (!mainThread && (t.bodiesBelow != 0 || !t.SettledAbove)) return false;
        SetWorldPose(rb, t, p, q);
        rb.syncedPosition = t.position;
        rb.syncedRotation = t.rotation;
        rb.syncedVersion = t.Version;
        return true;
    }

    /// <summary>
    /// What <see cref="Transform.SetPositionAndRotation"/> does, to the bit, with the parent's inverse kept while the
    /// parent's world matrix stays the same.
    /// </summary>
    static void SetWorldPose(Rigidbody rb, Transform t, Vector3 p, Quaternion q)
    {
        Transform? parent = t.parent;
        if (parent == null) { t.SetLocalPositionAndRotation(p, q); return; }
        Matrix4x4 world = parent.localToWorldMatrix;
        if (parent != rb.inverseParent || !SameBits(world, rb.inverseParentWorld))
        {
            Matrix4x4.Invert(world, out rb.inverseParentMatrix);
            rb.inverseParent = parent;
            rb.inverseParentWorld = world;
        }
        t.SetLocalPositionAndRotation(Vector3.Transform(p, rb.inverseParentMatrix), Quaternion.Inverse(parent.rotation) * q);
    }

    static bool SameBits(in Matrix4x4 a, in Matrix4x4 b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in b)));
}

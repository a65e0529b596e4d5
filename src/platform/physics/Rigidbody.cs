using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stillshot.Platform;

/// <summary>
/// A kinematic or simulated body. It owns the colliders on its object and its children (down to the next body).
/// A simulated body writes its pose to its transform after each physics step; a kinematic body follows its
/// transform; setting the transform of either directly teleports it.
/// </summary>
public sealed class Rigidbody : Component
{
    bool isKinematicValue;
    bool useGravityValue = true;
    float massValue = 1f;
    float dragValue;
    float angularDragValue;
    bool freezeRotationValue;

    // Run-time state.
    [NotCloned] internal JBody? jbody;
    // The library body's data, reached without the body object: the passes after the step read it for every body.
    [NotCloned] internal JHandle<RigidBodyData> data;
    [NotCloned] internal PhysicsWorld? world;
    [NotCloned] internal readonly List<ColliderShape> shapes = new(2);
    [NotCloned] internal int worldIndex = -1;
    [NotCloned] internal Vector3 pendingForce;
    [NotCloned] internal Vector3 storedVelocity;        // before the body exists, and while kinematic
    [NotCloned] internal Vector3 storedAngularVelocity;
    // Pose last written to (or read from) the transform; a difference means the game moved it.
    [NotCloned] internal Vector3 syncedPosition;
    [NotCloned] internal Quaternion syncedRotation = Quaternion.Identity;
    [NotCloned] internal int syncedVersion = -1;
    [NotCloned] internal Vector3 syncedScale;
    [NotCloned] internal bool activeInScene;
    // The library body kept while the object is inactive, so that coming back builds nothing.
    [NotCloned] internal JBody? parkedBody;
    [NotCloned] internal PhysicsWorld? parkedIn;
    [NotCloned] internal int parkedEpoch;
    // The physics passes reach the transform of every body every step: kept here, not looked up through the object.
    [NotCloned] Transform? ownTransform;
    // The parent's world matrix the body last wrote its pose under, and its inverse: a parent that stands still
    // (a pooled character's holder) is not inverted again for every step's pose.
    [NotCloned] internal Transform? inverseParent;
    [NotCloned] internal Matrix4x4 inverseParentWorld;
    [NotCloned] internal Matrix4x4 inverseParentMatrix;

    internal Transform BodyTransform => ownTransform ??= transform;

    // The world that holds the body, else the running engine's.
    PhysicsWorld? World => world ?? Engine.CurrentOrNull?.Physics;

    public bool isKinematic
    {
        get => isKinematicValue;
        set
        {
            if (isKinematicValue == value) return;
            isKinematicValue = value;
            if (jbody != null) World!.ApplyMotionType(this);
        }
    }

    public bool useGravity
    {
        get => useGravityValue;
        set
        {
            if (useGravityValue == value) return;
            useGravityValue = value;
            if (jbody != null) { jbody.AffectedByGravity = value; jbody.SetActivationState(true); }
        }
    }

    /// <summary>Linear velocity. Writing it wakes the body; a kinematic body keeps the value but moves only with its transform.</summary>
    public Vector3 velocity
    {
        get => jbody != null && !isKinematicValue ? jbody.Velocity.ToNumerics() : storedVelocity;
        set
        {
            if (!JitterMath.IsFinite(value)) { PhysicsWorld.WarnNonFinite(this, "velocity"); return; }
            if (jbody != null && !isKinematicValue)
            {
                jbody.Velocity = value.ToJ();
                if (value != Vector3.Zero && !jbody.IsActive) jbody.SetActivationState(true);
            }
            else storedVelocity = value;
        }
    }

    public Vector3 angularVelocity
    {
        get => jbody != null && !isKinematicValue ? jbody.AngularVelocity.ToNumerics() : storedAngularVelocity;
        set
        {
            if (!JitterMath.IsFinite(value)) { PhysicsWorld.WarnNonFinite(this, "angular velocity"); return; }
            if (freezeRotationValue) value = Vector3.Zero;
            if (jbody != null && !isKinematicValue)
            {
                jbody.AngularVelocity = value.ToJ();
                if (value != Vector3.Zero && !jbody.IsActive) jbody.SetActivationState(true);
            }
            else storedAngularVelocity = value;
        }
    }

    public float mass
    {
        get => massValue;
        set
        {
            float m = value > 1e-6f && float.IsFinite(value) ? value : 1e-6f;
            if (massValue == m) return;
            massValue = m;
            if (jbody != null) World!.ApplyMassInertia(this);
        }
    }

    /// <summary>Linear damping per second: each step the velocity shrinks by drag × step.</summary>
    public float drag { get => dragValue; set => dragValue = MathF.Max(0, value); }
    public float angularDrag { get => angularDragValue; set => angularDragValue = MathF.Max(0, value); }

    /// <summary>Keeps the body from turning (characters stay upright); its contacts with walls and other bodies slide.</summary>
    public bool freezeRotation
    {
        get => freezeRotationValue;
        set
        {
            if (freezeRotationValue == value) return;
            freezeRotationValue = value;
            if (value) storedAngularVelocity = Vector3.Zero;
            if (jbody != null) World!.ApplyMassInertia(this);
        }
    }

    /// <summary>The body's position in the physics world (the transform's while it is not in the world).</summary>
    public Vector3 position => jbody != null ? jbody.Position.ToNumerics() : transform.position;

    public Quaternion rotation => jbody != null ? jbody.Orientation.ToNumerics() : transform.rotation;

    /// <summary>Default, mass-dependent mode: right after the next step the velocity has grown by F / m × step.</summary>
    public void AddForce(Vector3 force)
    {
        if (!JitterMath.IsFinite(force)) { PhysicsWorld.WarnNonFinite(this, "force"); return; }
        pendingForce += force;
        if (jbody != null && !jbody.IsActive) jbody.SetActivationState(true);
    }

    /// <summary>Moves the body to <paramref name="p"/>: a kinematic body travels there in the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 p)
    {
        transform.position = p;
        WakeUp();
    }

    public void WakeUp()
    {
        if (jbody != null && !jbody.IsActive) jbody.SetActivationState(true);
    }

    public bool IsSleeping() => jbody != null && !jbody.IsActive;

    internal override void OnActiveChanged(bool active)
    {
        if (activeInScene == active) return;
        activeInScene = active;
        if (active) (parkedIn ?? World)?.AddBody(this);
        else World?.RemoveBody(this, park: true);
    }

    internal override void DestroyInternal()
    {
        activeInScene = false;
        if (jbody != null) World?.RemoveBody(this);
        parkedIn?.DropParked(this);
    }
}

using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stillshot.Bench;

/// <summary>
/// The physics figures' crowd built directly on Jitter2, the anchor our physics layer is measured against: the
/// same floor tiles and walls as static boxes, the same chasers as upright capsules with their rotation locked and
/// no friction on their contacts, the same arrows as kinematic boxes whose contacts are refused in the broad
/// phase (the library has no triggers), the same steering and step. The library finds every contact itself.
/// </summary>
sealed class RawCrowd : IDisposable
{
    readonly World world;
    readonly List<RigidBody> chasers = new();
    readonly List<RigidBody> arrows = new();
    readonly float depth;

    // Arrows make no contacts, and neither do two static boxes (floor tiles side by side).
    sealed class RefuseArrows : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody.Tag != ArrowTag && sb.RigidBody.Tag != ArrowTag
            && (sa.RigidBody.MotionType != MotionType.Static || sb.RigidBody.MotionType != MotionType.Static);
    }

    static readonly object ArrowTag = new();

    public RawCrowd(int chaserCount, int arrowCount, int tilesX, int tilesZ, float tile)
    {
        world = new World { Gravity = new JVector(0, -9.81f, 0), BroadPhaseFilter = new RefuseArrows(), AllowDeactivation = true };
        float w = tilesX * tile;
        depth = tilesZ * tile;
        for (int x = 0; x < tilesX; x++)
            for (int z = 0; z < tilesZ; z++)
                Static(new JVector(x * tile + 1, -0.5f, z * tile + 1), new JVector(tile, 1, tile));
        Static(new JVector(w / 2, 1, -0.5f), new JVector(w, 2, 1));
        Static(new JVector(w / 2, 1, depth + 0.5f), new JVector(w, 2, 1));
        Static(new JVector(-0.5f, 1, depth / 2), new JVector(1, 2, depth));
        Static(new JVector(w + 0.5f, 1, depth / 2), new JVector(1, 2, depth));

        // The same draws, in the same order, as the layer's crowd.
        var random = new Random(5);
        for (int i = 0; i < chaserCount; i++)
        {
            RigidBody b = world.CreateRigidBody();
            b.AddShape(new CapsuleShape(0.5f, 1f));
            b.Position = new JVector(1 + (float)random.NextDouble() * (w - 2), 1, 1 + (float)random.NextDouble() * (depth - 2));
            b.SetMassInertia(JSymmetricMatrix.Zero, 1f, setAsInverse: true);
            b.Damping = (0f, 0f);
            b.BeginCollide += NoFriction;
            chasers.Add(b);
        }
        for (int i = 0; i < arrowCount; i++)
        {
            RigidBody b = world.CreateRigidBody();
            b.AddShape(new BoxShape(0.5f, 0.5f, 3f));
            b.Tag = ArrowTag;
            b.Position = new JVector(1 + (float)random.NextDouble() * (w - 2), 1, 1 + (float)random.NextDouble() * (depth - 2));
            b.MotionType = MotionType.Kinematic;
            b.DeactivationTime = TimeSpan.MaxValue;
            b.Velocity = new JVector(0, 0, i % 2 == 0 ? 40 : -40);
            arrows.Add(b);
        }
    }

    void Static(JVector at, JVector size)
    {
        RigidBody b = world.CreateRigidBody();
        b.AddShape(new BoxShape(size.X, size.Y, size.Z));
        b.Position = at;
        b.MotionType = MotionType.Static;
    }

    // Characters slide along walls and past each other.
    static void NoFriction(Arbiter arbiter) => arbiter.Handle.Data.Friction = 0;

    public bool Deterministic { set => world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular; }

    /// <summary>Steers as the layer's crowd is steered: toward the target at 8 units a second; arrows turn at the ends.</summary>
    public void Steer(System.Numerics.Vector3 target, float dt)
    {
        foreach (RigidBody b in chasers)
        {
            JVector p = b.Position;
            var to = new JVector(target.X - p.X, 0, target.Z - p.Z);
            float len2 = to.LengthSquared();
            JVector v = len2 > 1e-6f ? to * (8f / MathF.Sqrt(len2)) : JVector.Zero;
            v.Y = b.Velocity.Y;
            b.Velocity = v;
            if (!b.IsActive) b.SetActivationState(true);
        }
        foreach (RigidBody b in arrows)
        {
            float z = b.Position.Z + b.Velocity.Z * dt;
            if (z > depth - 1 || z < 1) b.Velocity = -b.Velocity;
        }
    }

    public void Step(float dt, bool multiThreaded) => world.Step(dt, multiThreaded);

    public void Dispose() => world.Dispose();
}

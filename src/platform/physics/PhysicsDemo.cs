/*
 * Build puts a whole scene together in one call: it creates the objects, attaches their components
 * and returns nothing. Solid makes an object that can only be seen, so its callers add a collider
 * to give it a shape for contacts and a Rigidbody if it is to move. Afterwards the behaviours run
 * the scene: DemoSweep moves the paddle's transform each fixed step, DemoChase steers the walkers
 * toward that same transform, and DemoDropper adds balls from Update. The paddle has to be built
 * before the walkers, which take its transform as their target.
 */
using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// A scene builder that shows the physics layer at work before any game content exists: crates stacked and
/// knocked over, balls dropping in, a kinematic paddle sweeping through them, and capsule walkers chasing it.
/// </summary>
public static class PhysicsDemo
{
    public static void Build()
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.62f, 0.78f, 0.86f);
        cam.fieldOfView = 50f;
        camera.transform.position = new Vector3(0, 16f, -17f);
        camera.transform.rotation = SpaceMath.LookRotation(new Vector3(0, 0, 1f) - camera.transform.position);

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().intensity = 0.65f;
        sun.transform.rotation = SpaceMath.FromEuler(55f, -25f, 0f);

        var ground = new Material("DemoGround", new Color(0.90f, 0.86f, 0.77f));
        var wall = new Material("DemoWall", new Color(0.45f, 0.48f, 0.58f));
        Solid("Floor", Mesh.Cube, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), ground).AddComponent<BoxCollider>();
        // Each pass places one wall on either axis. A centre at 10.5 with thickness 1 puts the
        // inner face at 10, the floor's edge; the side walls are 22 long so that they also close
        // the corners.
        for (int side = -1; side <= 1; side += 2)
        {
            Solid("Wall", Mesh.Cube, new Vector3(side * 10.5f, 0.75f, 0), new Vector3(1, 1.5f, 22), wall).AddComponent<BoxCollider>();
            Solid("Wall", Mesh.Cube, new Vector3(0, 0.75f, side * 10.5f), new Vector3(20, 1.5f, 1), wall).AddComponent<BoxCollider>();
        }

        var crate = new Material("DemoCrate", new Color(0.86f, 0.58f, 0.28f)) { outline = 0.03f };
        // Rows of 4, 3, 2 and 1 crates. The shift of 0.52 per level is about half the 1.05
        // spacing, so each crate rests across two: the first of level 1 is at x -2.48, between
        // those at -3 and -1.95.
        for (int level = 0; level < 4; level++)
            for (int i = 0; i < 4 - level; i++)
                Crate(new Vector3(-3f + i * 1.05f + level * 0.52f, 0.5f + level * 1.0f, 3f), crate);
        for (int i = 0; i < 6; i++) Crate(new Vector3(4f, 0.5f + i * 1.0f, -2f), crate);

        var paddle = Solid("Paddle", Mesh.Cube, new Vector3(0, 0.75f, -6f), new Vector3(6, 1.5f, 0.6f),
            new Material("DemoPaddle", new Color(0.25f, 0.35f, 0.85f)) { outline = 0.03f });
        paddle.AddComponent<BoxCollider>();
        paddle.AddComponent<Rigidbody>().isKinematic = true;
        paddle.AddComponent<DemoSweep>();

        var walker = new Material("DemoWalker", new Color(0.85f, 0.22f, 0.22f)) { outline = 0.04f };
        for (int i = 0; i < 5; i++)
        {
            GameObject w = Solid("Walker", Mesh.Capsule, new Vector3(-8f + i * 4f, 1f, 8f), Vector3.One, walker);
            w.AddComponent<CapsuleCollider>();
            var rb = w.AddComponent<Rigidbody>();
            // Keeps contacts from tipping the walker over. It also makes PhysicsWorld drop
            // friction on its steep contacts, so it slides along walls.
            rb.freezeRotation = true;
            w.AddComponent<DemoChase>().target = paddle.transform;
        }

        var dropper = new GameObject("Dropper");
        dropper.AddComponent<DemoDropper>().material = new Material("DemoBall", new Color(0.3f, 0.8f, 0.45f)) { outline = 0.03f };
    }

    static void Crate(Vector3 at, Material m)
    {
        GameObject go = Solid("Crate", Mesh.Cube, at, Vector3.One, m);
        go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>().mass = 2;
    }

    internal static GameObject Solid(string name, Mesh mesh, Vector3 pos, Vector3 scale, Material m)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = m;
        return go;
    }
}

/// <summary>Moves the kinematic paddle back and forth across the floor by its transform.</summary>
internal sealed class DemoSweep : Behaviour
{
    float t;
    protected internal override void FixedUpdate()
    {
        t += Time.deltaTime;
        Vector3 p = transform.position;
        // Set from the elapsed time, not added to, so the path cannot drift: z starts at -6 and
        // swings between -11 and -1 about every 10.5 seconds.
        p.Z = -6f + MathF.Sin(t * 0.6f) * 5f;
        transform.position = p;
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(t * 0.4f) * 0.5f);
    }
}

/// <summary>Walks its body toward a target, the way the game's characters are driven.</summary>
internal sealed class DemoChase : Behaviour
{
    public Transform? target;
    Rigidbody? body;
    /// <summary>
    /// Looked up once, so the Rigidbody must be added before this behaviour, as Build does; without
    /// one FixedUpdate does nothing.
    /// </summary>
    protected internal override void Awake() => body = GetComponent<Rigidbody>();
    protected internal override void FixedUpdate()
    {
        if (body == null || target == null) return;
        Vector3 to = target.position - transform.position;
        to.Y = 0;
        // The 4 is a squared distance: walkers stop within 2 units, which also keeps a zero vector
        // out of Normalize. An offset of (3, 0, 4) gives (1.8, 0, 2.4).
        Vector3 v = to.LengthSquared() > 4f ? Vector3.Normalize(to) * 3f : Vector3.Zero;
        // The body's own vertical speed is kept, or walking would cancel its fall every step.
        v.Y = body.velocity.Y;
        body.velocity = v;
    }
}

/// <summary>Drops a ball every second, reusing the oldest once there are enough.</summary>
internal sealed class DemoDropper : Behaviour
{
    public Material? material;
    readonly List<GameObject> balls = new();
    float wait;
    int count;
    protected internal override void Update()
    {
        // The wait starts at zero, so the first ball drops on the first update.
        wait -= Time.deltaTime;
        if (wait > 0) return;
        wait = 1f;
        var at = new Vector3(Rand.Range(-6f, 6f), 9f, Rand.Range(-3f, 7f));
        GameObject ball;
        if (balls.Count < 16)
        {
            ball = PhysicsDemo.Solid("Ball", Mesh.Sphere, at, new Vector3(0.8f), material ?? new Material());
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>();
            balls.Add(ball);
        }
        else
        {
            // The list stays in creation order and count moves only here, so reuse starts at ball
            // 0 and wraps after ball 15.
            ball = balls[count++ % balls.Count];
            ball.transform.position = at;
            // Without this the ball would start its new drop with the speed it had before.
            ball.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        }
    }
}

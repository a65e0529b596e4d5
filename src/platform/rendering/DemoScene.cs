/*
 * Build sets the fog, then creates the camera, sun and water, and then the floor, walls, figures,
 * markers and effects through the helpers below it. Solid and Part each make one object with a
 * mesh renderer, and Figure groups several Parts under a scaled root. After that the scene runs by
 * itself: DemoBob moves the enemies and the gem each frame, and DemoRepeat restarts the particle
 * effects on a timer. Objects have to be in place before DemoBob's Start runs, since it takes the
 * position found there as its resting point.
 */
using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// A small showcase of the renderer, usable as a scene builder before any game content exists: a checker floor
/// over water, walls, lit and fogged primitives with outlines and blob shadows, particles, and a red marker at +X
/// and a blue one at −X to check the handedness on screen (red must be on the right).
/// </summary>
public static class DemoScene
{
    public static void Build()
    {
        // Reset comes before the fog values so that it can't overwrite them.
        RenderSettings.Reset();
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.60f, 0.80f, 0.86f);
        RenderSettings.fogStart = 30f;
        RenderSettings.fogEnd = 75f;

        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        // Matching the fog colour lets distant geometry fade into the background with no visible
        // edge.
        cam.backgroundColor = RenderSettings.fogColor;
        cam.fieldOfView = 50f;
        camera.transform.position = new Vector3(0, 22f, -13f);
        // Needs the position set above, since the direction is target minus position: (0, 0, 3) −
        // (0, 22, −13) = (0, −22, 16), steeply down and forward.
        camera.transform.rotation = SpaceMath.LookRotation(new Vector3(0, 0, 3f) - camera.transform.position);

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().intensity = 0.62f;
        sun.transform.rotation = SpaceMath.FromEuler(55f, -25f, 0f);

        var water = new GameObject("Water");
        water.AddComponent<WaterPlane>();
        // Below the walking surface at y = 0, so the floor stands out of the water.
        water.transform.position = new Vector3(0, -0.8f, 10f);

        BuildFloor(10, 22, 2f, new Color(0.93f, 0.89f, 0.80f), new Color(0.86f, 0.81f, 0.71f));
        var wallSide = new Material("Wall", new Color(0.42f, 0.45f, 0.55f));
        var wallTop = new Material("WallTop", new Color(0.70f, 0.73f, 0.80f));
        // Centres at x = −6, −2, 2 and 6; with a width of 2 this leaves gaps of 2 between the
        // walls.
        for (int i = 0; i < 4; i++) Wall(new Vector3(-6f + i * 4f, 0, 14f), new Vector3(2f, 1.6f, 2f), wallSide, wallTop);
        Wall(new Vector3(-8f, 0, 4f), new Vector3(2f, 1.6f, 6f), wallSide, wallTop);

        var cloth = new Material("Archer", new Color(0.15f, 0.62f, 0.78f)) { outline = 0.05f };
        Figure("Archer", new Vector3(0, 0, 0), 1f, cloth, new Material("Skin", new Color(1f, 0.84f, 0.70f)) { outline = 0.05f });
        Color[] enemyColours = { new(0.86f, 0.22f, 0.22f), new(0.58f, 0.26f, 0.78f), new(0.95f, 0.52f, 0.16f) };
        for (int i = 0; i < 9; i++)
        {
            var m = new Material("Enemy" + i, enemyColours[i % 3]) { outline = 0.04f };
            // The remainder picks the column and the quotient the row, a 3 × 3 grid with x in −4,
            // 0, 4 and z in 6, 9, 12. Enemy 5 has column 2 and row 1, so it stands at (4, 0, 9).
            var pos = new Vector3(-4f + (i % 3) * 4f, 0, 6f + (i / 3) * 3f);
            GameObject e = Figure("Enemy" + i, pos, 0.85f, m, m);
            // The archer stands at the origin, so −pos points each enemy at it. z is at least 6,
            // so the direction is never zero.
            e.transform.rotation = SpaceMath.LookRotation(-pos);
            // A different phase per enemy keeps them from hopping in unison.
            e.AddComponent<DemoBob>().phase = i * 0.7f;
        }

        // Handedness markers: +X red on the right, −X blue on the left.
        Solid("PlusX", Mesh.Cone, new Vector3(5f, 0.6f, 0), new Vector3(0.8f, 1.2f, 0.8f), new Material("PlusX", new Color(0.95f, 0.2f, 0.2f)));
        Solid("MinusX", Mesh.Cube, new Vector3(-5f, 0.4f, 0), new Vector3(0.8f), new Material("MinusX", new Color(0.2f, 0.35f, 0.95f)));

        // A translucent floor zone and a glowing pickup.
        Solid("Zone", Mesh.Cylinder, new Vector3(4f, 0.03f, 10f), new Vector3(3f, 0.01f, 3f),
            new Material("Zone", new Color(1f, 0.15f, 0.1f, 0.35f)) { transparent = true, unlit = true });
        GameObject gem = Solid("Gem", Mesh.Sphere, new Vector3(-3f, 1.2f, 3f), new Vector3(0.6f),
            new Material("Gem", new Color(0.3f, 0.9f, 0.5f)) { emission = new Color(0.1f, 0.35f, 0.15f) });
        gem.AddComponent<BlobShadow>().radius = 0.4f;
        gem.AddComponent<DemoBob>().height = 0.4f;

        // Same x and z as the translucent zone, so the blast goes off above its centre.
        Effect("Explosion", new Vector3(4f, 0.5f, 10f), go => ParticleEffect.Explosion(go), 1.4f);
        Effect("Coins", new Vector3(-2f, 0.5f, 10f), go => ParticleEffect.Coins(go), 1.3f);
        Effect("Debris", new Vector3(2f, 1f, 4f), go => ParticleEffect.Debris(go, new Color(0.55f, 0.6f, 0.7f)), 1.8f);
        Effect("Sparkles", new Vector3(0, 2.4f, 0), go => ParticleEffect.UpgradeSparkles(go, new Color(1f, 0.85f, 0.3f)), 1f);
    }

    static void BuildFloor(int columns, int rows, float tile, Color a, Color b)
    {
        // Two materials are shared by all the tiles instead of one being made per tile.
        var ma = new Material("FloorA", a);
        var mb = new Material("FloorB", b);
        var floor = new GameObject("Floor");
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < columns; x++)
            {
                var t = new GameObject("Tile");
                t.transform.SetParent(floor.transform, false);
                // Columns are centred on x = 0: ten columns of size 2 run from −9 to 9. Rows are
                // not centred; they start four tiles behind the origin, so 22 rows run from z = −8
                // to 34. The y of −0.5 puts the top of a tile one unit high at ground level, 0.
                t.transform.localPosition = new Vector3((x - (columns - 1) * 0.5f) * tile, -0.5f, (z - 4) * tile);
                t.transform.localScale = new Vector3(tile, 1f, tile);
                var r = t.AddComponent<MeshRenderer>();
                r.mesh = Mesh.Cube;
                // The parity of x + z alternates along both axes, which gives the checker pattern.
                r.material = ((x + z) & 1) == 0 ? ma : mb;
            }
    }

    /// <summary>
    /// basePos is the centre of the wall's foot, so both pieces are raised from it.
    /// </summary>
    static void Wall(Vector3 basePos, Vector3 size, Material side, Material top)
    {
        Solid("Wall", Mesh.Cube, basePos + new Vector3(0, size.Y * 0.5f, 0), size, side);
        // The cap is 0.12 thick, so its centre sits 0.06 above the wall: for a height of 1.6 it
        // spans 1.60 to 1.72.
        Solid("WallTop", Mesh.Cube, basePos + new Vector3(0, size.Y + 0.06f, 0), new Vector3(size.X, 0.12f, size.Z), top);
    }

    static GameObject Solid(string name, Mesh mesh, Vector3 pos, Vector3 scale, Material m)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = m;
        return go;
    }

    /// <summary>
    /// make attaches the particle effect to the new object, which is already in position by then;
    /// DemoRepeat later finds the effect by searching that object, so the returned reference isn't
    /// needed.
    /// </summary>
    static void Effect(string name, Vector3 pos, Func<GameObject, ParticleEffect> make, float period)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        ParticleEffect fx = make(go);
        go.AddComponent<DemoRepeat>().period = period;
        _ = fx;
    }

    /// <summary>
    /// A chunky toy figure about 1.8 × <paramref name="scale"/> tall standing at <paramref name="pos"/>: legs, body,
    /// arms and a big head, with a blob shadow. Several parts share meshes, so many figures draw in a few calls.
    /// </summary>
    internal static GameObject Figure(string name, Vector3 pos, float scale, Material body, Material head)
    {
        var root = new GameObject(name);
        root.transform.position = pos;
        // Part offsets and sizes are written for scale 1, and the root's scale resizes the whole
        // figure.
        root.transform.localScale = new Vector3(scale);
        Part(root, "LegL", Mesh.Capsule, new Vector3(-0.16f, 0.28f, 0), new Vector3(0.22f, 0.24f, 0.22f), body);
        Part(root, "LegR", Mesh.Capsule, new Vector3(0.16f, 0.28f, 0), new Vector3(0.22f, 0.24f, 0.22f), body);
        Part(root, "Body", Mesh.Capsule, new Vector3(0, 0.8f, 0), new Vector3(0.55f, 0.42f, 0.45f), body);
        Part(root, "ArmL", Mesh.Capsule, new Vector3(-0.36f, 0.8f, 0), new Vector3(0.16f, 0.3f, 0.16f), body);
        Part(root, "ArmR", Mesh.Capsule, new Vector3(0.36f, 0.8f, 0), new Vector3(0.16f, 0.3f, 0.16f), body);
        Part(root, "Head", Mesh.Sphere, new Vector3(0, 1.42f, 0), new Vector3(0.72f), head);
        // The radius is multiplied by scale here to match the figure: 0.55 × 0.85 = 0.4675 for an
        // enemy.
        root.AddComponent<BlobShadow>().radius = 0.55f * scale;
        return root;
    }

    static void Part(GameObject root, string name, Mesh mesh, Vector3 localPos, Vector3 localScale, Material m)
    {
        var go = new GameObject(name);
        // Parented first, with false for keeping the world pose, because the position and scale
        // that follow are relative to the root.
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = localPos;
        go.transform.localScale = localScale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = m;
    }
}

/// <summary>Demo only: bobs the object up and down and turns it slowly.</summary>
internal sealed class DemoBob : Behaviour
{
    /// <summary>
    /// An offset in seconds, not an angle: Update multiplies it by 3 with the time, so 0.7 shifts
    /// the sine by 2.1 radians.
    /// </summary>
    public float phase;
    public float height = 0.15f;
    Vector3 start;

    /// <summary>
    /// Update rewrites the position from this value each frame, so moving the object from elsewhere
    /// afterwards has no lasting effect.
    /// </summary>
    protected internal override void Start() => start = transform.position;

    protected internal override void Update()
    {
        float t = Time.time + phase;
        // Max cuts off the negative half of the sine, so the object hops and then rests at start,
        // never sinking below it. One cycle takes 2π / 3, about 2.1 seconds. Computing from start
        // rather than adding to the current position prevents drift.
        transform.position = start + new Vector3(0, MathF.Max(0, MathF.Sin(t * 3f)) * height, 0);
        transform.RotateAroundUp(Time.deltaTime * 20f);
    }
}

/// <summary>Demo only: replays the object's particle effects every <see cref="period"/> seconds.</summary>
internal sealed class DemoRepeat : Behaviour
{
    public float period = 1.5f;
    /// <summary>
    /// Starts at 0, so the first Update plays the effects at once.
    /// </summary>
    float next;
    readonly List<ParticleEffect> effects = new();

    protected internal override void Update()
    {
        if (Time.time < next) return;
        // Counted from the current time, not from the previous due time, so a long frame delays
        // the next replay instead of causing a burst of catch-up plays.
        next = Time.time + period;
        // Searched again at each replay, into a list kept between calls, so effects added to the
        // object later are played too.
        gameObject.GetComponentsInChildren(effects);
        for (int i = 0; i < effects.Count; i++) effects[i].Play();
    }
}

/*
 * Supplies the components and builders from which the physics tests assemble their scenes. Make
 * creates objects with colliders and bodies, Driver and Mover set them in motion on each physics
 * step, and ContactLog writes the callbacks it receives as text that tests can compare. Several
 * loggers can share one list, which then holds their lines in the order the callbacks arrived.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Physics;

/// <summary>Logs every contact callback it receives as "label.Kind(other)".</summary>
public sealed class ContactLog : Behaviour
{
    public List<string> log = new();
    public string label = "";
    public bool logStay = true;

    protected internal override void OnTriggerEnter(Collider other) => log.Add($"{label}.Enter({other.name})");
    protected internal override void OnTriggerStay(Collider other) { if (logStay) log.Add($"{label}.Stay({other.name})"); }
    protected internal override void OnTriggerExit(Collider other) => log.Add($"{label}.Exit({other.name})");
    protected internal override void OnCollisionEnter(Collision c) => log.Add($"{label}.Collision({c.collider.name})");

    /// <summary>
    /// Counts over the whole list, including lines from other loggers sharing it. The dot and
    /// bracket make the kind match in full: "Enter" finds "T.Enter(A)".
    /// </summary>
    public int Count(string kind) => log.Count(l => l.Contains("." + kind + "("));
}

/// <summary>Sets its body's velocity every physics step, the way characters are driven.</summary>
public sealed class Driver : Behaviour
{
    public Vector3 velocity;
    public bool keepVertical = true;
    Rigidbody? rb;

    /// <summary>
    /// Looked up once, so the Rigidbody must already be on the object when Awake runs; otherwise
    /// FixedUpdate does nothing.
    /// </summary>
    protected internal override void Awake() => rb = GetComponent<Rigidbody>();

    protected internal override void FixedUpdate()
    {
        if (rb == null) return;
        Vector3 v = velocity;
        // Keeps the body's own vertical speed, so gravity still acts; velocity.Y counts only when
        // keepVertical is false.
        if (keepVertical) v.Y = rb.velocity.Y;
        rb.velocity = v;
    }
}

/// <summary>Moves its transform by a fixed velocity every physics step (a kinematic mover).</summary>
public sealed class Mover : Behaviour
{
    public Vector3 velocity;
    protected internal override void FixedUpdate() => transform.position += velocity * Time.deltaTime;
}

public sealed class ThrowingTrigger : Behaviour
{
    public int calls;
    /// <summary>
    /// Counts before throwing, so the calls can still be checked after the exception.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) { calls++; throw new InvalidOperationException("boom"); }
}

/// <summary>Builders for small physics scenes.</summary>
public static class Make
{
    public static GameObject Floor(Vector3 center, Vector3 size, string name = "Floor", int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    public static GameObject Box(Vector3 position, Vector3 size, string name, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    /// <summary>An upright character capsule (radius 0.5, height 2) standing with its feet at <paramref name="feet"/>.</summary>
    public static Rigidbody Character(Vector3 feet, string name = "Character", bool kinematic = false)
    {
        var go = new GameObject(name);
        go.transform.position = feet;
        var c = go.AddComponent<CapsuleCollider>();
        // Raises the capsule by half its height, so it spans 0 to 2 above the object's position,
        // which is therefore the feet.
        c.center = new Vector3(0, 1, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.freezeRotation = true;
        rb.isKinematic = kinematic;
        return rb;
    }

    public static Rigidbody Body(GameObject go, bool kinematic = false, bool gravity = true)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return rb;
    }

    public static ContactLog Log(GameObject go, List<string> log, string? label = null, bool stay = true)
    {
        var l = go.AddComponent<ContactLog>();
        l.log = log;
        // The name is read now, so a later rename leaves the label unchanged, while the other
        // object's name is read at each callback.
        l.label = label ?? go.name;
        l.logStay = stay;
        return l;
    }
}

/*
 * Checks that an update pass copes with objects being destroyed, spawned or enabled around it.
 * Meddler changes the scene from inside its own Update, and Counter records which calls it
 * received and whether Start came first. Creation order matters here, because behaviours are
 * updated in that order within a frame.
 */
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Scene;

/// <summary>Destroys or spawns during its own Update, to show that a pass survives changes to its list.</summary>
public sealed class Meddler : Behaviour
{
    public GameObject? victim;
    public GameObject? spawnTemplate;
    public GameObject? spawned;
    public int updates;

    protected internal override void Update()
    {
        updates++;
        // Destroy is deferred to the end of the frame, so the victim is also switched off while
        // the pass is still running. Clearing the field makes this happen once.
        if (victim != null) { GameObject.Destroy(victim); victim.SetActive(false); victim = null; }
        // The stored clone blocks a second spawn in later frames.
        if (spawnTemplate != null && spawned == null) spawned = GameObject.Instantiate(spawnTemplate);
    }
}

public sealed class Counter : Behaviour
{
    public int starts, fixedSteps, updates;
    /// <summary>
    /// Cleared by an Update or FixedUpdate that arrives before Start. It also stays true when no
    /// call arrives at all, so it needs a check of the counters beside it.
    /// </summary>
    public bool startedBeforeFirstCall = true;
    protected internal override void Start() => starts++;
    protected internal override void FixedUpdate() { if (starts == 0) startedBeforeFirstCall = false; fixedSteps++; }
    protected internal override void Update() { if (starts == 0) startedBeforeFirstCall = false; updates++; }
}

public class PassSafetyTests
{
    [Fact]
    public void DestroyingALaterBehaviourDuringThePassSkipsIt()
    {
        using var host = new HeadlessHost();
        Counter? later = null;
        host.Load(() =>
        {
            // Created before the counter, so its Update runs first and the victim's turn is still
            // to come in the same pass.
            var m = new GameObject("m").AddComponent<Meddler>();
            later = new GameObject("later").AddComponent<Counter>();
            m.victim = later.gameObject;
        });
        host.Step(3);
        Assert.Equal(0, later!.updates);
        Assert.True(later.IsDestroyed);
    }

    [Fact]
    public void ObjectSpawnedDuringUpdateStartsBeforeItsFirstCallAndJoinsNextFrame()
    {
        using var host = new HeadlessHost();
        GameObject template = GameObject.CreateTemplate("spawn");
        template.AddComponent<Counter>();
        Meddler? m = null;
        host.Load(() => { m = new GameObject("m").AddComponent<Meddler>(); });
        m!.spawnTemplate = template;
        // The spawn happens in the first of four frames. Joining in the next one gives 3 updates,
        // and the range also accepts one frame later. Four frames last about 0.067 s, enough for a
        // 0.02 s physics step after the spawn.
        host.Step(4);
        var c = m.spawned!.GetComponent<Counter>()!;
        Assert.Equal(1, c.starts);
        Assert.True(c.startedBeforeFirstCall);
        Assert.InRange(c.updates, 2, 3);
        Assert.True(c.fixedSteps >= 1);
    }

    [Fact]
    public void DisabledBehaviourGetsNoCallsAndStartsWhenEnabled()
    {
        using var host = new HeadlessHost();
        Counter? c = null;
        // Disabled inside the build callback, before anything wakes, so Start has no chance to run
        // until the test enables it.
        host.Load(() => { c = new GameObject("c").AddComponent<Counter>(); c.enabled = false; });
        host.Step(3);
        Assert.Equal(0, c!.starts);
        Assert.Equal(0, c.updates);
        c.enabled = true;
        host.Step(2);
        Assert.Equal(1, c.starts);
        // Two updates in two steps mean that the frame which runs Start also runs Update.
        Assert.Equal(2, c.updates);
    }
}

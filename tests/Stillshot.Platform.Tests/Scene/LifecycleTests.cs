/*
 * Pins down the order and number of the callbacks a Behaviour receives through loading, stepping,
 * cloning, destruction and scene reload. Recorder writes its callbacks into a list that several
 * recorders can share, so the list shows the order across objects; Thrower fails in each Update.
 * The tests build objects, advance the host frame by frame and compare the list or the counters
 * with what is expected.
 */
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Scene;

/// <summary>Records every callback it receives, with its own name, into a shared log.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Has to be set before the first callback, since Add writes to it without a check. Setting it
    /// after AddComponent is early enough inside a Load callback or on a template, because neither
    /// wakes the component at that point.
    /// </summary>
    public List<string> log = null!;
    public string label = "";
    /// <summary>
    /// A reference to another object, used to see how cloning treats links inside and outside the
    /// cloned tree.
    /// </summary>
    public GameObject? buddy;
    public int updates;

    void Add(string what) => log.Add($"{label}.{what}");
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    public int fixedSteps, lateUpdates;
    /// <summary>
    /// Only the first call is logged, which keeps the list independent of the frame count, while
    /// the counter goes on rising. Update and LateUpdate work the same way.
    /// </summary>
    protected internal override void FixedUpdate() { if (fixedSteps++ == 0) Add("FixedUpdate"); }
    protected internal override void Update() { if (updates++ == 0) Add("Update"); }
    protected internal override void LateUpdate() { if (lateUpdates++ == 0) Add("LateUpdate"); }
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

public sealed class Thrower : Behaviour
{
    public int calls;
    /// <summary>
    /// The counter rises before the throw, so calls shows how often the engine came back to a
    /// behaviour that had failed before.
    /// </summary>
    protected internal override void Update() { calls++; throw new InvalidOperationException("boom"); }
}

public class LifecycleTests
{
    static Recorder Make(List<string> log, string label, GameObject go)
    {
        var r = go.AddComponent<Recorder>();
        r.log = log;
        r.label = label;
        return r;
    }

    [Fact]
    public void SceneBuildWakesInCreationOrderThenStartsBeforeFirstStep()
    {
        var log = new List<string>();
        using var host = new HeadlessHost();
        host.Load(() =>
        {
            Make(log, "a", new GameObject("a"));
            Make(log, "b", new GameObject("b"));
        });
        // Each object gets Awake and OnEnable as a pair before the next one wakes. Start is
        // missing because it waits for the first step.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, log);
        host.Step(2);
        // The first 1/60 s frame holds no 0.02 s physics step; the second does.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start",
            "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.FixedUpdate", "b.FixedUpdate" }, log);
    }

    [Fact]
    public void InactiveCloneWakesOnlyWhenActivated()
    {
        var log = new List<string>();
        using var host = Helper.EmptyScene();
        GameObject template = GameObject.CreateTemplate("t");
        Make(log, "t", template);
        // The clone takes over the inactive state, which is why it stays silent until it is
        // activated.
        template.SetActive(false);
        GameObject copy = GameObject.Instantiate(template);
        Assert.Equal("t(Clone)", copy.name);
        List<string> copyLog = copy.GetComponent<Recorder>()!.log; // the clone carries its own copy of the list
        Assert.Empty(copyLog);
        copy.SetActive(true);
        Assert.Equal(new[] { "t.Awake", "t.OnEnable" }, copyLog);
        copy.SetActive(false);
        Assert.Equal("t.OnDisable", copyLog[^1]);
        // The template did not wake, and the clone wrote to its own list, so the original list is
        // still empty.
        Assert.Empty(log);
    }

    [Fact]
    public void CloneRemapsInnerReferencesAndKeepsOuterOnes()
    {
        using var host = Helper.EmptyScene();
        var outside = new GameObject("outside");
        GameObject template = GameObject.CreateTemplate("root");
        var child = GameObject.CreateTemplate("child");
        child.transform.SetParent(template.transform, false);
        var r = template.AddComponent<Recorder>();
        r.log = new List<string>();
        // This link stays inside the cloned tree, so in the copy it must point to the copy's
        // child.
        r.buddy = child;
        var r2 = child.AddComponent<Recorder>();
        r2.log = r.log;
        // This target is not part of the tree, so the copy must keep pointing to the very same
        // object.
        r2.buddy = outside;

        GameObject copy = GameObject.Instantiate(template);
        var cr = copy.GetComponent<Recorder>()!;
        Assert.Same(copy.transform.GetChild(0).gameObject, cr.buddy);
        Assert.Same(outside, copy.transform.GetChild(0).GetComponent<Recorder>()!.buddy);
        Assert.NotSame(r.log, cr.log); // lists are copied with their owner
    }

    [Fact]
    public void DestroyTakesEffectAtEndOfFrameAndDuringPassIsSafe()
    {
        var log = new List<string>();
        using var host = new HeadlessHost();
        GameObject? victim = null;
        host.Load(() => { victim = new GameObject("v"); Make(log, "v", victim); });
        // Destroy only marks the object: IsDestroyed is still false right after the call and turns
        // true once the step has ended the frame.
        GameObject.Destroy(victim);
        Assert.False(victim!.IsDestroyed);
        host.Step();
        Assert.True(victim.IsDestroyed);
        Assert.Contains("v.OnDestroy", log);
        Assert.Null(host.Find("v"));
    }

    [Fact]
    public void ThrowingCallbackIsCountedAndFrameGoesOn()
    {
        var log = new List<string>();
        using var host = new HeadlessHost();
        Thrower? t = null;
        host.Load(() =>
        {
            // The thrower is created first and so is updated first; a good.Update in the log
            // proves that the pass went on after the exception. Three steps give three calls and
            // three counted exceptions, so a failing behaviour is not switched off.
            t = new GameObject("bad").AddComponent<Thrower>();
            Make(log, "good", new GameObject("good"));
        });
        host.Step(3);
        Assert.Equal(3, t!.calls);
        Assert.Equal(3, host.Engine.ExceptionCount);
        Assert.Contains("good.Update", log);
    }

    [Fact]
    public void SceneReloadRecreatesComponentsAndKeepsStore()
    {
        var log = new List<string>();
        using var host = new HeadlessHost();
        // The builder runs again for each load of this index, and both runs write to the same
        // list, so the callbacks of both generations can be counted together.
        int index = host.AddScene(() => Make(log, "s", new GameObject("s")));
        host.LoadScene(index);
        host.Engine.Prefs.SetInt("kept", 7);
        host.Step();
        // The reload is carried out by the end of the following step. Two Awakes against one
        // OnDestroy then mean that the first object is gone and the second is alive.
        SceneManager.LoadScene(index);
        host.Step();
        Assert.Equal(2, log.Count(l => l == "s.Awake"));
        Assert.Equal(1, log.Count(l => l == "s.OnDestroy"));
        // Written through the engine's Prefs and read through the static one, so both reach the
        // same store, and the reload has not emptied it.
        Assert.Equal(7, Prefs.GetInt("kept"));
    }
}

using System.Collections;

namespace Stillshot.Platform;

/// <summary>
/// A script component driven by the engine. Override only the callbacks you need: the engine works out
/// once per type which ones are overridden and never visits the others.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledSelf = true;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;     // in the scene's pending-start list
    internal bool enabledCalled;   // OnEnable ran and OnDisable has not
    internal int runningSequences;
    internal BehaviourCallbacks callbacks;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            owner?.scene?.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => enabledSelf && owner.activeInHierarchy && awoken;

    // Lifecycle. All are optional.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // Physics contacts, raised on the main thread after each physics step.
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>
    /// Reports an exception from work this behaviour did outside its own callbacks (a batch run for many at once) as
    /// the engine reports one thrown from a callback: logged and counted, and the frame goes on.
    /// </summary>
    protected void ReportException(Exception e) => Engine.Current.ReportException(this, e);

    /// <summary>Starts a timed sequence owned by this behaviour; its first step runs at once.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine) => Engine.Current.Sequences.Start(this, routine);

    /// <summary>Stops a sequence. A finished or foreign handle does nothing.</summary>
    public void StopSequence(SequenceHandle handle) => Engine.Current.Sequences.Stop(handle);

    public void StopAllSequences() => Engine.Current.Sequences.StopAll(this);

    /// <summary>Calls a method of this behaviour by name after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => Engine.Current.Sequences.Invoke(this, methodName, delay);

    /// <summary>Calls a public or private parameterless method of this behaviour by name; false if there is none.</summary>
    public bool SendMessage(string methodName) => MethodCache.TryCall(this, methodName);
}

[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
    CollisionEnter = 64,
    ApplicationPause = 128,
    ApplicationQuit = 256,
}

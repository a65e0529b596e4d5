namespace Stillshot.Platform;

/// <summary>
/// The loaded scene: every live object, the lifecycle of their behaviours and the per-phase callback lists.
/// Adds and removes that happen during a pass are buffered and applied at a safe point.
/// </summary>
public sealed partial class Scene
{
    readonly Engine engine;
    readonly List<GameObject> objects = new(1024);
    readonly List<GameObject> destroyQueue = new();
    // Behaviours waiting for their Start. Membership is the behaviour's own startQueued flag, never a search of the
    // list: a level clone wakes thousands of components at once, and testing the list for each wake made bringing
    // a level up quadratic.
    readonly List<Behaviour> pendingStart = new();
    readonly List<Behaviour> startBuffer = new();
    readonly List<Behaviour> startsHeldByPause = new();
    long creationCounter;
    int loadingDepth;

    internal readonly CallbackList fixedUpdates = new();
    internal readonly CallbackList updates = new();
    internal readonly CallbackList lateUpdates = new();
    internal readonly CallbackList appEvents = new();

    internal Scene(Engine engine) { this.engine = engine; }

    public int ObjectCount => objects.Count;

    /// <summary>Every live object, in creation order. Do not modify.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    internal long NextCreationIndex() => ++creationCounter;

    /// <summary>
    /// Bumped whenever what <see cref="FindAll{T}"/> with inactive objects can return changes: an object made or
    /// destroyed, a component added. A caller holding an earlier result may keep it while this stays the same.
    /// </summary>
    public int StructureVersion { get; private set; }

    internal void Register(GameObject go)
    {
        objects.Add(go);
        StructureVersion++;
    }

    /// <summary>Runs <paramref name="build"/> with lifecycle callbacks held back, then wakes everything it made, in creation order.</summary>
    public void BuildDeferred(Action build)
    {
        int first = objects.Count;
        loadingDepth++;
        try { build(); }
        finally { loadingDepth--; }
        if (loadingDepth == 0) ActivateCreatedSince(first);
    }

    internal bool IsLoading => loadingDepth > 0;

    void ActivateCreatedSince(int first)
    {
        // Objects made during the build may have been reparented or destroyed meanwhile; each one is woken once.
        for (int i = first; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (go.destroyed) continue;
            go.activeInHierarchyCached = go.activeSelf && go.ParentActiveInHierarchy;
            if (go.activeInHierarchyCached) ActivateComponents(go);
        }
    }

    // ---- lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        StructureVersion++;
        if (c is Behaviour b) b.callbacks = MethodCache.CallbacksOf(b.GetType());
        if (IsLoading) return;
        if (!c.owner.activeInHierarchy) return;
        if (c is Behaviour beh) WakeBehaviour(beh);
        else Guard(c, static comp => comp.OnActiveChanged(true));
    }

    void ActivateComponents(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count && go.activeInHierarchyCached && !go.destroyed; i++)
        {
            Component c = comps[i];
            if (c is Behaviour b) WakeBehaviour(b);
            else Guard(c, static comp => comp.OnActiveChanged(true));
        }
    }

    void WakeBehaviour(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            if ((b.callbacks & BehaviourCallbacks.ApplicationQuit | b.callbacks & BehaviourCallbacks.ApplicationPause) != 0) appEvents.Add(b);
            Guard(b, static x => x.Awake());
            if (!b.owner.activeInHierarchyCached || b.owner.destroyed) return;
        }
        if (b.enabled && !b.enabledCalled)
        {
            b.enabledCalled = true;
            Guard(b, static x => x.OnEnable());
            QueueStart(b);
        }
    }

    void QueueStart(Behaviour b)
    {
        if (b.started || b.startQueued) return;
        b.startQueued = true;
        pendingStart.Add(b);
    }

    void SleepBehaviour(Behaviour b)
    {
        if (b.runningSequences > 0) engine.Sequences.StopAll(b);
        if (b.enabledCalled)
        {
            b.enabledCalled = false;
            Guard(b, static x => x.OnDisable());
        }
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (IsLoading || !b.awoken || !b.owner.activeInHierarchy) return;
        if (b.enabled && !b.enabledCalled)
        {
            b.enabledCalled = true;
            Guard(b, static x => x.OnEnable());
            QueueStart(b);
        }
        else if (!b.enabled && b.enabledCalled)
        {
            b.enabledCalled = false;
            Guard(b, static x => x.OnDisable());
        }
    }

    internal void OnActiveSelfChanged(GameObject go)
    {
        if (IsLoading) { SetFlagsQuietly(go, go.activeSelf && go.ParentActiveInHierarchy); return; }
        bool now = go.activeSelf && go.ParentActiveInHierarchy;
        if (now == go.activeInHierarchyCached) return;
        PropagateActive(go, now);
    }

    internal void OnParentChanged(GameObject go)
    {
        if (go.destroyed) return;
        if (IsLoading) { SetFlagsQuietly(go, go.activeSelf && go.ParentActiveInHierarchy); return; }
        bool now = go.activeSelf && go.ParentActiveInHierarchy;
        if (now == go.activeInHierarchyCached) return;
        PropagateActive(go, now);
    }

    // While a build is deferred only the flags follow; callbacks come with the wake-up after the build.
    static void SetFlagsQuietly(GameObject go, bool active)
    {
        go.activeInHierarchyCached = active;
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].owner;
            SetFlagsQuietly(child, active && child.activeSelf);
        }
    }

    void PropagateActive(GameObject go, bool active)
    {
        go.activeInHierarchyCached = active;
        if (active) ActivateComponents(go);
        else DeactivateComponents(go);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].owner;
            bool childActive = active && child.activeSelf;
            if (childActive != child.activeInHierarchyCached) PropagateActive(child, childActive);
        }
    }

    void DeactivateComponents(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is Behaviour b) SleepBehaviour(b);
            else Guard(c, static comp => comp.OnActiveChanged(false));
        }
    }

    /// <summary>
    /// Runs the pending Start callbacks (and any that those make pending), then joins their behaviours to the phase
    /// lists. In a paused frame only behaviours that run while paused start; the others wait for the world to resume.
    /// </summary>
    internal void FlushStarts(bool paused)
    {
        int rounds = 0;
        while (pendingStart.Count > 0 && rounds++ < 64)
        {
            startBuffer.Clear();
            startBuffer.AddRange(pendingStart);
            pendingStart.Clear();
            for (int i = 0; i < startBuffer.Count; i++) startBuffer[i].startQueued = false;
            for (int i = 0; i < startBuffer.Count; i++)
            {
                Behaviour b = startBuffer[i];
                if (b.started || b.owner.destroyed) continue;
                if (!b.isActiveAndEnabled) continue; // started when next enabled
                if (paused && !Canvas.RunsWhilePaused(b.owner))
                {
                    if (!b.startQueued) { b.startQueued = true; startsHeldByPause.Add(b); }
                    continue;
                }
                b.started = true;
                if ((b.callbacks & BehaviourCallbacks.FixedUpdate) != 0) fixedUpdates.Add(b);
                if ((b.callbacks & BehaviourCallbacks.Update) != 0) updates.Add(b);
                if ((b.callbacks & BehaviourCallbacks.LateUpdate) != 0) lateUpdates.Add(b);
                Guard(b, static x => x.Start());
            }
        }
        if (startsHeldByPause.Count > 0)
        {
            pendingStart.AddRange(startsHeldByPause);
            startsHeldByPause.Clear();
        }
    }

    // ---- destruction ----

    internal void QueueDestroy(GameObject go)
    {
        if (go.pendingDestroy) return;
        go.pendingDestroy = true;
        destroyQueue.Add(go);
    }

    internal void ApplyDestroys()
    {
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        CompactIfNeeded();
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        if (go.activeInHierarchyCached) PropagateActive(go, false);
        go.transform.SetParent(null, false);
        MarkDestroyed(go);
    }

    void MarkDestroyed(GameObject go)
    {
        var children = go.transform.children;
        for (int i = children.Count - 1; i >= 0; i--) MarkDestroyed(children[i].owner);
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is Behaviour b)
            {
                if (b.runningSequences > 0) engine.Sequences.StopAll(b);
                if (b.awoken) Guard(b, static x => x.OnDestroy());
            }
            Guard(c, static comp => comp.DestroyInternal());
        }
        go.destroyed = true;
        destroyedSinceCompact++;
        StructureVersion++;
    }

    int destroyedSinceCompact;

    void CompactIfNeeded()
    {
        if (destroyedSinceCompact == 0) return;
        destroyedSinceCompact = 0;
        objects.RemoveAll(static o => o.destroyed);
        fixedUpdates.RemoveDestroyed();
        updates.RemoveDestroyed();
        lateUpdates.RemoveDestroyed();
        appEvents.RemoveDestroyed();
    }

    /// <summary>Destroys every object now (scene reload).</summary>
    internal void Clear()
    {
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            GameObject go = objects[i];
            if (!go.destroyed && go.transform.parent == null) DestroyNow(go);
        }
        for (int i = 0; i < objects.Count; i++) if (!objects[i].destroyed) DestroyNow(objects[i]);
        destroyQueue.Clear();
        for (int i = 0; i < pendingStart.Count; i++) pendingStart[i].startQueued = false;
        pendingStart.Clear();
        CompactIfNeeded();
        fixedUpdates.Clear(); updates.Clear(); lateUpdates.Clear(); appEvents.Clear();
    }

    // ---- look-ups ----

    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (!go.activeInHierarchy) continue;
            T? c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            go.GetComponents(results);
        }
    }

    public GameObject? FindByName(string name)
    {
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].destroyed && objects[i].activeInHierarchy && objects[i].name == name) return objects[i];
        return null;
    }

    public int CountLive()
    {
        int n = 0;
        for (int i = 0; i < objects.Count; i++) if (!objects[i].destroyed) n++;
        return n;
    }

    // ---- guarded calls ----

    internal void Guard<T>(T target, Action<T> call) where T : Component
    {
        try { call(target); }
        catch (Exception e) { engine.ReportException(target, e); }
    }
}

/// <summary>A callback list kept in creation order; removals during a pass leave holes that are compacted later.</summary>
internal sealed class CallbackList
{
    readonly List<Behaviour> items = new(256);
    readonly List<Behaviour> pendingAdds = new();
    int iterating;

    public int Count => items.Count;
    public Behaviour this[int i] => items[i];

    public void Add(Behaviour b)
    {
        if (iterating > 0) { pendingAdds.Add(b); return; }
        Insert(b);
    }

    void Insert(Behaviour b)
    {
        // Keep creation order; most additions are the newest behaviour and land at the end.
        int i = items.Count;
        while (i > 0 && items[i - 1].creationIndex > b.creationIndex) i--;
        items.Insert(i, b);
    }

    public void BeginPass() => iterating++;

    public void EndPass()
    {
        if (--iterating > 0) return;
        if (pendingAdds.Count == 0) return;
        for (int i = 0; i < pendingAdds.Count; i++) Insert(pendingAdds[i]);
        pendingAdds.Clear();
    }

    public void RemoveDestroyed()
    {
        if (iterating > 0) return;
        items.RemoveAll(static b => b.owner.destroyed);
        pendingAdds.RemoveAll(static b => b.owner.destroyed);
    }

    public void Clear() { items.Clear(); pendingAdds.Clear(); }
}

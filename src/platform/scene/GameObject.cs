namespace Stillshot.Platform;

/// <summary>
/// An entity of the scene: name, tag, layer, an active flag and a transform with components.
/// An object created while no scene is loading and outside <see cref="Templates"/> joins the current scene.
/// A template (see <see cref="CreateTemplate"/>) never receives lifecycle callbacks; it is only cloned.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new(4);
    internal Scene? scene;          // null for templates
    bool activeSelfValue = true;
    int layerValue;
    internal bool activeInHierarchyCached;
    internal bool destroyed;
    internal bool pendingDestroy;

    public string name;
    public string tag = "Untagged";
    public readonly Transform transform;

    public GameObject(string name = "GameObject") : this(name, Engine.CurrentOrNull?.Scene) { }

    internal GameObject(string name, Scene? scene)
    {
        this.name = name;
        transform = new Transform();
        transform.owner = this;
        components.Add(transform);
        this.scene = scene;
        if (scene != null)
        {
            transform.creationIndex = scene.NextCreationIndex();
            activeInHierarchyCached = true;
            scene.Register(this);
        }
    }

    /// <summary>A detached object tree to be cloned with <see cref="Instantiate(GameObject, Transform?)"/>; never awakened.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null);

    public bool IsTemplate => scene == null;
    public bool IsDestroyed => destroyed;
    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => activeSelfValue;

    /// <summary>Active only if its own flag and all its parents' flags are set.</summary>
    public bool activeInHierarchy => activeInHierarchyCached && !destroyed;

    /// <summary>Physics layer, 0 to 31. Changing it takes effect in physics at once.</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value));
            if (layerValue == value) return;
            layerValue = value;
            for (int i = 0; i < components.Count; i++) components[i].OnLayerChanged();
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelfValue == value || destroyed) return;
        activeSelfValue = value;
        // Templates keep their flags only; nothing runs for them.
        scene?.OnActiveSelfChanged(this);
    }

    internal bool ParentActiveInHierarchy => transform.parent == null ? true : transform.parent.owner.activeInHierarchyCached;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.owner = this;
        c.creationIndex = scene?.NextCreationIndex() ?? 0;
        components.Add(c);
        c.OnAttached();
        scene?.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) results.Add(t);
    }

    public IReadOnlyList<Component> Components => components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].owner;
            if (!includeInactive && !child.activeSelf) continue;
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(results);
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].owner.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.owner.activeInHierarchy && !t.owner.IsTemplate) continue;
            T? found = t.owner.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    // ---- creation and destruction ----

    /// <summary>
    /// Deep-copies <paramref name="template"/> with its children and components under <paramref name="parent"/>
    /// (keeping the template's local pose). References inside the copied tree are remapped to the copies.
    /// The copy is named template name + "(Clone)".
    /// </summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null)
        => Engine.Current.Scene.Instantiate(template, parent, worldPose: null);

    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Engine.Current.Scene.Instantiate(template, parent, (position, rotation));

    public static T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        GameObject copy = Instantiate(templateComponent.gameObject, parent);
        return Scene.FindCounterpart(templateComponent, copy);
    }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        if (obj.scene == null) { obj.destroyed = true; obj.transform.SetParent(null, false); return; }
        obj.scene.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now (authoring tools only; during play use <see cref="Destroy"/>).</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        if (obj.scene == null) { obj.destroyed = true; obj.transform.SetParent(null, false); return; }
        obj.scene.DestroyNow(obj);
    }

    public static T? FindFirstObjectOfType<T>() where T : class => Engine.Current.Scene.FindFirst<T>();

    public static GameObject? Find(string name) => Engine.Current.Scene.FindByName(name);

    public override string ToString() => name;
}

namespace Stillshot.Platform;

/// <summary>Anything attached to a <see cref="GameObject"/>. Fields of components are copied by <see cref="GameObject.Instantiate(GameObject, Transform?)"/>.</summary>
public abstract class Component
{
    // Set once by GameObject.AddComponent; never null afterwards.
    internal GameObject owner = null!;
    internal long creationIndex;

    public GameObject gameObject => owner;
    public Transform transform => owner.transform;
    public string tag => owner.tag;
    public string name => owner.name;

    public bool IsDestroyed => owner.IsDestroyed;

    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => owner.GetComponentInParent<T>(includeInactive);
    public bool CompareTag(string t) => owner.tag == t;

    /// <summary>Called on the copy right after cloning, before any lifecycle callback; lets a component fix up derived state.</summary>
    protected internal virtual void OnCloned() { }

    /// <summary>Called once when the component is attached to its object (engine components only).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the object's layer changes (engine components only).</summary>
    internal virtual void OnLayerChanged() { }

    /// <summary>Called when the component is destroyed with its object.</summary>
    internal virtual void DestroyInternal() { }

    /// <summary>Called when the component's object becomes active or inactive in the hierarchy (engine components only).</summary>
    internal virtual void OnActiveChanged(bool active) { }

    public override string ToString() => $"{owner?.name}({GetType().Name})";
}

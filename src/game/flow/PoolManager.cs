using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Ready-made copies of the objects shown and hidden many times in a level. A copy is free exactly while it is
/// inactive in the hierarchy; callers position and activate it, and return it by deactivating it.
/// </summary>
public sealed class PoolManager : Behaviour
{
    public enum NameObject
    {
        RedExplosion = 0,
        DestructionEffect = 1,
        RedZone = 2,
        Enemy = 3,
        PlusScore = 4,
        CoinEffect = 5,
        Ground = 6,
        Wall = 7,
    }

    [Serializable]
    public class ObjectPool
    {
        public Transform parent = null!;
        public int amount;
        public GameObject objectPrefab = null!;
        public NameObject nameObject;
        public List<GameObject> listObject = new();
    }

    public static PoolManager Instance = null!;

    public bool isPooling;
    public List<ObjectPool> ObjectPools = new();

    protected override void Awake()
    {
        // The first pool manager stays; one left over from a previous scene (or a previous engine) no longer counts.
        if (Instance == null || Instance.IsDestroyed || !InCurrentScene(Instance)) Instance = this;
    }

    static bool InCurrentScene(Component c)
    {
        IReadOnlyList<GameObject> objects = Engine.Current.Scene.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i] == c.gameObject) return true;
        return false;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null!;
    }

    protected override void Start() => StartSequence(C_GenerateObjectPool());

    public void GenerateObjectPool() => StartSequence(C_GenerateObjectPool());

    IEnumerator<Wait> C_GenerateObjectPool()
    {
        isPooling = true;
        for (int p = 0; p < ObjectPools.Count; p++)
        {
            ObjectPool pool = ObjectPools[p];
            ClonePool.Fill(pool.listObject, pool.objectPrefab, pool.parent, pool.amount);
        }
        yield return Wait.NextFrame;
        isPooling = false;
    }

    /// <summary>A free copy of the kind (inactive; the caller places and activates it), or null when no pool serves it.</summary>
    public GameObject? GetObject(NameObject name)
    {
        if (ObjectPools.Count == 0) return null;
        ObjectPool? chosen = null;
        for (int p = 0; p < ObjectPools.Count; p++)
            if (ObjectPools[p].nameObject == name) chosen = ObjectPools[p];
        if (chosen == null) return null;
        return ClonePool.Take(chosen.listObject, chosen.objectPrefab, chosen.parent);
    }

    /// <summary>The pool of the kind, or null.</summary>
    public ObjectPool? PoolOf(NameObject name)
    {
        for (int p = 0; p < ObjectPools.Count; p++)
            if (ObjectPools[p].nameObject == name) return ObjectPools[p];
        return null;
    }

    /// <summary>
    /// Serves the kind from another template from now on: the copies made from the old one are destroyed (call it
    /// between levels, while none is in use) and the pool is filled again from the new one.
    /// </summary>
    public void ReplaceTemplate(NameObject name, GameObject template)
    {
        ObjectPool? pool = PoolOf(name);
        if (pool == null) return;
        for (int i = 0; i < pool.listObject.Count; i++)
            if (!pool.listObject[i].IsDestroyed) GameObject.Destroy(pool.listObject[i]);
        pool.listObject.Clear();
        pool.objectPrefab = template;
        ClonePool.Fill(pool.listObject, pool.objectPrefab, pool.parent, pool.amount);
    }

    /// <summary>Deactivates every child of the parent of each pool of the kind, pooled or not.</summary>
    public void RefreshItem(NameObject name)
    {
        for (int p = 0; p < ObjectPools.Count; p++)
        {
            ObjectPool pool = ObjectPools[p];
            if (pool.nameObject != name) continue;
            Transform parent = pool.parent;
            for (int i = 0; i < parent.childCount; i++) parent.GetChild(i).gameObject.SetActive(false);
        }
    }
}

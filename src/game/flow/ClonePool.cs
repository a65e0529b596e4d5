using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The rule every pool of the game keeps: copies of a template are made in advance under a parent, a copy is free
/// exactly while it is inactive in the hierarchy, and a pool that runs dry grows by one. The list stays the caller's,
/// so that what it shows (and what tests read) is the pool itself.
/// </summary>
public static class ClonePool
{
    /// <summary>Makes <paramref name="count"/> inactive copies into <paramref name="list"/>.</summary>
    public static void Fill(List<GameObject> list, GameObject template, Transform? parent, int count)
    {
        for (int i = 0; i < count; i++) Add(list, template, parent);
    }

    /// <summary>One more inactive copy, added to <paramref name="list"/>.</summary>
    public static GameObject Add(List<GameObject> list, GameObject template, Transform? parent)
    {
        GameObject copy = GameObject.Instantiate(template, parent);
        copy.SetActive(false);
        list.Add(copy);
        return copy;
    }

    /// <summary>A free copy, or a new one when every copy is out.</summary>
    public static GameObject Take(List<GameObject> list, GameObject template, Transform? parent)
    {
        int i = FreeIndex(list, static g => g);
        return i >= 0 ? list[i] : Add(list, template, parent);
    }

    /// <inheritdoc cref="Fill(List{GameObject}, GameObject, Transform?, int)"/>
    public static void Fill<T>(List<T> list, T template, Transform? parent, int count) where T : Component
    {
        for (int i = 0; i < count; i++) Add(list, template, parent);
    }

    /// <inheritdoc cref="Add(List{GameObject}, GameObject, Transform?)"/>
    public static T Add<T>(List<T> list, T template, Transform? parent) where T : Component
    {
        T copy = GameObject.Instantiate(template, parent);
        copy.gameObject.SetActive(false);
        list.Add(copy);
        return copy;
    }

    /// <inheritdoc cref="Take(List{GameObject}, GameObject, Transform?)"/>
    public static T Take<T>(List<T> list, T template, Transform? parent) where T : Component
    {
        int i = FreeIndex(list, static c => c.gameObject);
        return i >= 0 ? list[i] : Add(list, template, parent);
    }

    static int FreeIndex<T>(List<T> list, Func<T, GameObject> objectOf)
    {
        for (int i = 0; i < list.Count; i++)
        {
            GameObject g = objectOf(list[i]);
            if (!g.activeInHierarchy && !g.IsDestroyed) return i;
        }
        return -1;
    }
}

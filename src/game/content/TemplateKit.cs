using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>Small helpers for building template trees in code, the way a scene editor would lay them out.</summary>
public static class TemplateKit
{
    /// <summary>A template child under <paramref name="parent"/> with a local pose.</summary>
    public static GameObject Child(GameObject parent, string name, Vector3 localPosition = default, Vector3? localScale = null, Vector3? localEuler = null)
    {
        GameObject go = parent.IsTemplate ? GameObject.CreateTemplate(name) : new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        if (localScale is { } s) go.transform.localScale = s;
        if (localEuler is { } e) go.transform.localEulerAngles = e;
        return go;
    }

    /// <summary>A visible part: a child with a mesh and one material.</summary>
    public static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3 localScale, Vector3? localEuler = null, bool castShadow = true)
    {
        GameObject go = Child(parent, name, localPosition, localScale, localEuler);
        AddRenderer(go, mesh, material, castShadow);
        return go;
    }

    public static MeshRenderer AddRenderer(GameObject go, Mesh mesh, Material material, bool castShadow = true)
    {
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        r.castShadow = castShadow;
        return r;
    }

    public static BoxCollider AddBox(GameObject go, Vector3 size, Vector3 center = default, bool trigger = false)
    {
        BoxCollider c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.center = center;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>Sets the layer of an object and all its children.</summary>
    public static void SetLayerRecursively(GameObject go, int layer)
    {
        go.layer = layer;
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) SetLayerRecursively(children[i].gameObject, layer);
    }

    /// <summary>A UI child with its rectangle.</summary>
    public static RectTransform UiChild(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        GameObject go = Child(parent, name);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SetAnchor(anchor);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }
}

using System.Numerics;

namespace Stillshot.Platform.Tests.Ui;

/// <summary>Small UI trees for the tests: a screen canvas and rectangles placed in reference pixels.</summary>
internal static class UiFixture
{
    public static Transform Canvas(int sortOrder = 0, string name = "Canvas")
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().sortOrder = sortOrder;
        go.AddComponent<RectTransform>();
        return go.transform;
    }

    /// <summary>A rectangle with anchors and pivot at <paramref name="anchor"/> (default: the parent's centre).</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchor(anchor ?? new Vector2(0.5f, 0.5f));
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        go.transform.SetParent(parent, false);
        return rt;
    }

    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size, List<string>? clicks = null)
    {
        RectTransform rt = Rect(name, parent, position, size);
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        if (clicks != null) b.AddListener(() => clicks.Add(name));
        return b;
    }

    public static Joystick Joystick(Transform parent)
    {
        var go = new GameObject("Joystick");
        go.AddComponent<RectTransform>();
        var j = go.AddComponent<Joystick>();
        go.transform.SetParent(parent, false);
        return j;
    }

    /// <summary>The window pixel of a reference point on a 540 × 960 window (scale 0.5; reference y up from the bottom).</summary>
    public static Vector2 Px(float refX, float refY) => new(refX * 0.5f, 960 - refY * 0.5f);

    /// <summary>The window pixel of a point given from the reference centre (540, 960).</summary>
    public static Vector2 FromCentre(float dx, float dy) => Px(540 + dx, 960 + dy);

    public static Vector2 Centre(RectTransform rt)
    {
        Assert.True(UiQuery.TryGetScreenCenter(rt, out Vector2 p), $"{rt.name} is not laid out");
        return p;
    }
}

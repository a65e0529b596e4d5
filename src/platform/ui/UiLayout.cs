using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// Pure layout maths shared by hit testing and drawing: where every rectangle of a canvas lands in window pixels.
/// A node's matrix maps its local space (origin at its pivot, +y up, reference units) to window pixels (+y down).
/// </summary>
internal static class UiLayout
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>Reference units → window pixels: the whole 1080 × 1920 reference always fits; the other axis gets more room.</summary>
    public static float ScreenScale(int width, int height) =>
        MathF.Max(1e-4f, MathF.Min(width / ReferenceWidth, height / ReferenceHeight));

    internal struct Parts
    {
        public RectTransform? rect;
        public Graphic? graphic;
        public Button? button;
        public Joystick? joystick;
        public ScrollSnap? pager;
        public CanvasGroup? group;
        public RectMask? mask;
        public GridLayout? grid;
        public Canvas? canvas;
    }

    internal struct Node
    {
        public Matrix3x2 m;
        public Vector2 min, size;
        public float alpha;
        public Vector4 clip;
        public bool blocks;
        public bool interactable;
    }

    internal interface IVisitor
    {
        void Visit(GameObject go, in Parts parts, in Node node);
    }

    static int stamp;

    /// <summary>Bumped by every layout pass; a rectangle whose stamp is older was not laid out (hidden or outside a canvas).</summary>
    public static int Stamp => stamp;

    public static void Gather(GameObject go, out Parts p)
    {
        p = default;
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: p.rect ??= r; break;
                case Graphic g: p.graphic ??= g; break;
                case Button b: p.button ??= b; break;
                case Joystick j: p.joystick ??= j; break;
                case ScrollSnap s: p.pager ??= s; break;
                case CanvasGroup cg: p.group ??= cg; break;
                case RectMask m: p.mask ??= m; break;
                case GridLayout gl: p.grid ??= gl; break;
                case Canvas c: p.canvas ??= c; break;
            }
        }
    }

    public static Node ScreenRoot(int width, int height)
    {
        float s = ScreenScale(width, height);
        return new Node
        {
            m = new Matrix3x2(s, 0, 0, -s, 0, height),
            min = Vector2.Zero,
            size = new Vector2(width / s, height / s),
            alpha = 1,
            clip = new Vector4(0, 0, width, height),
            blocks = true,
            interactable = true,
        };
    }

    /// <summary>The root of a world-space canvas: its object's position projected, facing the camera, scaled by distance.
    /// False when it lies behind the camera.</summary>
    public static bool WorldRoot(Canvas canvas, Camera camera, int width, int height, out Node root, out float depth)
    {
        root = default;
        Vector3 world = canvas.transform.position;
        Vector3 p = camera.WorldToScreenPoint(world);
        depth = p.Z;
        if (p.Z <= camera.nearClipPlane * 0.5f || float.IsNaN(p.X)) return false;
        float pixelsPerWorldUnit = height / (2f * p.Z * MathF.Tan(camera.effectiveFieldOfView * 0.5f * SpaceMath.Deg2Rad));
        Vector3 ls = canvas.transform.lossyScale;
        float s = canvas.worldScale * pixelsPerWorldUnit;
        RectTransform? rt = canvas.GetComponent<RectTransform>();
        Vector2 size = rt?.sizeDelta ?? new Vector2(100, 100);
        Vector2 pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
        root = new Node
        {
            m = new Matrix3x2(s * ls.X, 0, 0, -s * ls.Y, p.X, p.Y),
            min = -pivot * size,
            size = size,
            alpha = 1,
            clip = new Vector4(-1e6f, -1e6f, 1e6f, 1e6f),
            // World-space UI is never hit-tested; "interactable" only keeps its buttons from drawing greyed.
            blocks = false,
            interactable = true,
        };
        return true;
    }

    /// <summary>Lays out the canvas's tree in hierarchy order, calling the visitor for every active object (parents first).
    /// Objects under a nested canvas belong to that canvas and are skipped.</summary>
    public static void Walk<TV>(Canvas canvas, in Node root, ref TV visitor) where TV : struct, IVisitor
    {
        stamp++;
        GameObject go = canvas.owner;
        Gather(go, out Parts parts);
        Node node = root;
        ApplyGroupAndMask(in parts, ref node);
        Store(parts.rect, in node);
        visitor.Visit(go, in parts, in node);
        parts.grid?.Apply();
        WalkChildren(go.transform, in node, ref visitor);
    }

    static void WalkChildren<TV>(Transform t, in Node parent, ref TV visitor) where TV : struct, IVisitor
    {
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            GameObject go = child.owner;
            if (!go.activeSelf || go.destroyed) continue;
            Gather(go, out Parts parts);
            if (parts.canvas != null) continue;
            Node node = Child(in parent, child, in parts);
            ApplyGroupAndMask(in parts, ref node);
            Store(parts.rect, in node);
            visitor.Visit(go, in parts, in node);
            parts.grid?.Apply();
            WalkChildren(child, in node, ref visitor);
        }
    }

    static Node Child(in Node parent, Transform t, in Parts parts)
    {
        RectTransform? rt = parts.rect;
        if (rt == null) return parent; // a plain object in a UI tree passes its parent's rectangle on
        Vector2 aMin = parent.min + rt.anchorMin * parent.size;
        Vector2 aMax = parent.min + rt.anchorMax * parent.size;
        Vector2 size = aMax - aMin + rt.sizeDelta;
        Vector2 pivotPos = aMin + (aMax - aMin) * rt.pivot + rt.anchoredPosition;

        Vector3 ls = t.localScale;
        if (parts.button is { pressedValue: true } b) ls *= b.pressedScale;
        Quaternion q = t.localRotation;
        Matrix3x2 local;
        if (q == Quaternion.Identity)
            local = new Matrix3x2(ls.X, 0, 0, ls.Y, pivotPos.X, pivotPos.Y);
        else
        {
            // The rotation's projection on the screen plane: a turn about z spins, a turn about y squashes (card flips).
            Matrix4x4 r = Matrix4x4.CreateFromQuaternion(q);
            local = new Matrix3x2(ls.X * r.M11, ls.X * r.M12, ls.Y * r.M21, ls.Y * r.M22, pivotPos.X, pivotPos.Y);
        }
        Node node = parent;
        node.m = local * parent.m;
        node.size = size;
        node.min = -rt.pivot * size;
        return node;
    }

    static void ApplyGroupAndMask(in Parts parts, ref Node node)
    {
        if (parts.group is { } g)
        {
            node.alpha *= Math.Clamp(g.alpha, 0, 1);
            node.blocks &= g.blocksRaycasts;
            node.interactable &= g.interactable;
        }
        if (parts.mask is { enabled: true } && parts.rect != null)
        {
            Vector4 box = ScreenBox(node.m, node.min, node.size);
            node.clip = new Vector4(MathF.Max(node.clip.X, box.X), MathF.Max(node.clip.Y, box.Y),
                MathF.Min(node.clip.Z, box.Z), MathF.Min(node.clip.W, box.W));
        }
    }

    static void Store(RectTransform? rt, in Node node)
    {
        if (rt == null) return;
        rt.toScreen = node.m;
        rt.rectMin = node.min;
        rt.rectSize = node.size;
        rt.clip = node.clip;
        rt.layoutStamp = stamp;
    }

    /// <summary>Axis-aligned window box (x0, y0, x1, y1) around a local rectangle.</summary>
    public static Vector4 ScreenBox(in Matrix3x2 m, Vector2 min, Vector2 size)
    {
        Vector2 a = Vector2.Transform(min, m);
        Vector2 b = Vector2.Transform(min + new Vector2(size.X, 0), m);
        Vector2 c = Vector2.Transform(min + size, m);
        Vector2 d = Vector2.Transform(min + new Vector2(0, size.Y), m);
        return new Vector4(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    public static bool Contains(in Matrix3x2 m, Vector2 min, Vector2 size, Vector4 clip, Vector2 screen)
    {
        if (screen.X < clip.X || screen.Y < clip.Y || screen.X > clip.Z || screen.Y > clip.W) return false;
        if (!Matrix3x2.Invert(m, out Matrix3x2 inv)) return false; // scaled to nothing
        Vector2 local = Vector2.Transform(screen, inv);
        return local.X >= min.X && local.Y >= min.Y && local.X <= min.X + size.X && local.Y <= min.Y + size.Y;
    }

    public static bool Contains(RectTransform rt, Vector2 screen) => Contains(rt.toScreen, rt.rectMin, rt.rectSize, rt.clip, screen);
}

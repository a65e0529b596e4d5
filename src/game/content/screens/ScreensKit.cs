using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>
/// The interface's look in one place: its colours and the builders of labels, panels, pills and round buttons,
/// sized on the 1080 × 1920 reference (+y up).
/// </summary>
public static class ScreensKit
{
    public static readonly Color Primary = Color.FromHex("#4CC35A");
    public static readonly Color Secondary = Color.FromHex("#3D8BFF");
    public static readonly Color Danger = Color.FromHex("#E2554F");
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    public static readonly Color GoldText = Color.FromHex("#FFD95A");
    public static readonly Color Locked = Color.FromHex("#6B7385");
    public static readonly Color Ink = new(0.13f, 0.11f, 0.2f, 1f);
    public static readonly Color PanelDark = new(0.11f, 0.14f, 0.27f, 0.94f);
    public static readonly Color PanelLight = Color.FromHex("#F4F7FF");
    public static readonly Color Chip = new(0.08f, 0.1f, 0.2f, 0.55f);
    public static readonly Color Shade = new(0.03f, 0.04f, 0.1f, 0.62f);
    public static readonly Color CaptionText = new(0.75f, 0.82f, 1f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>A UI child whose <paramref name="position"/> is its centre, whatever edge of the parent it is anchored to.</summary>
    public static RectTransform Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rt = UiChild(parent, name, anchor, position, size);
        rt.pivot = Center;
        return rt;
    }

    /// <summary>
    /// A window on a canvas of its own above the screens: a shade that takes every tap behind it and a dark card that
    /// pops in each time the window shows. <typeparamref name="T"/>, the window's component, sits on the root and is
    /// made before the window's parts. The caller fills the card and hides <paramref name="panel"/>.
    /// </summary>
    public static T Window<T>(string name, int sortOrder, Vector2 cardSize, out GameObject panel, out GameObject card)
        where T : Behaviour, new()
    {
        T window = OverlayCanvas<T>(name, sortOrder);
        GameObject root = window.gameObject;

        panel = Layer(root, "Panel");
        Blocker(panel, "Shade", Shade);
        GameObject body = Layer(panel, "Body");
        body.AddComponent<PopIn>().from = 0.7f;
        Image image = Panel(body, "Card", Center, new Vector2(0, 40), cardSize, PanelDark, 56);
        image.shade = 0.3f;
        card = image.gameObject;
        return window;
    }

    /// <summary>A screen-space canvas of its own at <paramref name="sortOrder"/>, with <typeparamref name="T"/> on its root.</summary>
    public static T OverlayCanvas<T>(string name, int sortOrder) where T : Behaviour, new()
    {
        var root = new GameObject(name);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.mode = CanvasMode.ScreenSpace;
        canvas.sortOrder = sortOrder;
        root.AddComponent<RectTransform>().Stretch();
        return root.AddComponent<T>();
    }

    /// <summary>A full-screen child (a screen or a layer of one).</summary>
    public static GameObject Layer(GameObject parent, string name)
    {
        GameObject go = Child(parent, name);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    public static Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color? color = null, TextAlign align = TextAlign.Center)
    {
        RectTransform rt = Rect(parent, name, anchor, position, size);
        Text t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.White;
        t.alignment = align;
        t.outline = true;
        t.outlineColor = Ink;
        t.shadow = true;
        t.autoSize = true;
        return t;
    }

    public static Image Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float corner)
    {
        RectTransform rt = Rect(parent, name, anchor, position, size);
        Image image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = corner;
        return image;
    }

    public static Image Picture(GameObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size, Color? tint = null)
    {
        RectTransform rt = Rect(parent, name, anchor, position, size);
        Image image = rt.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.color = tint ?? Color.White;
        image.preserveAspect = true;
        return image;
    }

    /// <summary>A frame of <paramref name="width"/> around a rectangle (outlines, selection rings).</summary>
    public static Image Frame(GameObject parent, string name, Vector2 size, Color color, float corner, float width)
    {
        Image frame = Panel(parent, name, Center, Vector2.Zero, size, color, corner);
        frame.borderWidth = width;
        frame.shade = 0;
        return frame;
    }

    /// <summary>A full-screen dimmer that also takes every tap, so nothing behind a pop-up can be pressed.</summary>
    public static Image Blocker(GameObject parent, string name, Color color)
    {
        GameObject go = Layer(parent, name);
        Image image = go.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = true;
        image.shade = 0;
        return image;
    }

    /// <summary>A rounded button with a caption, an optional icon before it, and a squash on every press.</summary>
    public static Button Pill(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Sprite? icon = null, float fontSize = 62)
    {
        Image image = Panel(parent, name, anchor, position, size, color, MathF.Min(size.Y * 0.5f, 48f));
        image.raycastTarget = true;
        image.shade = 0.28f;
        Button button = image.gameObject.AddComponent<Button>();
        float iconSize = size.Y * 0.58f;
        float textWidth = size.X - 40 - (icon != null ? iconSize + 16 : 0);
        float textX = icon != null ? (iconSize + 16) * 0.5f : 0;
        Label(image.gameObject, "Caption", caption, Center, new Vector2(textX, 4), new Vector2(textWidth, size.Y * 0.8f), fontSize);
        if (icon != null)
        {
            float iconX = -(textWidth * 0.5f) + textX - 16 - iconSize * 0.5f;
            Picture(image.gameObject, "Icon", icon, Center, new Vector2(iconX, 4), new Vector2(iconSize, iconSize));
        }
        return button;
    }

    /// <summary>A round icon button on a soft dark chip; returns the button and the icon's image (for pictures that change).</summary>
    public static (Button button, Image icon) RoundButton(GameObject parent, string name, Sprite icon, Vector2 anchor, Vector2 position,
        float diameter, Color? color = null, float iconScale = 0.6f)
    {
        Image back = Panel(parent, name, anchor, position, new Vector2(diameter), color ?? Chip, diameter * 0.5f);
        back.raycastTarget = true;
        back.shade = 0.2f;
        Button button = back.gameObject.AddComponent<Button>();
        Image pic = Picture(back.gameObject, "Icon", icon, Center, new Vector2(0, 2), new Vector2(diameter * iconScale));
        return (button, pic);
    }

    /// <summary>The coin balance: a dark pill with the coin icon and a label that pops as it ticks.</summary>
    public static Text CoinPill(GameObject parent, string name, Vector2 anchor, Vector2 position, float width = 320)
    {
        Image pill = Panel(parent, name, anchor, position, new Vector2(width, 96), Chip, 48);
        pill.shade = 0.15f;
        Picture(pill.gameObject, "Coin", SpriteIcons.Coin, Center, new Vector2(-width * 0.5f + 52, 0), new Vector2(92, 92));
        Text label = Label(pill.gameObject, "Amount", "0", Center, new Vector2(38, 2), new Vector2(width - 120, 80), 58, GoldText);
        label.gameObject.AddComponent<TextBump>();
        return label;
    }

    /// <summary>An animator that squashes the object like jelly on the trigger "Bubble".</summary>
    public static Animator AddBubble(GameObject go)
    {
        Animator a = go.AddComponent<Animator>();
        a.controller = RigControllers.UiBubble();
        a.updateMode = AnimatorUpdateMode.Unscaled;
        return a;
    }
}

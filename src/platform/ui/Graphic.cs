using System.Numerics;

namespace Stillshot.Platform;

/// <summary>Something a UI object draws into its rectangle. Hidden objects (inactive) draw nothing.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool enabled = true;
    /// <summary>Takes the pointer like a button would, without clicking: a tap on it does not reach what lies below
    /// and does not start the joystick. Off by default, so decorative pictures never swallow a press.</summary>
    public bool raycastTarget;

    /// <summary>Opacity of this graphic (the colour's alpha); animators and tweens fade through it.</summary>
    public float alpha
    {
        get => color.a;
        set => color.a = value;
    }
}

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A label in the game's one font. The string is laid out again only when it changes; setting the same content again
/// costs nothing.
/// </summary>
public sealed class Text : Graphic
{
    string textValue = "";
    public float fontSize = 40;
    public TextAlign alignment = TextAlign.Center;
    public TextVerticalAlign verticalAlignment = TextVerticalAlign.Middle;
    /// <summary>Multiplies the font's line height for multi-line labels.</summary>
    public float lineSpacing = 1f;
    public bool outline = true;
    public Color outlineColor = new(0.13f, 0.11f, 0.2f, 1f);
    /// <summary>A soft drop shadow below the glyphs (drawn under the outline).</summary>
    public bool shadow;
    public Color shadowColor = new(0f, 0f, 0f, 0.35f);
    /// <summary>Shadow offset in reference pixels, +y up.</summary>
    public Vector2 shadowOffset = new(0, -6);
    /// <summary>Shrinks the font (never grows it) so the text fits its rectangle.</summary>
    public bool autoSize;

    // The drawer's measured layout of textValue; rebuilt when the string reference changes.
    [NotCloned] internal object? layoutCache;

    public string text
    {
        get => textValue;
        set
        {
            value ??= "";
            // Keeping the old instance for equal content lets the drawer see "unchanged" by reference.
            if (!string.Equals(textValue, value, StringComparison.Ordinal)) textValue = value;
        }
    }
}

public enum ImageFill { None, Horizontal, Radial }

/// <summary>
/// A picture, or a plain coloured rectangle, or — with <see cref="cornerRadius"/> — a rounded panel with a slight
/// bottom shade. <see cref="fillAmount"/> shows part of it: from the left (horizontal) or clockwise from the top (radial).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public float fillAmount = 1f;
    public ImageFill fill = ImageFill.None;
    /// <summary>Radial fill turns clockwise from twelve o'clock; false turns the other way.</summary>
    public bool fillClockwise = true;
    /// <summary>Rounded corners in reference pixels (plain-colour images only).</summary>
    public float cornerRadius;
    /// <summary>How much darker the bottom lip of a rounded panel is (0 = flat).</summary>
    public float shade = 0.22f;
    /// <summary>Draws only a frame of this width (reference pixels) instead of a filled panel; 0 = filled.</summary>
    public float borderWidth;
    public bool preserveAspect;

    public float fillAmountClamped => fillAmount < 0 ? 0 : fillAmount > 1 ? 1 : fillAmount;
}

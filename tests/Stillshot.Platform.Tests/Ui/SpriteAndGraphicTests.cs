/*
 * Checks sprites painted in memory and the picture and text components. The drawing tests call
 * Sprite directly and read single pixels back, so they need no host; the component tests build
 * their objects in HeadlessHost.Load. Pixel rows count from the top.
 */
using System.Numerics;

namespace Stillshot.Platform.Tests.Ui;

public class SpriteAndGraphicTests
{
    /// <summary>
    /// The disc's edge at 32 + 20.3 = 52.3 cuts through pixel 52, which is why that pixel is only
    /// partly covered. The erase flag acts on shapes drawn after it is set, so the red disc has to
    /// come first.
    /// </summary>
    [Fact]
    public void PainterFillsShapesWithSoftEdgesAndErases()
    {
        Sprite s = Sprite.Paint("t", 64, 64, p =>
        {
            p.Circle(32, 32, 20.3f, Color.Red);
            p.erase = true;
            p.Circle(32, 32, 8, Color.White);
        });
        Assert.Equal(0f, s.GetPixel(32, 32).a, 2);          // cut out
        Assert.Equal(1f, s.GetPixel(32, 18).a, 2);          // inside the ring left
        Assert.Equal(0f, s.GetPixel(2, 2).a, 2);            // outside
        float edge = s.GetPixel(52, 32).a;                  // the pixel the edge crosses
        Assert.InRange(edge, 0.2f, 0.8f);
        // Clear pixels next to paint carry the paint's colour, so filtering leaves no dark fringe.
        Color outside = s.GetPixel(55, 32);
        Assert.Equal(0f, outside.a, 2);
        Assert.True(outside.r > 0.9f && outside.g < 0.1f, outside.ToString());
    }

    /// <summary>
    /// The slanted side runs along x + y = 40. At (2, 30) the sum is 32, still inside, so the
    /// brightness comparison is between two filled pixels.
    /// </summary>
    [Fact]
    public void PolygonsAndGradientsFollowTheirOutline()
    {
        Sprite s = Sprite.Paint("tri", 40, 40, p =>
            p.Polygon(new Vector2[] { new(0, 0), new(40, 0), new(0, 40) }, Color.White, Color.Black));
        Assert.Equal(1f, s.GetPixel(5, 5).a, 2);
        Assert.Equal(0f, s.GetPixel(35, 35).a, 2);
        Assert.True(s.GetPixel(2, 2).r > s.GetPixel(2, 30).r);   // white at the top, darker lower
    }

    /// <summary>
    /// A 2 × 2 sprite needs four colours and gets three; a width of zero is refused too. Reading
    /// outside a sprite, as at (5, 0) of a 1 × 1 one, gives clear instead of throwing.
    /// </summary>
    [Fact]
    public void BadSpriteInputIsRefusedClearly()
    {
        Assert.Throws<ArgumentException>(() => Sprite.FromPixels("x", 2, 2, new Color[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Paint("x", 0, 4, _ => { }));
        Sprite ok = Sprite.FromPixels("px", 1, 1, new[] { new Color(0, 1, 0) });
        Assert.Equal(1f, ok.GetPixel(0, 0).g, 2);
        Assert.Equal(Color.Clear, ok.GetPixel(5, 0));
    }

    /// <summary>
    /// The clone holds the very same sprite object, whereas colour, fill, text and size only have
    /// to be equal in value.
    /// </summary>
    [Fact]
    public void ClonesShareSpritesAndCopyConfiguration()
    {
        using var host = new HeadlessHost();
        Image? copy = null, original = null;
        Text? label = null;
        Sprite dot = Sprite.Paint("dot", 8, 8, static p => p.Circle(4, 4, 3, Color.White));
        host.Load(() =>
        {
            GameObject t = GameObject.CreateTemplate("icon");
            t.AddComponent<RectTransform>().sizeDelta = new Vector2(50, 60);
            original = t.AddComponent<Image>();
            original.sprite = dot;
            original.color = Color.Gold;
            original.fill = ImageFill.Radial;
            original.fillAmount = 0.25f;
            var text = t.AddComponent<Text>();
            text.text = "LEVEL\n5";
            GameObject clone = GameObject.Instantiate(t);
            copy = clone.GetComponent<Image>();
            label = clone.GetComponent<Text>();
        });
        Assert.Same(dot, copy!.sprite);
        Assert.Equal(Color.Gold, copy.color);
        Assert.Equal(ImageFill.Radial, copy.fill);
        Assert.Equal(0.25f, copy.fillAmount);
        Assert.Equal("LEVEL\n5", label!.text);
        Assert.Equal(new Vector2(50, 60), copy.GetComponent<RectTransform>()!.sizeDelta);
    }

    [Fact]
    public void SettingEqualTextKeepsTheStringSoNothingIsLaidOutAgain()
    {
        using var host = new HeadlessHost();
        Text? t = null;
        host.Load(() => t = new GameObject("t").AddComponent<Text>());
        // Concat builds a new string on each call. Two equal literals would be one interned
        // object, and the Same check would prove nothing.
        string first = string.Concat("3/", "12");
        t!.text = first;
        t.text = string.Concat("3/", "12");                  // same content, another instance
        Assert.Same(first, t.text);
        // Setting null reads back as an empty string, so text does not return null here.
        t.text = null!;
        Assert.Equal("", t.text);
    }
}

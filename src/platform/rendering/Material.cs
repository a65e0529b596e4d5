namespace Stillshot.Platform;

/// <summary>
/// How a surface looks: a lit albedo colour, an emitted colour added on top, optional transparency (the colour's
/// alpha) and an optional outline. Shared by every renderer that holds it: changing it changes them all.
/// </summary>
[SharedAsset]
public sealed class Material
{
    public string name = "Material";
    public Color color = Color.White;
    /// <summary>Added to the lit colour; black means none.</summary>
    public Color emission = Color.Black;
    /// <summary>Drawn after the opaque pass, sorted back to front, with the colour's alpha.</summary>
    public bool transparent;
    /// <summary>Outline thickness in world units (0 = none), drawn as an inverted hull.</summary>
    public float outline;
    /// <summary>Outline colour; with zero alpha a darkened albedo is used.</summary>
    public Color outlineColor = Color.Clear;
    /// <summary>Skips lighting and fog: the colour is drawn as is (effects, markers).</summary>
    public bool unlit;
    /// <summary>A surface pattern drawn over <see cref="color"/> (opaque materials only), laid out per block: one
    /// cell of the pattern's grid is one block's side, so neighbouring blocks continue one another.</summary>
    public SurfacePattern pattern;
    /// <summary>The pattern's second colour (checker cells, grout lines, board edges).</summary>
    public Color patternColor = new(0.8f, 0.8f, 0.8f);
    /// <summary>Pattern repeats per block side (planks, bricks and pavers per block).</summary>
    public float patternScale = 1f;
    /// <summary>Width of the lines between pattern cells, as a fraction of a cell (0 = none).</summary>
    public float patternGrout = 0.04f;
    /// <summary>How much each cell's brightness varies (0 = not at all, 1 = strongly), so a floor looks made of parts.</summary>
    public float patternJitter;

    public Material() { }

    public Material(Color color) { this.color = color; }

    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    public Material Clone() => (Material)MemberwiseClone();

    /// <summary>
    /// Takes <paramref name="other"/>'s surface (colours and pattern) while staying the same object, so every
    /// renderer holding this material changes with it; name, transparency and outline stay.
    /// </summary>
    public void CopySurfaceFrom(Material other)
    {
        color = other.color;
        emission = other.emission;
        pattern = other.pattern;
        patternColor = other.patternColor;
        patternScale = other.patternScale;
        patternGrout = other.patternGrout;
        patternJitter = other.patternJitter;
    }

    public override string ToString() => name;
}

/// <summary>Patterns the renderer can lay over an opaque surface, computed per pixel from the block's own grid.</summary>
public enum SurfacePattern
{
    None = 0,
    /// <summary>Alternate blocks in the two colours.</summary>
    Checker = 1,
    /// <summary>A checker turned 45°.</summary>
    Diamonds = 2,
    /// <summary>Long boards with staggered joints.</summary>
    Planks = 3,
    /// <summary>Running-bond bricks.</summary>
    Bricks = 4,
    /// <summary>Square pavers in a grid.</summary>
    Pavers = 5,
}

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

    public Material() { }

    public Material(Color color) { this.color = color; }

    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => name;
}

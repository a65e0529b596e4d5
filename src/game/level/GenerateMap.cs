using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>A placeholder for building a layout from a picture; it builds nothing yet.</summary>
public class GenerateMap : Behaviour
{
#pragma warning disable CS0169, IDE0051 // kept for the map generator to come
    Vector4 a, b, c, d;
#pragma warning restore CS0169, IDE0051

    public void GenerateMapFromTexture(Sprite? texture) { }
}

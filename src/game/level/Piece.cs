using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>Marks a plain decorative piece of a layout; it has no data and no behaviour.</summary>
public class Piece : Behaviour
{
}

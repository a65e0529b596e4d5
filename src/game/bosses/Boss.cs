using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>Marks a boss root in a layout. The boss-level test looks at the "Boss" tag, not at this component.</summary>
public class Boss : Behaviour
{
}

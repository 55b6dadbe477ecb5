using Engine.Core;

namespace BusGame;

/// <summary>The level-complete summary: stars, time bonus, best time and the cash reward.</summary>
public sealed partial class LevelCompleteController : Behaviour
{
}

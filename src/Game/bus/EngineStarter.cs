using Engine.Core;

namespace BusGame;

/// <summary>Engine start, horn and seat-belt reminder of the bus.</summary>
public sealed partial class EngineStarter : Behaviour
{
}

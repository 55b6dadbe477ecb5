using Engine.Core;

namespace BusGame;

/// <summary>Crowd bus stops: parking the bus, doors, boarding and alighting.</summary>
public sealed partial class BusStopController : Behaviour
{
}

/// <summary>Registry of the roadside pick-up and drop-off points.</summary>
public sealed partial class TukTukContorlOp : Behaviour
{
}

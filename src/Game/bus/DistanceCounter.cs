using Engine.Core;

namespace BusGame;

/// <summary>Counts the distance driven into the stored statistic.</summary>
public sealed partial class DistanceCounter : Behaviour
{
}

using Engine.Core;

namespace BusGame;

/// <summary>Speedometer and the speed star.</summary>
public sealed partial class SpeedMeterController : Behaviour
{
}

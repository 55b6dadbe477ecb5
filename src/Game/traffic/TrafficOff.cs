using Engine.Core;

namespace BusGame;

/// <summary>Takes a traffic group out of the parking mode: switched on there, it switches its object off.</summary>
public sealed class TrafficOff : Behaviour
{
    protected override void OnActivated()
    {
        if (StaticVariables.ModeID == 1) Owner.SetActive(false);
    }
}

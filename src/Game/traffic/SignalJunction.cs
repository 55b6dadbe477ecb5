using Engine.Core;

namespace BusGame;

/// <summary>
/// The lights of one signalised junction, in two groups by the street they stand on: the first group starts
/// its cycle with the junction, the cross street's group half a cycle later, so while one street has green
/// the other has red. Both groups are cycling lights of the same length.
/// </summary>
public sealed class SignalJunction : Behaviour
{
    public string JunctionName = "";
    public List<TrafficLightControl> FirstStreet = new();
    public List<TrafficLightControl> CrossStreet = new();

    /// <summary>Every light of the junction, first street first.</summary>
    public IEnumerable<TrafficLightControl> Lights => FirstStreet.Concat(CrossStreet);

    protected override void OnFirstFrame()
    {
        // The cross street's lights were built held at red (HoldStart); they join half a cycle in.
        var phase = (FirstStreet.Count > 0 ? FirstStreet[0].timerValue : 10f) + TrafficLightControl.PauseBetweenPhases;
        Schedule(nameof(StartCrossStreet), phase);
    }

    /// <summary>The cross street's lights start counting their red down (they have been red since the start).</summary>
    public void StartCrossStreet()
    {
        foreach (var l in CrossStreet) l.ActivateSignalTimer();
    }
}

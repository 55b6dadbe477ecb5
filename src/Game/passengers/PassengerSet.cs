using System.Numerics;
using Engine.Core;

namespace BusGame;

/// <summary>
/// One waiting group at a crowd stop: its children are alternative passenger figures and, when the group is
/// switched on, one of them (drawn at random) waits and is reported to the stop (the figure to
/// <see cref="BusStopController.ActivePassengers"/>, its <see cref="ObjectIndex"/> to
/// <see cref="BusStopController.ActivePassegnersIndexes"/>). The first draw remembers every figure's pose so
/// the stop can be refilled with everyone back in place.
/// </summary>
public sealed class PassengerSet : Behaviour
{
    private readonly List<(Vector3 Position, Quaternion Rotation)> _initial = new();
    private bool _remembered;

    public BusStopController? BusStopController;
    /// <summary>The child drawn last.</summary>
    public int rand = -1;

    /// <summary>The group has drawn at least once (its creation draws the first time it is switched on).</summary>
    public bool HasPicked { get; private set; }

    protected override void OnCreate()
    {
        // A refill may have drawn for this group before it was ever switched on; that draw stands.
        if (!HasPicked) PickPassenger();
    }

    /// <summary>Draws the waiting figure and reports it to the stop.</summary>
    public void PickPassenger()
    {
        HasPicked = true;
        var t = Transform;
        if (!_remembered)
        {
            _remembered = true;
            _initial.Clear();
            for (var i = 0; i < t.ChildCount; i++) _initial.Add((t.GetChild(i).LocalPosition, t.GetChild(i).LocalRotation));
        }
        if (t.ChildCount == 0) return;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).Owner.SetActive(false);
        rand = Runtime.Random.Range(0, t.ChildCount);
        var chosen = t.GetChild(rand).Owner;
        chosen.SetActive(true);
        var stop = BusStopController;
        if (stop is null) return;
        stop.ActivePassengers.Add(chosen);
        stop.ActivePassegnersIndexes.Add(ObjectIndex.Of(chosen));
    }

    /// <summary>Every figure back where it stood when the group was first set up.</summary>
    public void ResetPositions()
    {
        var t = Transform;
        for (var i = 0; i < t.ChildCount && i < _initial.Count; i++)
            t.GetChild(i).SetLocalPose(_initial[i].Position, _initial[i].Rotation);
    }
}

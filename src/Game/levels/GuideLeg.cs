using Engine.Core;

namespace BusGame;

/// <summary>
/// One leg of a level's route on the map and the road: while it is switched on, the route guide leads to the
/// first of its places that is still to be done (an inspection post not yet passed, a sight not yet seen, or a
/// stop), in order. Levels switch legs on and off as their phases change.
/// </summary>
public sealed class GuideLeg : Behaviour
{
    public readonly List<Transform> Targets = new();
    /// <summary>Per target, whether it is done (null: never, such as the stop at the leg's end).</summary>
    public readonly List<Func<bool>?> Done = new();

    public void Add(Transform target, Func<bool>? done = null)
    {
        Targets.Add(target);
        Done.Add(done);
    }

    protected override void OnActivated() => Aim();

    protected override void OnFrame() => Aim();

    private void Aim()
    {
        if (DrawMapPath._instance is not { } guide) return;
        for (var i = 0; i < Targets.Count; i++)
        {
            if (Done[i]?.Invoke() == true) continue;
            if (guide.Target != Targets[i]) guide.Target = Targets[i];
            return;
        }
    }
}

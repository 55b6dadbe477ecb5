using Engine.Core;

namespace BusGame;

/// <summary>One open-world route: its name and number, the stops along it and the path shown after the pick-up.</summary>
public sealed class Route
{
    public string Route_Name = "";
    public int Route_Id;
    public SceneObject? BusStops;
    public SceneObject? PathToDrop;
}

/// <summary>A roadside drop-off marker; the seating code hides its arrow when the passenger gets there.</summary>
public sealed class DropoffPas : Behaviour
{
    public static DropoffPas? instance;

    public SceneObject? cube;
    public SceneObject? Arrow;

    protected override void OnCreate()
    {
        if (instance is null || !instance.IsAlive) instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>The drop point that the open world switches on at the end of a route.</summary>
public sealed class newdrop : Component
{
    public SceneObject? drop;
}

/// <summary>
/// What the stops need from the open-world mode's controller on the current level: its two route handlers,
/// the route being driven and the current drop point.
/// </summary>
public interface IOpenWorldController
{
    int currentRoute_Id { get; set; }
    SceneObject? DropPoint { get; }
    void OnPickRoute();
    void OnCompleteRoute();
}

/// <summary>Lookups the stop code shares.</summary>
internal static class StopLinks
{
    /// <summary>The open-world controller on the current level, if the mode has one.</summary>
    public static IOpenWorldController? OpenWorldOf(GameManager? gm)
    {
        var level = gm?.CurrentLevel;
        if (level is null) return null;
        return level.Get<IOpenWorldController>() ?? level.GetInChildren<IOpenWorldController>(includeInactive: true);
    }

    /// <summary>Calls an operation on the nearest object at or above <paramref name="from"/> that has it.</summary>
    public static bool SendUpwards(SceneObject? from, string operation)
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.Owner.AllComponents)
            {
                if (!c.IsAlive) continue;
                var m = c.GetType().GetMethod(operation, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
                if (m is null) continue;
                t.Owner.SendMessage(operation);
                return true;
            }
        }
        return false;
    }

    /// <summary>The child pose at <paramref name="index"/>, or null when there is none.</summary>
    public static Transform? Child(SceneObject? parent, int index)
    {
        if (parent is null || index < 0 || index >= parent.Transform.ChildCount) return null;
        return parent.Transform.GetChild(index);
    }

    /// <summary>Is this collider (or the body it belongs to) the player's bus?</summary>
    public static bool IsPlayer(Engine.Physics.Collider other)
        => other.Owner.CompareTag("Player") || other.AttachedBody?.Owner.CompareTag("Player") == true;

    /// <summary>The HUD's full-screen dip image.</summary>
    public static SceneObject? FadeOff(UIController? ui) => ui?.fadeOff;
}

using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>Lookups the level behaviours share: who entered a volume, the registry's parts, the player's bus.</summary>
internal static class LevelLinks
{
    public const string PlayerTag = "Player";
    public const string VehicleTag = "Vehicle";

    /// <summary>The tag a volume sees: the collider's own, or its body's when the collider sits on an untagged child.</summary>
    public static string TagOf(Collider other)
    {
        var own = other.Owner.Tag;
        if (own != SceneObject.Untagged) return own;
        return other.AttachedBody?.Owner.Tag ?? own;
    }

    public static bool IsPlayer(Collider other) => TagOf(other) == PlayerTag;
    public static bool IsVehicle(Collider other) => TagOf(other) == VehicleTag;

    public static ReferenceManager? Registry => ReferenceManager.Instance;
    public static UIController? Ui => ReferenceManager.Instance?.UIController;
    public static GameManager? Manager => ReferenceManager.Instance?.GameManager;

    /// <summary>The rigid body of the player's bus: the entering collider's, else the manager's current bus.</summary>
    public static RigidBody? BusBody(Collider? other = null)
    {
        var body = other?.AttachedBody ?? other?.Owner.Get<RigidBody>();
        if (body is not null) return body;
        return Manager?.CurrentBus?.Get<RigidBody>();
    }

    /// <summary>The child of <paramref name="parent"/> at <paramref name="index"/>, or null when there is none.</summary>
    public static Transform? Child(SceneObject? parent, int index)
    {
        if (parent is null || index < 0 || index >= parent.Transform.ChildCount) return null;
        return parent.Transform.GetChild(index);
    }

    /// <summary>The per-bus child pose (one child per bus model), by the chosen bus.</summary>
    public static Transform? PerBus(SceneObject? parent) => Child(parent, StaticVariables.BusID);

    /// <summary>Switches off the volume's own colliders (one-shot triggers) or back on.</summary>
    public static void SetOwnColliders(SceneObject owner, bool enabled)
    {
        foreach (var c in owner.GetAll<Collider>()) c.Enabled = enabled;
    }

    /// <summary>Whether the volume is still armed: several colliders of the bus can enter in one step, and only the first counts.</summary>
    public static bool AnyOwnColliderOn(SceneObject owner)
    {
        foreach (var c in owner.GetAll<Collider>()) if (c.Enabled) return true;
        return false;
    }

    public static void FadeInOut() => Fade.Instance?.TriggerFadeInOut();
}

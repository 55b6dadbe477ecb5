using System.Numerics;

namespace BusGame;

/// <summary>
/// Convoy duty: once the bus stands in its place in a convoy, the bot waits there until the convoy moves off
/// and then matches its pace, closing up when it has dropped back and easing off when it has run ahead, until
/// the convoy comes to rest at the drop.
/// </summary>
public sealed class KeepConvoyPlace : PilotSkill
{
    /// <summary>Metres per second of speed added for each metre the place is ahead of the bus.</summary>
    public float CatchUp = 0.6f;

    public override float SpeedCap(Autopilot pilot)
    {
        var level = ReferenceManager.Instance?.GameManager?.CurrentLevel?.Get<Level17>();
        if (level?.ConvoyPlace is not { } place || !place.Owner.ActiveInHierarchy) return float.MaxValue;
        if (level.AllConvoyVehiclesNav.Count == 0 || level.AllConvoyVehiclesNav[0] is not { } lead) return float.MaxValue;
        // The convoy has reached the drop: the stop is the bot's own to pull into.
        if (lead.Finished) return float.MaxValue;
        if (lead.Get<ConvoyEscort>() is not { } pace) return float.MaxValue;
        if (!pace.Released) return 0f;
        var ahead = Vector3.Dot(place.Transform.Position - pilot.Position, pilot.Forward);
        return MathF.Max(0f, pace.Speed + CatchUp * ahead);
    }
}

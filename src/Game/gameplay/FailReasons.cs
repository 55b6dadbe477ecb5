namespace BusGame;

/// <summary>
/// What the fail panel says under its title: why the run ended, in a few words. Each fail entry point of the
/// HUD passes its own line; a new way to lose adds its line here and an entry point that passes it
/// (<c>ShowFailPanel_X() => FailEntry(FailReasons.X)</c>), or calls <see cref="UIController.ShowFailPanelFor"/>.
/// </summary>
public static class FailReasons
{
    public const string BusDamaged = "Your bus took too much damage.";
    public const string RaceLost = "Another bus won the race.";
    public const string SignalBreak = "You ran a red light.";
    public const string OutOfFuel = "You ran out of fuel.";
    public const string OutOfTime = "Time is up.";
    public const string HurdleHit = "Too many hits.";
    public const string PoliceAlert = "Stopped by the police.";
    public const string LeftConvoy = "You left the convoy.";
    public const string CheckPointMissed = "You missed a checkpoint.";
    public const string OverSpeed = "Caught speeding.";
    public const string Water = "You drove into the water.";
    /// <summary>A fail trigger of the level's own (off the route, a closed road).</summary>
    public const string OffRoute = "You left the route.";
    /// <summary>When nothing said why.</summary>
    public const string Unknown = "The run is over.";
}

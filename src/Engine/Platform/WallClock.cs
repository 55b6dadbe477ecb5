namespace Engine.Platform;

/// <summary>
/// The device's calendar clock, which the player can set to anything. Only what must count time while the game
/// is closed reads it (timed prizes); game logic runs on the engine's own clocks. Tests set <see cref="UtcNow"/>.
/// </summary>
public sealed class WallClock
{
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;
}

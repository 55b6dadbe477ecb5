namespace BusGame;

/// <summary>
/// What the HUD asks of the weather: quiet rain and thunder while a panel covers the game, switch the rain
/// off when a run ends, and put the rain cameras back after a pause. The weather controller registers itself
/// on <see cref="UIController.Weather"/>; without one there is no rain to handle.
/// </summary>
public interface IHudWeather
{
    void SetRainSoundsMuted(bool muted);
    void DisableRain();
    void ResetRainCams();
}

/// <summary>The fuel controller's part in the out-of-fuel continue offer: the tank refills while the offer shows.</summary>
public interface IHudFuel
{
    void NewFuelFilling();
}

/// <summary>The open-world script's current route, read by the HUD when the player accepts a route.</summary>
public interface IOpenWorldRoute
{
    int currentRoute { get; }
}

using BusGame;

namespace Game.Tests.LevelScripts;

/// <summary>The career's wet levels carry their weather, and the rest stay dry.</summary>
public class CareerWeatherTests
{
    [Theory]
    [InlineData(5, WeatherType.Rain)]
    [InlineData(9, WeatherType.ThunderStorm)]
    [InlineData(12, WeatherType.Rain)]
    [InlineData(16, WeatherType.ThunderStorm)]
    [InlineData(17, WeatherType.Rain)]
    [InlineData(0, WeatherType.Sunny)]
    [InlineData(13, WeatherType.Sunny)]
    public void EachLevelHasItsWeather(int index, WeatherType weather)
    {
        using var run = new LevelRun(level: index);
        var settings = run.Manager.CurrentLevel!.Get<WeatherSettings>();
        Assert.Equal(weather, settings?.weatherType ?? WeatherType.Sunny);
    }
}

/*
 * Loads levels through LevelRun and checks the weather they end up with. Career levels are judged
 * by the WeatherSettings component on the current level, the open world by whether the static
 * isRaining flag flips when its weather controller is asked to check the route count.
 */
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
        // A level with no WeatherSettings counts as Sunny, so the dry rows pass with the component
        // absent or set to Sunny.
        var settings = run.Manager.CurrentLevel!.Get<WeatherSettings>();
        Assert.Equal(weather, settings?.weatherType ?? WeatherType.Sunny);
    }
}

/// <summary>The open world's weather follows the routes its controller counts.</summary>
public class OpenWorldWeatherWiringTests
{
    [Fact]
    public void TheWeatherTurnsWhenTheRoutesDrivenReachItsCount()
    {
        using var run = new LevelRun(mode: 3);
        var controller = run.Manager.CurrentLevel!.Get<OpenWorldController>()!;
        var weather = run.Manager.CurrentLevel.Get<OpenWorldWeatherController>()!;
        Assert.Same(weather, controller.OpenWorldWeatherController);
        run.RunFor(0.5f);
        var before = StaticVariables.isRaining;
        // One route short of the threshold must leave the flag alone, and the exact count must
        // flip it.
        controller.currentTotalRoutes = weather.nextChanger_routeCount - 1;
        weather.Check_and_Toggle_Weather();
        Assert.Equal(before, StaticVariables.isRaining);
        controller.currentTotalRoutes = weather.nextChanger_routeCount;
        weather.Check_and_Toggle_Weather();
        Assert.NotEqual(before, StaticVariables.isRaining);
    }
}

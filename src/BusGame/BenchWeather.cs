using BusGame;
using Engine.Core;

namespace BusGame.App;

/// <summary>
/// The weather a window benchmark drives in, so rain can be measured against dry streets over the same drive:
/// <c>BUSGAME_BENCH_WEATHER</c> = <c>rain</c>, <c>storm</c> or <c>sunny</c> (the default, the level's own weather).
/// </summary>
internal static class BenchWeather
{
    public const string Variable = "BUSGAME_BENCH_WEATHER";

    public static string Apply(GameRuntime rt)
    {
        var asked = (Environment.GetEnvironmentVariable(Variable) ?? "").Trim().ToLowerInvariant();
        var weather = ReferenceManager.Instance?.WeatherController;
        if (weather is null || asked.Length == 0) return "the level's own weather";
        switch (asked)
        {
            case "rain": weather.SetWeatherTo_Rain(); return "rain";
            case "storm": weather.SetWeatherTo_ThunderStorm(); return "thunderstorm";
            case "sunny": weather.SetWeatherTo_Sunny(); return "sunny";
            default:
                Console.Error.WriteLine($"{Variable}: '{asked}' is not rain, storm or sunny; the level's own weather is kept.");
                return "the level's own weather";
        }
    }
}

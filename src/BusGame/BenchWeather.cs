using BusGame;
using Engine.Core;

namespace BusGame.App;

/// <summary>
/// The weather a window benchmark drives in, so rain can be measured against dry streets over the same drive:
/// <c>BUSGAME_BENCH_WEATHER</c> = <c>rain</c>, <c>storm</c> or <c>sunny</c> (the default, the level's own weather);
/// and the water's mirror against none: <c>BUSGAME_BENCH_MIRROR</c> = <c>off</c>.
/// </summary>
internal static class BenchWeather
{
    public const string Variable = "BUSGAME_BENCH_WEATHER";

    public const string MirrorVariable = "BUSGAME_BENCH_MIRROR";

    public static string Apply(GameRuntime rt)
    {
        var mirrorOff = string.Equals((Environment.GetEnvironmentVariable(MirrorVariable) ?? "").Trim(), "off", StringComparison.OrdinalIgnoreCase);
        if (mirrorOff && MirrorReflection.instance is { } mirror) mirror.enableMirrorReflection = false;
        return Weather() + (mirrorOff ? ", water mirror off" : ", water mirror on");
    }

    private static string Weather()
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

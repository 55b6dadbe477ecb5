using BusGame;
using Engine.Core;

namespace BusGame.App;

/// <summary>
/// The weather a window benchmark drives in, so rain can be measured against dry streets over the same drive:
/// <c>BUSGAME_BENCH_WEATHER</c> = <c>rain</c>, <c>storm</c> or <c>sunny</c> (the default, the level's own weather);
/// and the water's mirror against none: <c>BUSGAME_BENCH_MIRROR</c> = <c>off</c>. <c>BUSGAME_BENCH_MODE</c> =
/// <c>night</c> drives the first night race instead of career level 1, and <c>BUSGAME_BENCH_WINDOWS</c> = <c>off</c>
/// leaves the night town's lit windows out, to measure what they cost.
/// </summary>
internal static class BenchWeather
{
    public const string Variable = "BUSGAME_BENCH_WEATHER";

    public const string MirrorVariable = "BUSGAME_BENCH_MIRROR";

    public const string ModeVariable = "BUSGAME_BENCH_MODE";

    public const string WindowsVariable = "BUSGAME_BENCH_WINDOWS";

    /// <summary>The mode the bench drives in: the night races (4) or the career (0).</summary>
    public static int Mode() => Is(ModeVariable, "night") ? NightLighting.NightMode : 0;

    public static string Apply(GameRuntime rt)
    {
        var mirrorOff = Is(MirrorVariable, "off");
        if (mirrorOff && MirrorReflection.instance is { } mirror) mirror.enableMirrorReflection = false;
        var windows = "";
        if (Mode() == NightLighting.NightMode)
        {
            var windowsOff = Is(WindowsVariable, "off");
            if (windowsOff) SceneObject.FindFirst<BusGame.Content.Town.NightWindows>()?.Layer?.SetActive(false);
            windows = windowsOff ? ", night race, lit windows off" : ", night race, lit windows on";
        }
        return Weather() + (mirrorOff ? ", water mirror off" : ", water mirror on") + windows;
    }

    private static bool Is(string variable, string value)
        => string.Equals((Environment.GetEnvironmentVariable(variable) ?? "").Trim(), value, StringComparison.OrdinalIgnoreCase);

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

using BusGame;
using Engine.Core;

namespace BusGame.App;

/// <summary>
/// The weather a window benchmark drives in, so rain can be measured against dry streets over the same drive:
/// <c>BUSGAME_BENCH_WEATHER</c> = <c>rain</c>, <c>storm</c> or <c>sunny</c> (the default, the level's own weather);
/// and the water's mirror against none: <c>BUSGAME_BENCH_MIRROR</c> = <c>off</c>. <c>BUSGAME_BENCH_MODE</c> =
/// <c>night</c> drives the first night race instead of career level 1, and <c>BUSGAME_BENCH_WINDOWS</c> = <c>off</c>
/// leaves the night town's lit windows out, to measure what they cost (<c>alternate</c>: both, in turns). <c>BUSGAME_BENCH_VIEW</c> = <c>river</c>
/// holds the camera on the river bank looking across the water (the mirror's dearest view) while the bus drives on.
/// </summary>
internal static class BenchWeather
{
    public const string Variable = "BUSGAME_BENCH_WEATHER";

    public const string MirrorVariable = "BUSGAME_BENCH_MIRROR";

    public const string ModeVariable = "BUSGAME_BENCH_MODE";

    public const string WindowsVariable = "BUSGAME_BENCH_WINDOWS";

    /// <summary>
    /// With <c>BUSGAME_BENCH_WINDOWS=alternate</c> in the night race, the lit windows go on and off in turns over the
    /// same drive (each turn a full round of the graphics levels), so both are measured under the same load.
    /// </summary>
    public static int Variants => Mode() == NightLighting.NightMode && Is(WindowsVariable, "alternate") ? 2 : 1;

    public static string VariantName(int variant) => Variants == 1 ? "" : variant == 0 ? " (lit windows on)" : " (lit windows off)";

    /// <summary>Sets the turn's variant for round <paramref name="round"/> of the levels and says which it is.</summary>
    public static int Turn(int round)
    {
        if (Variants == 1) return 0;
        var variant = round % 2;
        SceneObject.FindFirst<BusGame.Content.Town.NightWindows>()?.Layer?.SetActive(variant == 0);
        return variant;
    }

    /// <summary>The mode the bench drives in: the night races (4) or the career (0).</summary>
    public static int Mode() => Is(ModeVariable, "night") ? NightLighting.NightMode : 0;

    public const string ViewVariable = "BUSGAME_BENCH_VIEW";

    public static string Apply(GameRuntime rt)
    {
        var mirrorOff = Is(MirrorVariable, "off");
        if (mirrorOff && MirrorReflection.instance is { } mirror) mirror.enableMirrorReflection = false;
        var windows = "";
        if (Mode() == NightLighting.NightMode)
        {
            var windowsOff = Is(WindowsVariable, "off");
            if (windowsOff) SceneObject.FindFirst<BusGame.Content.Town.NightWindows>()?.Layer?.SetActive(false);
            windows = ", night race, lit windows " + (Variants == 2 ? "on and off in turns" : windowsOff ? "off" : "on");
        }
        var river = Is(ViewVariable, "river");
        if (river) BusGame.Automation.WeatherAutomation.ViewRiver();
        return Weather() + (mirrorOff ? ", water mirror off" : ", water mirror on") + windows + (river ? ", looking across the river" : "");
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

using System.Diagnostics;
using BusGame.Automation;
using Engine.Core;

namespace BusGame.App;

/// <summary>
/// --bench loads: thirty gameplay loads in one launch (career levels, buses in turn, the autopilot driving a
/// few seconds, back to the menu each time), with resident and managed memory after each, measured after a
/// full compacting collection so only what is still held counts. BUSGAME_BENCH_LOADS sets another number
/// of loads (the tests use a handful).
/// </summary>
public static class LoadsBenchmark
{
    public const int DefaultLoads = 30;

    public static int Run(GameOptions options)
    {
        var loads = int.TryParse(Environment.GetEnvironmentVariable("BUSGAME_BENCH_LOADS"), out var n) && n >= 2 ? n : DefaultLoads;
        options.DataFolder = null;
        using var rt = GameHost.Create(options);
        GameHost.Boot(rt);
        rt.RunFor(3.2f);
        Console.WriteLine("load\tlevel\tbus\tresident MB\tmanaged MB\tms to first frame");
        var resident = new List<double>();
        for (var i = 0; i < loads; i++)
        {
            StaticVariables.ModeID = 0;
            StaticVariables.LevelID = i % Content.LevelCatalog.CareerCount;
            StaticVariables.BusID = i % 10;
            var bus = StaticVariables.BusID;
            var level = StaticVariables.LevelID;
            var sw = Stopwatch.StartNew();
            rt.Scenes.Load(GameHost.GamePlayScene);
            rt.RunFrames(3);
            sw.Stop();
            Autopilot.Set(rt, true);
            rt.RunFor(5f);
            Autopilot.Set(rt, false);
            rt.Scenes.Load(GameHost.MenuScene);
            rt.RunFrames(10);
            var (rss, managed) = GameAutomation.MeasureMemory();
            resident.Add(rss);
            Console.WriteLine($"{i + 1}\t{level + 1}\t{bus}\t{rss:F0}\t{managed:F0}\t{sw.Elapsed.TotalMilliseconds:F0}");
        }
        var ratio = resident[^1] / resident[0];
        Console.WriteLine($"# resident after load {loads}: {resident[^1]:F0} MB, after load 1: {resident[0]:F0} MB, ratio {ratio:F3} (max {resident.Max():F0} MB)");
        return ExitCodes.Finished;
    }
}

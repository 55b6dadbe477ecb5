using System.Globalization;
using Engine.Core;

namespace BusGame.Automation;

/// <summary>One level to play with the autopilot: mode, level index (0-based), seed and bus.</summary>
public readonly record struct ProofCase(int Mode, int Level, int Seed, int Bus)
{
    public static readonly string[] ModeNames = ["career", "parking", "free", "openworld", "racing", "obstacle"];

    public string ModeName => Mode >= 0 && Mode < ModeNames.Length ? ModeNames[Mode] : Mode.ToString(CultureInfo.InvariantCulture);

    public override string ToString() => $"{ModeName} {Level + 1} seed {Seed} bus {Bus}";

    public static int ModeOf(string name)
    {
        var i = Array.IndexOf(ModeNames, name.Trim().ToLowerInvariant());
        if (i < 0) throw new FormatException($"unknown mode \"{name}\" (one of {string.Join(", ", ModeNames)})");
        return i;
    }
}

/// <summary>How a proof run ended.</summary>
public sealed record ProofResult(ProofCase Case, string Result, float Seconds, int Stars, int Hits, string Detail)
{
    public bool Won => Result == LevelProof.Won;

    /// <summary>One line a table can be built from: mode, level, seed, bus, result, seconds, stars, hits, detail.</summary>
    public string ToLine() => string.Join('\t',
        Case.ModeName, (Case.Level + 1).ToString(CultureInfo.InvariantCulture), Case.Seed.ToString(CultureInfo.InvariantCulture),
        Case.Bus.ToString(CultureInfo.InvariantCulture), Result, Seconds.ToString("0.0", CultureInfo.InvariantCulture),
        Stars.ToString(CultureInfo.InvariantCulture), Hits.ToString(CultureInfo.InvariantCulture), Detail);

    public static ProofResult? Parse(string line)
    {
        var f = line.Split('\t');
        if (f.Length < 9) return null;
        try
        {
            var c = new ProofCase(ProofCase.ModeOf(f[0]), int.Parse(f[1], CultureInfo.InvariantCulture) - 1,
                int.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture));
            return new ProofResult(c, f[4], float.Parse(f[5], CultureInfo.InvariantCulture), int.Parse(f[6], CultureInfo.InvariantCulture),
                int.Parse(f[7], CultureInfo.InvariantCulture), f[8]);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}

/// <summary>
/// Plays one level headless with the autopilot from a fresh store, entered the way the menu enters it, and
/// says how it ended: won (the completion panel, or for the open world and the free drive their own goal),
/// lost (a failure panel) or stuck (neither, well past the level's time). The proof that a level can be won
/// by playing it.
/// </summary>
public static class LevelProof
{
    public const string Won = "won", Lost = "lost", Stuck = "stuck";

    /// <summary>Open-world routes and free-drive coins that count as winning those endless modes.</summary>
    public const int OpenWorldRoutes = 5, FreeDriveCoins = 20;

    /// <summary>
    /// Game seconds the endless modes get to reach their goal: five open-world routes, each with its boarding,
    /// its alighting, its panels and the town's traffic and lights on the way, take a quarter of an hour or more.
    /// </summary>
    public const float EndlessLimit = 30 * 60f;

    /// <summary>Frame step of a proof run: one frame per physics step, as the level tests step.</summary>
    public const float Step = 0.02f;

    /// <summary>Game seconds between the bot's state lines in the log.</summary>
    public const float TraceEvery = 5f;

    public static ProofResult Run(ProofCase c, GameOptions? options = null)
    {
        options ??= new GameOptions();
        options.Seed = c.Seed;
        using var rt = GameHost.Create(options);
        GameHost.Boot(rt);
        rt.RunFrames(2);
        StaticVariables.ModeID = c.Mode;
        StaticVariables.LevelID = c.Level;
        StaticVariables.BusID = c.Bus;
        Autopilot.Set(rt, true);
        rt.Scenes.Load(GameHost.GamePlayScene);
        rt.RunLoadFrames(3, Step);
        return Play(rt, c);
    }

    /// <summary>
    /// Lets the autopilot play the level of the gameplay scene just loaded until it is won (the completion
    /// panel, whose stars are then read), lost (a failure panel) or stuck.
    /// </summary>
    public static ProofResult Play(GameRuntime rt, ProofCase c)
    {
        var startTime = rt.Clock.TimePrecise;
        var endless = c.Mode is 2 or 3;
        var routesAtStart = Prefs.GetInt(StaticVariables.TotalRoutesOWPrefs);
        var cashAtStart = Prefs.GetInt(StaticVariables.CashPrefs);
        float limit = EndlessLimit;
        var limitKnown = endless;
        var nextTrace = 0f;
        while (true)
        {
            rt.RunFrames(25, Step);
            var elapsed = (float)(rt.Clock.TimePrecise - startTime);
            var ui = ReferenceManager.Instance?.UIController;
            if (elapsed >= nextTrace)
            {
                // With --verbose, what the bot is doing every few seconds: where a failed proof went wrong.
                nextTrace += TraceEvery;
                var pilot = Autopilot.Of(rt);
                var fuel = ReferenceManager.Instance?.FuelController?.currentFuelValue ?? float.NaN;
                var goal = pilot.SkillGoal is { } g ? $"{g.Owner.Name} {g.Position.X:0},{g.Position.Z:0}" : "guide";
                var giveWay = pilot.Skills.OfType<GiveWayToTraffic>().FirstOrDefault()?.Following;
                var behind = giveWay is null ? "" : $", giving way to car {giveWay.Owner.Id} at {giveWay.Transform.Position.X:0.0},{giveWay.Transform.Position.Z:0.0} (holding '{giveWay.Holding}' {giveWay.WhyNotEnter()})";
                Log.Info($"proof {c}: {elapsed:0}s {pilot.State} at {pilot.Position.X:0.0},{pilot.Position.Z:0.0} facing {pilot.Forward.X:0.00},{pilot.Forward.Z:0.00} speed {pilot.Speed:0.0} hits {StaticVariables.CurrentHits} fuel {fuel:0.0} to {goal}{behind}{Touching(pilot)}{(AIContoller.Instance is { BusGiveWays: > 0 } t ? $"; traffic made way {t.BusGiveWays} times" : "")}");
            }
            if (!limitKnown && StaticVariables.initialTotalLevelTime > 0f)
            {
                // The level's own time limit, and a margin for the panels that follow it.
                limit = StaticVariables.initialTotalLevelTime + 30f;
                limitKnown = true;
            }
            if (ui is null) return new ProofResult(c, Stuck, elapsed, 0, StaticVariables.CurrentHits, "no HUD");
            if (endless)
            {
                var routes = Prefs.GetInt(StaticVariables.TotalRoutesOWPrefs) - routesAtStart;
                // What the drive earned: fuel bought on the way is not a loss of earnings.
                var earned = Prefs.GetInt(StaticVariables.CashPrefs) - cashAtStart + (ReferenceManager.Instance?.FuelController?.CashSpent ?? 0);
                if (c.Mode == 3 && routes >= OpenWorldRoutes)
                    return new ProofResult(c, Won, elapsed, 0, StaticVariables.CurrentHits, $"{routes} routes, cash +{earned}");
                if (c.Mode == 2 && StaticVariables.CurrentCoins >= FreeDriveCoins)
                    return new ProofResult(c, Won, elapsed, 0, StaticVariables.CurrentHits, $"{StaticVariables.CurrentCoins} coins, cash +{earned}");
            }
            // The endless modes never complete: the open world's route banner is not the end of the run.
            if (!endless && (ui.CompletePanel is { ActiveSelf: true } || ui.PreCompletePanel is { ActiveSelf: true }))
            {
                // Let the completion summary award its stars before reading them.
                rt.RunFor(6f, Step);
                var stars = (StaticVariables.star_1_Earned ? 1 : 0) + (StaticVariables.star_2_Earned ? 1 : 0) + (StaticVariables.star_3_Earned ? 1 : 0);
                return new ProofResult(c, Won, elapsed, stars, StaticVariables.CurrentHits, "complete");
            }
            var failure = FailureShown(ui);
            if (failure is not null) return new ProofResult(c, Lost, elapsed, 0, StaticVariables.CurrentHits, failure);
            if (elapsed > limit) return new ProofResult(c, Stuck, elapsed, 0, StaticVariables.CurrentHits, Autopilot.Of(rt).State);
        }
    }

    /// <summary>The traffic cars within a metre of the bus's body, for the trace: what a stuck bus is up against.</summary>
    private static string Touching(Autopilot pilot)
    {
        if (AIContoller.Instance is not { } traffic || pilot.Bus is null) return "";
        var bus = GroundBox.Of(pilot.Position, pilot.Forward, traffic.BusSize);
        var text = "";
        foreach (var v in traffic.Active)
        {
            if (!bus.Overlaps(GroundBox.Of(v.Transform.Position, v.Forward, new System.Numerics.Vector3(v.Width, 0f, v.Length)), 1f)) continue;
            var p = v.Transform.Position;
            text += $"; against car {v.Owner.Id} at {p.X:0.0},{p.Z:0.0} facing {v.Forward.X:0.0},{v.Forward.Z:0.0} speed {v.Speed:0.0} on {v.Path} holding '{v.Holding}' stood {v.StoppedSeconds:0}s {v.WhyNotEnter()}";
        }
        return text;
    }

    /// <summary>The name of the failure panel on screen, or null.</summary>
    private static string? FailureShown(UIController ui)
    {
        if (ui.FailPanel is { ActiveSelf: true } fail) return fail.Name;
        if (ui.RevivePanel is { ActiveSelf: true } revive) return revive.Name;
        if (ui.NewFuelPanel is { ActiveSelf: true } fuel) return fuel.Name;
        return null;
    }

    /// <summary>
    /// Reads a list of levels: "career:1-22,parking:3,racing:1-5" (levels as the player numbers them, from 1),
    /// or "all" for every level of every list. The endless modes take level 1.
    /// </summary>
    public static List<(int Mode, int Level)> ParseLevels(string spec, Func<int, int> levelsOfMode)
    {
        var list = new List<(int, int)>();
        foreach (var rawPart in spec.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (rawPart == "all")
            {
                for (var m = 0; m < ProofCase.ModeNames.Length; m++)
                    for (var l = 0; l < levelsOfMode(m); l++) list.Add((m, l));
                continue;
            }
            var colon = rawPart.IndexOf(':');
            var mode = ProofCase.ModeOf(colon < 0 ? rawPart : rawPart[..colon]);
            var count = levelsOfMode(mode);
            int from = 1, to = count;
            if (colon >= 0)
            {
                var range = rawPart[(colon + 1)..];
                var dash = range.IndexOf('-');
                from = int.Parse(dash < 0 ? range : range[..dash], CultureInfo.InvariantCulture);
                to = dash < 0 ? from : int.Parse(range[(dash + 1)..], CultureInfo.InvariantCulture);
            }
            if (from < 1 || to > count || from > to) throw new FormatException($"levels {from}-{to} outside 1-{count} of {ProofCase.ModeNames[mode]}");
            for (var l = from; l <= to; l++) list.Add((mode, l - 1));
        }
        return list;
    }

    /// <summary>Comma-separated integers ("1,2,3").</summary>
    public static List<int> ParseInts(string spec) =>
        spec.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
}

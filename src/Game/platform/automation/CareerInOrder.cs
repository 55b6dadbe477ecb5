using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace BusGame.Automation;

/// <summary>
/// Plays the whole career in one launch the way a new player does: from a fresh store, through the menu
/// (privacy policy, PLAY, the garage, CAREER, level 1 on the level panel), the autopilot wins each level, the
/// complete panel's NEXT goes back to the menu, and the next level is opened on the level panel only once the
/// store has unlocked it. It stops at the first level that is lost, stuck, or not followed by its unlock, and
/// at the end checks that every level has its best time and stars stored and that the level panel shows every
/// level open and done. A bus other than the first is given to the fresh store as if it had been bought.
/// </summary>
public static class CareerInOrder
{
    /// <summary>The level list of <c>--prove</c> that asks for this run.</summary>
    public const string Spec = "career:in-order";

    /// <summary>Game seconds a menu step (a panel to open, a scene to load) may take before the run counts as stuck.</summary>
    public const float MenuTimeout = 30f;

    /// <summary>Seconds a player takes to find the button on a panel that just opened.</summary>
    public const float Reaction = 0.6f;

    /// <summary>Whether a <c>--prove</c> level list asks for the career in order.</summary>
    public static bool Asks(string levels) => string.Equals(levels.Trim(), Spec, StringComparison.OrdinalIgnoreCase);

    /// <summary>One played career: a line per level reached, and whether (and why not) it ended complete.</summary>
    public sealed record Outcome(int Seed, int Bus, List<ProofResult> Levels, bool Complete, string Summary);

    public static Outcome Run(int seed, int bus, GameOptions? options = null)
    {
        options ??= new GameOptions();
        options.Seed = seed;
        using var rt = GameHost.Create(options);
        var levels = new List<ProofResult>();
        var count = Content.LevelCatalog.CareerCount;
        var player = new Player(rt);
        try
        {
            GameHost.Boot(rt);
            player.WaitForScene(GameHost.MenuScene);
            // A fresh store owns only the first bus; another is given to it as if bought before the first visit.
            if (bus != 0) Prefs.SetInt(StaticVariables.BusesPrefs + bus.ToString(CultureInfo.InvariantCulture), 1);
            player.OpenCareerFromFirstVisit(bus);
            for (var level = 0; level < count; level++)
            {
                var c = new ProofCase(0, level, seed, bus);
                player.StartLevelFromPanel(level);
                if (StaticVariables.LevelID != level || StaticVariables.BusID != bus)
                    return StopAt(levels, c, $"the level panel started level {StaticVariables.LevelID + 1} with bus {StaticVariables.BusID}");

                Autopilot.Set(rt, true);
                var unlockedBefore = Prefs.GetInt(StaticVariables.LevelsPrefs);
                var r = LevelProof.Play(rt, c);
                Autopilot.Set(rt, false);
                if (!r.Won)
                {
                    levels.Add(r);
                    return new Outcome(seed, bus, levels, false, $"level {level + 1} {r.Result}: {r.Detail}");
                }

                // The complete panel has stored the unlock of the next level (the last one has none to store).
                var unlocked = Prefs.GetInt(StaticVariables.LevelsPrefs);
                var expected = Math.Min(level + 2, count);
                var stored = LevelCompleteController.StoredStars(0, level);
                if (unlocked != expected)
                    return Stop(levels, r, $"won, but the store unlocks {unlocked} levels (was {unlockedBefore}, {expected} expected)");
                if (!Prefs.HasKey(LevelCompleteController.BestTimeKey(0, level)!))
                    return Stop(levels, r, "won, but no best time was stored");
                if (stored < r.Stars || stored < 1)
                    return Stop(levels, r, $"won with {r.Stars} stars, but {stored} are stored");
                levels.Add(r with { Detail = level + 1 < count ? $"complete, {unlocked} unlocked" : "complete, the last level" });

                player.LeaveThroughNext();
            }
            var shown = player.CheckCareerListAllDone(count);
            return shown is null
                ? new Outcome(seed, bus, levels, true, $"all {count} levels completed in order; the level panel shows every one open and done")
                : new Outcome(seed, bus, levels, false, shown);
        }
        catch (StuckException e)
        {
            var at = levels.Count < count ? levels.Count : count - 1;
            return new Outcome(seed, bus, levels, false, $"level {at + 1}: {e.Message}");
        }

        Outcome Stop(List<ProofResult> list, ProofResult r, string why)
        {
            list.Add(r with { Result = LevelProof.Lost, Detail = why });
            return new Outcome(seed, bus, list, false, $"level {r.Case.Level + 1}: {why}");
        }
    }

    private static Outcome StopAt(List<ProofResult> list, ProofCase c, string why)
    {
        list.Add(new ProofResult(c, LevelProof.Lost, 0f, 0, 0, why));
        return new Outcome(c.Seed, c.Bus, list, false, $"level {c.Level + 1}: {why}");
    }

    private sealed class StuckException(string message) : Exception(message);

    /// <summary>The player's hands on the menu and the panels: waits for what a player waits for and taps what they tap.</summary>
    private sealed class Player(GameRuntime rt)
    {
        private UiSystem Ui => UiSystem.Install(rt);

        public void WaitForScene(string name) => WaitUntil(() => rt.Scenes.ActiveSceneName == name && !rt.Scenes.HasPendingLoad, $"the {name} scene did not open");

        /// <summary>A first visit: accept the privacy policy, PLAY, pick the bus in the garage, then CAREER on the mode panel.</summary>
        public void OpenCareerFromFirstVisit(int bus)
        {
            if (Active("PrivacyPolicyPanel")) Tap("OnPrivacyPolicyAcceptPressed");
            Tap("OnStartPlayPressed");
            WaitUntil(() => Active("SelectBtn") || Active("BuyBtn"), "the garage did not open after PLAY");
            // The garage opens on the last bus picked (the first, in a fresh store); the arrows go from there.
            for (var guard = 0; StaticVariables.BusID != bus && guard < 20; guard++)
                Tap(StaticVariables.BusID < bus ? "NextBusPressed" : "PreviousBusPressed");
            if (StaticVariables.BusID != bus) throw new StuckException($"the garage does not reach bus {bus}");
            if (!Active("SelectBtn")) throw new StuckException($"bus {bus} is not the player's in the garage");
            Tap("SelectBtn");
            Tap("ModePressed0");
        }

        /// <summary>On the career level panel, the level must be open and picked; tapping it starts it.</summary>
        public void StartLevelFromPanel(int level)
        {
            WaitUntil(() => LevelSelectionController.instance is { Owner.ActiveInHierarchy: true }, "the level panel did not open");
            var panel = LevelSelectionController.instance!;
            var button = panel.LevelAttrData[level];
            if (StaticVariables.LevelID != level)
                throw new StuckException($"the level panel opened on level {StaticVariables.LevelID + 1}, not on the next level");
            if (button.lockImage is { ActiveSelf: true } || button.UnlockLevelObj is { ActiveSelf: true })
                throw new StuckException("the level panel shows it locked");
            Tap(button.LevelButton!.Owner);
            WaitForScene(GameHost.GamePlayScene);
            rt.RunFrames(3, LevelProof.Step);
        }

        /// <summary>From the complete panel: put off the rating prompt if it is up, then NEXT, and back on the mode panel, CAREER.</summary>
        public void LeaveThroughNext()
        {
            var ui = ReferenceManager.Instance?.UIController ?? throw new StuckException("no HUD at the complete panel");
            WaitUntil(() => ui.CompletePanel is { ActiveInHierarchy: true }, "the complete panel did not open");
            if (ui.Rateuspanel is { ActiveInHierarchy: true } rating) Tap(Under(rating, "Later"));
            Tap(Under(ui.CompletePanel!, "Next"));
            WaitForScene(GameHost.MenuScene);
            WaitUntil(() => Active("ModesPanel"), "the menu did not open on the mode panel after NEXT");
            CareerCount = rt.Scenes.FindFirst<ModesController>()?.CareerLabelValue_Txt?.Value;
            Tap("ModePressed0");
        }

        /// <summary>Null when the career list shows every level done; else what it shows wrong.</summary>
        public string? CheckCareerListAllDone(int count)
        {
            WaitUntil(() => LevelSelectionController.instance is { Owner.ActiveInHierarchy: true }, "the level panel did not open after the last level");
            var panel = LevelSelectionController.instance!;
            for (var i = 0; i < count; i++)
            {
                var b = panel.LevelAttrData[i];
                if (b.lockImage is { ActiveSelf: true } || b.UnlockLevelObj is { ActiveSelf: true })
                    return $"after the last level the level panel shows level {i + 1} locked";
                var stars = LevelCompleteController.StoredStars(0, i);
                if (stars < 1 || b.ShownStars != stars)
                    return $"after the last level the level panel shows {b.ShownStars} stars on level {i + 1}, {stars} stored";
            }
            var full = ModesController.Progress(count, count);
            if (CareerCount != full) return $"after the last level the mode panel's career count reads \"{CareerCount}\", not \"{full}\"";
            return null;
        }

        /// <summary>What the mode panel's career card counted the last time it opened ("5/22").</summary>
        public string? CareerCount { get; private set; }

        private bool Active(string name) => Find(name) is not null;

        private SceneObject? Find(string name)
        {
            var all = rt.Scenes.FindAllNamed(name, activeOnly: true);
            return all.Count > 0 ? all[0] : null;
        }

        private static SceneObject Under(SceneObject root, string name)
        {
            foreach (var b in root.GetAllInChildren<Button>())
                if (b.Owner.Name == name) return b.Owner;
            throw new StuckException($"no {name} button on {root.Name}");
        }

        private void Tap(string name)
        {
            WaitUntil(() => Active(name), $"the {name} button did not show");
            Tap(Find(name)!);
        }

        /// <summary>Taps a button once it has been on screen for a player's reaction and takes the tap.</summary>
        private void Tap(SceneObject button)
        {
            WaitUntil(() => button.IsAlive && button.ActiveInHierarchy, $"the {button.Name} button did not show");
            rt.RunFor(Reaction, LevelProof.Step);
            WaitUntil(() => Ui.Click(button), $"the {button.Name} button does not take a tap ({Ui.LastRefusal})");
        }

        private void WaitUntil(Func<bool> done, string why)
        {
            var until = rt.Clock.TimePrecise + MenuTimeout;
            while (!done())
            {
                if (rt.Clock.TimePrecise > until) throw new StuckException(why);
                rt.RunFrames(1, LevelProof.Step);
            }
        }
    }

    /// <summary>The table of one played career: a line per level (as <c>--prove</c> prints), then the summary.</summary>
    public static IEnumerable<string> Lines(Outcome o)
    {
        foreach (var r in o.Levels) yield return r.ToLine();
        yield return SummaryLine(o);
    }

    /// <summary>"# career in order seed 1 bus 0: complete|stopped: why", read back from a child process by <see cref="ParseSummary"/>.</summary>
    public static string SummaryLine(Outcome o) => string.Create(CultureInfo.InvariantCulture,
        $"# career in order seed {o.Seed} bus {o.Bus}: {(o.Complete ? "complete" : "stopped")}: {o.Summary}");

    public static (bool Complete, string Summary)? ParseSummary(string line)
    {
        const string head = "# career in order seed ";
        if (!line.StartsWith(head, StringComparison.Ordinal)) return null;
        var colon = line.IndexOf(": ", head.Length, StringComparison.Ordinal);
        if (colon < 0) return null;
        var rest = line[(colon + 2)..];
        var complete = rest.StartsWith("complete: ", StringComparison.Ordinal);
        var second = rest.IndexOf(": ", StringComparison.Ordinal);
        return (complete, second < 0 ? rest : rest[(second + 2)..]);
    }
}

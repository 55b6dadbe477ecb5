/*
 * Steps through parsed commands from the frame hook, running as many as it can in a frame until
 * one leaves a wait behind. Execute does a command's immediate work and records anything that
 * lasts in fields: a time, a condition with a deadline, a held control, held keys or a drag.
 * BeginFrame first feeds the held keys and the drag to the input, then checks the waits, and only
 * then takes the next command. A ScriptException from a command ends the run as failed, with the
 * script's name and line in the message. The host supplies the UI, screenshots, autopilot and
 * analytics through settable hooks, and a missing hook either fails the commands that need it or
 * leaves its part out.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Input;
using Engine.Platform;

namespace BusGame.Automation;

/// <summary>What the script needs from the user interface; the game's UI layer provides it.</summary>
public interface IAutomationUi
{
    /// <summary>Clicks a button (press then release inside), the same path a player's click takes. False when it is no button.</summary>
    bool Click(SceneObject target);
    /// <summary>
    /// Leaves the control down until Release is called; false makes the script command fail.
    /// </summary>
    bool Press(SceneObject target);
    bool Release(SceneObject target);
    /// <summary>Centre of the object's rectangle on screen, when it is a UI object.</summary>
    Vector2? ScreenCentre(SceneObject target);
    /// <summary>The text of the label on or under the object.</summary>
    string? TextOf(SceneObject target);
    /// <summary>Every active UI object by path, with its label text where it has one.</summary>
    IEnumerable<(string Path, string? Text)> ActiveObjects(GameRuntime rt);
}

/// <summary>
/// Runs an automation script inside the frame loop, in real (unscaled) time so it keeps going while the
/// game is paused. It injects keys and pointer moves at the start of each frame, before the UI routes input.
/// </summary>
public sealed class ScriptRunner : IEngineSystem
{
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly string _scriptName;
    /// <summary>
    /// Index of the command to take next, so the one running or waiting is at _next - 1.
    /// </summary>
    private int _next;
    /// <summary>
    /// Clock time at which a timed wait ends; a negative value means there is none.
    /// </summary>
    private double _waitUntil = -1;
    /// <summary>
    /// Set together with _waitingOn and _waitDeadline by WaitFor, and cleared once it holds. While
    /// it is set no further command is taken.
    /// </summary>
    private Func<bool>? _waitCondition;
    private ScriptCommand? _waitingOn;
    private double _waitDeadline;
    /// <summary>
    /// Keys do not block the script, so several may be down at once, each with its own release
    /// time.
    /// </summary>
    private readonly List<(Key Key, double Until)> _heldKeys = new();
    /// <summary>
    /// One slot is enough, because BeginFrame takes no further command until this control has been
    /// released.
    /// </summary>
    private (SceneObject Target, double Until)? _heldControl;
    /// <summary>
    /// Null when no drag is under way. The drag command also sets a timed wait, which keeps a
    /// second drag from replacing this one.
    /// </summary>
    private Drag? _drag;

    private sealed class Drag
    {
        /// <summary>
        /// Delta is the whole movement from From, in the units of the screen position; Start and
        /// Duration are in seconds of the real-time clock.
        /// </summary>
        public Vector2 From, Delta;
        public double Start, Duration;
        public bool Released;
    }

    public ScriptRunner(IReadOnlyList<ScriptCommand> commands, string scriptName)
    {
        _commands = commands;
        _scriptName = scriptName;
    }

    public int Order => -200;

    /// <summary>
    /// While null, commands that act on controls fail through RequireUi, and the dump's "ui" list
    /// is empty.
    /// </summary>
    public IAutomationUi? Ui { get; set; }
    /// <summary>Takes a screenshot at the end of this frame; null when running headless.</summary>
    public Func<string, bool>? Screenshot { get; set; }
    /// <summary>
    /// Switches the autopilot on or off. While null every bot command fails, goto included, even if
    /// the goto hooks are set.
    /// </summary>
    public Action<bool>? Bot { get; set; }
    /// <summary>
    /// Sends the autopilot to a place by name (a scene object, or a place of the game's own); returns the metres
    /// left to it as it drives, or null when there is no such place.
    /// </summary>
    public Func<string, Func<float>?>? BotGoTo { get; set; }
    /// <summary>Sends the autopilot to a point of the ground (x, z); returns the metres left to it as it drives.</summary>
    public Func<float, float, Func<float>?>? BotGoToPoint { get; set; }
    /// <summary>How close the bus must come to a <c>bot goto</c> place for the command to be done, metres.</summary>
    public const float GoToArrival = 8f;
    /// <summary>Analytics events so far, for the dump.</summary>
    public Func<IEnumerable<JsonNode>>? AnalyticsEvents { get; set; }
    /// <summary>
    /// Receives echo text, the note about skipped screenshots and the failure message.
    /// </summary>
    public TextWriter Output { get; set; } = Console.Out;
    /// <summary>Game-specific state for the dump (the bus's pose and speed, say).</summary>
    public Func<JsonObject?>? Extra { get; set; }
    /// <summary>Named game actions a script can run with <c>call NAME</c> (camera views and the like).</summary>
    public Dictionary<string, Action> Actions { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// True after a failure as well as after the last command, so Failed must be read to tell them
    /// apart.
    /// </summary>
    public bool Finished { get; private set; }
    /// <summary>The line of the command running or waiting now (0 before the first).</summary>
    public int CurrentLine => _next == 0 ? 0 : _commands[Math.Min(_next, _commands.Count) - 1].Line;
    public bool Failed { get; private set; }
    public string? FailureMessage { get; private set; }
    public int ExitCode => Failed ? 1 : 0;

    /// <summary>
    /// One clock reading serves the whole call, so all commands run in a frame share the same start
    /// time. Waits are checked before each command, which means a wait set by one command is
    /// examined on the very next turn of the loop: "wait 0" costs no frame.
    /// </summary>
    public void BeginFrame(GameRuntime rt)
    {
        var now = rt.Clock.RealTimePrecise;
        // Comes before the Finished test so that keys still held when the script ends are released
        // on a later frame instead of staying down.
        ApplyInjectedInput(rt, now);
        if (Finished) return;

        // Several instant commands may run in one frame; a wait ends the frame's share.
        for (var guard = 0; guard < 1000 && !Finished; guard++)
        {
            // The loop is capped at 1000 turns a frame; a longer run of instant commands goes on
            // in the next frame from the same _next.
            if (_waitUntil >= 0)
            {
                // The small tolerance keeps rounding in the summed times from costing an extra
                // frame when the clock lands on the end of the wait.
                if (now + 1e-9 < _waitUntil) return;
                _waitUntil = -1;
            }
            if (_waitCondition is not null)
            {
                if (!_waitCondition())
                {
                    // Looked at only when the condition is still false, so one that comes true on
                    // a late frame passes even after the deadline.
                    if (now > _waitDeadline) { Fail(_waitingOn!, "timed out"); return; }
                    return;
                }
                _waitCondition = null;
            }
            // The second half of "hold": the press was made in Execute, and the control is let go
            // here before the next command runs.
            if (_heldControl is { } held)
            {
                if (now + 1e-9 < held.Until) return;
                Ui?.Release(held.Target);
                _heldControl = null;
            }
            // Reached only with no wait or hold outstanding, so a script ending in "wait 5"
            // finishes after those 5 seconds.
            if (_next >= _commands.Count)
            {
                Finished = true;
                return;
            }
            // Advanced before running, so CurrentLine names this command and a failed one is not
            // taken again.
            var cmd = _commands[_next++];
            // Only script errors become a failed run; an exception of another kind, from an action
            // say, leaves BeginFrame.
            try { Execute(rt, cmd, now); }
            catch (ScriptException e) { Fail(cmd, e.Message); }
        }
    }

    /// <summary>
    /// Sends the state of held keys and of the drag again each frame, worked out from the clock
    /// rather than from a count of frames.
    /// </summary>
    private void ApplyInjectedInput(GameRuntime rt, double now)
    {
        // Runs backwards because entries are removed by index on the way.
        for (var i = _heldKeys.Count - 1; i >= 0; i--)
        {
            if (now >= _heldKeys[i].Until) { rt.Input.SetKey(_heldKeys[i].Key, false); _heldKeys.RemoveAt(i); }
            else rt.Input.SetKey(_heldKeys[i].Key, true);
        }
        if (_drag is { } d && !d.Released)
        {
            // Fraction of the path covered. A zero duration counts as complete, which also avoids
            // dividing by zero: such a drag starts at the centre and is let go at the far end on a
            // later frame.
            var t = d.Duration <= 0 ? 1 : Math.Clamp((now - d.Start) / d.Duration, 0, 1);
            var pos = d.From + d.Delta * (float)t;
            // The strict comparison puts the release after the end time: a frame falling exactly
            // on it still sends the pointer down at the final position.
            if (t >= 1 && now > d.Start + d.Duration)
            {
                rt.Input.SetPointer(pos, false);
                d.Released = true;
                _drag = null;
            }
            else rt.Input.SetPointer(pos, true);
        }
    }

    /// <summary>
    /// Hears each command that changes the game's state directly rather than through the player's inputs
    /// (set, load, call, timescale), just before it runs: a recording keeps them to run again.
    /// </summary>
    public event Action<ScriptCommand>? StateCommand;

    /// <summary>
    /// These are the verbs a replay of inputs alone would not reproduce, and the ones for which
    /// Execute raises StateCommand.
    /// </summary>
    public static bool ChangesStateDirectly(string verb) => verb is "set" or "load" or "call" or "timescale";

    /// <summary>Runs one recorded state command now (a replay).</summary>
    public void RunRecorded(GameRuntime rt, string source)
    {
        // Parsed afresh, so line numbers in errors count within this text. Nothing is caught here:
        // a ScriptException goes to the caller and does not mark this runner as failed. Execute
        // raises StateCommand for these commands too.
        var commands = ScriptParser.Parse(source);
        foreach (var c in commands) Execute(rt, c, rt.Clock.RealTimePrecise);
    }

    /// <summary>
    /// Never blocks: a lasting command stores what it waits for and returns, leaving BeginFrame to
    /// hold the script back. Failure is reported by throwing ScriptException.
    /// </summary>
    private void Execute(GameRuntime rt, ScriptCommand c, double now)
    {
        // Raised before the command is checked, so listeners also hear a "load" of an unknown
        // scene that then fails.
        if (ChangesStateDirectly(c.Verb)) StateCommand?.Invoke(c);
        switch (c.Verb)
        {
            case "wait":
                _waitUntil = now + c.Seconds(0);
                break;
            case "waitfor":
            {
                // A name with '/' is resolved as a path on each check and must be active in the
                // hierarchy. Both forms only look quietly, since absence is the normal state while
                // waiting. The default limit is 10 seconds.
                var path = c.Arg(0);
                // A bare name: any active object of that name will do (what Resolve would hand back), asked of
                // the engine's name index rather than by walking every scene each frame.
                WaitFor(c, path.Contains('/')
                    ? () => Resolve(rt, path, requireActive: false, quiet: true) is { ActiveInHierarchy: true }
                    : () => rt.Scenes.AnyActiveNamed(path), now, c.SecondsOr(1, 10));
                break;
            }
            case "waitscene":
            {
                var name = c.Arg(0);
                // The name must match exactly; without a second argument the limit is 15 seconds.
                WaitFor(c, () => rt.Scenes.ActiveSceneName == name, now, c.SecondsOr(1, 15));
                break;
            }
            case "click":
                if (!RequireUi(c).Click(Target(rt, c))) throw new ScriptException(c.Line, $"'{c.Arg(0)}' is not a clickable button.");
                break;
            case "press":
                if (!RequireUi(c).Press(Target(rt, c))) throw new ScriptException(c.Line, $"'{c.Arg(0)}' cannot be pressed.");
                break;
            case "release":
                if (!RequireUi(c).Release(Target(rt, c))) throw new ScriptException(c.Line, $"'{c.Arg(0)}' cannot be released.");
                break;
            case "hold":
            {
                // Resolved once and kept, so the release goes to the same object even if the name
                // would find another by then.
                var target = Target(rt, c);
                if (!RequireUi(c).Press(target)) throw new ScriptException(c.Line, $"'{c.Arg(0)}' cannot be pressed.");
                _heldControl = (target, now + c.Seconds(1));
                break;
            }
            case "key":
            {
                if (!Enum.TryParse<Key>(c.Arg(0), ignoreCase: true, out var key) || key == Key.None)
                    throw new ScriptException(c.Line, $"unknown key '{c.Arg(0)}'.");
                // Does not hold the script up: "key W 2" followed by "click Horn" clicks in the
                // same frame with W still down. A "wait" is needed to let the key run its time.
                _heldKeys.Add((key, now + c.Seconds(1)));
                rt.Input.SetKey(key, true);
                break;
            }
            case "drag":
            {
                var target = Target(rt, c);
                // The drag starts from the object's centre, so an object without a screen
                // rectangle cannot be dragged.
                var centre = RequireUi(c).ScreenCentre(target) ?? throw new ScriptException(c.Line, $"'{c.Arg(0)}' has no place on screen.");
                _drag = new Drag { From = centre, Delta = new Vector2(c.Number(1), c.Number(2)), Start = now, Duration = c.Seconds(3) };
                rt.Input.SetPointer(centre, true);
                // Two frames beyond the drag's own time leave room for the release, which comes
                // only after the end time, so the next command normally does not meet a pointer
                // still down.
                _waitUntil = now + c.Seconds(3) + 2 * GameRuntime.DefaultFrame;
                break;
            }
            case "load":
                // Checked first so that a misspelt scene fails on this line with its name.
                if (!rt.Scenes.Has(c.Arg(0))) throw new ScriptException(c.Line, $"no scene called '{c.Arg(0)}'.");
                rt.Scenes.Load(c.Arg(0));
                break;
            case "set":
                if (c.Arg(0) == "static") SetStatic(c);
                else SetPref(c);
                break;
            case "expect":
                Expect(rt, c);
                break;
            case "screenshot":
                // Being without a window is not a failure, so one script can serve both windowed
                // and headless runs.
                if (Screenshot is null) Output.WriteLine($"{_scriptName}:{c.Line}: screenshot skipped (no window).");
                else if (!Screenshot(c.Arg(0))) throw new ScriptException(c.Line, $"could not write screenshot '{c.Arg(0)}'.");
                break;
            case "dump":
                WriteDump(rt, c);
                break;
            case "bot":
                if (Bot is null) throw new ScriptException(c.Line, "no autopilot in this game.");
                if (c.Arg(0) == "goto")
                {
                    var point = ScriptCommand.IsNumber(c.Arg(1));
                    // A missing hook and an unknown place both give null here and end in the same
                    // error.
                    var left = (point ? BotGoToPoint?.Invoke(c.Number(1), c.Number(2)) : BotGoTo?.Invoke(c.Arg(1)))
                        ?? throw new ScriptException(c.Line, $"no place '{c.Arg(1)}' to drive to.");
                    // The timeout follows the place, so its index is 3 after X Z and 2 after a
                    // name; 120 seconds if absent. The distance is asked anew each frame, and 8
                    // metres or less counts as arrival.
                    WaitFor(c, () => left() <= GoToArrival, now, c.SecondsOr(point ? 3 : 2, 120));
                    break;
                }
                // The parser admits only "on" and "off" here, so anything other than "on" is off.
                Bot(c.Arg(0) == "on");
                break;
            case "echo":
                Output.WriteLine(c.Arg(0));
                break;
            case "timescale":
                rt.Clock.TimeScale = Math.Clamp(c.Number(0), 0f, ScriptCommand.MaxTimeScale);
                break;
            case "quit":
                // Skips the remaining commands; the next turn of the loop finds none left and
                // finishes without a failure. CurrentLine then gives the line of the script's last
                // command.
                _next = _commands.Count;
                break;
            case "call":
                // The dictionary ignores case, and the error lists the known names to help with a
                // misspelling.
                if (!Actions.TryGetValue(c.Arg(0), out var action))
                    throw new ScriptException(c.Line, $"no action '{c.Arg(0)}' (known: {string.Join(", ", Actions.Keys)}).");
                action();
                break;
        }
    }

    /// <summary>
    /// Only stores the wait. The condition is first tried later in the same frame, so one that
    /// already holds costs no time.
    /// </summary>
    private void WaitFor(ScriptCommand c, Func<bool> condition, double now, float timeout)
    {
        _waitCondition = condition;
        _waitingOn = c;
        _waitDeadline = now + timeout;
    }

    private IAutomationUi RequireUi(ScriptCommand c) => Ui ?? throw new ScriptException(c.Line, "no user interface to act on.");

    /// <summary>
    /// The result is never null, because a loud Resolve throws instead of returning null.
    /// </summary>
    private SceneObject Target(GameRuntime rt, ScriptCommand c)
        => Resolve(rt, c.Arg(0), requireActive: true, quiet: false, line: c.Line)!;

    /// <summary>A '/'-path from a scene root, or a bare name that is unique among active objects.</summary>
    public static SceneObject? Resolve(GameRuntime rt, string path, bool requireActive, bool quiet, int line = 0)
    {
        SceneObject? found;
        if (path.Contains('/'))
        {
            // Inactive objects are included so that the check below can say "not active" rather
            // than "no object".
            found = rt.Scenes.FindObject(path, includeInactive: true);
        }
        else
        {
            // Active objects take precedence: with one active and two inactive of the same name,
            // the active one is meant.
            var active = rt.Scenes.FindAllNamed(path, activeOnly: true);
            if (active.Count > 1)
            {
                // A quiet caller accepts any active match; a loud one must be unambiguous, since
                // acting on an arbitrary one would make the script unreliable.
                if (quiet) return active[0];
                throw new ScriptException(line, $"'{path}' names {active.Count} active objects; give a path.");
            }
            if (active.Count == 1) found = active[0];
            else
            {
                var all = rt.Scenes.FindAllNamed(path, activeOnly: false);
                // With none active, a single inactive object is still identified. Several give an
                // error, or null when quiet.
                found = all.Count == 1 ? all[0] : null;
                if (all.Count > 1 && !quiet) throw new ScriptException(line, $"'{path}' names {all.Count} inactive objects; give a path.");
            }
        }
        if (found is null)
        {
            if (quiet) return null;
            throw new ScriptException(line, $"no object '{path}'.");
        }
        if (requireActive && !found.ActiveInHierarchy)
        {
            if (quiet) return null;
            throw new ScriptException(line, $"'{path}' is not active.");
        }
        return found;
    }

    /// <summary>
    /// Looks once, at this moment, and throws on a mismatch. To allow time for something to happen,
    /// a script puts "waitfor" or "waitscene" before it.
    /// </summary>
    private void Expect(GameRuntime rt, ScriptCommand c)
    {
        switch (c.Arg(0))
        {
            case "scene":
                if (rt.Scenes.ActiveSceneName != c.Arg(1))
                    throw new ScriptException(c.Line, $"expected scene '{c.Arg(1)}', the active scene is '{rt.Scenes.ActiveSceneName}'.");
                break;
            case "active":
            {
                var want = c.Arg(2) == "true";
                // Quiet only when inactivity is expected: a missing object then satisfies "false",
                // whereas expecting "true" reports it as not found.
                var o = Resolve(rt, c.Arg(1), requireActive: false, quiet: !want, line: c.Line);
                var isActive = o?.ActiveInHierarchy ?? false;
                if (isActive != want)
                    throw new ScriptException(c.Line, $"expected '{c.Arg(1)}' {(want ? "active" : "inactive")}, it is {(o is null ? "missing" : isActive ? "active" : "inactive")}.");
                break;
            }
            case "text":
            {
                var o = Resolve(rt, c.Arg(1), requireActive: true, quiet: false, line: c.Line)!;
                var text = RequireUi(c).TextOf(o);
                if (text is null) throw new ScriptException(c.Line, $"'{c.Arg(1)}' has no text.");
                // The whole label must match exactly, including case and spaces.
                if (text != c.Arg(2)) throw new ScriptException(c.Line, $"expected text \"{c.Arg(2)}\" in '{c.Arg(1)}', it is \"{text}\".");
                break;
            }
            case "pref":
            {
                var store = Prefs.Store;
                if (!store.TryGetRaw(c.Arg(1), out var value) || value is null)
                    throw new ScriptException(c.Line, $"expected stored '{c.Arg(1)}' = {c.Arg(2)}, it is absent.");
                // The stored value's type governs the comparison, see ValueMatches.
                if (!ValueMatches(value, c.Arg(2)))
                    throw new ScriptException(c.Line, $"expected stored '{c.Arg(1)}' = {c.Arg(2)}, it is {Format(value)}.");
                break;
            }
            case "game":
                ExpectGame(c);
                break;
            case "event":
            case "noevent":
            {
                // Both kinds share one search, so a trailing * works for the negative as well:
                // "noevent ad_*" fails on the first event whose name starts with ad_, and names
                // it.
                var seen = FirstEvent(c.Arg(1));
                if (c.Arg(0) == "event" && seen is null) throw new ScriptException(c.Line, $"expected an analytics event '{c.Arg(1)}', none was sent.");
                if (c.Arg(0) == "noevent" && seen is not null) throw new ScriptException(c.Line, $"expected no analytics event '{c.Arg(1)}', '{seen}' was sent.");
                break;
            }
            case "nopref":
                if (Prefs.HasKey(c.Arg(1))) throw new ScriptException(c.Line, $"expected '{c.Arg(1)}' absent from the store.");
                break;
            case "static":
            {
                var f = StaticField(c.Line, c.Arg(1));
                var value = f.GetValue(null);
                if (value is null || !ValueMatches(value, c.Arg(2)))
                    throw new ScriptException(c.Line, $"expected {c.Arg(1)} = {c.Arg(2)}, it is {Format(value)}.");
                break;
            }
        }
    }

    /// <summary>The name of the first analytics event so far called <paramref name="pattern"/> (a trailing * matches any ending).</summary>
    private string? FirstEvent(string pattern)
    {
        // Without a source no event is ever found, so "event" fails and "noevent" passes.
        if (AnalyticsEvents is null) return null;
        var prefix = pattern.EndsWith('*');
        var stem = prefix ? pattern[..^1] : pattern;
        foreach (var e in AnalyticsEvents())
        {
            var name = e["event"]?.ToString();
            // Entries without a name under "event" are passed over.
            if (name is null) continue;
            if (prefix ? name.StartsWith(stem, StringComparison.Ordinal) : name == stem) return name;
        }
        return null;
    }

    /// <summary><c>expect game FIELD [OP] VALUE</c>: a value of the game's state (the dump's "game" part), compared with =, &lt;, &lt;=, &gt; or &gt;=.</summary>
    private void ExpectGame(ScriptCommand c)
    {
        var field = c.Arg(1);
        // A missing operator means equality: "game speed 10" becomes = 10, while "game speed <=
        // 10" takes the operator from argument 2 and the value from argument 3.
        var (op, expected) = c.Arg(2) is "=" or "<" or "<=" or ">" or ">=" ? (c.Arg(2), c.Arg(3)) : ("=", c.Arg(2));
        // No hook, no state at the moment, and an absent or null field all end in this error.
        var node = Extra?.Invoke()?[field] ?? throw new ScriptException(c.Line, $"the game has no value '{field}' now.");
        var text = node.ToString();
        // Compared as numbers only if both sides read as numbers, so 5 equals 5.0; otherwise as
        // text below.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var have)
            && double.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out var want))
        {
            // Equality allows one part in ten thousand, with a floor of 0.0001: for 200 the margin
            // is 0.02, for 0.5 it is 0.0001. The ordering operators are exact.
            var ok = op switch
            {
                "<" => have < want,
                "<=" => have <= want,
                ">" => have > want,
                ">=" => have >= want,
                _ => Math.Abs(have - want) <= 1e-4 * Math.Max(1, Math.Abs(want)),
            };
            if (!ok) throw new ScriptException(c.Line, $"expected game {field} {op} {expected}, it is {text}.");
            return;
        }
        // Text has no order here, so any operator but = fails.
        if (op != "=" || text != expected) throw new ScriptException(c.Line, $"expected game {field} {op} {expected}, it is {text}.");
    }

    /// <summary>
    /// Floats get the same relative margin as in ExpectGame. Integers must be written as integers,
    /// so "3.0" does not match a stored 3, and true or false may be in any case.
    /// </summary>
    private static bool ValueMatches(object value, string expected) => value switch
    {
        float f => float.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out var e) && MathF.Abs(f - e) <= 1e-4f * MathF.Max(1, MathF.Abs(e)),
        bool b => bool.TryParse(expected, out var e) && b == e,
        int i => int.TryParse(expected, NumberStyles.Integer, CultureInfo.InvariantCulture, out var e) && i == e,
        _ => Format(value) == expected,
    };

    /// <summary>
    /// The invariant culture keeps messages and comparisons the same on every machine; booleans are
    /// lower-cased to match the way scripts write them.
    /// </summary>
    private static string Format(object? v) => v switch
    {
        null => "null",
        float f => f.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>
    /// The name is case-sensitive, and constants are refused as if absent because they cannot be
    /// set.
    /// </summary>
    private static FieldInfo StaticField(int line, string name)
        => typeof(StaticVariables).GetField(name, BindingFlags.Public | BindingFlags.Static) is { IsLiteral: false } f
            ? f
            : throw new ScriptException(line, $"StaticVariables has no field '{name}'.");

    private static void SetStatic(ScriptCommand c)
    {
        var f = StaticField(c.Line, c.Arg(1));
        var s = c.Arg(2);
        // The field's declared type decides how the text is read, so "1" becomes an integer or a
        // float as needed, but is refused for a boolean. Boxing the exact type matters, as
        // SetValue will not turn a string into a number.
        object value = f.FieldType == typeof(int) ? int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw Bad(c, s, "integer")
            : f.FieldType == typeof(float) ? float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var fl) && float.IsFinite(fl) ? fl : throw Bad(c, s, "number")
            : f.FieldType == typeof(bool) ? bool.TryParse(s, out var b) ? b : throw Bad(c, s, "true or false")
            : f.FieldType == typeof(string) ? s
            : throw new ScriptException(c.Line, $"cannot set {c.Arg(1)}.");
        f.SetValue(null, value);
    }

    /// <summary>
    /// Returns the exception instead of throwing, so callers can use it in a throw expression
    /// inside a conditional.
    /// </summary>
    private static ScriptException Bad(ScriptCommand c, string s, string what) => new(c.Line, $"'{s}' is not a valid {what}.");

    /// <summary>Value types: a ":int", ":float" or ":string" suffix, else the stored key's type, else the shape of the text.</summary>
    private static void SetPref(ScriptCommand c)
    {
        var key = c.Arg(1);
        var s = c.Arg(2);
        string? kind = null;
        var colon = s.LastIndexOf(':');
        // Only a known type after the last colon is a suffix: "5:string" stores the text 5, while
        // "12:30" stays whole. A colon in first place is not a suffix either, as no value would be
        // left.
        if (colon > 0 && s[(colon + 1)..] is "int" or "float" or "string")
        {
            kind = s[(colon + 1)..];
            s = s[..colon];
        }
        // Keeping the stored type means writing 5 to a float key leaves it a float, so code
        // reading it as one still finds it.
        if (kind is null && Prefs.Store.TryGetRaw(key, out var existing))
            kind = existing switch { int => "int", float => "float", _ => "string" };
        // Integer is tried first: 7 is an int, 7.5 a float, and 3000000000, too large for an int,
        // also a float. NaN and words are stored as text.
        kind ??= int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? "int"
            : float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var asFloat) && float.IsFinite(asFloat) ? "float" : "string";
        switch (kind)
        {
            case "int":
                // Can still fail here, when the suffix or the stored type demands an integer the
                // text is not.
                Prefs.SetInt(key, int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw Bad(c, s, "integer"));
                break;
            case "float":
                Prefs.SetFloat(key, float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : throw Bad(c, s, "number"));
                break;
            default:
                Prefs.SetString(key, s);
                break;
        }
    }

    /// <summary>Everything a tester may want to read after a run, as one JSON document.</summary>
    public JsonObject BuildDump(GameRuntime rt)
    {
        var scenes = new JsonArray();
        foreach (var s in rt.Scenes.LoadedScenes) scenes.Add(s.Name);
        var prefs = new JsonObject();
        var store = Prefs.Store;
        foreach (var key in store.Keys)
        {
            store.TryGetRaw(key, out var v);
            // A value of any other type appears as null, so its key still shows in the dump.
            prefs[key] = v switch { int i => i, float f => Number(f), string s => s, _ => null };
        }
        var statics = new JsonObject();
        foreach (var f in typeof(StaticVariables).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            // Constants are left out, the same rule by which StaticField refuses them.
            if (f.IsLiteral) continue;
            statics[f.Name] = f.GetValue(null) switch { int i => i, float fl => Number(fl), bool b => b, string s => s, _ => null };
        }
        var ui = new JsonArray();
        if (Ui is not null)
            foreach (var (path, text) in Ui.ActiveObjects(rt))
            {
                var o = new JsonObject { ["path"] = path };
                if (text is not null) o["text"] = text;
                ui.Add(o);
            }
        var events = new JsonArray();
        // Cloned because a JSON node can have only one parent; adding the original would fail if
        // it already sits in another document.
        if (AnalyticsEvents is not null)
            foreach (var e in AnalyticsEvents()) events.Add(e.DeepClone());
        // The object from Extra is attached directly, not cloned, so that hook must return one
        // without a parent, such as a new one for each call.
        return new JsonObject
        {
            ["scene"] = rt.Scenes.ActiveSceneName,
            ["scenes"] = scenes,
            ["time"] = rt.Clock.Time,
            ["realTime"] = rt.Clock.RealTimeSinceStart,
            ["frame"] = rt.Clock.FrameCount,
            ["timeScale"] = Number(rt.Clock.TimeScale),
            ["prefs"] = prefs,
            ["static"] = statics,
            ["ui"] = ui,
            ["analytics"] = events,
            ["game"] = Extra?.Invoke(),
        };
    }

    // JSON has no NaN: a value that went wrong still shows, as text, instead of failing the whole dump.
    private static JsonNode Number(float f) => float.IsFinite(f) ? System.Text.Json.Nodes.JsonValue.Create(f) : System.Text.Json.Nodes.JsonValue.Create(f.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Builds the whole text before touching the disk, so a failure while building leaves an
    /// existing file as it was.
    /// </summary>
    private void WriteDump(GameRuntime rt, ScriptCommand c)
    {
        var file = c.Arg(0);
        try
        {
            var text = BuildDump(rt).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            // Made absolute first, so a bare file name gives the current directory; missing
            // folders are then created, without which the write would fail.
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(file, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Path and disk errors become a script failure with its line; errors of other kinds,
            // such as one thrown by a hook, pass through.
            throw new ScriptException(c.Line, $"cannot write the dump to '{file}': {e.Message}");
        }
    }

    /// <summary>
    /// Setting Finished stops the loop in BeginFrame, so nothing after the failed command runs and
    /// the exit code becomes 1.
    /// </summary>
    private void Fail(ScriptCommand c, string message)
    {
        Failed = true;
        Finished = true;
        FailureMessage = $"{_scriptName}:{c.Line}: {c.Source}: {message}";
        Output.WriteLine(FailureMessage);
    }
}

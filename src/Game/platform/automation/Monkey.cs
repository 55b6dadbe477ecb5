using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using BusGame.Content;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace BusGame.Automation;

/// <summary>
/// The random-input exerciser: a seeded stream of valid player inputs (taps and holds on whatever controls
/// are live, drags, keys of the key table, waits, scene loads) across every scene and mode. It fails, with the
/// seed and the event's number, on an exception, an error in the log, a frame over a second, or a state from
/// which input cannot reach the menu within a minute: every <see cref="ProveEvery"/> events, and at the end, a
/// watchdog finds the way back using only the player's inputs (the panels' own buttons, pause, Escape).
/// </summary>
public sealed partial class Monkey : IEngineSystem
{
    public const int ProveEvery = 1000;
    public const double DefaultFrameLimitSeconds = 1.0;
    /// <summary>The longest frame allowed: a second, or BUSGAME_MONKEY_FRAME_LIMIT's seconds (the tests run an unoptimised build).</summary>
    public double FrameLimitSeconds { get; init; } =
        double.TryParse(Environment.GetEnvironmentVariable("BUSGAME_MONKEY_FRAME_LIMIT"), NumberStyles.Float, CultureInfo.InvariantCulture, out var limit) && limit > 0 && double.IsFinite(limit)
            ? limit : DefaultFrameLimitSeconds;
    public const double WayBackLimitSeconds = 60.0;

    private readonly int _events;
    private readonly Random _random;
    private readonly List<Selectable> _live = new();
    private readonly Queue<string> _recent = new();
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _lastFrameWall = -1, _lastFrameCpu;

    private enum Kind { Tap, Drag, Key, Wait, Load }

    // The event under way: frames left and what it does each frame.
    private int _framesLeft;
    private Key _key;
    private Vector2 _from, _delta;
    private int _dragFrames;
    private bool _pointerDown;
    private int _frameInEvent;

    // The watchdog's walk back to the menu.
    private bool _provingWayBack;
    private double _wayBackStart;
    private int _wayBackStep;

    public Monkey(int events, int seed)
    {
        _events = events;
        Seed = seed;
        _random = new Random(seed);
    }

    public int Order => -200;
    public int Seed { get; }
    /// <summary>Events sent so far (the one under way included).</summary>
    public int EventNumber { get; private set; }
    public bool Finished { get; private set; }
    public bool Failed => FailureMessage is not null;
    /// <summary>Exceptions, error lines and dead ends: the first one stops the run.</summary>
    public int Faults { get; private set; }
    public string? FailureMessage { get; private set; }
    public int Frames { get; private set; }
    public int WayBacksProven { get; private set; }
    public double LongestWayBack { get; private set; }
    public double LongestFrame { get; private set; }
    /// <summary>Frames over the limit, each with its event: they fail the run at its end.</summary>
    public List<string> SlowFrames { get; } = new();
    /// <summary>Frames over the limit in wall time that the process got little processor time for.</summary>
    public int SlowFramesOnABusyMachine { get; private set; }

    private static double ProcessorSeconds() => Environment.CpuUsage.TotalTime.TotalSeconds;
    public Dictionary<string, int> Counts { get; } = new(StringComparer.Ordinal);
    /// <summary>Scenes the events reached, with frames spent in each.</summary>
    public Dictionary<string, int> SceneFrames { get; } = new(StringComparer.Ordinal);

    /// <summary>The button whose press ends the launch: taps keep off it (drags and keys may still reach it).</summary>
    private const string QuitButton = "OnExitPanel_OKPressed";

    /// <summary>Launches of the game after the first: the events chose the Exit dialog's button and the game ended.</summary>
    public int Relaunches { get; set; }

    /// <summary>A new launch of the game: nothing is held down in it yet, and its first frame is not timed.</summary>
    public void NewLaunch()
    {
        _pointerDown = false;
        _key = Key.None;
        _framesLeft = 0;
        _lastFrameWall = -1;
        _wayBackStart = 0;
    }

    /// <summary>Stops the exerciser on a fault found outside its own frame hook (an exception out of the frame).</summary>
    public void Fail(string what)
    {
        if (Faults > 0) return;
        Faults = 1;
        var recent = string.Join("; ", _recent.Concat(_provingWayBack ? _recentWayBack.TakeLast(3) : []));
        FailureMessage = $"monkey seed {Seed}: event {EventNumber}: {what} (last events: {recent})";
        Finished = true;
    }

    /// <summary>Hears the log: an error line is a fault, as an exception is.</summary>
    public void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error && !Finished) Fail("error in the log: " + FirstLine(message));
    }

    private static string FirstLine(string s)
    {
        var i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    public void BeginFrame(GameRuntime rt)
    {
        if (Finished) return;
        var wall = _wall.Elapsed.TotalSeconds;
        var cpu = ProcessorSeconds();
        if (_lastFrameWall >= 0)
        {
            var frame = wall - _lastFrameWall;
            LongestFrame = Math.Max(LongestFrame, frame);
            if (frame > FrameLimitSeconds)
            {
                // A frame the game itself spent under half a second on was the machine being busy elsewhere
                // (the ten seeds run side by side): counted and shown, not a fault of the game.
                // A slow frame leaves the game sound, so the run goes on and reports every one at the end.
                if (cpu - _lastFrameCpu >= FrameLimitSeconds / 2)
                    SlowFrames.Add(string.Create(CultureInfo.InvariantCulture, $"event {EventNumber}: a frame took {frame:0.00} s ({cpu - _lastFrameCpu:0.00} s of processor time) after {_recent.LastOrDefault()}"));
                else
                    SlowFramesOnABusyMachine++;
            }
        }
        _lastFrameWall = _wall.Elapsed.TotalSeconds;
        _lastFrameCpu = ProcessorSeconds();
        Frames++;
        var scene = rt.Scenes.ActiveSceneName ?? "";
        SceneFrames[scene] = SceneFrames.GetValueOrDefault(scene) + 1;

        if (_provingWayBack)
        {
            StepWayBack(rt);
            return;
        }
        if (_framesLeft > 0)
        {
            _framesLeft--;
            _frameInEvent++;
            Continue(rt);
            return;
        }
        // A let-go gets a frame of its own: a press on the same frame would read as the old hold going on.
        if (ReleaseAll(rt)) return;
        if (EventNumber > 0 && EventNumber % ProveEvery == 0 && !_justProved || EventNumber >= _events && !_justProved)
        {
            _justProved = true;
            BeginWayBack(rt);
            return;
        }
        if (EventNumber >= _events)
        {
            if (SlowFrames.Count > 0 && Faults == 0)
                FailureMessage = $"monkey seed {Seed}: {SlowFrames.Count} frames over {FrameLimitSeconds:0.#} s: " + string.Join("; ", SlowFrames.Take(10));
            Finished = true;
            return;
        }
        _justProved = false;
        EventNumber++;
        NextEvent(rt);
    }

    private bool _justProved;

    private void Note(string text)
    {
        var ring = _provingWayBack ? _recentWayBack : _recent;
        ring.Enqueue($"#{EventNumber} {text}");
        while (ring.Count > 8) ring.Dequeue();
    }

    private readonly Queue<string> _recentWayBack = new();

    private void Count(string kind) => Counts[kind] = Counts.GetValueOrDefault(kind) + 1;

    private Kind Draw()
    {
        var r = _random.Next(1000);
        return r < 480 ? Kind.Tap : r < 580 ? Kind.Drag : r < 840 ? Kind.Key : r < 994 ? Kind.Wait : Kind.Load;
    }

    private void NextEvent(GameRuntime rt)
    {
        _frameInEvent = 0;
        switch (Draw())
        {
            case Kind.Tap:
            {
                var target = PickControl(rt);
                if (target is null) goto case Kind.Wait;
                _from = Centre(target);
                _delta = Vector2.Zero;
                // Mostly quick taps; now and then a hold (a pedal, the steering wheel, a long press).
                _dragFrames = _random.Next(10) < 8 ? 1 : _random.Next(2, 90);
                _framesLeft = _dragFrames;
                Count("tap");
                Note($"tap {target.Owner.Path} {_dragFrames}f");
                rt.Input.SetPointer(_from, true);
                _pointerDown = true;
                break;
            }
            case Kind.Drag:
            {
                var target = _random.Next(2) == 0 ? PickControl(rt) : null;
                var screen = rt.ScreenSize;
                _from = target is not null ? Centre(target) : new Vector2(_random.NextSingle() * screen.X, _random.NextSingle() * screen.Y);
                _delta = new Vector2((_random.NextSingle() - 0.5f) * screen.X, (_random.NextSingle() - 0.5f) * screen.Y * 0.6f);
                _dragFrames = _random.Next(3, 40);
                _framesLeft = _dragFrames;
                Count("drag");
                Note($"drag {(target?.Owner.Path ?? "screen")} by {_delta.X:0},{_delta.Y:0}");
                rt.Input.SetPointer(_from, true);
                _pointerDown = true;
                break;
            }
            case Kind.Key:
            {
                _key = KeyTable[_random.Next(KeyTable.Length)];
                _framesLeft = _random.Next(4) == 0 ? _random.Next(10, 120) : _random.Next(1, 6);
                Count("key");
                Note($"key {_key} {_framesLeft}f");
                rt.Input.SetKey(_key, true);
                break;
            }
            case Kind.Wait:
                _framesLeft = _random.Next(8) == 0 ? _random.Next(30, 240) : _random.Next(1, 12);
                Count("wait");
                Note($"wait {_framesLeft}f");
                break;
            case Kind.Load:
                LoadRandomScene(rt);
                _framesLeft = 2;
                break;
        }
    }

    /// <summary>The keys the game knows about, as a keyboard can send them.</summary>
    private static readonly Key[] KeyTable = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private void Continue(GameRuntime rt)
    {
        if (_pointerDown)
        {
            var t = _dragFrames <= 0 ? 1f : Math.Clamp(_frameInEvent / (float)_dragFrames, 0f, 1f);
            rt.Input.SetPointer(_from + _delta * t, true);
        }
        if (_key != Key.None) rt.Input.SetKey(_key, true);
    }

    private bool ReleaseAll(GameRuntime rt)
    {
        var released = false;
        if (_pointerDown)
        {
            rt.Input.SetPointer(_from + _delta, false);
            _pointerDown = false;
            released = true;
        }
        if (_key != Key.None)
        {
            rt.Input.SetKey(_key, false);
            _key = Key.None;
            released = true;
        }
        return released;
    }

    private void LoadRandomScene(GameRuntime rt)
    {
        Count("load");
        if (_random.Next(3) == 0)
        {
            Note("load Menu");
            rt.Scenes.Load(GameHost.MenuScene);
            return;
        }
        var mode = _random.Next(6);
        var levels = mode switch
        {
            0 => LevelCatalog.CareerCount,
            1 => LevelCatalog.ParkingCount,
            4 => LevelCatalog.RacingCount,
            5 => LevelCatalog.ObstacleCount,
            _ => 1,
        };
        StaticVariables.ModeID = mode;
        StaticVariables.LevelID = _random.Next(levels);
        StaticVariables.BusID = _random.Next(BusCatalog.Buses.Count);
        Note($"load GamePlay mode {mode} level {StaticVariables.LevelID + 1} bus {StaticVariables.BusID}");
        rt.Scenes.Load(GameHost.GamePlayScene);
    }

    private Selectable? PickControl(GameRuntime rt)
    {
        UiSystem.Install(rt).LiveControls(_live);
        for (var i = _live.Count - 1; i >= 0; i--)
            if (_live[i].Owner.Name == QuitButton) _live.RemoveAt(i);
        return _live.Count == 0 ? null : _live[_random.Next(_live.Count)];
    }

    private static Vector2 Centre(Selectable s) => s.Owner.Get<RectTransform>() is { } r ? r.ScreenRect.Center : Vector2.Zero;

    // ---- the watchdog: the way back to the menu -----------------------------------------------------

    /// <summary>Buttons that lead back, best first: home and menu, then those that close a panel or go on.</summary>
    [GeneratedRegex("home|menu", RegexOptions.IgnoreCase)]
    private static partial Regex Home();

    [GeneratedRegex("back|close|cancel|cancle|nothanks|no_?thanks|skip|later|ok|continue|resume|claim|collect|next", RegexOptions.IgnoreCase)]
    private static partial Regex Onward();

    [GeneratedRegex("pause", RegexOptions.IgnoreCase)]
    private static partial Regex Pause();

    private void BeginWayBack(GameRuntime rt)
    {
        _provingWayBack = true;
        _recentWayBack.Clear();
        _wayBackStart = rt.Clock.RealTimePrecise;
        _wayBackStep = 0;
        _framesLeft = 0;
    }

    private void StepWayBack(GameRuntime rt)
    {
        var spent = rt.Clock.RealTimePrecise - _wayBackStart;
        if (rt.Scenes.ActiveSceneName == GameHost.MenuScene)
        {
            ReleaseAll(rt);
            _provingWayBack = false;
            WayBacksProven++;
            LongestWayBack = Math.Max(LongestWayBack, spent);
            return;
        }
        if (spent > WayBackLimitSeconds)
        {
            UiSystem.Install(rt).LiveControls(_live);
            var offered = _live.Count == 0 ? "no control is live" : "live controls: " + string.Join(", ", _live.Take(20).Select(c => c.Owner.Path));
            offered += "; canvases on: " + string.Join(", ", UiSystem.Install(rt).Canvases.Where(c => c.Owner.ActiveInHierarchy).Select(c => c.Owner.Path));
            Fail(string.Create(CultureInfo.InvariantCulture, $"no way back to the menu within {WayBackLimitSeconds:0} s of input from scene {rt.Scenes.ActiveSceneName}; {offered}"));
            return;
        }
        // One tap every half second: press on one frame, let go on the next, then give the game time to answer.
        if (_framesLeft > 0)
        {
            _framesLeft--;
            if (_framesLeft == 28) ReleaseAll(rt);
            return;
        }
        _wayBackStep++;
        UiSystem.Install(rt).LiveControls(_live);
        Selectable? pick = null;
        foreach (var pattern in new[] { Home(), Onward(), Pause() })
        {
            foreach (var s in _live)
                if (s.Owner.Name != QuitButton && pattern.IsMatch(s.Owner.Name)) { pick = s; break; }
            if (pick is not null) break;
        }
        _framesLeft = 29;
        // Every third step, or when no button offers a way, the keyboard's own way back.
        if (pick is null || _wayBackStep % 3 == 0)
        {
            _key = Key.Escape;
            rt.Input.SetKey(_key, true);
            Note("way back: key Escape");
            return;
        }
        _from = Centre(pick);
        var hit = UiSystem.Install(rt).RaycastObject(_from);
        Note(hit is null || hit == pick.Owner ? $"way back: tap {pick.Owner.Path}" : $"way back: tap {pick.Owner.Path} (lands on {hit.Path})");
        _delta = Vector2.Zero;
        rt.Input.SetPointer(_from, true);
        _pointerDown = true;
    }

    /// <summary>One line for the end of the run: what was sent and what was found.</summary>
    public string Summary(TimeSpan took)
    {
        var kinds = string.Join(", ", Counts.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Value} {k.Key}s"));
        var scenes = string.Join(", ", SceneFrames.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key} {k.Value}"));
        return string.Create(CultureInfo.InvariantCulture,
            $"monkey seed {Seed}: {EventNumber} events ({kinds}), {Frames} frames (per scene: {scenes}), {Faults} exceptions or dead ends, {SlowFrames.Count} frames over {FrameLimitSeconds:0.#} s, {Relaunches} relaunches after the Exit dialog, way back to the menu proven {WayBacksProven} times (longest {LongestWayBack:0.0} s), longest frame {LongestFrame * 1000:0} ms ({SlowFramesOnABusyMachine} over a second on a busy machine), {took.TotalSeconds:0.0} s");
    }
}

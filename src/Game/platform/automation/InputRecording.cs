using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Input;
using Engine.Kits.Vehicles;
using Engine.Platform;
using Engine.UI;

namespace BusGame.Automation;

/// <summary>
/// What goes into a recording (--record): the seed, the screen, the stored values at the start, and frame by
/// frame everything that reaches the game from outside: the frame's seconds, the keys, pointer and axes as the
/// game read them, presses and releases made on controls (a script's clicks, the autopilot's), the script
/// commands that change state directly (set, load, call, timescale) and, while the autopilot drives, the
/// steer, throttle, brake and handbrake it gave the bus. The end state closes the file: every stored value,
/// every cross-scene field and the bus's pose. The calendar clock of a recorded run is the launch's time plus
/// the game's real time, so a replay on another day meets the same dates.
/// </summary>
public static class InputRecording
{
    public const int Version = 1;
    public static readonly DateTime CalendarStart = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Pins the calendar to the run's own real time, in the recording and in the replay alike.</summary>
    public static void PinCalendar(GameRuntime rt)
    {
        var clock = rt.GetService<WallClock>();
        if (clock is null) rt.SetService(clock = new WallClock());
        clock.UtcNow = () => CalendarStart.AddSeconds(rt.Clock.RealTimePrecise);
    }

    public static JsonObject StoredValues()
    {
        var o = new JsonObject();
        var store = Prefs.Store;
        foreach (var key in store.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            store.TryGetRaw(key, out var v);
            o[key] = v switch
            {
                int i => new JsonObject { ["i"] = i },
                float f => new JsonObject { ["f"] = Exact(f) },
                string s => new JsonObject { ["s"] = s },
                _ => null,
            };
        }
        return o;
    }

    public static void RestoreStoredValues(JsonObject values)
    {
        Prefs.Store.DeleteAll();
        foreach (var (key, node) in values)
        {
            if (node is not JsonObject typed) continue;
            if (typed["i"] is { } i) Prefs.SetInt(key, i.GetValue<int>());
            else if (typed["f"] is { } f) Prefs.SetFloat(key, float.Parse(f.GetValue<string>(), CultureInfo.InvariantCulture));
            else if (typed["s"] is { } s) Prefs.SetString(key, s.GetValue<string>());
        }
    }

    /// <summary>A float written so it reads back to the same bits.</summary>
    public static string Exact(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>What a replay must reach: stored values, cross-scene fields, the scene and the bus's pose, to the last bit.</summary>
    public static JsonObject EndState(GameRuntime rt)
    {
        var statics = new JsonObject();
        foreach (var f in typeof(StaticVariables).GetFields(BindingFlags.Public | BindingFlags.Static).OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            if (f.IsLiteral || f.IsInitOnly) continue;
            statics[f.Name] = f.GetValue(null) switch
            {
                int i => i,
                float fl => Exact(fl),
                bool b => b,
                string s => s,
                _ => null,
            };
        }
        var end = new JsonObject
        {
            ["frame"] = rt.Clock.FrameCount,
            ["scene"] = rt.Scenes.ActiveSceneName,
            ["prefs"] = StoredValues(),
            ["static"] = statics,
        };
        var bus = ReferenceManager.Instance?.GameManager?.CurrentBus;
        if (bus is { IsAlive: true })
        {
            var p = bus.Transform.Position;
            var q = bus.Transform.Rotation;
            end["bus"] = new JsonObject
            {
                ["name"] = bus.Name,
                ["position"] = new JsonArray(Exact(p.X), Exact(p.Y), Exact(p.Z)),
                ["rotation"] = new JsonArray(Exact(q.X), Exact(q.Y), Exact(q.Z), Exact(q.W)),
                ["speed"] = Exact(bus.Get<VehicleController>()?.SignedSpeed ?? 0f),
            };
        }
        return end;
    }

    /// <summary>The differences between two end states, one line each ("prefs.CashPrefs: 500 then 700").</summary>
    public static List<string> Differences(JsonObject expected, JsonObject actual)
    {
        var lines = new List<string>();
        Compare("", expected, actual, lines);
        return lines;
    }

    private static void Compare(string path, JsonNode? a, JsonNode? b, List<string> lines)
    {
        if (a is JsonObject oa && b is JsonObject ob)
        {
            foreach (var key in oa.Select(k => k.Key).Union(ob.Select(k => k.Key)).OrderBy(k => k, StringComparer.Ordinal))
                Compare(path.Length == 0 ? key : path + "." + key, oa[key], ob[key], lines);
            return;
        }
        var ta = a?.ToJsonString() ?? "(none)";
        var tb = b?.ToJsonString() ?? "(none)";
        if (ta != tb) lines.Add($"{path}: recorded {ta}, replayed {tb}");
    }
}

/// <summary>Writes a run's inputs as it plays (--record FILE).</summary>
public sealed class InputRecorder : IEngineSystem
{
    private readonly GameRuntime _rt;
    private readonly JsonObject _file;
    private readonly JsonArray _frames = new();
    private JsonObject? _frame;
    private string _phase = "begin";
    private readonly KeyTap _tap;

    public InputRecorder(GameRuntime rt, int seed)
    {
        _rt = rt;
        InputRecording.PinCalendar(rt);
        _file = new JsonObject
        {
            ["version"] = InputRecording.Version,
            ["seed"] = seed,
            ["screen"] = new JsonArray(rt.ScreenSize.X, rt.ScreenSize.Y),
            ["prefs"] = InputRecording.StoredValues(),
            ["frames"] = _frames,
        };
        _tap = new KeyTap(this);
        rt.AddSystem(_tap);
        var ui = UiSystem.Install(rt);
        ui.Pressed += (target, value) => Frame()["ui"] = Append(Frame()["ui"], new JsonArray(_phase, "press", target.Path, InputRecording.Exact(value)));
        ui.Released += target => Frame()["ui"] = Append(Frame()["ui"], new JsonArray(_phase, "release", target.Path));
    }

    /// <summary>First of all systems: the frame starts here.</summary>
    public int Order => -1000;

    /// <summary>Keeps a script's direct state commands (set, load, call, timescale).</summary>
    public void Listen(ScriptRunner runner) => runner.StateCommand += c => Frame()["cmd"] = Append(Frame()["cmd"], System.Text.Json.Nodes.JsonValue.Create(c.Source));

    private static JsonArray Append(JsonNode? list, JsonNode item)
    {
        var a = list as JsonArray ?? new JsonArray();
        a.Add(item);
        return a;
    }

    private JsonObject Frame() => _frame ??= new JsonObject();

    public void BeginFrame(GameRuntime rt)
    {
        _phase = "begin";
        _frame = new JsonObject { ["dt"] = InputRecording.Exact(rt.Clock.UnscaledDeltaTime) };
        _frames.Add(_frame);
    }

    public void AfterUpdate(GameRuntime rt) => _phase = "update";

    public void AfterLateUpdate(GameRuntime rt)
    {
        // The autopilot's pedals and wheel, as the bus read them this frame.
        var pilot = rt.GetService<Autopilot>();
        var bus = ReferenceManager.Instance?.GameManager?.CurrentBus;
        if (pilot is { On: true } && bus?.Get<DriverInput>() is { } input && ReferenceEquals(input.Source, pilot))
            Frame()["drive"] = new JsonArray(InputRecording.Exact(pilot.Steer), InputRecording.Exact(pilot.Throttle), InputRecording.Exact(pilot.Brake), InputRecording.Exact(pilot.Handbrake));
    }

    private void TakeInput(InputState input)
    {
        var f = Frame();
        var keys = new JsonArray();
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && input.KeyHeld(k)) keys.Add(k.ToString());
        if (keys.Count > 0) f["keys"] = keys;
        if (input.PointerDown || input.PointerReleased || input.PointerPosition != _lastPointer)
            f["pointer"] = new JsonArray(InputRecording.Exact(input.PointerPosition.X), InputRecording.Exact(input.PointerPosition.Y), input.PointerDown);
        _lastPointer = input.PointerPosition;
        if (input.Scroll != 0f) f["scroll"] = InputRecording.Exact(input.Scroll);
        if (input.Axes.Count > 0)
        {
            var axes = new JsonObject();
            foreach (var (name, v) in input.Axes) if (v != 0f) axes[name] = InputRecording.Exact(v);
            if (axes.Count > 0) f["axes"] = axes;
        }
    }

    private Vector2 _lastPointer;

    /// <summary>The end state, and the file written whole.</summary>
    public void Save(string path)
    {
        _file["end"] = InputRecording.EndState(_rt);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, _file.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
    }

    /// <summary>Reads the input after the scripts and the exerciser have written theirs, before the interface routes it.</summary>
    private sealed class KeyTap(InputRecorder owner) : IEngineSystem
    {
        public int Order => -150;
        public void BeginFrame(GameRuntime rt) => owner.TakeInput(rt.Input);
    }
}

/// <summary>Plays a recording back (--replay FILE), headless, and says whether it reached the recorded end state.</summary>
public sealed class InputReplayer : IEngineSystem, IDriveInputSource
{
    private readonly JsonArray _frames;
    private readonly ScriptRunner _commands;
    private int _index = -1;
    private JsonObject? _frame;
    private readonly UiSystem _ui;
    private DriverInput? _driving;
    private IDriveInputSource? _previous;

    private readonly GameRuntime _rt;

    public InputReplayer(GameRuntime rt, JsonObject file, ScriptRunner commands)
    {
        _rt = rt;
        _frames = file["frames"]!.AsArray();
        _commands = commands;
        _ui = UiSystem.Install(rt);
        InputRecording.PinCalendar(rt);
        rt.AddSystem(new InputTap(this));
    }

    public int Order => -1000;
    public int FrameCount => _frames.Count;
    public float Steer { get; private set; }
    public float Throttle { get; private set; }
    public float Brake { get; private set; }
    public float Handbrake { get; private set; }

    /// <summary>The recorded seconds of the next frame, or null at the end.</summary>
    public float? NextFrameSeconds => _index + 1 < _frames.Count ? Float(_frames[_index + 1]!["dt"]) : null;

    private static float Float(JsonNode? n) => float.Parse(n!.GetValue<string>(), CultureInfo.InvariantCulture);

    public void BeginFrame(GameRuntime rt)
    {
        _index++;
        _frame = _index < _frames.Count ? _frames[_index] as JsonObject : null;
    }

    private void ApplyInput(GameRuntime rt)
    {
        var input = rt.Input;
        foreach (var k in Enum.GetValues<Key>()) if (k != Key.None) input.SetKey(k, false);
        input.Axes.Clear();
        if (_frame is null) return;
        if (_frame["keys"] is JsonArray keys)
            foreach (var k in keys) input.SetKey(Enum.Parse<Key>(k!.GetValue<string>()), true);
        if (_frame["pointer"] is JsonArray p)
            input.SetPointer(new Vector2(Float(p[0]), Float(p[1])), p[2]!.GetValue<bool>());
        else if (input.PointerDown)
            input.SetPointer(input.PointerPosition, false);
        if (_frame["scroll"] is { } s) input.Scroll = Float(s);
        if (_frame["axes"] is JsonObject axes)
            foreach (var (name, v) in axes) input.Axes[name] = Float(v);
        // Script commands ran at the start of the frame, before the recorder took the input.
        if (_frame["cmd"] is JsonArray cmds)
            foreach (var c in cmds) _commands.RunRecorded(rt, c!.GetValue<string>());
        ApplyUi("begin");
    }

    private void ApplyUi(string phase)
    {
        if (_frame?["ui"] is not JsonArray ui) return;
        foreach (var e in ui)
        {
            var a = e!.AsArray();
            if (a[0]!.GetValue<string>() != phase) continue;
            var target = FindPath(_rt, a[2]!.GetValue<string>());
            if (target is null) continue;
            if (a[1]!.GetValue<string>() == "press") _ui.Press(target, Float(a[3]));
            else _ui.Release(target);
        }
    }

    private static SceneObject? FindPath(GameRuntime rt, string path)
    {
        var parts = path.Split('/');
        foreach (var root in rt.Scenes.LoadedScenes.Append(rt.Scenes.PersistentScene).SelectMany(s => s.Roots))
        {
            if (root.Name != parts[0] || !root.IsAlive) continue;
            var t = root.Transform;
            for (var i = 1; i < parts.Length && t is not null; i++) t = t.Find(parts[i]);
            if (t is not null) return t.Owner;
        }
        return null;
    }

    public void AfterUpdate(GameRuntime rt) => ApplyUi("update");

    /// <summary>Before the physics steps of this frame: the recorded pedals take the bus, or hand it back.</summary>
    private void Drive(GameRuntime rt)
    {
        var bus = ReferenceManager.Instance?.GameManager?.CurrentBus;
        var input = bus is { IsAlive: true } ? bus.Get<DriverInput>() : null;
        if (_frame?["drive"] is JsonArray d && input is not null)
        {
            Steer = Float(d[0]);
            Throttle = Float(d[1]);
            Brake = Float(d[2]);
            Handbrake = Float(d[3]);
            if (!ReferenceEquals(input.Source, this))
            {
                if (_driving != input) _previous = input.Source;
                _driving = input;
                input.Source = this;
            }
            return;
        }
        if (_driving is { IsAlive: true } && ReferenceEquals(_driving.Source, this)) _driving.Source = _previous;
        _driving = null;
    }

    private sealed class InputTap(InputReplayer owner) : IEngineSystem
    {
        public int Order => -150;
        public void BeginFrame(GameRuntime rt)
        {
            owner.ApplyInput(rt);
            owner.Drive(rt);
        }
    }
}

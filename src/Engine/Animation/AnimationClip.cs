using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

public enum TrackKind { Position, Rotation, Scale, Active, Alpha, Color, Float }

/// <summary>
/// Keys of one property of one object below the animator (by '/'-separated path; "" is the animator's own object).
/// Values between keys are linear; before the first key the first value holds, after the last the last. The active
/// flag steps: it takes the value of the last key at or before the time.
/// </summary>
public sealed class AnimationTrack
{
    private readonly float[] _times;
    private readonly Vector4[] _values;

    internal AnimationTrack(string path, TrackKind kind, float[] times, Vector4[] values, Action<SceneObject, float>? apply)
    {
        if (times.Length == 0) throw new ArgumentException("A track needs at least one key.");
        for (var i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException($"Keys of track '{path}' {kind} are not in time order.");
        Path = path;
        Kind = kind;
        _times = times;
        _values = values;
        Apply = apply;
    }

    public string Path { get; }
    public TrackKind Kind { get; }

    /// <summary>For <see cref="TrackKind.Float"/> tracks: writes the sampled value to the object (a light's intensity, a camera's field of view).</summary>
    public Action<SceneObject, float>? Apply { get; }

    public float LastKeyTime => _times[^1];

    public Vector4 Sample(float t)
    {
        if (t <= _times[0]) return _values[0];
        var last = _times.Length - 1;
        if (t >= _times[last]) return _values[last];
        var i = Array.BinarySearch(_times, t);
        if (i >= 0)
        {
            // Several keys at one time: the last of them holds from that time on.
            while (i < last && _times[i + 1] == t) i++;
            return _values[i];
        }
        i = ~i; // first key after t
        if (Kind == TrackKind.Active) return _values[i - 1];
        var t0 = _times[i - 1];
        var t1 = _times[i];
        var k = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
        return Vector4.Lerp(_values[i - 1], _values[i], k);
    }
}

/// <summary>An action called when the playing clip's time reaches <see cref="Time"/>; once each time it is crossed.</summary>
public sealed record AnimationEvent(float Time, Action Call, string Name);

/// <summary>A keyframed clip: tracks on the animator's object and its descendants, and timed events.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds; unless set, the time of the latest key or event.</summary>
    public float Length
    {
        get
        {
            if (_length is not null) return _length.Value;
            var l = 0f;
            foreach (var t in _tracks) l = MathF.Max(l, t.LastKeyTime);
            foreach (var e in _events) l = MathF.Max(l, e.Time);
            return l;
        }
        set => _length = MathF.Max(0f, value);
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip Position(string path, params (float Time, Vector3 Value)[] keys)
        => Add(path, TrackKind.Position, keys.Select(k => (k.Time, new Vector4(k.Value, 0))));

    /// <summary>Euler angles in degrees, interpolated per axis (so a key of 360 spins a full turn).</summary>
    public AnimationClip Rotation(string path, params (float Time, Vector3 Euler)[] keys)
        => Add(path, TrackKind.Rotation, keys.Select(k => (k.Time, new Vector4(k.Euler, 0))));

    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys)
        => Add(path, TrackKind.Scale, keys.Select(k => (k.Time, new Vector4(k.Value, 0))));

    public AnimationClip Active(string path, params (float Time, bool Value)[] keys)
        => Add(path, TrackKind.Active, keys.Select(k => (k.Time, new Vector4(k.Value ? 1 : 0, 0, 0, 0))));

    /// <summary>The object's canvas group alpha if it has one, else its graphic's alpha.</summary>
    public AnimationClip Alpha(string path, params (float Time, float Value)[] keys)
        => Add(path, TrackKind.Alpha, keys.Select(k => (k.Time, new Vector4(k.Value, 0, 0, 0))));

    public AnimationClip Color(string path, params (float Time, Color Value)[] keys)
        => Add(path, TrackKind.Color, keys.Select(k => (k.Time, new Vector4(k.Value.R, k.Value.G, k.Value.B, k.Value.A))));

    public AnimationClip Float(string path, Action<SceneObject, float> apply, params (float Time, float Value)[] keys)
        => Add(path, TrackKind.Float, keys.Select(k => (k.Time, new Vector4(k.Value, 0, 0, 0))), apply);

    public AnimationClip Event(float time, Action call, string? name = null)
    {
        _events.Add(new AnimationEvent(MathF.Max(0f, time), call, name ?? call.Method.Name));
        _events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    private AnimationClip Add(string path, TrackKind kind, IEnumerable<(float Time, Vector4 Value)> keys, Action<SceneObject, float>? apply = null)
    {
        var list = keys.ToList();
        _tracks.Add(new AnimationTrack(path, kind, list.Select(k => k.Time).ToArray(), list.Select(k => k.Value).ToArray(), apply));
        return this;
    }
}

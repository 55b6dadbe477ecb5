namespace Engine.Platform;

public enum NativeCallKind { StaticCall, InstanceCall, StaticField }

public sealed record NativeCall(NativeCallKind Kind, string ClassName, string Member, object? Target, IReadOnlyList<object?> Args);

/// <summary>
/// Where a phone build would reach its native runtime. The desktop has none: every call is recorded
/// (so tests can check what the game asked) and answers null, which the game treats as "no plugin".
/// </summary>
public sealed class NativeBridge
{
    private readonly List<NativeCall> _calls = new();

    public IReadOnlyList<NativeCall> Calls => _calls;

    public object? GetStatic(string className, string field)
    {
        _calls.Add(new NativeCall(NativeCallKind.StaticField, className, field, null, []));
        return null;
    }

    public object? CallStatic(string className, string method, params object?[] args)
    {
        _calls.Add(new NativeCall(NativeCallKind.StaticCall, className, method, null, args.ToArray()));
        return null;
    }

    /// <summary>An instance call; the class name is the target's type as far as the bridge knows it.</summary>
    public object? Call(object? target, string method, params object?[] args)
    {
        _calls.Add(new NativeCall(NativeCallKind.InstanceCall, target?.GetType().Name ?? "", method, target, args.ToArray()));
        return null;
    }
}

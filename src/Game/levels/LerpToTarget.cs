using System.Numerics;
using Engine.Core;

namespace BusGame;

/// <summary>
/// Glides its object to a target over <see cref="timeToLerp"/> seconds (and turns it to the target's heading
/// with <see cref="AdoptRotation"/>): menu cameras, doors, props that slide into place.
/// </summary>
public sealed class LerpToTarget : Behaviour
{
    public Transform? target;
    public bool OnStart;
    public bool AdoptRotation;
    public float initialWait;
    public float timeToLerp = 1f;
    public GameEvent OnLerpStart = new();
    public GameEvent OnLerpComplete = new();
    public GameEvent OnLerpCancel = new();
    /// <summary>Set by the menu when the camera glides from the main panel to the garage; only then does the end raise <see cref="OnLerpComplete"/>.</summary>
    public bool mainToGarage;

    public float t;
    public bool AllowLerp;
    private Vector3 _from;
    private Quaternion _fromRotation;

    protected override void OnActivated()
    {
        if (OnStart) Schedule(nameof(TriggerLerp), initialWait);
    }

    public void TriggerLerp()
    {
        if (target is not null) TriggerLerpTo(target);
    }

    public void TriggerLerpTo(Transform newTarget)
    {
        target = newTarget;
        _from = Transform.Position;
        _fromRotation = Transform.Rotation;
        t = 0f;
        OnLerpStart.Invoke();
        AllowLerp = true;
    }

    public void StopLerp()
    {
        AllowLerp = false;
        t = 0f;
        OnLerpCancel.Invoke();
    }

    protected override void OnFrame()
    {
        if (!AllowLerp || target is null) return;
        if (!Glide.Step(Transform, target, _from, _fromRotation, AdoptRotation, timeToLerp, Runtime.Clock.DeltaTime, ref t)) return;
        AllowLerp = false;
        t = 0f;
        if (mainToGarage) OnLerpComplete.Invoke();
    }
}

/// <summary>Glides its object to a target once, a while after the level starts.</summary>
public sealed class MovetoTargetGeneric : Behaviour
{
    public Transform? target;
    public bool AdoptRotation;
    public float initialWait;
    public float timeToLerp = 1f;

    public float t;
    public bool AllowLerp;
    private Vector3 _from;
    private Quaternion _fromRotation;

    protected override void OnFirstFrame()
    {
        _from = Transform.Position;
        _fromRotation = Transform.Rotation;
        t = 0f;
        Schedule(nameof(TriggerLerp), initialWait);
    }

    public void TriggerLerp() => AllowLerp = true;

    protected override void OnFrame()
    {
        if (!AllowLerp || target is null) return;
        if (!Glide.Step(Transform, target, _from, _fromRotation, AdoptRotation, timeToLerp, Runtime.Clock.DeltaTime, ref t)) return;
        AllowLerp = false;
        t = 0f;
    }
}

internal static class Glide
{
    /// <summary>One frame of a glide; true when it has arrived.</summary>
    public static bool Step(Transform moved, Transform target, Vector3 from, Quaternion fromRotation, bool adoptRotation, float seconds, float dt, ref float t)
    {
        t += dt / MathF.Max(seconds, 1e-4f);
        var k = GameMath.Clamp01(t);
        moved.Position = from + (target.Position - from) * k;
        if (adoptRotation) moved.Rotation = Quaternion.Slerp(fromRotation, target.Rotation, k);
        return t >= 1f;
    }
}

using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Animation;

/// <summary>
/// The tweening service: starts tweens and advances them once per frame after the frame hooks, delayed calls and
/// timed sequences, so a value written by a tween is what the late hooks and the renderer see.
/// Install once per runtime with <see cref="Install"/> (or reach it as <c>rt.Tweens()</c>).
/// </summary>
public sealed class Tweener : IEngineSystem
{
    private readonly GameRuntime _rt;
    private readonly List<Tween> _active = new();
    private readonly List<Tween> _added = new();

    private Tweener(GameRuntime rt) => _rt = rt;

    public static Tweener Install(GameRuntime rt)
    {
        var existing = rt.GetService<Tweener>();
        if (existing is not null) return existing;
        var t = new Tweener(rt);
        rt.SetService(t);
        return t;
    }

    public int Order => 110;

    /// <summary>Whether new tweens start on the unscaled clock; false (game time) unless changed.</summary>
    public bool DefaultRealTime { get; set; }

    /// <summary>Tweens waiting or running.</summary>
    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var t in _active) if (t.IsRunning) n++;
            foreach (var t in _added) if (t.IsRunning) n++;
            return n;
        }
    }

    public void AfterUpdate(GameRuntime rt)
    {
        if (_added.Count > 0)
        {
            _active.AddRange(_added);
            _added.Clear();
        }
        var scaled = rt.Clock.FrameDelta;
        var real = rt.Clock.UnscaledDeltaTime;
        // Tweens started by callbacks during this pass wait in _added until the next frame.
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!t.IsRunning) continue;
            try { t.Step(t.RealTime ? real : scaled); }
            catch (Exception e)
            {
                t.Cancel();
                Log.Error($"Tween on {t.Target ?? "a value"} failed: {e.GetType().Name}: {e.Message}");
                if (_rt.Options.RethrowHookExceptions) throw;
            }
        }
        _active.RemoveAll(static t =>
        {
            if (t.IsRunning) return false;
            t.Listed = false;
            return true;
        });
    }

    internal void Guard(Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            Log.Error($"Tween callback failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            if (_rt.Options.RethrowHookExceptions) throw;
        }
    }

    private Tween Add(Tween t)
    {
        t.Listed = true;
        _added.Add(t);
        return t;
    }

    /// <summary>A restarted tween that was already swept out runs again from the next frame, like a new one.</summary>
    internal void Relist(Tween t)
    {
        if (!t.Listed) Add(t);
    }

    // ---- starting tweens ------------------------------------------------------------------------

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onStep"/> every frame.</summary>
    public Tween Value(float from, float to, float seconds, Action<float> onStep)
        => Add(new Tween(this, null, seconds, null, k => onStep(from + (to - from) * k), null));

    public Tween MoveX(RectTransform rect, float to, float seconds)
    {
        var from = 0f;
        return Add(new Tween(this, rect, seconds, () => from = rect.AnchoredX,
            k => rect.AnchoredX = from + (to - from) * k, () => rect.IsAlive));
    }

    public Tween MoveY(RectTransform rect, float to, float seconds)
    {
        var from = 0f;
        return Add(new Tween(this, rect, seconds, () => from = rect.AnchoredY,
            k => rect.AnchoredY = from + (to - from) * k, () => rect.IsAlive));
    }

    public Tween Move(RectTransform rect, Vector2 to, float seconds)
    {
        var from = Vector2.Zero;
        return Add(new Tween(this, rect, seconds, () => from = rect.AnchoredPosition,
            k => rect.AnchoredPosition = from + (to - from) * k, () => rect.IsAlive));
    }

    /// <summary>A graphic's whole colour, alpha included.</summary>
    public Tween Color(Graphic graphic, Color to, float seconds)
    {
        var from = Core.Color.White;
        return Add(new Tween(this, graphic, seconds, () => from = graphic.Color,
            k => graphic.Color = LerpColour(from, to, k), () => graphic.IsAlive));
    }

    /// <summary>A graphic's alpha only; its colour stays.</summary>
    public Tween Fade(Graphic graphic, float to, float seconds)
    {
        var from = 0f;
        return Add(new Tween(this, graphic, seconds, () => from = graphic.Color.A,
            k => graphic.Alpha = from + (to - from) * k, () => graphic.IsAlive));
    }

    public Tween Fade(CanvasGroup group, float to, float seconds)
    {
        var from = 0f;
        return Add(new Tween(this, group, seconds, () => from = group.Alpha,
            k => group.Alpha = from + (to - from) * k, () => group.IsAlive));
    }

    /// <summary>Uniform local scale.</summary>
    public Tween Scale(Transform transform, float to, float seconds) => Scale(transform, new Vector3(to), seconds);

    public Tween Scale(Transform transform, Vector3 to, float seconds)
    {
        var from = Vector3.One;
        return Add(new Tween(this, transform, seconds, () => from = transform.LocalScale,
            k => transform.LocalScale = from + (to - from) * k, () => transform.Owner.IsAlive));
    }

    public Tween LocalPosition(Transform transform, Vector3 to, float seconds)
    {
        var from = Vector3.Zero;
        return Add(new Tween(this, transform, seconds, () => from = transform.LocalPosition,
            k => transform.LocalPosition = from + (to - from) * k, () => transform.Owner.IsAlive));
    }

    /// <summary>Cancels every tween writing to <paramref name="target"/> (a rect transform, graphic, group or transform); returns how many.</summary>
    public int Cancel(object target)
    {
        var n = 0;
        foreach (var t in _active) if (t.IsRunning && ReferenceEquals(t.Target, target)) { t.Cancel(); n++; }
        foreach (var t in _added) if (t.IsRunning && ReferenceEquals(t.Target, target)) { t.Cancel(); n++; }
        return n;
    }

    public void CancelAll()
    {
        foreach (var t in _active) t.Cancel();
        foreach (var t in _added) t.Cancel();
    }

    private static Color LerpColour(Color a, Color b, float k)
    {
        // Overshooting curves may leave 0..1; colours clamp.
        return new Color(
            GameMath.Clamp01(a.R + (b.R - a.R) * k),
            GameMath.Clamp01(a.G + (b.G - a.G) * k),
            GameMath.Clamp01(a.B + (b.B - a.B) * k),
            GameMath.Clamp01(a.A + (b.A - a.A) * k));
    }
}

public static class TweenerExtensions
{
    /// <summary>The runtime's tweening service, installed on first use.</summary>
    public static Tweener Tweens(this GameRuntime rt) => Tweener.Install(rt);
}

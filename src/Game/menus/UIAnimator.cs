using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>
/// A panel's entrance: on activation the element jumps to its start position, alpha, colour and scale, waits a
/// moment and tweens to its end values. It restarts on every activation, so switching a panel off and on again
/// replays it. Tweens run on the unscaled clock by default, so pause panels animate at time scale 0.
/// </summary>
public sealed class UIAnimator : Behaviour
{
    public bool MoveInX;
    public float StartX, EndX;
    public Ease XEasy = Ease.Linear;

    public bool MoveInY;
    public float StartY, EndY;
    public Ease YEasy = Ease.Linear;

    public bool ScaleXY;
    public bool PopingEffect;
    public float StartScale;
    public float EndScale = 1f;
    public Ease ScaleEase = Ease.InOutBounce;
    public float ScaleTime = 0.5f;

    public bool DoFade;
    public float StartAlpha;
    public Ease AlphaEase = Ease.Linear;

    public bool isImage = true;
    public bool isText;
    public bool DoColorTween;
    public Color StartColor = new(1f, 1f, 1f, 0f);
    public Color EndColor = new(1f, 1f, 1f, 1f);
    public float DoColorTime = 1f;
    public Ease ColorEase = Ease.Linear;

    public float time = 1f;
    public float delay;
    public bool IgnoreTimescale = true;
    public bool StartOnEnable = true;
    public bool Repeating;
    public float RepeatingTime = 5f;

    public bool DisableOnComplete;
    public float DisableAfter;
    public SceneObject? DisableObject;

    public RectTransform? _thisRect;
    public Image? image;
    public Text? text;

    private readonly List<Tween> _tweens = new();

    protected override void OnActivated()
    {
        _thisRect = Get<RectTransform>();
        if (isImage) image = Get<Image>();
        if (isText) text = Get<Text>();
        if (StartOnEnable) Animate();
        if (Repeating) ScheduleRepeating(nameof(RepeatMethod), RepeatingTime, RepeatingTime);
        if (DisableOnComplete) Schedule(nameof(DisableThisAfter), DisableAfter);
    }

    protected override void OnDeactivated()
    {
        StopAllSequences();
        CancelAllScheduled();
    }

    public void RepeatMethod() => Animate();

    public void DisableThisAfter() => DisableObject?.SetActive(false);

    private void Animate()
    {
        // A restart must not fight the previous run's tweens over the same values.
        foreach (var t in _tweens) t.Cancel();
        _tweens.Clear();
        StopSequence("Animation");
        if (delay > 0f)
        {
            StartSequence(Animation(), "Animation");
            return;
        }
        // No wait: set off at once, without a sequence, so a counter flashing at every update allocates nothing.
        if (!Owner.ActiveInHierarchy) return;
        SetStartValues();
        StartTweens();
    }

    private IEnumerable<Wait> Animation()
    {
        SetStartValues();
        yield return Wait.ForRealSeconds(delay);
        StartTweens();
    }

    private void SetStartValues()
    {
        var rect = _thisRect;
        if (rect is not null)
        {
            if (MoveInX && MoveInY) rect.AnchoredPosition = new Vector2(StartX, StartY);
            else if (MoveInX) rect.AnchoredX = StartX;
            else if (MoveInY) rect.AnchoredY = StartY;
        }
        if (DoFade && image is not null) image.Alpha = StartAlpha;
        if (DoColorTween)
        {
            if (isImage && image is not null) image.Color = StartColor;
            if (isText && text is not null) text.Color = StartColor;
        }
        if (ScaleXY) Transform.LocalScale = new Vector3(StartScale);
    }

    private void StartTweens()
    {
        var rect = _thisRect;
        var tw = Runtime.Tweens();
        if (rect is not null)
        {
            if (MoveInX && MoveInY) Keep(tw.Move(rect, new Vector2(EndX, EndY), time).SetEase(YEasy));
            else if (MoveInX) Keep(tw.MoveX(rect, EndX, time).SetEase(XEasy));
            else if (MoveInY) Keep(tw.MoveY(rect, EndY, time).SetEase(YEasy));
        }
        if (DoFade && image is not null) Keep(tw.Fade(image, 1f, time * 0.5f).SetEase(AlphaEase));
        if (DoColorTween)
        {
            if (isImage && image is not null) Keep(tw.Color(image, EndColor, DoColorTime).SetEase(ColorEase));
            if (isText && text is not null) Keep(tw.Color(text, EndColor, DoColorTime).SetEase(ColorEase));
        }
        if (ScaleXY)
        {
            if (!PopingEffect) Keep(ScaleTween(tw));
            else PopOutAndBack(tw);
        }
    }

    // Its own method: the follow-up's closure is then made only for a pop, not at every start.
    private void PopOutAndBack(Tweener tw)
        => Keep(tw.Scale(Transform, EndScale, ScaleTime * 0.5f).SetEase(ScaleEase)
            .Then(() => Keep(tw.Scale(Transform, StartScale, ScaleTime * 0.5f).SetEase(ScaleEase))));

    // The plain scale-in is the HUD counters' flash: one tween, restarted at each replay while its settings hold.
    private Tween? _scale;
    private (float End, float Time) _scaleMadeFor;

    private Tween ScaleTween(Tweener tw)
    {
        if (_scale is not null && _scaleMadeFor == (EndScale, ScaleTime)) return _scale.Restart().SetEase(ScaleEase);
        _scaleMadeFor = (EndScale, ScaleTime);
        return _scale = tw.Scale(Transform, EndScale, ScaleTime).SetEase(ScaleEase);
    }

    public void MoveXInOut(bool status)
    {
        if (_thisRect is null) return;
        _thisRect.AnchoredX = status ? StartX : EndX;
        Keep(Runtime.Tweens().MoveX(_thisRect, status ? EndX : StartX, time).SetEase(XEasy));
    }

    public void popingEffect() => Keep(Runtime.Tweens().Scale(Transform, StartScale, ScaleTime * 0.5f).SetEase(ScaleEase));

    private Tween Keep(Tween t)
    {
        t.SetRealTime(IgnoreTimescale).LinkTo(this);
        _tweens.RemoveAll(static x => !x.IsRunning);
        _tweens.Add(t);
        return t;
    }
}

/// <summary>Shows a close button a moment after its pop-up opens, so the message is seen first.</summary>
public sealed class Closebtn : Behaviour
{
    public float time;
    public SceneObject? Close;

    protected override void OnActivated() => Schedule(nameof(wait), time);

    public void wait() => Close?.SetActive(true);
}

/// <summary>Hides its button in free drive and the open world, where there is no level to restart or skip.</summary>
public sealed class Btnoff : Behaviour
{
    protected override void OnActivated()
    {
        if (StaticVariables.ModeID is 2 or 3) Owner.SetActive(false);
    }
}

/// <summary>Hides the skip button during a rewarded trial run of a locked level.</summary>
public sealed class skipOff : Behaviour
{
    public SceneObject? skipbtn;

    protected override void OnActivated()
    {
        if (Prefs.GetInt(StaticVariables.LevelTrialAwardedPrefs) == 1) skipbtn?.SetActive(false);
    }
}

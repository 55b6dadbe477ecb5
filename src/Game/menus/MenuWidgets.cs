using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>
/// The menu's loading overlay: the bar fills over the overlay's usual stay (the menu switches panels on a
/// fixed delay) and the tip changes each time it opens.
/// </summary>
public sealed class MenuLoadingBar : Behaviour
{
    public Image? Fill;
    public Text? Percent;
    public Text? Tip;
    public List<string> Tips = new();
    public float Seconds = 3.3f;

    private float _elapsed;
    private int _shownPercent = -1;
    private int _tip = -1;

    protected override void OnActivated()
    {
        _elapsed = 0f;
        _shownPercent = -1;
        Show(0f);
        if (Tip is not null && Tips.Count > 0)
        {
            _tip = (_tip + 1) % Tips.Count;
            Tip.Value = Tips[_tip];
        }
    }

    protected override void OnFrame()
    {
        _elapsed += Runtime.Clock.UnscaledDeltaTime;
        Show(Easing.Evaluate(Ease.OutQuad, GameMath.Clamp01(_elapsed / MathF.Max(0.01f, Seconds))));
    }

    private void Show(float k)
    {
        if (Fill is not null) Fill.FillAmount = k;
        var p = (int)MathF.Round(k * 100f);
        if (Percent is null || p == _shownPercent) return;
        _shownPercent = p;
        Percent.Value = p.ToString(CultureInfo.InvariantCulture) + " %";
    }
}

/// <summary>Page buttons and a page label for whichever of its scroll views is showing (mouse players cannot swipe).</summary>
public sealed class ScrollPager : Behaviour
{
    public List<ScrollRect> Views = new();
    public Text? PageTxt;

    private (ScrollRect?, int, int) _shown;

    public ScrollRect? ActiveView
    {
        get
        {
            foreach (var v in Views)
                if (v.Owner.ActiveInHierarchy) return v;
            return null;
        }
    }

    public void NextPage() => ActiveView?.NextPage();

    public void PreviousPage() => ActiveView?.PreviousPage();

    protected override void OnFrame()
    {
        var v = ActiveView;
        var state = (v, v?.CurrentPage ?? 0, v?.PageCount ?? 1);
        if (state == _shown || PageTxt is null) return;
        _shown = state;
        PageTxt.Value = "PAGE " + (state.Item2 + 1).ToString(CultureInfo.InvariantCulture) + "/" + state.Item3.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A garage bus rolls the last few metres onto the stage each time it is shown.</summary>
public sealed class StageDriveIn : Behaviour
{
    public float Distance = 7f;
    public float Seconds = 1.1f;

    private Tween? _move;

    protected override void OnActivated()
    {
        _move?.Cancel();
        var end = Transform.LocalPosition;
        var back = Vector3.Transform(-Vector3.UnitZ, Transform.LocalRotation) * Distance;
        Transform.LocalPosition = end + back;
        _move = Runtime.Tweens().LocalPosition(Transform, end, Seconds).SetEase(Ease.OutCubic).LinkTo(this);
    }

    protected override void OnDeactivated() => _move?.Complete();
}

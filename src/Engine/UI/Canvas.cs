using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one window pixel times <see cref="Canvas.ConstantScale"/>.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps its aspect: it scales from the reference resolution to the window, matching width or height by a factor.</summary>
    ScaleWithScreenSize,
    /// <summary>
    /// The whole reference resolution always fits the window: the canvas scales by the smaller of the two ratios and
    /// grows on the other axis (a 4:3 window gets a taller canvas, never one too narrow for a layout made at 16:9).
    /// </summary>
    Expand,
}

/// <summary>
/// The root of a screen-space interface tree. Disabling the component hides the whole tree and takes it out of
/// pointer routing. Canvases draw in <see cref="SortOrder"/>, higher on top; a canvas nested inside another
/// draws as part of its parent (its own sort order is ignored) but still hides its subtree when disabled.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 matches the width, 1 the height, values between blend the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ConstantScale { get; set; } = 1f;

    /// <summary>Window pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas size in canvas units, from the last layout.</summary>
    public Vector2 Size { get; internal set; }

    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScale > 0 ? ConstantScale : 1f;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        if (ScaleMode == CanvasScaleMode.Expand) return MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
        var lw = MathF.Log2(screen.X / ReferenceResolution.X);
        var lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        var m = GameMath.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    protected override void OnActivated() => UiSystem.Install(Runtime).Register(this);
    protected override void OnDeactivated() => UiSystem.Of(Runtime)?.Unregister(this);
}

/// <summary>
/// Fades and locks a subtree: its alpha multiplies into every graphic below, and it can make the subtree
/// non-interactable or transparent to the pointer.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = GameMath.Clamp01(value);
    }

    /// <summary>False makes every selectable below behave as not interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through the subtree to whatever is beneath it.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips its subtree to its own rectangle, for drawing and for the pointer.</summary>
public sealed class RectMask : Component
{
}

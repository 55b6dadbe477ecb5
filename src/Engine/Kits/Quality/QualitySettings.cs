using Engine.Core;

namespace Engine.Kits.Quality;

/// <summary>
/// The graphics quality level (0 low, 1 medium, 2 high, 3 the start-up default) and what each level means
/// for drawing; the window backend reads <see cref="Current"/> each frame.
/// </summary>
public sealed class QualitySettings
{
    public static readonly IReadOnlyList<string> Names = ["Low", "Medium", "High", "Ultra"];

    public static QualitySettings Of(GameRuntime rt)
    {
        var q = rt.GetService<QualitySettings>();
        if (q is null) rt.SetService(q = new QualitySettings());
        return q;
    }

    private int _level = 3;

    public int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, Names.Count - 1);
    }

    public QualityProfile Current => Profiles[_level];

    /// <summary>Per level: anti-aliasing, draw distance factor, render scale and whether small props are drawn.</summary>
    public static readonly IReadOnlyList<QualityProfile> Profiles =
    [
        new(Msaa: false, DrawDistance: 0.6f, RenderScale: 0.75f, DrawSmallProps: false, Shadows: false),
        new(Msaa: false, DrawDistance: 0.8f, RenderScale: 1f, DrawSmallProps: true, Shadows: false),
        new(Msaa: true, DrawDistance: 1f, RenderScale: 1f, DrawSmallProps: true, Shadows: true),
        new(Msaa: true, DrawDistance: 1f, RenderScale: 1f, DrawSmallProps: true, Shadows: true),
    ];
}

public readonly record struct QualityProfile(bool Msaa, float DrawDistance, float RenderScale, bool DrawSmallProps, bool Shadows);

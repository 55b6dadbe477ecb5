using Engine.Core;

namespace Engine.Kits.Quality;

/// <summary>
/// The graphics quality level (0 low, 1 medium, 2 high, 3 the start-up default) and what each level means
/// for drawing; the window backend reads <see cref="Current"/> each frame. Only the level's index is stored
/// (the settings' "currentGraphicsIndex"), so what a level does can change without touching stored files.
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

    /// <summary>
    /// Per level: draw distance factor, render scale, whether small props are drawn, whether coarse meshes stand in, the lamps lit per pixel (at
    /// most so many on one draw, none fainter than the floor: day-time headlights are 0.35, night-time ones 1.6),
    /// and how often the water's mirror takes a new picture (every frame on High, every other one below).
    /// <para>Every level draws at full size: on the software renderer, drawing the 3D view into a smaller picture
    /// and stretching it onto the screen costs more than the pixels it saves, now that a pixel of the world costs
    /// little (measured side by side, Low at 0.75 was slower than Low at 1). The renderer still honours a scale
    /// below 1 for a level that sets one.</para>
    /// <para>No level claims anti-aliasing or shadows: the window's sample count is fixed when it opens (and four
    /// samples a pixel would cost the software renderer more than all of High's other extras), and nothing casts
    /// shadows; the settings panel offers only the three levels by name.</para>
    /// </summary>
    public static readonly IReadOnlyList<QualityProfile> Profiles =
    [
        new(DrawDistance: 0.6f, RenderScale: 1f, DrawSmallProps: false, PixelLights: 1, PixelLightFloor: 0.5f, MirrorInterval: 2, CoarseMeshes: true),
        new(DrawDistance: 0.8f, RenderScale: 1f, DrawSmallProps: true, PixelLights: 2, PixelLightFloor: 0.5f, MirrorInterval: 2),
        new(DrawDistance: 1f, RenderScale: 1f, DrawSmallProps: true, PixelLights: 4, PixelLightFloor: 0.05f, MirrorInterval: 1),
        new(DrawDistance: 1f, RenderScale: 1f, DrawSmallProps: true, PixelLights: 4, PixelLightFloor: 0.05f, MirrorInterval: 1),
    ];
}

/// <param name="MirrorInterval">Frames between new pictures of the water's mirror (the water shows the last one in
/// between): 2 halves what the mirror costs, for a reflection a frame behind the view.</param>
/// <param name="CoarseMeshes">Renderers that have a coarse mesh draw it instead of their own (people with fewer facets).</param>
public readonly record struct QualityProfile(float DrawDistance, float RenderScale, bool DrawSmallProps,
    int PixelLights = 4, float PixelLightFloor = 0.05f, int MirrorInterval = 1, bool CoarseMeshes = false);

using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A frozen picture behind panels that turn the cameras off: while it is shown the renderer puts up what the
/// screen's cameras showed last, as a still image darkened by <see cref="Dim"/>, so a pause or an outcome panel
/// sits over the frozen scene instead of black, with no camera drawing. Cameras that are on still draw over it.
/// </summary>
public sealed class ScreenStill
{
    public static ScreenStill Of(GameRuntime rt)
    {
        var s = rt.GetService<ScreenStill>();
        if (s is null)
        {
            s = new ScreenStill();
            rt.SetService(s);
        }
        return s;
    }

    public bool Showing { get; private set; }

    /// <summary>0 shows the picture as it was, 1 black.</summary>
    public float Dim { get; private set; } = 0.55f;

    /// <summary>Grows with every new picture asked for; the renderer takes one when it sees a new number.</summary>
    public int Version { get; private set; }

    /// <summary>Freezes the screen as it was last drawn; while already showing, only the dimming changes.</summary>
    public void Show(float dim = 0.55f)
    {
        if (!Showing) Version++;
        Showing = true;
        Dim = GameMath.Clamp01(dim);
    }

    public void Hide() => Showing = false;
}

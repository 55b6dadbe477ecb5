using Engine.Core;

namespace BusGame;

/// <summary>
/// Full-screen overlay that darkens and clears the screen. It runs on unscaled time, so a fade started
/// while the game is paused still completes.
/// </summary>
public sealed class Fade : Behaviour
{
    public static Fade? Instance;

    public string? FadeOutTexture;
    public float FadeSpeed = 0.8f;
    public float FadeTime = 0.9f;
    public int DrawDepth = -1000;
    public float Alpha = 1f;
    public int FadeDir = -1;

    protected override void OnCreate()
    {
        if (!IsLiveInstance(Instance, Runtime)) Instance = this;
    }

    /// <summary>
    /// Whether an instance still belongs to a running game. Tests and the automation host start several games
    /// in one process, and an earlier game's overlay must not answer for a later one.
    /// </summary>
    internal static bool IsLiveInstance(Behaviour? instance, GameRuntime rt) => instance is not null && instance.IsAlive && instance.Runtime == rt;

    protected override void OnFirstFrame()
    {
        if (Instance == this) SceneObject.KeepAcrossScenes(Owner);
    }

    public void TriggerFadeInOut()
    {
        StopSequence("FadeInandOut");
        FadeDir = -1;
        StartSequence(FadeInandOut(), "FadeInandOut");
    }

    public void ChangeFade() => FadeDir = -FadeDir;

    private IEnumerable<Wait> FadeInandOut()
    {
        ChangeFade();
        yield return Wait.ForRealSeconds(FadeTime);
        ChangeFade();
    }

    protected override void OnImmediateGui(ImmediateGui gui)
    {
        Alpha = GameMath.Clamp01(Alpha + FadeSpeed * FadeDir * Runtime.Clock.UnscaledDeltaTime);
        if (Alpha <= 0f) return;
        gui.Depth = DrawDepth;
        gui.Color = Color.Black.WithAlpha(Alpha);
        gui.DrawFullScreen(FadeOutTexture);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>The same overlay with a manually set direction, on scaled time (it stops while paused).</summary>
public sealed class Fading : Behaviour
{
    public string? fadeOutTexture;
    public float fadeSpeed = 0.8f;
    public int drawDepth = -1000;
    public float alpha = 1f;
    public int fadeDir = -1;

    public float BeginFade(int direction)
    {
        fadeDir = direction;
        return fadeSpeed;
    }

    protected override void OnImmediateGui(ImmediateGui gui)
    {
        alpha = GameMath.Clamp01(alpha + fadeSpeed * fadeDir * Runtime.Clock.DeltaTime);
        if (alpha <= 0f) return;
        gui.Depth = drawDepth;
        gui.Color = Color.Black.WithAlpha(alpha);
        gui.DrawFullScreen(fadeOutTexture);
    }
}

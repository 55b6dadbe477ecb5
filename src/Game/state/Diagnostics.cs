using System.Globalization;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace BusGame;

/// <summary>
/// What the diagnostic overlay can tune on a water reflection: its switch (the component's enabled flag) and
/// its transparency. The mirror reflection of the water implements it.
/// </summary>
public interface IMirrorReflectionTuning
{
    bool Enabled { get; set; }
    float alpha { get; set; }
}

/// <summary>
/// The diagnostic overlay: frames per second, and sliders that tune the sun's colour and the water's shore line,
/// transparency and reflection while the game runs. Off unless asked for (F3 in a run).
/// </summary>
public sealed class FrameCount : Behaviour
{
    public Light? directLight;
    public IMirrorReflectionTuning? mirrorReflection;
    public Material? oceanMat;
    public float intevalTime = 1f;
    public float reflectionIntensity = 0.3f;
    public float shoreLineIntensity = 4.8f;
    public float alpha = 0.7f;

    public float frameCount;
    public long lastFrameCount;
    public long currenFrameCount;
    public Color lightColor;

    // The overlay's controls (the scene makes them; they write back into the fields above).
    public Text? FrameTxt;
    public Slider? LightRed, LightGreen, LightBlue, ShoreLine, Alpha, ReflectionIntensity;
    public Toggle? MirrorToggle;
    public SceneObject? MirrorRow, ReflectionRow;

    private float _shownFrames = -1f;

    /// <summary>How much taller the panel gets for the mirror switch and its intensity bar.</summary>
    public const float MirrorRowsHeight = 90f;

    protected override void OnCreate()
    {
        // The reflection component of the scene, when the scene has one.
        mirrorReflection ??= Runtime.Scenes.FindFirst<IMirrorReflectionTuning>();
    }

    protected override void OnFirstFrame()
    {
        lightColor = directLight?.Color ?? Color.White;
        if (FrameTxt is not null)
        {
            FrameTxt.FontSize = 25;
            FrameTxt.Color = Color.White;
        }
        LightRed?.SetValueWithoutNotify(lightColor.R);
        LightGreen?.SetValueWithoutNotify(lightColor.G);
        LightBlue?.SetValueWithoutNotify(lightColor.B);
        ShoreLine?.SetValueWithoutNotify(shoreLineIntensity);
        Alpha?.SetValueWithoutNotify(alpha);
        ReflectionIntensity?.SetValueWithoutNotify(reflectionIntensity);
        MirrorToggle?.SetIsOnWithoutNotify(mirrorReflection?.Enabled ?? false);
        MirrorRow?.SetActive(mirrorReflection is not null);
        // The panel grows to hold the mirror's rows only when there is a mirror.
        if (mirrorReflection is not null && Get<RectTransform>() is { } rect) rect.SizeDelta += new System.Numerics.Vector2(0, MirrorRowsHeight);
        lastFrameCount = Runtime.Clock.FrameCount;
        ScheduleRepeating(nameof(GetFrameCount), 0f, intevalTime);
    }

    public void GetFrameCount()
    {
        currenFrameCount = Runtime.Clock.FrameCount;
        frameCount = (currenFrameCount - lastFrameCount) / intevalTime;
        lastFrameCount = currenFrameCount;
    }

    protected override void OnFrame()
    {
        if (directLight is not null) directLight.Color = lightColor;
        if (oceanMat is not null)
        {
            oceanMat.SetFloat("_ReflectionIntensity", reflectionIntensity);
            oceanMat.SetFloat("_ShoreLineIntensity", shoreLineIntensity);
        }
        ShowControls();
    }

    // The controls and the fields agree each pass: what the player slides is what is applied.
    private void ShowControls()
    {
        if (LightRed is not null) lightColor = new Color(LightRed.Value, LightGreen?.Value ?? lightColor.G, LightBlue?.Value ?? lightColor.B, lightColor.A);
        if (ShoreLine is not null) shoreLineIntensity = ShoreLine.Value;
        if (Alpha is not null) alpha = Alpha.Value;
        if (ReflectionIntensity is not null) reflectionIntensity = ReflectionIntensity.Value;
        if (mirrorReflection is not null)
        {
            if (MirrorToggle is not null) mirrorReflection.Enabled = MirrorToggle.IsOn;
            ReflectionRow?.SetActive(mirrorReflection.Enabled);
            mirrorReflection.alpha = alpha;
        }
        if (FrameTxt is not null && frameCount != _shownFrames)
        {
            _shownFrames = frameCount;
            FrameTxt.Value = "frame:" + frameCount.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>Switches the diagnostic overlay on and off with F3.</summary>
public sealed class DiagnosticsKey : Behaviour
{
    public const Key ToggleKey = Key.F3;
    public SceneObject? Overlay;

    protected override void OnFrame()
    {
        if (Overlay is not null && Runtime.Input.KeyPressed(ToggleKey)) Overlay.SetActive(!Overlay.ActiveSelf);
    }
}

/// <summary>A scaffold for trying the run's panels out of a run: pause, game over and success, and the way back.</summary>
public sealed class GamePlayTest_QZ : Behaviour
{
    public SceneObject? pasuePannel, gameOverPannel, gameSuccessPannel, gameOn, lodingPannel;

    public void btnPause() => Show(pasuePannel);

    public void btnGameOver() => Show(gameOverPannel);

    public void btnGameSuccess() => Show(gameSuccessPannel);

    public void btnBack()
    {
        HidePanels();
        gameOn?.SetActive(true);
    }

    public void btnBackMainMenu()
    {
        HidePanels();
        lodingPannel?.SetActive(true);
        Runtime.Scenes.Load(1);
    }

    private void Show(SceneObject? panel)
    {
        panel?.SetActive(true);
        gameOn?.SetActive(false);
    }

    private void HidePanels()
    {
        gameOverPannel?.SetActive(false);
        gameSuccessPannel?.SetActive(false);
        pasuePannel?.SetActive(false);
    }
}

using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>One level button of the level panel: its number, what the level asks of the player, and its parts.</summary>
public sealed class LevelAttributes : Behaviour
{
    /// <summary>The number printed on the button (1-based).</summary>
    public int levelID;
    public string LevelTitle = "Level : 00";
    public string LevelDesc = "Complete the Parking Challenge Getting Harder as Levels Progress.";
    public string Star_1_Obj = "Complete The Parking.";
    public string Star_2_Obj = "Complete Under 1 Minutes.";
    public string Star_3_Obj = "Perfect Park: Hit No Obstacles.";
    /// <summary>The button face; its object also carries the button and the shine.</summary>
    public Image? LevelBtnsImg;
    public Text? LevelNoTxt;
    public SceneObject? UnlockLevelObj;
    public SceneObject? lockImage;
    public SceneObject? SelectedBackDropObject;
    /// <summary>The row of three small stars under the number: the best run's stars, shown once the level is done.</summary>
    public SceneObject? StarsRow;
    public Image[] StarImages = [];
    public Color StarEarned = new(1f, 0.80f, 0.20f), StarMissing = new(1f, 1f, 1f, 0.22f);

    /// <summary>How many stars the button shows as earned (0 while the row is hidden).</summary>
    public int ShownStars { get; private set; }

    /// <summary>Shows <paramref name="stars"/> earned stars of three, or hides the row for 0 (a level not yet done).</summary>
    public void ShowStars(int stars)
    {
        ShownStars = Math.Clamp(stars, 0, 3);
        StarsRow?.SetActive(ShownStars > 0);
        for (var i = 0; i < StarImages.Length; i++) StarImages[i].Color = i < ShownStars ? StarEarned : StarMissing;
    }

    public Button? LevelButton => LevelBtnsImg?.Owner.Get<Button>();
    public ButtonShine? Shine => LevelBtnsImg?.Owner.Get<ButtonShine>();
}

/// <summary>A soft light that pulses over a button to draw the eye to it.</summary>
public sealed class ButtonShine : Behaviour
{
    public Image? Glow;
    public float Period = 1.6f;
    public float MaxAlpha = 0.35f;

    protected override void OnActivated()
    {
        if (Glow is not null) Glow.Owner.SetActive(true);
    }

    protected override void OnDeactivated()
    {
        if (Glow is not null && Glow.IsAlive) Glow.Owner.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Glow is null) return;
        var phase = Runtime.Clock.RealTimeSinceStart % Period / Period;
        Glow.Alpha = MaxAlpha * Easing.Evaluate(Ease.InOutSine, phase < 0.5f ? phase * 2f : 2f - phase * 2f);
    }
}

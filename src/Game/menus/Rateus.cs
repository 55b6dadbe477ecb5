using Engine.Core;

namespace BusGame;

/// <summary>
/// The five-star rating panel shown over the level-complete and route-complete panels until the player has
/// rated once. A rating lights the stars up to the one pressed, is stored and reported; four or five stars
/// also bring up the thank-you pop, and a second later the panel gives way to the panel under it.
/// </summary>
public sealed class Rateus : Behaviour
{
    public const string RatedPrefs = "RATEUSCONTER";

    /// <summary>The five lit stars, in order.</summary>
    public List<SceneObject?> start = new();
    public SceneObject? rateuspop;
    public SceneObject? hand;
    public SceneObject? LevelComplete;

    private bool _rated;

    private static readonly string[] EventNames =
        ["Rating_One_Star", "Rating_Two_Star", "Rating_Three_Star", "Rating_Four_Star", "Rating_Five_Star"];

    protected override void OnActivated()
    {
        _rated = false;
        foreach (var s in start) s?.SetActive(false);
        if (Prefs.GetInt(RatedPrefs) != 1)
        {
            hand?.SetActive(true);
            return;
        }
        LevelComplete?.SetActive(true);
        Owner.SetActive(false);
        hand?.SetActive(false);
    }

    /// <summary>
    /// Star <paramref name="i"/> (1 to 5) pressed. Any other value does nothing, and so does a second press
    /// while the panel is on its way out: one showing of the panel is one rating, reported once.
    /// </summary>
    public void Rateusbtn(int i)
    {
        if (i is < 1 or > 5 || _rated) return;
        _rated = true;
        for (var k = 0; k < i && k < start.Count; k++) start[k]?.SetActive(true);
        hand?.SetActive(false);
        Prefs.SetInt(RatedPrefs, 1);
        AnalyticsManager.instance?.EventAndDesign(EventNames[i - 1]);
        if (i >= 4) rateuspop?.SetActive(true);
        Schedule(nameof(wait), 1f);
    }

    public void wait()
    {
        LevelComplete?.SetActive(true);
        Owner.SetActive(false);
    }

    /// <summary>"Not now": the panel steps aside without a rating, and comes back at the next completion.</summary>
    public void Later()
    {
        if (_rated) return;
        wait();
    }
}

/// <summary>
/// Asks the platform for its in-app review when the object it sits on first starts (the thank-you pop of a
/// good rating). The platform decides what is shown; the game neither learns nor keeps the outcome.
/// </summary>
public sealed class rmanger : Behaviour
{
    private ReviewManager? _reviewManager;
    private ReviewInfo? _playReviewInfo;

    protected override void OnFirstFrame() => StartSequence(RequestReview(), nameof(RequestReview));

    // The review panel is the platform's and closes on its own; switched off, we only let go of the request.
    protected override void OnDeactivated() => _playReviewInfo = null;

    private IEnumerable<Wait> RequestReview()
    {
        _reviewManager = ReviewManager.Of(Runtime);
        var request = _reviewManager.RequestReviewFlow();
        yield return Wait.For(request);
        if (request.Error is not null)
        {
            Log.Info("In-app review not available: " + request.Error + ".");
            yield break;
        }
        _playReviewInfo = request.Result;
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo!);
        yield return Wait.For(launch);
        if (launch.Error is not null) Log.Info("In-app review not shown: " + launch.Error + ".");
        _playReviewInfo = null;
    }
}

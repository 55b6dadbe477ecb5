/*
 * Turns one activation of the route panel into a saved route count, a reward payment and an
 * animated total. Activation does the sums and pays at once, then schedules TriggerLerp, which
 * lets OnFrame move the shown amounts from the initial to the final values. The animation only
 * changes labels, so the money does not depend on it finishing. Because each activation counts and
 * pays again, the object must be activated once per finished route.
 */
using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>
/// The open-world route summary: every time its panel opens it counts one more finished route, works out
/// the route reward with the happy-passenger bonus, counts it up on the panel and pays it once.
/// </summary>
public sealed class RouteCompleteController : Behaviour
{
    public int RouteRewardConstant = 300;
    public int RouteRewardFactor = 50;
    public int hpBonusFactor = 25;
    public float timeToLerp = 1.5f;
    public float initialDelay = 0.5f;

    public Text? TotalRoutesCompText;
    public Text? RouteRewardText;
    public Text? HappyPassengersText;
    public Text? RewardFactorText;
    public Text? RouteTotalRewardText;
    public SceneObject? Star_1;
    public SceneObject? Star_2;
    public SceneObject? Star_3;

    public float CashReward;
    public float TotalCashReward;
    public int happyPassegners;
    public float initialValue, finalValue, currentValue;
    public float initialValue_TC, finalValue_TC, currentValue_TC;
    public float t;
    public bool AllowLerp;

    protected override void OnCreate()
    {
        StaticVariables.star_1_Earned = true;
        StaticVariables.star_2_Earned = true;
        StaticVariables.star_3_Earned = true;
    }

    protected override void OnActivated()
    {
        var routes = Prefs.GetInt(StaticVariables.TotalRoutesOWPrefs) + 1;
        Prefs.SetInt(StaticVariables.TotalRoutesOWPrefs, routes);
        StaticVariables.TotalRoutesOpenWorld = routes;
        SetText(TotalRoutesCompText, StaticVariables.ToDualDigit(routes));
        SetText(RewardFactorText, "x" + hpBonusFactor.ToString(System.Globalization.CultureInfo.InvariantCulture));
        happyPassegners = Runtime.Random.Range(3, 5);
        SetText(HappyPassengersText, StaticVariables.ToDualDigit(happyPassegners));
        // With the default factors, a route counter of 2 earns 300 + 2 * 50 = 400, and 4 happy
        // passengers raise the total to 400 + 4 * 25 = 500.
        CashReward = RouteRewardConstant + StaticVariables.CurrentRouteCounter * RouteRewardFactor;
        TotalCashReward = CashReward + happyPassegners * hpBonusFactor;
        finalValue = CashReward;
        finalValue_TC = TotalCashReward;
        SetText(RouteRewardText, "0");
        SetText(RouteTotalRewardText, "0");
        Star_1?.SetActive(true);
        Star_2?.SetActive(true);
        Star_3?.SetActive(true);
        Schedule(nameof(TriggerLerp), initialDelay);
        // Paid here and not at the end of the count-up, with the same WholeUp rounding as the
        // labels, so the amount paid matches the last total shown.
        Prefs.AddInt(StaticVariables.CashPrefs, LevelCompleteController.WholeUp(TotalCashReward));
        LevelCompleteController.RefreshCash();
    }

    public void TriggerLerp()
    {
        t = 0f;
        AllowLerp = true;
    }

    protected override void OnFrame()
    {
        if (!AllowLerp) return;
        // Progress is a share of timeToLerp: with 1.5 seconds, a frame of 0.03 seconds adds 0.02.
        t += Runtime.Clock.DeltaTime / timeToLerp;
        if (t >= 1f)
        {
            AllowLerp = false;
            t = 0f;
            // The last step takes the final values directly, since t can overshoot 1 and the
            // labels must end on the exact amounts.
            currentValue = finalValue;
            currentValue_TC = finalValue_TC;
        }
        else
        {
            currentValue = GameMath.Lerp(initialValue, finalValue, t);
            currentValue_TC = GameMath.Lerp(initialValue_TC, finalValue_TC, t);
        }
        SetText(RouteRewardText, LevelCompleteController.WholeUp(currentValue).ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(RouteTotalRewardText, LevelCompleteController.WholeUp(currentValue_TC).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void SetText(Text? label, string value)
    {
        if (label is not null) label.Value = value;
    }
}

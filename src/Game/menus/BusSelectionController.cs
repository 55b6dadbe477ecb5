/*
 * Runs the garage stage, where one bus is shown at a time and can be bought, unlocked by advert or
 * taken on to the modes panel. The step buttons move currentBusId and then call SelectBus, which
 * records the shown bus in StaticVariables.BusID and redraws its model, buttons, price and stat
 * bars. Buying, unlocking and PlayLevel act on that BusID, so SelectBus has to run before them.
 * Ownership, cash and the last choice are kept in Prefs, and EnsureStarted loads that choice once
 * before the first selection.
 */
using System.Globalization;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace BusGame;

/// <summary>
/// The bus garage: one bus at a time on the stage with its stat bars and price; step through the buses, buy one
/// with cash or unlock it with rewarded adverts, then select it and go on to the modes.
/// </summary>
public sealed class BusSelectionController : Behaviour
{
    public static BusSelectionController? instance;

    /// <summary>Garage camera pose the back button puts it in (the main panel's view).</summary>
    public static readonly System.Numerics.Vector3 GarageCamHomePosition = new(-151.3f, 59.55f, -53.5185f);
    public static readonly System.Numerics.Vector3 GarageCamHomeEuler = new(10.465f, 54.8f, 0f);
    /// <summary>
    /// Height the camera takes while the garage is active, 1.2 above the Y of the home position.
    /// </summary>
    public const float GarageCamPanelHeight = 60.75f;

    public List<BusAttributes> BusDetailsData = new();
    public MainMenuController? MainMenuController;
    public SceneObject? PreviousBtn, NextBtn;
    public SceneObject? BuyBtn, SelectBtn;
    public Text? PriceTxt;
    public SceneObject? NotEnoughCashInst, BusUnlockedInst;
    public Slider? handlingSlider, brakeSlider, powerSlider, maxSpeedSlider;
    public Text? handlingTxt, brakeTxt, powerTxt, maxSpeedTxt;
    /// <summary>The shown bus's name (our addition: the garage names each bus).</summary>
    public Text? BusTitleTxt;
    public List<ParticleSystem> VehicleChangeParticles = new();
    public float delayBeforePlay = 0.2f;
    public SceneObject? Touchpad;
    public Camera? garagecam;
    public bool front = true;
    public bool back;

    /// <summary>
    /// Index in BusDetailsData of the bus on the stage. It has to be moved before SelectBus runs,
    /// because SelectBus hides the neighbours of this index.
    /// </summary>
    public int currentBusId;
    public int currentCash;
    /// <summary>
    /// Price of the shown bus, written by ShowDetails and charged by BuyBus.
    /// </summary>
    public int currentPrice;
    /// <summary>
    /// Start and end value of each stat bar for the running tween; StepBars blends between them.
    /// </summary>
    public float initValueHS, finalValueHS, initValueB, finalValueB, initValueP, finalValueP, initValueMS, finalValueMS;

    private bool _started;
    private Tween? _bars;

    /// <summary>
    /// This is -1 for an empty list, so code that clamps or indexes with it has to allow for that.
    /// </summary>
    private int LastId => BusDetailsData.Count - 1;

    protected override void OnCreate()
    {
        if (MenuInstances.Claimable(instance, this)) instance = this;
    }

    protected override void OnFirstFrame() => SelectCurrentBus();

    /// <summary>Shows the bus the garage has on its stage (the last one chosen, until the player steps).</summary>
    public void SelectCurrentBus()
    {
        EnsureStarted();
        SelectBus(currentBusId);
    }

    /// <summary>
    /// Reads the last choice. The menu asks for the current bus before the garage panel has ever been shown,
    /// so this runs on first use as well as before the first frame.
    /// </summary>
    public void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        if (MenuInstances.Claimable(instance, this)) instance = this;
        if (!Prefs.HasKey(StaticVariables.LastSelectedBus)) Prefs.SetInt(StaticVariables.LastSelectedBus, 0);
        // The saved id may lie beyond the list: 7 with five buses gives 4. Math.Max keeps the
        // upper bound at 0 for an empty list, as Math.Clamp throws when the maximum is below the
        // minimum.
        currentBusId = Math.Clamp(Prefs.GetInt(StaticVariables.LastSelectedBus), 0, Math.Max(0, LastId));
    }

    protected override void OnActivated()
    {
        // SelectBus hides just the two neighbours of the current bus. With bus 3 saved it would
        // turn off 2 and 4 and leave the first bus standing on the stage, so that one is hidden
        // here.
        if (Prefs.GetInt(StaticVariables.LastSelectedBus) != 0 && BusDetailsData.Count > 0) BusDetailsData[0].BusModel?.SetActive(false);
        if (garagecam is not null)
        {
            // Only the height changes; X and Z stay as they were.
            var p = garagecam.Transform.LocalPosition;
            garagecam.Transform.LocalPosition = p with { Y = GarageCamPanelHeight };
            garagecam.FieldOfView = 60f;
        }
        Touchpad?.SetActive(true);
    }

    protected override void OnDeactivated()
    {
        if (garagecam is not null) garagecam.FieldOfView = 50f;
    }

    /// <summary>
    /// Ownership is one stored number per bus under the prefix plus the bus id, and only the value
    /// 1 counts as owned. Unlocked writes the same key.
    /// </summary>
    public static bool IsOwned(int busId) => Prefs.GetInt(StaticVariables.BusesPrefs + busId.ToString(CultureInfo.InvariantCulture)) == 1;

    public void SelectBus(int busId)
    {
        EnsureStarted();
        // An id outside the list leaves the stage and BusID as they are; this also covers an empty
        // list.
        if (busId < 0 || busId >= BusDetailsData.Count) return;
        StaticVariables.BusID = busId;
        // Clears the burst of the previous bus at once, so that it doesn't linger over the new
        // one.
        foreach (var p in VehicleChangeParticles) p.Stop(clear: true);

        var bus = BusDetailsData[busId];
        if (bus.BusModel is { } model)
        {
            if (bus.BusInitialPos is { } pose) model.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
            model.SetActive(true);
        }
        // Restarts the wait, so quick stepping gives one burst after the last step. This drops
        // every timer pending on this behaviour, not just the particle one.
        CancelAllScheduled();
        Schedule(nameof(TriggerVehicleChangeParticles), delayBeforePlay);

        // Stepping moves by one, so the bus just left is always a neighbour of the current one,
        // and hiding both sides clears it without knowing the direction.
        if (currentBusId > 0) BusDetailsData[currentBusId - 1].BusModel?.SetActive(false);
        if (currentBusId <= LastId - 1) BusDetailsData[currentBusId + 1].BusModel?.SetActive(false);
        SetInteractable(PreviousBtn);
        SetInteractable(NextBtn);

        PreviousBtn?.SetActive(currentBusId != 0);
        // The button changes only at the last two positions. With five buses it is hidden at index
        // 4 and shown again on the step back to 3; at lower indices it keeps its state.
        if (currentBusId == LastId - 1) NextBtn?.SetActive(true);
        else if (currentBusId == LastId) NextBtn?.SetActive(false);
        ShowOwnership(IsOwned(StaticVariables.BusID));

        ShowDetails(bus);
    }

    private static void SetInteractable(SceneObject? o)
    {
        if (o?.Get<Button>() is { } b) b.Interactable = true;
    }

    private void ShowOwnership(bool owned)
    {
        BuyBtn?.SetActive(!owned);
        PriceTxt?.Owner.SetActive(!owned);
        SelectBtn?.SetActive(owned);
    }

    private void ShowDetails(BusAttributes bus)
    {
        // Each bar starts from the value it shows now, even halfway through an earlier tween, so a
        // quick step causes no jump.
        initValueHS = handlingSlider?.Value ?? 0f; finalValueHS = bus.handling;
        initValueB = brakeSlider?.Value ?? 0f; finalValueB = bus.brake;
        initValueP = powerSlider?.Value ?? 0f; finalValueP = bus.power;
        initValueMS = maxSpeedSlider?.Value ?? 0f; finalValueMS = bus.maxSpeed;
        SetLabel(handlingTxt, bus.handling);
        SetLabel(brakeTxt, bus.brake);
        SetLabel(powerTxt, bus.power);
        SetLabel(maxSpeedTxt, bus.maxSpeed);
        if (PriceTxt is not null) PriceTxt.Value = bus.Price.ToString(CultureInfo.InvariantCulture);
        if (BusTitleTxt is not null) BusTitleTxt.Value = bus.BusTitle;
        currentPrice = bus.Price;
        // Two tweens would both write the sliders, so the old one ends before the new one starts.
        _bars?.Cancel();
        _bars = Runtime.Tweens().Value(0f, 1f, 0.35f, StepBars).LinkTo(this);
    }

    /// <summary>
    /// Linear blend with k going from 0 to 1: a bar moving from 0.4 to 0.8 stands at 0.6 when k is
    /// 0.5.
    /// </summary>
    private void StepBars(float k)
    {
        if (handlingSlider is not null) handlingSlider.Value = initValueHS + (finalValueHS - initValueHS) * k;
        if (brakeSlider is not null) brakeSlider.Value = initValueB + (finalValueB - initValueB) * k;
        if (powerSlider is not null) powerSlider.Value = initValueP + (finalValueP - initValueP) * k;
        if (maxSpeedSlider is not null) maxSpeedSlider.Value = initValueMS + (finalValueMS - initValueMS) * k;
    }

    /// <summary>A stat of 0.85 reads "85%" (six digits, so single-precision noise such as 60.000004 never shows).</summary>
    public static string StatLabel(float stat) => (stat * 100f).ToString("G6", CultureInfo.InvariantCulture) + "%";

    private static void SetLabel(Text? t, float stat)
    {
        if (t is not null) t.Value = StatLabel(stat);
    }

    /// <summary>
    /// Steps forward by one without wrapping; at the last bus the index stays and the same bus is
    /// drawn again.
    /// </summary>
    public void NextBusPressed()
    {
        if (currentBusId < LastId)
        {
            currentBusId++;
            if (currentBusId == LastId) NextBtn?.SetActive(false);
        }
        SelectBus(currentBusId);
    }

    public void PreviousBusPressed()
    {
        if (currentBusId > 0)
        {
            currentBusId--;
            if (currentBusId == 0) PreviousBtn?.SetActive(false);
        }
        SelectBus(currentBusId);
    }

    public void SetAllBusesDrivers(bool state)
    {
        foreach (var b in BusDetailsData) b.Driver?.SetActive(state);
    }

    public void SetAllBuses(bool state)
    {
        foreach (var b in BusDetailsData) b.BusModel?.SetActive(state);
    }

    /// <summary>
    /// Reads the cash afresh from the store and charges the price set by ShowDetails. Having
    /// exactly the price is enough: 500 cash buys a bus for 500 and leaves 0.
    /// </summary>
    public void BuyBus()
    {
        currentCash = Prefs.GetInt(StaticVariables.CashPrefs);
        if (currentCash < currentPrice)
        {
            SetAllInstPanels(false);
            NotEnoughCashInst?.SetActive(true);
            return;
        }
        Prefs.SetInt(StaticVariables.CashPrefs, currentCash - currentPrice);
        CashController.Instance?.UpdateCashDisplay();
        Unlocked();
    }

    /// <summary>
    /// Common end of a purchase and an advert unlock. It marks the bus in BusID as owned, swaps the
    /// buy button for the select button and replaces any open message with the unlocked one.
    /// </summary>
    private void Unlocked()
    {
        Prefs.SetInt(StaticVariables.BusesPrefs + StaticVariables.BusID.ToString(CultureInfo.InvariantCulture), 1);
        ShowOwnership(true);
        SetAllInstPanels(false);
        BusUnlockedInst?.SetActive(true);
    }

    public void watchonevideo() => RequestVideo(12, "UnlockBus_1video_");
    public void watchtwovideo() => RequestVideo(13, "UnlockBus_2video_");
    public void watchthreevideo() => RequestVideo(14, "UnlockBus_3video_");

    /// <summary>
    /// Records the reward kind before the advert is requested, and adds the shown bus to the
    /// placement: bus 3 with kind 12 asks for "UnlockBus_1video_3".
    /// </summary>
    private static void RequestVideo(int kind, string placement)
    {
        Data_QZ.AdType = kind;
        RewardedAdsController.Instance?.ShowRewardedAd(placement + StaticVariables.BusID.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A watched bus advert of reward kind 12, 13 or 14 (see <see cref="MenuRewards.GrantBusVideo"/>).</summary>
    public void OnBusVideoRewarded(int kind) => MenuRewards.GrantBusVideo(kind);

    /// <summary>
    /// Unlocks the shown bus without touching the cash, after setting both advert counters back to
    /// 0.
    /// </summary>
    public void vidunlockBus()
    {
        Data_QZ.twoads = 0;
        Data_QZ.threeads = 0;
        Unlocked();
    }

    /// <summary>
    /// Stores the shown bus as the last choice and opens the modes panel; no level is loaded here.
    /// Stepping alone stores nothing, so a bus that was only looked at isn't remembered.
    /// </summary>
    public void PlayLevel()
    {
        Prefs.SetInt(StaticVariables.LastSelectedBus, StaticVariables.BusID);
        SetAllInstPanels(false);
        Touchpad?.SetActive(false);
        MainMenuController?.ModesPanel?.SetActive(true);
        MainMenuController?.ReEnableCashPanel();
        if (firebasecall.Modeselection_Status) MaxAdsManager.Insatance?.ShowInterstitial("ModeSelection");
    }

    /// <summary>
    /// Covers the garage with the loading panel for 3 s; Waitnext then changes the panels behind
    /// it.
    /// </summary>
    public void BusSelectionBackPressed()
    {
        MainMenuController?.Loading?.SetActive(true);
        MaxAdsManager.Insatance?.ShowInterstitial("Bus_Backbnt");
        Schedule(nameof(Waitnext), 3f);
    }

    public void Waitnext()
    {
        var menu = MainMenuController;
        menu?.Loading?.SetActive(false);
        SetAllInstPanels(false);
        // Off and then on, so the main panel is activated afresh even if it was already showing.
        menu?.MainPanel?.SetActive(false);
        menu?.MainPanel?.SetActive(true);
        menu?.BusesPanel?.SetActive(false);
        SetAllBusesDrivers(false);
        // The main panel's view has its driver standing by the bus again.
        menu?.MainMenuDriver?.SetActive(true);
        // Undoes the raised height that OnActivated gave the camera.
        if (garagecam is not null)
            garagecam.Transform.SetLocalPose(GarageCamHomePosition, GameMath.FromEuler(GarageCamHomeEuler));
        menu?.ReEnableCashPanel();
    }

    public void SetAllInstPanels(bool state)
    {
        NotEnoughCashInst?.SetActive(state);
        BusUnlockedInst?.SetActive(state);
    }

    public void TriggerVehicleChangeParticles()
    {
        foreach (var p in VehicleChangeParticles) p.Play();
    }

    protected override void OnDestroyed()
    {
        // Only the registered object clears the reference, so destroying another copy leaves it in
        // place.
        if (instance == this) instance = null;
    }
}

using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Kits.Vehicles;
using Engine.Physics;
using Engine.UI;

namespace BusGame;

/// <summary>
/// The bus's fuel tank and the one fuel authority of the gameplay scene. Fuel burns only while the engine runs
/// and the driver gives throttle; a warning shows at a low level, and an empty tank stops the bus and opens the
/// out-of-fuel continue offer. At a pump the bus is parked beside it and an offer asks to buy a full tank for
/// cash or to fill it for free by watching a video; the tank then fills over a few seconds and the bus is let go.
/// </summary>
public sealed class FuelController : Behaviour, IHudFuel
{
    public const int TanksForAchievement1 = 3, TanksForAchievement7 = 25;
    public const int TanksAchievementA = 1, TanksAchievementB = 7;
    /// <summary>Metres the bus must be from a pump it used before that pump takes a bus again.</summary>
    public const float RearmDistance = 30f;

    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;
    public GameManager? GameManager;
    public AudioController? AudioController;
    public SceneObject? CurrentBus;

    /// <summary>The tank's size and its start value; the gauges divide by 100, so a full tank is 100.</summary>
    public float totalFuelCapacity = 100f;
    /// <summary>Fuel burnt per second of throttle; set per mode and level before the first frame (the scene value in parking, free drive and obstacle).</summary>
    public float fuelComsumptionRate = 0.5f;
    public float fuelwarningValue = 20f;
    public int FuelFillPrice = 150;
    public float currentFuelValue;

    public Slider? FuelSlider;
    public Text? FuelValueTxt;
    public Image? FillImg;
    public bool engineStarted;
    public Color FuelFillcolor_Normal = new(0.3f, 0.82f, 0.36f);
    public Color FuelFillcolor_Below50 = new(0.98f, 0.74f, 0.16f);
    public Color FuelFillcolor_Below25 = new(0.93f, 0.26f, 0.2f);

    public bool isFilling;
    public float fuelFilltime = 3f;
    public float initialFuel, finalFuel, t;

    public Slider? FuelFillingSlider, FuelFillingSliderAsk;
    public Text? FuelfillingValueTxt, FuelfillingValueTxtAsk;
    public Image? FillImgFuelFilling, FillImgFuelFillingAsk;
    public SceneObject? FuelFillingAskPanel;
    public SceneObject? FuelFillingAskPanel_CloseBtn;
    public SceneObject? FuelFillingPanel;
    public SceneObject? LowFuelWarningPanel;
    public Image? FuelFillingImg;
    public SceneObject? FuelFillingAnim;
    public SceneObject? FuelTankOpening;
    public Transform? BusParkPosition;

    public bool isEmpty, once, once_warning, once_fuelfill;
    public int AwardCounter;
    public Quaternion TempRot = Quaternion.Identity;
    public GameEvent OnFuelFillingComplete = new();
    public bool FilledByWatchVid;
    public Button? WatchVidRewardedBtn;
    public Text? FuelAskInsTxt;

    /// <summary>The offer's own lines: the cash the player has, and the refusal when it is not enough.</summary>
    public Text? FuelAskCashTxt;
    public SceneObject? NotEnoughCashPanel;
    /// <summary>The free-fill button's shine and its pulse, stopped with the button after the second free fill.</summary>
    public Behaviour? WatchVidShine;
    public Behaviour? WatchVidAnimator;

    /// <summary>The pump that took the bus last, waiting to be re-armed once the bus has driven away.</summary>
    public FuelTriggerControl? LastPump;

    private float? _presetFuel;
    private int _kinematicIn;
    private bool _setUp;

    // The gauge's texts, made once: reading the tank every step must not build strings.
    private static readonly string[] PercentTexts = BuildPercentTexts();
    public const string EmptyText = "0 %";

    private static string[] BuildPercentTexts()
    {
        var texts = new string[101];
        for (var i = 0; i <= 100; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return texts;
    }

    /// <summary>The gauge's text for a fuel value: rounded up, with the sign straight after it ("37%").</summary>
    /// <summary>Cash paid for fuel in this run.</summary>
    public int CashSpent { get; private set; }

    public static string GaugeText(float fuel)
    {
        var whole = (int)MathF.Ceiling(MathF.Max(0f, fuel));
        return whole <= 100 ? PercentTexts[whole] : whole.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The gauge's colour band: above 50 normal, below 50 and above 25 amber, else (25 or less, and exactly 50) red.</summary>
    public Color GaugeColor(float fuel)
    {
        if (fuel > 50f) return FuelFillcolor_Normal;
        if (fuel < 50f && fuel > 25f) return FuelFillcolor_Below50;
        return FuelFillcolor_Below25;
    }

    /// <summary>
    /// Our routes and races run two to four minutes, longer than the 67 s of throttle a full tank gives at 1.5
    /// a second (and a race switches every pump off, so a race longer than that could not be finished): the
    /// rates keep their proportions, scaled to this share.
    /// </summary>
    public const float RouteLengthScale = 0.4f;

    /// <summary>The rates by mode and level before <see cref="RouteLengthScale"/>: open world, then career and racing by level.</summary>
    public static float? TableRate(int mode, int levelId) => mode switch
    {
        3 => 0.75f,
        0 or 4 => levelId switch { 1 => 1.25f, 2 => 0.65f, _ => 1.5f },
        _ => null,
    };

    /// <summary>The fuel burnt per second of throttle for a mode and level; null leaves the scene's value.</summary>
    public static float? RateFor(int mode, int levelId) => TableRate(mode, levelId) * RouteLengthScale;

    // ---- set-up ---------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        ReferenceManagerInstance = ReferenceManager.Instance;
        if (ReferenceManagerInstance is not null) ReferenceManagerInstance.FuelController = this;
    }

    protected override void OnFirstFrame() => SetUp();

    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        ReferenceManagerInstance = ReferenceManager.Instance;
        UIController = ReferenceManagerInstance?.UIController;
        GameManager = ReferenceManagerInstance?.GameManager;
        AudioController = ReferenceManagerInstance?.AudioController;
        CurrentBus = GameManager?.CurrentBus;
        if (UIController is not null) UIController.Fuel = this;
        once = once_warning = FilledByWatchVid = false;
        AwardCounter = 0;
        // A level may have set its start value already (a refuelling level starts low).
        currentFuelValue = _presetFuel ?? totalFuelCapacity;
        UpdateFuelMeter();
        if (FuelAskInsTxt is not null) FuelAskInsTxt.Value = "A full tank costs " + FuelFillPrice.ToString(CultureInfo.InvariantCulture) + ".";
        if (!Prefs.HasKey(StaticVariables.TotalFuelTanksFilled)) Prefs.SetInt(StaticVariables.TotalFuelTanksFilled, 0);
        if (RateFor(StaticVariables.ModeID, StaticVariables.LevelID) is { } rate) fuelComsumptionRate = rate;
    }

    private SceneObject? Bus
    {
        get
        {
            if (CurrentBus is not { IsAlive: true }) CurrentBus = (GameManager ?? ReferenceManager.Instance?.GameManager)?.CurrentBus;
            return CurrentBus;
        }
    }

    /// <summary>Sets the tank (a refuelling level's start value, a full tank after a towing job) and the gauge.</summary>
    public void SetFuelValueTo(float fuelValue)
    {
        currentFuelValue = fuelValue;
        if (!_setUp) _presetFuel = fuelValue;
        UpdateFuelMeter();
    }

    // ---- burning and filling --------------------------------------------------------------------

    protected override void OnPhysicsStep()
    {
        if (_kinematicIn > 0 && --_kinematicIn == 0 && Bus?.Get<RigidBody>() is { } parked)
        {
            parked.Velocity = Vector3.Zero;
            parked.Kinematic = true;
        }
        RearmLastPump();
        engineStarted = StaticVariables.isEngineStarted;
        if (!engineStarted) return;
        var dt = Runtime.Clock.DeltaTime;
        var throttle = Throttle();
        if (!isEmpty && !isFilling && throttle > 0f)
        {
            // The rate is per second of full throttle: a lighter foot burns less.
            currentFuelValue -= fuelComsumptionRate * MathF.Min(1f, throttle) * dt;
            UpdateFuelMeter();
        }
        if (!once_warning && currentFuelValue <= fuelwarningValue)
        {
            once_warning = true;
            AudioController?.PlayThisOneShot(AudioController.ObstacleHitSFX);
            UIController?.SpeedStarEarnedPanel?.SetActive(false);
            LowFuelWarningPanel?.SetActive(true);
        }
        if (!once && currentFuelValue <= 0f)
        {
            once = true;
            isEmpty = true;
            if (FuelSlider is not null) FuelSlider.Value = 0f;
            if (FuelValueTxt is not null) FuelValueTxt.Value = EmptyText;
            StopBus_Fail_OutOfFuel();
        }
        if (isFilling)
        {
            t += dt / MathF.Max(fuelFilltime, 0.01f);
            currentFuelValue = initialFuel + (finalFuel - initialFuel) * GameMath.Clamp01(t);
            if (FuelFillingImg is not null) FuelFillingImg.FillAmount = GameMath.Clamp01(t);
            UpdateFuelMeter();
            UpdateFuelFillingMeter();
            if (t >= 1f && !once_fuelfill)
            {
                once_fuelfill = true;
                isFilling = false;
                UpdateFuelMeter();
                UpdateFuelFillingMeter();
                Fade.Instance?.TriggerFadeInOut();
                Schedule(nameof(ResumeBus), 0.3f);
                CountFilledTank();
            }
        }
    }

    private float Throttle() => Bus?.Get<VehicleController>()?.Throttle ?? 0f;

    private static void CountFilledTank()
    {
        var filled = Prefs.GetInt(StaticVariables.TotalFuelTanksFilled) + 1;
        Prefs.SetInt(StaticVariables.TotalFuelTanksFilled, filled);
        if (filled == TanksForAchievement1) CareerLevel.MarkAchievement(TanksAchievementA);
        else if (filled == TanksForAchievement7) CareerLevel.MarkAchievement(TanksAchievementB);
    }

    // ---- gauges ---------------------------------------------------------------------------------

    public void UpdateFuelMeter()
    {
        if (FuelSlider is not null) FuelSlider.Value = currentFuelValue / 100f;
        if (FuelValueTxt is not null) FuelValueTxt.Value = GaugeText(currentFuelValue);
        UpdateFuelMeterColor();
    }

    public void UpdateFuelMeterColor()
    {
        if (FillImg is not null) FillImg.Color = GaugeColor(currentFuelValue);
    }

    public void UpdateFuelFillingMeter()
    {
        if (FuelFillingSlider is not null) FuelFillingSlider.Value = currentFuelValue / 100f;
        if (FuelfillingValueTxt is not null) FuelfillingValueTxt.Value = GaugeText(currentFuelValue);
        UpdateFuelFillingMeterColor();
    }

    public void UpdateFuelFillingMeterColor()
    {
        var c = GaugeColor(currentFuelValue);
        if (FillImgFuelFilling is not null) FillImgFuelFilling.Color = c;
        if (FillImgFuelFillingAsk is not null) FillImgFuelFillingAsk.Color = c;
    }

    private void UpdateOfferMeter()
    {
        if (FuelFillingSliderAsk is not null) FuelFillingSliderAsk.Value = currentFuelValue / 100f;
        if (FuelfillingValueTxtAsk is not null) FuelfillingValueTxtAsk.Value = GaugeText(currentFuelValue);
        UpdateFuelFillingMeterColor();
    }

    // ---- the empty tank -------------------------------------------------------------------------

    public void StopBus_Fail_OutOfFuel()
    {
        HoldBus();
        Fade.Instance?.TriggerFadeInOut();
        (UIController ?? ReferenceManager.Instance?.UIController)?.ShowFailPanel_OutOfFuelNew();
    }

    /// <summary>The continue offer after an empty tank: a full tank, and the empty check armed again.</summary>
    public void NewFuelFilling()
    {
        SetUp();
        currentFuelValue = 100f;
        UpdateFuelMeter();
        isEmpty = false;
        once = false;
        LowFuelWarningPanel?.SetActive(false);
    }

    /// <summary>
    /// The bus stands still and out of the driver's hands: kinematic, no driver input, no engine sound. A bus
    /// <paramref name="parked"/> at the pump is set down first and made kinematic two steps later: a kinematic
    /// body moved a few metres counts as driven there, and the speedometer (and a speed-limit level) would see
    /// the hop as a burst of speed.
    /// </summary>
    private void HoldBus(bool parked = false)
    {
        var bus = Bus;
        if (bus?.Get<RigidBody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            if (parked && !body.Kinematic) _kinematicIn = 2;
            else body.Kinematic = true;
        }
        if (bus?.Get<DriverInput>() is { } input)
        {
            input.Enabled = false;
            input.ResetInputs();
        }
        if (bus?.Get<EngineAudio>() is { } engine) engine.Enabled = false;
    }

    // ---- at the pump ----------------------------------------------------------------------------

    /// <summary>The bus reached a pump: it is parked beside it and the offer opens.</summary>
    public void AskToTrigger_FuelFilling()
    {
        SetUp();
        StopBus();
        UpdateOfferMeter();
        NotEnoughCashPanel?.SetActive(false);
        UpdateOfferCash();
        if (StaticVariables.ModeID == 0 && StaticVariables.LevelID == 2)
            GameManager?.CurrentLevel?.Get<IFuelPumpGuidance>()?.HideGuidanceArrows();
        if (ReferenceManagerInstance?.IsFuelLow != true) FuelFillingAskPanel?.SetActive(true);
    }

    public void StopBus()
    {
        HoldBus(parked: true);
        (UIController ?? ReferenceManager.Instance?.UIController)?.SetControls(false);
        var bus = Bus;
        if (bus is null) return;
        TempRot = bus.Transform.Rotation;
        var pose = BusParkPosition is { } parent && StaticVariables.BusID >= 0 && StaticVariables.BusID < parent.ChildCount
            ? parent.GetChild(StaticVariables.BusID) : BusParkPosition;
        if (pose is not null) bus.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    private void UpdateOfferCash()
    {
        if (FuelAskCashTxt is not null) FuelAskCashTxt.Value = "Your cash: " + Prefs.GetInt(StaticVariables.CashPrefs).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The offer's buy button: a full tank for <see cref="FuelFillPrice"/>. With too little cash the purchase is
    /// refused with a short message, nothing is spent, and the offer stays open with its free fill.
    /// </summary>
    public void FuelFillAskPanel_Ok()
    {
        if (!FilledByWatchVid && Prefs.GetInt(StaticVariables.CashPrefs) < FuelFillPrice)
        {
            NotEnoughCashPanel?.SetActive(false);
            NotEnoughCashPanel?.SetActive(true);
            UpdateOfferCash();
            return;
        }
        FuelFillingAskPanel?.SetActive(false);
        Trigger_FuelFilling();
    }

    /// <summary>The offer's close button: the bus is let go without fuel (the completion event is raised all the same).</summary>
    public void FuelFillAskPanel_Cancle()
    {
        FuelFillingAskPanel?.SetActive(false);
        ResumeBus();
    }

    public void Trigger_FuelFilling()
    {
        initialFuel = currentFuelValue;
        finalFuel = totalFuelCapacity;
        if (FuelFillingImg is not null) FuelFillingImg.FillAmount = 0f;
        CapVisual()?.SetActive(true);
        UpdateFuelFillingMeter();
        FuelFillingPanel?.SetActive(true);
        FuelFillingAnim?.SetActive(true);
        if (!FilledByWatchVid)
        {
            Prefs.SetInt(StaticVariables.CashPrefs, Prefs.GetInt(StaticVariables.CashPrefs) - FuelFillPrice);
            CashSpent += FuelFillPrice;
            CashController.Instance?.UpdateCashDisplay();
        }
        Schedule(nameof(StartFilling), 1f);
    }

    public void StartFilling()
    {
        t = 0f;
        once_fuelfill = false;
        isFilling = true;
        FilledByWatchVid = false;
    }

    private SceneObject? CapVisual() => FuelTankOpening ??= Bus?.Get<BusTrigger>()?.FuelTankOpening;

    /// <summary>Lets the bus go after a fill or a closed offer.</summary>
    public void ResumeBus()
    {
        _kinematicIn = 0;
        FuelFillingPanel?.SetActive(false);
        FuelFillingAnim?.SetActive(false);
        CapVisual()?.SetActive(false);
        var bus = Bus;
        if (bus is not null)
        {
            bus.Transform.Rotation = TempRot;
            if (bus.Get<RigidBody>() is { } body) body.Kinematic = false;
            if (bus.Get<DriverInput>() is { } input) input.Enabled = true;
            if (bus.Get<EngineAudio>() is { } engine) engine.Enabled = true;
        }
        (UIController ?? ReferenceManager.Instance?.UIController)?.SetControls(true);
        LowFuelWarningPanel?.SetActive(false);
        OnFuelFillingComplete.Invoke();
    }

    /// <summary>A used pump takes the bus again once the bus has driven well clear of it.</summary>
    private void RearmLastPump()
    {
        if (LastPump is not { IsAlive: true } pump || isFilling || FuelFillingAskPanel is { ActiveSelf: true } || FuelFillingPanel is { ActiveSelf: true })
            return;
        if (pump.Armed) { LastPump = null; return; }
        if (Bus is not { } bus) return;
        var d = bus.Transform.Position - pump.Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() < RearmDistance * RearmDistance) return;
        LastPump = null;
        pump.ReEnableTrigger();
    }

    // ---- free fills -----------------------------------------------------------------------------

    /// <summary>Reward kind 3: the offer's free fill. The second in a run retires the free-fill button.</summary>
    public void AwardFreeFuelFilling()
    {
        FilledByWatchVid = true;
        FuelFillingAskPanel?.SetActive(false);
        Trigger_FuelFilling();
        AwardCounter += 1;
        if (AwardCounter == 2) SetRewardButton(false);
    }

    /// <summary>
    /// Reward kind 17, from the low-fuel warning: the bus is taken to the nearest pump that can take it and the
    /// offer opens there with the fill already paid for by the video.
    /// </summary>
    public void AwardFreeFuelFilling1()
    {
        SetUp();
        FilledByWatchVid = true;
        NotEnoughCashPanel?.SetActive(false);
        UpdateOfferMeter();
        UpdateOfferCash();
        FuelFillingAskPanel?.SetActive(true);
        var bus = Bus;
        if (bus?.Get<RigidBody>() is { } body) body.Kinematic = true;
        if (ReferenceManagerInstance is { } registry) registry.IsFuelLow = true;
        if (bus is not null && NearestPump(bus.Transform.Position) is { } pump && pump.BusParkPos is { } poses)
        {
            var pose = StaticVariables.BusID >= 0 && StaticVariables.BusID < poses.ChildCount ? poses.GetChild(StaticVariables.BusID) : poses;
            bus.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
            // The pump takes the bus as it arrives there; if it does not, the release keeps the pump-side heading.
            TempRot = pose.Rotation;
            BusParkPosition = poses;
            FuelFillingAnim = pump.FuelFillingAnim;
        }
        LowFuelWarningPanel?.SetActive(false);
        AwardCounter += 1;
        Schedule(nameof(Wait), 3f);
    }

    public void Wait()
    {
        if (ReferenceManagerInstance is { } registry) registry.IsFuelLow = false;
    }

    private FuelTriggerControl? NearestPump(Vector3 from)
    {
        FuelTriggerControl? best = null;
        var bestD = float.MaxValue;
        var triggers = GameManager?.AllFuelFillTriggers;
        if (triggers is null) return null;
        foreach (var o in triggers)
        {
            if (o?.Get<FuelTriggerControl>() is not { } pump || !pump.Armed) continue;
            var d = Vector3.DistanceSquared(o.Transform.Position, from);
            if (d < bestD) { bestD = d; best = pump; }
        }
        return best;
    }

    public void ReactivateRewardBtn() => SetRewardButton(true);

    private void SetRewardButton(bool on)
    {
        if (WatchVidRewardedBtn is not null) WatchVidRewardedBtn.Interactable = on;
        if (WatchVidShine is not null) WatchVidShine.Enabled = on;
        if (WatchVidAnimator is not null) WatchVidAnimator.Enabled = on;
    }
}

/// <summary>A refuelling level's guidance arrows, which go once the bus is at the pump.</summary>
public interface IFuelPumpGuidance
{
    void HideGuidanceArrows();
}

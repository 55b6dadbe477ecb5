using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Kits.Vehicles;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace BusGame;

/// <summary>
/// The booster (nitro) button. Each press spends one stored booster and pushes the bus while held, with
/// a wider view, wind streaks and a rush of air. Out of stock, the button turns into an advert button
/// that refills the stock to three.
/// </summary>
public sealed class Boosterbnt : Behaviour
{
    public const string StockKey = "BossterCount";
    public const int AdvertRewardKind = 16;
    public const string AdvertPlacement = "Booster_btn_";
    /// <summary>Degrees per second the view widens and narrows by.</summary>
    public const float LookSpeed = 30f;

    public Text? textcount;
    public int BoosterCount;
    /// <summary>Pictures of the button: the advert face and the normal face.</summary>
    public string? videobtn = "icon_video";
    public string? Orginalbtn = "icon_booster";
    /// <summary>The picture the two faces are shown on.</summary>
    public Image? ButtonImage;
    public bool IsRewarded;
    /// <summary>Forward push while boosting, metres per second squared.</summary>
    public float BoosterValue = 6f;
    public bool IsBooster;
    public float startLook = 60f;
    public float EndLook = 75f;
    public Camera? mainCamera;
    public SceneObject? Windparticles;
    public AudioSource? Nos;

    /// <summary>The driver input held off while an advert was asked for; given back if no grant comes.</summary>
    private DriverInput? _heldForAdvert;
    /// <summary>The view is on its way back from a boost.</summary>
    private bool _narrowing;

    private static GameManager? Manager => ReferenceManager.Instance?.GameManager;
    private static SceneObject? Bus => Manager?.CurrentBus is { IsAlive: true } b ? b : null;

    protected override void OnActivated()
    {
        mainCamera = ReferenceManager.Instance?.MainCam ?? mainCamera;
        BoosterCount = Prefs.GetInt(StockKey);
        // Fewer than two, not fewer than one: with one booster left the button opens as the advert button.
        if (BoosterCount < 2) ShowAdvertFace();
        else ShowStock(BoosterCount);
    }

    protected override void OnDeactivated()
    {
        Down();
        Windparticles?.SetActive(false);
        // Hidden mid-way back from a boost: the view goes straight to rest.
        if (_narrowing && mainCamera is not null) mainCamera.FieldOfView = startLook;
        _narrowing = false;
    }

    /// <summary>Press of the booster button.</summary>
    public void BoosterBtn()
    {
        if (IsRewarded)
        {
            Data_QZ.AdType = AdvertRewardKind;
            var input = Bus?.Get<DriverInput>();
            if (input is not null)
            {
                input.ResetInputs();
                if (input.Enabled) _heldForAdvert = input;
                input.Enabled = false;
            }
            if (RewardedAdsController.Instance is { } ads) ads.ShowRewardedAd(AdvertPlacement);
            else Log.Info($"Rewarded advert '{AdvertPlacement}' asked for; no advert controller.");
            WatchForAdvertEnd();
        }
        else if (BoosterCount > 0)
        {
            BoosterCount -= 1;
            Prefs.SetInt(StockKey, BoosterCount);
            AddBooster();
        }
    }

    public void AddBooster()
    {
        // A release shortly before schedules the end of that boost; it must not cut this one short.
        CancelScheduled(nameof(Wait));
        BoosterCount = Prefs.GetInt(StockKey);
        ShowStock(BoosterCount);
        IsBooster = true;
        Nos?.Play();
    }

    /// <summary>The rewarded advert was watched: the stock becomes three, whatever was left.</summary>
    public void BoosterUnlock()
    {
        Prefs.SetInt(StockKey, 3);
        BoosterCount = 3;
        IsRewarded = false;
        ShowStock(BoosterCount);
        CancelScheduled(nameof(GiveBackDriverInput));
        _heldForAdvert = null;
        var input = Bus?.Get<DriverInput>();
        if (input is not null)
        {
            input.Enabled = true;
            input.ResetInputs();
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!IsBooster) return;
        NitroButtonClickedDown1();
        var bus = Bus;
        if (bus is null) return;
        var forward = bus.Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() > 1e-6f) bus.Get<RigidBody>()?.AddForce(Vector3.Normalize(forward) * BoosterValue, ForceKind.Acceleration);
        var input = bus.Get<DriverInput>();
        if (input is not null) input.TargetThrottle = 1f;
    }

    public void NitroButtonClickedDown1()
    {
        Windparticles?.SetActive(true);
        IsBooster = true;
        _narrowing = false;
        var cam = mainCamera;
        if (cam is null) return;
        if (cam.FieldOfView < EndLook) cam.FieldOfView += LookSpeed * Runtime.Clock.DeltaTime;
        if (cam.FieldOfView > EndLook) cam.FieldOfView = EndLook;
    }

    /// <summary>Release of the booster button (also when the button goes away).</summary>
    public void Down()
    {
        Nos?.Stop();
        if (BoosterCount <= 0) ShowAdvertFace();
        else Schedule(nameof(Wait), 1.5f);
        Windparticles?.SetActive(false);
        NitroButtonClickedup1();
    }

    public void NitroButtonClickedup1()
    {
        IsBooster = false;
        var cam = mainCamera;
        if (cam is null) return;
        if (cam.FieldOfView > startLook)
        {
            cam.FieldOfView -= LookSpeed * Runtime.Clock.DeltaTime;
            _narrowing = true;
        }
        if (cam.FieldOfView <= startLook)
        {
            cam.FieldOfView = startLook;
            _narrowing = false;
        }
    }

    /// <summary>
    /// One narrowing step on release would leave the view wide after every boost; it keeps coming back at
    /// the same rate it widened until it is at rest again.
    /// </summary>
    protected override void OnFrame()
    {
        if (_narrowing && !IsBooster) NitroButtonClickedup1();
    }

    public void Wait()
    {
        IsBooster = false;
        Windparticles?.SetActive(false);
        NitroButtonClickedup1();
    }

    private void ShowAdvertFace()
    {
        if (ButtonImage is not null) ButtonImage.Sprite = videobtn;
        textcount?.Owner.SetActive(false);
        IsRewarded = true;
    }

    private void ShowStock(int count)
    {
        if (ButtonImage is not null) ButtonImage.Sprite = Orginalbtn;
        if (textcount is not null)
        {
            textcount.Owner.SetActive(true);
            textcount.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        IsRewarded = false;
    }

    // ---- when no grant comes ----------------------------------------------------------------------

    /// <summary>
    /// The advert flow reports nothing back when it ends without a reward, so the bus would stay without
    /// its driver input. A short wait in game time passes only once the game runs again (an advert on
    /// screen holds the game), and then the held input is given back unless a grant took care of it.
    /// </summary>
    private void WatchForAdvertEnd()
    {
        CancelScheduled(nameof(GiveBackDriverInput));
        if (_heldForAdvert is not null) Schedule(nameof(GiveBackDriverInput), AdvertGraceSeconds);
    }

    public const float AdvertGraceSeconds = 0.5f;

    public void GiveBackDriverInput()
    {
        var input = _heldForAdvert;
        _heldForAdvert = null;
        if (input is null || !input.IsAlive) return;
        // A bus stopped meanwhile (a stop, a fail) keeps its input off.
        var body = input.Get<RigidBody>();
        if (body is { Kinematic: true } || StaticVariables.LevelFailed || StaticVariables.LevelCompleted) return;
        input.ResetInputs();
        input.Enabled = true;
    }
}

using System.Globalization;
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Kits.Vehicles;

namespace BusGame;

/// <summary>
/// The speed limit of a career level: the limit sign on the speedometer, the warning banner shown while the
/// bus is at or above the warning speed, and, the first time it goes over the limit, the over-speed scene
/// (controls off, the fail camera high over the bus, the speed it was caught at, the failure cut-scene).
/// Speeds are the vehicle's signed speed in metres per second, as the speedometer reads it.
/// </summary>
public sealed class SpeedLimitWatch
{
    /// <summary>What <see cref="SpeedLimit"/> becomes when the limit is switched off: no bus gets there.</summary>
    public const float NoLimit = 900f;
    public const float FailCamDistance = 10f, FailCamHeight = 20f, FailAnimLifeTime = 2.5f;

    public bool OffSpeedLimit;
    public bool CheckSpeed;
    public float SpeedLimit = 13.9f;
    public float WarningLimit = 12.5f;
    public float currentSpeed;

    /// <summary>Whether the over-speed scene has started (it starts once).</summary>
    public bool Caught { get; private set; }

    /// <summary>Before the first frame: the sign goes up showing the limit in the speedometer's unit.</summary>
    public void ShowSign(UIController? ui)
    {
        var limit = SpeedLimit;
        if (OffSpeedLimit) SpeedLimit = NoLimit;
        if (ui?.SpeedMeterLimitObj is not { } sign) return;
        sign.SetActive(true);
        if (sign.Transform.Find("Caption")?.Owner.Get<Engine.UI.Text>() is { } caption)
            caption.Value = OffSpeedLimit ? "LIMIT" : GameMath.RoundToInt(limit * ui.DisplayMultiplyFactor).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Each frame: the warning banner, and the over-speed scene the first time the limit is passed.</summary>
    public void Check(UIController? ui, GameManager? gm, float speed)
    {
        if (!CheckSpeed) return;
        currentSpeed = speed;
        if (currentSpeed > SpeedLimit)
        {
            CheckSpeed = false;
            Caught = true;
            ui?.SpeedLimitWarningPanel?.SetActive(false);
            Catch(ui, gm);
            return;
        }
        var warn = WarningLimit <= currentSpeed;
        if (ui?.SpeedLimitWarningPanel is { } panel && panel.ActiveSelf != warn) panel.SetActive(warn);
    }

    private static void Catch(UIController? ui, GameManager? gm)
    {
        ui?.SetControls(false);
        var bus = gm?.CurrentBus;
        if (gm?.FailCam is { } cam)
        {
            gm.SetCamAttributesTo(cam, FailCamDistance, FailCamHeight, 1f, 1f);
            if (cam.Get<SmoothFollow>() is { } follow && bus is not null)
                follow.target = bus.GetInChildren<BusComponents>(includeInactive: true)?.FailCamTarget ?? bus.Transform;
        }
        if (ui?.SpeedValueExcTxt is { } caught && ui.SpeedMeterTxt is { } meter) caught.Value = meter.Value;
        ui?.SpeedLimitExceededPanel?.SetActive(true);
        bus?.Get<DriverInput>()?.ResetInputs();
        if (gm?.LevelFailAnim is { } rig)
        {
            if (rig.Get<AnimCamContoller>() is { } anim) anim.AnimLifeTime = FailAnimLifeTime;
            rig.SetActive(true);
        }
        if (StaticVariables.isRaining) ui?.Weather?.ResetRainCams();
    }

    /// <summary>The failure handler's part: the caught banner goes before the over-speed panel.</summary>
    public static void Clear(UIController? ui)
    {
        ui?.SpeedLimitExceededPanel?.SetActive(false);
        ui?.SpeedLimitWarningPanel?.SetActive(false);
    }
}

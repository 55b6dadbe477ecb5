using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Rendering;
using Engine.UI;

namespace BusGame.Content;

/// <summary>
/// The gameplay scene's engine start and driving aids: the engine starter, distance counter and
/// speedometer on the manager, and the HUD's engine, horn, booster and brake/reverse controls bound to
/// them. Built after the HUD; without a HUD the aids still run and the bindings are skipped.
/// </summary>
public static class DrivingAidsPart
{
    public const float DistOffset = 3f, TimetoLerp = 2f;
    /// <summary>Metres the settled camera keeps behind the bus's tail (the follow distance is from its middle).</summary>
    public const float CameraBehindTail = 7.5f;
    public const float Star_3_EarnSpeed = 19.5f;
    public const float MileDisThreshold = 100f;
    public const float BoosterValue = 6f, StartLook = 60f, EndLook = 75f;

    /// <summary>
    /// Where the camera settles behind the chosen bus: the same distance behind its tail for every bus, so
    /// the long articulated bus is not filmed from inside and the short one not from far away.
    /// </summary>
    public static float ActualDistFor(int busId)
    {
        var buses = BusCatalog.Buses;
        var bus = buses[Math.Clamp(busId, 0, buses.Count - 1)];
        return bus.Length / 2 + CameraBehindTail;
    }

    public static void Build(GamePlayContext ctx)
    {
        var manager = ctx.ManagerObject;
        var reg = ctx.Registry;

        // The engine-start sound plays on the manager's own source.
        manager.Add<AudioSource>();
        var starter = manager.Add<EngineStarter>();
        starter.EngineStartSFX = BusSounds.EngineStartClipFor(manager.Runtime);
        starter.VehicleCam = reg.RccCamera;
        starter.DistOffset = DistOffset;
        starter.TimetoLerp = TimetoLerp;
        starter.ActualDist = ActualDistFor(StaticVariables.BusID);
        // The first seat-belt reminder comes with the engine; it repeats by itself until the belt is on.
        starter.OnEngineStartEvent.Bind(starter.SeatbeltVoiceover);
        reg.EngineStarter = starter;

        var distance = manager.Add<DistanceCounter>();
        distance.MileDisThreshold = MileDisThreshold;
        reg.DistanceCounter = distance;

        var speed = manager.Add<SpeedMeterController>();
        speed.Star_3_EarnSpeed = Star_3_EarnSpeed;
        reg.SpeedMeterController = speed;

        // Before the engine starts the camera waits further out, so the pull-in ends where it settles.
        if (ctx.CameraObject?.Get<SmoothFollow>() is { } follow) follow.distance = starter.ActualDist + DistOffset;

        BindHud(ctx, starter);
    }

    private static void BindHud(GamePlayContext ctx, EngineStarter starter)
    {
        UIController? ui = ctx.Ui;
        SceneObject? hud = ctx.HudObject;
        if (ui is null && hud is null)
        {
            Log.Warn("Driving aids: no HUD in the gameplay scene; engine button, horn, booster and reverse pedal are not bound.");
            return;
        }

        var engineButton = (ui?.EngineButton ?? Find(hud, "EngineButton"))?.Get<Button>();
        if (engineButton is not null) engineButton.OnClick.Bind(starter.OnEngineStart);
        else Log.Warn("Driving aids: the HUD has no engine button.");

        var horn = ui?.HornButton ?? Find(hud, "HornButton")?.Get<Button>();
        if (horn is not null)
        {
            horn.OnPress.Bind(starter.OnHornPressed_Down);
            horn.OnRelease.Bind(starter.OnHornPressed_Up);
        }
        else Log.Warn("Driving aids: the HUD has no horn button.");

        var booster = ui?.BoosterButton ?? Find(hud, "BoosterButton")?.Get<Button>();
        if (booster is not null) BindBooster(ctx, booster);
        else Log.Warn("Driving aids: the HUD has no booster button.");

        var pedal = ui?.BrakePedal ?? ctx.Controls?.BrakePedal;
        if (pedal is not null)
        {
            var reverse = pedal.Owner.Get<Reversesound>() ?? pedal.Owner.Add<Reversesound>();
            pedal.OnPress.Bind(reverse.Downpress);
            pedal.OnRelease.Bind(reverse.Uppress);
        }
        else Log.Warn("Driving aids: the HUD has no brake pedal; reverse ends when the bus stops reversing.");
    }

    private static void BindBooster(GamePlayContext ctx, Button button)
    {
        var owner = button.Owner;
        // Built inactive so the stock is read when the button first shows, with every field in place.
        var wasActive = owner.ActiveSelf;
        if (wasActive) owner.SetActive(false);
        var b = owner.Add<Boosterbnt>();
        b.BoosterValue = BoosterValue;
        b.startLook = StartLook;
        b.EndLook = EndLook;
        b.mainCamera = ctx.MainCamera;
        b.ButtonImage = owner.Transform.Find("Icon")?.Owner.Get<Image>() ?? owner.Get<Image>();
        b.textcount = owner.Transform.Find("textcount")?.Owner.Get<Text>() ?? CountBadge(owner);
        b.Windparticles = WindStreaks(ctx.CameraObject);
        var nos = SceneObject.Create("Nos", owner).Add<AudioSource>();
        nos.Clip = GameSounds.Clip("brake");
        b.Nos = nos;
        button.OnPress.Bind(b.BoosterBtn);
        button.OnRelease.Bind(b.Down);
        if (wasActive) owner.SetActive(true);
    }

    /// <summary>The stock as a small number at the button's top right.</summary>
    private static Text CountBadge(SceneObject button)
    {
        var t = UiBuilder.Label(button, "textcount", "0", 20f, AnchorPreset.TopRight, new Vector2(-4, -2), new Vector2(34, 26));
        t.Bold = true;
        t.Color = UiPalette.Accent;
        return t;
    }

    /// <summary>Streaks rushing past the camera while the booster runs.</summary>
    private static SceneObject? WindStreaks(SceneObject? camera)
    {
        if (camera is null) return null;
        var o = SceneObject.Create("Windparticles", camera);
        o.Transform.LocalPosition = new Vector3(0, 0, 9f);
        var p = o.Add<ParticleSystem>();
        p.Looping = true;
        p.Rate = 90f;
        p.Lifetime = 0.4f;
        p.Speed = 26f;
        p.SpeedVariation = 0.3f;
        p.Size = 0.14f;
        p.EndSizeFactor = 0.5f;
        p.StartColor = new Color(1f, 1f, 1f, 0.7f);
        p.Direction = -Vector3.UnitZ;
        p.Spread = 6f;
        p.ShapeRadius = 4f;
        o.SetActive(false);
        return o;
    }

    private static SceneObject? Find(SceneObject? root, string name)
    {
        if (root is null) return null;
        if (root.Name == name) return root;
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            var found = Find(root.Transform.GetChild(i).Owner, name);
            if (found is not null) return found;
        }
        return null;
    }
}

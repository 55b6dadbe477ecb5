/*
 * Creates the fuel widgets of the gameplay HUD and stores references to them in the
 * FuelController's fields. FuelStationsPart calls BuildFuelHud after it has set the controller's
 * capacity, price and times, and the private builders then run one after another, sharing only the
 * controller and the UI objects passed to them. Button clicks go the other way, straight into the
 * controller's methods or to a rewarded-ad component on the button. Nothing here refreshes a
 * widget later, so the texts and gauge levels set during the build are just starting values. The
 * out-of-fuel panel has to exist beforehand, because its buttons are looked up by name.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace BusGame.Content;

public static partial class HudBuilder
{
    /// <summary>
    /// The HUD's fuel pieces for <paramref name="fuel"/>: the gauge beside the speedometer, the low-fuel warning
    /// with its free-fuel video, the pump's offer (buy, free fill by video, not now) and the filling panel; and
    /// the out-of-fuel offer's buttons coming in turn.
    /// </summary>
    public static void BuildFuelHud(GamePlayContext ctx, FuelController fuel)
    {
        // Used without a null check, so callers test ctx.Ui first, as FuelStationsPart does.
        var ui = ctx.Ui;
        var root = ctx.HudObject;
        var dyn = ui.DynamicCanvas;
        // Without the dynamic canvas or the HUD root nothing is built, and the controller's widget
        // fields stay as they were.
        if (dyn is null || root is null) return;

        BuildFuelGauge(ui, fuel);
        BuildLowFuelWarning(ctx, dyn, fuel);
        BuildFuelOfferPanel(ctx, root, fuel);
        BuildFuelFillingPanel(dyn, fuel);

        // The out-of-fuel offer: CONTINUE once it has made its entrance, NO THANKS two seconds later.
        if (ui.NewFuelPanel is { } offer && offer.Transform.Find("Box") is { } box)
        {
            // The path Box, then Continue and nothanks, matches the names BuildFuelOffer gives
            // these objects. Rename one there and the lookup here yields null without any error.
            // The panel is still inactive at this point, so both fields are filled before it is
            // first shown.
            var filling = offer.Add<Filling>();
            filling.btn = box.Find("Continue")?.Owner;
            filling.nothanks = box.Find("nothanks")?.Owner;
        }
    }

    /// <summary>A gauge: a dark track with a coloured fill the slider sizes to the value.</summary>
    private static Slider Gauge(SceneObject parent, string name, AnchorPreset anchor, Vector2 position, Vector2 size, string fillName, out Image fill)
    {
        var slider = UiBuilder.Slider(parent, name, anchor, position, size);
        // The slider only displays a level, so the player can't drag it and it has no handle.
        slider.Interactable = false;
        slider.ShowHandle = false;
        var track = slider.Owner.Add<Image>();
        track.Color = UiPalette.Track;
        // Half the height rounds the ends fully: a 26-high bar gets a radius of 13. The fill uses
        // the same radius so that its ends follow the track's.
        track.CornerRadius = size.Y / 2;
        track.RaycastTarget = false;
        fill = UiBuilder.Image(slider.Owner, fillName, null, UiPalette.Success, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        fill.CornerRadius = size.Y / 2;
        fill.RaycastTarget = false;
        slider.FillRect = fill.Owner.Rect();
        // Starts full, and sets the value without raising the change event.
        slider.SetValueWithoutNotify(1f);
        return slider;
    }

    /// <summary>Right beside the speedometer, shown with it: a pump, the percentage and a bar in the tank's colour.</summary>
    private static void BuildFuelGauge(UIController ui, FuelController fuel)
    {
        var speed = ui.SpeedMeterPanel;
        // With no speedometer there is nothing to attach to, so FuelValueTxt, FuelSlider and
        // FillImg are not assigned here.
        if (speed is null) return;
        // An offset of 98 for a panel 90 wide puts it outside the speedometer's right edge with a
        // gap of 8.
        var panel = UiBuilder.Panel(speed, "FuelGaugePanel", AnchorPreset.Right, new Vector2(98, 0), new Vector2(90, 104));
        UiBuilder.Image(panel.Owner, "FuelIcon", "icon_fuel", UiPalette.TextDim, AnchorPreset.Top, new Vector2(0, -8), new Vector2(30, 30)).RaycastTarget = false;
        var value = UiBuilder.Label(panel.Owner, "FuelValueTxt", "100%", 26, AnchorPreset.Center, new Vector2(0, -4), new Vector2(84, 34));
        value.Bold = true;
        value.AutoShrink = true;
        fuel.FuelValueTxt = value;
        fuel.FuelSlider = Gauge(panel.Owner, "FuelSlider", AnchorPreset.Bottom, new Vector2(0, 12), new Vector2(70, 14), "FillImg", out var fill);
        fuel.FillImg = fill;
    }

    private static void BuildLowFuelWarning(GamePlayContext ctx, SceneObject dyn, FuelController fuel)
    {
        // Falls back to the canvas itself when there is no Hints column.
        var column = dyn.Transform.Find("Hints")?.Owner ?? dyn;
        var banner = Banner(column, "LowFuelWarningPanel", "LOW FUEL! FIND A PUMP", UiPalette.Warning, icon: "icon_fuel");
        // The right inset keeps the text off the button added next: 180 wide plus its margin of 8
        // is 188, and 8 more is the gap.
        banner.Transform.Find("Text")!.Owner.Rect().Stretch(66, 0, 196, 0);
        var free = UiBuilder.Button(banner, "ShowRewardedAd17", "FREE FUEL", "icon_video", AnchorPreset.Right, new Vector2(-8, 0), new Vector2(180, 48));
        free.Owner.Get<Image>()!.Color = UiPalette.Secondary;
        var ad = free.Owner.Add<RewardedAdButton>();
        // Set on the component because the ShowRewardedAd overload bound below takes no number;
        // some other buttons pass theirs in a lambda instead.
        ad.Kind = 17;
        free.OnClick.Bind(ad.ShowRewardedAd);
        BindClick(ctx, free);
        fuel.LowFuelWarningPanel = banner;
    }

    private static void BuildFuelOfferPanel(GamePlayContext ctx, SceneObject root, FuelController fuel)
    {
        var panel = Modal(root, "FuelFillingAskPanel", "FUEL STATION", new Vector2(760, 470), out var box);
        UiBuilder.Image(box, "PumpIcon", "icon_fuel", UiPalette.Accent, AnchorPreset.TopLeft, new Vector2(40, -78), new Vector2(64, 64)).RaycastTarget = false;
        var ask = UiBuilder.Label(box, "FuelAskInsTxt", "", 28, AnchorPreset.TopLeft, new Vector2(124, -72), new Vector2(600, 40), Alignment.MiddleLeft);
        ask.Bold = true;
        fuel.FuelAskInsTxt = ask;
        var cash = UiBuilder.Label(box, "FuelAskCashTxt", "", UiStyle.BodyFontSize, AnchorPreset.TopLeft, new Vector2(124, -112), new Vector2(600, 32), Alignment.MiddleLeft);
        cash.Color = UiPalette.TextDim;
        fuel.FuelAskCashTxt = cash;

        var tank = UiBuilder.Label(box, "TankCaption", "IN THE TANK", UiStyle.MinFontSize, AnchorPreset.TopLeft, new Vector2(40, -170), new Vector2(200, 28), Alignment.MiddleLeft);
        tank.Bold = true;
        tank.Color = UiPalette.TextDim;
        fuel.FuelFillingSliderAsk = Gauge(box, "FuelFillingSliderAsk", AnchorPreset.TopLeft, new Vector2(40, -204), new Vector2(560, 26), "FillImgFuelFillingAsk", out var fill);
        fuel.FillImgFuelFillingAsk = fill;
        var value = UiBuilder.Label(box, "FuelfillingValueTxtAsk", "0%", 30, AnchorPreset.TopRight, new Vector2(-40, -196), new Vector2(110, 40), Alignment.MiddleRight);
        value.Bold = true;
        fuel.FuelfillingValueTxtAsk = value;

        // Shown only when a purchase is refused.
        var refusal = UiBuilder.Panel(box, "NotEnoughCashPanel", AnchorPreset.Top, new Vector2(0, -254), new Vector2(680, 56));
        refusal.Color = UiPalette.Danger with { A = 0.22f };
        refusal.BorderWidth = 2;
        refusal.BorderColor = UiPalette.Danger;
        var no = UiBuilder.Label(refusal.Owner, "Text", "Not enough cash for a full tank. Fill it free with a video.", 22, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        no.Owner.Rect().Stretch(16, 0, 16, 0);
        no.Color = UiPalette.Text;
        no.Bold = true;
        no.AutoShrink = true;
        Pop(refusal.Owner, 1.1f);
        // Hidden here and handed to the controller, so it takes an explicit activation to appear.
        refusal.Owner.SetActive(false);
        fuel.NotEnoughCashPanel = refusal.Owner;

        var close = PanelButton(ctx, box, "FuelFillingAskPanel_CloseBtn", "NOT NOW", "icon_close", new Vector2(-236, 28), 200, fuel.FuelFillAskPanel_Cancle);
        fuel.FuelFillingAskPanel_CloseBtn = close.Owner;
        // The price is written into the label once, at build time, so FuelFillPrice must be set
        // before this runs; 150 gives "BUY 150". Changing it later would not change the button.
        // The invariant culture keeps the digits the same under every system language.
        PanelButton(ctx, box, "FuelFillAskPanel_Ok", "BUY " + fuel.FuelFillPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), "icon_cash",
            new Vector2(-10, 28), 220, fuel.FuelFillAskPanel_Ok, primary: true, isDefault: true);
        // The three buttons share one row of the 760-wide box: centres at -236, -10 and 226 with
        // widths 200, 220 and 220 leave gaps of 16. A wider button means moving its neighbours.
        var video = UiBuilder.Button(box, "WatchVidRewardedBtn", "FREE FILL", "icon_video", AnchorPreset.Bottom, new Vector2(226, 28), new Vector2(220, UiStyle.ButtonHeight));
        video.Owner.Get<Image>()!.Color = UiPalette.Secondary;
        var ad = video.Owner.Add<RewardedAdButton>();
        ad.Kind = 3;
        video.OnClick.Bind(ad.ShowRewardedAd);
        BindClick(ctx, video);
        // Fully transparent at first and stretched over the button. It ignores raycasts, since
        // otherwise it would lie over the button and take its clicks.
        var glow = UiBuilder.Image(video.Owner, "Glow", null, Color.White with { A = 0f }, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        glow.CornerRadius = UiStyle.ButtonCornerRadius;
        glow.RaycastTarget = false;
        var shine = video.Owner.Add<ButtonShine>();
        shine.Glow = glow;
        var pulse = video.Owner.Add<UIAnimator>();
        pulse.isImage = false;
        pulse.ScaleXY = true;
        // The pulse eases from 8 percent oversize back to normal size, so the button rests at its
        // proper scale between repeats.
        pulse.StartScale = 1.08f;
        pulse.EndScale = 1f;
        pulse.ScaleTime = 0.45f;
        pulse.ScaleEase = Engine.Animation.Ease.OutBack;
        pulse.Repeating = true;
        pulse.RepeatingTime = 2f;
        fuel.WatchVidRewardedBtn = video;
        fuel.WatchVidShine = shine;
        fuel.WatchVidAnimator = pulse;
        fuel.FuelFillingAskPanel = panel;
    }

    /// <summary>While the tank fills: its level in big and the fill's progress, above the speedometer and its gauge.</summary>
    private static void BuildFuelFillingPanel(SceneObject dyn, FuelController fuel)
    {
        var panel = UiBuilder.Panel(dyn, "FuelFillingPanel", AnchorPreset.Bottom, new Vector2(0, 132), new Vector2(560, 150), "FILLING UP");
        fuel.FuelFillingSlider = Gauge(panel.Owner, "FuelFillingSlider", AnchorPreset.TopLeft, new Vector2(28, -74), new Vector2(380, 26), "FillImgFuelFilling", out var fill);
        fuel.FillImgFuelFilling = fill;
        var value = UiBuilder.Label(panel.Owner, "FuelfillingValueTxt", "0%", 34, AnchorPreset.TopRight, new Vector2(-28, -66), new Vector2(120, 44), Alignment.MiddleRight);
        value.Bold = true;
        fuel.FuelfillingValueTxt = value;
        // On a stretched axis the size is relative to the parent: -56 makes the track 560 - 56 =
        // 504 wide, which leaves 28 on each side, in line with the gauge above.
        var track = UiBuilder.Image(panel.Owner, "ProgressTrack", null, UiPalette.Track, AnchorPreset.StretchBottom, new Vector2(0, 18), new Vector2(-56, 12));
        track.CornerRadius = 6;
        track.RaycastTarget = false;
        var progress = UiBuilder.Image(track.Owner, "FuelFillingImg", null, UiPalette.Accent, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        progress.CornerRadius = 6;
        // Progress is shown through FillAmount, from 0 for empty to 1 for full, and not by
        // resizing the image as the slider gauges do.
        progress.FillMethod = FillMethod.Horizontal;
        progress.FillAmount = 0f;
        progress.RaycastTarget = false;
        fuel.FuelFillingImg = progress;
        Pop(panel.Owner, 0.9f);
        panel.Owner.SetActive(false);
        fuel.FuelFillingPanel = panel.Owner;
    }
}

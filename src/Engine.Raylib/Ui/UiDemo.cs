/*
 * Builds one sample canvas on a given runtime and returns it, with fixed texts and values chosen
 * to reach the different drawing paths. Build installs the interface system first, then adds the
 * corner panels, the settings panel, the icon strip and the driving controls under the canvas's
 * owner. At the end it connects the moving parts: two tweens drive the bar and the radial timer,
 * and the music slider drives the fuel gauge. Positions are offsets from the chosen anchor, so
 * neighbouring controls depend on each other's sizes.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.RaylibBackend.Ui;

/// <summary>
/// A sample screen with one of everything the interface draws, for checking the look in a window
/// (the render bench's interface mode builds it): a titled panel with buttons, a filling bar, a slider and a
/// toggle, HUD counters, the icon set, and the driving controls with the steering wheel.
/// </summary>
public static class UiDemo
{
    public static Canvas Build(GameRuntime rt)
    {
        rt.MakeCurrent();
        UiSystem.Install(rt);
        var tweens = rt.Tweens();
        var canvas = UiBuilder.Canvas("UiDemo", sortOrder: 10);
        var root = canvas.Owner;

        // Counters in the top corners.
        var coins = UiBuilder.Panel(root, "Coins", AnchorPreset.TopLeft, new Vector2(20, -20), new Vector2(220, 64));
        UiBuilder.Image(coins.Owner, "Icon", "icon_coin", UiPalette.Accent, AnchorPreset.Left, new Vector2(12, 0), new Vector2(44, 44));
        // The 64 clears the icon, which ends at 12 + 44 = 56.
        UiBuilder.Label(coins.Owner, "Value", "07 / 10", UiStyle.CounterFontSize, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero)
            .Owner.Rect().Stretch(64, 0, 12, 0);
        // Offsets point right and up, so a top right panel needs both negative to move inwards.
        // The 120 leaves room for the pause button, which takes up 20 + 76 = 96 from the right
        // edge.
        var fuel = UiBuilder.Panel(root, "Fuel", AnchorPreset.TopRight, new Vector2(-120, -20), new Vector2(260, 64));
        UiBuilder.Image(fuel.Owner, "Icon", "icon_fuel", UiPalette.Text, AnchorPreset.Left, new Vector2(12, 0), new Vector2(40, 40));
        var gauge = UiBuilder.Slider(fuel.Owner, "Gauge", AnchorPreset.Left, new Vector2(62, 0), new Vector2(120, 28), 0, 1, 0.37f);
        // Shows the slider as a gauge: the renderer keeps track and fill at full strength when it
        // isn't interactable, and without a handle it stops before the knob.
        gauge.Interactable = false;
        gauge.ShowHandle = false;
        gauge.FillColor = UiPalette.Warning;
        UiBuilder.Label(fuel.Owner, "Value", "37%", 24, AnchorPreset.Right, new Vector2(-10, 0), new Vector2(66, 40), Alignment.MiddleRight).Bold = true;
        UiBuilder.RoundButton(root, "Pause", "icon_pause", AnchorPreset.TopRight, new Vector2(-20, -16), 76, Key.P);

        // The panel.
        var panel = UiBuilder.Panel(root, "Settings", AnchorPreset.Center, new Vector2(0, -14), new Vector2(560, 436), "Settings");
        var p = panel.Owner;
        UiBuilder.Label(p, "MusicLabel", "Music", UiStyle.BodyFontSize, AnchorPreset.TopLeft, new Vector2(34, -92), new Vector2(140, 40), Alignment.MiddleLeft);
        var music = UiBuilder.Slider(p, "MusicSlider", AnchorPreset.TopLeft, new Vector2(180, -92), new Vector2(330, 40), 0, 1, 0.62f);
        UiBuilder.Label(p, "WheelLabel", "Steering wheel", UiStyle.BodyFontSize, AnchorPreset.TopLeft, new Vector2(34, -150), new Vector2(260, 40), Alignment.MiddleLeft);
        UiBuilder.Toggle(p, "WheelToggle", AnchorPreset.TopLeft, new Vector2(420, -150), new Vector2(90, 44), isOn: true);
        UiBuilder.Label(p, "LoadLabel", "Loading 64 %", 20, AnchorPreset.TopLeft, new Vector2(34, -206), new Vector2(300, 30), Alignment.MiddleLeft).Color = UiPalette.TextDim;
        var barBack = UiBuilder.Image(p, "Bar", null, UiPalette.Track, AnchorPreset.TopLeft, new Vector2(34, -240), new Vector2(476, 26));
        // Half of the 26 height, for fully round ends. The fill below uses the same radius so its
        // curve matches the track's.
        barBack.CornerRadius = 13;
        var bar = UiBuilder.Image(barBack.Owner, "Fill", null, UiPalette.Success, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        bar.CornerRadius = 13;
        // The fill child stretches over the whole track and is cut by the clip, so changing
        // FillAmount never changes its layout.
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.64f;
        var timer = UiBuilder.Image(p, "Timer", "circle", UiPalette.Track, AnchorPreset.TopLeft, new Vector2(34, -290), new Vector2(56, 56));
        var sweep = UiBuilder.Image(timer.Owner, "Sweep", null, UiPalette.Accent, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        // Half of the 56 box, which makes the renderer treat it as a circle and draw a pie sector.
        // A smaller radius would sweep a square.
        sweep.CornerRadius = 28;
        sweep.FillMethod = FillMethod.Radial360;
        // Origin 2 is the top, where a clock-like timer starts.
        sweep.FillOrigin = 2;
        sweep.FillAmount = 0.7f;
        // Starts at 110, clear of the timer, which ends at 34 + 56 = 90. At this length the text
        // has to wrap to stay within 400.
        UiBuilder.Label(p, "Long", "A long description wraps onto a second line inside its box.", 20, AnchorPreset.TopLeft, new Vector2(110, -286), new Vector2(400, 64), Alignment.MiddleLeft).Wrap = true;
        var ok = UiBuilder.Button(p, "Ok", "Resume", "icon_play", AnchorPreset.Bottom, new Vector2(130, 28), new Vector2(220, UiStyle.ButtonHeight), primary: true);
        ok.Owner.Add<DefaultButton>();
        UiBuilder.Button(p, "Home", "Home", "icon_home", AnchorPreset.Bottom, new Vector2(-130, 28), new Vector2(220, UiStyle.ButtonHeight));

        // The icon set along the top.
        string[] icons = ["icon_horn", "icon_engine", "icon_star", "icon_lock", "icon_settings", "icon_restart", "icon_arrow_left",
            "icon_arrow_right", "icon_video", "icon_cash", "icon_booster", "icon_seatbelt", "icon_camera", "icon_close", "icon_check",
            "icon_wheel", "icon_buttons", "icon_music", "icon_sound"];
        // Each icon takes 44: 19 icons give 19 × 44 + 16 = 852. The last starts at 12 + 18 × 44 =
        // 804 and ends at 840, leaving the same 12 margin as on the left. The width follows the
        // array, so adding a name needs no other change.
        var strip = UiBuilder.Panel(root, "Icons", AnchorPreset.Top, new Vector2(0, -90), new Vector2(icons.Length * 44 + 16, 56));
        for (var i = 0; i < icons.Length; i++)
            UiBuilder.Image(strip.Owner, icons[i], icons[i], i == 2 ? UiPalette.Accent : UiPalette.Text, AnchorPreset.Left, new Vector2(12 + i * 44, 0), new Vector2(36, 36));

        // Driving controls at the bottom corners.
        var wheel = UiBuilder.SteeringWheel(root, "Wheel", AnchorPreset.BottomLeft, new Vector2(30, 24), 230);
        // Counted from the right edge, the gas pedal covers 30 to 140, the brake 170 to 290, and
        // the ad button starts at 320. The horn sits above the brake, whose top is at 24 + 110 =
        // 134. Resizing one means moving its neighbours.
        UiBuilder.HoldButton(root, "Brake", "icon_pedal_brake", AnchorPreset.BottomRight, new Vector2(-170, 24), new Vector2(120, 110), Key.Down, Key.S);
        UiBuilder.HoldButton(root, "Gas", "icon_pedal_gas", AnchorPreset.BottomRight, new Vector2(-30, 24), new Vector2(110, 170), Key.Up, Key.W);
        UiBuilder.RoundButton(root, "Horn", "icon_horn", AnchorPreset.BottomRight, new Vector2(-178, 156), 84, Key.H);
        var ad = UiBuilder.Button(root, "Watch", "Watch 1/1 Ads", "icon_video", AnchorPreset.BottomRight, new Vector2(-320, 24), new Vector2(240, 64));
        // Left disabled to show how a button looks when it can't be used.
        ad.Interactable = false;

        // Something moving, so a live window shows tweens at work.
        tweens.Value(0f, 1f, 3f, v => bar.FillAmount = v).SetRealTime();
        // The tweens start from 0, so the amounts set above hold only until the first tween
        // update.
        tweens.Value(0f, 1f, 3f, v => sweep.FillAmount = v).SetRealTime();
        // Runs only when the music value changes, so the gauge keeps its 0.37 until someone moves
        // the slider.
        music.OnValueChanged.AddListener(v => gauge.Value = v);
        UiSystem.Install(rt).Press(wheel, 0.3f);
        return canvas;
    }
}

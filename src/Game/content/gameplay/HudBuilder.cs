/*
 * Builds the in-run HUD as a tree of scene objects and hands references to its parts to
 * UIController, GamePlayContext and the registry, through which other code shows, hides and
 * updates them. Build is the entry point: it makes the root canvas, then runs the section
 * builders, which share small helpers such as Pop, Banner, Counter and Pedal. Order matters,
 * because some sections read what earlier ones made: the cut-scene section finds the read-outs by
 * name, and the rating prompts need the two completion panels. Many pieces are built switched off,
 * with their entrance animation already attached, and wait to be activated.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace BusGame.Content;

/// <summary>
/// The gameplay HUD: the mini-map canvas, the dynamic canvas (driving controls, counters, speedometer,
/// timer, hints, objective and route-start panels) and the panels that end or interrupt a run (pause,
/// fail, fuel offer, revive, pre-complete banners, level and route complete, loading screen).
/// Layout is in 1280x720 reference units; counters sit in the top corners and the driving controls at the
/// bottom corners.
/// </summary>
public static partial class HudBuilder
{
    /// <summary>
    /// Gap to the screen edge, in reference units. Neighbouring offsets are worked out from it by
    /// hand, so changing it does not move the plain numbers beside it, such as the map's -118.
    /// </summary>
    private const float Margin = 20f;

    /// <summary>
    /// The context has to be filled in first: the sections use its Registry, Controls and Manager
    /// straight away, and the click sound is looked up while the buttons are being made.
    /// </summary>
    public static void Build(GamePlayContext ctx)
    {
        var canvas = UiBuilder.Canvas("HUD", 10);
        var root = canvas.Owner;
        var ui = root.Add<UIController>();
        // The controller gets its registry and goes into the context before any section runs, so a
        // section that goes through either finds it in place.
        ui.ReferenceManagerInstance = ctx.Registry;
        ctx.Ui = ui;
        ctx.HudObject = root;

        var map = NestedCanvas(root, "MapCanvas");
        ui.MapCanvas = map;
        // The map hangs under the pause button and timer: those start 20 down and are 80 high,
        // ending at 100, so 118 leaves a gap of 18.
        ui.Map = UiBuilder.Element(map, "Map", AnchorPreset.TopLeft, new Vector2(Margin, -118), new Vector2(200, 200)).Owner;

        var dyn = NestedCanvas(root, "DynamicCanvas");
        ui.DynamicCanvas = dyn;
        BuildDrivingControls(ctx, ui, dyn);
        BuildEngineControls(ui, dyn);
        BuildTopLeft(ctx, ui, dyn);
        // The counters, like the top-left block before them and the speedometer after, must exist
        // before BuildCutScene, which looks them up by name and quietly passes over a name it
        // cannot find.
        BuildCounters(ui, dyn);
        BuildSpeed(ui, dyn);
        BuildHints(ui, dyn);
        BuildCutScene(ui, dyn);
        BuildObjectivePanel(ctx, ui, dyn);
        BuildRouteStartedPanel(ctx, ui, dyn);
        // A black sheet over the whole dynamic canvas for fades. It ignores raycasts, so it does
        // not swallow presses meant for the controls while it is showing.
        var dip = UiBuilder.Image(dyn, "fadeOff", null, Color.Black, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        dip.RaycastTarget = false;
        dip.Owner.SetActive(false);
        ui.fadeOff = dip.Owner;

        // From here on the panels are parented to the root rather than the dynamic canvas, so
        // switching off DynamicCanvas leaves them untouched.
        BuildPausePanel(ctx, ui, root);
        BuildFailPanel(ctx, ui, root);
        BuildFuelOffer(ctx, ui, root);
        BuildRevivePanel(ctx, ui, root);
        BuildSignalWarning(ctx, ui, root);
        BuildPreComplete(ui, root);
        BuildCompletePanel(ctx, ui, root);
        BuildRouteCompletedPanel(ctx, ui, root);
        // Has to follow the two completion panels: it passes ui.CompletePanel and
        // ui.RouteCompletedPanel to the prompts as the panels beneath them, and run earlier it
        // would pass on whatever those fields held before.
        BuildRatingPanels(ctx, ui, root);
        ui.LoadingBG = LoadingScreen.Build(root, ui.GamePlay_SceneName);
    }

    /// <summary>
    /// Gives a group of elements a canvas of its own inside the HUD, stretched over the parent so
    /// that corner and edge anchors inside it still refer to the full area.
    /// </summary>
    private static SceneObject NestedCanvas(SceneObject parent, string name)
    {
        var c = UiBuilder.Canvas(name, 0, parent.Transform);
        c.Owner.Rect().Stretch();
        return c.Owner;
    }

    /// <summary>
    /// A full-size holder for controls that are switched on and off together. Because it fills its
    /// parent, its children can be anchored to the corners as if they sat on the canvas.
    /// </summary>
    private static SceneObject Layer(SceneObject parent, string name) => UiBuilder.Fill(parent, name).Owner;

    /// <summary>A small caption under or inside a control, saying what it does.</summary>
    private static Text Caption(SceneObject parent, string name, string text, AnchorPreset anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var t = UiBuilder.Label(parent, name, text, UiStyle.MinFontSize, anchor, position, size);
        t.Bold = true;
        t.Color = color ?? UiPalette.Text;
        t.Effect = TextEffect.Shadow;
        t.AutoShrink = true;
        return t;
    }

    /// <summary>
    /// The entrance every HUD panel makes when it is switched on: it starts a little larger (or smaller) and
    /// settles to its size on real time, so a counter switched off and on at an update flashes even while
    /// paused. Hints given <paramref name="hideAfter"/> take themselves away again.
    /// </summary>
    private static UIAnimator Pop(SceneObject o, float startScale = 1.25f, float time = 0.35f, float hideAfter = 0f)
    {
        // The animator sits on the object it scales and always ends at scale 1, whatever the
        // start: 1.25 shrinks into place, while a start below 1 would grow into it.
        var a = o.Add<UIAnimator>();
        a.isImage = false;
        a.ScaleXY = true;
        a.StartScale = startScale;
        a.EndScale = 1f;
        a.ScaleTime = time;
        a.ScaleEase = Engine.Animation.Ease.OutBack;
        a.IgnoreTimescale = true;
        // With zero or less the object stays until other code switches it off. With 3, say, the
        // animator is told to disable the very object it sits on, which can then be activated
        // again for the next showing.
        if (hideAfter > 0f)
        {
            a.DisableOnComplete = true;
            a.DisableAfter = hideAfter;
            a.DisableObject = o;
        }
        return a;
    }

    /// <summary>
    /// Copies the action's keys into a new array, so a control holds the bindings as they were when
    /// the HUD was built. An action bound to several keys passes all of them on, unlike the buttons
    /// that take only the first.
    /// </summary>
    private static Key[] KeysOf(DriveAction action) => [.. ControlMap.Keys[action]];

    /// <summary>
    /// A hold button with a caption inside its lower edge. The icon is raised by 12 to make room
    /// for the 24-high caption, and the caption is 8 narrower than the button, so a 140-wide button
    /// gets 132. If there is no Icon child, only the raising is skipped.
    /// </summary>
    private static HoldButton Pedal(SceneObject parent, string name, string icon, string caption, AnchorPreset anchor, Vector2 position, Vector2 size, DriveAction action)
    {
        var h = UiBuilder.HoldButton(parent, name, icon, anchor, position, size, KeysOf(action));
        var iconRect = h.Owner.Transform.Find("Icon")?.Owner.Rect();
        if (iconRect is not null) iconRect.AnchoredPosition = new Vector2(0, 12);
        Caption(h.Owner, "Caption", caption, AnchorPreset.Bottom, new Vector2(0, 6), new Vector2(size.X - 8, 24));
        return h;
    }

    // ---- driving controls -----------------------------------------------------------------------

    private static void BuildDrivingControls(GamePlayContext ctx, UIController ui, SceneObject dyn)
    {
        var bus = Layer(dyn, "BusControls");
        ui.BusControls = bus;

        // Steering, bottom left: left/right buttons or the wheel.
        var buttons = UiBuilder.Element(bus, "ControlType_Buttons", AnchorPreset.BottomLeft, new Vector2(Margin + 4, Margin + 4), new Vector2(300, 150)).Owner;
        // Two buttons of 140 in a holder of 300, one anchored to each side, leave 20 between them.
        var left = Pedal(buttons, "LeftButton", "icon_arrow_left", "LEFT", AnchorPreset.BottomLeft, Vector2.Zero, new Vector2(140, 150), DriveAction.SteerLeft);
        var right = Pedal(buttons, "RightButton", "icon_arrow_right", "RIGHT", AnchorPreset.BottomRight, Vector2.Zero, new Vector2(140, 150), DriveAction.SteerRight);
        foreach (var b in new[] { left, right })
        {
            b.Axis = ControlMap.SteerAxis;
            // Steering by buttons winds on over half a second and lets go in a quarter, so a tap is a small
            // correction and a held key a turn (the drive controls ease the first part in further).
            b.RiseSpeed = 2f;
            b.FallSpeed = 4f;
        }
        // Both buttons feed the same steering axis, so the sign is what sets them apart: left
        // pushes it negative and right keeps the default. Without this line both would steer the
        // same way.
        left.AxisSign = -1f;
        ui.ControlType_Buttons = buttons;

        // The wheel takes the same corner as the buttons and feeds the same axis from the same
        // keys. The two are alternatives, so only one should be active at a time.
        var wheel = UiBuilder.SteeringWheel(bus, "ControlType_Wheel", AnchorPreset.BottomLeft, new Vector2(Margin + 4, Margin + 4), 230);
        wheel.LeftKeys = KeysOf(DriveAction.SteerLeft);
        wheel.RightKeys = KeysOf(DriveAction.SteerRight);
        wheel.Axis = ControlMap.SteerAxis;
        // Play starts with the buttons: they are left on and the wheel is switched off.
        // ToggleControl is bound below to the button that changes the steering type.
        wheel.Owner.SetActive(false);
        ui.ControlType_Wheel = wheel.Owner;

        // Pedals and handbrake, bottom right.
        var gas = Pedal(bus, "ThrottlePedal", "icon_pedal_gas", "GAS", AnchorPreset.BottomRight, new Vector2(-Margin - 4, Margin + 4), new Vector2(124, 190), DriveAction.Throttle);
        gas.Axis = ControlMap.ThrottleAxis;
        var brake = Pedal(bus, "BrakePedal", "icon_pedal_brake", "BRAKE", AnchorPreset.BottomRight, new Vector2(-Margin - 142, Margin + 4), new Vector2(124, 150), DriveAction.Brake);
        brake.Axis = ControlMap.BrakeAxis;
        Caption(brake.Owner, "ReverseHint", "hold at rest: reverse", AnchorPreset.Top, new Vector2(0, 26), new Vector2(200, 22), UiPalette.TextDim);
        var handbrake = UiBuilder.HoldButton(bus, "HandbrakeButton", "circle", AnchorPreset.BottomRight, new Vector2(-Margin - 280, Margin + 4), new Vector2(124, 110), KeysOf(DriveAction.Handbrake));
        // The hold button comes with an icon child, which is hidden so that the "(P)" label can
        // take its place. The lookup assumes the child exists and throws if it does not.
        handbrake.Owner.Transform.Find("Icon")!.Owner.SetActive(false);
        var p = UiBuilder.Label(handbrake.Owner, "P", "(P)", 40, AnchorPreset.Center, new Vector2(0, 12), new Vector2(110, 50));
        p.Bold = true;
        Caption(handbrake.Owner, "Caption", "HANDBRAKE", AnchorPreset.Bottom, new Vector2(0, 6), new Vector2(116, 24));
        ui.BrakePedal = brake;

        // The drive controls receive both kinds of steering, the hidden wheel included, so
        // changing the type at run time needs no rewiring here.
        ctx.Controls.LeftButton = left;
        ctx.Controls.RightButton = right;
        ctx.Controls.Wheel = wheel;
        ctx.Controls.ThrottlePedal = gas;
        ctx.Controls.BrakePedal = brake;
        ctx.Controls.HandbrakeButton = handbrake;

        // Horn and booster above the pedals.
        var horn = UiBuilder.RoundButton(bus, "HornButton", "icon_horn", AnchorPreset.BottomRight, new Vector2(-Margin - 162, 258), 84, ControlMap.Keys[DriveAction.Horn][0]);
        Caption(horn.Owner, "Caption", "HORN", AnchorPreset.Bottom, new Vector2(0, -26), new Vector2(100, 24));
        ui.HornButton = horn;
        var booster = UiBuilder.RoundButton(bus, "BoosterButton", "icon_booster", AnchorPreset.BottomRight, new Vector2(-Margin - 24, 258), 84, ControlMap.Keys[DriveAction.Booster][0]);
        booster.Owner.Get<Image>()!.Color = UiPalette.Secondary;
        Caption(booster.Owner, "Caption", "BOOST", AnchorPreset.Bottom, new Vector2(0, -26), new Vector2(100, 24));
        // The stock of boosters, shown by the booster button's own logic.
        var count = UiBuilder.Label(booster.Owner, "textcount", "", UiStyle.MinFontSize, AnchorPreset.TopRight, new Vector2(8, 8), new Vector2(34, 34));
        count.Bold = true;
        count.Color = UiPalette.TextDark;
        ui.BoosterButton = booster;

        // Steering type and camera, left side above the steering.
        var toggle = UiBuilder.RoundButton(bus, "ToggleControl", ui.ControlSprite_Wheel ?? "icon_wheel", AnchorPreset.BottomLeft, new Vector2(Margin + 4, 300), 76);
        toggle.OnClick.Bind(ui.ToggleControl);
        BindClick(ctx, toggle);
        // The controller keeps the icon's image so that it can be changed along with the steering
        // type.
        ui.ControlToggleBtnImg = toggle.Owner.Transform.Find("Icon")!.Owner.Get<Image>();
        Caption(toggle.Owner, "Caption", "STEERING", AnchorPreset.Bottom, new Vector2(0, -26), new Vector2(110, 24));
        var cam = UiBuilder.RoundButton(bus, "CameraButton", "icon_camera", AnchorPreset.BottomLeft, new Vector2(Margin + 116, 300), 76, ControlMap.Keys[DriveAction.Camera][0]);
        Caption(cam.Owner, "Caption", "CAMERA", AnchorPreset.Bottom, new Vector2(0, -26), new Vector2(110, 24));
        ui.CameraButton = cam;

        // These lists take the scene objects, not the button components, so a control that is
        // switched off takes its icon and caption with it.
        ui.ControlsToDisable_ParkingMode.Add(gas.Owner);
        ui.NonUsableControls_Level08.AddRange([brake.Owner, handbrake.Owner, booster.Owner]);
    }

    private static void BuildEngineControls(UIController ui, SceneObject dyn)
    {
        // Kept apart from BusControls so that the starting prompts can be shown or hidden
        // independently of the pedals and steering.
        var engine = Layer(dyn, "EngineControls");
        ui.EngineControls = engine;
        // No key is passed to the builder here. Passing one as well would give the E key a second
        // route beside the starter's own reading of it.
        var start = UiBuilder.Button(engine, "EngineButton", "START ENGINE", "icon_engine", AnchorPreset.Bottom, new Vector2(0, 36), new Vector2(330, 88), primary: true);
        // The engine starter reads the E key itself each frame; the button only shows it.
        start.KeyHint = KeyNames.Of(ControlMap.Keys[DriveAction.EngineStart][0]);
        ui.EngineButton = start.Owner;

        // Unlike the engine button, this one is given its key directly. It sits above that button,
        // whose top is at 36 + 88 = 124, so 142 leaves a gap of 18.
        var belt = UiBuilder.Button(engine, "Seatbeltbtn", "SEAT BELT", "icon_seatbelt", AnchorPreset.Bottom, new Vector2(0, 142), new Vector2(250, 64),
            ControlMap.Keys[DriveAction.SeatBelt][0]);
        belt.OnClick.Bind(ui.Seatbeltcalling);
        ui.Seatbeltbtn = belt.Owner;
        ui.SeatbeltImg = belt.Owner.Transform.Find("Icon")!.Owner.Get<Image>();
    }

    /// <summary>
    /// Adds the click sound to a button alongside the action its caller binds. The audio controller
    /// is read once, now: if it is null the button stays silent, even if a controller is registered
    /// later.
    /// </summary>
    internal static void BindClick(GamePlayContext ctx, Button b)
    {
        var audio = ctx.Registry.AudioController;
        if (audio is not null) b.OnClick.Bind(audio.PlayClickSound);
    }

    // ---- top left: pause and timer --------------------------------------------------------------

    private static void BuildTopLeft(GamePlayContext ctx, UIController ui, SceneObject dyn)
    {
        var pause = UiBuilder.RoundButton(dyn, "PausePressed", "icon_pause", AnchorPreset.TopLeft, new Vector2(Margin, -Margin), 80);
        // Sets only the hint text; the key itself is not given to the button, as it is for the
        // horn.
        pause.KeyHint = KeyNames.Of(ControlMap.Keys[DriveAction.Pause][0]);
        pause.OnClick.Bind(ui.PausePressed);
        BindClick(ctx, pause);
        ui.PauseButton = pause;

        // The pause button ends at 20 + 80 = 100, so starting at 114 leaves 14 between the two.
        var panel = UiBuilder.Panel(dyn, "TimerPanel", AnchorPreset.TopLeft, new Vector2(Margin + 94, -Margin), new Vector2(210, 80));
        Caption(panel.Owner, "Caption", "TIME", AnchorPreset.TopLeft, new Vector2(14, -8), new Vector2(80, 22), UiPalette.TextDim);
        var value = UiBuilder.Label(panel.Owner, "Timer_Txt", "00:00", 36, AnchorPreset.Bottom, new Vector2(0, 6), new Vector2(190, 48));
        value.Bold = true;
        // The timer component lives on the panel that displays it, so the clock and its read-out
        // share one object and are switched together.
        var timer = panel.Owner.Add<Timer>();
        timer.Timer_Txt = value;
        timer.initialWait = 0.5f;
        // Running out of time is reported to the level manager, which is why ctx.Manager must be
        // set before the HUD is built.
        timer.OnTimerComplete.Bind(ctx.Manager.OnTimeOut_Fail);
        panel.Owner.SetActive(false);
        ui.TimerPanel = panel.Owner;
        ui.Timer = timer;
        // The registry and the controller share this one timer, so code reaching it by either
        // route acts on the same clock.
        ctx.Registry.Timer = timer;

        // Centred on the canvas instead of joining the hint column, and given no hiding time, so
        // it stays up until it is switched off.
        var adLoading = Banner(dyn, "AdLoading", "AN ADVERT WILL SHOW IN A MOMENT", UiPalette.Secondary, anchor: AnchorPreset.Center);
        timer.AdLoading = adLoading;
    }

    // ---- counters, top right --------------------------------------------------------------------

    private static void BuildCounters(UIController ui, SceneObject dyn)
    {
        var column = UiBuilder.Element(dyn, "Counters", AnchorPreset.TopRight, new Vector2(-Margin, -Margin), new Vector2(290, 330)).Owner;
        // The stack places the counters, which is why Counter passes a zero position. All of them
        // together take 64 + 76 + 64 + 64 plus three gaps of 10, or 298, within the column's 330.
        column.Add<StackLayout>(s => { s.Spacing = 10; s.ChildAlignment = Alignment.UpperRight; });

        ui.HitCounterPanel = Counter(column, "HitCounterPanel", "icon_close", UiPalette.Danger, "HITS", "HitCounterTxt", "00 / 00", out ui.HitCounterTxt);
        // Taller than the other counters to make room for the damage bar along its lower edge.
        ui.DamagePanel = Counter(column, "DamagePanel", "circle", UiPalette.Warning, "DAMAGE", "DamageTxt", "00 %", out ui.DamageTxt, height: 76);
        // On a stretched anchor the width is relative to the parent, so -28 makes the bar 28
        // narrower than the 290 panel: 262, or 14 in from each side.
        var track = UiBuilder.Image(ui.DamagePanel, "DamageTrack", null, UiPalette.Track, AnchorPreset.StretchBottom, new Vector2(0, 8), new Vector2(-28, 10));
        track.CornerRadius = 5;
        // Stretched inside the track, so the fill amount alone sets how much of it is covered. It
        // starts at 0, an empty bar.
        var fill = UiBuilder.Image(track.Owner, "DamageImg", null, UiPalette.Danger, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        fill.CornerRadius = 5;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        ui.DamageImg = fill;
        ui.CoinsCounterPanel = Counter(column, "CoinsCounterPanel", "icon_coin", UiPalette.Accent, "COINS", "CoinCounterTxt", "00", out ui.CoinCounterTxt);
        // A second pop on the number itself, besides the one Counter puts on the panel, so
        // switching just the text off and on flashes the new count without moving the panel.
        Pop(ui.CoinCounterTxt!.Owner);
        ui.CheckPointPanel = Counter(column, "CheckPointPanel", "icon_check", UiPalette.Success, "CHECKPOINTS", "CheckPointTxt", "00 / 00", out ui.CheckPointTxt);
    }

    /// <summary>
    /// Makes one counter row, returns its panel and gives the value label back through the out
    /// parameter for later updates. The row starts hidden, with its pop attached, so it makes its
    /// entrance when first shown.
    /// </summary>
    private static SceneObject Counter(SceneObject parent, string name, string icon, Color iconColor, string caption, string valueName, string initial,
        out Text? value, float height = 64)
    {
        var panel = UiBuilder.Panel(parent, name, AnchorPreset.TopRight, Vector2.Zero, new Vector2(290, height));
        // A panel taller than the standard 64 has something along its bottom, so the icon, caption
        // and value move up by 6 to clear it. At 64 they stay centred.
        var top = height > 64 ? 6f : 0f;
        UiBuilder.Image(panel.Owner, "Icon", icon, iconColor, AnchorPreset.Left, new Vector2(12, top), new Vector2(38, 38)).RaycastTarget = false;
        // The caption runs from 58 to 170 and the value starts at 290 - 14 - 104 = 172, so there
        // is almost no slack. Auto-shrink keeps a long word such as CHECKPOINTS from running into
        // the number.
        var c = UiBuilder.Label(panel.Owner, "Caption", caption, UiStyle.MinFontSize, AnchorPreset.Left, new Vector2(58, top), new Vector2(112, 30), Alignment.MiddleLeft);
        c.Color = UiPalette.TextDim;
        c.Bold = true;
        c.AutoShrink = true;
        var v = UiBuilder.Label(panel.Owner, valueName, initial, UiStyle.CounterFontSize, AnchorPreset.Right, new Vector2(-14, top), new Vector2(104, 40), Alignment.MiddleRight);
        v.Bold = true;
        v.AutoShrink = true;
        Pop(panel.Owner);
        panel.Owner.SetActive(false);
        value = v;
        return panel.Owner;
    }

    // ---- speedometer, bottom centre -------------------------------------------------------------

    private static void BuildSpeed(UIController ui, SceneObject dyn)
    {
        var panel = UiBuilder.Panel(dyn, "SpeedMeterPanel", AnchorPreset.Bottom, new Vector2(0, Margin), new Vector2(220, 104));
        var value = UiBuilder.Label(panel.Owner, "SpeedMeterTxt", "0", 52, AnchorPreset.Top, new Vector2(0, -4), new Vector2(200, 64));
        value.Bold = true;
        Caption(panel.Owner, "Unit", "km/h", AnchorPreset.Bottom, new Vector2(0, 8), new Vector2(120, 24), UiPalette.TextDim);
        Pop(panel.Owner);
        panel.Owner.SetActive(false);
        ui.SpeedMeterPanel = panel.Owner;
        ui.SpeedMeterTxt = value;
        // Converts metres per second to the km/h printed on the panel: 10 m/s reads as 36.
        ui.DisplayMultiplyFactor = 3.6f;

        // A child of the speedometer, so it disappears with it, though drawn outside: 66 wide at
        // -74, it stops 8 short of the panel's left edge.
        var limit = UiBuilder.Image(panel.Owner, "SpeedMeterLimitObj", "circle", Color.White, AnchorPreset.Left, new Vector2(-74, 0), new Vector2(66, 66));
        limit.BorderWidth = 7;
        limit.BorderColor = UiPalette.Danger;
        limit.CornerRadius = 33;
        // With the sprite cleared, the disc comes from the box itself: a corner radius of 33 is
        // half of 66, and the red border follows that curve to look like a road sign.
        limit.Sprite = null;
        var l = UiBuilder.Label(limit.Owner, "Caption", "LIMIT", UiStyle.MinFontSize, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        l.Color = UiPalette.TextDark;
        l.Bold = true;
        limit.Owner.SetActive(false);
        ui.SpeedMeterLimitObj = limit.Owner;
    }

    // ---- hint banners, top centre ---------------------------------------------------------------

    private static void BuildHints(UIController ui, SceneObject dyn)
    {
        var column = UiBuilder.Element(dyn, "Hints", AnchorPreset.Top, new Vector2(0, -Margin), new Vector2(600, 420)).Owner;
        // Stacking lets several hints show at once without overlapping. Those given a hideAfter
        // leave by themselves; the rest describe a lasting state and stay until other code
        // switches them off.
        column.Add<StackLayout>(s => { s.Spacing = 10; s.ChildAlignment = Alignment.UpperCenter; });

        ui.ParkingLevelTitlePanel = Banner(column, "ParkingLevelTitlePanel", "LEVEL 01", UiPalette.Accent, hideAfter: 3f);
        // The controller needs the label as well as the panel, since the wording set here is only
        // a starting text. The child name must match the one Banner gives its label.
        ui.ParkingLevelTitleText = ui.ParkingLevelTitlePanel.Transform.Find("Text")!.Owner.Get<Text>();
        ui.SpeedLimitWarningPanel = Banner(column, "SpeedLimitWarningPanel", "SPEED LIMIT AHEAD, SLOW DOWN", UiPalette.Warning);
        ui.SpeedLimitExceededPanel = Banner(column, "SpeedLimitExceededPanel", "SPEED LIMIT EXCEEDED", UiPalette.Danger);
        var exceeded = ui.SpeedLimitExceededPanel.Transform.Find("Text")!.Owner.Rect();
        // Pulls the text's right edge in to 170 to make room for the speed. The number's box is 80
        // wide and set 80 in, so it reaches 160 from the right, and the unit fits in the space
        // beyond it.
        exceeded.Stretch(20, 0, 170, 0);
        var exc = UiBuilder.Label(ui.SpeedLimitExceededPanel, "SpeedValueExcTxt", "0", 30, AnchorPreset.Right, new Vector2(-80, 0), new Vector2(80, 48), Alignment.MiddleRight);
        exc.Bold = true;
        Caption(ui.SpeedLimitExceededPanel, "Unit", "km/h", AnchorPreset.Right, new Vector2(-20, 0), new Vector2(56, 30));
        ui.SpeedValueExcTxt = exc;
        ui.SpeedStarEarnedPanel = Banner(column, "SpeedStarEarnedPanel", "SPEED STAR EARNED!", UiPalette.Accent, hideAfter: 3f, icon: "icon_star");
        ui.NoBrakesWarningPanel = Banner(column, "NoBrakesWarningPanel", "YOUR BRAKES HAVE FAILED!", UiPalette.Danger);
        ui.HitIndicatorPanel = Banner(column, "HitIndicatorPanel", "OBSTACLE HIT!", UiPalette.Danger, hideAfter: 1.5f);
        ui.DamageIndPanel = Banner(column, "DamageIndPanel", "YOUR BUS TOOK DAMAGE!", UiPalette.Danger, hideAfter: 1.5f);
        ui.CoinPickIndPanel = Banner(column, "CoinPickIndPanel", "COIN COLLECTED!", UiPalette.Accent, hideAfter: 1.2f, icon: "icon_coin");
        ui.CheckPointAheadInd = Banner(column, "CheckPointAheadInd", "CHECKPOINT AHEAD", UiPalette.Secondary);
        ui.CheckPointPickIndicatorPanel = Banner(column, "CheckPointPickIndicatorPanel", "CHECKPOINT REACHED!", UiPalette.Success, hideAfter: 1.5f, icon: "icon_check");
        ui.SignalAheadInstPanel = Banner(column, "SignalAheadInstPanel", "TRAFFIC LIGHT AHEAD, STOP ON RED", UiPalette.Warning, hideAfter: 4f);
        ui.RejoinConvoyInstPanel = Banner(column, "RejoinConvoyInstPanel", "REJOIN THE CONVOY", UiPalette.Warning);
        // The countdown takes 24 + 80 = 104 on the right, so the message stops at 110 to stay
        // clear of it.
        ui.RejoinConvoyInstPanel.Transform.Find("Text")!.Owner.Rect().Stretch(20, 0, 110, 0);
        var rejoin = UiBuilder.Label(ui.RejoinConvoyInstPanel, "RejoinConvoytimer_Txt", "10", 30, AnchorPreset.Right, new Vector2(-24, 0), new Vector2(80, 48), Alignment.MiddleRight);
        rejoin.Bold = true;
        ui.RejoinConvoytimer_Txt = rejoin;
        ui.ReverseToParking_InstPanel = Banner(column, "ReverseToParking_InstPanel", "HOLD BRAKE TO REVERSE INTO THE SPOT", UiPalette.Secondary);
        ui.CamSnapPanel = Banner(column, "CamSnapPanel", "CHECKPOINT PHOTO", UiPalette.Secondary, icon: "icon_camera");
    }

    /// <summary>A rounded banner with a coloured edge and a bold line of text; it pops on and, if asked, leaves by itself.</summary>
    private static SceneObject Banner(SceneObject parent, string name, string text, Color accent, float hideAfter = 0f, string? icon = null,
        AnchorPreset anchor = AnchorPreset.Top, Vector2 position = default)
    {
        // As wide as the hint column. The anchor and position matter to banners placed directly on
        // a canvas; inside the column the stack decides where they go.
        var panel = UiBuilder.Panel(parent, name, anchor, position, new Vector2(600, 62));
        panel.BorderWidth = 3;
        panel.BorderColor = accent;
        var left = 20f;
        if (icon is not null)
        {
            UiBuilder.Image(panel.Owner, "Icon", icon, accent, AnchorPreset.Left, new Vector2(16, 0), new Vector2(40, 40)).RaycastTarget = false;
            // The icon covers 16 to 56, so the text starts 10 after it. Without an icon the text
            // keeps the same inset of 20 on both sides.
            left = 66f;
        }
        var t = UiBuilder.Label(panel.Owner, "Text", text, 26, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        t.Owner.Rect().Stretch(left, 0, 20, 0);
        t.Bold = true;
        t.Color = accent;
        t.AutoShrink = true;
        Pop(panel.Owner, hideAfter: hideAfter);
        // Hidden only once the pop is attached, so activating the banner is all a caller has to do
        // to show it with its entrance.
        panel.Owner.SetActive(false);
        return panel.Owner;
    }

    // ---- cut scenes -----------------------------------------------------------------------------

    private static void BuildCutScene(UIController ui, SceneObject dyn)
    {
        var border = Layer(dyn, "CutSceneBorder");
        // Two black bars of 80 give the letterbox look, leaving 560 of the 720 reference height
        // for the scene.
        UiBuilder.Image(border, "Top", null, Color.Black, AnchorPreset.StretchTop, Vector2.Zero, new Vector2(0, 80)).RaycastTarget = false;
        UiBuilder.Image(border, "Bottom", null, Color.Black, AnchorPreset.StretchBottom, Vector2.Zero, new Vector2(0, 80)).RaycastTarget = false;
        var readOuts = border.Add<CutSceneHud>();
        // Collects the read-outs for CutSceneHud by object name. A name that is not found is
        // skipped without an error, so renaming one of these objects in its own builder silently
        // drops it from the list.
        foreach (var name in new[] { "PausePressed", "TimerPanel", "Counters", "SpeedMeterPanel" })
            if (dyn.Transform.Find(name) is { } t) readOuts.ReadOuts.Add(t.Owner);
        border.SetActive(false);
        ui.CutSceneBorder = border;

        var skip = UiBuilder.Button(dyn, "AnimSkipButton", "SKIP", "icon_play", AnchorPreset.BottomRight, new Vector2(-Margin, Margin), new Vector2(180, 60));
        skip.KeyHint = "";
        skip.Owner.SetActive(false);
        // Only the button is handed over; what skipping does is not bound here.
        ui.AnimSkipButton = skip;

        var countdown = Layer(dyn, "RaceCountDownPanel");
        var label = UiBuilder.Label(countdown, "Count", "3", 140, AnchorPreset.Center, new Vector2(0, 60), new Vector2(400, 180));
        label.Bold = true;
        label.Color = UiPalette.Accent;
        label.Effect = TextEffect.Outline;
        label.EffectColor = UiPalette.TextDark;
        // The pop is on the number rather than the layer, so the digit can be made to jump by
        // itself. HudCountDown, on the layer, is given the label to work with.
        Pop(label.Owner, 1.6f);
        countdown.Add<HudCountDown>().Label = label;
        countdown.SetActive(false);
        ui.RaceCountDownPanel = countdown;

        // Placed directly on the canvas, so it needs its own position: 100 down puts it 20 below
        // the 80-high top bar.
        var cut = Banner(dyn, "NoBrakesWarningCutScene", "WATCH OUT: THE BRAKES ARE GONE!", UiPalette.Danger, anchor: AnchorPreset.Top, position: new Vector2(0, -100));
        ui.NoBrakesWarningCutScene = cut;
    }
}

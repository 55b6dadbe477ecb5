/*
 * Builds the HUD's modal panels (objective, route start, pause with settings, fail, out of fuel,
 * revive, completion) and the pre-completion banners. The builders follow one pattern: Modal makes
 * an inactive root with a titled box, the helpers fill the box, buttons are bound to UIController
 * or a component on the panel, and the references are stored in UIController, the registry or the
 * panel's controller. Because a panel is filled while inactive, its components have their fields
 * before it first shows. Showing a panel later means activating the root that Modal returns, not
 * the box. Object names matter where other code finds children by name.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace BusGame.Content;

public static partial class HudBuilder
{
    /// <summary>A full-screen veil with a titled box in the middle; the veil keeps the pointer off the game behind.</summary>
    private static SceneObject Modal(SceneObject parent, string name, string title, Vector2 size, out SceneObject box)
    {
        // Two objects come back: the root, which holds the veil and is what gets switched on and
        // off, and the box, which takes the content. The scrim is added before the box so that it
        // lies beneath it. The child name "Box" is also what BuildFuelHud searches for.
        var root = UiBuilder.Fill(parent, name).Owner;
        UiBuilder.Scrim(root);
        var panel = UiBuilder.Panel(root, "Box", AnchorPreset.Center, Vector2.Zero, size, title);
        Pop(panel.Owner, 0.85f, 0.3f);
        // Callers go on adding children and components after this, all while the panel is
        // inactive, so a controller on it doesn't start half wired.
        root.SetActive(false);
        box = panel.Owner;
        return root;
    }

    /// <summary>A promo tile in the margin right of a panel's box (it hides when a narrow window leaves too little margin).</summary>
    private static void PromoTile<T>(GamePlayContext ctx, SceneObject panel, SceneObject box, string name, PromoCatalogue catalogue)
        where T : PromoTileHandler, new()
    {
        // The tile is a child of the panel, not of the box, because it sits in the margin outside.
        // The box's rectangle is passed along so that the tile can tell how much margin is left.
        var tile = PromoContent.Tile<T>(panel, name, AnchorPreset.Right, Vector2.Zero, catalogue, box.Get<RectTransform>());
        BindClick(ctx, tile.PlayBtn!);
    }

    /// <summary>
    /// Adds a wrapped paragraph hung from the box's top edge. y is negative going down, and a width
    /// of zero or less is relative to the box: the default -80 in a 720-wide box gives 640, which
    /// is 40 of margin on each side.
    /// </summary>
    private static Text Body(SceneObject box, string name, string text, float y, float height, float fontSize = UiStyle.BodyFontSize, float width = -80)
    {
        var t = UiBuilder.Label(box, name, text, fontSize, AnchorPreset.StretchTop, new Vector2(0, y), new Vector2(width, height));
        t.Wrap = true;
        return t;
    }

    /// <summary>
    /// Adds a button to the row along the box's bottom edge; position.X is the button's centre
    /// measured from the middle of the box. The action is bound before BindClick, and callers can
    /// bind further handlers to the returned button, as the revive panel does. The modals here give
    /// DefaultButton to one button each, so pass isDefault just once per panel.
    /// </summary>
    private static Button PanelButton(GamePlayContext ctx, SceneObject box, string name, string label, string? icon, Vector2 position, float width,
        Action action, bool primary = false, bool isDefault = false)
    {
        var b = UiBuilder.Button(box, name, label, icon, AnchorPreset.Bottom, position, new Vector2(width, UiStyle.ButtonHeight), primary: primary);
        b.OnClick.Bind(action);
        BindClick(ctx, b);
        if (isDefault) b.Owner.Add<DefaultButton>();
        return b;
    }

    /// <summary>One line of a summary: what it is on the left, the value on the right.</summary>
    private static Text Row(SceneObject box, string caption, string valueName, float x, float y, float width, float valueSize = 28)
    {
        // valueName names both objects: "LvlRewardValueText" yields the element
        // "Row_LvlRewardValueText" with the value label inside it. Only the value label is
        // returned, since the caption doesn't change.
        var row = UiBuilder.Element(box, "Row_" + valueName, AnchorPreset.TopLeft, new Vector2(x, y), new Vector2(width, 44)).Owner;
        var bg = row.Add<Image>();
        bg.Color = UiPalette.Track with { A = 0.3f };
        bg.CornerRadius = 10;
        bg.RaycastTarget = false;
        var c = UiBuilder.Label(row, "Caption", caption, 20, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, Alignment.MiddleLeft);
        c.Owner.Rect().Stretch(14, 0, 120, 0);
        c.Color = UiPalette.TextDim;
        c.Bold = true;
        c.AutoShrink = true;
        var v = UiBuilder.Label(row, valueName, "0", valueSize, AnchorPreset.Right, new Vector2(-14, 0), new Vector2(150, 44), Alignment.MiddleRight);
        v.Bold = true;
        v.AutoShrink = true;
        return v;
    }

    /// <summary>Three dim star slots with the earned stars (inactive until earned) on top.</summary>
    private static SceneObject[] Stars(SceneObject box, float y)
    {
        var stars = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            // The three stars stand at -86, 0 and 86 with the middle one larger. Half of 76 plus
            // half of 64 is 70, so 16 remains between neighbours.
            var x = (i - 1) * 86f;
            var size = i == 1 ? 76f : 64f;
            var slot = UiBuilder.Image(box, "StarSlot" + (i + 1), "icon_star", UiPalette.TextDim with { A = 0.25f }, AnchorPreset.Top, new Vector2(x, y), new Vector2(size, size));
            slot.RaycastTarget = false;
            // The earned star is a stretched child of its slot, so it takes the slot's size and
            // covers it. The array holds these earned stars, not the slots, with index 0 for
            // Star_1; activating one lights it while the dim slot stays as it is.
            var star = UiBuilder.Image(slot.Owner, "Star_" + (i + 1), "icon_star", UiPalette.Accent, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
            star.RaycastTarget = false;
            Pop(star.Owner, 1.6f, 0.45f);
            star.Owner.SetActive(false);
            stars[i] = star.Owner;
        }
        return stars;
    }

    // ---- objective and route start (inside the dynamic canvas) ----------------------------------

    private static void BuildObjectivePanel(GamePlayContext ctx, UIController ui, SceneObject dyn)
    {
        // Built inside the dynamic canvas, unlike the pause and result panels, which are built
        // under the root handed to their builders. The texts that depend on the level start empty
        // and are stored in UIController's fields.
        var root = Modal(dyn, "ObjectivePanel", "OBJECTIVE", new Vector2(720, 480), out var box);
        var level = UiBuilder.Label(box, "ObjPanelLvlNoText", "LEVEL 01", 28, AnchorPreset.StretchTop, new Vector2(0, -72), new Vector2(-80, 36));
        level.Bold = true;
        ui.ObjPanelLvlNoText = level;
        ui.ObjectiveText = Body(box, "ObjectiveText", "", -114, 110);
        // A long objective gets smaller rather than spill over the level number and the stars.
        ui.ObjectiveText.AutoShrink = true;
        var stars = new Text?[3];
        for (var i = 0; i < 3; i++)
        {
            // Rows run down at -236, -282 and -328. The first starts 12 below the objective text,
            // which ends at -114 - 110 = -224.
            var y = -236f - i * 46f;
            UiBuilder.Image(box, "ObjStarIcon" + (i + 1), "icon_star", UiPalette.Accent, AnchorPreset.TopLeft, new Vector2(70, y), new Vector2(34, 34)).RaycastTarget = false;
            // The label is 40 high and the icon 34, so it starts 3 higher to bring both centres to
            // the same height, 17 below y.
            stars[i] = UiBuilder.Label(box, $"ObjStar_{i + 1}_Text", "", 22, AnchorPreset.TopLeft, new Vector2(118, y + 3), new Vector2(540, 40), Alignment.MiddleLeft);
            stars[i]!.AutoShrink = true;
        }
        ui.ObjStar_1_Text = stars[0];
        ui.ObjStar_2_Text = stars[1];
        ui.ObjStar_3_Text = stars[2];
        var ok = UiBuilder.Button(box, "ObjectivePanelOKBtn", "OK, LET'S GO", "icon_check", AnchorPreset.Bottom, new Vector2(0, 24), new Vector2(280, UiStyle.ButtonHeight), primary: true);
        ok.OnClick.Bind(ui.ObjectivePanelOkPressed);
        BindClick(ctx, ok);
        ok.Owner.Add<DefaultButton>();
        ui.ObjectivePanelOKBtn = ok;
        ui.ObjectivePanel = root;
    }

    /// <summary>
    /// Only the route's name and number are stored for later; the caption and the message are fixed
    /// text. The OK click goes to UIController, which also holds the panel.
    /// </summary>
    private static void BuildRouteStartedPanel(GamePlayContext ctx, UIController ui, SceneObject dyn)
    {
        var root = Modal(dyn, "RouteStartedPanel", "ROUTE STARTED", new Vector2(640, 390), out var box);
        var name = UiBuilder.Label(box, "RouteNameText", "", 34, AnchorPreset.StretchTop, new Vector2(0, -74), new Vector2(-80, 46));
        name.Bold = true;
        name.Color = UiPalette.Accent;
        name.AutoShrink = true;
        ui.RouteNameText = name;
        // "ROUTE" and the route's number side by side under the name.
        var caption = UiBuilder.Label(box, "RouteCaption", "ROUTE", UiStyle.BodyFontSize, AnchorPreset.Top, new Vector2(-68, -126), new Vector2(140, 36), Alignment.MiddleRight);
        caption.Color = UiPalette.TextDim;
        caption.Bold = true;
        // The caption is aligned right and ends at x = 2, the number is aligned left and starts at
        // x = 16, so the two read as one phrase. A longer number grows to the right without moving
        // the caption.
        var route = UiBuilder.Label(box, "CurrentRouteValueText", "01", 30, AnchorPreset.Top, new Vector2(56, -126), new Vector2(80, 36), Alignment.MiddleLeft);
        route.Bold = true;
        ui.CurrentRouteValueText = route;
        Body(box, "Text", "Your passengers are aboard. Follow the green line to their drop stop, shown on the map.", -170, 80);
        var ok = UiBuilder.Button(box, "RouteStartedPanelOkPressed", "OK, LET'S GO", "icon_check", AnchorPreset.Bottom, new Vector2(0, 24), new Vector2(280, UiStyle.ButtonHeight), primary: true);
        ok.OnClick.Bind(ui.RouteStartedPanelOkPressed);
        BindClick(ctx, ok);
        ok.Owner.Add<DefaultButton>();
        ui.RouteStartedPanel = root;
    }

    // ---- pause with the settings ----------------------------------------------------------------

    private static void BuildPausePanel(GamePlayContext ctx, UIController ui, SceneObject root)
    {
        // The left column holds the three actions, x from 40 to 320, and the settings block fills
        // 360 to 910 of the 940-wide box. The action buttons are 72 high and 90 apart, which
        // leaves gaps of 18.
        var panel = Modal(root, "PausePanel", "PAUSED", new Vector2(940, 560), out var box);
        ui.PausePanel = panel;
        PromoTile<GameLink3Handler>(ctx, panel, box, "GameLink3Tile", PromoCatalogue.GameLink3);
        var resume = UiBuilder.Button(box, "ResumePressed", "RESUME", "icon_play", AnchorPreset.TopLeft, new Vector2(40, -110), new Vector2(280, 72), primary: true);
        resume.OnClick.Bind(ui.ResumePressed);
        BindClick(ctx, resume);
        resume.Owner.Add<DefaultButton>();
        var restart = UiBuilder.Button(box, "RestartScene", "RESTART", "icon_restart", AnchorPreset.TopLeft, new Vector2(40, -200), new Vector2(280, 72));
        restart.OnClick.Bind(ui.RestartScene);
        BindClick(ctx, restart);
        var home = UiBuilder.Button(box, "Home", "HOME", "icon_home", AnchorPreset.TopLeft, new Vector2(40, -290), new Vector2(280, 72));
        home.OnClick.Bind(ui.Home);
        BindClick(ctx, home);

        // The settings, as in the menu.
        var section = UiBuilder.Element(box, "Settings", AnchorPreset.TopLeft, new Vector2(360, -84), new Vector2(550, 440)).Owner;
        var sectionBg = section.Add<Image>();
        sectionBg.Color = UiPalette.Track with { A = 0.3f };
        sectionBg.CornerRadius = 14;
        sectionBg.RaycastTarget = false;
        var title = UiBuilder.Label(section, "Title", "SETTINGS", 26, AnchorPreset.StretchTop, new Vector2(0, -8), new Vector2(-40, 36));
        title.Bold = true;
        // The controller sits on the section inside the inactive pause panel, so the sliders,
        // faces and labels assigned below are in place before it first becomes active. It is also
        // registered, so that other code can reach it.
        var settings = section.Add<SettingsController>();
        settings.MainMenu = false;
        ctx.Registry.SettingsController = settings;

        SettingLabel(section, "MusicLabel", "MUSIC", -62, "icon_music");
        settings.MusicSlider = UiBuilder.Slider(section, "MusicSlider", AnchorPreset.TopLeft, new Vector2(190, -66), new Vector2(330, 40));
        // The new value is dropped because SetMusicVolume takes no argument; the controller holds
        // the slider itself in MusicSlider. The sound slider works the same way.
        settings.MusicSlider.OnValueChanged.Bind(_ => settings.SetMusicVolume());
        SettingLabel(section, "SoundLabel", "SOUND", -126, "icon_sound");
        settings.SoundSlider = UiBuilder.Slider(section, "SoundSlider", AnchorPreset.TopLeft, new Vector2(190, -130), new Vector2(330, 40));
        settings.SoundSlider.OnValueChanged.Bind(_ => settings.SetSoundVolume());

        SettingLabel(section, "SteeringLabel", "STEERING", -200, "icon_wheel");
        var wheel = ChoiceButton(ctx, section, "SetControlsToSteeringWheel", "WHEEL", "icon_wheel", new Vector2(190, -192), out var wheelFace, out var wheelSelected);
        // One click runs two handlers in the order they are bound, first on the settings
        // controller and then on UIController. Both steering buttons need both bindings, or the
        // settings and the HUD would no longer hear of the same choice.
        wheel.OnClick.Bind(settings.SetControlsToSteeringWheel);
        wheel.OnClick.Bind(ui.SetControlsToSteerignWheel);
        var buttons = ChoiceButton(ctx, section, "SetcontrolToRightLeftButtons", "BUTTONS", "icon_buttons", new Vector2(362, -192), out var buttonsFace, out var buttonsSelected);
        buttons.OnClick.Bind(settings.SetcontrolToRightLeftButtons);
        buttons.OnClick.Bind(ui.SetcontrolToRightLeftButtons);
        settings.WheelSprite = wheelFace;
        settings.WheelSelectedSprite = wheelSelected;
        settings.RightLeftSprite = buttonsFace;
        settings.RightLeftSelectedSprite = buttonsSelected;

        SettingLabel(section, "GraphicsLabel", "GRAPHICS", -280, "icon_settings");
        // Arrow, value and arrow span 190 to 520, the same width as the sliders above, with gaps
        // of 8. The value label starts as "MEDIUM" and is handed to the controller together with
        // both arrows.
        var prev = UiBuilder.Button(section, "Graphics_PreviousBtn", null, "icon_arrow_left", AnchorPreset.TopLeft, new Vector2(190, -274), new Vector2(64, 56));
        prev.OnClick.Bind(settings.ChangeQuality_Previous);
        BindClick(ctx, prev);
        var quality = UiBuilder.Label(section, "currentGraphicsValueTxt", "MEDIUM", 26, AnchorPreset.TopLeft, new Vector2(262, -274), new Vector2(186, 56));
        quality.Bold = true;
        var next = UiBuilder.Button(section, "Graphics_NextBtn", null, "icon_arrow_right", AnchorPreset.TopLeft, new Vector2(456, -274), new Vector2(64, 56));
        next.OnClick.Bind(settings.ChangeQuality_Next);
        BindClick(ctx, next);
        settings.Graphics_PreviousBtn = prev;
        settings.Graphics_NextBtn = next;
        settings.currentGraphicsValueTxt = quality;

        // This is fixed text, not read from the key bindings, so a changed key has to be changed
        // here too.
        var hint = UiBuilder.Label(section, "KeysHint", "Keys: arrows or WASD drive, Space handbrake, E engine, H horn, Shift boost, B seat belt, C camera, P pause",
            UiStyle.MinFontSize, AnchorPreset.StretchBottom, new Vector2(0, 14), new Vector2(-40, 60));
        hint.Wrap = true;
        hint.Color = UiPalette.TextDim;
    }

    /// <summary>
    /// Adds the icon and caption at the left of a settings row. The icon is 32 high and the label
    /// 40, so the icon starts 4 lower and both centre on y - 20. The control itself is added by the
    /// caller from x = 190, clear of the caption, which ends at 184.
    /// </summary>
    private static void SettingLabel(SceneObject section, string name, string text, float y, string icon)
    {
        UiBuilder.Image(section, name + "Icon", icon, UiPalette.TextDim, AnchorPreset.TopLeft, new Vector2(24, y - 4), new Vector2(32, 32)).RaycastTarget = false;
        var t = UiBuilder.Label(section, name, text, 22, AnchorPreset.TopLeft, new Vector2(64, y), new Vector2(120, 40), Alignment.MiddleLeft);
        t.Bold = true;
    }

    /// <summary>One of the two steering choices; the selected face is a yellow frame with a tick.</summary>
    private static Button ChoiceButton(GamePlayContext ctx, SceneObject parent, string name, string label, string icon, Vector2 position,
        out SceneObject face, out SceneObject selectedFace)
    {
        // The button's name also picks the names of its faces: "SetControlsToSteeringWheel" gives
        // the wheel names, and any other value gives the right/left ones. A third choice would
        // therefore need its own case.
        var b = UiBuilder.Button(parent, name, label, icon, AnchorPreset.TopLeft, position, new Vector2(160, 56));
        BindClick(ctx, b);
        var normal = UiBuilder.Image(b.Owner, name == "SetControlsToSteeringWheel" ? "WheelSprite" : "RightLeftSprite", null, Color.White with { A = 0f },
            AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        normal.RaycastTarget = false;
        // The fill is transparent so that the button's label and icon show through, which leaves
        // just the border and the tick to mark the choice. It starts inactive while the normal
        // face stays active; the caller passes both to the settings controller.
        var selected = UiBuilder.Image(b.Owner, name == "SetControlsToSteeringWheel" ? "WheelSelectedSprite" : "RightLeftSelectedSprite", null,
            Color.White with { A = 0f }, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        selected.RaycastTarget = false;
        selected.CornerRadius = UiStyle.ButtonCornerRadius;
        selected.BorderWidth = 4;
        selected.BorderColor = UiPalette.Accent;
        UiBuilder.Image(selected.Owner, "Tick", "icon_check", UiPalette.Accent, AnchorPreset.TopRight, new Vector2(10, 10), new Vector2(26, 26)).RaycastTarget = false;
        selected.Owner.SetActive(false);
        face = normal.Owner;
        selectedFace = selected.Owner;
        return b;
    }

    // ---- fail, fuel offer, revive ---------------------------------------------------------------

    private static void BuildFailPanel(GamePlayContext ctx, UIController ui, SceneObject root)
    {
        var panel = Modal(root, "FailPanel", "LEVEL FAILED", new Vector2(700, 400), out var box);
        UiBuilder.Image(box, "FailIcon", "icon_close", UiPalette.Danger, AnchorPreset.Top, new Vector2(0, -74), new Vector2(50, 50)).RaycastTarget = false;
        // Why, in a few words, written by the entry point that ended the run.
        var reason = UiBuilder.Label(box, "FailReasonTxt", FailReasons.Unknown, 30, AnchorPreset.Top, new Vector2(0, -132), new Vector2(640, 46));
        reason.Bold = true;
        reason.AutoShrink = true;
        ui.FailReasonTxt = reason;
        Body(box, "Text", "Don't give up! Try the level again, or skip it with a short video.", -186, 70);
        PanelButton(ctx, box, "Home", "HOME", "icon_home", new Vector2(-224, 30), 200, ui.Home);
        PanelButton(ctx, box, "RestartScene", "RESTART", "icon_restart", new Vector2(0, 30), 220, ui.RestartScene, primary: true, isDefault: true);
        // Not made with PanelButton, which wants its action up front: here the action needs the ad
        // component, and that can be added only once the button exists. The lambda passes the ad
        // number 2 directly, so Kind is not set.
        var skip = UiBuilder.Button(box, "ShowRewardedAd2", "SKIP LEVEL", "icon_video", AnchorPreset.Bottom, new Vector2(226, 30), new Vector2(210, UiStyle.ButtonHeight));
        skip.Owner.Get<Image>()!.Color = UiPalette.Secondary;
        var ad = skip.Owner.Add<RewardedAdButton>();
        skip.OnClick.Bind(() => ad.ShowRewardedAd(2));
        BindClick(ctx, skip);
        skip.Owner.Add<Btnoff>();
        skip.Owner.Add<skipOff>().skipbtn = skip.Owner;
        PromoTile<IconLinkHandler>(ctx, panel, box, "IconLinkTile", PromoCatalogue.IconLink);
        ui.FailPanel = panel;
    }

    /// <summary>
    /// Runs before BuildFuelHud, which finds this panel through ui.NewFuelPanel and its buttons by
    /// the names "Continue" and "nothanks". Those two names must stay the same in both places.
    /// </summary>
    private static void BuildFuelOffer(GamePlayContext ctx, UIController ui, SceneObject root)
    {
        var panel = Modal(root, "NewFuelPanel", "OUT OF FUEL", new Vector2(640, 360), out var box);
        UiBuilder.Image(box, "FuelIcon", "icon_fuel", UiPalette.Warning, AnchorPreset.Top, new Vector2(0, -76), new Vector2(60, 60)).RaycastTarget = false;
        Body(box, "Text", "Your tank is empty. Watch a short video to fill it and keep driving.", -144, 80);
        PanelButton(ctx, box, "nothanks", "NO THANKS", "icon_close", new Vector2(-150, 28), 250, ui.nothanks);
        PanelButton(ctx, box, "Continue", "CONTINUE", "icon_video", new Vector2(150, 28), 250, ui.Continue, primary: true, isDefault: true);
        ui.NewFuelPanel = panel;
    }

    /// <summary>
    /// Offers to carry on after a red light, with a countdown. The timer component sits on the
    /// panel's root, and both buttons stop it, so that the countdown does not run on once the
    /// player has chosen.
    /// </summary>
    private static void BuildRevivePanel(GamePlayContext ctx, UIController ui, SceneObject root)
    {
        var panel = Modal(root, "RevivePanel", "SECOND CHANCE", new Vector2(640, 420), out var box);
        Body(box, "Text", "You ran a red light. Watch a short video to carry on from here.", -78, 70);
        var ring = UiBuilder.Image(box, "Countdown", null, UiPalette.Track, AnchorPreset.Top, new Vector2(0, -156), new Vector2(96, 96));
        // Half of the 96 side, which turns the square image into a circle; the border then draws
        // the ring.
        ring.CornerRadius = 48;
        ring.BorderWidth = 5;
        ring.BorderColor = UiPalette.Accent;
        var value = UiBuilder.Label(ring.Owner, "Timer_Txt", "5", 52, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        value.Bold = true;
        var timer = panel.Add<ReviveTimer>();
        // Matches the "5" the label starts with; change the two together, or the first number
        // shown will differ from the real count.
        timer.TimerValue = 5;
        timer.initialWait = 0.5f;
        timer.Timer_Txt = value;

        var no = PanelButton(ctx, box, "ShowFailPanel_SignalBreak", "NO THANKS", "icon_close", new Vector2(-150, 28), 250, timer.StopTimer);
        // Bound after StopTimer, so the timer is stopped before the fail panel is asked for.
        no.OnClick.Bind(ui.ShowFailPanel_SignalBreak);
        var revive = UiBuilder.Button(box, "ShowRewardedAd4", "REVIVE", "icon_video", AnchorPreset.Bottom, new Vector2(150, 28), new Vector2(250, UiStyle.ButtonHeight), primary: true);
        var ad = revive.Owner.Add<RewardedAdButton>();
        revive.OnClick.Bind(() => ad.ShowRewardedAd(4));
        // Here the ad request comes first and the timer stops right after it, within the same
        // click.
        revive.OnClick.Bind(timer.StopTimer);
        BindClick(ctx, revive);
        revive.Owner.Add<DefaultButton>();
        ui.RevivePanel = panel;
    }

    // ---- completion -----------------------------------------------------------------------------

    private static void BuildPreComplete(UIController ui, SceneObject root)
    {
        // The panel and both banners start inactive, so showing one takes two activations:
        // PreCompletePanel and the banner for a level or for a route. Activating a banner alone
        // shows nothing while its parent is off.
        var canvas = NestedCanvas(root, "PreCompleteCanvas");
        ui.PreCompleteCanvas = canvas;
        var panel = Layer(canvas, "PreCompletePanel");
        ui.PreComplete_LevelComplete = BigBanner(panel, "PreComplete_LevelComplete", "LEVEL COMPLETE!");
        ui.PreComplete_RouteComplete = BigBanner(panel, "PreComplete_RouteComplete", "ROUTE COMPLETE!");
        panel.SetActive(false);
        ui.PreCompletePanel = panel;
    }

    private static SceneObject BigBanner(SceneObject parent, string name, string text)
    {
        var b = UiBuilder.Panel(parent, name, AnchorPreset.Center, new Vector2(0, 120), new Vector2(720, 130));
        b.BorderWidth = 4;
        b.BorderColor = UiPalette.Success;
        UiBuilder.Image(b.Owner, "Icon", "icon_star", UiPalette.Accent, AnchorPreset.Left, new Vector2(28, 0), new Vector2(70, 70)).RaycastTarget = false;
        var t = UiBuilder.Label(b.Owner, "Text", text, 54, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        // The left inset clears the star icon, which ends at 28 + 70 = 98, and leaves a gap of 12.
        t.Owner.Rect().Stretch(110, 0, 30, 0);
        t.Bold = true;
        t.Color = UiPalette.Success;
        t.AutoShrink = true;
        Pop(b.Owner, 1.4f, 0.5f);
        b.Owner.SetActive(false);
        return b.Owner;
    }

    /// <summary>
    /// Fills the level result panel. Its LevelCompleteController gets the stars, value labels and
    /// bonus pieces as fields, and is put in the registry at the end, once they are all assigned.
    /// The rows start at "0", and the message starts empty.
    /// </summary>
    private static void BuildCompletePanel(GamePlayContext ctx, UIController ui, SceneObject root)
    {
        var panel = Modal(root, "CompletePanel", "LEVEL COMPLETE", new Vector2(920, 640), out var box);
        var message = UiBuilder.Label(box, "LvlCompText", "", 24, AnchorPreset.StretchTop, new Vector2(0, -70), new Vector2(-80, 34));
        message.Color = UiPalette.TextDim;
        message.AutoShrink = true;
        ui.LvlCompText = message;

        var lc = panel.Add<LevelCompleteController>();
        lc.timeBonusFactor = 2;
        lc.timeToLerp = 1.5f;
        lc.initialDelay = 0.5f;
        var stars = Stars(box, -108);
        lc.Star_1 = stars[0];
        lc.Star_2 = stars[1];
        lc.Star_3 = stars[2];

        // Two columns of 400 start at 50 and 470, which leaves 50 at each side of the 920-wide box
        // and 20 between them. Rows are 44 high and 52 apart, so the gap is 8.
        const float colW = 400, leftX = 50, rightX = 470;
        lc.LvlRewardValueText = Row(box, "LEVEL REWARD", "LvlRewardValueText", leftX, -200, colW);
        lc.LvlTimeRemainingText = Row(box, "TIME LEFT", "LvlTimeRemainingText", leftX, -252, colW);
        lc.RewardFactorText = Row(box, "CASH PER SECOND LEFT", "RewardFactorText", leftX, -304, colW);
        lc.currentLevelTimeText = Row(box, "YOUR TIME", "currentLevelTimeText", rightX, -200, colW);
        lc.LvlBestTimeText = Row(box, "BEST TIME", "LvlBestTimeText", rightX, -252, colW);
        // Takes the third place in the right column, the same size as a row, and stays hidden
        // until it is activated. The left column has a third row at that height, so nothing moves
        // when it appears.
        var best = UiBuilder.Panel(box, "NewBestTimePanel", AnchorPreset.TopLeft, new Vector2(rightX, -304), new Vector2(colW, 44));
        best.Color = UiPalette.Success;
        best.CornerRadius = 10;
        var bestText = UiBuilder.Label(best.Owner, "Text", "NEW BEST TIME!", 24, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        bestText.Bold = true;
        Pop(best.Owner, 1.3f);
        best.Owner.SetActive(false);
        lc.NewBestTimePanel = best.Owner;

        var total = UiBuilder.Element(box, "Total", AnchorPreset.Top, new Vector2(0, -362), new Vector2(520, 64)).Owner;
        var totalBg = total.Add<Image>();
        totalBg.Color = UiPalette.Accent with { A = 0.16f };
        totalBg.CornerRadius = 14;
        totalBg.BorderWidth = 2;
        totalBg.BorderColor = UiPalette.Accent;
        totalBg.RaycastTarget = false;
        var totalCaption = UiBuilder.Label(total, "Caption", "TOTAL", 26, AnchorPreset.Left, new Vector2(20, 0), new Vector2(140, 50), Alignment.MiddleLeft);
        totalCaption.Bold = true;
        UiBuilder.Image(total, "Icon", "icon_cash", UiPalette.Accent, AnchorPreset.Right, new Vector2(-210, 0), new Vector2(44, 44)).RaycastTarget = false;
        // The value is 180 wide with a margin of 20, so it reaches 200 in from the right edge; the
        // cash icon at 210 stays clear of it. A wider value means moving the icon.
        var totalValue = UiBuilder.Label(total, "LvlTotalRewardValueText", "0", 40, AnchorPreset.Right, new Vector2(-20, 0), new Vector2(180, 56), Alignment.MiddleRight);
        totalValue.Bold = true;
        totalValue.Color = UiPalette.Accent;
        lc.LvlTotalRewardValueText = totalValue;

        var dbl = UiBuilder.Button(box, "DoubleRewardBtn", "DOUBLE REWARD", "icon_video", AnchorPreset.Top, new Vector2(0, -444), new Vector2(320, 60));
        dbl.Owner.Get<Image>()!.Color = UiPalette.Secondary;
        var ad = dbl.Owner.Add<RewardedAdButton>();
        dbl.OnClick.Bind(() => ad.ShowRewardedAd(1));
        BindClick(ctx, dbl);
        lc.DoubleRewardBtn = dbl;
        // Has exactly the position and size of the DOUBLE REWARD button, so one can replace the
        // other without shifting the layout. Move or resize both together. It starts hidden, and
        // the controller holds both.
        var doubled = UiBuilder.Panel(box, "RewardMutipliedPanel", AnchorPreset.Top, new Vector2(0, -444), new Vector2(320, 60));
        doubled.Color = UiPalette.Success;
        var doubledText = UiBuilder.Label(doubled.Owner, "Text", "REWARD DOUBLED!", 26, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        doubledText.Bold = true;
        Pop(doubled.Owner, 1.3f);
        doubled.Owner.SetActive(false);
        lc.RewardMutipliedPanel = doubled.Owner;

        PanelButton(ctx, box, "Home", "HOME", "icon_home", new Vector2(-250, 26), 220, ui.Home);
        PanelButton(ctx, box, "RestartScene", "RESTART", "icon_restart", new Vector2(0, 26), 240, ui.RestartScene);
        var next = PanelButton(ctx, box, "Next", "NEXT", "icon_arrow_right", new Vector2(250, 26), 220, ui.Next, primary: true, isDefault: true);
        // Added to NEXT here and to SKIP LEVEL on the fail panel, but not to HOME or RESTART.
        next.Owner.Add<Btnoff>();
        PromoTile<GameLink2Handler>(ctx, panel, box, "GameLink2Tile", PromoCatalogue.GameLink2);

        ui.CompletePanel = panel;
        ctx.Registry.LevelCompleteController = lc;
    }

    /// <summary>
    /// Fills the route result panel in the same way as the level one, but with a single column of
    /// rows. Its controller is not put in the registry; it is a component on the panel's root,
    /// which UIController holds.
    /// </summary>
    private static void BuildRouteCompletedPanel(GamePlayContext ctx, UIController ui, SceneObject root)
    {
        var panel = Modal(root, "RouteCompletedPanel", "ROUTE COMPLETE", new Vector2(760, 560), out var box);
        var rc = panel.Add<RouteCompleteController>();
        var stars = Stars(box, -74);
        rc.Star_1 = stars[0];
        rc.Star_2 = stars[1];
        rc.Star_3 = stars[2];
        // 60 on each side of a 640-wide row makes up the box's 760.
        const float x = 60, w = 640;
        rc.TotalRoutesCompText = Row(box, "ROUTES COMPLETED", "TotalRoutesCompText", x, -164, w);
        rc.RouteRewardText = Row(box, "ROUTE REWARD", "RouteRewardText", x, -216, w);
        rc.HappyPassengersText = Row(box, "HAPPY PASSENGERS", "HappyPassengersText", x, -268, w);
        rc.RewardFactorText = Row(box, "CASH PER HAPPY PASSENGER", "RewardFactorText", x, -320, w);
        // Stands 60 below the row above instead of the usual 52, and uses larger digits, to set
        // the total apart from the figures before it.
        rc.RouteTotalRewardText = Row(box, "TOTAL", "RouteTotalRewardText", x, -380, w, valueSize: 36);
        rc.RouteTotalRewardText.Color = UiPalette.Accent;
        PanelButton(ctx, box, "RouteCompletedPanelContinue", "CONTINUE", "icon_play", new Vector2(0, 26), 280, ui.RouteCompletedPanelContinue, primary: true, isDefault: true);
        ui.RouteCompletedPanel = panel;
    }
}

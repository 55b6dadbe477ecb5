/*
 * Assembles the menu scene in one pass and stores its cameras, panels and sounds in one
 * MainMenuController, whose methods the buttons call. Build sets the order: controllers, then
 * cameras, because the garage panel reads the garage camera, then the panels, and last the orbit
 * camera's links to the finished garage panel. MenuUi carries the controller to the panel builders
 * and binds the click sound to the buttons made through it. Panels added to the canvas later lie
 * over earlier ones, so the order of the panel calls also sets what covers what.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace BusGame.Content;

/// <summary>Addresses the menu's link buttons open (settings of the menu, not game logic).</summary>
public static class MenuLinks
{
    /// <summary>Store page address for a package id; our own package id is added to it.</summary>
    public static string RateUsPrefix = "https://play.google.com/store/apps/details?id=";
    public static string MoreGames = "https://play.google.com/store/apps/developer?id=Kestrel+Games";
    /// <summary>
    /// Opened from two places, the link on the main card and the one in the policy dialog. Both
    /// read the field when pressed, so a value set after the menu is built still counts.
    /// </summary>
    public static string PrivacyPolicy = "https://kestrel-games.example/privacy";
}

/// <summary>
/// The menu scene: the garage showroom as the 3D backdrop, the menu and garage cameras, and every panel of the
/// menu with its bindings. Every button also plays the click sound.
/// </summary>
public static class MenuSceneBuilder
{
    /// <summary>
    /// Shared by the menu camera's background and the loading overlay's fill, so changing it alters
    /// both. The alpha of 1 is what lets the overlay hide the scene behind it.
    /// </summary>
    private static readonly Color Backdrop = new(0.06f, 0.09f, 0.15f, 1f);

    public static void Build(Scene scene)
    {
        var showroom = MenuShowroom.Build();

        // The controllers and the click's audio source sit on this root, apart from the canvas.
        // Deactivating a panel from one of its own buttons therefore leaves them active.
        var root = SceneObject.Create("MenuRoot");
        var menu = root.Add<MainMenuController>();
        var cash = root.Add<CashController>();
        menu.CashController = cash;
        menu.ClickAS = root.Add<AudioSource>();
        menu.Click_AudioClip = GameSounds.Clip("click");
        menu.GamePlaySceneName = GameHost.GamePlayScene;
        menu.MainMenuDriver = showroom.MainMenuDriver;

        // Must run before the panels: GaragePanel.Build takes its camera from menu.GarageCamera,
        // and the orbit wiring at the end of this method dereferences it.
        BuildCameras(menu, showroom);

        var menuCanvas = UiBuilder.Canvas("MenuCanvas", 0);
        // The whole 1280x720 layout fits any window; see MenuLayout for the strip kept for the banner.
        menuCanvas.ScaleMode = CanvasScaleMode.Expand;
        var canvas = menuCanvas.Owner;
        var ui = new MenuUi(menu);
        // Stored before the achievements, daily rewards and connectivity calls below, which attach
        // their own pieces to menu.MainPanel.
        menu.MainPanel = MainPanel(ui, canvas);
        var garage = GaragePanel.Build(ui, canvas, showroom);
        menu.BusesPanel = garage.Owner;
        // Built before the modes panel, which takes the levels controller as an argument.
        var levels = LevelsPanel.Build(ui, canvas);
        menu.ModesPanel = ModesPanel.Build(ui, canvas, levels);
        menu.LevelsPanel = levels.Owner;
        menu.SettingsPanel = SettingsPanel(ui, canvas, out var settings);
        menu.SettingsController = settings;
        menu.ExitDialogPanel = ExitDialog(ui, canvas);
        menu.PrivacyPolicyPanel = PrivacyPolicy(ui, canvas);
        menu.AchievementsPanel = AchievementsPanel.Build(ui, canvas, out var achievements);
        AchievementsPanel.MenuButton(ui, menu.MainPanel, achievements, new Vector2(-24, 24));
        menu.DailyRewardsPanel = DailyRewardsPanel.Build(ui, canvas);
        DailyRewardsPanel.MenuButton(ui, menu.MainPanel, new Vector2(-340, 24));
        ConnectivityPanel.MenuNotice(menu.MainPanel, new Vector2(-24, 112));
        // Added after the panels and modals, so the cash pill stays visible above them.
        menu.CashPanel = CashPanel(ui, canvas, cash);
        // Added last, so that it covers the cash pill and every panel while the game scene loads.
        menu.Loading = LoadingOverlay(canvas);

        // The camera and the garage panel refer to each other, so this half of the link has to
        // wait until both exist. A garage camera without its orbit component would fail here at
        // start-up, not later during play.
        var orbit = menu.GarageCamera!.Get<SelectionCamMovemoment>()!;
        orbit.selectionUI = garage.Owner;
        orbit.touchPad = garage.Touchpad?.Get<TouchPad>();
    }

    /// <summary>
    /// Makes two objects: a garage viewpoint that the orbit component moves, and the main camera
    /// that draws. Both get the same field of view and far clip, so change these values in pairs.
    /// </summary>
    private static void BuildCameras(MainMenuController menu, Showroom showroom)
    {
        var garageObject = SceneObject.Create("GarageCamera");
        // The home pose comes from BusSelectionController's own constants, so the starting
        // viewpoint and the controller's idea of home cannot drift apart.
        garageObject.Transform.SetLocalPose(BusSelectionController.GarageCamHomePosition, GameMath.FromEuler(BusSelectionController.GarageCamHomeEuler));
        // The viewpoint's own camera only carries the view settings; the menu camera rides it and draws.
        var garageCam = garageObject.Add<Camera>();
        garageCam.Enabled = false;
        garageCam.FieldOfView = 50f;
        garageCam.FarClip = ModesController.GarageFarClip;
        var orbit = garageObject.Add<SelectionCamMovemoment>();
        orbit.vehicleRoot = showroom.StageCentre;
        orbit.cameraRotateSpeed = 5f;
        menu.GarageCamera = garageObject;

        var camObject = SceneObject.Create("MainMenuCamera");
        // Starts high at the back of the hall and swoops down to the garage viewpoint.
        var hall = showroom.StageCentre.Parent!;
        camObject.Transform.Position = hall.TransformPoint(new Vector3(-7f, 9f, -24f));
        // Has to follow the position, because the direction is worked out from where the camera
        // stands. The target is raised 1.5 above the stage centre, so the view is not aimed at the
        // floor.
        camObject.Transform.LookAt(showroom.StageCentre.Position + new Vector3(0, 1.5f, 0));
        var cam = camObject.Add<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 50f;
        cam.FarClip = ModesController.GarageFarClip;
        cam.Background = Backdrop;
        camObject.Add<AudioListener>();
        var glide = camObject.Add<MenuCameraGlide>();
        glide.timeToLerp = 1.5f;
        glide.AdoptRotation = true;
        menu.MainMenuCamera = camObject;
    }

    // ---- main panel --------------------------------------------------------------------------

    private static SceneObject MainPanel(MenuUi ui, SceneObject canvas)
    {
        var panel = UiBuilder.Fill(canvas, "MainPanel").Owner;
        Screen(panel, "MainMenu");
        // At 640 high on the 720 canvas the card keeps 40 free above and below. PLAY ends at 218,
        // and the four 68 high buttons step by 82 from 236 to 550, which leaves room for the
        // privacy link in the bottom 66.
        var card = UiBuilder.Panel(panel, "MainMenuCard", AnchorPreset.Left, new Vector2(40, 0), new Vector2(420, 640));
        var title = UiBuilder.Label(card.Owner, "GameTitle", "CITY BUS DRIVER", 42, AnchorPreset.Top, new Vector2(0, -26), new Vector2(390, 56));
        title.Bold = true;
        title.Color = UiPalette.Accent;
        title.AutoShrink = true;
        var sub = UiBuilder.Label(card.Owner, "GameSubtitle", "Your route. Your passengers.", 22, AnchorPreset.Top, new Vector2(0, -80), new Vector2(380, 30));
        sub.Color = UiPalette.TextDim;

        var menu = ui.Menu;
        var play = ui.Button(card.Owner, "OnStartPlayPressed", "PLAY", "icon_play", AnchorPreset.Top, new Vector2(0, -130), new Vector2(360, 88), menu.OnStartPlayPressed, primary: true);
        play.Owner.Add<DefaultButton>();
        ui.Button(card.Owner, "OnSettingsPressed", "SETTINGS", "icon_settings", AnchorPreset.Top, new Vector2(0, -236), new Vector2(360, 68), menu.OnSettingsPressed);
        // The lambda reads the prefix at the press, not while the menu is built, so a changed
        // address takes effect without a rebuild.
        ui.Button(card.Owner, "OnRateUsPressed", "RATE US", "icon_star", AnchorPreset.Top, new Vector2(0, -318), new Vector2(360, 68), () => menu.OnRateUsPressed(MenuLinks.RateUsPrefix));
        // Its own action is empty, so by itself a press gives just the click sound. The button is
        // handed to PromoContent.MoreApps below, together with the canvas.
        var moreGames = ui.Button(card.Owner, "MoreAppsBtn", "MORE GAMES", "icon_arrow_right", AnchorPreset.Top, new Vector2(0, -400), new Vector2(360, 68), () => { });
        ui.Button(card.Owner, "OnExitPressed", "EXIT", "icon_close", AnchorPreset.Top, new Vector2(0, -482), new Vector2(360, 68), menu.OnExitPressed);
        ui.LinkButton(card.Owner, "OnPrivacyPolicyPressed", "Privacy Policy", AnchorPreset.Bottom, new Vector2(0, 22), new Vector2(260, 44),
            () => menu.OnPrivacyPolicyPressed(MenuLinks.PrivacyPolicy));

        PromoContent.MoreApps(ui, canvas, moreGames);
        // Starts at 104 below the top, 18 under the cash pill, which ends at 18 + 68 = 86. The
        // tile is not made through MenuUi, so it is given the click sound explicitly.
        PromoContent.Tile<NativeAdsHandler>(panel, "NativeAdsTile", AnchorPreset.TopRight, new Vector2(-40, -104), PromoCatalogue.NativeAds, onClick: menu.PlayClickSound);

        // Slides the card in from the left. At -460 its right edge is at -460 + 420 = -40, fully
        // off screen. EndX must equal the x the card was created with, 40, or it comes to rest
        // somewhere else than the layout says.
        card.Owner.Add<UIAnimator>(a =>
        {
            a.MoveInX = true;
            a.StartX = -460f;
            a.EndX = 40f;
            a.XEasy = Ease.OutCubic;
            a.time = 0.45f;
        });
        return panel;
    }

    // ---- cash panel --------------------------------------------------------------------------

    private static SceneObject CashPanel(MenuUi ui, SceneObject canvas, CashController cash)
    {
        // The corner radius of 34 is half the height, which gives round ends. Inside, the amount
        // takes 68 to 218 and the 54 wide button 238 to 292 of the 300, so a long amount shrinks
        // instead of running under the button.
        var pill = UiBuilder.Image(canvas, "CashPanel", null, UiPalette.PanelFill, AnchorPreset.TopRight, new Vector2(-24, -18), new Vector2(300, 68));
        pill.CornerRadius = 34;
        pill.BorderWidth = 2;
        pill.BorderColor = UiPalette.Accent with { A = 0.5f };
        UiBuilder.Image(pill.Owner, "CashIcon", "icon_cash", UiPalette.Accent, AnchorPreset.Left, new Vector2(16, 0), new Vector2(42, 42)).RaycastTarget = false;
        var label = UiBuilder.Label(pill.Owner, "CashText", "0", 32, AnchorPreset.Left, new Vector2(68, 0), new Vector2(150, 50), Alignment.MiddleLeft);
        label.Bold = true;
        label.AutoShrink = true;
        // The controller holds a list of labels, so this adds the pill to it and leaves other cash
        // labels in place.
        cash.CashTexts.Add(label);
        var adButton = pill.Owner.Add<RewardedAdButton>();
        // Made directly with UiBuilder, so the click sound that MenuUi would bind has to be bound
        // by hand below.
        var more = UiBuilder.RoundButton(pill.Owner, "ShowRewardedAd0", "icon_video", AnchorPreset.Right, new Vector2(-8, 0), 54);
        more.Owner.Get<Image>()!.Color = UiPalette.Success;
        more.OnClick.Bind(() => adButton.ShowRewardedAd(0));
        more.OnClick.Bind(ui.Menu.PlayClickSound);
        // A short drop into place: it is on screen from the first frame it shows, never parked above the top.
        pill.Owner.Add<UIAnimator>(a =>
        {
            // EndY repeats the y the pill was created with, -18; change both together. The start
            // at 6 puts just 6 of its 68 units above the canvas edge.
            a.MoveInY = true;
            a.StartY = 6f;
            a.EndY = -18f;
            a.YEasy = Ease.OutCubic;
            a.time = 0.3f;
        });
        return pill.Owner;
    }

    // ---- settings ----------------------------------------------------------------------------

    private static SceneObject SettingsPanel(MenuUi ui, SceneObject canvas, out SettingsController settings)
    {
        // The controller goes on the panel, which is what gets opened and closed, while the
        // visible rows go on the card, so they scale with its pop-in.
        var (panel, card) = ui.Modal(canvas, "SettingsPanel", "SETTINGS", new Vector2(700, 620));
        var s = panel.Add<SettingsController>();
        s.MainMenu = true;
        s.totalQualityLevels = 3;
        settings = s;

        ui.RowLabel(card, "ControlsLabel", "STEERING", -92);
        // ControlFace returns the plain face and gives the selected one through the out argument.
        // The controller thus holds both faces of each control type and can swap them.
        s.RightLeftSprite = ControlFace(card, ui, "SetcontrolToRightLeftButtons", "BUTTONS", "icon_buttons", AnchorPreset.TopLeft, new Vector2(36, -128),
            s.SetcontrolToRightLeftButtons, out s.RightLeftSelectedSprite);
        s.WheelSprite = ControlFace(card, ui, "SetControlsToSteeringWheel", "WHEEL", "icon_wheel", AnchorPreset.TopRight, new Vector2(-36, -128),
            s.SetControlsToSteeringWheel, out s.WheelSelectedSprite);

        s.ControlType_Buttons = Preview(card, "ControlType_Buttons", "Steer with the left and right arrow buttons", "icon_arrow_left", "icon_arrow_right");
        s.ControlType_Wheel = Preview(card, "ControlType_Wheel", "Steer by turning the on-screen wheel", "icon_wheel", null);
        // The two previews occupy the same place, so one has to be hidden; the arrow-button
        // preview is the one showing until the controller changes it.
        s.ControlType_Wheel.SetActive(false);

        s.MusicSlider = VolumeRow(card, "Music", "MUSIC", "icon_music", -300);
        // The new value is dropped because SetMusicVolume takes no argument. The slider is stored
        // in the controller before the handler is bound, so the controller can already reach it on
        // the first change.
        s.MusicSlider.OnValueChanged.Bind(_ => s.SetMusicVolume());
        s.SoundSlider = VolumeRow(card, "Sound", "SOUND", "icon_sound", -370);
        s.SoundSlider.OnValueChanged.Bind(_ => s.SetSoundVolume());

        ui.RowLabel(card, "GraphicsLabel", "GRAPHICS", -440);
        var prev = ui.RoundButton(card, "Graphics_PreviousBtn", "icon_arrow_left", AnchorPreset.TopLeft, new Vector2(290, -428), 60, s.ChangeQuality_Previous);
        s.Graphics_PreviousBtn = prev;
        var q = UiBuilder.Label(card, "currentGraphicsValueTxt", "MEDIUM", 28, AnchorPreset.TopLeft, new Vector2(360, -432), new Vector2(190, 52));
        q.Bold = true;
        q.Color = UiPalette.Accent;
        s.currentGraphicsValueTxt = q;
        s.Graphics_NextBtn = ui.RoundButton(card, "Graphics_NextBtn", "icon_arrow_right", AnchorPreset.TopLeft, new Vector2(560, -428), 60, s.ChangeQuality_Next);

        var done = ui.Button(card, "OnSettingsBackPressed", "DONE", "icon_check", AnchorPreset.Bottom, new Vector2(0, 24), new Vector2(260, 66), ui.Menu.OnSettingsBackPressed, primary: true);
        done.Owner.Add<DefaultButton>();
        return panel;
    }

    /// <summary>A control-type button with its two faces: plain, and selected (yellow with a tick).</summary>
    private static SceneObject ControlFace(SceneObject card, MenuUi ui, string name, string label, string icon, AnchorPreset anchor, Vector2 pos,
        Action onClick, out SceneObject? selected)
    {
        var size = new Vector2(300, 80);
        var b = ui.Button(card, name, null, null, anchor, pos, size, onClick);
        // The button's own image is fully transparent but still takes the pointer. The faces drawn
        // on it have RaycastTarget off, so a press on either face reaches this button.
        b.Owner.Get<Image>()!.Color = Color.White with { A = 0f };
        SceneObject Face(string faceName, Color fill, Color ink, bool tick)
        {
            var f = UiBuilder.Image(b.Owner, faceName, null, fill, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
            f.CornerRadius = UiStyle.ButtonCornerRadius;
            f.RaycastTarget = false;
            UiBuilder.Image(f.Owner, "Icon", icon, ink, AnchorPreset.Left, new Vector2(20, 0), new Vector2(46, 46)).RaycastTarget = false;
            var t = UiBuilder.Label(f.Owner, "Label", label, 26, AnchorPreset.Left, new Vector2(80, 0), new Vector2(150, 50), Alignment.MiddleLeft);
            t.Bold = true;
            t.Color = ink;
            if (tick) UiBuilder.Image(f.Owner, "Tick", "icon_check", ink, AnchorPreset.Right, new Vector2(-16, 0), new Vector2(34, 34)).RaycastTarget = false;
            return f.Owner;
        }
        // The object names follow from the button's name: SetControlsToSteeringWheel contains
        // "Wheel" and gives WheelSprite, while the other name gives RightLeftSprite. The match is
        // case-sensitive, so keep the capital when renaming.
        var plain = Face(name.Contains("Wheel") ? "WheelSprite" : "RightLeftSprite", UiPalette.Button, UiPalette.Text, false);
        selected = Face(name.Contains("Wheel") ? "WheelSelectedSprite" : "RightLeftSelectedSprite", UiPalette.Accent, UiPalette.TextDark, true);
        // Starts as not selected. The selected face is created second and fills the same area, so
        // it covers the plain one when it is switched on.
        selected.SetActive(false);
        return plain;
    }

    /// <summary>
    /// Makes the strip that explains one control type and returns it, so that the caller can show
    /// one strip at a time. It starts at 222, below the control buttons that end at 128 + 80 = 208;
    /// icon2 is null for a type with a single icon.
    /// </summary>
    private static SceneObject Preview(SceneObject card, string name, string caption, string icon, string? icon2)
    {
        var box = UiBuilder.Image(card, name, null, UiPalette.Track with { A = 0.3f }, AnchorPreset.Top, new Vector2(0, -222), new Vector2(628, 56));
        box.CornerRadius = 12;
        UiBuilder.Image(box.Owner, "Icon", icon, UiPalette.Secondary, AnchorPreset.Left, new Vector2(16, 0), new Vector2(36, 36)).RaycastTarget = false;
        if (icon2 is not null) UiBuilder.Image(box.Owner, "Icon2", icon2, UiPalette.Secondary, AnchorPreset.Left, new Vector2(56, 0), new Vector2(36, 36)).RaycastTarget = false;
        // The caption starts 14 after the last icon: 16 + 36 + 14 = 66 with one icon, 56 + 36 + 14
        // = 106 with two.
        UiBuilder.Label(box.Owner, "Caption", caption, 22, AnchorPreset.Left, new Vector2(icon2 is null ? 66 : 106, 0), new Vector2(500, 40), Alignment.MiddleLeft).Color = UiPalette.TextDim;
        return box.Owner;
    }

    /// <summary>
    /// Makes one volume line and returns its slider; binding the change handler is left to the
    /// caller. The slider is 32 high and the label 48, so the offset of 8 gives both the centre y -
    /// 24.
    /// </summary>
    private static Slider VolumeRow(SceneObject card, string name, string label, string icon, float y)
    {
        UiBuilder.Image(card, name + "Icon", icon, UiPalette.Accent, AnchorPreset.TopLeft, new Vector2(36, y + 4), new Vector2(40, 40)).RaycastTarget = false;
        var l = UiBuilder.Label(card, name + "Label", label, 24, AnchorPreset.TopLeft, new Vector2(88, y), new Vector2(180, 48), Alignment.MiddleLeft);
        l.Bold = true;
        return UiBuilder.Slider(card, name + "Slider", AnchorPreset.TopLeft, new Vector2(290, y - 8), new Vector2(370, 32));
    }

    // ---- exit dialog, privacy policy -----------------------------------------------------------

    private static SceneObject ExitDialog(MenuUi ui, SceneObject canvas)
    {
        var (panel, card) = ui.Modal(canvas, "ExitDialogPanel", "EXIT GAME", new Vector2(560, 300));
        var t = UiBuilder.Label(card, "ExitText", "Leaving the depot already? Your progress is saved.", 24, AnchorPreset.Top, new Vector2(0, -90), new Vector2(480, 80));
        t.Wrap = true;
        // The centres are 270 apart and the buttons 240 wide, which leaves a gap of 30. Staying is
        // both the primary and the default button, so the highlighted choice is the one that does
        // not quit.
        var stay = ui.Button(card, "OnExitPanel_CanclePressed", "STAY", "icon_arrow_left", AnchorPreset.Bottom, new Vector2(-135, 28), new Vector2(240, 72), ui.Menu.OnExitPanel_CanclePressed, primary: true);
        stay.Owner.Add<DefaultButton>();
        var exit = ui.Button(card, "OnExitPanel_OKPressed", "EXIT", "icon_close", AnchorPreset.Bottom, new Vector2(135, 28), new Vector2(240, 72), ui.Menu.OnExitPanel_OKPressed);
        exit.Owner.Get<Image>()!.Color = UiPalette.Danger;
        // One more of our games, for a player on the way out.
        PromoContent.Tile<SelfCrossPromotionHandler>(panel, "SelfCrossPromoTile", AnchorPreset.Right, Vector2.Zero, PromoCatalogue.SelfCrossPromo,
            card.Rect(), ui.Menu.PlayClickSound);
        return panel;
    }

    /// <summary>
    /// Offers four actions, each with its own controller method: accept, decline, close, and open
    /// the full policy. The close button is therefore not a decline, and a change to one path does
    /// not carry over to the others.
    /// </summary>
    private static SceneObject PrivacyPolicy(MenuUi ui, SceneObject canvas)
    {
        var (panel, card) = ui.Modal(canvas, "PrivacyPolicyPanel", "PRIVACY POLICY", new Vector2(740, 470));
        var menu = ui.Menu;
        var t = UiBuilder.Label(card, "PolicyText",
            "Welcome aboard! The game keeps your progress on this computer and counts anonymous play statistics so we can make it better. Nothing that identifies you is shared.",
            23, AnchorPreset.Top, new Vector2(0, -88), new Vector2(660, 120), Alignment.UpperLeft);
        t.Wrap = true;
        var bonus = UiBuilder.Image(card, "WelcomeBonus", null, UiPalette.Accent with { A = 0.16f }, AnchorPreset.Top, new Vector2(0, -222), new Vector2(660, 58));
        bonus.CornerRadius = 14;
        UiBuilder.Image(bonus.Owner, "Icon", "icon_cash", UiPalette.Accent, AnchorPreset.Left, new Vector2(16, 0), new Vector2(40, 40)).RaycastTarget = false;
        // The amount is fixed text, not read from the code that pays the bonus. If the bonus
        // changes, this sentence has to be changed with it.
        UiBuilder.Label(bonus.Owner, "BonusText", "Accept to start with a welcome bonus of 500 cash!", 23, AnchorPreset.Left, new Vector2(70, 0), new Vector2(580, 44), Alignment.MiddleLeft).Bold = true;
        ui.LinkButton(card, "OnPrivacyPolicyPressed", "Read the full privacy policy", AnchorPreset.Top, new Vector2(0, -296), new Vector2(400, 44),
            () => menu.OnPrivacyPolicyPressed(MenuLinks.PrivacyPolicy));
        ui.Button(card, "OnPrivacyPolicyDeclinePressed", "DECLINE", null, AnchorPreset.Bottom, new Vector2(-160, 28), new Vector2(280, 74), menu.OnPrivacyPolicyDeclinePressed);
        var accept = ui.Button(card, "OnPrivacyPolicyAcceptPressed", "ACCEPT", "icon_check", AnchorPreset.Bottom, new Vector2(160, 28), new Vector2(280, 74), menu.OnPrivacyPolicyAcceptPressed, primary: true);
        accept.Owner.Add<DefaultButton>();
        ui.RoundButton(card, "OnPrivacyPolicyBackPressed", "icon_close", AnchorPreset.TopRight, new Vector2(-16, -16), 56, menu.OnPrivacyPolicyBackPressed);
        return panel;
    }

    // ---- loading overlay -----------------------------------------------------------------------

    private static SceneObject LoadingOverlay(SceneObject canvas)
    {
        var root = UiBuilder.Image(canvas, "Loading", null, Backdrop, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero).Owner;
        var road = UiBuilder.Image(root, "Road", null, new Color(0.13f, 0.14f, 0.17f), AnchorPreset.StretchBottom, new Vector2(0, 0), new Vector2(0, 150));
        road.RaycastTarget = false;
        // Dashes 90 long repeat every 150. The ninth runs from 30 + 8 * 150 = 1230 to 1320, past
        // the right edge of the 1280 canvas, so the line does not stop short.
        for (var i = 0; i < 9; i++)
            UiBuilder.Image(road.Owner, "Lane" + i, null, UiPalette.Accent, AnchorPreset.BottomLeft, new Vector2(30 + i * 150, 70), new Vector2(90, 10)).RaycastTarget = false;
        var title = UiBuilder.Label(root, "LoadingTitle", "LOADING", 52, AnchorPreset.Center, new Vector2(0, 90), new Vector2(700, 70));
        title.Bold = true;
        title.Color = UiPalette.Accent;
        // Moved 40 left to make room for the percentage: the track ends at 280 right of the
        // centre, and the percent label starts at 340 - 55 = 285.
        var track = UiBuilder.Image(root, "BarTrack", null, UiPalette.Track, AnchorPreset.Center, new Vector2(-40, 10), new Vector2(640, 30));
        track.CornerRadius = 15;
        var fill = UiBuilder.Image(track.Owner, "Fill", null, UiPalette.Accent, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        fill.CornerRadius = 15;
        // The image fills the whole track and is revealed from side to side, so progress is a
        // change of fill amount and not of size.
        fill.FillMethod = FillMethod.Horizontal;
        var percent = UiBuilder.Label(root, "LoadingPercent", "0 %", 26, AnchorPreset.Center, new Vector2(340, 10), new Vector2(110, 40));
        // Shows the first tip from the start, so LoadingScreen.Tips must hold at least one entry
        // or building the menu fails here.
        var tip = UiBuilder.Label(root, "LoadingTip", LoadingScreen.Tips[0], 24, AnchorPreset.Center, new Vector2(0, -60), new Vector2(900, 40));
        tip.Color = UiPalette.TextDim;
        var bar = root.Add<MenuLoadingBar>();
        bar.Fill = fill;
        bar.Percent = percent;
        bar.Tip = tip;
        bar.Tips = [.. LoadingScreen.Tips];
        bar.Seconds = 3.3f;
        // Hidden last, once the bar has its fill, texts, tips and duration, so activating the
        // overlay finds it fully set up.
        root.SetActive(false);
        return root;
    }

    /// <summary>Reports the panel as a screen when it opens.</summary>
    internal static void Screen(SceneObject panel, string name) => panel.Add<SendScreenEvent>().ScreenName = name;
}

/// <summary>Shared pieces of the menu's look: buttons that also click, modal cards, row labels.</summary>
internal sealed class MenuUi(MainMenuController menu)
{
    public MainMenuController Menu { get; } = menu;

    public Button Button(SceneObject parent, string name, string? label, string? icon, AnchorPreset anchor, Vector2 pos, Vector2 size, Action onClick,
        bool primary = false, Key shortcut = Key.None)
    {
        var b = UiBuilder.Button(parent, name, label, icon, anchor, pos, size, shortcut, primary);
        // The caller's action and the click sound are two separate bindings on the same event. The
        // sound plays from the menu root, so an action that closes this button's panel does not
        // switch off its source.
        b.OnClick.Bind(onClick);
        b.OnClick.Bind(Menu.PlayClickSound);
        return b;
    }

    public Button RoundButton(SceneObject parent, string name, string icon, AnchorPreset anchor, Vector2 pos, float diameter, Action onClick, Key shortcut = Key.None)
    {
        var b = UiBuilder.RoundButton(parent, name, icon, anchor, pos, diameter, shortcut);
        b.OnClick.Bind(onClick);
        b.OnClick.Bind(Menu.PlayClickSound);
        return b;
    }

    /// <summary>A text-only button that reads as a link.</summary>
    public Button LinkButton(SceneObject parent, string name, string label, AnchorPreset anchor, Vector2 pos, Vector2 size, Action onClick)
    {
        var b = Button(parent, name, label, null, anchor, pos, size, onClick);
        b.Owner.Get<Image>()!.Color = Color.White with { A = 0.06f };
        // Relies on the button's text being a child named "Label". If there is no such child, the
        // link styling is skipped and the button still works.
        var t = b.Owner.Transform.Find("Label")?.Owner.Get<Text>();
        if (t is not null)
        {
            t.Color = UiPalette.Secondary;
            t.Bold = false;
            t.FontSize = 22;
        }
        return b;
    }

    /// <summary>A full-screen modal: a veil over everything (it also takes the pointer) and a titled card that pops in.</summary>
    public (SceneObject Panel, SceneObject Card) Modal(SceneObject canvas, string name, string title, Vector2 size)
    {
        var panel = UiBuilder.Fill(canvas, name).Owner;
        // The veil is added before the card, so it lies under the card but over whatever was on
        // the canvas before this modal.
        UiBuilder.Scrim(panel);
        var card = UiBuilder.Panel(panel, name + "Card", AnchorPreset.Center, MenuLayout.ModalCentre, size, title);
        card.Owner.Add<UIAnimator>(a =>
        {
            // OutBack goes slightly past its end value before it settles, so the card briefly
            // grows beyond full size. Keep some room around large cards.
            a.ScaleXY = true;
            a.StartScale = 0.85f;
            a.EndScale = 1f;
            a.ScaleEase = Ease.OutBack;
            a.ScaleTime = 0.3f;
        });
        MenuSceneBuilder.Screen(panel, name);
        // Handed back closed, so the caller can go on filling the card unseen; opening it is up to
        // the menu's controller.
        panel.SetActive(false);
        return (panel, card.Owner);
    }

    /// <summary>
    /// Puts a dim heading at the left margin of 36 that the settings rows share. The y is measured
    /// down from the card's top and is negative; the label is 36 high, so its centre lies at y -
    /// 18.
    /// </summary>
    public Text RowLabel(SceneObject card, string name, string text, float y)
    {
        var l = UiBuilder.Label(card, name, text, 22, AnchorPreset.TopLeft, new Vector2(36, y), new Vector2(240, 36), Alignment.MiddleLeft);
        l.Color = UiPalette.TextDim;
        l.Bold = true;
        return l;
    }

    /// <summary>A message pop-up with a close button that appears a moment after it opens.</summary>
    public SceneObject Popup(SceneObject parent, string name, string title, string message, Color accent)
    {
        var panel = UiBuilder.Fill(parent, name).Owner;
        UiBuilder.Scrim(panel);
        var card = UiBuilder.Panel(panel, name + "Card", AnchorPreset.Center, MenuLayout.ModalCentre, new Vector2(540, 280), title);
        // Depends on UiBuilder.Panel naming its heading "Title". Unlike the lookup in LinkButton
        // this one is not optional, and a different name would throw while the menu is built.
        card.Owner.Transform.Find("Title")!.Owner.Get<Text>()!.Color = accent;
        var t = UiBuilder.Label(card.Owner, "Message", message, 24, AnchorPreset.Top, new Vector2(0, -86), new Vector2(470, 90));
        t.Wrap = true;
        // Declared ahead of the button because the button's own handler refers to it. The lambda
        // captures the variable, not its value, so it sees the object assigned just after the
        // call.
        SceneObject? close = null;
        var ok = Button(card.Owner, "Close" + name, "OK", "icon_check", AnchorPreset.Bottom, new Vector2(0, 26), new Vector2(220, 68), () =>
        {
            // The button is hidden along with the panel, so that the next opening starts without
            // it and the delay applies again.
            panel.SetActive(false);
            close?.SetActive(false);
        }, primary: true);
        close = ok.Owner;
        ok.Owner.Add<DefaultButton>();
        close.SetActive(false);
        var closer = panel.Add<Closebtn>();
        // Slightly longer than the card's 0.3 pop-in, so the button turns up after the card has
        // settled.
        closer.time = 0.35f;
        closer.Close = close;
        card.Owner.Add<UIAnimator>(a =>
        {
            a.ScaleXY = true;
            a.StartScale = 0.6f;
            a.EndScale = 1f;
            a.ScaleEase = Ease.OutBack;
            a.ScaleTime = 0.3f;
        });
        panel.SetActive(false);
        return panel;
    }
}

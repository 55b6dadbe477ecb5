using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>One full-screen advert to show, and who hears what happens to it.</summary>
public sealed class AdPresentation
{
    /// <summary>The network that serves it, as the log and the analytics name it; the screen shows its role (<see cref="AdScreen.RoleOf"/>).</summary>
    public required string Network { get; init; }
    /// <summary>The format as the player reads it ("Interstitial", "Rewarded", "App open").</summary>
    public required string Format { get; init; }
    public string Placement { get; init; } = "";
    /// <summary>Seconds to watch before the reward is earned; zero for adverts without a reward.</summary>
    public float WatchSeconds { get; init; }
    public Action? Opened { get; init; }
    public Action? Clicked { get; init; }
    public Action? Rewarded { get; init; }
    public Action? Closed { get; init; }
}

/// <summary>
/// The screen the simulated networks show their adverts on: a canvas above everything the game draws,
/// with the full-screen advert panel (it says it is an advert, has a close button and, for rewarded
/// adverts, a watch timer), the banner strip and the medium rectangle. It lives for the whole launch.
/// </summary>
public sealed class AdScreen : Behaviour
{
    public const int SortOrder = 32000;
    public const string ScreenName = "AdvertScreen";
    /// <summary>Where the banner strip sits, in the 1280x720 units of the screens it covers: centred, this far below the top.</summary>
    public const float BannerTop = 4f, BannerWidth = 468f, BannerHeight = 56f;

    public SceneObject? AdvertPanel;
    public Text? AdvertNetwork, AdvertHeadline, AdvertPlacement, AdvertTimer;
    public Image? AdvertProgress;
    public SceneObject? TimerRow;
    public Button? CloseAdvertButton;
    public Text? CloseLabel;
    public SceneObject? AdvertBanner, AdvertMrec;
    public Text? BannerLabel, MrecLabel;

    private AdSimulation? _sim;
    private int _shownCountdown = -1;
    private string? _bannerNetwork, _mrecNetwork;

    public AdPresentation? Current { get; private set; }
    public bool IsShowing => Current is not null;
    /// <summary>Real seconds the current advert has been on screen.</summary>
    public float Elapsed { get; private set; }
    public bool RewardEarned { get; private set; }
    public bool CanClose => IsShowing && Elapsed >= (_sim?.Settings.CloseAfterSeconds ?? 0f);
    /// <summary>How many full-screen adverts were shown in this launch (the automation dump and tests read it).</summary>
    public int ShownCount { get; private set; }

    /// <summary>Puts the advert on screen; false (and nothing shown) while another advert is up.</summary>
    public bool Present(AdPresentation advert)
    {
        if (IsShowing || _sim is null) return false;
        Current = advert;
        Elapsed = 0f;
        RewardEarned = false;
        _shownCountdown = -1;
        ShownCount++;
        SetText(AdvertNetwork, "Test advert · " + RoleOf(advert.Network) + " · " + advert.Format);
        SetText(AdvertPlacement, advert.Placement.Length > 0 ? "Placement: " + advert.Placement : "");
        TimerRow?.SetActive(advert.WatchSeconds > 0f);
        if (AdvertProgress is not null) AdvertProgress.FillAmount = 0f;
        Refresh();
        AdvertPanel?.SetActive(true);
        _sim.Hold();
        if (advert.Opened is { } opened) _sim.Post(opened);
        Log.Info($"Advert shown: {advert.Network} {advert.Format}" + (advert.Placement.Length > 0 ? $" ({advert.Placement})." : "."));
        return true;
    }

    /// <summary>The close button: gone is the advert, and with it a reward not yet earned.</summary>
    public void CloseAdvert()
    {
        if (!CanClose) return;
        var advert = Current!;
        Current = null;
        AdvertPanel?.SetActive(false);
        _sim!.ReleaseHold();
        if (advert.WatchSeconds > 0f && !RewardEarned) Log.Info($"Advert closed before its reward was earned ({advert.Network} {advert.Format}).");
        if (advert.Closed is { } closed) _sim.Post(closed);
    }

    /// <summary>The advert's own button: counted as a click on the advert; nothing is opened.</summary>
    public void ClickAdvert()
    {
        if (Current?.Clicked is { } clicked) _sim?.Post(clicked);
    }

    protected override void OnFrame()
    {
        if (Current is not { } advert) return;
        Elapsed += Runtime.Clock.UnscaledDeltaTime;
        if (advert.WatchSeconds > 0f && !RewardEarned && Elapsed >= advert.WatchSeconds)
        {
            RewardEarned = true;
            if (advert.Rewarded is { } rewarded) _sim?.Post(rewarded);
        }
        Refresh();
    }

    // Texts change only when what they say changes.
    private void Refresh()
    {
        if (Current is not { } advert) return;
        if (advert.WatchSeconds > 0f)
        {
            var left = RewardEarned ? 0 : (int)MathF.Ceiling(advert.WatchSeconds - Elapsed);
            if (left != _shownCountdown)
            {
                _shownCountdown = left;
                SetText(AdvertTimer, RewardEarned
                    ? "Reward earned! Close the advert to go on."
                    : "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s. Closing now gives no reward.");
            }
            if (AdvertProgress is not null) AdvertProgress.FillAmount = Math.Clamp(Elapsed / advert.WatchSeconds, 0f, 1f);
        }
        var ready = CanClose;
        if (CloseAdvertButton is not null && CloseAdvertButton.Interactable != ready) CloseAdvertButton.Interactable = ready;
        if (!ready)
        {
            var wait = (int)MathF.Ceiling((_sim?.Settings.CloseAfterSeconds ?? 0f) - Elapsed);
            SetText(CloseLabel, "CLOSE IN " + Math.Max(1, wait).ToString(CultureInfo.InvariantCulture));
        }
        else SetText(CloseLabel, "CLOSE");
    }

    // ---- banners --------------------------------------------------------------------------------

    /// <summary>Draws (or, with null, removes) the banner strip of that network.</summary>
    public void SetBanner(string? network)
    {
        _bannerNetwork = network;
        var visible = network is not null && (_sim?.Settings.DrawBanners ?? false);
        if (visible) SetText(BannerLabel, "Test banner · " + RoleOf(network!));
        if (AdvertBanner is not null && AdvertBanner.ActiveSelf != visible) AdvertBanner.SetActive(visible);
    }

    public void SetMrec(string? network)
    {
        _mrecNetwork = network;
        var visible = network is not null && (_sim?.Settings.DrawBanners ?? false);
        if (visible) SetText(MrecLabel, "Test advert · " + RoleOf(network!));
        if (AdvertMrec is not null && AdvertMrec.ActiveSelf != visible) AdvertMrec.SetActive(visible);
    }

    /// <summary>
    /// What the screen calls a network: its role in the game. These are local stand-ins, so no vendor's name is
    /// ever shown; the name stays in the log and the analytics, where the reports expect it.
    /// </summary>
    public static string RoleOf(string network) => network switch
    {
        SecondNetworkSdk.DisplayName => "second network",
        MediationSdk.NetworkName => "mediation network",
        _ => "advert network",
    };

    public string? BannerNetwork => _bannerNetwork;
    public string? MrecNetwork => _mrecNetwork;

    private static void SetText(Text? t, string value)
    {
        if (t is not null && t.Value != value) t.Value = value;
    }

    // ---- building -------------------------------------------------------------------------------

    /// <summary>Makes the advert screen of <paramref name="sim"/>, kept for the rest of the launch.</summary>
    internal static AdScreen Build(AdSimulation sim)
    {
        var root = SceneObject.Create(ScreenName);
        SceneObject.KeepAcrossScenes(root);
        var screen = root.Add<AdScreen>();
        screen._sim = sim;
        var canvasComponent = UiBuilder.Canvas("AdvertCanvas", SortOrder, root.Transform);
        // Scaled as the menu is, so the strip the menu keeps free is the strip the banner covers in any window.
        canvasComponent.ScaleMode = CanvasScaleMode.Expand;
        var canvas = canvasComponent.Owner;

        // Banner strip at the top centre and the medium rectangle at the bottom left, as the networks place them.
        var banner = UiBuilder.Image(canvas, "AdvertBanner", null, new Color(0.97f, 0.97f, 0.95f, 0.97f), AnchorPreset.Top, new Vector2(0, -BannerTop), new Vector2(BannerWidth, BannerHeight));
        banner.CornerRadius = 6f;
        banner.RaycastTarget = false;
        AdTag(banner.Owner, AnchorPreset.Left, new Vector2(8, 0));
        screen.BannerLabel = UiBuilder.Label(banner.Owner, "Text", "Banner advert", 20, AnchorPreset.Left, new Vector2(64, 0), new Vector2(396, 40), Alignment.MiddleLeft);
        screen.BannerLabel.Color = UiPalette.TextDark;
        screen.AdvertBanner = banner.Owner;
        banner.Owner.SetActive(false);

        var mrec = UiBuilder.Image(canvas, "AdvertMrec", null, new Color(0.97f, 0.97f, 0.95f, 0.97f), AnchorPreset.BottomLeft, new Vector2(12, 12), new Vector2(300, 250));
        mrec.CornerRadius = 8f;
        mrec.RaycastTarget = false;
        AdTag(mrec.Owner, AnchorPreset.TopLeft, new Vector2(10, -10));
        UiBuilder.Image(mrec.Owner, "Picture", "icon_video", UiPalette.Secondary, AnchorPreset.Center, new Vector2(0, 10), new Vector2(90, 90)).RaycastTarget = false;
        screen.MrecLabel = UiBuilder.Label(mrec.Owner, "Text", "Advert", 20, AnchorPreset.Bottom, new Vector2(0, 16), new Vector2(280, 36));
        screen.MrecLabel.Color = UiPalette.TextDark;
        screen.AdvertMrec = mrec.Owner;
        mrec.Owner.SetActive(false);

        // The full-screen advert: it covers the game and takes every pointer press.
        var panel = UiBuilder.Image(canvas, "AdvertPanel", null, new Color(0.02f, 0.03f, 0.06f, 0.93f), AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        screen.AdvertPanel = panel.Owner;
        AdTag(panel.Owner, AnchorPreset.TopLeft, new Vector2(24, -24), large: true);
        screen.AdvertNetwork = UiBuilder.Label(panel.Owner, "AdvertNetwork", "", UiStyle.BodyFontSize, AnchorPreset.TopLeft, new Vector2(150, -24), new Vector2(520, 48), Alignment.MiddleLeft);
        screen.AdvertNetwork.Color = UiPalette.TextDim;

        var close = UiBuilder.Button(panel.Owner, "CloseAdvert", "CLOSE", "icon_close", AnchorPreset.TopRight, new Vector2(-24, -20), new Vector2(210, UiStyle.ButtonHeight));
        close.OnClick.Bind(screen.CloseAdvert);
        screen.CloseAdvertButton = close;
        screen.CloseLabel = close.Owner.Transform.FindPath("Label")?.Owner.Get<Text>();

        var card = UiBuilder.Panel(panel.Owner, "AdvertCard", AnchorPreset.Center, new Vector2(0, -20), new Vector2(820, 470));
        // Opaque, so the game behind never shows through the advert's own words.
        card.Color = new Color(0.09f, 0.11f, 0.16f, 1f);
        card.BorderColor = UiPalette.Accent;
        card.BorderWidth = 3f;
        UiBuilder.Image(card.Owner, "Picture", "icon_video", UiPalette.Accent, AnchorPreset.Top, new Vector2(0, -30), new Vector2(84, 84)).RaycastTarget = false;
        screen.AdvertHeadline = UiBuilder.Label(card.Owner, "AdvertHeadline", "This is an advert", 44, AnchorPreset.Top, new Vector2(0, -122), new Vector2(760, 60));
        screen.AdvertHeadline.Bold = true;
        screen.AdvertHeadline.Color = UiPalette.Accent;
        var body = UiBuilder.Label(card.Owner, "AdvertBody", "A test advert from the game's local advert network. Nothing is bought, opened or sent.",
            UiStyle.BodyFontSize, AnchorPreset.Top, new Vector2(0, -186), new Vector2(740, 64));
        body.Wrap = true;
        screen.AdvertPlacement = UiBuilder.Label(card.Owner, "AdvertPlacement", "", 20, AnchorPreset.Top, new Vector2(0, -256), new Vector2(740, 30));
        screen.AdvertPlacement.Color = UiPalette.TextDim;

        var timerRow = UiBuilder.Element(card.Owner, "TimerRow", AnchorPreset.Bottom, new Vector2(0, 100), new Vector2(740, 66)).Owner;
        screen.TimerRow = timerRow;
        screen.AdvertTimer = UiBuilder.Label(timerRow, "AdvertTimer", "", UiStyle.BodyFontSize, AnchorPreset.Top, Vector2.Zero, new Vector2(740, 36));
        var track = UiBuilder.Image(timerRow, "Track", null, UiPalette.Track, AnchorPreset.Bottom, new Vector2(0, 4), new Vector2(700, 16));
        track.CornerRadius = 8f;
        track.RaycastTarget = false;
        var fill = UiBuilder.Image(track.Owner, "AdvertProgress", null, UiPalette.Success, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        fill.CornerRadius = 8f;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        screen.AdvertProgress = fill;

        var learn = UiBuilder.Button(card.Owner, "ClickAdvert", "LEARN MORE", null, AnchorPreset.Bottom, new Vector2(0, 24), new Vector2(260, 60), primary: true);
        learn.OnClick.Bind(screen.ClickAdvert);
        panel.Owner.SetActive(false);
        return screen;
    }

    /// <summary>The small "AD" mark every advert carries.</summary>
    private static void AdTag(SceneObject parent, AnchorPreset anchor, Vector2 position, bool large = false)
    {
        var size = large ? new Vector2(112, 48) : new Vector2(48, 30);
        var tag = UiBuilder.Image(parent, "AdvertTag", null, UiPalette.Accent, anchor, position, size);
        tag.CornerRadius = size.Y * 0.5f;
        tag.RaycastTarget = false;
        var label = UiBuilder.Label(tag.Owner, "Text", large ? "ADVERT" : "AD", large ? 24 : 18, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        label.Bold = true;
        label.Color = UiPalette.TextDark;
    }
}

using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>What a review flow needs to be launched: handed out by a successful request, used once.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo(string storePage) => StorePage = storePage;

    internal string StorePage { get; }
    internal bool Used { get; set; }
}

/// <summary>A step of the review flow the game waits on; <see cref="Error"/> is set when it failed.</summary>
public sealed class ReviewOperation : IAsyncOperation
{
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
    public string? Error { get; internal set; }
    public ReviewInfo? Result { get; internal set; }
}

/// <summary>
/// The platform's in-app review flow as the desktop has it. Asking for a flow answers on the main loop a frame
/// later; launching it shows a short thank-you panel with a link to the game's store page (opened through
/// the device's checked link opener, never a shell), and the flow ends when the panel is closed. As on a
/// phone, the game never learns whether a review was written.
/// </summary>
public sealed class ReviewManager
{
    private readonly GameRuntime _rt;
    private ReviewScreen? _screen;

    private ReviewManager(GameRuntime rt) => _rt = rt;

    /// <summary>The store page address the link opens; our own package id is added to it.</summary>
    public string StorePagePrefix { get; set; } = Content.MenuLinks.RateUsPrefix;

    public static ReviewManager Of(GameRuntime rt)
    {
        var m = rt.GetService<ReviewManager>();
        if (m is null)
        {
            m = new ReviewManager(rt);
            rt.SetService(m);
        }
        return m;
    }

    /// <summary>Whether the thank-you panel is on screen.</summary>
    public bool IsShowing => _screen is { IsAlive: true, IsShowing: true };

    public ReviewOperation RequestReviewFlow()
    {
        var op = new ReviewOperation();
        var page = StorePagePrefix + Platform.Device.PackageId;
        _rt.MainThread.Post(() =>
        {
            if (Uri.TryCreate(page, UriKind.Absolute, out var uri) && uri.Scheme is "https" or "http") op.Result = new ReviewInfo(uri.AbsoluteUri);
            else op.Error = "no store page for this game";
            op.IsDone = true;
        });
        return op;
    }

    /// <summary>Shows the review panel; the operation completes when the player closes it. Info already used fails at once.</summary>
    public ReviewOperation LaunchReviewFlow(ReviewInfo info)
    {
        var op = new ReviewOperation();
        if (info.Used || IsShowing)
        {
            op.Error = info.Used ? "this review request was already used" : "a review panel is already open";
            op.IsDone = true;
            return op;
        }
        info.Used = true;
        if (_screen is not { IsAlive: true }) _screen = ReviewScreen.Build();
        _screen.Show(info.StorePage, () => op.IsDone = true);
        return op;
    }
}

/// <summary>The desktop's review panel: a thank-you note and a link to the store page, above the game's own panels.</summary>
public sealed class ReviewScreen : Behaviour
{
    public const int SortOrder = 31000;

    public SceneObject? ReviewPanel;
    private string _page = "";
    private Action? _closed;

    public bool IsShowing => ReviewPanel is { ActiveSelf: true };

    internal void Show(string page, Action closed)
    {
        _page = page;
        _closed = closed;
        ReviewPanel?.SetActive(true);
    }

    public void OpenStorePage()
    {
        Platform.Device.OpenUrl(_page);
        Close();
    }

    public void Close()
    {
        if (!IsShowing) return;
        ReviewPanel?.SetActive(false);
        var closed = _closed;
        _closed = null;
        closed?.Invoke();
    }

    internal static ReviewScreen Build()
    {
        var root = SceneObject.Create("ReviewScreen");
        SceneObject.KeepAcrossScenes(root);
        var screen = root.Add<ReviewScreen>();
        var canvas = UiBuilder.Canvas("ReviewCanvas", SortOrder, root.Transform).Owner;
        var panel = UiBuilder.Fill(canvas, "ReviewPanel").Owner;
        UiBuilder.Scrim(panel);
        var card = UiBuilder.Panel(panel, "ReviewCard", AnchorPreset.Center, new Vector2(0, -20), new Vector2(620, 330), "THANK YOU!");
        var stars = UiBuilder.Element(card.Owner, "Stars", AnchorPreset.Top, new Vector2(0, -78), new Vector2(260, 44)).Owner;
        for (var i = 0; i < 5; i++)
            UiBuilder.Image(stars, "Star" + (i + 1), "icon_star", UiPalette.Accent, AnchorPreset.Left, new Vector2(i * 54f, 0), new Vector2(44, 44)).RaycastTarget = false;
        var text = UiBuilder.Label(card.Owner, "ReviewText",
            "Glad you enjoy the ride! A few words on the game's store page help other drivers find it.", 23, AnchorPreset.Top, new Vector2(0, -136), new Vector2(540, 80));
        text.Wrap = true;
        var open = UiBuilder.Button(card.Owner, "OpenStorePage", "WRITE A REVIEW", "icon_arrow_right", AnchorPreset.Bottom, new Vector2(130, 26), new Vector2(300, UiStyle.ButtonHeight), primary: true);
        open.OnClick.Bind(screen.OpenStorePage);
        var later = UiBuilder.Button(card.Owner, "CloseReview", "NOT NOW", null, AnchorPreset.Bottom, new Vector2(-170, 26), new Vector2(220, UiStyle.ButtonHeight));
        later.OnClick.Bind(screen.Close);
        later.Owner.Add<DefaultButton>();
        panel.SetActive(false);
        screen.ReviewPanel = panel;
        return screen;
    }
}

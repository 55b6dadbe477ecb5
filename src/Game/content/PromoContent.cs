using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace BusGame.Content;

/// <summary>
/// The cross-promotion pieces of the scenes: the more-apps list behind the menu's MORE GAMES button, and the
/// promo tiles (an app icon with its name, a PLAY pill and a close button) on the menu and outcome panels.
/// </summary>
internal static class PromoContent
{
    public const float TileWidth = 150f;
    public const float TileHeight = 236f;

    /// <summary>
    /// The more-apps panel (a modal list) and its handler, which lives on an object of its own so it starts with the
    /// menu and keeps downloading while the player moves between panels. <paramref name="openButton"/> is the
    /// handler's <c>_moreAppsBtn</c>: it opens the list and shows only while the list has rows.
    /// </summary>
    public static MoreAppsHandler MoreApps(MenuUi ui, SceneObject canvas, Button openButton)
    {
        var rt = GameRuntime.Current!;
        PromoSamples.RegisterBuiltInIcons(rt);

        var (panel, card) = ui.Modal(canvas, "MoreAppsPanel", "MORE GAMES", new Vector2(660, 580));
        var sub = UiBuilder.Label(card, "MoreAppsSubtitle", "More games from Kestrel Games", 22, AnchorPreset.Top, new Vector2(0, -72), new Vector2(600, 32));
        sub.Color = UiPalette.TextDim;
        var scroll = UiBuilder.ScrollView(card, "MoreAppsScroll", AnchorPreset.Top, new Vector2(0, -112), new Vector2(600, 356), horizontal: false, out var content);
        content.Owner.Add<StackLayout>(s =>
        {
            s.Spacing = 10;
            s.Padding = Padding.All(10);
            s.FitContent = true;
            s.ChildAlignment = Alignment.UpperCenter;
        });

        ui.LinkButton(card, "OnMoreGamesPressed", "All our games on the store", AnchorPreset.BottomLeft, new Vector2(30, 30), new Vector2(330, 56),
            () => ui.Menu.OnMoreGamesPressed(MenuLinks.MoreGames));
        var close = ui.Button(card, "CloseMoreApps", "CLOSE", "icon_close", AnchorPreset.BottomRight, new Vector2(-30, 26), new Vector2(230, 66),
            () => panel.SetActive(false), primary: true, shortcut: Key.Escape);
        close.Owner.Add<DefaultButton>();
        openButton.OnClick.Bind(() => panel.SetActive(true));

        var handler = ListHandler(content, scroll, ui.Menu.PlayClickSound);
        handler._moreAppsBtn = openButton.Owner;
        return handler;
    }

    /// <summary>The list's handler with its built-in entries and its scroll list (rows made under <paramref name="content"/>).</summary>
    public static MoreAppsHandler ListHandler(RectTransform content, ScrollRect? scroll, Action? onClick)
    {
        var holder = SceneObject.Create("PromoHandlers");
        var loader = holder.Add<MoreAppsItemLoader>();
        foreach (var app in PromoSamples.BuiltIn)
            loader.AndroidApps.Add(new MoreAppsStaticItem(PromoSamples.BuiltInIconName(app), app.Title, app.Id));
        var list = holder.Add<MoreAppsScrollList>();
        list.Content = content;
        list.Scroll = scroll;
        list.RowTemplate = parent => Row(parent, onClick);
        var handler = holder.Add<MoreAppsHandler>();
        Configure(handler, PromoCatalogue.MoreApps);
        return handler;
    }

    private static MoreAppsRow Row(SceneObject parent, Action? onClick)
    {
        var b = UiBuilder.Button(parent, "AppRow", null, null, AnchorPreset.TopLeft, Vector2.Zero, new Vector2(560, 88));
        if (onClick is not null) b.OnClick.Bind(onClick);
        var icon = UiBuilder.Image(b.Owner, "AppIcon", null, Color.White, AnchorPreset.Left, new Vector2(12, 0), new Vector2(68, 68));
        icon.RaycastTarget = false;
        var title = UiBuilder.Label(b.Owner, "AppTitle", "", 26, AnchorPreset.Left, new Vector2(96, 0), new Vector2(330, 60), Alignment.MiddleLeft);
        title.Bold = true;
        title.AutoShrink = true;
        var get = UiBuilder.Image(b.Owner, "Get", null, UiPalette.Accent, AnchorPreset.Right, new Vector2(-16, 0), new Vector2(104, 46));
        get.CornerRadius = 23;
        get.RaycastTarget = false;
        var word = UiBuilder.Label(get.Owner, "Label", "GET", 22, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        word.Bold = true;
        word.Color = UiPalette.TextDark;
        return new MoreAppsRow { Root = b.Owner, Icon = icon, Title = title, Button = b };
    }

    /// <summary>
    /// A promo tile of handler class <typeparamref name="T"/>: hidden until its catalogue gives it an app. With
    /// <paramref name="keepClearOf"/>, the tile steps aside (hides) whenever a small window squeezes it onto that panel.
    /// </summary>
    public static T Tile<T>(SceneObject parent, string name, AnchorPreset anchor, Vector2 position, PromoCatalogue catalogue,
        RectTransform? keepClearOf = null, Action? onClick = null) where T : PromoTileHandler, new()
    {
        var tile = UiBuilder.Element(parent, name, anchor, position, new Vector2(TileWidth, TileHeight)).Owner;
        tile.Add<CanvasGroup>();
        if (keepClearOf is not null) tile.Add<PromoTileRoom>().KeepClearOf = keepClearOf;

        var icon = UiBuilder.Image(tile, "PromoImage", null, Color.White, AnchorPreset.Top, new Vector2(0, -10), new Vector2(128, 128));
        var play = icon.Owner.Add<Button>();
        play.TargetGraphic = icon;
        if (onClick is not null) play.OnClick.Bind(onClick);

        var caption = UiBuilder.Image(icon.Owner, "Caption", null, UiPalette.PanelFill, AnchorPreset.Bottom, new Vector2(0, -58), new Vector2(TileWidth, 52));
        caption.CornerRadius = 12;
        var title = UiBuilder.Label(caption.Owner, "PromoTitle", "", 19, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        title.Owner.Get<RectTransform>()!.Stretch(8, 2, 8, 2);
        title.Wrap = true;
        title.AutoShrink = true;
        title.Bold = true;
        var pill = UiBuilder.Image(icon.Owner, "PlayPill", null, UiPalette.Accent, AnchorPreset.Bottom, new Vector2(0, -104), new Vector2(120, 40));
        pill.CornerRadius = 20;
        var word = UiBuilder.Label(pill.Owner, "Label", "PLAY", 22, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        word.Bold = true;
        word.Color = UiPalette.TextDark;
        icon.Owner.SetActive(false);

        var close = UiBuilder.RoundButton(tile, "ClosePromo", "icon_close", AnchorPreset.TopRight, new Vector2(4, 4), 40);
        close.Owner.SetActive(false);

        var handler = tile.Add<T>();
        Configure(handler, catalogue);
        handler.PromoImage = icon;
        handler.PlayBtn = play;
        handler.PromoTitle = title;
        if (handler is SelfCrossPromotionHandler self) self.closeBtn = close.Owner;
        else handler.closeButton = close.Owner;
        close.OnClick.Bind(handler.ClosePromo);
        if (onClick is not null) close.OnClick.Bind(onClick);
        return handler;
    }

    private static void Configure(CatalogueHandler handler, PromoCatalogue catalogue)
    {
        var settings = PromoSettings.Of(handler.Runtime);
        handler.configFileUrl = settings.UrlOf(catalogue);
        handler.logOn = settings.Log;
    }
}

/// <summary>
/// Places a promo tile in the middle of the margin right of the panel it sits beside, and hides it (letting the
/// pointer through) when a narrow window leaves no margin wide enough, rather than drawing it over the panel.
/// The tile is anchored to the right edge of the same parent as the panel.
/// </summary>
public sealed class PromoTileRoom : Behaviour
{
    /// <summary>Space kept on each side of the tile.</summary>
    public const float Gap = 4f;

    public RectTransform? KeepClearOf;

    protected override void OnLateFrame()
    {
        var group = Owner.Get<CanvasGroup>();
        var self = Owner.Get<RectTransform>();
        var area = Owner.Transform.Parent?.Owner.Get<RectTransform>();
        if (group is null || self is null || area is null || KeepClearOf is null || KeepClearOf.LayoutFrame < 0 || area.LayoutFrame < 0) return;
        var width = self.SizeDelta.X;
        var free = area.LocalRect.XMax - KeepClearOf.LocalRect.XMax;
        var fits = free >= width + 2 * Gap;
        if (fits) self.AnchoredPosition = self.AnchoredPosition with { X = -(free - width) * 0.5f };
        group.Alpha = fits ? 1f : 0f;
        group.BlocksRaycasts = fits;
    }
}

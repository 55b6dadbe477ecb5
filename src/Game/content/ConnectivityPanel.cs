/*
 * Builds two separate pieces of interface about lost connectivity. Build makes a root that carries
 * the watcher, hangs a canvas with a full-screen blocking panel beneath it, wires the status
 * label, retry button and panel into the watcher, and returns that watcher with the panel hidden.
 * MenuNotice adds a small strip to a menu panel the caller supplies, and shares no state with
 * Build.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace BusGame.Content;

/// <summary>The connectivity watcher and its panel, made in the start-up scene and kept for the whole launch.</summary>
public static class ConnectivityPanel
{
    /// <summary>Above everything, adverts included: nothing can be used behind it.</summary>
    public const int SortOrder = 32500;

    public static CheckInternet Build()
    {
        var root = SceneObject.Create("InternetCheck");
        // The watcher sits on the root, not on the panel, so deactivating the panel leaves the
        // watcher's own object active.
        var watcher = root.Add<CheckInternet>();
        var canvas = UiBuilder.Canvas("InternetCanvas", SortOrder, root.Transform).Owner;

        var panel = UiBuilder.Fill(canvas, "InternetPanel").Owner;
        var veil = UiBuilder.Scrim(panel);
        veil.Color = UiPalette.Scrim with { A = 0.8f };
        var card = UiBuilder.Panel(panel, "InternetCard", AnchorPreset.Center, new Vector2(0, -20), new Vector2(640, 380), "NO CONNECTION");
        card.Color = UiPalette.PanelFill with { A = 0.98f };
        // Relies on the card having a child named "Title" with a Text on it; if either is missing,
        // this line throws and Build stops.
        card.Owner.Transform.Find("Title")!.Owner.Get<Text>()!.Color = UiPalette.Warning;
        UiBuilder.Image(card.Owner, "Icon", "icon_offline", UiPalette.Warning, AnchorPreset.Top, new Vector2(0, -82), new Vector2(76, 76)).RaycastTarget = false;
        var text = UiBuilder.Label(card.Owner, "InternetText",
            "The game can't reach its advert network, so it waits here. Check your connection, then press RETRY.",
            23, AnchorPreset.Top, new Vector2(0, -170), new Vector2(560, 70));
        text.Wrap = true;
        var status = UiBuilder.Label(card.Owner, "InternetStatusTxt", "", 20, AnchorPreset.Top, new Vector2(0, -238), new Vector2(560, 30));
        status.Color = UiPalette.TextDim;
        watcher.StatusTxt = status;
        var retry = UiBuilder.Button(card.Owner, "Retry", "RETRY", "icon_restart", AnchorPreset.Bottom, new Vector2(0, 26), new Vector2(260, UiStyle.ButtonHeight), primary: true);
        retry.OnClick.Bind(watcher.Retry);
        retry.Owner.Add<DefaultButton>();
        // Only the panel is switched off; the root and canvas stay active, so the watcher can show
        // it through PanelToShow.
        panel.SetActive(false);
        watcher.PanelToShow = panel;
        return watcher;
    }

    /// <summary>
    /// A line on the menu's main panel for a player whose advert network cannot be reached (it hides itself
    /// otherwise); it looks again each time the panel opens.
    /// </summary>
    public static void MenuNotice(SceneObject mainPanel, Vector2 position)
    {
        var holder = UiBuilder.Element(mainPanel, "OfflineNoticeHolder", AnchorPreset.BottomRight, position, new Vector2(616, 44)).Owner;
        var notice = UiBuilder.Image(holder, "OfflineNotice", null, UiPalette.Warning with { A = 0.9f }, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        notice.CornerRadius = 12;
        notice.RaycastTarget = false;
        UiBuilder.Image(notice.Owner, "Icon", "icon_offline", UiPalette.TextDark, AnchorPreset.Left, new Vector2(12, 0), new Vector2(30, 30)).RaycastTarget = false;
        var t = UiBuilder.Label(notice.Owner, "Text", "Offline: adverts and video rewards cannot load.", 20, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        // The left inset of 50 clears the icon, which starts at 12 and is 30 wide, so ends at 42.
        t.Owner.Rect().Stretch(50, 0, 12, 0);
        t.Color = UiPalette.TextDark;
        t.Bold = true;
        // C# names are case-sensitive: this is a different type from the CheckInternet used in
        // Build.
        notice.Owner.Add<internetcheck>();
        // Goes on the holder because the notice can hide itself, while the holder stays active to
        // bring it back.
        holder.Add<ShowAgainOnOpen>().Target = notice.Owner;
    }
}

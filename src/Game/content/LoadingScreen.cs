/*
 * Builds the loading screen in two forms from one set of visuals. Visuals lays out the hidden
 * picture, bar, percentage, tip and fade, and returns them in a Look record. BuildStartCover puts
 * them on a canvas of their own, fills the bar and shows them at once, while Build attaches them
 * to an existing canvas, adds the components for loading and changing tips, and leaves the screen
 * hidden for its caller to show.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace BusGame.Content;

/// <summary>The full-screen loading screen with its bar, percentage and tips.</summary>
public static class LoadingScreen
{
    /// <summary>
    /// Must keep at least one entry, since Visuals takes Tips[0] as the first text.
    /// </summary>
    public static readonly string[] Tips =
    [
        "Tip: brake gently before a stop, passengers like a smooth ride.",
        "Tip: hold the brake at rest to reverse; watch the reverse lights.",
        "Tip: fasten your seat belt (B) before you pull away.",
        "Tip: red light means stop. Wait behind the line.",
    ];

    /// <summary>
    /// Build unpacks this by position. Several parts share a type, such as Percent and Tip, so
    /// swapping them here would still compile but wire up the wrong widgets.
    /// </summary>
    private sealed record Look(SceneObject Root, Image Background, SceneObject Panel, Image Fill, Text Percent, Text Tip, Image Fade);

    /// <summary>The loading screen's picture, bar, percentage and tip.</summary>
    private static Look Visuals(SceneObject canvas, string name)
    {
        var root = UiBuilder.Fill(canvas, name).Owner;
        // Hidden before its children are added, so a half-built screen is not shown.
        root.SetActive(false);
        var bg = UiBuilder.Image(root, "bg", "loading_city", new Color(0.1f, 0.14f, 0.22f), AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        var panel = UiBuilder.Panel(root, "loadingPanel", AnchorPreset.Bottom, new Vector2(0, 70), new Vector2(760, 150));
        UiBuilder.Label(panel.Owner, "LoadingTitle", "LOADING", UiStyle.TitleFontSize, AnchorPreset.Top, new Vector2(0, -14), new Vector2(700, 44));
        // Centred at -40 and 600 wide, the track spans -340 to 260; the percentage, 100 wide at
        // 320, starts at 270, leaving a gap of 10.
        var track = UiBuilder.Image(panel.Owner, "BarTrack", null, UiPalette.Track, AnchorPreset.Center, new Vector2(-40, -8), new Vector2(600, 26));
        // Half the track's height of 26, which gives fully rounded ends.
        track.CornerRadius = 13;
        var fill = UiBuilder.Image(track.Owner, "m_loadingFiller", null, UiPalette.Accent, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        fill.CornerRadius = 13;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var label = UiBuilder.Label(panel.Owner, "m_loadingText", "0 %", UiStyle.BodyFontSize, AnchorPreset.Center, new Vector2(320, -8), new Vector2(100, 30));
        var tip = UiBuilder.Label(panel.Owner, "showText", Tips[0], 20, AnchorPreset.Bottom, new Vector2(0, 14), new Vector2(720, 30));
        var fade = UiBuilder.Image(root, "fadein", null, new Color(0, 0, 0, 0.6f), AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        fade.Owner.SetActive(false);
        return new Look(root, bg, panel.Owner, fill, label, tip, fade);
    }

    /// <summary>
    /// The loading screen as a run opens, full: it covers the first frames until the first complete one
    /// (<see cref="StartCover"/>). It takes no pointer, so nothing under it waits for it.
    /// </summary>
    public static SceneObject BuildStartCover()
    {
        var canvas = UiBuilder.Canvas("StartCoverCanvas", StartCover.SortOrder).Owner;
        var look = Visuals(canvas, "StartCover");
        look.Fill.FillAmount = 1f;
        look.Percent.Value = "100 %";
        // The root and the fade are still inactive here, so inactive objects must be included or
        // their images would go on taking the pointer.
        foreach (var image in look.Root.GetAllInChildren<Image>(includeInactive: true)) image.RaycastTarget = false;
        var cover = canvas.Add<StartCover>();
        cover.Cover = look.Root;
        look.Root.SetActive(true);
        return canvas;
    }

    public static SceneObject Build(SceneObject canvas, string sceneName)
    {
        var (root, bg, panel, fill, label, tip, fade) = Visuals(canvas, "LoadingBG");

        var loader = root.Add<KX_Loading>();
        loader.loadingPanel = panel;
        loader.m_loadingText = label;
        loader.m_loadingFiller = fill;
        loader.sceneName = sceneName;
        var tips = root.Add<loadingspritechange>();
        tips.imgs = ["loading_city", "loading_bus", "loading_night"];
        tips.bg = bg;
        tips.fadein = fade.Owner;
        // Copies the tips, so a change to the component's list leaves the shared array alone.
        tips.tips = [.. Tips];
        tips.showText = tip;
        return root;
    }
}

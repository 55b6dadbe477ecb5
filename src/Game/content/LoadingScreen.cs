/*
 * Builds the loading screen as a hidden tree of UI objects under a given canvas and returns its
 * root, which the caller keeps and activates when needed. Two components on the root share the
 * tree: KX_Loading receives the panel, bar, percentage label and target scene name, while
 * loadingspritechange receives the background, fade image and tips. Renaming or removing a widget
 * therefore means checking the wiring at the end of Build as well.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace BusGame.Content;

/// <summary>The full-screen loading screen with its bar, percentage and tips.</summary>
public static class LoadingScreen
{
    /// <summary>
    /// Must keep at least one entry, because Build shows Tips[0] as the first text and would throw
    /// on an empty array.
    /// </summary>
    public static readonly string[] Tips =
    [
        "Tip: brake gently before a stop, passengers like a smooth ride.",
        "Tip: hold the brake at rest to reverse; watch the reverse lights.",
        "Tip: fasten your seat belt (B) before you pull away.",
        "Tip: red light means stop. Wait behind the line.",
    ];

    public static SceneObject Build(SceneObject canvas, string sceneName)
    {
        var root = UiBuilder.Fill(canvas, "LoadingBG").Owner;
        root.SetActive(false);
        var bg = UiBuilder.Image(root, "bg", "loading_city", new Color(0.1f, 0.14f, 0.22f), AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        var panel = UiBuilder.Panel(root, "loadingPanel", AnchorPreset.Bottom, new Vector2(0, 70), new Vector2(760, 150));
        UiBuilder.Label(panel.Owner, "LoadingTitle", "LOADING", UiStyle.TitleFontSize, AnchorPreset.Top, new Vector2(0, -14), new Vector2(700, 44));
        // Spans -340 to 260 around the panel's centre; the percentage label spans 270 to 370,
        // leaving a gap of 10 inside the panel's half width of 380.
        var track = UiBuilder.Image(panel.Owner, "BarTrack", null, UiPalette.Track, AnchorPreset.Center, new Vector2(-40, -8), new Vector2(600, 26));
        track.CornerRadius = 13;
        var fill = UiBuilder.Image(track.Owner, "m_loadingFiller", null, UiPalette.Accent, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        fill.CornerRadius = 13;
        fill.FillMethod = FillMethod.Horizontal;
        // Starts the bar empty; 0.5 would show half of the 600-wide track.
        fill.FillAmount = 0f;
        var label = UiBuilder.Label(panel.Owner, "m_loadingText", "0 %", UiStyle.BodyFontSize, AnchorPreset.Center, new Vector2(320, -8), new Vector2(100, 30));
        var tip = UiBuilder.Label(panel.Owner, "showText", Tips[0], 20, AnchorPreset.Bottom, new Vector2(0, 14), new Vector2(720, 30));
        var fade = UiBuilder.Image(root, "fadein", null, new Color(0, 0, 0, 0.6f), AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        fade.Owner.SetActive(false);

        var loader = root.Add<KX_Loading>();
        loader.loadingPanel = panel.Owner;
        loader.m_loadingText = label;
        loader.m_loadingFiller = fill;
        loader.sceneName = sceneName;
        var tips = root.Add<loadingspritechange>();
        tips.imgs = ["loading_city", "loading_bus", "loading_night"];
        tips.bg = bg;
        tips.fadein = fade.Owner;
        tips.tips = [.. Tips];
        tips.showText = tip;
        return root;
    }
}

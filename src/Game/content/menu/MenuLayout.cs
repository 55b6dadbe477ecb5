using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace BusGame.Content;

/// <summary>
/// The menu's layout rules, in the units of its 1280x720 reference canvas (which always fits the window whole:
/// a 4:3 window gets a taller canvas, never a narrower one). The banner advert covers a strip at the top centre;
/// nothing to read or press goes there. Modal cards (<see cref="MenuUi.Modal"/>) are centred below it by
/// themselves; a full-screen page puts its title with <see cref="Title"/> and starts its content at
/// <see cref="ContentTop"/>. The back button and the cash pill sit in the top corners, beside the strip.
/// </summary>
public static class MenuLayout
{
    /// <summary>Space kept between the banner and what comes below or beside it.</summary>
    public const float BannerMargin = 8f;

    /// <summary>The strip the banner covers, from the top of the canvas: its height and its width (centred).</summary>
    public const float BannerStripHeight = AdScreen.BannerTop + AdScreen.BannerHeight + BannerMargin;
    public const float BannerStripWidth = AdScreen.BannerWidth + 2 * BannerMargin;

    /// <summary>Top of a page's title, and its height.</summary>
    public const float TitleTop = BannerStripHeight + 2f, TitleHeight = 50f;

    /// <summary>Where a page's content starts, below the title (a page with a subtitle adds its height).</summary>
    public const float ContentTop = TitleTop + TitleHeight + 8f;

    /// <summary>A page's title, centred just below the banner strip.</summary>
    public static Text Title(SceneObject panel, string name, string text, float fontSize = 40f)
    {
        var title = UiBuilder.Label(panel, name, text, fontSize, AnchorPreset.Top, new Vector2(0, -TitleTop), new Vector2(700, TitleHeight));
        title.Bold = true;
        title.Color = UiPalette.Accent;
        title.AutoShrink = true;
        return title;
    }

    /// <summary>Where a modal card of the menu is centred: in the room below the banner strip.</summary>
    public static Vector2 ModalCentre => new(0, -BannerStripHeight / 2f);
}

using Engine.Core;

namespace BusGame.Content;

/// <summary>
/// Where the gameplay scene carries advert call points: the medium rectangle while the pause panel is open,
/// and the mode-dependent interstitial when the game is paused. The fail and complete panels and the menu's
/// level panel carry none: the rectangle's corner is where their Home button or level arrows are.
/// </summary>
public static class AdCallPointsPart
{
    public static void Build(GamePlayContext ctx)
    {
        var ui = ctx.Ui;
        if (ui is null) return;
        Add<RectBannerCaller>(ui.PausePanel);
        Add<AdsCallerConditional>(ui.PausePanel);
    }

    private static void Add<T>(SceneObject? panel) where T : Component, new()
    {
        if (panel is not null && panel.Get<T>() is null) panel.Add<T>();
    }
}

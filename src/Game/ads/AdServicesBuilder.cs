using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace BusGame.Content;

/// <summary>The long-lived advert services of the start-up scene, in the order they must be created.</summary>
public static class AdServicesBuilder
{
    public const int IdleCanvasSortOrder = 20000;

    /// <summary>
    /// The advert façade and the rewarded controller first (analytics reads the façade; the attribution
    /// wrapper that follows needs it), then the second network, the in-game advertising settings, the
    /// app-open launcher, the idle-advert watcher with its panel, and the screen adverts are drawn on.
    /// </summary>
    public static void Build()
    {
        var ads = SceneObject.Create("AdServices");
        ads.Add<MaxAdsManager>();
        ads.Add<RewardedAdsController>();
        ads.Add<GoogleAdMobController>();
        ads.Add<GadsmeInit>();
        SceneObject.Create("AppOpenAds").Add<AppOpenAdLauncher>();
        BuildIdleAd();
        if (GameRuntime.Current is { } rt) _ = AdSimulation.Of(rt).Screen;
    }

    private static void BuildIdleAd()
    {
        var idle = SceneObject.Create("IdleAd");
        var watcher = idle.Add<TouchAd>();
        var canvas = UiBuilder.Canvas("IdleAdCanvas", IdleCanvasSortOrder, idle.Transform);

        // The panel does not take the pointer: touching anywhere (it included) counts as the player being back.
        var panel = UiBuilder.Panel(canvas.Owner, "showimage", AnchorPreset.Center, new Vector2(0, 60), new Vector2(560, 250), "STILL THERE?");
        panel.RaycastTarget = false;
        panel.Color = UiPalette.PanelFill with { A = 0.97f };
        var text = UiBuilder.Label(panel.Owner, "Text", "Touch the screen or press a key to keep playing.", UiStyle.BodyFontSize,
            AnchorPreset.Top, new Vector2(0, -84), new Vector2(500, 40));
        text.Wrap = true;
        var loading = UiBuilder.Label(panel.Owner, "Loading", "An advert is on its way...", 22, AnchorPreset.Top, new Vector2(0, -128), new Vector2(500, 34));
        loading.Color = UiPalette.TextDim;
        var show = panel.Owner.Add<ShowAd>();
        show.Loading = loading.Owner;
        var watch = UiBuilder.Button(panel.Owner, "ShowInter", "WATCH NOW", "icon_video", AnchorPreset.Bottom, new Vector2(0, 20), new Vector2(240, 60), primary: true);
        watch.OnClick.Bind(show.ShowInter);
        watcher.showimage = panel.Owner;
        panel.Owner.SetActive(false);
    }
}

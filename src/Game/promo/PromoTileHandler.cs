using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>
/// A single promo tile: one app drawn at random from its catalogue (never this game), its icon on the tile and
/// its store page behind the tile's button. With no catalogue the tile stays as the scene set it (hidden); with
/// nothing to show (only this game listed, or the icon will not load) it hides.
/// </summary>
public abstract class PromoTileHandler : CatalogueHandler
{
    /// <summary>The tile's picture; its object is shown and hidden with the tile.</summary>
    public Image? PromoImage;

    /// <summary>The tile's button: pressing it opens the shown app's store page.</summary>
    public Button? PlayBtn;

    public SceneObject? closeButton;

    /// <summary>Optional: the shown app's name.</summary>
    public Text? PromoTitle;

    /// <summary>Index of the shown entry.</summary>
    public int randomNumberofApps;

    /// <summary>Package id of the shown entry.</summary>
    public string id = "";

    private Action? _playAction;

    /// <summary>The close button as this class calls it.</summary>
    protected virtual SceneObject? CloseObject => closeButton;

    protected override PromoDescriptor? ParseAs(string json, out string? problem) => PromoDescriptorParser.Parse<CrossPromoDescriptor>(json, out problem);

    protected override void OnFirstFrame() => StartCatalogue();

    /// <summary>Bound to the close button: the tile goes away for as long as its panel is up.</summary>
    public void ClosePromo() => Show(false);

    public IEnumerable<Wait> updateNativeAds(string responseJson) => UpdateFromDownload(responseJson);

    protected override IEnumerable<Wait> updateUI(bool forceReplace)
    {
        var desc = _currentDesc;
        if (desc is null) yield break;
        for (var i = 0; i < desc.AppsCount; i++)
            if (forceReplace || Files?.IconExists(i) != true)
                yield return Wait.For(StartSequence(RefreshIcon(i, forceReplace)));

        var chosen = Choose(desc);
        if (chosen < 0)
        {
            Show(false);
            yield break;
        }
        randomNumberofApps = chosen;
        id = desc.Items[chosen].Id;
        var sprite = GetSprite(chosen);
        if (sprite is null)
        {
            // No loadable icon for the drawn app: the tile stays hidden for this run.
            Show(false);
        }
        else
        {
            Show(true);
            if (PromoImage is not null) PromoImage.Sprite = sprite;
            if (PromoTitle is not null) PromoTitle.Value = desc.Items[chosen].AppTitle;
            // The button opens the app on the tile, and only that one: an action left from an earlier showing
            // would open a second store page for an app no longer shown.
            if (PlayBtn is not null)
            {
                if (_playAction is not null) PlayBtn.OnClick.RemoveListener(_playAction);
                _playAction = getBtnAction(id);
                PlayBtn.OnClick.AddListener(_playAction);
            }
        }
        if (!forceReplace && !UpdatesChecked) checkForUpdates();
    }

    /// <summary>A uniformly drawn entry that is not this game, or -1 when the catalogue lists only this game (or nothing).</summary>
    private int Choose(PromoDescriptor desc)
    {
        var any = false;
        foreach (var item in desc.Items)
            if (!IsOwnApp(item)) { any = true; break; }
        if (!any) return -1;
        var rng = Runtime.EffectsRandom;
        int index;
        do index = rng.Range(0, desc.AppsCount);
        while (IsOwnApp(desc.Items[index]));
        return index;
    }

    private void Show(bool on)
    {
        CloseObject?.SetActive(on);
        PromoImage?.Owner.SetActive(on);
    }
}

public sealed class NativeAdsHandler : PromoTileHandler
{
    public static bool _updatesChecked;
    public override PromoCatalogue Catalogue => PromoCatalogue.NativeAds;
    protected override bool UpdatesChecked { get => _updatesChecked; set => _updatesChecked = value; }
}

public sealed class SelfCrossPromotionHandler : PromoTileHandler
{
    public static bool _updatesChecked;

    /// <summary>This tile's close button (the other tiles call theirs <c>closeButton</c>).</summary>
    public SceneObject? closeBtn;

    protected override SceneObject? CloseObject => closeBtn;
    public override PromoCatalogue Catalogue => PromoCatalogue.SelfCrossPromo;
    protected override bool UpdatesChecked { get => _updatesChecked; set => _updatesChecked = value; }

    public IEnumerable<Wait> updateMoreAppsPage(string responseJson) => UpdateFromDownload(responseJson);
}

public sealed class IconLinkHandler : PromoTileHandler
{
    public static bool _updatesChecked;
    public override PromoCatalogue Catalogue => PromoCatalogue.IconLink;
    protected override bool UpdatesChecked { get => _updatesChecked; set => _updatesChecked = value; }
}

public sealed class GameLink2Handler : PromoTileHandler
{
    public static bool _updatesChecked;
    public override PromoCatalogue Catalogue => PromoCatalogue.GameLink2;
    protected override bool UpdatesChecked { get => _updatesChecked; set => _updatesChecked = value; }
}

public sealed class GameLink3Handler : PromoTileHandler
{
    public static bool _updatesChecked;
    public override PromoCatalogue Catalogue => PromoCatalogue.GameLink3;
    protected override bool UpdatesChecked { get => _updatesChecked; set => _updatesChecked = value; }
}

/// <summary>The catalogue handlers of a launch.</summary>
public static class PromoHandlers
{
    /// <summary>A new launch has checked no catalogue yet (tests and automation run several launches in one process).</summary>
    public static void ResetForLaunch()
    {
        MoreAppsHandler._updatesChecked = false;
        NativeAdsHandler._updatesChecked = false;
        SelfCrossPromotionHandler._updatesChecked = false;
        IconLinkHandler._updatesChecked = false;
        GameLink2Handler._updatesChecked = false;
        GameLink3Handler._updatesChecked = false;
    }
}

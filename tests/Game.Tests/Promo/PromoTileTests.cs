/*
 * Covers the promo tiles in the small test scene, in the menu and on the HUD's outcome and pause
 * panels. The bare-scene tests launch a handler chosen by type, wait for its cache file or
 * picture, then inspect its files, log lines and opened links. Some launch again on the same
 * folder to see what the cache and a newer catalogue do. The HUD and menu tests find tiles by
 * their scene path and open the panel around them before expecting a picture.
 */
using BusGame;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Hud;
using Game.Tests.Menus;

namespace Game.Tests.Promo;

/// <summary>The five promo tiles and what sets each catalogue handler apart.</summary>
public class PromoTileTests
{
    /// <summary>
    /// Four of the handlers share the log prefix "NativeAds: ", so only the cache name and the icon
    /// prefix tell their files apart. The last column says whether the handler logs its download,
    /// which two of them do not.
    /// </summary>
    [Theory]
    [InlineData(typeof(MoreAppsHandler), "Kestrel_MoreApps.json", "MoreAppIcon_", "MoreAppsPage: ", true)]
    [InlineData(typeof(NativeAdsHandler), "Kestrel_NativeAds.json", "NativeAds_", "NativeAds: ", true)]
    [InlineData(typeof(SelfCrossPromotionHandler), "Kestrel_SelfCrossPromo.json", "SelfCrossPromo_", "SelfCrossPromo: ", true)]
    [InlineData(typeof(IconLinkHandler), "icon_Ads.json", "IconAds_", "NativeAds: ", false)]
    [InlineData(typeof(GameLink2Handler), "GameLink2_NativeAds.json", "Gamelink2NativeAds_", "NativeAds: ", true)]
    [InlineData(typeof(GameLink3Handler), "GameLink3_NativeAds.json", "Gamelink3NativeAds_", "NativeAds: ", false)]
    public void EachHandlerKeepsItsOwnFilesAndWritesItsOwnLogLines(Type type, string cacheFile, string iconPrefix, string logPrefix, bool logsDownload)
    {
        using var world = new PromoWorld();
        var catalogue = PromoFixture.CatalogueOf(type);
        var apps = PromoSamples.AppsOf(catalogue);
        // A null type makes LaunchBare build the scroll list. The other handlers go through the
        // generic tile builder, which needs the type itself.
        using (var rt = PromoFixture.LaunchBare(world, out var h, type == typeof(MoreAppsHandler) ? null : type))
        {
            Assert.IsType(type, h);
            Assert.True(rt.Pump(() => File.Exists(world.PathOf(cacheFile)) && !h.Busy()), string.Join("\n", world.LogLines));
        }
        // Both sides are sorted the same way because folder order is not fixed. Comparing the
        // whole list also catches icons saved under another handler's prefix.
        var files = world.Snapshot().Keys.Where(k => k.EndsWith(".png", StringComparison.Ordinal)).Order().ToList();
        Assert.Equal(Enumerable.Range(0, apps.Length).Select(i => $"{iconPrefix}{i}.png").Order(), files);
        Assert.Contains(logPrefix + "data path: " + world.PathOf(cacheFile), world.LogLines);
        Assert.Equal(logsDownload ? 1 : 0, world.CountLog(logPrefix + "Descriptor downloaded"));
        Assert.Equal(1, world.CountLog(logPrefix + "First time file load"));

        // Each class checks once a launch: two handlers of one class in one launch ask the server once.
        world.ClearLog();
        var before = world.Server.Requests.Count;
        using (var rt = PromoFixture.LaunchBare(world, out var again, type == typeof(MoreAppsHandler) ? null : type))
        {
            // The second handler is added only after the first has finished its check, so any
            // further catalogue request would have to come from the second.
            Assert.True(rt.Pump(() => world.CountLog(logPrefix + "Downloaded version is not new.") == 1 && !again.Busy()));
            // The type is known only at run time, so the generic Add is reached by reflection. The
            // empty parameter list picks the overload that takes no set-up action.
            var add = typeof(Engine.Core.SceneObject).GetMethod(nameof(Engine.Core.SceneObject.Add), Type.EmptyTypes)!.MakeGenericMethod(type);
            var second = (CatalogueHandler)add.Invoke(again.Owner, null)!;
            // Gives a stray request real time to reach the server before the requests are counted.
            rt.PumpFor(0.3);
            Assert.False(second.Busy());
        }
        Assert.Equal(1, world.Server.Requests.Skip(before).Count(p => p.StartsWith("/catalogues/", StringComparison.Ordinal)));
    }

    [Fact]
    public void ATileShowsAnotherGameAndItsButtonOpensThatGameOnlyAfterANewerCatalogueReplacesIt()
    {
        using var world = new PromoWorld();
        using (var rt = PromoFixture.LaunchBare(world, out var first, typeof(SelfCrossPromotionHandler)))
        {
            var tile = (SelfCrossPromotionHandler)first;
            Assert.False(tile.PromoImage!.Owner.ActiveSelf, "hidden until a catalogue gives it an app");
            Assert.True(rt.Pump(() => tile.PromoImage.Owner.ActiveSelf && !tile.Busy()));
            Assert.NotEqual(DeviceInfo.DefaultPackageId, tile.id);
            Assert.True(tile.closeBtn!.ActiveSelf);
            Assert.True(TextureLibrary.Of(rt).TryGet(tile.PromoImage.Sprite!, out var picture));
            Assert.Equal(PromoIcons.Size, picture.Width);
            // The random number indexes the full catalogue, this game included, so it can look the
            // title up directly in the served apps.
            Assert.Equal(PromoSamples.AppsOf(PromoCatalogue.SelfCrossPromo)[tile.randomNumberofApps].Title, tile.PromoTitle!.Value);
        }

        // With this game left out, the tractor is the only app the tile can pick, which makes its
        // random choice predictable.
        PromoSamples.SampleApp[] newer = [PromoSamples.Tractor, PromoSamples.Self];
        world.Server.ServeCatalogue(PromoCatalogue.SelfCrossPromo, 5, newer);
        using (var rt = PromoFixture.LaunchBare(world, out var handler, typeof(SelfCrossPromotionHandler)))
        {
            var tile = (SelfCrossPromotionHandler)handler;
            Assert.True(tile.PromoImage!.Owner.ActiveSelf, "the cache shows at once");
            Assert.True(rt.Pump(() => tile.id == PromoSamples.Tractor.Id && !tile.Busy()));
            Assert.Equal(5, tile._currentDesc!.Version);
            var before = PromoFixture.Opened.Count;
            Assert.True(UiSystem.Of(rt)!.Click(tile.PlayBtn!.Owner));
            // Comparing everything opened since the count was taken shows that one click opens one
            // link, and no link of the replaced app.
            Assert.Equal(["https://play.google.com/store/apps/details?id=com.kestrel.tractorvalley"], PromoFixture.Opened.Skip(before));

            Assert.True(UiSystem.Of(rt)!.Click(tile.closeBtn!));
            Assert.False(tile.PromoImage.Owner.ActiveSelf);
            Assert.False(tile.closeBtn!.ActiveSelf);
        }
    }

    [Fact]
    public void ATileWhoseCatalogueListsOnlyThisGameHidesItsImageAndCloseButton()
    {
        using var world = new PromoWorld();
        world.Server.ServeCatalogue(PromoCatalogue.NativeAds, 1, [PromoSamples.Self]);
        using var rt = PromoFixture.LaunchBare(world, out var handler, typeof(NativeAdsHandler));
        var tile = (NativeAdsHandler)handler;
        // Both are switched on by hand because the image starts hidden. Finding them off
        // afterwards proves that the handler hid them.
        tile.PromoImage!.Owner.SetActive(true);
        tile.closeButton!.SetActive(true);
        Assert.True(rt.Pump(() => File.Exists(world.PathOf("Kestrel_NativeAds.json")) && !tile.Busy()));
        Assert.False(tile.PromoImage.Owner.ActiveSelf);
        Assert.False(tile.closeButton.ActiveSelf);
    }

    /// <summary>
    /// At 1024 by 768 only the fail panel still has room for its tile, so whether it fits depends
    /// on the panel as well as the screen.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, true, true, true)]
    [InlineData(1920, 1080, true, true, true)]
    [InlineData(1024, 768, false, true, false)]
    public void OutcomeAndPausePanelsShowTheirTilesInTheMarginBesideTheBoxOnlyWhenItIsWideEnough(int width, int height, bool complete, bool fail, bool pause)
    {
        using var world = new PromoWorld();
        using var rt = HudFixtures.HudOnly(out var ui, dataFolder: world.Dir);
        rt.ScreenSize = new System.Numerics.Vector2(width, height);
        foreach (var (panel, tileName, fits) in new[] { (ui.CompletePanel!, "GameLink2Tile", complete), (ui.FailPanel!, "IconLinkTile", fail), (ui.PausePanel!, "GameLink3Tile", pause) })
        {
            var tile = HudFixtures.Find(rt, $"HUD/{panel.Name}/{tileName}").Get<PromoTileHandler>()!;
            panel.SetActive(true);
            // The picture becomes active even where the tile does not fit. Lack of room is shown
            // through the CanvasGroup, so waiting for the image works in each case.
            Assert.True(rt.Pump(() => tile.PromoImage!.Owner.ActiveInHierarchy && !tile.Busy()), tileName);
            // A few more frames let the layout settle before the tile is measured.
            rt.RunFrames(3);
            var group = tile.Owner.Get<CanvasGroup>()!;
            Assert.Equal(fits ? 1f : 0f, group.Alpha);
            // An invisible tile must also let clicks through, or it would block whatever lies
            // under it.
            Assert.Equal(fits, group.BlocksRaycasts);
            if (fits)
            {
                var box = HudFixtures.Find(rt, $"HUD/{panel.Name}/Box").Get<RectTransform>()!.ScreenRect;
                var at = tile.Owner.Get<RectTransform>()!.ScreenRect;
                Assert.True(at.X > box.XMax && at.XMax < width, $"{tileName} at {at} beside {box}");
            }
            // Closed again so that the next panel is measured without this one open.
            panel.SetActive(false);
        }
    }

    [Fact]
    public void TheMenuCarriesItsTilesOnTheMainPanelAndBesideTheExitDialog()
    {
        using var world = new PromoWorld();
        using var rt = PromoFixture.LaunchMenu(world);
        var main = rt.Find("MenuCanvas/MainPanel/NativeAdsTile").Get<NativeAdsHandler>()!;
        Assert.True(rt.Pump(() => main.PromoImage!.Owner.ActiveInHierarchy && !main.Busy()));
        // The tile sits inside the exit dialog, so its image cannot be active in the hierarchy
        // until the dialog is open.
        rt.Click("OnExitPressed");
        var exit = rt.Find("MenuCanvas/ExitDialogPanel/SelfCrossPromoTile").Get<SelfCrossPromotionHandler>()!;
        Assert.True(rt.Pump(() => exit.PromoImage!.Owner.ActiveInHierarchy && !exit.Busy()));
        Assert.NotEqual(DeviceInfo.DefaultPackageId, exit.id);
    }
}

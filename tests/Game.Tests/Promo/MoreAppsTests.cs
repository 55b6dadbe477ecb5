/*
 * Runs the more-apps handler through whole game launches against a loopback catalogue server and a
 * temporary data folder. Each test makes a PromoWorld, launches the menu or the small list scene
 * on its folder, and pumps frames until the handler is idle and the expected rows or files are
 * there. The folder is the only thing carried from one launch to the next, so tests of the cache
 * dispose the first runtime before they start a second. Server requests and log lines pile up
 * across launches, so a test notes the count or clears the log before the launch it wants to
 * judge.
 */
using BusGame;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Menus;

namespace Game.Tests.Promo;

/// <summary>The menu's more-apps list over a real loopback server: cache, versions, icons, built-in entries and store links.</summary>
public class MoreAppsTests
{
    private const string Cache = "Kestrel_MoreApps.json";

    /// <summary>
    /// The list leaves out the game's own package, so the expected rows are the served catalogue
    /// without that id. Icon files are still numbered by the full catalogue, so a row's index and
    /// its file number can differ.
    /// </summary>
    private static readonly string[] SampleTitles =
        PromoSamples.AppsOf(PromoCatalogue.MoreApps).Where(a => a.Id != DeviceInfo.DefaultPackageId).Select(a => a.Title).ToArray();

    private static MoreAppsHandler Handler(Engine.Core.GameRuntime rt) => rt.Find("PromoHandlers").Get<MoreAppsHandler>()!;

    [Fact]
    public void FirstLaunchCachesTheCatalogueAndIconsThenASecondShowsTheCacheAtOnceAndFindsNothingNewer()
    {
        using var world = new PromoWorld();
        string served;
        using (var rt = PromoFixture.LaunchMenu(world))
        {
            var h = Handler(rt);
            // Before the download lands the built-in entries show, this game left out.
            Assert.Equal(["Harbour Ferry Captain", "Cargo Truck Hauler", "Metro Train Driver", "Sky Shuttle Pilot"], h.Titles());
            // The menu's tile has its own catalogue and icons in the same folder. It must finish
            // as well: cut off here, it could fetch icons in the second launch and break the check
            // there that no icon is requested.
            var tile = rt.Find("NativeAdsTile").Get<NativeAdsHandler>()!;
            Assert.True(rt.Pump(() => h.Titles().SequenceEqual(SampleTitles) && !h.Busy() && !tile.Busy()), string.Join("\n", world.LogLines));
            Assert.True(rt.IsActive("MoreAppsBtn"));
            Assert.Equal(1, world.CountLog("MoreAppsPage: Descriptor downloaded"));
            Assert.Equal(1, world.CountLog("MoreAppsPage: First time file load"));
            Assert.Contains("MoreAppsPage: data path: " + world.PathOf(Cache), world.LogLines);

            // Rebuilds the text the server sent, version 1 with its icon base address, to show
            // that the cache holds the download character for character.
            served = PromoSamples.Catalogue(1, PromoSamples.AppsOf(PromoCatalogue.MoreApps), world.Server.IconUrlBase);
            Assert.Equal(served, File.ReadAllText(world.PathOf(Cache)));
            var apps = PromoSamples.AppsOf(PromoCatalogue.MoreApps);
            // The number in a file name is the app's position in the catalogue, so file i must
            // hold the picture of apps[i].
            for (var i = 0; i < apps.Length; i++)
                Assert.Equal(PromoIcons.Png(apps[i].Motif, apps[i].Colour), File.ReadAllBytes(world.PathOf($"MoreAppIcon_{i}.png")));
            // Rows show the decoded icons.
            Assert.All(h.List!.Rows, r => Assert.True(TextureLibrary.Of(rt).TryGet(r.Icon.Sprite!, out _)));
        }

        var iconsBefore = world.Snapshot();
        // Emptied so that the count of "not new" lines below can only come from the second launch.
        world.ClearLog();
        var requestsBefore = world.Server.Requests.Count;
        using (var rt = PromoFixture.LaunchMenu(world))
        {
            var h = Handler(rt);
            // The cache shows on the menu's first frames, before any answer from the server.
            Assert.Equal(SampleTitles, h.Titles());
            Assert.True(rt.Pump(() => world.CountLog("MoreAppsPage: Downloaded version is not new.") == 1 && !h.Busy()));
            Assert.Equal(SampleTitles, h.Titles());
            // One catalogue request and no icon downloads for the equal version.
            var asked = world.Server.Requests.Skip(requestsBefore).ToList();
            // This overload counts only the entries equal to the path, so catalogue requests from
            // the menu's tiles do not disturb it.
            Assert.Single(asked, "/catalogues/" + Cache);
            Assert.DoesNotContain(asked, p => p.StartsWith("/icons/", StringComparison.Ordinal));
        }
        // Other handlers write to this folder too, so both snapshots are narrowed to this
        // handler's icons and its cache.
        Assert.Equal(iconsBefore.Where(f => f.Key.StartsWith("MoreApp") || f.Key == Cache),
            world.Snapshot().Where(f => f.Key.StartsWith("MoreApp") || f.Key == Cache));
    }

    [Fact]
    public void ANewerShorterCatalogueDeletesTheSurplusIconsAndDownloadsTheRestAgain()
    {
        using var world = new PromoWorld();
        // Icon 7 is the highest one checked below, so it has to exist before its later absence can
        // prove a deletion. Waiting for idle as well keeps the launch from ending in the middle of
        // an update.
        using (var rt = PromoFixture.LaunchBare(world, out var first))
            Assert.True(rt.Pump(() => File.Exists(world.PathOf("MoreAppIcon_7.png")) && !first.Busy()));

        PromoSamples.SampleApp[] shorter = [PromoSamples.Plough, PromoSamples.Metro, PromoSamples.Taxi];
        world.Server.ServeCatalogue(PromoCatalogue.MoreApps, 2, shorter);
        var before = world.Server.Requests.Count;
        using (var rt = PromoFixture.LaunchBare(world, out var handler))
        {
            var h = (MoreAppsHandler)handler;
            // The cached catalogue first...
            Assert.Equal(SampleTitles, h.Titles());
            // ...then the newer one replaces it.
            Assert.True(rt.Pump(() => h.Titles().SequenceEqual(shorter.Select(a => a.Title)) && !h.Busy()));
            Assert.Equal(2, h._currentDesc!.Version);
        }
        // File numbers are handed out afresh: MoreAppIcon_0 must now show the plough, whatever app
        // held position 0 before. That is why existing files cannot simply be kept when the
        // version changes.
        for (var i = 0; i < 3; i++)
            Assert.Equal(PromoIcons.Png(shorter[i].Motif, shorter[i].Colour), File.ReadAllBytes(world.PathOf($"MoreAppIcon_{i}.png")));
        for (var i = 3; i < 8; i++) Assert.False(File.Exists(world.PathOf($"MoreAppIcon_{i}.png")), $"icon {i} should be gone");
        // All three icons came down again, though files 0 to 2 existed.
        Assert.Equal(3, world.Server.Requests.Skip(before).Count(p => p.StartsWith("/icons/", StringComparison.Ordinal)));
        Assert.Contains("\"Version\": 2", File.ReadAllText(world.PathOf(Cache)));
    }

    [Fact]
    public void WithoutAServerTheListShowsOnlyTheBuiltInEntriesAndTheirRowsOpenTheStore()
    {
        using var world = new PromoWorld();
        // The settings are taken while the server still runs and written back after it stops, so
        // promo.json names a port where nothing answers. PromoWorld disposes the server again at
        // the end, so its Dispose has to bear a second call.
        var down = world.Server.Settings();
        world.Server.Dispose();
        world.WriteSettings(down);
        using var rt = PromoFixture.LaunchMenu(world);
        var h = Handler(rt);
        // Half a second of real time lets the failed request end, and the check after it shows
        // that the handler does not stay busy.
        rt.PumpFor(0.5);
        Assert.False(h.Busy());
        Assert.Equal(["Harbour Ferry Captain", "Cargo Truck Hauler", "Metro Train Driver", "Sky Shuttle Pilot"], h.Titles());
        Assert.False(File.Exists(world.PathOf(Cache)));

        rt.Click("MoreAppsBtn");
        Assert.True(rt.IsActive("MoreAppsPanel"));
        // Rows follow the order of the titles, so index 2 is Metro Train Driver and must open
        // com.kestrel.metrodriver.
        Assert.True(UiSystem.Of(rt)!.Click(h.List!.Rows[2].Root));
        Assert.Equal("https://play.google.com/store/apps/details?id=com.kestrel.metrodriver", PromoFixture.Opened[^1]);
        rt.Click("OnMoreGamesPressed");
        Assert.Equal(BusGame.Content.MenuLinks.MoreGames, PromoFixture.Opened[^1]);
        rt.Click("CloseMoreApps");
        Assert.False(rt.IsActive("MoreAppsPanel"));
    }

    [Fact]
    public void ACatalogueListingOnlyThisGameEmptiesTheListAndHidesTheButton()
    {
        using var world = new PromoWorld();
        // With the game's own entry left out, a catalogue of one app gives zero rows, and an empty
        // list must take its button away.
        world.Server.ServeCatalogue(PromoCatalogue.MoreApps, 1, [PromoSamples.Self]);
        using var rt = PromoFixture.LaunchBare(world, out var handler);
        var h = (MoreAppsHandler)handler;
        Assert.True(h._moreAppsBtn!.ActiveSelf, "the built-in entries show first");
        Assert.True(rt.Pump(() => File.Exists(world.PathOf(Cache)) && !h.Busy()));
        Assert.Empty(h.Titles());
        Assert.False(h._moreAppsBtn.ActiveSelf);
    }

    [Fact]
    public void AnUnreadableCacheIsReplacedByADownloadInsteadOfStoppingTheListForGood()
    {
        using var world = new PromoWorld();
        // With no readable version to compare against, the served version 1 has to be accepted as
        // new.
        File.WriteAllText(world.PathOf(Cache), "{ not json");
        // A stray icon the broken cache may have owned.
        File.WriteAllBytes(world.PathOf("MoreAppIcon_9.png"), PromoIcons.Png(PromoIcons.Motif.Bus, PromoSamples.Self.Colour));
        using var rt = PromoFixture.LaunchBare(world, out var handler);
        var h = (MoreAppsHandler)handler;
        Assert.True(rt.Pump(() => h.Titles().SequenceEqual(SampleTitles) && !h.Busy()));
        Assert.Equal(1, h._currentDesc!.Version);
        // Number 9 lies beyond the served icons, so no download overwrites it and only the
        // clean-up of old files can remove it.
        Assert.False(File.Exists(world.PathOf("MoreAppIcon_9.png")));
    }

    /// <summary>
    /// Only the plain dotted package name gives a link. Path separators, an added query parameter,
    /// a script address and an empty id must all open nothing.
    /// </summary>
    [Theory]
    [InlineData("com.kestrel.ferrycaptain", "https://play.google.com/store/apps/details?id=com.kestrel.ferrycaptain")]
    [InlineData("../../etc/passwd", null)]
    [InlineData("com.kestrel.x&id=evil", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("", null)]
    public void StoreLinksOpenOnlyForPackageNames(string id, string? expected)
    {
        using var world = new PromoWorld();
        using var rt = PromoFixture.LaunchBare(world, out var h);
        var before = PromoFixture.Opened.Count;
        // A refused id still gives an action that can be called. The count is compared because the
        // recorder may already hold addresses from earlier clicks.
        h.getBtnAction(id)();
        if (expected is null) Assert.Equal(before, PromoFixture.Opened.Count);
        else Assert.Equal(expected, PromoFixture.Opened[^1]);
    }
}

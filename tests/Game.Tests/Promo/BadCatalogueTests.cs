/*
 * Drives the promo catalogue handler through whole launches against a local test server and checks
 * what ends up on disk and in the list. Two tables map a case name to a function that builds the
 * bad answer, one for the catalogue and one for a single icon, and each theory runs over the names
 * of its table. A case first calls Cached for a good launch and a snapshot, then swaps the
 * server's answer, then calls LaunchAgainst and compares. That order matters, because the answer
 * must turn bad only after the cache exists. The last test sets up its own world and puts a folder
 * and a link where the handler's files belong.
 */
using System.Text;
using BusGame;
using Engine.Platform;
using Engine.Rendering;

namespace Game.Tests.Promo;

/// <summary>
/// Catalogues and icons from a server that is wrong, slow or hostile. Each case follows a launch that cached a
/// good catalogue; the next launch meets the bad answer and must keep its cache and its list, write nothing but
/// its own files, and never throw.
/// </summary>
public class BadCatalogueTests
{
    /// <summary>
    /// Serves both as the cache's file name in the data folder and as the last part of the path the
    /// catalogue is requested under.
    /// </summary>
    private const string Cache = "Kestrel_MoreApps.json";
    /// <summary>
    /// Has to stay well below the 10 seconds LaunchAgainst waits, or the silent and slow cases
    /// would fail there instead of timing out in the handler.
    /// </summary>
    private const float ShortTimeout = 0.75f;

    /// <summary>
    /// The position in this array is also the number in the icon's file name, so Apps[0] belongs to
    /// MoreAppIcon_0.png.
    /// </summary>
    private static readonly PromoSamples.SampleApp[] Apps = PromoSamples.AppsOf(PromoCatalogue.MoreApps);

    /// <summary>A catalogue like the sample one at version 2, with one entry changed by <paramref name="edit"/>.</summary>
    private static string Good(PromoCatalogueServer s, string version = "2", Func<string, string>? edit = null)
    {
        // The version is pasted in as raw JSON, so a caller can pass "2.5" or a quoted "2" to get
        // the wrong type. Replace changes nothing when the text does not match, so the searched
        // spelling must equal the sample's, space included.
        var text = PromoSamples.Catalogue(2, Apps, s.IconUrlBase).Replace("\"Version\": 2", "\"Version\": " + version);
        return edit is null ? text : edit(text);
    }

    /// <summary>
    /// Gives the exact text of a field in the first entry, for use as a search string. It must
    /// match how the sample catalogue writes the field, or the edit would leave the catalogue good.
    /// </summary>
    private static string FirstEntry(string field) => field switch
    {
        "Id" => $"\"Id\": \"{Apps[0].Id}\"",
        "AppTitle" => $"\"AppTitle\": \"{Apps[0].Title}\"",
        _ => "",
    };

    /// <summary>
    /// Every entry gets its own title, icon and id from its index, so a long list made here cannot
    /// be refused for duplicate ids.
    /// </summary>
    private static string Entries(int count) =>
        "{\"Version\": 2, \"AppsList-Android\": [" + string.Join(",", Enumerable.Range(0, count).Select(i =>
            $"{{\"AppTitle\": \"App {i}\", \"IconUrl\": \"http://127.0.0.1:1/{i}.png\", \"Id\": \"com.kestrel.app{i}\"}}")) + "]}";

    /// <summary>Bad answers for the catalogue itself: it must be refused whole.</summary>
    private static readonly Dictionary<string, Func<PromoCatalogueServer, PromoResponse>> CatalogueCases = new()
    {
        ["malformed JSON"] = s => PromoResponse.Json("{\"Version\": 2, \"AppsList-Android\": ["),
        ["not an object"] = s => PromoResponse.Json("[{\"Version\": 2}]"),
        ["empty body"] = s => PromoResponse.Json(""),
        ["version is a string"] = s => PromoResponse.Json(Good(s, "\"2\"")),
        ["version is negative"] = s => PromoResponse.Json(Good(s, "-3")),
        ["version is a fraction"] = s => PromoResponse.Json(Good(s, "2.5")),
        ["version beyond 32 bits"] = s => PromoResponse.Json(Good(s, "99999999999")),
        ["list missing"] = s => PromoResponse.Json("{\"Version\": 2}"),
        ["list is an object"] = s => PromoResponse.Json("{\"Version\": 2, \"AppsList-Android\": {\"AppTitle\": \"x\"}}"),
        ["entry is a string"] = s => PromoResponse.Json("{\"Version\": 2, \"AppsList-Android\": [\"com.kestrel.taxirush\"]}"),
        ["entry without an id"] = s => PromoResponse.Json(Good(s, edit: t => t.Replace(FirstEntry("Id"), "\"Name\": \"x\""))),
        ["title is a number"] = s => PromoResponse.Json(Good(s, edit: t => t.Replace(FirstEntry("AppTitle"), "\"AppTitle\": 42"))),
        ["title with a control character"] = s => PromoResponse.Json(Good(s, edit: t => t.Replace(FirstEntry("AppTitle"), "\"AppTitle\": \"Taxi\\u0000Rush\""))),
        ["very long title"] = s => PromoResponse.Json(Good(s, edit: t => t.Replace(FirstEntry("AppTitle"), $"\"AppTitle\": \"{new string('T', 5000)}\""))),
        ["duplicate package ids"] = s => PromoResponse.Json(Good(s, edit: t => t.Replace(Apps[1].Id, Apps[0].Id))),
        ["a key given twice"] = s => PromoResponse.Json(Good(s, edit: t => t.Replace("\"Version\": 2,", "\"Version\": 2, \"Version\": 3,"))),
        ["path-like id"] = s => PromoResponse.Json(Good(s, edit: t => t.Replace(Apps[0].Id, "../../../etc/passwd"))),
        ["very long id"] = s => PromoResponse.Json(Good(s, edit: t => t.Replace(Apps[0].Id, "com.kestrel." + new string('a', 5000)))),
        ["id that is a web address"] = s => PromoResponse.Json(Good(s, edit: t => t.Replace(Apps[0].Id, "https://evil.example/?id=x"))),
        ["path-like icon name"] = s => PromoResponse.Json(Good(s, edit: t => t.Replace(s.IconUrlBase + Apps[0].Slug + ".png", "../../../MoreAppIcon_0.png"))),
        ["icon address on the disk"] = s => PromoResponse.Json(Good(s, edit: t => t.Replace(s.IconUrlBase + Apps[0].Slug + ".png", "file:///etc/passwd"))),
        ["very long icon address"] = s => PromoResponse.Json(Good(s, edit: t => t.Replace(Apps[0].Slug + ".png", new string('a', 5000) + ".png"))),
        ["ten thousand entries"] = s => PromoResponse.Json(Entries(10_000)),
        ["nested too deep"] = s => PromoResponse.Json("{\"Version\": 2, \"AppsList-Android\": [" + new string('[', 64) + new string(']', 64) + "]}"),
        ["not UTF-8"] = s => new PromoResponse.Body(Encoding.UTF8.GetBytes(Good(s)).Select(b => b == (byte)'H' ? (byte)0xFF : b).ToArray()),
        ["huge body, length announced"] = s => new PromoResponse.Huge(3 * 1024 * 1024, AnnounceLength: true),
        ["huge body, no length"] = s => new PromoResponse.Huge(3 * 1024 * 1024, AnnounceLength: false),
        ["slow body"] = s => new PromoResponse.Slow(Encoding.UTF8.GetBytes(Good(s)), TimeSpan.FromMilliseconds(100)),
        ["silent server"] = s => new PromoResponse.Silent(),
        ["404"] = s => PromoResponse.Error(404),
        ["500"] = s => PromoResponse.Error(500),
        ["redirect loop"] = s => new PromoResponse.Redirect(s.CatalogueUrl(PromoCatalogue.MoreApps)),
        ["redirect to a file on the disk"] = s => new PromoResponse.Redirect("file:///etc/passwd"),
    };

    /// <summary>Bad answers for the first entry's icon in an otherwise good, newer catalogue.</summary>
    private static readonly Dictionary<string, Func<PromoCatalogueServer, PromoResponse>> IconCases = new()
    {
        ["icon is not an image"] = s => new PromoResponse.Body("<html>hello</html>"u8.ToArray(), "image/png"),
        ["icon is a cut-off PNG"] = s => PromoResponse.Png(PromoIcons.Png(PromoIcons.Motif.Taxi, PromoSamples.Taxi.Colour)[..300]),
        ["icon larger than 2 MB"] = s => new PromoResponse.Huge(3 * 1024 * 1024, AnnounceLength: false),
        ["icon 4096 pixels wide"] = s => PromoResponse.Png(Png.Encode(4096, 1, new byte[4096 * 4])),
        ["icon 404"] = s => PromoResponse.Error(404),
        ["icon 500"] = s => PromoResponse.Error(500),
        ["icon redirect loop"] = s => new PromoResponse.Redirect(s.IconUrlBase + "bad.png"),
        ["icon slow"] = s => new PromoResponse.Slow(PromoIcons.Png(PromoIcons.Motif.Taxi, PromoSamples.Taxi.Colour), TimeSpan.FromMilliseconds(50)),
        ["icon silent"] = s => new PromoResponse.Silent(),
    };

    /// <summary>
    /// Only the names are handed to the theory. The test looks up the function itself, since the
    /// answers need the address of a server that exists only once its world does.
    /// </summary>
    public static TheoryData<string> Catalogues => new(CatalogueCases.Keys);
    public static TheoryData<string> Icons => new(IconCases.Keys);

    /// <summary>A world whose first launch cached the sample catalogue and its icons.</summary>
    private static PromoWorld Cached(out Dictionary<string, byte[]> files, out List<string> titles)
    {
        var world = new PromoWorld();
        // Icons are numbered from 0, so number 7 is the eighth. Waiting for the handler to be idle
        // as well keeps the snapshot below from catching a download halfway.
        using (var rt = PromoFixture.LaunchBare(world, out var h))
            Assert.True(rt.Pump(() => File.Exists(world.PathOf("MoreAppIcon_7.png")) && !h.Busy()));
        // The entry carrying the running app's own package id is not listed, so eight catalogue
        // entries give seven titles, in catalogue order.
        titles = Apps.Where(a => a.Id != DeviceInfo.DefaultPackageId).Select(a => a.Title).ToList();
        // Shortened only now, so that the first launch, which has to succeed, runs with the
        // world's usual timeout.
        world.TimeoutSeconds = ShortTimeout;
        world.WriteSettings();
        // Taken after the runtime is closed and the settings are written, so the baseline holds
        // everything done before the bad answer. The caller owns the returned world and disposes
        // it.
        files = world.Snapshot();
        return world;
    }

    /// <summary>A launch against the bad answer, until its download is over (bounded in real time).</summary>
    private static List<string> LaunchAgainst(PromoWorld world, string path)
    {
        // The first launch already asked for the catalogue, so without skipping the earlier
        // requests the wait below could end before this launch's download had begun.
        var before = world.Server.Requests.Count;
        world.ClearLog();
        using var rt = PromoFixture.LaunchBare(world, out var handler);
        var h = (MoreAppsHandler)handler;
        // Read before waiting for the download, so these titles can only come from the cache; the
        // count of seven is checked further down.
        var cachedAtOnce = h.Titles();
        Assert.True(rt.Pump(() => world.Server.Requests.Skip(before).Contains(path) && !h.Busy(), seconds: 10), "the download did not end");
        rt.RunFrames(2);
        Assert.Equal(7, cachedAtOnce.Count);
        return h.Titles();
    }

    /// <summary>
    /// Looks at the top level only, which is where a path-like name would escape to. Changes inside
    /// the data folder are for the callers' snapshot comparison to find.
    /// </summary>
    private static void NothingBesideTheDataFolder(PromoWorld world) =>
        Assert.Equal(["data"], Directory.EnumerateFileSystemEntries(world.Root).Select(Path.GetFileName));

    /// <summary>
    /// Refusal is all or nothing: in "entry without an id" only the first of eight entries is bad,
    /// yet none of the other seven may be taken over.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogues))]
    public void ABadCatalogueLeavesTheCacheTheIconsAndTheListAsTheyWere(string name)
    {
        using var world = Cached(out var files, out var titles);
        world.Server.ServeCatalogueText(PromoCatalogue.MoreApps, CatalogueCases[name](world.Server));
        var shown = LaunchAgainst(world, "/catalogues/" + Cache);

        Assert.Equal(titles, shown);
        var now = world.Snapshot();
        // Comparing the names first catches both lost files and leftovers such as a partial
        // download, and it guarantees that the lookup in the loop below finds each file.
        Assert.Equal(files.Keys.Order(), now.Keys.Order());
        foreach (var (file, bytes) in files) Assert.True(bytes.AsSpan().SequenceEqual(now[file]), $"{file} changed");
        NothingBesideTheDataFolder(world);
        // LaunchAgainst cleared the log, so this speaks for the second launch alone, which had a
        // cache to start from.
        Assert.DoesNotContain("MoreAppsPage: First time file load", world.LogLines);
    }

    [Theory]
    [MemberData(nameof(Icons))]
    public void ABadIconIsNeverKeptAndItsEntryIsLeftOutWhileTheRestOfTheNewerCatalogueShows(string name)
    {
        using var world = Cached(out var files, out var titles);
        // Only the first entry's icon address is changed; the other seven still lead to good
        // pictures.
        world.Server.ServeCatalogueText(PromoCatalogue.MoreApps,
            PromoResponse.Json(Good(world.Server, edit: t => t.Replace(world.Server.IconUrlBase + Apps[0].Slug + ".png", world.Server.IconUrlBase + "bad.png"))));
        world.Server.Route("icons/bad.png", IconCases[name](world.Server));
        // Waits for the icon's request rather than the catalogue's, because the icon is asked for
        // only once the new catalogue has been read.
        var shown = LaunchAgainst(world, "/icons/bad.png");

        // The newer catalogue is taken; its first app has no picture, so it is not listed this time, and the
        // picture the old catalogue's first entry had is gone rather than shown for another app.
        Assert.Equal(titles.Skip(1), shown);
        Assert.Contains("\"Version\": 2", File.ReadAllText(world.PathOf(Cache)));
        Assert.False(File.Exists(world.PathOf("MoreAppIcon_0.png")));
        // Comparing bytes with the generated picture proves that each icon sits at its own app's
        // number. This includes the app that is left out of the titles.
        for (var i = 1; i < Apps.Length; i++)
            Assert.Equal(PromoIcons.Png(Apps[i].Motif, Apps[i].Colour), File.ReadAllBytes(world.PathOf($"MoreAppIcon_{i}.png")));
        Assert.Equal(files.Keys.Where(k => k != "MoreAppIcon_0.png").Order(), world.Snapshot().Keys.Order());
        NothingBesideTheDataFolder(world);
    }

    /// <summary>
    /// Three launches share one world: a folder at the cache's name, then a link at an icon's name,
    /// then a newer catalogue that replaces the link.
    /// </summary>
    [Fact]
    public void WhatElseSitsAtTheHandlersFileNamesIsNeitherTakenForACatalogueNorWrittenThrough()
    {
        using var world = new PromoWorld();
        // A folder where the cache file goes: nothing can be cached, the built-in entries stay.
        Directory.CreateDirectory(world.PathOf(Cache));
        using (var rt = PromoFixture.LaunchBare(world, out var h))
        {
            Assert.True(rt.Pump(() => world.Server.Requests.Count > 0 && !h.Busy()));
            // Four is the number of built-in entries, against the seven a downloaded catalogue
            // would list.
            Assert.Equal(4, ((MoreAppsHandler)h).Titles().Count);
        }
        Assert.True(Directory.Exists(world.PathOf(Cache)));
        // This form of Delete throws on a folder that is not empty, so it also shows that nothing
        // was put inside.
        Directory.Delete(world.PathOf(Cache));

        // An icon name taken by a link to a file outside the data folder: shown as no picture, and replaced
        // (the link itself, not what it points at) when a newer catalogue brings the icon again.
        var outside = Path.Combine(world.Root, "outside.txt");
        File.WriteAllText(outside, "keep me");
        // On Windows, creating a symbolic link needs developer mode or a special right, without
        // which the test stops here.
        File.CreateSymbolicLink(world.PathOf("MoreAppIcon_0.png"), outside);
        using (var rt = PromoFixture.LaunchBare(world, out var h))
        {
            var list = (MoreAppsHandler)h;
            // Seven titles means the entry with the linked icon is still listed, and row 0 then
            // has to show the placeholder.
            Assert.True(rt.Pump(() => list.Titles().Count == 7 && !h.Busy()));
            Assert.Equal(list.List!.PlaceholderIcon, list.List.Rows[0].Icon.Sprite);
        }
        Assert.Equal("keep me", File.ReadAllText(outside));
        // The version has to rise for the handler to fetch the icons again; the wait below looks
        // for that version.
        world.Server.ServeCatalogue(PromoCatalogue.MoreApps, 2, Apps);
        using (var rt = PromoFixture.LaunchBare(world, out var h))
            Assert.True(rt.Pump(() => h._currentDesc?.Version == 2 && !h.Busy()));
        Assert.Equal("keep me", File.ReadAllText(outside));
        // LinkTarget is also null when no file exists, so the next line is needed to show that a
        // real picture took the link's place.
        Assert.Null(new FileInfo(world.PathOf("MoreAppIcon_0.png")).LinkTarget);
        Assert.True(Png.IsValid(File.ReadAllBytes(world.PathOf("MoreAppIcon_0.png"))));
    }
}

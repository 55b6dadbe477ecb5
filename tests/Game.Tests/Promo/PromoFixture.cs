using System.Collections.Concurrent;
using System.Numerics;
using BusGame;
using BusGame.Content;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Game.Tests.Promo;

/// <summary>
/// A data folder, a local catalogue server on a free loopback port, and the log lines of the handlers. Each
/// launch is a new game on the same folder, as the next start of the game would be.
/// </summary>
internal sealed class PromoWorld : IDisposable
{
    private readonly ConcurrentQueue<string> _log = new();
    private readonly Action<LogLevel, string> _listener;

    public PromoWorld(float timeoutSeconds = 10f)
    {
        Root = TestGame.TempFolder();
        Dir = Path.Combine(Root, "data");
        Directory.CreateDirectory(Dir);
        Server = new PromoCatalogueServer().ServeSamples();
        TimeoutSeconds = timeoutSeconds;
        WriteSettings();
        _listener = (_, line) => _log.Enqueue(line);
        Log.Written += _listener;
    }

    /// <summary>A folder of the test's own holding only the data folder, so a file written beside it shows.</summary>
    public string Root { get; }
    public string Dir { get; }
    public PromoCatalogueServer Server { get; }
    public float TimeoutSeconds { get; set; }

    public IReadOnlyList<string> LogLines => _log.ToArray();
    public int CountLog(string line) => _log.Count(l => l == line);
    public void ClearLog() => _log.Clear();

    /// <summary>promo.json pointing every catalogue at the server.</summary>
    public void WriteSettings() => File.WriteAllText(Path.Combine(Dir, PromoSettings.FileName), Server.Settings(TimeoutSeconds).ToJson());

    public void WriteSettings(PromoSettings settings) => File.WriteAllText(Path.Combine(Dir, PromoSettings.FileName), settings.ToJson());

    public string PathOf(string name) => Path.Combine(Dir, name);

    /// <summary>Every file of the data folder with its bytes (analytics and stored progress left out: they change every launch).</summary>
    public Dictionary<string, byte[]> Snapshot()
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(Dir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Dir, path);
            if (rel.StartsWith("analytics", StringComparison.Ordinal) || rel.StartsWith("prefs.json", StringComparison.Ordinal)) continue;
            files[rel] = File.ReadAllBytes(path);
        }
        return files;
    }

    public void Dispose()
    {
        Log.Written -= _listener;
        Server.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

internal static class PromoFixture
{
    public const string ListScene = "PromoList";

    /// <summary>
    /// Steps the game until <paramref name="done"/>, giving the network real time between frames; false when it
    /// has not happened within <paramref name="seconds"/> of real time.
    /// </summary>
    public static bool Pump(this GameRuntime rt, Func<bool> done, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            rt.Frame(0.02f);
            if (done()) return true;
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Steps the game for a stretch of real time whatever happens.</summary>
    public static void PumpFor(this GameRuntime rt, double seconds) => rt.Pump(() => false, seconds);

    /// <summary>Whether the handler still has a download or a display step running.</summary>
    public static bool Busy(this CatalogueHandler h) =>
        h.IsSequenceRunning("DownloadJsonDescriptor") || h.IsSequenceRunning("update") || h.IsSequenceRunning("updateUI");

    /// <summary>A launch that goes to the menu with the privacy policy accepted.</summary>
    public static GameRuntime LaunchMenu(PromoWorld world)
    {
        Hud.HudFixtures.ForgetEarlierGames();
        return Menus.MenuTestGame.Start(() => Prefs.SetInt("PrivacyPolicyAccepted", 1), world.Dir);
    }

    /// <summary>
    /// A launch into a small scene holding only the more-apps list (its handler, built-in entries and scroll list),
    /// or a tile of handler <paramref name="tile"/>: quick, and the handlers run exactly as in the menu.
    /// </summary>
    public static GameRuntime LaunchBare(PromoWorld world, out CatalogueHandler handler, Type? tile = null)
    {
        Hud.HudFixtures.ForgetEarlierGames();
        var rt = TestGame.Create(world.Dir);
        CatalogueHandler? made = null;
        rt.Scenes.Register(9, ListScene, _ =>
        {
            var canvas = UiBuilder.Canvas("PromoCanvas").Owner;
            if (tile is null)
            {
                PromoSamples.RegisterBuiltInIcons(GameRuntime.Current!);
                UiBuilder.ScrollView(canvas, "List", AnchorPreset.Center, Vector2.Zero, new Vector2(600, 400), false, out var content);
                content.Owner.Add<StackLayout>(s => s.FitContent = true);
                var list = PromoContent.ListHandler(content, null, null);
                list._moreAppsBtn = UiBuilder.Button(canvas, "MoreAppsBtn", "MORE GAMES", null, AnchorPreset.Top, Vector2.Zero, new Vector2(300, 60)).Owner;
                made = list;
            }
            else
            {
                var build = typeof(PromoContent).GetMethod(nameof(PromoContent.Tile))!.MakeGenericMethod(tile);
                made = (CatalogueHandler)build.Invoke(null, [canvas, "Tile", AnchorPreset.Right, Vector2.Zero, CatalogueOf(tile), null, null])!;
            }
        });
        rt.Scenes.Load(ListScene);
        rt.RunFrames(2);
        handler = made!;
        return rt;
    }

    public static PromoCatalogue CatalogueOf(Type handler) => handler.Name switch
    {
        nameof(MoreAppsHandler) => PromoCatalogue.MoreApps,
        nameof(NativeAdsHandler) => PromoCatalogue.NativeAds,
        nameof(SelfCrossPromotionHandler) => PromoCatalogue.SelfCrossPromo,
        nameof(IconLinkHandler) => PromoCatalogue.IconLink,
        nameof(GameLink2Handler) => PromoCatalogue.GameLink2,
        _ => PromoCatalogue.GameLink3,
    };

    public static List<string> Titles(this MoreAppsHandler h) => h.List!.Rows.Select(r => r.Title.Value).ToList();

    public static IReadOnlyList<string> Opened => ((RecordingUrlOpener)Platform.Device.UrlOpener).Opened;
}

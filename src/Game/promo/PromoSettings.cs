using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Platform;

namespace BusGame;

/// <summary>The six catalogues of other apps, one per handler class.</summary>
public enum PromoCatalogue { MoreApps, NativeAds, SelfCrossPromo, IconLink, GameLink2, GameLink3 }

/// <summary>How the handlers of one catalogue differ: their cache file, icon file prefix and log lines.</summary>
public sealed record PromoCatalogueInfo(string CacheFile, string IconPrefix, string LogPrefix, bool LogsDescriptorDownloaded)
{
    public static PromoCatalogueInfo Of(PromoCatalogue catalogue) => catalogue switch
    {
        PromoCatalogue.MoreApps => new("Kestrel_MoreApps.json", "MoreAppIcon_", "MoreAppsPage: ", true),
        PromoCatalogue.NativeAds => new("Kestrel_NativeAds.json", "NativeAds_", "NativeAds: ", true),
        PromoCatalogue.SelfCrossPromo => new("Kestrel_SelfCrossPromo.json", "SelfCrossPromo_", "SelfCrossPromo: ", true),
        PromoCatalogue.IconLink => new("icon_Ads.json", "IconAds_", "NativeAds: ", false),
        PromoCatalogue.GameLink2 => new("GameLink2_NativeAds.json", "Gamelink2NativeAds_", "NativeAds: ", true),
        _ => new("GameLink3_NativeAds.json", "Gamelink3NativeAds_", "NativeAds: ", false),
    };
}

/// <summary>
/// Where the catalogues of our other apps come from, from <c>promo.json</c> in the data folder (written with these
/// defaults on the first start). No address is built in: the maker's catalogue server is a setting, and an empty
/// address means that handler shows what it has cached and its built-in entries, and downloads nothing.
/// A file that cannot be read or parsed, or a bad entry, is reported and the default is used.
/// </summary>
public sealed class PromoSettings
{
    public const string FileName = "promo.json";

    /// <summary>Settings are a few lines; a bigger file is not read.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private static readonly (PromoCatalogue Catalogue, string Key)[] UrlKeys =
    [
        (PromoCatalogue.MoreApps, "more_apps_url"),
        (PromoCatalogue.NativeAds, "native_ads_url"),
        (PromoCatalogue.SelfCrossPromo, "self_cross_promo_url"),
        (PromoCatalogue.IconLink, "icon_link_url"),
        (PromoCatalogue.GameLink2, "game_link2_url"),
        (PromoCatalogue.GameLink3, "game_link3_url"),
    ];

    private readonly Dictionary<PromoCatalogue, string> _urls = new();

    /// <summary>Real seconds a catalogue or icon download may take before it is given up.</summary>
    public float TimeoutSeconds { get; set; } = 10f;

    /// <summary>The handlers' own log lines (they still reach the output only when the game's logs are on).</summary>
    public bool Log { get; set; } = true;

    public string UrlOf(PromoCatalogue catalogue) => _urls.TryGetValue(catalogue, out var url) ? url : "";

    /// <summary>Sets an address; only absolute http and https addresses are kept, anything else leaves it empty.</summary>
    public void SetUrl(PromoCatalogue catalogue, string url) => _urls[catalogue] = IsWebAddress(url) ? url : "";

    public static string KeyOf(PromoCatalogue catalogue) => Array.Find(UrlKeys, k => k.Catalogue == catalogue).Key;

    /// <summary>The settings of this launch: read once from the data folder (none, for an in-memory game, gives the defaults).</summary>
    public static PromoSettings Of(GameRuntime rt)
    {
        var settings = rt.GetService<PromoSettings>();
        if (settings is null)
        {
            settings = LoadOrCreate(rt.GetService<GameOptions>()?.DataFolder);
            rt.SetService(settings);
        }
        return settings;
    }

    /// <summary>
    /// The settings of a data folder: read from <c>promo.json</c>, or the defaults written there when the file is
    /// missing. A file that cannot be used gives the defaults and is left as it is; a bad entry gives its own default.
    /// </summary>
    public static PromoSettings LoadOrCreate(string? dataFolder)
    {
        if (dataFolder is null) return new PromoSettings();
        var file = SettingsFile.Read(dataFolder, FileName, MaxFileBytes);
        if (file.Status == SettingsFileStatus.Missing)
        {
            var settings = new PromoSettings();
            try
            {
                new AppFiles(dataFolder).WriteText(FileName, settings.ToJson());
                Engine.Core.Log.Info($"{FileName}: written with the default catalogue settings.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Core.Log.Warn($"{FileName}: cannot be written ({e.Message}); using the default catalogue settings.");
            }
            return settings;
        }
        return FromFile(file);
    }

    public static PromoSettings Parse(string text) => FromFile(SettingsFile.Parse(text, FileName));

    private static PromoSettings FromFile(SettingsFile file)
    {
        var settings = new PromoSettings();
        var root = file.Root;
        foreach (var (catalogue, key) in UrlKeys)
            settings._urls[catalogue] = root.Text(key, "", url => url.Length == 0 || IsWebAddress(url), "an http or https address, or \"\" for none");
        settings.TimeoutSeconds = root.Number("timeout_seconds", settings.TimeoutSeconds, 0.1f, 120f);
        settings.Log = root.Flag("log", settings.Log);
        return settings;
    }

    public string ToJson()
    {
        var root = new JsonObject();
        foreach (var (catalogue, key) in UrlKeys) root[key] = UrlOf(catalogue);
        root["timeout_seconds"] = TimeoutSeconds;
        root["log"] = Log;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    private static bool IsWebAddress(string url) =>
        url.Length <= 2048 && Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

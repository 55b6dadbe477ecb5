using System.Globalization;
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

    public static PromoSettings LoadOrCreate(string? dataFolder)
    {
        var settings = new PromoSettings();
        if (dataFolder is null) return settings;
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                if (Directory.Exists(path))
                {
                    Engine.Core.Log.Warn($"{FileName}: is a folder, not a file; using the default catalogue settings.");
                    return settings;
                }
                new AppFiles(dataFolder).WriteText(FileName, settings.ToJson());
                Engine.Core.Log.Info($"{FileName}: written with the default catalogue settings.");
                return settings;
            }
            if (info.Length > MaxFileBytes)
            {
                Engine.Core.Log.Warn($"{FileName}: larger than {MaxFileBytes / 1024} KB; using the default catalogue settings.");
                return settings;
            }
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Core.Log.Warn($"{FileName}: cannot be read or written ({e.Message}); using the default catalogue settings.");
            return settings;
        }
    }

    public static PromoSettings Parse(string text)
    {
        var settings = new PromoSettings();
        JsonObject? root;
        try { root = JsonNode.Parse(text) as JsonObject; }
        catch (Exception e) when (e is JsonException or ArgumentException) { root = null; }
        if (root is null)
        {
            Engine.Core.Log.Warn($"{FileName} is not a JSON object; using the default catalogue settings.");
            return settings;
        }
        foreach (var (catalogue, key) in UrlKeys)
        {
            if (root[key] is not System.Text.Json.Nodes.JsonValue v) continue;
            var url = v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
            if (url is not null && (url.Length == 0 || IsWebAddress(url))) settings._urls[catalogue] = url;
            else Engine.Core.Log.Warn($"{FileName}: {key} must be an http or https address (or \"\" for none); it stays empty.");
        }
        if (root["timeout_seconds"] is System.Text.Json.Nodes.JsonValue t)
        {
            var seconds = 0f;
            var ok = t.GetValueKind() == JsonValueKind.Number
                     && float.TryParse(t.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)
                     && seconds is >= 0.1f and <= 120f;
            if (ok) settings.TimeoutSeconds = seconds;
            else Engine.Core.Log.Warn($"{FileName}: timeout_seconds must be a number from 0.1 to 120; it stays {settings.TimeoutSeconds.ToString(CultureInfo.InvariantCulture)}.");
        }
        if (root["log"] is System.Text.Json.Nodes.JsonValue l)
        {
            var kind = l.GetValueKind();
            if (kind is JsonValueKind.True or JsonValueKind.False) settings.Log = kind == JsonValueKind.True;
            else Engine.Core.Log.Warn($"{FileName}: log must be true or false; it stays {(settings.Log ? "true" : "false")}.");
        }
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

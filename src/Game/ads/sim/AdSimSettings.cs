using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;

namespace BusGame;

/// <summary>What a simulated advert format does when the game asks for it.</summary>
public enum AdFill
{
    /// <summary>Loads after the load delay and shows when asked.</summary>
    Fill,
    /// <summary>Every load fails (the network has no advert for us).</summary>
    NoFill,
    /// <summary>Loads, but every show fails.</summary>
    FailToShow,
}

/// <summary>Every advert format of the two simulated networks, as named in <c>ads.json</c>.</summary>
public enum AdSlot
{
    MaxInterstitial, MaxRewarded, MaxBanner, MaxMrec,
    AdmobBanner, AdmobMrec, AdmobInterstitial, AdmobRewarded, AdmobRewardedInterstitial, AdmobAppOpen,
}

/// <summary>
/// How the local advert networks behave, from <c>ads.json</c> in the data folder (written with these
/// defaults on the first start). README.md, section "Advert simulator", explains every field.
/// </summary>
public sealed class AdSimSettings
{
    public const string FileName = "ads.json";
    public const string MediationSection = "mediation";
    public const string SecondNetworkSection = "second_network";

    /// <summary>Real seconds an advert takes to load.</summary>
    public float LoadSeconds { get; set; } = 1f;
    /// <summary>Real seconds either SDK takes to initialise.</summary>
    public float InitSeconds { get; set; } = 0.5f;
    /// <summary>Real seconds a rewarded advert must be watched before its reward is earned.</summary>
    public float RewardedWatchSeconds { get; set; } = 5f;
    /// <summary>Real seconds before a full-screen advert's close button can be used.</summary>
    public float CloseAfterSeconds { get; set; } = 1f;
    /// <summary>Whether shown banners and medium rectangles are drawn.</summary>
    public bool DrawBanners { get; set; } = true;
    /// <summary>
    /// Headless runs (tests, automation, benchmarks) get no advert at all unless this is on: nobody is
    /// there to close one, and the checks written before adverts existed must run the same.
    /// </summary>
    public bool HeadlessFill { get; set; }
    /// <summary>When set, every format behaves like this, whatever its own entry says.</summary>
    public AdFill? AllFormats { get; set; }

    public AdIds Ids { get; } = new();

    private readonly Dictionary<AdSlot, AdFill> _fills = new();

    public AdFill FillOf(AdSlot slot) => AllFormats ?? (_fills.TryGetValue(slot, out var f) ? f : AdFill.Fill);

    public AdSimSettings Set(AdSlot slot, AdFill fill)
    {
        _fills[slot] = fill;
        return this;
    }

    /// <summary>Every format fills, headless or not: the settings tests start from.</summary>
    public static AdSimSettings AlwaysFill() => new() { HeadlessFill = true };

    // ---- the file -----------------------------------------------------------------------------------

    /// <summary>The name of each format inside its network's section.</summary>
    public static (string Section, string Name) KeyOf(AdSlot slot) => slot switch
    {
        AdSlot.MaxInterstitial => (MediationSection, "interstitial"),
        AdSlot.MaxRewarded => (MediationSection, "rewarded"),
        AdSlot.MaxBanner => (MediationSection, "banner"),
        AdSlot.MaxMrec => (MediationSection, "mrec"),
        AdSlot.AdmobBanner => (SecondNetworkSection, "banner"),
        AdSlot.AdmobMrec => (SecondNetworkSection, "mrec"),
        AdSlot.AdmobInterstitial => (SecondNetworkSection, "interstitial"),
        AdSlot.AdmobRewarded => (SecondNetworkSection, "rewarded"),
        AdSlot.AdmobRewardedInterstitial => (SecondNetworkSection, "rewarded_interstitial"),
        _ => (SecondNetworkSection, "app_open"),
    };

    public static string NameOf(AdFill fill) => fill switch
    {
        AdFill.NoFill => "no_fill",
        AdFill.FailToShow => "fail_to_show",
        _ => "fill",
    };

    public static AdFill? ParseFill(string? text) => text switch
    {
        "fill" => AdFill.Fill,
        "no_fill" => AdFill.NoFill,
        "fail_to_show" => AdFill.FailToShow,
        _ => null,
    };

    // The ad-unit id fields of each section, with how to read and write them.
    private static readonly (string Section, string Name, Func<AdIds, string> Get, Action<AdIds, string> Set, Func<string?, bool> Valid)[] UnitFields =
    [
        (MediationSection, "interstitial_unit", i => i.MaxInterstitialUnit, (i, v) => i.MaxInterstitialUnit = v, AdIds.IsMaxUnit),
        (MediationSection, "rewarded_unit", i => i.MaxRewardedUnit, (i, v) => i.MaxRewardedUnit = v, AdIds.IsMaxUnit),
        (MediationSection, "banner_unit", i => i.MaxBannerUnit, (i, v) => i.MaxBannerUnit = v, AdIds.IsMaxUnit),
        (MediationSection, "mrec_unit", i => i.MaxMrecUnit, (i, v) => i.MaxMrecUnit = v, AdIds.IsMaxUnit),
        (SecondNetworkSection, "banner_unit", i => i.AdmobBannerUnit, (i, v) => i.AdmobBannerUnit = v, AdIds.IsAdmobUnit),
        (SecondNetworkSection, "mrec_unit", i => i.AdmobMrecUnit, (i, v) => i.AdmobMrecUnit = v, AdIds.IsAdmobUnit),
        (SecondNetworkSection, "interstitial_unit", i => i.AdmobInterstitialUnit, (i, v) => i.AdmobInterstitialUnit = v, AdIds.IsAdmobUnit),
        (SecondNetworkSection, "rewarded_unit", i => i.AdmobRewardedUnit, (i, v) => i.AdmobRewardedUnit = v, AdIds.IsAdmobUnit),
        (SecondNetworkSection, "rewarded_interstitial_unit", i => i.AdmobRewardedInterstitialUnit, (i, v) => i.AdmobRewardedInterstitialUnit = v, AdIds.IsAdmobUnit),
        (SecondNetworkSection, "app_open_unit", i => i.AdmobAppOpenUnit, (i, v) => i.AdmobAppOpenUnit = v, AdIds.IsAdmobUnit),
    ];

    /// <summary>
    /// The settings of a data folder: read from <c>ads.json</c>, or the defaults written there when the file
    /// is missing. Without a folder (tests) the defaults stay in memory. A file that cannot be read or parsed
    /// gives the defaults and a warning and is left as it is, so a typo never costs the designer's file.
    /// </summary>
    public static AdSimSettings LoadOrCreate(string? dataFolder)
    {
        var settings = new AdSimSettings();
        if (dataFolder is null) return settings;
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            try
            {
                // Written whole or not at all, like every file the game keeps.
                new Engine.Platform.AppFiles(dataFolder).WriteText(FileName, settings.ToJson());
                Log.Info($"{FileName}: written with the default advert settings.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"{FileName}: cannot be written ({e.Message}); using the default advert settings.");
            }
            return settings;
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"{FileName}: cannot be read ({e.Message}); using the default advert settings.");
            return settings;
        }
        return Parse(text);
    }

    /// <summary>Settings from the text of an <c>ads.json</c>; missing fields keep their defaults, bad ones are reported.</summary>
    public static AdSimSettings Parse(string text)
    {
        var settings = new AdSimSettings();
        JsonObject? root;
        try { root = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { root = null; }
        if (root is null)
        {
            Log.Warn($"{FileName} is not a JSON object; using the default advert settings.");
            return settings;
        }

        settings.LoadSeconds = Seconds(root, "load_seconds", settings.LoadSeconds);
        settings.InitSeconds = Seconds(root, "init_seconds", settings.InitSeconds);
        settings.RewardedWatchSeconds = Seconds(root, "rewarded_watch_seconds", settings.RewardedWatchSeconds);
        settings.CloseAfterSeconds = Seconds(root, "close_after_seconds", settings.CloseAfterSeconds);
        settings.DrawBanners = Flag(root, "draw_banners", settings.DrawBanners);
        settings.HeadlessFill = Flag(root, "headless_fill", settings.HeadlessFill);
        if (root["all_formats"] is JsonValue all && all.GetValueKind() == JsonValueKind.String && all.GetValue<string>().Length > 0)
        {
            settings.AllFormats = ParseFill(all.GetValue<string>());
            if (settings.AllFormats is null) Log.Warn($"{FileName}: all_formats \"{all.GetValue<string>()}\" is not one of fill, no_fill, fail_to_show; ignored.");
        }

        foreach (var slot in Enum.GetValues<AdSlot>())
        {
            var (section, name) = KeyOf(slot);
            if (root[section] is not JsonObject s || s[name] is not JsonValue v) continue;
            var fill = v.GetValueKind() == JsonValueKind.String ? ParseFill(v.GetValue<string>()) : null;
            if (fill is { } f) settings.Set(slot, f);
            else Log.Warn($"{FileName}: {section}.{name} must be one of fill, no_fill, fail_to_show; it stays fill.");
        }

        foreach (var (section, name, _, set, valid) in UnitFields)
        {
            if (root[section] is not JsonObject s || s[name] is not JsonValue v) continue;
            var value = v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
            if (valid(value)) set(settings.Ids, value!);
            else Log.Warn($"{FileName}: {section}.{name} ({AdIds.Mask(value)}) is not an ad-unit id of that network's form; the default is used.");
        }
        if (root[MediationSection] is JsonObject m && m["sdk_key"] is JsonValue key)
        {
            var value = key.GetValueKind() == JsonValueKind.String ? key.GetValue<string>() : null;
            if (AdIds.IsSdkKey(value)) settings.Ids.MaxSdkKey = value!;
            else Log.Warn($"{FileName}: {MediationSection}.sdk_key ({AdIds.Mask(value)}) is not 86 letters, digits or underscores; the default is used.");
        }
        return settings;
    }

    /// <summary>
    /// The file as the game writes it on the first start. The SDK key is left out on purpose: it may be
    /// added by hand, and the game never copies a key into a file of its own accord.
    /// </summary>
    public string ToJson()
    {
        var root = new JsonObject
        {
            ["load_seconds"] = LoadSeconds,
            ["init_seconds"] = InitSeconds,
            ["rewarded_watch_seconds"] = RewardedWatchSeconds,
            ["close_after_seconds"] = CloseAfterSeconds,
            ["draw_banners"] = DrawBanners,
            ["headless_fill"] = HeadlessFill,
            ["all_formats"] = AllFormats is { } a ? NameOf(a) : "",
        };
        var sections = new Dictionary<string, JsonObject>
        {
            [MediationSection] = new JsonObject(),
            [SecondNetworkSection] = new JsonObject(),
        };
        foreach (var slot in Enum.GetValues<AdSlot>())
        {
            var (section, name) = KeyOf(slot);
            sections[section][name] = NameOf(_fills.TryGetValue(slot, out var f) ? f : AdFill.Fill);
        }
        foreach (var (section, name, get, _, _) in UnitFields) sections[section][name] = get(Ids);
        root[MediationSection] = sections[MediationSection];
        root[SecondNetworkSection] = sections[SecondNetworkSection];
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    private static float Seconds(JsonObject root, string name, float fallback)
    {
        if (root[name] is not JsonValue v) return fallback;
        if (v.GetValueKind() == JsonValueKind.Number)
        {
            var value = float.Parse(v.ToJsonString(), CultureInfo.InvariantCulture);
            if (float.IsFinite(value) && value >= 0f && value <= 600f) return value;
        }
        Log.Warn($"{FileName}: {name} must be a number of seconds from 0 to 600; it stays {fallback.ToString(CultureInfo.InvariantCulture)}.");
        return fallback;
    }

    private static bool Flag(JsonObject root, string name, bool fallback)
    {
        if (root[name] is not JsonValue v) return fallback;
        var kind = v.GetValueKind();
        if (kind == JsonValueKind.True) return true;
        if (kind == JsonValueKind.False) return false;
        Log.Warn($"{FileName}: {name} must be true or false; it stays {(fallback ? "true" : "false")}.");
        return fallback;
    }
}

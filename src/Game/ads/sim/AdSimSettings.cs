using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Platform;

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
    /// <summary>
    /// Whether the advert networks can be reached ("network": "online" or "offline"): offline, nothing loads,
    /// and the connectivity watcher freezes the game behind its panel until the setting is back online.
    /// </summary>
    public bool NetworkOffline { get; set; }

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
    /// is missing. Without a folder (tests) the defaults stay in memory. A file that cannot be used (not a
    /// JSON object, not a regular file, too large) gives the defaults and a warning and is left as it is, so a
    /// typo never costs the designer's file; a bad entry gives that entry's default alone.
    /// </summary>
    public static AdSimSettings LoadOrCreate(string? dataFolder)
    {
        if (dataFolder is null) return new AdSimSettings();
        var file = SettingsFile.Read(dataFolder, FileName);
        if (file.Status == SettingsFileStatus.Missing)
        {
            var settings = new AdSimSettings();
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
        return FromFile(file);
    }

    /// <summary>Settings from the text of an <c>ads.json</c>; missing fields keep their defaults, bad ones are reported.</summary>
    public static AdSimSettings Parse(string text) => FromFile(SettingsFile.Parse(text, FileName));

    private static readonly (string Name, bool Offline)[] NetworkChoices = [("online", false), ("offline", true)];

    /// <summary>
    /// Only the "network" entry of the data folder's file, read again each time: the connectivity watcher asks
    /// every few seconds, so a player who puts the file back online is let in at the next retry. The file's
    /// other entries (and their complaints, made at the launch's reading) are left alone.
    /// </summary>
    public static bool? ReadNetworkOffline(string? dataFolder)
    {
        var file = SettingsFile.Read(dataFolder, FileName, quiet: true);
        if (!file.IsLoaded) return null;
        return file.Root["network"] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var text) && text == "offline";
    }

    private static readonly (string Name, AdFill Value)[] FillChoices =
        [("fill", AdFill.Fill), ("no_fill", AdFill.NoFill), ("fail_to_show", AdFill.FailToShow)];

    private static AdSimSettings FromFile(SettingsFile file)
    {
        var settings = new AdSimSettings();
        var root = file.Root;
        settings.LoadSeconds = root.Number("load_seconds", settings.LoadSeconds, 0f, 600f);
        settings.InitSeconds = root.Number("init_seconds", settings.InitSeconds, 0f, 600f);
        settings.RewardedWatchSeconds = root.Number("rewarded_watch_seconds", settings.RewardedWatchSeconds, 0f, 600f);
        settings.CloseAfterSeconds = root.Number("close_after_seconds", settings.CloseAfterSeconds, 0f, 600f);
        settings.DrawBanners = root.Flag("draw_banners", settings.DrawBanners);
        settings.HeadlessFill = root.Flag("headless_fill", settings.HeadlessFill);
        var all = root.Text("all_formats", "", t => t.Length == 0 || ParseFill(t) is not null, "\"\" or one of fill, no_fill, fail_to_show");
        if (all.Length > 0) settings.AllFormats = ParseFill(all);
        settings.NetworkOffline = root.Choice("network", false, NetworkChoices, "online");

        var sections = new Dictionary<string, SettingsSection>
        {
            [MediationSection] = root.Section(MediationSection),
            [SecondNetworkSection] = root.Section(SecondNetworkSection),
        };
        foreach (var slot in Enum.GetValues<AdSlot>())
        {
            var (section, name) = KeyOf(slot);
            if (sections[section].Has(name)) settings.Set(slot, sections[section].Choice(name, AdFill.Fill, FillChoices, "fill"));
        }
        foreach (var (section, name, get, set, valid) in UnitFields)
            set(settings.Ids, sections[section].Text(name, get(settings.Ids), t => valid(t), "an ad-unit id of that network's form", AdIds.Mask));
        settings.Ids.MaxSdkKey = sections[MediationSection].Text("sdk_key", settings.Ids.MaxSdkKey, t => AdIds.IsSdkKey(t),
            "86 letters, digits or underscores", AdIds.Mask);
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
            ["network"] = NetworkOffline ? "offline" : "online",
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
}

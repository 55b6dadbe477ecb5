using System.Text.RegularExpressions;

namespace BusGame;

/// <summary>
/// The SDK key and the ad-unit ids of both advert networks. They are settings, not code: the values
/// below are local development ids of the right form, and <c>ads.json</c> in the data folder may replace
/// any of them. None is ever written to the log in full (see <see cref="Mask"/>).
/// </summary>
public sealed partial class AdIds
{
    // Mediation network: an 86-character SDK key and 16-hex-digit ad units.
    public const string DefaultMaxSdkKey =
        "busgame_local_advert_simulator_development_key_000000000000000000000000000000000000000";
    public const string DefaultMaxInterstitialUnit = "0a5e1d0000000001";
    public const string DefaultMaxRewardedUnit = "0a5e1d0000000002";
    public const string DefaultMaxBannerUnit = "0a5e1d0000000003";
    public const string DefaultMaxMrecUnit = "0a5e1d0000000004";

    // Second network: 38-character ids of the form ca-app-pub-<16 digits>/<10 digits>.
    public const string DefaultAdmobBannerUnit = "ca-app-pub-0000000000000000/1000000001";
    public const string DefaultAdmobMrecUnit = "ca-app-pub-0000000000000000/1000000002";
    public const string DefaultAdmobInterstitialUnit = "ca-app-pub-0000000000000000/1000000003";
    public const string DefaultAdmobRewardedUnit = "ca-app-pub-0000000000000000/1000000004";
    public const string DefaultAdmobRewardedInterstitialUnit = "ca-app-pub-0000000000000000/1000000005";
    public const string DefaultAdmobAppOpenUnit = "ca-app-pub-0000000000000000/1000000006";
    /// <summary>The network's test unit for app-open adverts; kept for reference, nothing loads it.</summary>
    public const string AdmobAppOpenTestUnit = "ca-app-pub-0000000000000000/0000000000";

    public string MaxSdkKey { get; set; } = DefaultMaxSdkKey;
    public string MaxInterstitialUnit { get; set; } = DefaultMaxInterstitialUnit;
    public string MaxRewardedUnit { get; set; } = DefaultMaxRewardedUnit;
    public string MaxBannerUnit { get; set; } = DefaultMaxBannerUnit;
    public string MaxMrecUnit { get; set; } = DefaultMaxMrecUnit;

    public string AdmobBannerUnit { get; set; } = DefaultAdmobBannerUnit;
    public string AdmobMrecUnit { get; set; } = DefaultAdmobMrecUnit;
    public string AdmobInterstitialUnit { get; set; } = DefaultAdmobInterstitialUnit;
    public string AdmobRewardedUnit { get; set; } = DefaultAdmobRewardedUnit;
    public string AdmobRewardedInterstitialUnit { get; set; } = DefaultAdmobRewardedInterstitialUnit;
    public string AdmobAppOpenUnit { get; set; } = DefaultAdmobAppOpenUnit;

    public static bool IsSdkKey(string? value) => value is not null && SdkKeyForm().IsMatch(value);
    public static bool IsMaxUnit(string? value) => value is not null && MaxUnitForm().IsMatch(value);
    public static bool IsAdmobUnit(string? value) => value is not null && AdmobUnitForm().IsMatch(value);

    /// <summary>
    /// A key or id as it may appear in the log: its first four characters, an ellipsis, its last two and
    /// its length ("0a5e…01 (16)"); anything of six characters or fewer is starred out whole.
    /// </summary>
    public static string Mask(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "(none)";
        if (value.Length <= 6) return new string('*', value.Length);
        return value[..4] + "…" + value[^2..] + " (" + value.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
    }

    [GeneratedRegex("^[A-Za-z0-9_]{86}$")]
    private static partial Regex SdkKeyForm();

    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex MaxUnitForm();

    [GeneratedRegex("^ca-app-pub-[0-9]{16}/[0-9]{10}$")]
    private static partial Regex AdmobUnitForm();
}

using System.Text.Json.Nodes;
using Engine.Core;

namespace BusGame;

/// <summary>What the attribution service knows about where the install came from.</summary>
public sealed record AttributionInfo(string network);

/// <summary>
/// Local stand-in for the attribution service: advert revenue records and consent options go to the
/// "attribution" sink; the install's attribution network is a setting (analytics_settings.json), answered
/// asynchronously like the real service.
/// </summary>
public sealed class AttributionService
{
    private readonly GameRuntime _rt;
    private readonly AnalyticsLog _log;

    internal AttributionService(GameRuntime rt, AnalyticsLog log, string network)
    {
        _rt = rt;
        _log = log;
        Network = network;
    }

    /// <summary>The network this install is attributed to ("Organic" when none was set).</summary>
    public string Network { get; set; }

    /// <summary>The attribution once the service has answered a request; null before.</summary>
    public AttributionInfo? Attribution { get; private set; }

    /// <summary>Asks for the install's attribution; the answer arrives on the main thread in a later frame.</summary>
    public void RequestAttribution(Action<AttributionInfo> continuation)
    {
        _rt.MainThread.Post(() =>
        {
            Attribution = new AttributionInfo(Network);
            continuation(Attribution);
        });
    }

    public void TrackAdRevenue(string source, double revenue, string currency, string? network = null, string? unit = null)
    {
        var p = new JsonObject { ["revenue"] = revenue, ["currency"] = currency };
        if (network is not null) p["network"] = network;
        if (unit is not null) p["unit"] = unit;
        _log.Write(AnalyticsServiceName.Attribution, AnalyticsKind.AdRevenue, source, p);
    }

    public void TrackThirdPartySharing(string partner, IReadOnlyList<KeyValuePair<string, string>> options)
    {
        var p = new JsonObject();
        foreach (var (key, value) in options) p[key] = value;
        _log.Write(AnalyticsServiceName.Attribution, AnalyticsKind.ThirdPartySharing, partner, p);
    }
}

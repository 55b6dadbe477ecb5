using System.Net.NetworkInformation;
using Engine.Core;

namespace Engine.Platform;

public enum Reachability { NotReachable, CarrierData, LocalNetwork }

/// <summary>
/// Whether the machine could reach the internet: some interface other than loopback is up. This asks the
/// operating system each time, so callers check every few seconds, not every frame. Tests and headless
/// runs set <see cref="Override"/>.
/// </summary>
public sealed class NetworkStatus
{
    private bool _probeFailedLogged;

    /// <summary>When set, reported instead of the real state.</summary>
    public Reachability? Override { get; set; }

    public Reachability Current => Override ?? Probe();

    private Reachability Probe()
    {
        try
        {
            return Classify(NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.NetworkInterfaceType, n.OperationalStatus)));
        }
        catch (NetworkInformationException ex)
        {
            if (!_probeFailedLogged) Log.Warn($"Cannot read network interfaces ({ex.Message}); reporting no connection.");
            _probeFailedLogged = true;
            return Reachability.NotReachable;
        }
    }

    internal static Reachability Classify(IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status)> interfaces)
    {
        var result = Reachability.NotReachable;
        foreach (var (type, status) in interfaces)
        {
            if (status != OperationalStatus.Up || type == NetworkInterfaceType.Loopback) continue;
            if (type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                result = Reachability.CarrierData;
            else
                return Reachability.LocalNetwork;
        }
        return result;
    }
}

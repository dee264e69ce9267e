using System.Net.NetworkInformation;
using Engine;

namespace Zarvik.Runtime;

/// <summary>The device's hardware address.</summary>
public static class NetworkUtility
{
    /// <summary>The hardware address of the first interface that is up and not loopback, as "00:1A:2B:3C:4D:5E";
    /// the empty string when there is none. Errors of the system's interface query reach the caller.</summary>
    public static string GetMacAddress() => FromInterfaces(NetworkInterface.GetAllNetworkInterfaces());

    internal static string FromInterfaces(IReadOnlyList<NetworkInterface>? interfaces)
    {
        if (interfaces is null || interfaces.Count == 0)
        {
            Log.Warning("No network interface");
            return "";
        }
        foreach (var ni in interfaces)
        {
            if (ni.NetworkInterfaceType == NetworkInterfaceType.Loopback || ni.OperationalStatus != OperationalStatus.Up) continue;
            var bytes = ni.GetPhysicalAddress().GetAddressBytes();
            if (bytes.Length == 0) continue;
            return string.Join(":", bytes.Select(b => b.ToString("X2")));
        }
        return "";
    }
}

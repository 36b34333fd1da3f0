using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// The machine's reachability from its network interfaces. A reading holds until the machine reports a change of
/// its addresses or links, so that a frame that asks for it reads nothing; where those notifications cannot be had,
/// the interfaces are read again at most once a second.
/// </summary>
internal static class NetworkInterfaces
{
    private static readonly Lock gate = new();
    // Process-wide: the reading is of the machine's interfaces, the same for every engine; guarded by gate.
    private static long readAt = long.MinValue;
    private static int readAtChange;
    private static NetworkReachability last;
    // Raised from the platform's notification thread.
    private static int changes;
    private static readonly bool watched = Watch();

    public static NetworkReachability Reachability
    {
        get
        {
            lock (gate)
            {
                long now = Stopwatch.GetTimestamp();
                // The count is taken before the reading, so that a change during it is read next time.
                int seen = Volatile.Read(ref changes);
                if (readAt != long.MinValue && (watched ? seen == readAtChange : Stopwatch.GetElapsedTime(readAt, now) < TimeSpan.FromSeconds(1))) return last;
                last = Read();
                readAt = now;
                readAtChange = seen;
                return last;
            }
        }
    }

    private static bool Watch()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => Interlocked.Increment(ref changes);
            NetworkChange.NetworkAvailabilityChanged += (_, _) => Interlocked.Increment(ref changes);
            return true;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NotSupportedException or InvalidOperationException or NetworkInformationException)
        {
            return false;
        }
    }

    private static NetworkReachability Read()
    {
        NetworkInterface[] interfaces;
        try { interfaces = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        var kinds = interfaces.Where(i => i.OperationalStatus == OperationalStatus.Up).Select(i => Classify(i.Name, i.NetworkInterfaceType)).ToList();
        if (kinds.Contains(NetworkReachability.ReachableViaLocalAreaNetwork)) return NetworkReachability.ReachableViaLocalAreaNetwork;
        if (kinds.Contains(NetworkReachability.ReachableViaCarrierDataNetwork)) return NetworkReachability.ReachableViaCarrierDataNetwork;
        return NetworkReachability.NotReachable;
    }

    /// <summary>What an up interface offers, by its name and kind.</summary>
    internal static NetworkReachability Classify(string name, NetworkInterfaceType type)
    {
        if (type == NetworkInterfaceType.Loopback) return NetworkReachability.NotReachable;
        if (name.StartsWith("wwan", StringComparison.Ordinal) || name.StartsWith("ppp", StringComparison.Ordinal))
            return NetworkReachability.ReachableViaCarrierDataNetwork;
        return type is NetworkInterfaceType.Ethernet or NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.GigabitEthernet or NetworkInterfaceType.FastEthernetT
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;
    }
}

using System.Net.NetworkInformation;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Network;

/// <summary>How the device reaches the internet, as a phone tells it: not at all, over the
/// carrier's data network, or over a local network. Only the first counts as offline.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// The engine's answer to "is there a connection?". On the desktop a connection is any network
/// interface other than loopback that is up; the answer is kept until the system reports a change of
/// interfaces or addresses, so asking every second costs nothing. A run can be told to be offline,
/// and tests give their own answer.
/// </summary>
public sealed class Reachability : EngineSystem
{
    readonly Func<NetworkReachability> probe;

    public Reachability(Func<NetworkReachability> probe) => this.probe = probe;

    /// <summary>A run that reports no connection at all.</summary>
    public static Reachability Offline() => new(static () => NetworkReachability.NotReachable);

    public NetworkReachability Status => probe();

    /// <summary>The reachability of <paramref name="engine"/>; the desktop's own is installed when there is none yet.</summary>
    public static Reachability Of(Engine engine) =>
        engine.GetSystem<Reachability>() ?? engine.AddSystem(new Reachability(DesktopInterfaces.Status));

    /// <summary>The machine's network interfaces, looked at again only after the system says they changed.</summary>
    static class DesktopInterfaces
    {
        static volatile bool stale = true;
        static NetworkReachability known;

        static DesktopInterfaces()
        {
            NetworkChange.NetworkAddressChanged += (_, _) => stale = true;
            NetworkChange.NetworkAvailabilityChanged += (_, _) => stale = true;
        }

        public static NetworkReachability Status()
        {
            if (stale)
            {
                stale = false;
                known = AnyInterfaceUp() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            return known;
        }

        static bool AnyInterfaceUp()
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback) return true;
                return false;
            }
            catch (NetworkInformationException e)
            {
                Log.Warning("The network interfaces cannot be read (" + e.Message + "); the game counts itself offline.");
                return false;
            }
        }
    }
}

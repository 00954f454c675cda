using System.Net.NetworkInformation;
using Marlow.Shell.Net;
using static System.Net.NetworkInformation.NetworkInterfaceType;
using static System.Net.NetworkInformation.OperationalStatus;
using static Marlow.Shell.Net.NetworkReachability;

namespace Marlow.Shell.Tests.Net.Tcp;

public sealed class DesktopNetReachabilityTests
{
    public static TheoryData<string, (NetworkInterfaceType, OperationalStatus)[], NetworkReachability> Machines => new()
    {
        { "nothing", [], NotReachable },
        { "loopback only", [(Loopback, Up)], NotReachable },
        { "cable unplugged", [(Loopback, Up), (Ethernet, Down)], NotReachable },
        { "tunnel only", [(Tunnel, Up)], NotReachable },
        { "wired", [(Loopback, Up), (Ethernet, Up)], ReachableViaLocalAreaNetwork },
        { "wireless", [(Wireless80211, Up)], ReachableViaLocalAreaNetwork },
        { "mobile broadband only", [(Wwanpp, Up), (Ethernet, Down)], ReachableViaCarrierDataNetwork },
        { "mobile broadband and wireless", [(Wwanpp2, Up), (Wireless80211, Up)], ReachableViaLocalAreaNetwork },
        { "an interface of no known kind", [(NetworkInterfaceType.Unknown, Up)], ReachableViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void The_machines_interfaces_give_its_reachability(string machine, (NetworkInterfaceType, OperationalStatus)[] interfaces, NetworkReachability expected)
    {
        Assert.Equal((machine, expected), (machine, DesktopNetReachability.Classify(interfaces)));
    }
}

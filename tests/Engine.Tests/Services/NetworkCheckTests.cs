/*
 * Pins how NetworkCheck.ReachabilityOf turns an interface's type and status into a reachability
 * value, using fixed pairs so that the machine's real network plays no part.
 */
using System.Net.NetworkInformation;
using Engine.Core;
using Engine.Device;
using Xunit;

namespace Engine.Tests.Services;

public class NetworkCheckTests
{
    /// <summary>
    /// Type and status must both fit. An unknown type that is up counts as local area, while
    /// loopback and tunnel do not count even when up. Ethernet that is down and wireless that is
    /// dormant show that a good type alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Up, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkInterfaceType.Unknown, OperationalStatus.Up, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkInterfaceType.Wwanpp, OperationalStatus.Up, NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkInterfaceType.Loopback, OperationalStatus.Up, NetworkReachability.NotReachable)]
    [InlineData(NetworkInterfaceType.Tunnel, OperationalStatus.Up, NetworkReachability.NotReachable)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Down, NetworkReachability.NotReachable)]
    [InlineData(NetworkInterfaceType.Wireless80211, OperationalStatus.Dormant, NetworkReachability.NotReachable)]
    public void An_interface_counts_only_when_it_is_up_and_leads_out(NetworkInterfaceType type, OperationalStatus status, NetworkReachability expected)
    {
        Assert.Equal(expected, NetworkCheck.ReachabilityOf(type, status));
    }
}

/*
 * Checks the device facts that Util reports: IP address, MAC address and network state. Util reads
 * the first two through a replaceable lookup function and file path, and the third through an
 * override on Application, so no test depends on the machine it runs on.
 */
using System.Net;
using System.Net.Sockets;
using Zorvane.Engine;
using Zorvane.Host.Utilities;

namespace Zorvane.Host.Tests.Utilities;

public sealed class UtilDeviceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the test body, so these two hold the real values that Dispose
    /// puts back; both are static in Util.
    /// </summary>
    private readonly Func<IPAddress[]> _lookup = Util.HostAddresses;
    private readonly string _macFile = Util.MacAddressFile;

    public void Dispose()
    {
        Util.HostAddresses = _lookup;
        Util.MacAddressFile = _macFile;
        Application.ResetOverrides();
    }

    public static TheoryData<string[], string> AddressCases => new()
    {
        { ["10.0.0.5", "::1", "192.168.1.9", "fe80::1"], "192.168.1.9" },
        { ["::1"], "" },
        { [], "" },
    };

    [Theory]
    [MemberData(nameof(AddressCases))]
    public void AddressIsTheLastIPv4(string[] addresses, string expected)
    {
        Util.HostAddresses = () => [.. addresses.Select(IPAddress.Parse)];
        Assert.Equal(expected, Util.GetAddressIP());
    }

    [Fact]
    public void FailedLookupGivesEmptyAddress()
    {
        Util.HostAddresses = () => throw new SocketException((int)SocketError.HostNotFound);
        Assert.Equal("", Util.GetAddressIP());
    }

    [Fact]
    public void MacAddressIsTrimmedFileTextOrEmpty()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "  02:00:5e:10:00:01\n");
            Util.MacAddressFile = path;
            Assert.Equal("02:00:5e:10:00:01", Util.GetMacAddress());
        }
        finally
        {
            File.Delete(path);
        }
        // The path still names the file just deleted, so this covers the missing file.
        Assert.Equal("", Util.GetMacAddress());
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void NetworkFactsFollowTheReachability(NetworkReachability reachability, bool available, bool wifi)
    {
        Application.InternetReachability = reachability;
        Assert.Equal(available, Util.NetAvailable);
        Assert.Equal(wifi, Util.IsWifi);
    }
}

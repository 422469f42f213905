/*
 * Checks how NetUtil turns a host string into an address and a family. Dotted IPv4 text passes
 * straight through, other names are resolved, and a lookup without a result hands the input back
 * as IPv4 and logs an engine error. The localhost and IPv6 tests take their expectations from the
 * machine they run on, and LogCapture collects the log lines for the failure tests.
 */
using System.Net;
using System.Net.Sockets;
using Core.Net;
using Stagehand.Engine;

namespace Stagehand.Host.Tests.Net;

public class NetUtilTests
{
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("server at 127.9.9.9:80", true)]
    [InlineData("1.2.3.999", true)]
    [InlineData("1.2.3", false)]
    [InlineData("localhost", false)]
    [InlineData("::1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsIPAddress_looks_for_a_dotted_quad_anywhere(string text, bool expected)
    {
        Assert.Equal(expected, NetUtil.IsIPAddress(text));
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("127.1.2.3")]
    public void Dotted_addresses_are_used_unchanged_as_IPv4(string address)
    {
        NetUtil.getIpAndFamily(address, out string ip, out ADDRESSFAM family);
        Assert.Equal((address, ADDRESSFAM.IPv4), (ip, family));
        Assert.Equal(address + "&&ipv4", NetUtil.GetIPv6(address));
    }

    [SkippableFact]
    public void An_IPv6_literal_resolves_as_IPv6_when_the_system_supports_it()
    {
        Skip.IfNot(Socket.OSSupportsIPv6, "this system has no IPv6 support");
        NetUtil.getIpAndFamily("::1", out string ip, out ADDRESSFAM family);
        Assert.Equal(("::1", ADDRESSFAM.IPv6), (ip, family));
    }

    [Fact]
    public void Localhost_resolves_to_a_loopback_address_of_the_preferred_family()
    {
        NetUtil.getIpAndFamily("localhost", out string ip, out ADDRESSFAM family);
        IPAddress address = IPAddress.Parse(ip);
        Assert.True(IPAddress.IsLoopback(address));
        // The expected family comes from the system resolver, with IPv6 winning when localhost has
        // any such address, so the test holds on machines with or without IPv6.
        bool hasV6 = Socket.OSSupportsIPv6 && Dns.GetHostAddresses("localhost").Any(a => a.AddressFamily == AddressFamily.InterNetworkV6);
        Assert.Equal(hasV6 ? ADDRESSFAM.IPv6 : ADDRESSFAM.IPv4, family);
        Assert.Equal(family == ADDRESSFAM.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork, address.AddressFamily);
    }

    [Fact]
    public void A_name_that_resolves_to_nothing_comes_back_unchanged_with_an_engine_error()
    {
        using var log = new LogCapture();
        NetUtil.getIpAndFamily("", out string ip, out ADDRESSFAM family);
        Assert.Equal(("", ADDRESSFAM.IPv4), (ip, family));
        Assert.True(log.Has(LogLevel.Error, "Can't get IP address"));
        // Null here, but a non-null string for the failed lookup in the next test; getIpAndFamily
        // treats both as no address.
        Assert.Null(NetUtil.GetIPAddress("", ADDRESSFAM.IPv4));
    }

    [Fact]
    public void A_failing_lookup_is_logged_and_gives_an_empty_answer()
    {
        using var log = new LogCapture();
        string tooLong = new('a', 300); // refused before any lookup is sent
        Assert.Equal("", NetUtil.GetIPAddress(tooLong, ADDRESSFAM.IPv4));
        Assert.True(log.Has(LogLevel.Error, "GetIPAddress error: "));
        NetUtil.getIpAndFamily(tooLong, out string ip, out ADDRESSFAM family);
        Assert.Equal((tooLong, ADDRESSFAM.IPv4), (ip, family));
        Assert.True(log.Has(LogLevel.Error, "Can't get IP address"));
    }
}

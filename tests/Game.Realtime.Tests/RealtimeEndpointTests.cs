/*
 * Pins down how a service address is read: which texts give a host and port, which are refused
 * with a FormatException, and what is used when the settings name no address.
 */
using Bowling.Game.Platform;

namespace Bowling.Game.Realtime.Tests;

public class RealtimeEndpointTests
{
    /// <summary>
    /// Spaces around the address are dropped, and 47181 fills in a missing port. Brackets mark off
    /// an IPv6 host from its port, so "::1" without them is all host.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:47181", "127.0.0.1", 47181)]
    [InlineData(" play.example.net:5000 ", "play.example.net", 5000)]
    [InlineData("play.example.net", "play.example.net", 47181)]
    [InlineData("[::1]:6000", "::1", 6000)]
    [InlineData("::1", "::1", 47181)]
    public void AnAddressNamesTheHostAndThePortOrTheDefaultPort(string address, string host, int port) =>
        Assert.Equal(new RealtimeEndpoint(host, port), RealtimeEndpoint.Parse(address));

    /// <summary>
    /// 0 and 65536 lie just outside the accepted range of 1 to 65535.
    /// </summary>
    [Theory]
    [InlineData(":47181")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:port")]
    [InlineData("host:-1")]
    [InlineData("http://127.0.0.1:47181/")]
    [InlineData("bad host:47181")]
    [InlineData("[::1")]
    public void AnAddressWithoutAHostOrAPortInRangeIsRefused(string address) =>
        Assert.Throws<FormatException>(() => RealtimeEndpoint.Parse(address));

    /// <summary>
    /// 47222 differs from the default port, so the result must come from the settings.
    /// </summary>
    [Fact]
    public void WithoutAnAddressTheGamesOwnServiceOnLoopbackIsUsed() =>
        Assert.Equal(new RealtimeEndpoint("127.0.0.1", 47222), RealtimeEndpoint.For(new BuildSettings { RealtimeEmbeddedPort = 47222 }));
}

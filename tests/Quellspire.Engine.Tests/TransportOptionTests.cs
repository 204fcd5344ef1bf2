/*
 * Checks how HostTransport.TryCreate turns an option string into a channel, or refuses it with a
 * reason. The in-use test first binds a real listener and then asks for the same port through an
 * option string.
 */
using Quellspire.Engine.Bridge.Transports;

namespace Quellspire.Engine.Tests;

[Collection(TcpCollection.Name)]
public class TransportOptionTests
{
    [Theory]
    [InlineData("stdio", typeof(StdioHostChannel))]
    [InlineData("tcp:0", typeof(TcpHostChannel))]
    public void Known_options_make_their_transport(string option, Type type)
    {
        // Arguments are evaluated left to right, so error is already set when it is passed as the
        // failure message.
        Assert.True(HostTransport.TryCreate(option, new GameLog(), Stream.Null, Stream.Null, out var channel, out var error), error);
        using (channel) Assert.IsType(type, channel);
    }

    /// <summary>
    /// 65536 is one past the highest TCP port. The prefix is case-sensitive, so "TCP:0" fails as an
    /// unknown bridge.
    /// </summary>
    [Theory]
    [InlineData("tcp:", "port must be a number")]
    [InlineData("tcp:-1", "port must be a number")]
    [InlineData("tcp:65536", "port must be a number")]
    [InlineData("tcp: 80", "port must be a number")]
    [InlineData("tcp:80;rm", "port must be a number")]
    [InlineData("TCP:0", "unknown bridge")]
    [InlineData("udp:9", "unknown bridge")]
    [InlineData("", "unknown bridge")]
    public void Bad_options_are_refused_with_a_reason(string option, string reason)
    {
        Assert.False(HostTransport.TryCreate(option, new GameLog(), Stream.Null, Stream.Null, out var channel, out var error));
        Assert.Null(channel);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_port_in_use_is_refused_with_a_reason()
    {
        // Port 0 lets the system pick a free port, and the using holds it until the test ends.
        using var first = new TcpHostChannel(new GameLog(), 0, "first-token-0123456789");
        Assert.False(HostTransport.TryCreate($"tcp:{first.port}", new GameLog(), Stream.Null, Stream.Null, out _, out var error));
        Assert.Contains($"cannot listen on 127.0.0.1:{first.port}", error);
    }
}

/*
 * Checks that complete client settings pass, that each bad one is named by Problems() and makes
 * EnsureValid() throw, and that the printed settings leave out the salt.
 */
using Pellamoor.Client.Tests.Service.Support;

namespace Pellamoor.Client.Tests.Service;

public sealed class ClientConfigTests
{
    [Fact]
    public void Complete_settings_have_no_problems_and_print_without_the_salt()
    {
        var config = ServiceRig.Config("http://127.0.0.1:5000/");

        Assert.Empty(config.Problems());
        config.EnsureValid();
        Assert.DoesNotContain(ServiceRig.Salt, config.ToString());
        Assert.Contains("ServerUrl = http://127.0.0.1:5000/", config.ToString());
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000", "ws://127.0.0.1:5000/ws", ServiceRig.Salt, "must end in \"/\"")]
    [InlineData("127.0.0.1:5000/", "ws://127.0.0.1:5000/ws", ServiceRig.Salt, "not an absolute http URL")]
    [InlineData("http://127.0.0.1:5000/", "http://127.0.0.1:5000/ws", ServiceRig.Salt, "chat URL")]
    [InlineData("http://127.0.0.1:5000/", "ws://127.0.0.1:5000/ws", "short", "salt")]
    public void Each_bad_setting_is_named(string server, string chat, string salt, string problem)
    {
        // Each row breaks one of the three settings and keeps the other two valid, so the problem
        // found comes from that one, and one problem is enough to make EnsureValid throw.
        var config = ServiceRig.Config(server) with { ChatUrl = chat, Salt = salt };

        Assert.Contains(config.Problems(), p => p.Contains(problem));
        Assert.Throws<ArgumentException>(config.EnsureValid);
    }
}

/*
 * Checks how the host-and-port setting becomes the socket address and port that AppConst holds,
 * and that a malformed value is refused while the settings are built, before anything is applied.
 */
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Tests.Configuration;

public sealed class GameServerSettingTests
{
    private readonly RunContext run = new();

    [Fact]
    public void A_configured_game_server_is_where_the_scripts_connect()
    {
        AppConst.Apply(Settings.FromValues(SampleSettings.With(SettingNames.GameServer, "game.example.org:9301"), "test settings"));

        Assert.Equal(("game.example.org", 9301), (AppConst.SocketAddress, AppConst.SocketPort));
    }

    [Fact]
    public void Without_a_game_server_the_scripts_choose_the_address()
    {
        SampleSettings.Apply();

        Assert.Equal(("", 0), (AppConst.SocketAddress, AppConst.SocketPort));
    }

    /// <summary>
    /// The cases lack a port, lack a host, fall just outside 1 to 65535 at both ends, put a sign
    /// before the digits, leave an IPv6 address without brackets, or have a space in the host.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData(":8081")]
    [InlineData("127.0.0.1:0")]
    [InlineData("127.0.0.1:65536")]
    [InlineData("127.0.0.1:+80")]
    [InlineData("::1:8081")]
    [InlineData("my host:8081")]
    public void A_game_server_without_a_host_and_a_port_is_refused_with_the_form_it_needs(string value)
    {
        var refusal = Assert.Throws<SettingsException>(() => Settings.FromValues(SampleSettings.With(SettingNames.GameServer, value), "test settings"));

        Assert.Contains("127.0.0.1:8081", refusal.Message, StringComparison.Ordinal);
    }
}

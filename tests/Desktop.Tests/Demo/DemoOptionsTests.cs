/*
 * Pins down how the demo's own options are separated from the rest of the command line, and which
 * arguments switch the demo off. One theory covers accepted input, the other the errors.
 */
using Fernwhistle.Desktop.Demo;

namespace Fernwhistle.Desktop.Tests.Demo;

public sealed class DemoOptionsTests
{
    /// <summary>
    /// The --server-list rows show the translation into a WebServer setting: the known document
    /// path or a bare slash is dropped, while scheme, host and port stay. A WebServer setting given
    /// directly also turns the demo off, even with spaces around its name, and is passed on
    /// unchanged; other settings leave the demo on.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true, false, new string[0])]
    [InlineData(new[] { "--frames", "3", "--demo-bump-version" }, true, true, new[] { "--frames", "3" })]
    [InlineData(new[] { "--server-list", "https://example.org:8443/Fernwhistle/Version/fernwhistle_serverlist_new.xml" }, false, false, new[] { "--setting", "WebServer=https://example.org:8443" })]
    [InlineData(new[] { "--server-list", "http://127.0.0.1:8080/" }, false, false, new[] { "--setting", "WebServer=http://127.0.0.1:8080" })]
    [InlineData(new[] { "--setting", " WebServer =https://example.org" }, false, false, new[] { "--setting", " WebServer =https://example.org" })]
    [InlineData(new[] { "--setting", "ExtName=.bundle", "--data-dir", "d" }, true, false, new[] { "--setting", "ExtName=.bundle", "--data-dir", "d" })]
    public void Demo_options_are_taken_off_and_real_servers_turn_the_demo_off(string[] args, bool startsDemo, bool bump, string[] remaining)
    {
        var options = DemoOptions.Parse(args);

        Assert.Equal(startsDemo, options.StartsDemo);
        Assert.Equal(bump, options.BumpVersion);
        Assert.Equal(remaining, options.Remaining);
    }

    [Theory]
    [InlineData(new[] { "--server-list" }, "needs the server list's address")]
    [InlineData(new[] { "--server-list", "https://example.org/list.xml" }, "ending in \"/Fernwhistle/Version/fernwhistle_serverlist_new.xml\"")]
    [InlineData(new[] { "--server-list", "ftp://example.org/" }, "an http or https address")]
    [InlineData(new[] { "--demo-bump-version", "--server-list", "http://example.org/" }, "leave it out when the program uses real servers")]
    public void Bad_demo_options_say_what_is_wrong(string[] args, string message)
    {
        // Assert.Throws accepts this exact exception type only, not a derived one.
        var error = Assert.Throws<DesktopOptionsException>(() => DemoOptions.Parse(args));

        Assert.Contains(message, error.Message);
    }
}

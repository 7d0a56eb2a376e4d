/*
 * Pins what DesktopOptions.Parse returns for a full line and the exact message of its exception
 * for each bad one.
 */
namespace Fernwhistle.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var options = DesktopOptions.Parse(["--frames", "30", "--screenshot", "out/shot.png", "--data-dir", "/tmp/data"]);

        Assert.Equal(new DesktopOptions { Frames = 30, ScreenshotPath = "out/shot.png", DataDirectory = "/tmp/data" }, options);
    }

    /// <summary>
    /// A value that starts with two hyphens counts as missing, as in "--data-dir --frames 3", while
    /// "-3" is taken as the value and fails the range check instead.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "Unknown option \"--fullscreen\".")]
    [InlineData(new[] { "--frames" }, "Option --frames needs a value.")]
    [InlineData(new[] { "--data-dir", "--frames", "3" }, "Option --data-dir needs a value.")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number above 0, not \"0\".")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a whole number above 0, not \"-3\".")]
    [InlineData(new[] { "--frames", "1", "--frames", "2" }, "Option --frames is given twice.")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string message)
    {
        // Assert.Throws accepts only this exact exception type, not one derived from it.
        var error = Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse(args));

        Assert.Equal(message, error.Message);
    }
}

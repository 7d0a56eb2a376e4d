namespace Fernwhistle.Tools.Tests;

public sealed class ProgramTests
{
    [Theory]
    [InlineData("")]
    [InlineData("frobnicate")]
    [InlineData("manifest --dir")]
    [InlineData("manifest --dir x")]
    [InlineData("keygen --out x --colour red")]
    [InlineData("serve --dir x --abort-rate 2")]
    [InlineData("serve --dir x --port many")]
    public async Task BadArgumentsPrintTheUsageAndExitWithTwo(string commandLine)
    {
        var error = new StringWriter();
        var original = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(2, await Program.Main(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        }
        finally
        {
            Console.SetError(original);
        }

        Assert.Contains("usage: Fernwhistle.Tools", error.ToString());
    }
}

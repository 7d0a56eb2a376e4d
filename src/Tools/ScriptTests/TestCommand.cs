/*
 * Builds the `test` command, which hands the folder and the optional filter to a
 * `ScriptTestRunner` and turns its failure count into the exit code.
 */
using System.CommandLine;

namespace Fernwhistle.Tools.ScriptTests;

/// <summary>The "test" command: runs a game folder's script tests headless; exit 1 when one fails.</summary>
internal static class TestCommand
{
    public static Command Create(TextWriter output)
    {
        var folder = new Argument<string>("DIR") { Description = "the game folder (scripts/ and ui/ as in samples/demo); its *_test.lua files are run" };
        var filter = Shell.CommandLine.OptionKinds.Text("--filter", "NAME", "run only the tests whose function name contains NAME");
        var command = new Command("test", "run a game folder's script tests in a headless world, on a fixed-step clock") { folder, filter };
        command.SetAction(result =>
        {
            // A null filter runs all tests; otherwise the match is case-sensitive, so `Shop`
            // selects `testShopOpens` but not `testshop`.
            var runner = new ScriptTestRunner(result.GetRequiredValue(folder), result.GetValue(filter), output);
            runner.Run();
            // `Failed` also counts files that did not load, even under a filter. A run that finds
            // no tests returns 0.
            return runner.Failed == 0 ? 0 : 1;
        });
        return command;
    }
}

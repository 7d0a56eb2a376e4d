/*
 * Runs the test command on game folders and checks how it reports Lua tests: passes by name,
 * failures with message, traceback and log, files that do not load, and the closing totals. One
 * test uses the demo sample as it stands. The others build a small game with GameWith, which
 * copies the sample's scripts and adds a single test file, and then call Run to capture the exit
 * status and text.
 */
namespace Fernwhistle.Tools.Tests.ScriptTests;

public sealed class ScriptTestRunnerTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task The_samples_tests_pass_each_reported_by_name()
    {
        var (exit, output, error) = await Run("test", RepositoryFiles.Path("samples/demo"));

        Assert.True(exit == 0, output + error);
        Assert.Contains("pass tests/network_test.lua: test_a_status_message_survives_its_protocol_buffer_encoding\n", output, StringComparison.Ordinal);
        Assert.Contains("pass tests/lobby_test.lua: test_turning_back_from_the_first_page_wraps_round\n", output, StringComparison.Ordinal);
        Assert.Contains("pass tests/game_server_test.lua: test_a_guest_signs_in_and_the_server_echoes_its_text\n", output, StringComparison.Ordinal);
        // The first digit cannot be zero, so a run that found no tests does not count as a
        // success.
        Assert.Matches(@"\n[1-9][0-9]* passed, 0 failed\n$", output);
    }

    [Fact]
    public async Task A_failing_test_is_reported_with_its_message_and_traceback_its_log_and_exit_one()
    {
        var game = GameWith("""
            function test_adds() Test.equal(4, 2 + 2, "sum") end
            function test_counts_frames()
                local before = Test.frame()
                Test.wait(1)
                Test.equal(before + 30, Test.frame(), "frames in a second")
            end
            function test_compares()
                Quenlit.Util.Log("about to compare")
                assert(Quenlit.GameManager.Instance.GetLuaSaveDat == nil)
                Test.equal("a", "b", "letter")
            end
            function test_errs_in_a_frame()
                Quenlit.Util.LogError("a frame went wrong")
            end
            """);

        var (exit, output, _) = await Run("test", game);

        Assert.Equal(1, exit);
        // One string across three results also fixes their order, which is that of the functions
        // in the file.
        Assert.Contains("pass tests/sum_test.lua: test_adds\npass tests/sum_test.lua: test_counts_frames\nFAIL tests/sum_test.lua: test_compares\n", output, StringComparison.Ordinal);
        Assert.Contains("tests/sum_test.lua:10: letter: expected \"a\", got \"b\"", output, StringComparison.Ordinal);
        Assert.Contains("[Warning] tests/sum_test.lua:9: Quenlit.GameManager has no member \"GetLuaSaveDat\" (did you mean \"GetLuaSaveData\"?); it reads as nil.", output, StringComparison.Ordinal);
        Assert.Contains("in function 'test_compares'", output, StringComparison.Ordinal);
        Assert.Contains("[Message] about to compare", output, StringComparison.Ordinal);
        Assert.Contains("FAIL tests/sum_test.lua: test_errs_in_a_frame\n    an error was logged while the test ran", output, StringComparison.Ordinal);
        Assert.EndsWith("2 passed, 2 failed\n", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_filter_runs_only_matching_tests_and_a_file_that_does_not_load_fails_with_its_line()
    {
        var game = GameWith("function test_one() end\nfunction test_two() end\n");
        File.WriteAllText(Path.Combine(game, "tests", "broken_test.lua"), "function test_x()\n  end end\n");

        var (exit, output, _) = await Run("test", game, "--filter", "two");

        Assert.Equal(1, exit);
        Assert.Contains("FAIL tests/broken_test.lua: the file did not load\n    tests/broken_test.lua:2:", output, StringComparison.Ordinal);
        Assert.Contains("pass tests/sum_test.lua: test_two\n", output, StringComparison.Ordinal);
        Assert.DoesNotContain("test_one", output, StringComparison.Ordinal);
        // The pass is test_two and the failure is the broken file itself; test_one, left out by
        // the filter, is in neither count.
        Assert.EndsWith("1 passed, 1 failed\n", output, StringComparison.Ordinal);
    }

    // The sample's scripts (without its art, which these tests do not need) and one test file.
    private string GameWith(string test)
    {
        // Call this once per test: the folder name is fixed, and copying the scripts a second time
        // would throw because File.Copy does not overwrite.
        var game = Path.Combine(temp.Path, "game");
        CopyFolder(RepositoryFiles.Path("samples/demo/scripts"), Path.Combine(game, "scripts"));
        Directory.CreateDirectory(Path.Combine(game, "tests"));
        File.WriteAllText(Path.Combine(game, "tests", "sum_test.lua"), test);
        return game;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps each file's place below the source folder, so scripts in subfolders stay where
            // they were relative to the root.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static async Task<(int Exit, string Output, string Error)> Run(params string[] args)
    {
        // The expected texts contain "\n", so the writer's line ending is fixed instead of
        // following the platform.
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter();
        var exit = await Program.RunAsync(args, output, error);
        return (exit, output.ToString(), error.ToString());
    }
}

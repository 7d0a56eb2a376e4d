/*
 * Covers the path from manifest text to usable entries: SplitLines cuts the text, ParseLine turns
 * a line of path, digest and size into an entry or null, and the entry then builds addresses and
 * compares digests. Unusable lines are reported through a callback, which tests either collect or
 * turn into a failure.
 */
using Fernwhistle.Protocol.Manifest;

namespace Fernwhistle.Protocol.Tests.Manifest;

public sealed class FileManifestTests
{
    /// <summary>
    /// Passed where a line should parse cleanly, so an unexpected warning fails the test with its
    /// text.
    /// </summary>
    private static readonly Action<string> NoWarnings = warning => Assert.Fail("unexpected warning: " + warning);

    private const string Md5 = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// A final line feed leaves an empty last line, so two lines give 3. A carriage return stays on
    /// its line for ParseLine to deal with.
    /// </summary>
    [Theory]
    [InlineData("lua/lua_common.bundle|" + Md5 + "|0.25\nlua/lua_logic.bundle|" + Md5 + "|1\n", 3)]
    [InlineData("a|" + Md5 + "|1\r\nb|" + Md5 + "|1", 2)]
    [InlineData("", 1)]
    [InlineData("\n\n", 3)]
    public void Lines_are_cut_at_line_feeds_only(string manifest, int lineCount)
    {
        var lines = FileManifest.SplitLines(manifest);

        Assert.Equal(lineCount, lines.Length);
        Assert.DoesNotContain(lines, l => l.Contains('\n'));
    }

    /// <summary>
    /// The path keeps its trailing space while digest and size are trimmed, and fields after the
    /// third are ignored. SizeText holds the number as written.
    /// </summary>
    public static TheoryData<string, string, string, double, string> FileLines => new()
    {
        { "lua/lua_common.bundle|" + Md5 + "|0.25", "lua/lua_common.bundle", Md5, 0.25, "0.25" },
        { "ui/main.bundle|" + Md5 + "|1.5\r", "ui/main.bundle", Md5, 1.5, "1.5" },
        { "ui/main.bundle | " + Md5 + " | 2 |extra|fields", "ui/main.bundle ", Md5, 2, "2" },
        { "tiny.bin|" + Md5 + "| 9.5367431640625e-07", "tiny.bin", Md5, 9.5367431640625e-07, "9.5367431640625e-07" },
    };

    [Theory]
    [MemberData(nameof(FileLines))]
    public void File_lines_give_trimmed_fields_and_the_untrimmed_path(string line, string path, string md5, double size, string sizeText)
    {
        var entry = FileManifest.ParseLine(line, 1, NoWarnings);

        Assert.Equal(new ManifestEntry(path, md5, size) { SizeText = sizeText }, entry);
    }

    [Fact]
    public void The_local_file_is_trimmed_but_the_remote_address_is_not()
    {
        var entry = FileManifest.ParseLine(" audio/bgm.bundle |" + Md5 + "|1", 1, NoWarnings)!;

        // Only the trailing space goes; the leading one stays in the local path.
        Assert.Equal("/data/fernwhistle/ audio/bgm.bundle", entry.LocalFile("/data/fernwhistle/"));
        Assert.Equal("http://res/Fernwhistle/Android/ audio/bgm.bundle ", entry.RemoteAddress("http://res/Fernwhistle/Android/"));
    }

    [Fact]
    public void An_upper_case_digest_never_matches()
    {
        var entry = FileManifest.ParseLine("a|" + Md5.ToUpperInvariant() + "|1", 1, NoWarnings)!;

        // Digests are compared by exact case, so the manifest and the computed digest must use the
        // same one.
        Assert.False(entry.Matches(Md5));
        Assert.True(entry.Matches(Md5.ToUpperInvariant()));
    }

    /// <summary>
    /// Blank lines, including a lone carriage return, are skipped silently. The others warn with
    /// their line number; a decimal comma and a negative size count as unusable.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("\r", false)]
    [InlineData("only/a/path", true)]
    [InlineData("a|" + Md5, true)]
    [InlineData("a|" + Md5 + "|big", true)]
    [InlineData("a|" + Md5 + "|1,5", true)]
    [InlineData("a|" + Md5 + "|-1", true)]
    public void Lines_naming_no_checkable_file_give_nothing(string line, bool warned)
    {
        var warnings = new List<string>();

        Assert.Null(FileManifest.ParseLine(line, 7, warnings.Add));
        Assert.Equal(warned, warnings.Any(w => w.Contains("files.txt line 7", StringComparison.Ordinal)));
    }
}

/*
 * Takes both kinds of pending file through the same steps: create for a destination, append bytes,
 * then place or dispose without placing. Each test gets its own temporary folder and looks at what
 * is on disk afterwards, so a leftover temporary file fails it as surely as wrong content. The
 * theories pass the kind as a string, which Create turns into the matching PendingFile.
 */
using System.Security.Cryptography;
using Fernwhistle.Shell.Update.Transfer;

namespace Fernwhistle.Shell.Tests.Update.Transfer;

/// <summary>Both kinds of pending file: the one without a name (where the system has them) and the named one beside the destination.</summary>
public sealed class PendingFileTests : IDisposable
{
    private static readonly byte[] Content = RandomNumberGenerator.GetBytes(70_000);

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string, bool> Kinds => new()
    {
        { "unnamed", false },
        { "unnamed", true },
        { "named", false },
        { "named", true },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Placing_gives_the_destination_exactly_the_written_bytes_and_leaves_nothing_else(string kind, bool replacesAFile)
    {
        var destination = folder.File("lua/lua_common.bundle");
        if (replacesAFile)
        {
            folder.Write("lua/lua_common.bundle", "the older version");
        }

        using (var file = Create(kind, destination))
        {
            file.Append(Content.AsSpan(0, 1000));
            file.Append(Content.AsSpan(1000));
            // The bytes must be readable through ReadablePath while the file is still open and
            // unplaced.
            Assert.Equal(Content, File.ReadAllBytes(file.ReadablePath));
            file.Place(destination);
        }

        Assert.Equal(Content, File.ReadAllBytes(destination));
        // A named temporary file left beside the destination would show up here as a second entry.
        Assert.Equal(["lua_common.bundle"], Directory.GetFiles(Path.GetDirectoryName(destination)!).Select(Path.GetFileName));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_file_disposed_unplaced_leaves_the_destination_as_it_was(string kind, bool replacesAFile)
    {
        var destination = folder.File("set/f0001.bin");
        if (replacesAFile)
        {
            folder.Write("set/f0001.bin", "the older version");
        }

        using (var file = Create(kind, destination))
        {
            file.Append(Content);
        }

        // GetFiles throws when the folder is missing, so "set" has to exist even where nothing was
        // placed in it.
        Assert.Equal(replacesAFile ? ["f0001.bin"] : [], Directory.GetFiles(folder.File("set")).Select(Path.GetFileName));
        if (replacesAFile)
        {
            Assert.Equal("the older version", File.ReadAllText(destination));
        }
    }

    [Theory]
    [InlineData("unnamed")]
    [InlineData("named")]
    public void A_folder_at_the_destination_fails_the_placing_and_stays(string kind)
    {
        var destination = folder.File("set/f0001.bin");
        // The folder is not empty, so losing it would also lose "inside", which is checked below.
        Directory.CreateDirectory(Path.Combine(destination, "inside"));

        using (var file = Create(kind, destination))
        {
            file.Append(Content);
            Assert.ThrowsAny<IOException>(() => file.Place(destination));
        }

        Assert.True(Directory.Exists(Path.Combine(destination, "inside")));
        Assert.Empty(Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// A null from TryCreate becomes an exception, so the unnamed cases fail on a system without
    /// such files instead of passing untested.
    /// </summary>
    private static PendingFile Create(string kind, string destination) => kind == "named"
        ? NamedPendingFile.Beside(destination, Content.Length)
        : UnnamedPendingFile.TryCreate(destination, Content.Length) ?? throw new InvalidOperationException("this system makes no files without a name");
}

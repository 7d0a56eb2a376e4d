/*
 * Checks the size limit and text decoding of UserFile, which reads files whole into memory. Each
 * test writes a file into a temporary folder and reads it back.
 */
using Fernwhistle.Engine.App;

namespace Fernwhistle.Engine.Tests.App;

public sealed class UserFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The limit is inclusive: a file of exactly MaxBytes is still read, and an empty file gives an
    /// empty array.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(UserFile.MaxBytes)]
    public void A_file_up_to_the_limit_is_read_whole(int length)
    {
        var file = folder.Write("record.json", new byte[length]);

        Assert.Equal(length, UserFile.ReadAllBytes(file).Length);
    }

    [Fact]
    public void A_file_over_the_limit_is_refused_as_an_IO_failure_naming_the_file()
    {
        // One byte past the limit is enough to be refused.
        var file = folder.Write("record.json", new byte[UserFile.MaxBytes + 1]);

        var error = Assert.Throws<OversizedFileException>(() => UserFile.ReadAllText(file));

        // Callers that already catch IOException therefore handle an oversized file too.
        Assert.IsAssignableFrom<IOException>(error);
        Assert.Contains(file, error.Message);
    }

    [Fact]
    public void Text_is_read_as_UTF8_with_its_byte_order_mark_dropped()
    {
        // The first three bytes are the UTF-8 byte order mark; left in, they would decode to an
        // extra character ahead of the brace.
        var file = folder.Write("settings.json", [0xEF, 0xBB, 0xBF, .. "{\"名\": 1}"u8]);

        Assert.Equal("{\"名\": 1}", UserFile.ReadAllText(file));
    }
}

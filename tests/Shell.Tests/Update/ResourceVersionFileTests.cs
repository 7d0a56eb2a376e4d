/*
 * Checks reading and writing the local resource version, a small text file in the data folder.
 * Reading falls back to version 1 whenever there is no usable number.
 */
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Tests.Update;

public sealed class ResourceVersionFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Outer white space and a sign are accepted. Trailing letters, an inner space, empty text and
    /// 99999999999, which is beyond an int's 2147483647, all give 1.
    /// </summary>
    [Theory]
    [InlineData(" 57\n", 57)]
    [InlineData("57\r\n", 57)]
    [InlineData("+8", 8)]
    [InlineData("-3", -3)]
    [InlineData("57x", 1)]
    [InlineData("", 1)]
    [InlineData("5 7", 1)]
    [InlineData("99999999999", 1)]
    public void The_version_is_the_whole_text_as_a_number(string content, int expected)
    {
        File.WriteAllText(folder.File(ResourceVersionFile.FileName), content);

        Assert.Equal(expected, ResourceVersionFile.Read(folder.Path));
    }

    [Fact]
    public void A_folder_without_a_record_is_version_one()
    {
        Assert.Equal(1, ResourceVersionFile.Read(folder.Path));
        // Here even the folder is absent, which must not throw.
        Assert.Equal(1, ResourceVersionFile.Read(folder.File("never-created")));
    }

    [Fact]
    public void Writing_creates_the_folder_and_stores_only_the_digits()
    {
        var dataFolder = folder.File("data") + "/";

        ResourceVersionFile.Write(dataFolder, 57);

        // Comparing bytes rules out a byte order mark or a line end.
        Assert.Equal("57"u8.ToArray(), File.ReadAllBytes(dataFolder + ResourceVersionFile.FileName));
        Assert.Equal(57, ResourceVersionFile.Read(dataFolder));
    }
}

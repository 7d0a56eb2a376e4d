/*
 * Checks the file helpers of Util: size, atomic replacement and reading from the data folder. The
 * test class is created per test, so each works in a temporary folder of its own that Dispose
 * removes. The reading test also points the persistent data path at that folder, because
 * Util.DataPath follows it.
 */
using System.Text;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Tests.ScriptFacing;

public sealed class UtilFilesTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The size is length / 1,048,576, rounded: 10,000 bytes give 0.0095 and so 0.01, while 5,242
    /// give 0.004999, just under the half, and so 0.0.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(1_048_576, 1.0)]
    [InlineData(1_572_864, 1.5)]
    [InlineData(262_144, 0.25)]
    [InlineData(10_000, 0.01)]
    [InlineData(5_242, 0.0)]
    [InlineData(3_000_000, 2.86)]
    public void Sizes_are_mebibytes_to_two_decimals(int length, double expected)
    {
        var file = folder.File("sized.bin");
        File.WriteAllBytes(file, new byte[length]);

        Assert.Equal(expected, Util.sizefile(file));
    }

    [Fact]
    public void The_size_of_a_missing_file_fails_with_the_fixed_message()
    {
        var error = Assert.Throws<IOException>(() => Util.sizefile(folder.File("absent.bin")));

        Assert.StartsWith("md5file() fail, error:", error.Message);
    }

    [Fact]
    public void An_atomic_write_replaces_the_file_and_leaves_nothing_else()
    {
        var file = folder.File("record.txt");
        // Longer than the new text, so that overwriting without cutting the file would leave a
        // visible tail.
        File.WriteAllText(file, "an older and much longer content");

        Util.WriteAllTextAtomically(file, "new", new UTF8Encoding(false));

        Assert.Equal("new", File.ReadAllText(file));
        Assert.Equal([file], Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void File_texts_come_from_the_data_folder_only()
    {
        var run = new Fernwhistle.Engine.Running.RunContext();
        Fernwhistle.Engine.App.Application.SetPersistentDataPath(folder.Path);
        Directory.CreateDirectory(Util.DataPath + "notes");
        File.WriteAllText(Util.DataPath + "notes/hello.txt", "你好");

        Assert.Equal("你好", Util.GetFileText("notes/hello.txt"));
        // A full path is accepted as long as it lies within the data folder; leaving it throws,
        // whereas a missing file inside gives an empty text.
        Assert.Equal("你好", Util.GetFileText(Util.DataPath + "notes/hello.txt"));
        Assert.Equal(string.Empty, Util.GetFileText("notes/absent.txt"));
        Assert.Throws<UnauthorizedAccessException>(() => Util.GetFileText("../outside.txt"));
        Assert.Throws<UnauthorizedAccessException>(() => Util.GetFileText("/etc/hostname"));
        // Keeps the run reachable to the end, as nothing else uses the local.
        GC.KeepAlive(run);
    }
}

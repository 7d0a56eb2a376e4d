/*
 * Checks that preferences survive on disk, through type mismatches, interrupted writes, damaged
 * files and failed stores. A test writes through one PlayerPreferences and reads through a new one
 * on the same path, so what it sees comes from the file and not from memory. The files lie in a
 * temporary folder of the test's own, which Dispose removes.
 */
using Fernwhistle.Engine.Preferences;

namespace Fernwhistle.Engine.Tests.Preferences;

public sealed class PlayerPreferencesTests : IDisposable
{
    /// <summary>
    /// A fresh GUID in the name keeps tests that run in parallel, or remains of an earlier run,
    /// from sharing files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fernwhistle-prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(folder, PlayerPreferences.FileName);

    public void Dispose()
    {
        // Deleting a missing folder throws, so a test that has stored nothing must skip it.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Values_set_by_one_instance_are_read_back_from_disk_by_another_with_their_types()
    {
        var writer = new PlayerPreferences(FilePath);
        writer.SetInt("AppleUserId_count", -42);
        writer.SetFloat("Fernwhistle_BackSound", 0.3f);
        writer.SetFloat("weird", float.NaN);
        writer.SetString("AppleUserId", "用户 \"quoted\"\n");
        writer.SetString("gone", "x");
        writer.DeleteKey("gone");

        // Nothing saves or closes the writer first, so every set and delete must have reached the
        // disk by the time it returned.
        var reader = new PlayerPreferences(FilePath);

        Assert.Equal(-42, reader.GetInt("AppleUserId_count"));
        Assert.Equal(0.3f, reader.GetFloat("Fernwhistle_BackSound"));
        Assert.True(float.IsNaN(reader.GetFloat("weird")));
        Assert.Equal("用户 \"quoted\"\n", reader.GetString("AppleUserId"));
        Assert.False(reader.HasKey("gone"));
        Assert.Equal("fallback", reader.GetString("gone", "fallback"));

        // A value read as another type is as absent as a missing one.
        Assert.Equal(5, reader.GetInt("AppleUserId", 5));
        Assert.Equal("none", reader.GetString("AppleUserId_count", "none"));
    }

    [Fact]
    public void Delete_all_is_stored_too()
    {
        var writer = new PlayerPreferences(FilePath);
        writer.SetInt("a", 1);
        writer.DeleteAll();

        Assert.False(new PlayerPreferences(FilePath).HasKey("a"));
    }

    [Fact]
    public void A_write_interrupted_before_the_replace_leaves_the_old_value_and_the_next_write_succeeds()
    {
        new PlayerPreferences(FilePath).SetInt("level", 3);
        // Half-written JSON in the temporary file imitates a process that died before it could
        // replace the main file. Reading must ignore it, and the next write must get past it and
        // leave no temporary file behind.
        File.WriteAllText(FilePath + ".tmp", "{\"level\": {\"int\": 9");

        var reopened = new PlayerPreferences(FilePath);
        Assert.Equal(3, reopened.GetInt("level"));

        reopened.SetInt("level", 4);
        Assert.Equal(4, new PlayerPreferences(FilePath).GetInt("level"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(0)]
    public void A_damaged_main_file_falls_back_to_the_previous_generation(int keptBytes)
    {
        var writer = new PlayerPreferences(FilePath);
        writer.SetString("name", "old");
        // The second write is what turns "old" into the previous generation that the damaged file
        // falls back to.
        writer.SetString("name", "new");
        using (var file = new FileStream(FilePath, FileMode.Open))
        {
            // Ten bytes leave JSON that is cut off, and zero bytes leave an empty file that still
            // exists. Both must count as damaged.
            file.SetLength(keptBytes);
        }

        Assert.Equal("old", new PlayerPreferences(FilePath).GetString("name"));
    }

    [Fact]
    public void A_failed_store_raises_the_store_error()
    {
        Directory.CreateDirectory(folder);
        var blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        // The path uses an ordinary file as a folder, so the store cannot succeed on any platform.
        var preferences = new PlayerPreferences(Path.Combine(blocker, PlayerPreferences.FileName));

        var error = Assert.Throws<PreferenceStoreException>(() => preferences.SetInt("k", 1));

        Assert.Equal("Could not store preference value", error.Message);
        Assert.NotNull(error.InnerException);
    }
}

/*
 * Checks the local save file from both sides: what LocalDataManager writes is read back with the
 * standard serialiser and cipher, and files written that way are loaded by the manager. A test
 * puts a file in its temporary folder or leaves the folder empty, calls
 * InitLocalDataManagerAndLoad on a new manager, and compares the record in memory with the file on
 * disk. Unreadable content must be moved aside under a ".damaged" name and replaced by an empty
 * record for this device.
 */
using System.Text;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Frontend.LocalSave;
using Fernwhistle.Shell.Tests.Configuration;

namespace Fernwhistle.Shell.Tests.Frontend.LocalSave;

public sealed class LocalDataManagerTests : IDisposable
{
    // Made with each test's instance: the test runs in a run of its own, which what it starts joins.
    private readonly RunContext run = new();

    /// <summary>
    /// Field initialisers run in textual order, so the run exists before the device identifier is
    /// read and before the constructor applies settings.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly string device = Application.DeviceUniqueIdentifier;

    /// <summary>
    /// Both steps must precede the first load: the cipher key comes from the settings, and the save
    /// file is looked for in the persistent data folder.
    /// </summary>
    public LocalDataManagerTests()
    {
        SampleSettings.Apply();
        Application.SetPersistentDataPath(folder.Path);
    }

    private string SaveFile => folder.File(LocalDataManager.FileName);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_first_start_writes_this_devices_empty_record()
    {
        var manager = new LocalDataManager();

        manager.InitLocalDataManagerAndLoad();

        Assert.Equal(SaveFile, manager.dataFileName);
        var plain = SaveFileFormat.Decrypt(File.ReadAllText(SaveFile));
        // The whole text is compared, including the byte order mark, which GetString keeps as the
        // character U+FEFF. An empty save is written as an empty element and is not left out.
        Assert.Equal(
            $"\uFEFF{SaveFileFormat.Declaration}<GameData {SaveFileFormat.Namespaces}><key>{device}</key><luaSaveData /></GameData>",
            Encoding.UTF8.GetString(plain));
        Assert.False(manager.hasLocalData());
    }

    [Fact]
    public void A_record_of_another_device_loads_as_an_empty_save_until_the_next_save()
    {
        WriteStandardFile(new GameData { key = "another-device", luaSaveData = "their progress" });
        var before = File.ReadAllBytes(SaveFile);
        var manager = new LocalDataManager();

        manager.InitLocalDataManagerAndLoad();

        Assert.Equal((device, ""), (manager.gameData!.key, manager.gameData.luaSaveData));
        // Loading must leave the other device's file untouched byte for byte; only the Save below
        // overwrites it.
        Assert.Equal(before, File.ReadAllBytes(SaveFile));

        manager.gameData.luaSaveData = "mine";
        manager.Save();
        Assert.Equal((device, "mine"), ReadStandardFile());
    }

    /// <summary>
    /// The last row holds what XML treats specially: markup characters, the CDATA end mark,
    /// non-ASCII text and a carriage return, which an XML reader turns into a line feed unless it
    /// was written as a character reference.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"level\":3}")]
    [InlineData("<&>\"' ]]> 中文 \r\n\t end")]
    public void SavedDataComesBackUnchanged(string luaSaveData)
    {
        var writer = new LocalDataManager();
        writer.InitLocalDataManagerAndLoad();
        writer.gameData!.luaSaveData = luaSaveData;
        writer.Save();

        // A second manager has nothing in memory, so its value must come from the file.
        var reader = new LocalDataManager();
        reader.InitLocalDataManagerAndLoad();

        Assert.Equal(luaSaveData, reader.gameData!.luaSaveData);
        Assert.Equal(luaSaveData.Length > 0, reader.hasLocalData());
        // The standard reader must agree too, or the manager could round-trip a format that
        // nothing else reads.
        Assert.Equal((device, luaSaveData), ReadStandardFile());
    }

    [Fact]
    public void A_file_written_by_the_standard_serialiser_loads()
    {
        WriteStandardFile(new GameData { key = device, luaSaveData = "a<b & c" });
        var manager = new LocalDataManager();

        manager.InitLocalDataManagerAndLoad();

        Assert.Equal("a<b & c", manager.gameData!.luaSaveData);
    }

    // Made in a run of its own: the cipher keys are settings, and the data is read before any test runs.
    public static TheoryData<string, byte[]> DamagedFiles => RunContext.InNewRun(_ =>
    {
        SampleSettings.Apply();
        // Each row fails at a different step. "AAAA" decodes to three bytes, which is no multiple
        // of the 16-byte AES block, and the truncated row keeps 20 Base64 characters, or 15 bytes,
        // again short of a block. The JSON and other-root rows decrypt properly but do not hold a
        // GameData document. The entities row is well-formed XML with the right root and must be
        // refused for its document type declaration.
        return new TheoryData<string, byte[]>
        {
            { "not Base64", "this is not base64 at all!"u8.ToArray() },
            { "wrong length", "AAAA"u8.ToArray() },
            { "wrong key", Encoding.ASCII.GetBytes(XmlSaver.EncryptLuaString("<GameData><key>x</key></GameData>")) },
            { "not XML", Encoding.ASCII.GetBytes(SaveFileFormat.Encrypt("{\"json\": true}"u8.ToArray())) },
            { "other root", Encoding.ASCII.GetBytes(SaveFileFormat.Encrypt("<Other />"u8.ToArray())) },
            { "truncated", Encoding.ASCII.GetBytes(SaveFileFormat.Encrypt(SaveFileFormat.StandardXml(new GameData { key = "k" }))[..20]) },
            { "entities", Encoding.ASCII.GetBytes(SaveFileFormat.Encrypt("<!DOCTYPE GameData [<!ENTITY e \"x\">]><GameData><key>&e;</key></GameData>"u8.ToArray())) },
        };
    });

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void An_unreadable_file_is_kept_aside_and_a_new_save_starts(string damage, byte[] content)
    {
        // The name only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = damage;
        File.WriteAllBytes(SaveFile, content);
        var manager = new LocalDataManager();
        using var log = new LogCapture();

        manager.InitLocalDataManagerAndLoad();

        // Assert.Single fails unless exactly one file matches, and returns it. The wildcard covers
        // the varying part of the name.
        var kept = Assert.Single(Directory.GetFiles(folder.Path, LocalDataManager.FileName + ".*.damaged"));
        Assert.Equal(content, File.ReadAllBytes(kept));
        Assert.Contains(log.Warnings, w => w.Contains(kept));
        // Unlike another device's record, a damaged file is replaced at once by a new empty save.
        Assert.Equal((device, ""), ReadStandardFile());
    }

    [Fact]
    public void A_save_file_over_the_size_limit_is_kept_aside_and_a_new_save_starts()
    {
        // One byte over the limit is the smallest size that must be refused.
        File.WriteAllBytes(SaveFile, new byte[UserFile.MaxBytes + 1]);

        new LocalDataManager().InitLocalDataManagerAndLoad();

        Assert.Single(Directory.GetFiles(folder.Path, LocalDataManager.FileName + ".*.damaged"));
        Assert.Equal((device, ""), ReadStandardFile());
    }

    [Fact]
    public void A_folder_in_place_of_the_save_file_is_kept_aside_and_a_new_save_starts()
    {
        Directory.CreateDirectory(SaveFile);
        File.WriteAllText(Path.Combine(SaveFile, "inside.txt"), "kept");
        using var log = new LogCapture();

        new LocalDataManager().InitLocalDataManagerAndLoad();

        // The folder is moved as a whole, so its content has to be found under the new name.
        var kept = Assert.Single(Directory.GetDirectories(folder.Path, LocalDataManager.FileName + ".*.damaged"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(kept, "inside.txt")));
        Assert.Contains(log.Warnings, w => w.Contains("is a folder, not a file", StringComparison.Ordinal));
        Assert.Equal((device, ""), ReadStandardFile());
    }

    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first()
    {
        File.WriteAllText(SaveFile, "first damage");
        new LocalDataManager().InitLocalDataManagerAndLoad();
        // The first load left a fresh save here, which this overwrites with new damage. The two
        // kept files therefore need different names.
        File.WriteAllText(SaveFile, "second damage");
        new LocalDataManager().InitLocalDataManagerAndLoad();

        // Sorted because the order in which a folder lists its files is not guaranteed.
        var kept = Directory.GetFiles(folder.Path, "*.damaged").Select(File.ReadAllText).Order();

        Assert.Equal(["first damage", "second damage"], kept);
    }

    [Fact]
    public void The_single_instance_is_made_once_on_first_read()
    {
        // Compares references. The other tests make their own managers, since the shared instance
        // keeps the folder of its first use and would not follow this test's temporary one.
        Assert.Same(LocalDataManager.Instance, LocalDataManager.Instance);
    }

    private void WriteStandardFile(GameData record) =>
        File.WriteAllText(SaveFile, SaveFileFormat.Encrypt(SaveFileFormat.StandardXml(record)));

    /// <summary>
    /// Reads the file without the manager, as a tuple that compares by value with the expected key
    /// and data.
    /// </summary>
    private (string? Key, string LuaSaveData) ReadStandardFile()
    {
        var record = SaveFileFormat.StandardRead(SaveFileFormat.Decrypt(File.ReadAllText(SaveFile)));
        return (record.key, record.luaSaveData);
    }
}

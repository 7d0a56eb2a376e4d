using System.Text;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Frontend.LocalSave;
using Fernwhistle.Shell.Tests.Core.Configuration;

namespace Fernwhistle.Shell.Tests.Frontend.LocalSave;

public sealed class XmlSaverTests
{
    // Made with each test's instance: the test runs in a run of its own, which what it starts joins.
    private readonly RunContext run = new();

    private readonly XmlSaver saver = new();

    public XmlSaverTests() => SampleSettings.Apply();

    public static TheoryData<string?, string> Records => new()
    {
        { null, "" },
        { "device-1", "" },
        { "device-1", "{\"gold\":12,\"name\":\"小明\"}" },
        { "a<b&c>\"d'", "<tag attr=\"x\">&amp; ]]> \t tab" },
        { "line\nfeed", "two\r\nline ends\rand a lone return" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Serialisation_is_the_standard_serialisers_own(string? key, string luaSaveData)
    {
        var record = new GameData { key = key, luaSaveData = luaSaveData };

        var ours = saver.SerializeObject(record, typeof(GameData));

        var standard = SaveFileFormat.StandardXml(record);
        if (!luaSaveData.Contains('\r') && key?.Contains('\r') != true)
        {
            Assert.Equal(standard, Encoding.UTF8.GetBytes(ours));
        }

        var readByStandard = SaveFileFormat.StandardRead(Encoding.UTF8.GetBytes(ours));
        Assert.Equal((key, luaSaveData), (readByStandard.key, readByStandard.luaSaveData));
        var readByUs = (GameData)saver.DeserializeObject(Encoding.UTF8.GetString(standard), typeof(GameData))!;
        var readBack = SaveFileFormat.StandardRead(standard);
        Assert.Equal((readBack.key, readBack.luaSaveData), (readByUs.key, readByUs.luaSaveData));
    }

    [Fact]
    public void The_document_has_the_expected_shape()
    {
        var xml = saver.SerializeObject(new GameData { key = "d1", luaSaveData = "" }, typeof(GameData));

        Assert.Equal($"\uFEFF{SaveFileFormat.Declaration}<GameData {SaveFileFormat.Namespaces}><key>d1</key><luaSaveData /></GameData>", xml);
    }

    public static TheoryData<string> ForeignDocuments => new()
    {
        $"{SaveFileFormat.Declaration}<GameData {SaveFileFormat.Namespaces}><key>d1</key><luaSaveData>x&lt;y</luaSaveData></GameData>",
        "<GameData><key>d1</key><luaSaveData>x&lt;y</luaSaveData></GameData>",
        "\uFEFF<?xml version=\"1.0\"?>\n<GameData>\n  <luaSaveData>x&lt;y</luaSaveData>\n  <key>d1</key>\n</GameData>\n",
    };

    [Theory]
    [MemberData(nameof(ForeignDocuments))]
    public void Documents_without_mark_namespaces_or_order_give_the_same_record(string document)
    {
        var record = (GameData)saver.DeserializeObject(saver.Decrypt(saver.Encrypt(document)), typeof(GameData))!;

        Assert.Equal(("d1", "x<y"), (record.key, record.luaSaveData));
    }

    [Fact]
    public void A_missing_element_leaves_the_field_at_its_start()
    {
        var record = (GameData)saver.DeserializeObject("<GameData><key>d1</key></GameData>", typeof(GameData))!;

        Assert.Equal(("d1", ""), (record.key, record.luaSaveData));
    }

    [Fact]
    public void Document_type_declarations_are_refused()
    {
        const string entityBomb = "<?xml version=\"1.0\"?><!DOCTYPE GameData [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><GameData><key>&e;</key></GameData>";

        Assert.ThrowsAny<InvalidOperationException>(() => saver.DeserializeObject(entityBomb, typeof(GameData)));
    }

    [Fact]
    public void Cipher_text_is_one_line_of_Base64_of_the_marked_XML()
    {
        var text = saver.Encrypt(saver.SerializeObject(new GameData { key = "d1" }, typeof(GameData)));

        Assert.DoesNotContain('\n', text);
        Assert.Equal([0xEF, 0xBB, 0xBF], SaveFileFormat.Decrypt(text)[..3]);
        Assert.Equal("\uFEFF<?xml", saver.Decrypt(" " + text.Insert(8, "\n") + "\n")[..6]);
    }

    [Theory]
    [InlineData("", 24)]
    [InlineData("0123456789abcdef", 44)]
    [InlineData("中文 and ASCII", 0)]
    public void Script_strings_round_trip_under_their_own_key(string text, int expectedLength)
    {
        var encrypted = XmlSaver.EncryptLuaString(text);

        Assert.Equal(text, XmlSaver.DecryptLuaString(encrypted));
        Assert.NotEqual(saver.Encrypt(text), encrypted);
        if (expectedLength > 0)
        {
            Assert.Equal(expectedLength, encrypted.Length);
        }
    }

    [Fact]
    public void Only_names_of_existing_files_are_files()
    {
        Assert.True(saver.hasFile(typeof(XmlSaverTests).Assembly.Location));
        Assert.False(saver.hasFile(""));
        Assert.False(saver.hasFile("   "));
        Assert.False(saver.hasFile("bad\0name"));
        Assert.False(saver.hasFile("/no/such/folder/file.dat"));
    }
}

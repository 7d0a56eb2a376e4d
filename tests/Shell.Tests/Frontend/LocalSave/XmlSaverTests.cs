using System.Text;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Frontend.LocalSave;
using Fernwhistle.Shell.Tests.Core.Configuration;

namespace Fernwhistle.Shell.Tests.Frontend.LocalSave;

public sealed class XmlSaverTests
{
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
    public void SerialisationIsTheStandardSerialisersOwn(string? key, string luaSaveData)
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
    public void TheDocumentHasTheExpectedShape()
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
    public void DocumentsWithoutMarkNamespacesOrOrderGiveTheSameRecord(string document)
    {
        var record = (GameData)saver.DeserializeObject(saver.Decrypt(saver.Encrypt(document)), typeof(GameData))!;

        Assert.Equal(("d1", "x<y"), (record.key, record.luaSaveData));
    }

    [Fact]
    public void AMissingElementLeavesTheFieldAtItsStart()
    {
        var record = (GameData)saver.DeserializeObject("<GameData><key>d1</key></GameData>", typeof(GameData))!;

        Assert.Equal(("d1", ""), (record.key, record.luaSaveData));
    }

    [Fact]
    public void DocumentTypeDeclarationsAreRefused()
    {
        const string entityBomb = "<?xml version=\"1.0\"?><!DOCTYPE GameData [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><GameData><key>&e;</key></GameData>";

        Assert.ThrowsAny<InvalidOperationException>(() => saver.DeserializeObject(entityBomb, typeof(GameData)));
    }

    [Fact]
    public void CipherTextIsOneLineOfBase64OfTheMarkedXml()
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
    public void ScriptStringsRoundTripUnderTheirOwnKey(string text, int expectedLength)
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
    public void OnlyNamesOfExistingFilesAreFiles()
    {
        Assert.True(saver.hasFile(typeof(XmlSaverTests).Assembly.Location));
        Assert.False(saver.hasFile(""));
        Assert.False(saver.hasFile("   "));
        Assert.False(saver.hasFile("bad\0name"));
        Assert.False(saver.hasFile("/no/such/folder/file.dat"));
    }
}

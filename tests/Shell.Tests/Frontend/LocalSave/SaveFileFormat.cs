using System.Security.Cryptography;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Frontend.LocalSave;
using Fernwhistle.Shell.Tests.Configuration;

namespace Fernwhistle.Shell.Tests.Frontend.LocalSave;

/// <summary>
/// The save file as another program would write and read it, built only from the standard
/// serialiser and cipher, so the tests compare against the format and not against our own code.
/// </summary>
internal static class SaveFileFormat
{
    public const string Declaration = "<?xml version=\"1.0\" encoding=\"utf-8\"?>";

    public const string Namespaces = "xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\"";

    private static byte[] Key => Encoding.UTF8.GetBytes(SampleSettings.Values[SettingNames.SaveFileKey]);

    /// <summary>What the standard serialiser writes through a plain UTF-8 text writer: mark first, no indentation.</summary>
    public static byte[] StandardXml(GameData record)
    {
        using var memory = new MemoryStream();
        using (var writer = new XmlTextWriter(memory, Encoding.UTF8))
        {
            new XmlSerializer(typeof(GameData)).Serialize(writer, record);
        }

        return memory.ToArray();
    }

    public static GameData StandardRead(byte[] xml)
    {
        using var memory = new MemoryStream(xml);
        using var reader = System.Xml.XmlReader.Create(memory, new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Prohibit, XmlResolver = null });
        return (GameData)new XmlSerializer(typeof(GameData)).Deserialize(reader)!;
    }

    public static string Encrypt(byte[] plain)
    {
        using var aes = Aes.Create();
        aes.Key = Key;
        return Convert.ToBase64String(aes.EncryptEcb(plain, PaddingMode.PKCS7));
    }

    public static byte[] Decrypt(string fileText)
    {
        using var aes = Aes.Create();
        aes.Key = Key;
        return aes.DecryptEcb(Convert.FromBase64String(fileText), PaddingMode.PKCS7);
    }
}

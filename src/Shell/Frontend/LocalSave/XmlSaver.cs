using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Fernwhistle.Engine.App;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Frontend.LocalSave;

/// <summary>
/// Turns save records into encrypted text and back: the standard serialiser's XML of the record, UTF-8 with a
/// byte-order mark, AES-256-ECB with PKCS #7 padding, Base64. The key comes from the settings.
/// </summary>
public sealed class XmlSaver
{
    private static readonly UTF8Encoding Utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);

    // A save file is outside input: no DTD, so no entity expansion and no external fetches.
    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    // The standard serialiser's own settings, with one change: a carriage return is written as a
    // character reference, because a reader turns a raw one into a line feed and the scripts'
    // data would come back altered.
    private static readonly XmlWriterSettings WriterSettings = new()
    {
        Encoding = Utf8WithMark,
        Indent = false,
        NewLineHandling = NewLineHandling.Entitize,
    };

    public string Encrypt(string toE) => EncryptWithKey(toE, AppConst.SaveFileKey);

    /// <summary>Decrypts Base64 text (white space ignored); a byte-order mark stays in the result as U+FEFF.</summary>
    public string Decrypt(string toD) => DecryptWithKey(toD, AppConst.SaveFileKey);

    /// <summary>The XML serialisation of <paramref name="pObject"/> as <paramref name="ty"/>; starts with U+FEFF.</summary>
    /// <exception cref="ArgumentException">The object is not a save record: that is the only type with a save format.</exception>
    /// <exception cref="InvalidOperationException">A field holds a character XML cannot carry.</exception>
    public string SerializeObject(object pObject, Type ty)
    {
        _ = RecordOf(ty);
        var record = pObject as GameData
            ?? throw new ArgumentException($"Only {nameof(GameData)} has a save format; got {pObject.GetType().Name}.", nameof(pObject));
        using var memory = new MemoryStream();
        using (var writer = XmlWriter.Create(memory, WriterSettings))
        {
            SaveRecordXml.Write(writer, record);
        }

        return UTF8ByteArrayToString(memory.ToArray());
    }

    /// <summary>Parses an XML serialisation of <paramref name="ty"/>; null when the document holds a nil record.</summary>
    /// <exception cref="ArgumentException"><paramref name="ty"/> is not the save record's type, the only one with a save format.</exception>
    /// <exception cref="InvalidOperationException">The text is not well-formed XML of that type.</exception>
    public object? DeserializeObject(string pXmlizedString, Type ty)
    {
        _ = RecordOf(ty);
        using var memory = new MemoryStream(StringToUTF8ByteArray(pXmlizedString));
        using var reader = XmlReader.Create(memory, ReaderSettings);
        return SaveRecordXml.Read(reader);
    }

    /// <summary>Encrypts <paramref name="thisData"/> and replaces the file with it in one step.</summary>
    public void CreateXML(string fileName, string thisData) =>
        Util.WriteAllTextAtomically(fileName, Encrypt(thisData), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));

    public string LoadXML(string fileName) => Decrypt(UserFile.ReadAllText(fileName));

    /// <summary>Whether the file exists; false for a blank name or one a path cannot hold.</summary>
    public bool hasFile(string fileName) =>
        !string.IsNullOrWhiteSpace(fileName) && fileName.IndexOfAny(Path.GetInvalidPathChars()) < 0 && File.Exists(fileName);

    public string UTF8ByteArrayToString(byte[] characters) => Encoding.UTF8.GetString(characters);

    public byte[] StringToUTF8ByteArray(string pXmlString) => Encoding.UTF8.GetBytes(pXmlString);

    /// <summary>The save cipher under the scripts' own string key.</summary>
    public static string EncryptLuaString(string srcStr) => EncryptWithKey(srcStr, AppConst.LuaStringKey);

    public static string DecryptLuaString(string encryptStr) => DecryptWithKey(encryptStr, AppConst.LuaStringKey);

    private static string EncryptWithKey(string plain, string key)
    {
        using var aes = CreateCipher(key);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(plain), PaddingMode.PKCS7));
    }

    private static string DecryptWithKey(string base64, string key)
    {
        using var aes = CreateCipher(key);
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(base64), PaddingMode.PKCS7));
    }

    private static Type RecordOf(Type ty) => ty == typeof(GameData)
        ? ty
        : throw new ArgumentException($"Only {nameof(GameData)} has a save format, not {ty.Name}.", nameof(ty));

    private static Aes CreateCipher(string key)
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }
}

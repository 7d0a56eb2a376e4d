using System.Xml;

namespace Fernwhistle.Shell.Frontend.LocalSave;

/// <summary>
/// The save record's XML, written and read by hand so the program needs no serialiser generated at
/// run time: the document the standard serialiser makes of <see cref="GameData"/> (the two schema
/// namespaces on the root, one element per field that is not null, an empty one closed in place), and
/// the reading it does (fields in any order, the first of a repeated one, foreign elements skipped,
/// a nil root as no record).
/// </summary>
internal static class SaveRecordXml
{
    private const string Root = nameof(GameData);
    private const string KeyElement = nameof(GameData.key);
    private const string DataElement = nameof(GameData.luaSaveData);
    private const string InstanceNamespace = "http://www.w3.org/2001/XMLSchema-instance";
    private const string SchemaNamespace = "http://www.w3.org/2001/XMLSchema";

    /// <exception cref="InvalidOperationException">A field holds a character XML cannot carry.</exception>
    public static void Write(XmlWriter writer, GameData record)
    {
        try
        {
            writer.WriteStartDocument();
            writer.WriteStartElement(Root);
            writer.WriteAttributeString("xmlns", "xsi", null, InstanceNamespace);
            writer.WriteAttributeString("xmlns", "xsd", null, SchemaNamespace);
            WriteField(writer, KeyElement, record.key);
            WriteField(writer, DataElement, record.luaSaveData);
            writer.WriteEndElement();
            writer.WriteEndDocument();
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException($"The save record cannot be written as XML: {e.Message}", e);
        }
    }

    /// <summary>The record of the document; null when its root is marked nil.</summary>
    /// <exception cref="InvalidOperationException">The document is not well-formed, or its root is not a save record.</exception>
    public static GameData? Read(XmlReader reader)
    {
        try
        {
            return ReadRecord(reader);
        }
        catch (Exception e) when (e is XmlException or FormatException)
        {
            // A nil mark that is no boolean is a FormatException; the callers hear of damage in one way.
            throw new InvalidOperationException($"The save record's XML is damaged: {e.Message}", e);
        }
    }

    private static void WriteField(XmlWriter writer, string name, string? value)
    {
        if (value is not null)
        {
            writer.WriteElementString(name, value);
        }
    }

    private static GameData? ReadRecord(XmlReader reader)
    {
        if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != Root || reader.NamespaceURI.Length != 0)
        {
            throw new InvalidOperationException($"The document is not a save record: its root is <{reader.Name}>{NamespaceNote(reader)}, not <{Root}>.");
        }

        if (reader.GetAttribute("nil", InstanceNamespace) is { } nil && XmlConvert.ToBoolean(nil))
        {
            return null;
        }

        var record = new GameData();
        if (reader.IsEmptyElement)
        {
            return record;
        }

        reader.ReadStartElement();
        bool keyRead = false, dataRead = false;
        while (reader.MoveToContent() is not XmlNodeType.EndElement and not XmlNodeType.None)
        {
            if (reader.NodeType == XmlNodeType.Element && reader.NamespaceURI.Length == 0)
            {
                if (!keyRead && reader.LocalName == KeyElement)
                {
                    record.key = reader.ReadElementContentAsString();
                    keyRead = true;
                    continue;
                }

                if (!dataRead && reader.LocalName == DataElement)
                {
                    record.luaSaveData = reader.ReadElementContentAsString();
                    dataRead = true;
                    continue;
                }
            }

            reader.Skip();
        }

        return record;
    }

    private static string NamespaceNote(XmlReader reader) =>
        reader.NodeType == XmlNodeType.Element && reader.NamespaceURI.Length != 0 ? $" in namespace \"{reader.NamespaceURI}\"" : "";
}

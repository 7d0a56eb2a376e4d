using System.Globalization;
using System.Text.Json;

namespace Fernwhistle.Engine.Preferences;

/// <summary>
/// Reads and writes the preferences file. A write goes to a temporary file in the same folder,
/// is flushed to disk, and then replaces the file by rename, so a crash in the middle of a write
/// leaves the previous file whole; the previous generation is kept as a backup that loading falls
/// back to when the main file is damaged anyway (a disk or file system that lost the rename order).
/// </summary>
internal static class PreferenceFile
{
    private const string IntTag = "int";
    private const string FloatTag = "float";
    private const string StringTag = "string";

    public static string BackupPathOf(string path) => path + ".bak";

    public static string TemporaryPathOf(string path) => path + ".tmp";

    /// <summary>The stored values, from the main file or else its backup; empty when neither is readable.</summary>
    public static Dictionary<string, object> Load(string path)
    {
        foreach (var candidate in new[] { path, BackupPathOf(path) })
        {
            if (TryRead(candidate, out var values))
            {
                return values;
            }
        }

        return new Dictionary<string, object>(StringComparer.Ordinal);
    }

    public static void Store(string path, IReadOnlyDictionary<string, object> values)
    {
        var temporary = TemporaryPathOf(path);
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(Serialize(values));
            stream.Flush(flushToDisk: true);
        }

        if (File.Exists(path))
        {
            File.Move(path, BackupPathOf(path), overwrite: true);
        }

        File.Move(temporary, path, overwrite: true);
    }

    private static bool TryRead(string path, out Dictionary<string, object> values)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(App.UserFile.ReadAllBytes(path));
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var typed = property.Value.EnumerateObject().Single();
                var value = typed.Value;
                values[property.Name] = typed.Name switch
                {
                    IntTag => value.GetInt32(),
                    FloatTag => float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture),
                    StringTag => value.GetString()!,
                    _ => throw new JsonException($"unknown value type \"{typed.Name}\" of key \"{property.Name}\""),
                };
            }

            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            Logging.Log.Warning($"Preferences file \"{path}\" is unreadable ({e.Message}); using the previous copy if there is one.");
            return false;
        }
    }

    private static byte[] Serialize(IReadOnlyDictionary<string, object> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                writer.WriteStartObject(key);
                switch (value)
                {
                    case int number:
                        writer.WriteNumber(IntTag, number);
                        break;
                    case float number:
                        // As text: JSON numbers cannot carry NaN or infinity, and "R" keeps every bit.
                        writer.WriteString(FloatTag, number.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString(StringTag, (string)value);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }
}

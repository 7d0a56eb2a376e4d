/*
 * Renders a loaded schema as readable text in one pass, types first and protocols after. Text
 * writes the lines, while Kind and KeyTag supply the parts that depend on a field's type. Nothing
 * in the schema is changed.
 */
using System.Globalization;
using System.Text;

namespace Fernwhistle.Lua.Libraries.Sproto;

/// <summary>The text dumpproto prints: the schema's types with their fields, then its protocols, as the native core prints them.</summary>
internal static class SprotoDump
{
    public static string Text(SprotoSchema schema)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"=== {schema.Types.Length} types ===\n");
        foreach (var type in schema.Types)
        {
            text.Append(type.Name).Append('\n');
            foreach (var field in type.Fields)
            {
                // An array is marked by a star before its kind, so a decimal array with tag 3 and
                // Extra 100 ends in "(3) *decimal(100)".
                text.Append(CultureInfo.InvariantCulture, $"\t{field.Name} ({field.Tag}) {(field.IsArray ? "*" : string.Empty)}{Kind(field)}");
                // A map shows the tags of its struct's first two fields; any other keyed field
                // shows the one key tag it carries.
                if (field.Kind == SprotoBuiltin.Struct && field.IsMap)
                {
                    text.Append(CultureInfo.InvariantCulture, $" key[{KeyTag(field, 0)}] value[{KeyTag(field, 1)}]");
                }
                else if (field.Key >= 0)
                {
                    text.Append(CultureInfo.InvariantCulture, $" key[{field.Key}]");
                }

                text.Append('\n');
            }
        }

        text.Append(CultureInfo.InvariantCulture, $"=== {schema.Protocols.Length} protocol ===\n");
        foreach (var protocol in schema.Protocols)
        {
            text.Append(CultureInfo.InvariantCulture, $"\t{protocol.Name} ({protocol.Tag}) request:{protocol.Request?.Name ?? "(null)"}");
            // A protocol with neither a response type nor Confirm gets no response text at all.
            if (protocol.Response is { } response)
            {
                text.Append(" response:").Append(response.Name);
            }
            else if (protocol.Confirm)
            {
                text.Append(" response nil");
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    /// <summary>
    /// Guarded cases must precede the fallback, which prints the lowercased enum name, such as
    /// "integer".
    /// </summary>
    private static string Kind(SprotoField field) => field.Kind switch
    {
        SprotoBuiltin.Struct => field.Struct!.Name,
        SprotoBuiltin.Integer when field.Extra > 0 => $"decimal({field.Extra})",
        SprotoBuiltin.String when field.IsBinary => "binary",
        _ => field.Kind.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Gives -1 when the struct has too few fields, so a malformed map still prints.
    /// </summary>
    private static int KeyTag(SprotoField field, int which) =>
        field.Struct!.Fields.Length > which ? field.Struct.Fields[which].Tag : -1;
}

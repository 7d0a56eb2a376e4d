/*
 * Builds by hand the message types that describe compiled schemas, so a descriptor set can be
 * handled like any other message. Create yields the types one at a time, and the private helpers
 * make their fields. Types refer to one another by full name, not by object, so one may name a
 * type that is yielded later, or itself, as DescriptorProto does in nested_type. Field numbers
 * left out here are unknown to PbDecoder, which skips them.
 */
namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// The part of the descriptor format's own schema that the compiler writes: files, messages, fields,
/// oneofs, enums, extensions and the two options that change encoding (map entries and packing).
/// </summary>
internal static class DescriptorTypes
{
    /// <summary>
    /// The leading dot belongs to the full name in PbType and TypeName alike. PbDecoder cuts one
    /// character off FullName for its messages, so both uses must keep it.
    /// </summary>
    private const string Scope = ".google.protobuf.";

    /// <summary>
    /// Runs lazily: each enumeration builds new types and fields, so a caller that needs one shared
    /// set must enumerate once and keep the result.
    /// </summary>
    public static IEnumerable<PbType> Create()
    {
        yield return Message("FileDescriptorSet", Repeated("file", 1, "FileDescriptorProto"));
        yield return Message(
            "FileDescriptorProto",
            Text("name", 1),
            Text("package", 2),
            new PbField { Name = "dependency", Number = 3, Kind = PbKind.String, Label = PbLabel.Repeated },
            Repeated("message_type", 4, "DescriptorProto"),
            Repeated("enum_type", 5, "EnumDescriptorProto"),
            Repeated("extension", 7, "FieldDescriptorProto"),
            new PbField { Name = "public_dependency", Number = 10, Kind = PbKind.Int32, Label = PbLabel.Repeated },
            Text("syntax", 12));
        yield return Message(
            "DescriptorProto",
            Text("name", 1),
            Repeated("field", 2, "FieldDescriptorProto"),
            Repeated("nested_type", 3, "DescriptorProto"),
            Repeated("enum_type", 4, "EnumDescriptorProto"),
            Repeated("extension", 6, "FieldDescriptorProto"),
            Single("options", 7, "MessageOptions"),
            Repeated("oneof_decl", 8, "OneofDescriptorProto"));
        yield return Message("MessageOptions", Flag("map_entry", 7));
        // The label and type fields are enums in the published schema but Int32 here; both forms
        // travel as varints, and decoding gives plain numbers.
        yield return Message(
            "FieldDescriptorProto",
            Text("name", 1),
            Text("extendee", 2),
            Number("number", 3),
            Number("label", 4),
            Number("type", 5),
            Text("type_name", 6),
            Text("default_value", 7),
            Single("options", 8, "FieldOptions"),
            Number("oneof_index", 9),
            Text("json_name", 10),
            Flag("proto3_optional", 17));
        yield return Message("FieldOptions", Flag("packed", 2));
        yield return Message("OneofDescriptorProto", Text("name", 1));
        yield return Message("EnumDescriptorProto", Text("name", 1), Repeated("value", 2, "EnumValueDescriptorProto"));
        yield return Message("EnumValueDescriptorProto", Text("name", 1), Number("number", 2));
    }

    private static PbType Message(string name, params PbField[] fields)
    {
        var type = new PbType(Scope + name, isEnum: false);
        foreach (var field in fields)
        {
            // In proto2, a field set to zero differs from an absent one: oneof_index 0 means the
            // first oneof, absence means none.
            field.HasPresence = true;
            type.Add(field);
        }

        return type;
    }

    private static PbField Text(string name, int number) => new() { Name = name, Number = number, Kind = PbKind.String };

    private static PbField Number(string name, int number) => new() { Name = name, Number = number, Kind = PbKind.Int32 };

    private static PbField Flag(string name, int number) => new() { Name = name, Number = number, Kind = PbKind.Bool };

    private static PbField Single(string name, int number, string type) =>
        new() { Name = name, Number = number, Kind = PbKind.Message, TypeName = Scope + type };

    private static PbField Repeated(string name, int number, string type) =>
        new() { Name = name, Number = number, Kind = PbKind.Message, Label = PbLabel.Repeated, TypeName = Scope + type };
}

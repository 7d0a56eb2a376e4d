/*
 * Walks the nested length-delimited records of a descriptor set from the outside in: Read hands
 * over files, ReadFile messages and enums, ReadMessage fields and inner types. One PbTypeSet,
 * created in Read, is passed down and filled as the walk goes; the readers below it share no other
 * state. Records that need a scope or the syntax are collected as bytes first and parsed after the
 * loop over their parent. A format error escapes from Read, so the caller gets no partly filled
 * set.
 */
using System.Text;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// Reads a binary descriptor set (the compiler's FileDescriptorSet) into types, following only the fields
/// that shape encoding and decoding; everything else is skipped.
/// </summary>
internal static class DescriptorReader
{
    /// <summary>
    /// Files are appended in the order they occur, and empty input gives an empty set. References
    /// between types stay names here; nothing checks that the named type exists.
    /// </summary>
    public static PbTypeSet Read(ReadOnlySpan<byte> data)
    {
        var types = new PbTypeSet();
        var reader = new WireReader(data);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.Tag();
            if (number == 1 && wire == WireType.LengthDelimited)
            {
                ReadFile(reader.LengthDelimited(), types);
            }
            else
            {
                reader.Skip(wire, number);
            }
        }

        return types;
    }

    /// <summary>
    /// Runs in two passes, because protobuf fields may come in any order and the syntax (12) is
    /// normally written after the messages (4). Parsing a message on sight would use a package or
    /// syntax not yet read. The bytes are copied since a span cannot be stored in a list.
    /// </summary>
    private static void ReadFile(ReadOnlySpan<byte> data, PbTypeSet types)
    {
        var package = string.Empty;
        var proto3 = false;
        var messages = new List<byte[]>();
        var enums = new List<byte[]>();
        var extensions = new List<byte[]>();
        var reader = new WireReader(data);
        while (!reader.AtEnd)
        {
            // The switches match number and wire type together, so a known number with an
            // unexpected wire type is skipped as an unknown field instead of being misread.
            var (number, wire) = reader.Tag();
            switch (number, wire)
            {
                case (2, WireType.LengthDelimited):
                    package = Text(reader.LengthDelimited());
                    break;
                case (4, WireType.LengthDelimited):
                    messages.Add(reader.LengthDelimited().ToArray());
                    break;
                case (5, WireType.LengthDelimited):
                    enums.Add(reader.LengthDelimited().ToArray());
                    break;
                case (7, WireType.LengthDelimited):
                    extensions.Add(reader.LengthDelimited().ToArray());
                    break;
                case (12, WireType.LengthDelimited):
                    // An absent syntax, or any text but "proto3", leaves the proto2 rules for
                    // presence and packing in force.
                    proto3 = Text(reader.LengthDelimited()) == "proto3";
                    break;
                default:
                    reader.Skip(wire, number);
                    break;
            }
        }

        // Full names start with a dot: package "a.b" gives scope ".a.b" and message M becomes
        // ".a.b.M"; without a package it is ".M".
        var scope = package.Length == 0 ? string.Empty : "." + package;
        foreach (var message in messages)
        {
            ReadMessage(message, scope, proto3, types, 0);
        }

        foreach (var enumeration in enums)
        {
            ReadEnum(enumeration, scope, types);
        }

        foreach (var extension in extensions)
        {
            types.Extensions.Add(ReadField(extension, proto3));
        }
    }

    /// <summary>
    /// Adds the message and, recursively, the types declared in it, with the message's full name as
    /// their scope: Inner in ".a.M" becomes ".a.M.Inner". The file's syntax is handed down
    /// unchanged, as nested types have none of their own.
    /// </summary>
    private static void ReadMessage(ReadOnlySpan<byte> data, string scope, bool proto3, PbTypeSet types, int depth)
    {
        // Top-level messages have depth 0, so depth MaxDepth itself is still accepted. The limit
        // bounds the recursion, since a stack overflow cannot be caught in .NET.
        if (depth > PbLimits.MaxDepth)
        {
            throw new PbFormatException("message types nested too deeply");
        }

        string? name = null;
        var fields = new List<byte[]>();
        var nested = new List<byte[]>();
        var enums = new List<byte[]>();
        var oneofs = new List<string>();
        var extensions = new List<byte[]>();
        var isMap = false;
        var reader = new WireReader(data);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.Tag();
            switch (number, wire)
            {
                case (1, WireType.LengthDelimited):
                    name = Text(reader.LengthDelimited());
                    break;
                case (2, WireType.LengthDelimited):
                    fields.Add(reader.LengthDelimited().ToArray());
                    break;
                case (3, WireType.LengthDelimited):
                    nested.Add(reader.LengthDelimited().ToArray());
                    break;
                case (4, WireType.LengthDelimited):
                    enums.Add(reader.LengthDelimited().ToArray());
                    break;
                case (6, WireType.LengthDelimited):
                    extensions.Add(reader.LengthDelimited().ToArray());
                    break;
                case (7, WireType.LengthDelimited):
                    // The first 7 is the message's options field, the second the map_entry flag
                    // inside those options.
                    isMap = ReadFlag(reader.LengthDelimited(), 7);
                    break;
                case (8, WireType.LengthDelimited):
                    // Fields refer to a oneof by its position in this list, so an entry without a
                    // name must still be added, as an empty string.
                    oneofs.Add(ReadName(reader.LengthDelimited()));
                    break;
                default:
                    reader.Skip(wire, number);
                    break;
            }
        }

        var fullName = scope + "." + (name ?? throw new PbFormatException("message type without a name"));
        var type = new PbType(fullName, isEnum: false) { IsMap = isMap, IsProto3 = proto3 };
        type.Oneofs.AddRange(oneofs);
        foreach (var field in fields)
        {
            type.Add(ReadField(field, proto3));
        }

        // The outer type enters the set before its nested ones, so list order is parent first.
        types.Add(type);
        foreach (var inner in nested)
        {
            ReadMessage(inner, fullName, proto3, types, depth + 1);
        }

        foreach (var enumeration in enums)
        {
            ReadEnum(enumeration, fullName, types);
        }

        foreach (var extension in extensions)
        {
            // Extensions declared inside a message join the same set-wide list as those of the
            // file; the enclosing message's name is not kept with them.
            types.Extensions.Add(ReadField(extension, proto3));
        }
    }

    /// <summary>
    /// Serves message fields and extensions alike; only the latter normally carry an extendee. A
    /// scalar field that occurs twice keeps its last value.
    /// </summary>
    private static PbField ReadField(ReadOnlySpan<byte> data, bool proto3)
    {
        string? name = null;
        string? typeName = null;
        string? defaultText = null;
        string? extendee = null;
        var fieldNumber = 0;
        var label = PbLabel.Optional;
        var kind = (PbKind)0;
        var oneof = -1;
        // Null means the option was not written, which must stay distinct from an explicit false
        // until the packing is decided below.
        bool? packed = null;
        var proto3Optional = false;
        var reader = new WireReader(data);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.Tag();
            switch (number, wire)
            {
                case (1, WireType.LengthDelimited):
                    name = Text(reader.LengthDelimited());
                    break;
                case (2, WireType.LengthDelimited):
                    extendee = Text(reader.LengthDelimited());
                    break;
                case (3, WireType.Varint):
                    fieldNumber = (int)reader.Varint();
                    break;
                case (4, WireType.Varint):
                    label = (PbLabel)(int)reader.Varint();
                    break;
                case (5, WireType.Varint):
                    kind = (PbKind)(int)reader.Varint();
                    break;
                case (6, WireType.LengthDelimited):
                    typeName = Text(reader.LengthDelimited());
                    break;
                case (7, WireType.LengthDelimited):
                    defaultText = Text(reader.LengthDelimited());
                    break;
                case (8, WireType.LengthDelimited):
                    packed = ReadOptionalFlag(reader.LengthDelimited(), 2);
                    break;
                case (9, WireType.Varint):
                    oneof = (int)reader.Varint();
                    break;
                case (17, WireType.Varint):
                    proto3Optional = reader.Varint() != 0;
                    break;
                default:
                    reader.Skip(wire, number);
                    break;
            }
        }

        // The number starts at 0, so a missing number is rejected by the same test as a zero or
        // negative one.
        if (name is null || fieldNumber <= 0)
        {
            throw new PbFormatException($"field '{name}' without a name or number");
        }

        if (typeName is not null && kind == 0)
        {
            // Descriptors written before type resolution leave the kind out; the referenced type decides later.
            kind = PbKind.Message;
        }

        // Both numbers were cast from the wire unchecked, and a cast to an enum accepts any value,
        // so undefined ones are stopped here.
        if (!Enum.IsDefined(kind) || !Enum.IsDefined(label))
        {
            throw new PbFormatException($"field '{name}' has an unknown type {(int)kind} or label {(int)label}");
        }

        // Brings the name into the dotted form of the types' full names: "a.M" becomes ".a.M". It
        // is taken as a name from the root, not searched for in enclosing scopes.
        if (typeName is not null && !typeName.StartsWith('.'))
        {
            typeName = "." + typeName;
        }

        // A proto3 optional field sits in a synthetic oneof of its own, so its index is dropped
        // here while presence is kept. Under proto2 every field has presence; under proto3 only
        // optional fields, oneof members, messages and groups do.
        var field = new PbField
        {
            Name = name,
            Number = fieldNumber,
            Kind = kind,
            Label = label,
            TypeName = typeName,
            DefaultText = defaultText,
            Extendee = extendee is null || extendee.StartsWith('.') ? extendee : "." + extendee,
            OneofIndex = proto3Optional ? -1 : oneof,
            HasPresence = !proto3 || proto3Optional || oneof >= 0 || kind is PbKind.Message or PbKind.Group,
        };
        // An explicit option wins over the syntax's default: proto3 with packed = false gives
        // false, proto2 without the option gives false, proto3 without it gives true. Fields that
        // are not repeated or not packable ignore the option.
        field.Packed = field.IsRepeated && field.IsPackable && (packed ?? proto3);
        return field;
    }

    /// <summary>
    /// Enum values become fields of an enum type, with the value's number as the field number. They
    /// keep their bare names; only the type itself gets the scope.
    /// </summary>
    private static void ReadEnum(ReadOnlySpan<byte> data, string scope, PbTypeSet types)
    {
        string? name = null;
        var values = new List<PbField>();
        var reader = new WireReader(data);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.Tag();
            if (number == 1 && wire == WireType.LengthDelimited)
            {
                name = Text(reader.LengthDelimited());
            }
            else if (number == 2 && wire == WireType.LengthDelimited)
            {
                values.Add(ReadEnumValue(reader.LengthDelimited()));
            }
            else
            {
                reader.Skip(wire, number);
            }
        }

        var type = new PbType(scope + "." + (name ?? throw new PbFormatException("enum type without a name")), isEnum: true);
        foreach (var value in values)
        {
            type.Add(value);
        }

        types.Add(type);
    }

    private static PbField ReadEnumValue(ReadOnlySpan<byte> data)
    {
        string? name = null;
        var value = 0;
        var reader = new WireReader(data);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.Tag();
            if (number == 1 && wire == WireType.LengthDelimited)
            {
                name = Text(reader.LengthDelimited());
            }
            else if (number == 2 && wire == WireType.Varint)
            {
                // Negative values are written as sign-extended 64-bit varints; the low 32 bits
                // kept by the cast still give -1 for -1.
                value = (int)reader.Varint();
            }
            else
            {
                reader.Skip(wire, number);
            }
        }

        return new PbField { Name = name ?? throw new PbFormatException("enum value without a name"), Number = value, Kind = PbKind.Int32 };
    }

    /// <summary>
    /// Stops at the first name and leaves the rest of the record unread.
    /// </summary>
    private static string ReadName(ReadOnlySpan<byte> data)
    {
        var reader = new WireReader(data);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.Tag();
            if (number == 1 && wire == WireType.LengthDelimited)
            {
                return Text(reader.LengthDelimited());
            }

            reader.Skip(wire, number);
        }

        return string.Empty;
    }

    private static bool ReadFlag(ReadOnlySpan<byte> options, int flag) => ReadOptionalFlag(options, flag) ?? false;

    /// <summary>
    /// Returns null when the flag is absent; if it is repeated, the last value counts, as protobuf
    /// prescribes for scalar fields.
    /// </summary>
    private static bool? ReadOptionalFlag(ReadOnlySpan<byte> options, int flag)
    {
        bool? value = null;
        var reader = new WireReader(options);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.Tag();
            if (number == flag && wire == WireType.Varint)
            {
                value = reader.Varint() != 0;
            }
            else
            {
                reader.Skip(wire, number);
            }
        }

        return value;
    }

    /// <summary>
    /// Invalid UTF-8 does not throw: this decoder puts U+FFFD in place of the bad bytes.
    /// </summary>
    private static string Text(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(bytes);
}

/// <summary>The types of a descriptor set, and the extension fields it declares for types of its own or loaded before.</summary>
internal sealed class PbTypeSet : List<PbType>
{
    /// <summary>
    /// Kept apart from the types because an extension names its target only by Extendee; whoever
    /// loads the set has to attach it.
    /// </summary>
    public List<PbField> Extensions { get; } = [];
}

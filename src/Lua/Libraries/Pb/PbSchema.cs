namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>The field types of the descriptor format, numbered as it numbers them.</summary>
internal enum PbKind
{
    Double = 1,
    Float = 2,
    Int64 = 3,
    UInt64 = 4,
    Int32 = 5,
    Fixed64 = 6,
    Fixed32 = 7,
    Bool = 8,
    String = 9,
    Group = 10,
    Message = 11,
    Bytes = 12,
    UInt32 = 13,
    Enum = 14,
    SFixed32 = 15,
    SFixed64 = 16,
    SInt32 = 17,
    SInt64 = 18,
}

internal enum PbLabel
{
    Optional = 1,
    Required = 2,
    Repeated = 3,
}

/// <summary>One field of a message type (or one value of an enum type, with <see cref="Number"/> its value).</summary>
internal sealed class PbField
{
    public required string Name { get; init; }

    public required int Number { get; init; }

    public PbKind Kind { get; init; }

    public PbLabel Label { get; init; } = PbLabel.Optional;

    /// <summary>Full name (leading ".") of the message or enum type of the field.</summary>
    public string? TypeName { get; init; }

    public string? DefaultText { get; init; }

    /// <summary>For an extension field, the full name of the message type it extends.</summary>
    public string? Extendee { get; init; }

    public int OneofIndex { get; init; } = -1;

    public bool Packed { get; set; }

    /// <summary>Explicit presence: proto2 fields, and proto3 fields marked optional or in a oneof.</summary>
    public bool HasPresence { get; set; }

    /// <summary>The message type that declares the field.</summary>
    public PbType? Owner { get; set; }

    /// <summary>Registry reference of the name as a Lua string, held while the type is loaded: pushing it is one raw read.</summary>
    public int NameRef { get; set; }

    /// <summary>Where the field stands in its type's declaration order.</summary>
    public int Index { get; set; }

    /// <summary>The message or enum type the field names, once the state has resolved it.</summary>
    public PbType? Target { get; set; }

    public bool IsRepeated => Label == PbLabel.Repeated;

    public bool IsScalar => Kind is not (PbKind.Message or PbKind.Group);

    public bool IsPackable => IsScalar && Kind is not (PbKind.String or PbKind.Bytes);

    public WireType Wire => Kind switch
    {
        PbKind.Double or PbKind.Fixed64 or PbKind.SFixed64 => WireType.Fixed64,
        PbKind.Float or PbKind.Fixed32 or PbKind.SFixed32 => WireType.Fixed32,
        PbKind.String or PbKind.Bytes or PbKind.Message => WireType.LengthDelimited,
        PbKind.Group => WireType.StartGroup,
        _ => WireType.Varint,
    };

    /// <summary>The field type's name as scripts see it: the scalar's name, or the full name of a message or enum type.</summary>
    public string TypeText => Kind is PbKind.Message or PbKind.Enum or PbKind.Group
        ? TypeName ?? string.Empty
        : Kind.ToString().ToLowerInvariant();

    public string LabelText => Label switch
    {
        PbLabel.Required => "required",
        PbLabel.Repeated => Packed ? "packed" : "repeated",
        _ => "optional",
    };
}

/// <summary>A message, map entry or enum type.</summary>
internal sealed class PbType
{
    /// <summary>The longest string the machine interns (Lua's short strings).</summary>
    private const int MaxInternedLength = 40;

    private const int SmallNumbers = 64;

    private readonly Dictionary<string, PbField> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, PbField> byNumber = [];
    private readonly Dictionary<IntPtr, PbField> byInternedName = [];
    private readonly PbField?[] smallNumbers = new PbField?[SmallNumbers];
    private PbField[]? numberOrder;

    public PbType(string fullName, bool isEnum)
    {
        FullName = fullName;
        var dot = fullName.LastIndexOf('.');
        BaseName = fullName[(dot + 1)..];
        IsEnum = isEnum;
    }

    /// <summary>The name with its package and a leading ".".</summary>
    public string FullName { get; }

    public string BaseName { get; }

    public bool IsEnum { get; }

    public bool IsMap { get; set; }

    public bool IsProto3 { get; set; }

    /// <summary>Declaration order; for enums, the values.</summary>
    public List<PbField> Fields { get; } = [];

    public List<string> Oneofs { get; } = [];

    /// <summary>Registry reference of the table pb.defaults gives (0 when not made yet).</summary>
    public int DefaultsRef { get; set; }

    /// <summary>Registry reference of the decoding hook (0 when none).</summary>
    public int HookRef { get; set; }

    /// <summary>Registry reference of the encoding hook (0 when none).</summary>
    public int EncodeHookRef { get; set; }

    /// <summary>Registry references of the oneofs' names, as <see cref="PbField.NameRef"/>.</summary>
    public List<int> OneofNameRefs { get; } = [];

    public IReadOnlyList<PbField> FieldsByNumber => numberOrder ??= [.. Fields.OrderBy(f => f.Number)];

    public void Add(PbField field)
    {
        field.Index = Fields.Count;
        Fields.Add(field);
        field.Owner = this;
        byName[field.Name] = field;
        // Enum aliases share a number: the last name is the one decoding gives, and the one pb.fields lists.
        if (IsEnum)
        {
            byNumber[field.Number] = field;
        }
        else
        {
            byNumber.TryAdd(field.Number, field);
        }

        if (field.Number is >= 0 and < SmallNumbers && (IsEnum || smallNumbers[field.Number] is null))
        {
            smallNumbers[field.Number] = field;
        }

        numberOrder = null;
    }

    public PbField? Field(string name) => byName.GetValueOrDefault(name);

    /// <summary>
    /// The field named by the bytes of a Lua string. Short Lua strings are interned, so one equal to a field's name is
    /// the very string the field's name reference holds: its address finds the field without reading the text.
    /// </summary>
    public unsafe PbField? Field(ReadOnlySpan<byte> name)
    {
        fixed (byte* text = name)
        {
            if (byInternedName.TryGetValue((IntPtr)text, out var field))
            {
                return field;
            }
        }

        return name.Length > MaxInternedLength ? Field(System.Text.Encoding.UTF8.GetString(name)) : null;
    }

    /// <summary>Notes where the machine keeps the interned name of a field (see <see cref="Field(ReadOnlySpan{byte})"/>).</summary>
    public void NoteInternedName(IntPtr text, PbField field) => byInternedName.TryAdd(text, field);

    public void ForgetInternedNames() => byInternedName.Clear();

    /// <summary>The field of the number: the small numbers most messages use are found without hashing.</summary>
    public PbField? Field(int number) =>
        number is >= 0 and < SmallNumbers ? smallNumbers[number] : byNumber.GetValueOrDefault(number);

    public string KindText => IsEnum ? "enum" : IsMap ? "map" : "message";
}

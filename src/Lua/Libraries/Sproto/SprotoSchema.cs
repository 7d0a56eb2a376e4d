using System.Buffers.Binary;
using System.Text;

namespace Fernwhistle.Lua.Libraries.Sproto;

/// <summary>The built-in field types of the schema format.</summary>
internal enum SprotoBuiltin
{
    /// <summary>
    /// The values 0 to 3 are the numbers stored in a schema and are cast directly in
    /// SprotoSchema.Read, so they must not be renumbered. Struct is never read as a number: it
    /// stands for a field without one, and a stored 4 is rejected.
    /// </summary>
    Integer = 0,
    Boolean = 1,
    String = 2,
    Double = 3,
    Struct = 4,
}

internal sealed class SprotoField
{
    public required string Name { get; init; }

    public int Tag { get; init; }

    public SprotoBuiltin Kind { get; init; }

    /// <summary>For structs, the index of the type; for fixed-point integers, the multiplier (100 for two decimal places).</summary>
    public int Extra { get; init; }

    /// <summary>
    /// True only for a String field whose type value is 1; Extra is then 1 as well, without being a
    /// multiplier or an index.
    /// </summary>
    public bool IsBinary { get; init; }

    public bool IsArray { get; init; }

    /// <summary>The tag of the key field for arrays decoded as maps; -1 for none.</summary>
    public int Key { get; init; } = -1;

    /// <summary>Arrays of two-field structs decoded as key-value maps.</summary>
    public bool IsMap { get; init; }

    /// <summary>
    /// Null for built-in kinds. It has a plain setter because a field may name its own type or a
    /// later one, so the link can only be made once all types exist.
    /// </summary>
    public SprotoType? Struct { get; set; }

    /// <summary>The field's place among all fields of its schema: the index of its name in a machine's name cache.</summary>
    public int Ordinal { get; set; }

    /// <summary>The name as a zero-terminated UTF-8 string in native memory, for reading a field by name.</summary>
    public unsafe byte* NativeName { get; set; }
}

internal sealed class SprotoType
{
    public required string Name { get; init; }

    /// <summary>Fields in ascending tag order.</summary>
    public required SprotoField[] Fields { get; init; }

    /// <summary>The schema the type belongs to.</summary>
    public SprotoSchema? Schema { get; set; }

    /// <summary>The light userdata scripts hold for this type.</summary>
    public IntPtr Handle { get; set; }

    public SprotoField? ByTag(int tag)
    {
        var fields = Fields;
        int low = 0, high = fields.Length - 1;
        while (low <= high)
        {
            var middle = (low + high) >>> 1;
            var at = fields[middle].Tag;
            if (at == tag)
            {
                return fields[middle];
            }

            if (at < tag)
            {
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }

        return null;
    }
}

internal sealed class SprotoProtocol
{
    public required string Name { get; init; }

    public int Tag { get; init; }

    /// <summary>
    /// Null when the protocol names no request type.
    /// </summary>
    public SprotoType? Request { get; init; }

    public SprotoType? Response { get; init; }

    /// <summary>Declared "response nil": the request is answered, without a body.</summary>
    public bool Confirm { get; init; }
}

/// <summary>
/// A schema read from its binary form: itself a message of the schema format, a group of types (by name)
/// and protocols (by tag) in which a struct field names its type by index.
/// </summary>
internal sealed class SprotoSchema
{
    /// <summary>
    /// Private so that Read is the only way to get a schema, with its struct links already
    /// resolved.
    /// </summary>
    private SprotoSchema(SprotoType[] types, SprotoProtocol[] protocols)
    {
        Types = types;
        Protocols = protocols;
    }

    public SprotoType[] Types { get; }

    public SprotoProtocol[] Protocols { get; }

    /// <summary>The light userdata scripts hold for this schema.</summary>
    public IntPtr Handle { get; set; }

    /// <summary>Fields of every type, in the order of their ordinals.</summary>
    public SprotoField[] AllFields { get; private init; } = [];

    /// <summary>
    /// The comparison is exact and case-sensitive; null means no such type.
    /// </summary>
    public SprotoType? Type(string name) => Array.Find(Types, type => type.Name == name);

    public SprotoProtocol? Protocol(string name) => Array.Find(Protocols, protocol => protocol.Name == name);

    /// <summary>
    /// Scans the array because protocols keep the order of the data and are not sorted by tag.
    /// </summary>
    public SprotoProtocol? Protocol(int tag) => Array.Find(Protocols, protocol => protocol.Tag == tag);

    public static SprotoSchema Read(ReadOnlySpan<byte> data)
    {
        var group = SprotoMessage.Read(data, out _);
        var rawTypes = group.Array(0);
        var fieldLists = new List<List<SprotoField>>();
        var names = new List<string>();
        foreach (var raw in rawTypes)
        {
            var type = SprotoMessage.Read(raw, out _);
            names.Add(type.String(0) ?? throw new SprotoException("a type without a name"));
            var fields = new List<SprotoField>();
            foreach (var rawField in type.Array(1))
            {
                var field = SprotoMessage.Read(rawField, out _);
                var buildin = field.Integer(1);
                var typeValue = field.Integer(2);
                if (buildin is null && typeValue is null)
                {
                    throw new SprotoException($"field {field.String(0)} of {names[^1]} has no type");
                }

                var name = field.String(0) ?? throw new SprotoException($"a field of {names[^1]} without a name");
                fields.Add(new SprotoField
                {
                    Name = name,
                    Tag = (int)(field.Integer(3) ?? throw new SprotoException($"field {name} without a tag")),
                    Kind = buildin is { } b ? (b is >= 0 and <= 3 ? (SprotoBuiltin)b : throw new SprotoException($"field {name} has an unknown type {b}")) : SprotoBuiltin.Struct,
                    Extra = buildin == (long)SprotoBuiltin.Integer ? Multiplier(typeValue) : (int)(typeValue ?? 0),
                    IsBinary = buildin == (long)SprotoBuiltin.String && typeValue == 1,
                    IsArray = field.Boolean(4) ?? false,
                    Key = (int)(field.Integer(5) ?? -1),
                    IsMap = field.Boolean(6) ?? false,
                });
            }

            for (var i = 1; i < fields.Count; i++)
            {
                if (fields[i].Tag <= fields[i - 1].Tag)
                {
                    throw new SprotoException($"type {names[^1]} has its fields out of tag order at tag {fields[i].Tag}");
                }
            }

            fieldLists.Add(fields);
        }

        var types = names.Select((name, i) => new SprotoType { Name = name, Fields = [.. fieldLists[i]] }).ToArray();
        foreach (var type in types)
        {
            foreach (var field in type.Fields.Where(field => field.Kind == SprotoBuiltin.Struct))
            {
                field.Struct = field.Extra >= 0 && field.Extra < types.Length
                    ? types[field.Extra]
                    : throw new SprotoException($"field {type.Name}.{field.Name} names type {field.Extra}, which does not exist");
            }
        }

        var protocols = new List<SprotoProtocol>();
        foreach (var raw in group.Array(1))
        {
            var protocol = SprotoMessage.Read(raw, out _);
            protocols.Add(new SprotoProtocol
            {
                Name = protocol.String(0) ?? throw new SprotoException("a protocol without a name"),
                Tag = (int)(protocol.Integer(1) ?? throw new SprotoException("a protocol without a tag")),
                Request = TypeAt(types, protocol.Integer(2)),
                Response = TypeAt(types, protocol.Integer(3)),
                Confirm = protocol.Boolean(4) ?? false,
            });
        }

        var all = types.SelectMany(type => type.Fields).ToArray();
        for (var i = 0; i < all.Length; i++)
        {
            all[i].Ordinal = i;
        }

        var schema = new SprotoSchema(types, [.. protocols]) { AllFields = all };
        foreach (var type in types)
        {
            type.Schema = schema;
        }

        return schema;
    }

    /// <summary>A decimal integer's schema gives its decimal places; the codec scales by 10 to that power.</summary>
    private static int Multiplier(long? places)
    {
        if (places is not { } n || n < 0)
        {
            return 0;
        }

        return n <= 9 ? (int)Math.Pow(10, n) : throw new SprotoException($"{n} decimal places are more than an integer holds");
    }

    /// <summary>
    /// A missing index means no type and gives null, while an index outside the array throws. The
    /// range is checked on the long value before the cast to int.
    /// </summary>
    private static SprotoType? TypeAt(SprotoType[] types, long? index) =>
        index is null ? null : index >= 0 && index < types.Length ? types[(int)index] : throw new SprotoException($"protocol names type {index}, which does not exist");
}

/// <summary>
/// One encoded message read without a schema: each tag's inline integer or data block, for reading the
/// schema format itself.
/// </summary>
internal sealed class SprotoMessage
{
    /// <summary>
    /// A tag ends up in only one of the two dictionaries, because the reader's tags strictly
    /// increase within a message.
    /// </summary>
    private readonly Dictionary<int, long> inline = [];
    private readonly Dictionary<int, byte[]> blocks = [];

    public static SprotoMessage Read(ReadOnlySpan<byte> data, out int used)
    {
        var message = new SprotoMessage();
        var reader = new SprotoReader(data);
        while (reader.Next(out var tag, out var value))
        {
            if (value is { } number)
            {
                message.inline[tag] = number;
            }
            else
            {
                // The block must be taken right when its field is met, since blocks follow in
                // field order and skipping one would hand its bytes to a later field. It is copied
                // because a span cannot be stored in a dictionary.
                message.blocks[tag] = reader.Block().ToArray();
            }
        }

        used = reader.Position;
        return message;
    }

    public long? Integer(int tag)
    {
        if (inline.TryGetValue(tag, out var value))
        {
            return value;
        }

        // The schema format keeps every number inline, so a tag or index stays below 0x7fff.
        return blocks.ContainsKey(tag) ? throw new SprotoException($"a number of the schema in a data block (tag {tag})") : null;
    }

    /// <summary>
    /// An absent tag stays null rather than false, leaving the default to the caller.
    /// </summary>
    public bool? Boolean(int tag) => Integer(tag) is { } value ? value != 0 : null;

    /// <summary>
    /// An empty block gives an empty string; null means the tag has no data block, even if it has
    /// an inline value.
    /// </summary>
    public string? String(int tag) => blocks.TryGetValue(tag, out var block) ? Encoding.UTF8.GetString(block) : null;

    /// <summary>The structs of an array field, each as its encoded bytes.</summary>
    public List<byte[]> Array(int tag)
    {
        // An absent array gives an empty list, so callers can loop without a null check.
        var items = new List<byte[]>();
        if (!blocks.TryGetValue(tag, out var block))
        {
            return items;
        }

        // Each item is a 4-byte length followed by that many bytes. A 13-byte block with lengths 5
        // and 0 gives two items: 4 + 5 + 4 + 0.
        var position = 0;
        while (position < block.Length)
        {
            if (block.Length - position < 4)
            {
                throw new SprotoException("invalid array in schema");
            }

            var length = BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(position));
            position += 4;
            // Compared as unsigned before the cast, so a length above int.MaxValue is rejected
            // here instead of turning negative.
            if (length > (uint)(block.Length - position))
            {
                throw new SprotoException("invalid array in schema");
            }

            items.Add(block.AsSpan(position, (int)length).ToArray());
            position += (int)length;
        }

        return items;
    }
}

/// <summary>Malformed schemas and messages; the message is what the script sees.</summary>
internal sealed class SprotoException : Exception
{
    public SprotoException(string message)
        : base(message)
    {
    }
}

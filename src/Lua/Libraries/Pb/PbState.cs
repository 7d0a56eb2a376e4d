using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>How 64-bit integers outside the 32-bit range come out of decoding.</summary>
internal enum Int64Form
{
    Number,
    String,
    HexString,
}

/// <summary>Which default values a decoded message table receives.</summary>
internal enum DefaultsMode
{
    /// <summary>None for proto3 types, copied values for the others.</summary>
    Auto,
    None,
    Copy,
    Metatable,
}

/// <summary>The switches of pb.option; each state has its own.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName { get; set; } = true;

    public Int64Form Int64 { get; set; } = Int64Form.Number;

    public DefaultsMode Defaults { get; set; } = DefaultsMode.Auto;

    public bool EncodeDefaultValues { get; set; }

    public bool DecodeDefaultArray { get; set; }

    public bool DecodeDefaultMessage { get; set; }

    public bool EnableHooks { get; set; }

    public bool EnableEncodeHooks { get; set; }

    /// <summary>Default tables also hold, for each message field, the default table of its type (shared, read through).</summary>
    public bool DefaultMessages { get; set; }

    /// <summary>Every scalar field has a default, its declared one or its type's zero, in proto2 types too.</summary>
    public bool ZeroDefaults { get; set; }

    /// <summary>Default tables also hold, for each repeated field, an empty table (shared, read through).</summary>
    public bool DefaultArrays { get; set; }

    /// <summary>A registry reference to the metatable default tables get (reading a name no field has then runs it); 0 for none.</summary>
    public int DefaultsMetatable { get; set; }

    /// <summary>Applies one option by its name; false for a name pb.option does not know.</summary>
    public bool Apply(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = Int64Form.Number; break;
            case "int64_as_string": Int64 = Int64Form.String; break;
            case "int64_as_hexstring": Int64 = Int64Form.HexString; break;
            case "auto_default_values": Defaults = DefaultsMode.Auto; break;
            case "no_default_values": Defaults = DefaultsMode.None; break;
            case "use_default_values": Defaults = DefaultsMode.Copy; break;
            case "use_default_metatable": Defaults = DefaultsMode.Metatable; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "enable_hooks": EnableHooks = true; break;
            case "disable_hooks": EnableHooks = false; break;
            case "enable_enchooks": EnableEncodeHooks = true; break;
            case "disable_enchooks": EnableEncodeHooks = false; break;
            // Fields are always written in field-number order, so the order switch has nothing to change.
            case "encode_order" or "no_encode_order": break;
            default: return false;
        }

        return true;
    }
}

/// <summary>The loaded types and options of one pb state; pb.state swaps whole states.</summary>
internal sealed class PbState
{
    private const int MaxInternedLength = 40;
    private const int MaxNamesSeen = 1024;

    private readonly Dictionary<string, PbType> types = new(StringComparer.Ordinal);
    private readonly Dictionary<IntPtr, PbType> namesSeen = [];
    private readonly List<int> nameRefs = [];

    public PbOptions Options { get; } = new();

    public IEnumerable<PbType> Types => types.Values;

    public void Add(IEnumerable<PbType> loaded, LuaState lua)
    {
        foreach (var type in loaded)
        {
            if (types.Remove(type.FullName, out var old))
            {
                Release(old, lua);
            }

            HoldNames(type, lua);
            types[type.FullName] = type;
        }

        if (loaded is PbTypeSet { Extensions: var extensions })
        {
            Extend(extensions, lua);
        }

        ForgetTargets();
        ForgetNamesSeen(lua);
    }

    /// <summary>
    /// The type named by the Lua string at the index (null when none is). Short Lua strings are interned, so a name
    /// met before is found by the string's address; the state holds a reference to each such string, so the address
    /// cannot pass to another string meanwhile.
    /// </summary>
    public unsafe PbType? Find(LuaState lua, int index)
    {
        var text = LuaFastCalls.ToStringBytes(lua.Handle, index, out var length);
        if (namesSeen.TryGetValue((IntPtr)text, out var seen))
        {
            return seen;
        }

        var type = Find(System.Text.Encoding.UTF8.GetString(text, (int)length));
        if (type is not null && length <= MaxInternedLength && namesSeen.Count < MaxNamesSeen)
        {
            lua.PushCopy(index);
            nameRefs.Add(lua.Ref(LuaRegistry.Index));
            namesSeen[(IntPtr)text] = type;
        }

        return type;
    }

    /// <summary>The type by full name; the leading "." may be left out.</summary>
    public PbType? Find(string name) =>
        types.GetValueOrDefault(name) ?? (name.StartsWith('.') ? null : types.GetValueOrDefault("." + name));

    /// <summary>The message or enum type a field names; an error when it was never loaded.</summary>
    public PbType Resolve(PbField field) =>
        field.Target ??= (field.TypeName is null ? null : Find(field.TypeName))
        ?? throw new PbFormatException($"type '{field.TypeName?.TrimStart('.')}' of field '{field.Name}' does not exist");

    public void Clear(LuaState lua)
    {
        foreach (var type in types.Values)
        {
            Release(type, lua);
        }

        types.Clear();
        ForgetNamesSeen(lua);
    }

    public void Clear(PbType type, LuaState lua)
    {
        types.Remove(type.FullName);
        Release(type, lua);
        ForgetTargets();
        ForgetNamesSeen(lua);
    }

    private void ForgetNamesSeen(LuaState lua)
    {
        foreach (var reference in nameRefs)
        {
            lua.Unref(LuaRegistry.Index, reference);
        }

        nameRefs.Clear();
        namesSeen.Clear();
    }

    /// <summary>Adds extension fields to the types they extend (those loaded; others are left out).</summary>
    private unsafe void Extend(List<PbField> extensions, LuaState lua)
    {
        foreach (var field in extensions)
        {
            if (field.Extendee is null || Find(field.Extendee) is not { IsEnum: false } type || type.Field(field.Number) is not null)
            {
                continue;
            }

            type.Add(field);
            LuaText.Push(lua, field.Name);
            type.NoteInternedName((IntPtr)LuaFastCalls.ToStringBytes(lua.Handle, -1, out _), field);
            field.NameRef = lua.Ref(LuaRegistry.Index);
        }
    }

    /// <summary>Fields find their types again after a load or clear replaced some of them.</summary>
    private void ForgetTargets()
    {
        foreach (var type in types.Values)
        {
            foreach (var field in type.Fields)
            {
                field.Target = null;
            }
        }
    }

    private static unsafe void HoldNames(PbType type, LuaState lua)
    {
        foreach (var field in type.Fields)
        {
            LuaText.Push(lua, field.Name);
            type.NoteInternedName((IntPtr)LuaFastCalls.ToStringBytes(lua.Handle, -1, out _), field);
            field.NameRef = lua.Ref(LuaRegistry.Index);
        }

        foreach (var oneof in type.Oneofs)
        {
            LuaText.Push(lua, oneof);
            type.OneofNameRefs.Add(lua.Ref(LuaRegistry.Index));
        }
    }

    private static void Release(PbType type, LuaState lua)
    {
        if (type.DefaultsRef != 0)
        {
            lua.Unref(LuaRegistry.Index, type.DefaultsRef);
            type.DefaultsRef = 0;
        }

        if (type.HookRef != 0)
        {
            lua.Unref(LuaRegistry.Index, type.HookRef);
            type.HookRef = 0;
        }

        if (type.EncodeHookRef != 0)
        {
            lua.Unref(LuaRegistry.Index, type.EncodeHookRef);
            type.EncodeHookRef = 0;
        }

        foreach (var field in type.Fields)
        {
            lua.Unref(LuaRegistry.Index, field.NameRef);
            field.NameRef = 0;
        }

        type.ForgetInternedNames();

        foreach (var oneof in type.OneofNameRefs)
        {
            lua.Unref(LuaRegistry.Index, oneof);
        }

        type.OneofNameRefs.Clear();
    }
}

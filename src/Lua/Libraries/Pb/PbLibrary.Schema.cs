/*
 * Answers scripts' questions about the types in the current schema state and lets them attach
 * hooks to those types. Each function looks its type up afresh in the current state, so a switch
 * made by pb.state shows in the very next call, even inside a running loop. The two iterators hand
 * out step functions that the constructor stored in the registry, and the steps find their place
 * from the loop's control value alone. An unknown type gives no results in the plain queries, but
 * raises an argument error in defaults and the hook functions.
 */
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>pb's questions about the loaded schema (types, type, fields, field, typefmt, enum, defaults) and its hooks.</summary>
internal sealed partial class PbLibrary
{
    /// <summary>
    /// Only the step is returned: a generic for then passes nil as state and control value, which
    /// TypesStep takes as the start.
    /// </summary>
    private int Types(LuaCall call)
    {
        call.State.RawGetInteger(LuaRegistry.Index, typesStepRef);
        return 1;
    }

    /// <summary>The step of pb.types: the control value is the previous type's full name.</summary>
    private int TypesStep(LuaCall call)
    {
        var list = current.Types.ToList();
        // A previous type at position 1 gives 2. One no longer in the list gives -1 + 1 = 0, the
        // same as a fresh start, so the next test tells them apart by the control value and ends
        // the loop.
        var index = call.State.IsNoneOrNil(2) ? 0 : list.FindIndex(type => type.FullName == LuaText.Read(call.State, 2)) + 1;
        if ((index <= 0 && !call.State.IsNoneOrNil(2)) || index >= list.Count)
        {
            return 0;
        }

        return PushTypeInfo(call, list[index]);
    }

    private int TypeInfo(LuaCall call) => current.Find(sources.Text(call.State, 1)) is { } type ? PushTypeInfo(call, type) : 0;

    private static int PushTypeInfo(LuaCall call, PbType type)
    {
        call.Push(type.FullName);
        call.Push(type.BaseName);
        call.Push(type.KindText);
        return 3;
    }

    private int Fields(LuaCall call)
    {
        // The text is not kept; the step reads the name again from the loop's state, which is the
        // copy of argument 1 pushed below.
        sources.Text(call.State, 1);
        call.State.RawGetInteger(LuaRegistry.Index, fieldsStepRef);
        call.State.PushCopy(1);
        call.State.PushNil();
        return 3;
    }

    /// <summary>The step of pb.fields: the state is the type's name, the control value the previous field's name.</summary>
    private int FieldsStep(LuaCall call)
    {
        if (current.Find(sources.Text(call.State, 1)) is not { } type)
        {
            return 0;
        }

        // As in TypesStep, 0 with a non-nil control value means the previous field was not found,
        // and the loop ends.
        var index = call.State.IsNoneOrNil(2) ? 0 : type.Fields.FindIndex(field => field.Name == LuaText.Read(call.State, 2)) + 1;
        if (index <= 0 && !call.State.IsNoneOrNil(2))
        {
            return 0;
        }

        // An enum's aliases are listed once, under the name that decoding gives.
        while (index < type.Fields.Count && type.IsEnum && type.Field(type.Fields[index].Number) != type.Fields[index])
        {
            // With A = 0, B = 0 and C = 1, number 0 belongs to B, so A is passed over and the loop
            // gives B, then C.
            index++;
        }

        return index < type.Fields.Count ? PushFieldInfo(call.State, type, type.Fields[index]) : 0;
    }

    private int FieldInfo(LuaCall call)
    {
        var lua = call.State;
        var type = current.Find(sources.Text(lua, 1));
        // Only a Lua integer is looked up by number; anything else is read as a name, so the
        // string "1" never finds field 1.
        var field = type is null ? null : lua.IsInteger(2) ? type.Field((int)lua.ToInteger(2)) : type.Field(sources.Text(lua, 2));
        return field is null ? 0 : PushFieldInfo(lua, type!, field);
    }

    /// <summary>name, number, type, default (the declared text), label, and for a oneof member its name and index (from 0).</summary>
    private static int PushFieldInfo(LuaState lua, PbType type, PbField field)
    {
        LuaText.Push(lua, field.Name);
        lua.PushInteger(field.Number);
        // An enum's value has no field type of its own, so it reports the enum's full name.
        LuaText.Push(lua, type.IsEnum ? type.FullName : field.TypeText);
        if (field.DefaultText is null)
        {
            lua.PushNil();
        }
        else
        {
            LuaText.Push(lua, field.DefaultText);
        }

        // As the original, a required field is listed as optional: only repetition and packing show.
        LuaText.Push(lua, field.IsRepeated ? field.LabelText : "optional");
        // A field outside any oneof has index -1 and gives five results instead of seven.
        if (field.OneofIndex >= 0 && field.OneofIndex < type.Oneofs.Count)
        {
            LuaText.Push(lua, type.Oneofs[field.OneofIndex]);
            lua.PushInteger(field.OneofIndex);
            return 7;
        }

        return 5;
    }

    /// <summary>
    /// Built-in names are matched before the schema is asked. Any other name gives "message" if a
    /// type is loaded under it, enums included, and "!" if not.
    /// </summary>
    private int TypeFormat(LuaCall call)
    {
        var name = sources.Text(call.State, 1);
        call.Push(name switch
        {
            "int32" => "i",
            "uint32" => "u",
            "sint32" => "j",
            "int64" => "I",
            "uint64" => "U",
            "sint64" => "J",
            "fixed32" => "x",
            "sfixed32" => "y",
            "fixed64" => "X",
            "sfixed64" => "Y",
            "bool" => "b",
            "float" => "f",
            "double" => "F",
            "string" => "t",
            "bytes" => "s",
            "enum" => "v",
            "group" => "g",
            _ => current.Find(name) is null ? "!" : "message",
        });
        return 1;
    }

    /// <summary>
    /// Works both ways: an integer gives the name, a name gives the number. With aliases A = 0 and
    /// B = 0, both names give 0, but 0 gives B, the last one added.
    /// </summary>
    private int EnumValue(LuaCall call)
    {
        var lua = call.State;
        if (current.Find(sources.Text(lua, 1)) is not { } type)
        {
            return 0;
        }

        if (lua.IsInteger(2))
        {
            if (type.Field((int)lua.ToInteger(2)) is not { } value)
            {
                return 0;
            }

            call.Push(value.Name);
            return 1;
        }

        if (type.Field(sources.Text(lua, 2)) is not { } named)
        {
            return 0;
        }

        lua.PushInteger(named.Number);
        return 1;
    }

    private int Defaults(LuaCall call)
    {
        var type = current.Find(sources.Text(call.State, 1)) ?? throw new LuaArgumentException(1, "type not found");
        PbDefaults.Push(call.State, type, current);
        if (!call.State.IsNone(2))
        {
            PbDefaults.Set(call.State, 2, type);
        }

        return 1;
    }

    private int Hook(LuaCall call) => SwapHook(call, encoding: false);

    private int EncodeHook(LuaCall call) => SwapHook(call, encoding: true);

    /// <summary>Pushes the type's hook (or nil) and, given a second argument, replaces it (nil removes it).</summary>
    private int SwapHook(LuaCall call, bool encoding)
    {
        // The old hook is pushed before anything changes, as it is the result, and the stack keeps
        // it alive once its reference is released.
        var lua = call.State;
        var type = current.Find(sources.Text(lua, 1)) ?? throw new LuaArgumentException(1, "type not found");
        var hook = encoding ? type.EncodeHookRef : type.HookRef;
        if (hook != 0)
        {
            lua.RawGetInteger(LuaRegistry.Index, hook);
        }
        else
        {
            lua.PushNil();
        }

        if (lua.IsNone(2))
        {
            return 1;
        }

        // Checked before the old reference is released, so a wrong argument leaves the present
        // hook working.
        if (!lua.IsNil(2) && lua.Type(2) != LuaType.Function)
        {
            throw new LuaArgumentException(2, $"function expected, got {LibraryArgs.TypeName(lua, 2)}");
        }

        if (hook != 0)
        {
            lua.Unref(LuaRegistry.Index, hook);
            hook = 0;
        }

        if (!lua.IsNil(2))
        {
            // Ref pops the value it stores; the copy is what it takes, which leaves the old hook
            // on top to be returned.
            lua.PushCopy(2);
            hook = lua.Ref(LuaRegistry.Index);
        }

        // Stored even when it is 0: the type would otherwise keep a released reference, whose
        // number the registry may give to another value.
        if (encoding)
        {
            type.EncodeHookRef = hook;
        }
        else
        {
            type.HookRef = hook;
        }

        return 1;
    }
}

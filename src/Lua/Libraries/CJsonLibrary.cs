/*
 * Builds one JSON library table whose functions are closures over a settings object, an encoder
 * and a scratch buffer made for that table. The option functions write to the settings object,
 * which the encoder holds and which is passed to a new decoder for each decode, so a change
 * applies to later calls on the same instance. Encoding and decoding run inside Guard, which in
 * the safe variant turns a JsonException into nil and a message.
 */
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries;

/// <summary>
/// The JSON library "cjson" and its variant "cjson.safe", whose encode and decode return nil and the
/// message instead of raising (its option setters still raise). Each cjson.new() instance has its own settings.
/// </summary>
internal static class CJsonLibrary
{
    private const int MaxSetting = int.MaxValue;

    public static LuaModuleBuilder Create(LuaMachine machine, bool safe)
    {
        // Made anew on each call of Create, so an instance from "new" starts with default settings
        // and not with those of the instance it was made from.
        var config = new JsonConfig();
        var encoder = new JsonEncoder(machine, config);
        var scratch = new JsonScratch();
        var json = LuaModuleBuilder.ForNewTable(machine, safe ? "cjson.safe" : "cjson");
        json.Function("encode", call =>
            {
                ExpectOneArgument(call);
                return Guard(call, safe, () => encoder.EncodeAndPush(call.State, 1));
            })
            .Function("decode", call =>
            {
                ExpectOneArgument(call);
                var lua = call.State;
                // Numbers are let through besides strings, so decode(12) is read as the text of
                // that number.
                if (lua.Type(1) is not (LuaType.String or LuaType.Number))
                {
                    var problem = $"string expected, got {lua.TypeName(lua.Type(1))}";
                    if (!safe)
                    {
                        throw new LuaArgumentException(1, problem);
                    }

                    // The safe variant reports it as its wrapper does, without the function's name.
                    return Failed(call, $"bad argument #1 to '?' ({problem})");
                }

                return Guard(call, safe, () => new JsonDecoder(lua, LuaText.View(lua, 1), config, scratch).Decode());
            })
            .Function("encode_sparse_array", call =>
            {
                // The option functions follow one pattern: the current setting is handed to the
                // reader, its result is stored, and the stored value is returned to the script.
                JsonOptions.MaxArguments(call, 3);
                config.SparseConvert = JsonOptions.Switch(call, 1, config.SparseConvert);
                config.SparseRatio = JsonOptions.Integer(call, 2, config.SparseRatio, 0, MaxSetting);
                config.SparseSafe = JsonOptions.Integer(call, 3, config.SparseSafe, 0, MaxSetting);
                call.Push(config.SparseConvert);
                call.Push(config.SparseRatio);
                call.Push(config.SparseSafe);
                return 3;
            })
            .Function("encode_max_depth", call =>
                Single(call, config.EncodeMaxDepth = JsonOptions.Integer(call, 1, config.EncodeMaxDepth, 1, MaxSetting)))
            .Function("decode_max_depth", call =>
                Single(call, config.DecodeMaxDepth = JsonOptions.Integer(call, 1, config.DecodeMaxDepth, 1, MaxSetting)))
            .Function("encode_number_precision", call =>
                Single(call, config.NumberPrecision = JsonOptions.Integer(call, 1, config.NumberPrecision, 1, 14)))
            .Function("encode_keep_buffer", call =>
            {
                JsonOptions.MaxArguments(call, 1);
                call.Push(config.EncodeKeepBuffer = JsonOptions.Switch(call, 1, config.EncodeKeepBuffer));
                return 1;
            })
            .Function("encode_invalid_numbers", call =>
            {
                JsonOptions.MaxArguments(call, 1);
                config.EncodeInvalidNumbers = JsonOptions.InvalidNumbersSwitch(call, 1, config.EncodeInvalidNumbers);
                // The setting has three states but the script sees two types: the string "null"
                // for the third state, otherwise a boolean.
                if (config.EncodeInvalidNumbers == InvalidNumbers.Null)
                {
                    call.Push("null");
                }
                else
                {
                    call.Push(config.EncodeInvalidNumbers == InvalidNumbers.On);
                }

                return 1;
            })
            .Function("decode_invalid_numbers", call =>
            {
                JsonOptions.MaxArguments(call, 1);
                call.Push(config.DecodeInvalidNumbers = JsonOptions.Switch(call, 1, config.DecodeInvalidNumbers));
                return 1;
            })
            .Function("new", call =>
            {
                // The nested Create leaves no value behind on the stack, so the new table is
                // pushed as the single result.
                Create(call.Machine, safe).PushTable();
                return 1;
            })
            .Constant("_NAME", "cjson")
            .Constant("_VERSION", "2.1.0");
        json.PushTable();
        // A light userdata with a zero pointer is the same value the decoder pushes for null. Lua
        // compares light userdata by address, so scripts can test a decoded value against
        // cjson.null.
        machine.State.PushLightUserData(IntPtr.Zero);
        machine.State.SetField(-2, "null");
        // SetField has popped the userdata; this drops the table, and the stack is as it was
        // before Create.
        machine.State.Pop(1);
        return json;
    }

    /// <summary>
    /// Called outside Guard, so a wrong argument count raises in the safe variant too. An explicit
    /// nil counts as an argument and passes here.
    /// </summary>
    private static void ExpectOneArgument(LuaCall call)
    {
        if (call.ArgumentCount != 1)
        {
            throw new LuaArgumentException(1, "expected 1 argument");
        }
    }

    /// <summary>
    /// The body must leave its one result on top of the stack. Just JsonException is converted, and
    /// just when safe is set; other exceptions pass through in both variants.
    /// </summary>
    private static int Guard(LuaCall call, bool safe, Action body)
    {
        try
        {
            body();
            return 1;
        }
        catch (JsonException failure) when (safe)
        {
            return Failed(call, failure.Message);
        }
    }

    private static int Failed(LuaCall call, string message)
    {
        // A decode that fails midway can leave half-built tables above the arguments; they are cut
        // off before nil and the message are pushed.
        call.State.SetTop(call.ArgumentCount);
        call.State.PushNil();
        call.Push(message);
        return 2;
    }

    private static int Single(LuaCall call, int value)
    {
        call.Push(value);
        return 1;
    }
}

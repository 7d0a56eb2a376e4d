using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.CJson;

/// <summary>
/// The JSON library "cjson" and its variant "cjson.safe", whose encode and decode return nil and the
/// message instead of raising (its option setters still raise). Each cjson.new() instance has its own settings.
/// Follows lua-cjson 2.1.0 (Debian's 2.1.0+dfsg), messages included, with two deliberate differences: JSON integer
/// literals decode to Lua integers (the native module on Lua 5.4 gives floats, which scripts written for Lua 5.1
/// would print as "1.0"), and integers encode with all their digits whatever the precision (the native module
/// rounds them to 14), so 64-bit identifiers survive a round trip.
/// </summary>
internal sealed class CJsonLibrary
{
    private const int MaxSetting = int.MaxValue;

    private readonly bool safe;
    private readonly JsonConfig config = new();
    private readonly JsonEncoder encoder;
    private readonly JsonScratch scratch = new();

    private CJsonLibrary(LuaMachine machine, bool safe)
    {
        this.safe = safe;
        encoder = new JsonEncoder(machine, config);
    }

    /// <summary>A new instance with default settings, as a module builder whose table holds its functions.</summary>
    public static LuaModuleBuilder Create(LuaMachine machine, bool safe)
    {
        var library = new CJsonLibrary(machine, safe);
        var json = LuaModuleBuilder.ForNewTable(machine, safe ? "cjson.safe" : "cjson");
        foreach (var (name, function) in library.Functions())
        {
            json.Function(name, function);
        }

        json.Constant("_NAME", "cjson").Constant("_VERSION", "2.1.0");
        json.PushTable();
        machine.State.PushLightUserData(IntPtr.Zero);
        machine.State.SetField(-2, "null");
        machine.State.Pop(1);
        return json;
    }

    private (string Name, LuaHostFunction Function)[] Functions() =>
    [
        ("encode", Encode),
        ("decode", Decode),
        ("encode_sparse_array", EncodeSparseArray),
        ("encode_max_depth", EncodeMaxDepth),
        ("decode_max_depth", DecodeMaxDepth),
        ("encode_number_precision", EncodeNumberPrecision),
        ("encode_keep_buffer", EncodeKeepBuffer),
        ("encode_invalid_numbers", EncodeInvalidNumbers),
        ("decode_invalid_numbers", DecodeInvalidNumbers),
        ("new", New),
    ];

    private int Encode(LuaCall call)
    {
        ExpectOneArgument(call);
        return Guard(call, () => encoder.EncodeAndPush(call.State, 1));
    }

    private int Decode(LuaCall call)
    {
        ExpectOneArgument(call);
        var lua = call.State;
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

        return Guard(call, () => new JsonDecoder(lua, LuaText.View(lua, 1), config, scratch).Decode());
    }

    private int EncodeSparseArray(LuaCall call)
    {
        JsonOptions.MaxArguments(call, 3);
        config.SparseConvert = JsonOptions.Switch(call, 1, config.SparseConvert);
        config.SparseRatio = JsonOptions.Integer(call, 2, config.SparseRatio, 0, MaxSetting);
        config.SparseSafe = JsonOptions.Integer(call, 3, config.SparseSafe, 0, MaxSetting);
        call.Push(config.SparseConvert);
        call.Push(config.SparseRatio);
        call.Push(config.SparseSafe);
        return 3;
    }

    private int EncodeMaxDepth(LuaCall call) =>
        Single(call, config.EncodeMaxDepth = JsonOptions.Integer(call, 1, config.EncodeMaxDepth, 1, MaxSetting));

    private int DecodeMaxDepth(LuaCall call) =>
        Single(call, config.DecodeMaxDepth = JsonOptions.Integer(call, 1, config.DecodeMaxDepth, 1, MaxSetting));

    private int EncodeNumberPrecision(LuaCall call) =>
        Single(call, config.NumberPrecision = JsonOptions.Integer(call, 1, config.NumberPrecision, 1, 14));

    private int EncodeKeepBuffer(LuaCall call)
    {
        JsonOptions.MaxArguments(call, 1);
        call.Push(config.EncodeKeepBuffer = JsonOptions.Switch(call, 1, config.EncodeKeepBuffer));
        return 1;
    }

    private int EncodeInvalidNumbers(LuaCall call)
    {
        JsonOptions.MaxArguments(call, 1);
        config.EncodeInvalidNumbers = JsonOptions.InvalidNumbersSwitch(call, 1, config.EncodeInvalidNumbers);
        if (config.EncodeInvalidNumbers == InvalidNumbers.Null)
        {
            call.Push("null");
        }
        else
        {
            call.Push(config.EncodeInvalidNumbers == InvalidNumbers.On);
        }

        return 1;
    }

    private int DecodeInvalidNumbers(LuaCall call)
    {
        JsonOptions.MaxArguments(call, 1);
        call.Push(config.DecodeInvalidNumbers = JsonOptions.Switch(call, 1, config.DecodeInvalidNumbers));
        return 1;
    }

    private int New(LuaCall call)
    {
        Create(call.Machine, safe).PushTable();
        return 1;
    }

    private static void ExpectOneArgument(LuaCall call)
    {
        if (call.ArgumentCount != 1)
        {
            throw new LuaArgumentException(1, "expected 1 argument");
        }
    }

    private int Guard(LuaCall call, Action body)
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

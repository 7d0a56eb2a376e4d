using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries;

/// <summary>
/// The JSON library "cjson" and its variant "cjson.safe" (encode/decode return nil and the message
/// instead of raising). Each cjson.new() instance has its own settings.
/// </summary>
internal static class CJsonLibrary
{
    public static LuaModuleBuilder Create(LuaMachine machine, bool safe)
    {
        var config = new JsonConfig();
        var encoder = new JsonEncoder(machine, config);
        var scratch = new List<byte>();
        var name = safe ? "cjson.safe" : "cjson";
        var json = LuaModuleBuilder.ForNewTable(machine, name);
        json.Function("encode", call =>
            {
                ExpectOneArgument(call);
                return Guard(call, safe, () => LuaText.PushBytes(call.State, encoder.Encode(call.State, 1)));
            })
            .Function("decode", call =>
            {
                ExpectOneArgument(call);
                var lua = call.State;
                if (lua.Type(1) is not (LuaType.String or LuaType.Number))
                {
                    throw new LuaArgumentException(1, $"string expected, got {lua.TypeName(lua.Type(1))}");
                }

                return Guard(call, safe, () => new JsonDecoder(lua, LuaText.View(lua, 1), config.DecodeMaxDepth, scratch).Decode());
            })
            .Function("encode_sparse_array", call =>
            {
                if (call.ArgumentCount >= 1 && call.State.Type(1) != LuaType.Nil)
                {
                    config.SparseConvert = call.State.ToBoolean(1);
                }

                config.SparseRatio = Setting(call, 2, config.SparseRatio);
                config.SparseSafe = Setting(call, 3, config.SparseSafe);
                call.Push(config.SparseConvert);
                call.Push(config.SparseRatio);
                call.Push(config.SparseSafe);
                return 3;
            })
            .Function("encode_max_depth", call => Single(call, config.EncodeMaxDepth = Setting(call, 1, config.EncodeMaxDepth, 1)))
            .Function("decode_max_depth", call => Single(call, config.DecodeMaxDepth = Setting(call, 1, config.DecodeMaxDepth, 1)))
            .Function("encode_number_precision", call =>
                Single(call, config.NumberPrecision = Setting(call, 1, config.NumberPrecision, 1, 14)))
            .Function("new", call =>
            {
                Create(call.Machine, safe).PushTable();
                return 1;
            })
            .Constant("_NAME", name)
            .Constant("_VERSION", "2.1.0");
        json.PushTable();
        machine.State.PushLightUserData(IntPtr.Zero);
        machine.State.SetField(-2, "null");
        machine.State.Pop(1);
        return json;
    }

    private static void ExpectOneArgument(LuaCall call)
    {
        if (call.ArgumentCount != 1)
        {
            throw new LuaArgumentException(1, "expected 1 argument");
        }
    }

    private static int Guard(LuaCall call, bool safe, Action body)
    {
        try
        {
            body();
            return 1;
        }
        catch (JsonException failure) when (safe)
        {
            call.State.SetTop(call.ArgumentCount);
            call.State.PushNil();
            call.Push(failure.Message);
            return 2;
        }
    }

    private static int Single(LuaCall call, int value)
    {
        call.Push(value);
        return 1;
    }

    /// <summary>An optional integer setting in the range; absent or nil keeps the current value.</summary>
    private static int Setting(LuaCall call, int position, int current, int min = 0, int max = int.MaxValue)
    {
        if (call.ArgumentCount < position || call.State.Type(position) == LuaType.Nil)
        {
            return current;
        }

        var value = call.Get<long>(position);
        if (value < min || value > max)
        {
            throw new LuaArgumentException(position, $"expected integer between {min} and {max}");
        }

        return (int)value;
    }
}

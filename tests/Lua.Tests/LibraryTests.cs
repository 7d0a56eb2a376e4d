/*
 * Pins the results and the exact error texts of the Lua bit, cjson and cjson.safe libraries. The
 * constructor prepares a machine with cjson and safe as globals, and Eval turns a Lua expression
 * into its first result or its error message. Theories that mix both kinds of outcome look at how
 * the expected text begins: errors are matched by their ending, since Lua may put a source
 * position in front, and values are compared whole. Tests that change cjson settings do so on an
 * instance from cjson.new(), leaving the shared one alone.
 */
using Fernwhistle.Lua.Libraries;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Tests;

public sealed class LibraryTests : IDisposable
{
    private readonly LuaMachine machine;

    public LibraryTests()
    {
        // The empty loader can supply no module, so both require calls below depend on OpenAll
        // having run first.
        machine = new LuaMachine(new ScriptFiles());
        LuaOpeners.OpenAll(machine);
        machine.Start();
        machine.DoString("cjson = require('cjson') safe = require('cjson.safe')");
    }

    public void Dispose() => machine.Dispose();

    /// <summary>The expression's first result, or the error message when it fails (through pcall).</summary>
    private object? Eval(string expression)
    {
        // Only the first result reaches v, so rows use select to look at a later one. The text
        // follows a return and must be an expression; rows that need statements wrap them in a
        // function called on the spot.
        machine.DoString($"function evaluate() local ok, v = pcall(function() return {expression} end) return v end");
        return machine.CallFunction("evaluate")![0];
    }

    /// <summary>
    /// Results are signed 32-bit: 0xffffffff becomes -1, and 2^40 + 1234 loses its multiple of 2^32
    /// to leave 1234. Halves round to even, so 1.5 and 2.5 both give 2. Shift counts wrap at 32, so
    /// a shift by 40 is one by 8 and gives 256. A negative tohex width means upper case, and a
    /// width of 12 is cut to 8. The two 'x' rows differ in being a tail call or not, and both must
    /// name tobit.
    /// </summary>
    [Theory]
    [InlineData("bit.tobit(0xffffffff)", -1L)]
    [InlineData("bit.tobit(0xffffffff + 1)", 0L)]
    [InlineData("bit.tobit(2^40 + 1234)", 1234L)]
    [InlineData("bit.tobit(1.5)", 2L)]
    [InlineData("bit.tobit(2.5)", 2L)]
    [InlineData("bit.tobit(-1.5)", -2L)]
    [InlineData("bit.tobit('16')", 16L)]
    [InlineData("bit.bnot(0)", -1L)]
    [InlineData("bit.band(0x12345678, 0xff)", 0x78L)]
    [InlineData("bit.bor(1, 2, 4, 8)", 15L)]
    [InlineData("bit.bxor(0xf0, 0xff)", 0x0fL)]
    [InlineData("bit.lshift(1, 31)", -2147483648L)]
    [InlineData("bit.lshift(1, 40)", 256L)]
    [InlineData("bit.rshift(-256, 8)", 16777215L)]
    [InlineData("bit.arshift(-256, 8)", -1L)]
    [InlineData("bit.rol(0x12345678, 12)", 0x45678123L)]
    [InlineData("bit.ror(0x12345678, 12)", 0x67812345L)]
    [InlineData("bit.bswap(0x12345678)", 0x78563412L)]
    [InlineData("bit.tohex(1)", "00000001")]
    [InlineData("bit.tohex(-1)", "ffffffff")]
    [InlineData("bit.tohex(0xffffffff, -8)", "FFFFFFFF")]
    [InlineData("bit.tohex(0x21, 4)", "0021")]
    [InlineData("bit.tohex(0x87654321, 12)", "87654321")]
    [InlineData("bit.band()", "bad argument #1 to 'band' (number expected, got no value)")]
    [InlineData("bit.tobit('x')", "bad argument #1 to 'tobit' (number expected, got string)")]
    [InlineData("(function() local r = bit.tobit('x') return r end)()", "bad argument #1 to 'tobit' (number expected, got string)")]
    public void Bit_operations(string expression, object expected)
    {
        var actual = Eval(expression);
        // Hex results are strings too, so the prefix decides, not the type: "ffffffff" must still
        // be compared whole.
        if (expected is string text && text.StartsWith("bad argument", StringComparison.Ordinal))
        {
            Assert.EndsWith(text, (string)actual!);
            return;
        }

        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// A table counts as an array when its keys are positive integers, and gaps become null: keys 1
    /// and 3 give [1,null,3]. A single item at 20 is too sparse, and key 0 makes an object. Floats
    /// are written with 14 significant digits, so 2^53, a float in Lua, loses its tail, while
    /// math.mininteger is an integer and keeps its digits. An empty table becomes an object, as it
    /// has no key to show otherwise.
    /// </summary>
    [Theory]
    [InlineData("cjson.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("cjson.encode({})", "{}")]
    [InlineData("cjson.encode({a = 'x'})", "{\"a\":\"x\"}")]
    [InlineData("cjson.encode({[1] = 1, [3] = 3})", "[1,null,3]")]
    [InlineData("cjson.encode({[20] = 1})", "Cannot serialise table: excessively sparse array")]
    [InlineData("cjson.encode({[0] = 'z'})", "{\"0\":\"z\"}")]
    [InlineData("cjson.encode(cjson.null)", "null")]
    [InlineData("cjson.encode(Null)", "null")]
    [InlineData("cjson.encode('a/b\"c\\\\\\n\\1\\127')", "\"a\\/b\\\"c\\\\\\n\\u0001\\u007f\"")]
    [InlineData("cjson.encode('资源')", "\"资源\"")]
    [InlineData("cjson.encode(0.1)", "0.1")]
    [InlineData("cjson.encode(1/3)", "0.33333333333333")]
    [InlineData("cjson.encode(3.0)", "3")]
    [InlineData("cjson.encode(1e20)", "1e+20")]
    [InlineData("cjson.encode(123456789012345)", "123456789012345")]
    [InlineData("cjson.encode({id = math.mininteger})", "{\"id\":-9223372036854775808}")]
    [InlineData("cjson.encode(2^53)", "9.007199254741e+15")]
    [InlineData("cjson.encode(-0.0)", "-0")]
    [InlineData("cjson.encode({[1.5] = 2})", "{\"1.5\":2}")]
    [InlineData("cjson.encode(0/0)", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("cjson.encode(1/0)", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("cjson.encode(print)", "Cannot serialise function: type not supported")]
    [InlineData("cjson.encode({[true] = 1})", "Cannot serialise boolean: table key must be a number or string")]
    [InlineData("cjson.encode({{{}}})", "[[{}]]")]
    public void CJson_encode(string expression, string expected)
    {
        var actual = (string)Eval(expression)!;
        // Expected failures here begin with "Cannot"; a new row with another error text would be
        // compared whole, including any position.
        if (expected.StartsWith("Cannot", StringComparison.Ordinal))
        {
            Assert.EndsWith(expected, actual);
            return;
        }

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void CJson_sparse_arrays_can_be_converted_and_nesting_is_limited()
    {
        // With conversion turned on, the table refused on the next line is written as an object
        // with the string key "20".
        Assert.Equal("{\"20\":1}", Eval("cjson.new() and (function() local j = cjson.new() j.encode_sparse_array(true) return j.encode({[20] = 1}) end)()"));
        // The safe variant returns nil and the message instead of raising, hence select(2).
        Assert.Equal("Cannot serialise table: excessively sparse array", Eval("select(2, safe.encode({[20] = 1}))"));
        // The literal is four tables deep against a limit of 3, and the message reports the depth
        // that went over it. The pcall is inside the function because j has to be configured
        // first.
        Assert.Equal("Cannot serialise, excessive nesting (4)", Eval("(function() local j = cjson.new() j.encode_max_depth(3) local _, e = pcall(j.encode, {{{{}}}}) return e end)()"));
    }

    [Theory]
    [InlineData("cjson.decode('[1,2.5,\"x\"]')[2]", 2.5)]
    [InlineData("cjson.decode('[1,2.5,\"x\"]')[1]", 1L)]
    [InlineData("cjson.decode('{\"a\":{\"b\":[true]}}').a.b[1]", true)]
    [InlineData("cjson.decode('{\"k\":null}').k == cjson.null", true)]
    [InlineData("cjson.decode('\"\\\\u8d44\\\\u6e90\\\\/\\\\ud83d\\\\ude00\"')", "资源/😀")]
    [InlineData("cjson.decode('  \"资源\"  ')", "资源")]
    [InlineData("cjson.decode('-12e2')", -1200.0)]
    [InlineData("cjson.decode('')", "Expected value but found T_END at character 1")]
    [InlineData("cjson.decode('x')", "Expected value but found invalid token at character 1")]
    [InlineData("cjson.decode('[1,]')", "Expected value but found T_ARR_END at character 4")]
    [InlineData("cjson.decode('[1 2]')", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("cjson.decode('{1:2}')", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("cjson.decode('{\"a\" 2}')", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("cjson.decode('[1] 2')", "Expected the end but found T_NUMBER at character 5")]
    [InlineData("cjson.decode('\"abc')", "Expected value but found unexpected end of string at character 5")]
    [InlineData("cjson.decode('\"\\\\q\"')", "Expected value but found invalid escape code at character 2")]
    [InlineData("cjson.decode('\"\\\\udc00\"')", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("cjson.decode('\"ab\\\\ud800\\\\u0041\"')", "Expected value but found invalid unicode escape code at character 4")]
    [InlineData("cjson.decode('\"\\\\u12\"')", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("cjson.decode('\"\\\\')", "Expected value but found invalid escape code at character 2")]
    [InlineData("cjson.decode('[\\0')", "JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("cjson.decode('\\0[')", "JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("cjson.decode('[1,\\0 2]')", "Expected value but found T_END at character 4")]
    [InlineData("cjson.decode('1e')", "Expected the end but found invalid token at character 2")]
    [InlineData("cjson.decode('0x')", "Expected the end but found invalid token at character 2")]
    [InlineData("cjson.decode('- 1')", "Expected value but found invalid number at character 1")]
    [InlineData("cjson.decode('.5')", "Expected value but found invalid token at character 1")]
    [InlineData("cjson.decode('[1x]')", "Expected comma or array end but found invalid token at character 3")]
    [InlineData("cjson.decode('Infinit')", "Expected the end but found invalid token at character 4")]
    [InlineData("cjson.decode('1.')", 1.0)]
    [InlineData("cjson.decode('+1')", 1.0)]
    [InlineData("cjson.decode('0x1F')", 31.0)]
    [InlineData("cjson.decode('-0x1.8p1')", -3.0)]
    [InlineData("cjson.decode('-Infinity') == -math.huge", true)]
    [InlineData("cjson.decode('[NaN]')[1] ~= cjson.decode('[nan(1)]')[1]", true)]
    [InlineData("cjson.decode('1e400') == math.huge", true)]
    [InlineData("cjson.decode('123456789012345678')", 123456789012345678L)]
    [InlineData("math.type(cjson.decode('-0'))", "float")]
    [InlineData("cjson.decode('-')", "Expected value but found invalid number at character 1")]
    [InlineData("select(2, safe.decode('[1,'))", "Expected value but found T_END at character 4")]
    [InlineData("safe.decode('[1,')", null)]
    public void CJson_decode(string expression, object? expected)
    {
        var actual = Eval(expression);
        // The UTF-16 rows do not begin with "Expected", so they are compared whole and must arrive
        // without a source position.
        if (expected is string text && text.StartsWith("Expected", StringComparison.Ordinal))
        {
            Assert.EndsWith(text, (string)actual!);
            return;
        }

        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// A setter returns the setting in force after the call, and with no argument it just reads it.
    /// Switches take booleans, 'on' and 'off'; 'null' is accepted for encoding invalid numbers but
    /// not for decoding them. Numbers may be given as strings, hex included. The argument count is
    /// checked before the values: encode_sparse_array(1, 2, 3, 4) reports the fourth argument
    /// although its first is invalid too. A bad second value, such as -1, is still reported as
    /// argument #1.
    /// </summary>
    [Theory]
    [InlineData("cjson.encode_invalid_numbers()", false)]
    [InlineData("cjson.decode_invalid_numbers()", true)]
    [InlineData("cjson.encode_keep_buffer()", true)]
    [InlineData("select(3, cjson.encode_sparse_array())", 10L)]
    [InlineData("cjson.encode_invalid_numbers('null')", "null")]
    [InlineData("cjson.encode_invalid_numbers('on')", true)]
    [InlineData("cjson.encode_invalid_numbers(false)", false)]
    [InlineData("cjson.encode_sparse_array('off')", false)]
    [InlineData("cjson.encode_sparse_array('on')", true)]
    [InlineData("select(2, cjson.encode_sparse_array(nil, '4', 6))", 4L)]
    [InlineData("cjson.encode_max_depth('0x10')", 16L)]
    [InlineData("cjson.encode_number_precision(3.0)", 3L)]
    [InlineData("cjson.encode_sparse_array('yes')", "bad argument #1 to 'encode_sparse_array' (invalid option 'yes')")]
    [InlineData("cjson.encode_sparse_array(1)", "bad argument #1 to 'encode_sparse_array' (invalid option '1')")]
    [InlineData("cjson.encode_keep_buffer({})", "bad argument #1 to 'encode_keep_buffer' (string expected, got table)")]
    [InlineData("cjson.decode_invalid_numbers('null')", "bad argument #1 to 'decode_invalid_numbers' (invalid option 'null')")]
    [InlineData("cjson.encode_max_depth('x')", "bad argument #1 to 'encode_max_depth' (number expected, got string)")]
    [InlineData("cjson.encode_max_depth(2.5)", "bad argument #1 to 'encode_max_depth' (number has no integer representation)")]
    [InlineData("cjson.encode_max_depth(0)", "bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("cjson.encode_number_precision(15)", "bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)")]
    [InlineData("cjson.encode_sparse_array(nil, -1)", "bad argument #1 to 'encode_sparse_array' (expected integer between 0 and 2147483647)")]
    [InlineData("cjson.encode_max_depth(1, 2)", "bad argument #2 to 'encode_max_depth' (found too many arguments)")]
    [InlineData("cjson.encode_sparse_array(1, 2, 3, 4)", "bad argument #4 to 'encode_sparse_array' (found too many arguments)")]
    public void CJson_option_setters_read_their_arguments_as_cjson_does(string expression, object expected)
    {
        // Each case on its own instance, so the settings of one do not reach the next.
        var actual = Eval($"(function() local cjson = cjson.new() return ({expression}) end)()");
        // The parentheses round the expression in the Lua text keep one result, so rows wanting
        // another use select themselves.
        if (expected is string text && text.StartsWith("bad argument", StringComparison.Ordinal))
        {
            Assert.EndsWith(text, (string)actual!);
            return;
        }

        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// 'on' and true write nan, inf and -inf, which standard JSON does not allow; 'null' keeps the
    /// output readable by other parsers; 'off' refuses.
    /// </summary>
    [Theory]
    [InlineData("'on'", "[nan,inf,-inf]")]
    [InlineData("'null'", "[null,null,null]")]
    [InlineData("true", "[nan,inf,-inf]")]
    [InlineData("'off'", "Cannot serialise number: must not be NaN or Inf")]
    public void CJson_invalid_numbers_encode_as_the_option_says(string option, string expected)
    {
        // The doubled braces are C# escapes, leaving a plain Lua table. One ending check serves
        // both outcomes, as encoded text has nothing in front of it.
        var actual = (string)Eval($"(function() local j = cjson.new() j.encode_invalid_numbers({option}) return j.encode({{0/0, 1/0, -1/0}}) end)()")!;
        Assert.EndsWith(expected, actual);
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-inf")]
    [InlineData("0x10")]
    public void CJson_decoding_invalid_numbers_can_be_turned_off(string text)
    {
        // The inner function sets up an instance and returns its decode, which pcall then calls
        // with the text, so a failure in decoding is caught here and select picks its message.
        var actual = (string)Eval($"select(2, pcall((function() local j = cjson.new() j.decode_invalid_numbers(false) return j.decode end)(), '{text}'))")!;
        // The test stops at "invalid" because the kind of token and the position are left open.
        // Hex counts as an invalid number here: 0x10 is refused once the option is off.
        Assert.Contains("Expected value but found invalid", actual, StringComparison.Ordinal);
    }

    /// <summary>
    /// encode and decode in cjson.safe return nil and a message, even for an argument of the wrong
    /// type. Calling decode with no argument at all still raises, as does a bad option value.
    /// Functions called directly by pcall have no name at the call site, so those messages carry
    /// the full cjson.safe name.
    /// </summary>
    [Theory]
    [InlineData("safe.decode(nil)", "nil|bad argument #1 to '?' (string expected, got nil)")]
    [InlineData("safe.decode({})", "nil|bad argument #1 to '?' (string expected, got table)")]
    [InlineData("safe.encode(print)", "nil|Cannot serialise function: type not supported")]
    [InlineData("safe.decode('\\0[')", "nil|JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("safe._NAME, safe.new()._NAME, cjson._NAME", "cjson|cjson|cjson")]
    [InlineData("pcall(safe.encode_max_depth, 'x')", "false|bad argument #1 to 'cjson.safe.encode_max_depth' (number expected, got string)")]
    [InlineData("pcall(safe.decode)", "false|bad argument #1 to 'cjson.safe.decode' (expected 1 argument)")]
    public void CJson_safe_returns_failures_of_encode_and_decode_and_raises_the_rest(string results, string expected)
    {
        // table.pack records the count in n, so a leading nil is kept, and tostring makes it
        // joinable. Without both steps a nil result would be lost or would make table.concat fail.
        machine.DoString($"function joined() local t = table.pack({results}) for i = 1, t.n do t[i] = tostring(t[i]) end return table.concat(t, '|') end");

        Assert.Equal(expected, machine.CallFunction("joined")![0]);
    }

    /// <summary>
    /// These identifiers need integer handling in both directions. 9007199254740993 is 2^53 + 1,
    /// which a double would round to 9007199254740992, and the last is the smallest 64-bit integer.
    /// </summary>
    [Theory]
    [InlineData("1234567890123456789")]
    [InlineData("9007199254740993")]
    [InlineData("-9223372036854775808")]
    public void CJson_integer_identifiers_survive_a_round_trip(string id)
    {
        Assert.Equal($"{{\"id\":{id}}}", Eval($"cjson.encode(cjson.decode('{{\"id\":{id}}}'))"));
    }

    [Theory]
    [InlineData("ffi")]
    public void Native_libraries_this_host_lacks_fail_by_name(string module)
    {
        // The module must fail with a message naming it, whatever require puts in front.
        Assert.EndsWith($"{module} is not available in this host", (string)Eval($"require('{module}')")!);
    }
}

/*
 * Builds Lua snippets from lists of JSON texts, Lua values and whole scripts, and has
 * DifferentialRun compare what they give on both sides. Each test turns one list into LuaCase
 * entries and hands them, with the shared Setup script, to a LuaSuite. JSON texts go in as escaped
 * string literals made by Lua, whereas values and scripts are already Lua source and go in as they
 * stand. To cover another input, add it to the list of its kind; no test needs a change.
 */
namespace Fernwhistle.Lua.Tests.Differential;

/// <summary>The same JSON through lua-cjson on stock Lua 5.4 and through ours: values, bytes and messages.</summary>
public sealed class CJsonDifferentialTests
{
    /// <summary>
    /// Defines the globals that the snippets use, and each of the four suites is given it. floats
    /// adds 0.0 to numbers and copies tables with their keys and values treated alike, so 1 and 1.0
    /// compare equal. It also levels precision: 9007199254740993 is 2^53 + 1 and becomes
    /// 9007199254740992.0, the double the native module reads. Other values, cjson.null among them,
    /// pass unchanged. decoded returns the error text as a second value, so a failed decode is
    /// compared by its message.
    /// </summary>
    private const string Setup = """
        cjson = require 'cjson'
        safe = require 'cjson.safe'
        -- Decoded numbers compared by value: the native module on Lua 5.4 gives floats where we give integers.
        function floats(v)
          if type(v) == 'number' then return v + 0.0 end
          if type(v) ~= 'table' then return v end
          local copy = {}
          for k, x in pairs(v) do copy[floats(k)] = floats(x) end
          return copy
        end
        function decoded(text) local v, e = safe.decode(text) return floats(v), e end
        """;

    // JSON texts decoded by both: every token kind, whitespace, numbers as strtod reads them, and the errors.
    private static readonly string[] DecodeTexts =
    [
        "[]", "{}", "[1,2,3]", "{\"a\":1}", " [ 1 , 2 ] ", "\t\n\r[\n]\n", "true", "false", "null", "[null]",
        "\"text\"", "\"\"", "[true,false,null]", "{\"a\":{\"b\":{\"c\":[1,[2,[3]]]}}}", "{\"a\":1,\"a\":2}",
        "0", "-0", "1", "-1", "1.5", "-1.5", "1e3", "1E3", "1e+3", "1e-3", "1.25e2", "0.5", "123456789012345678",
        "9007199254740993", "1e400", "-1e400", "1e-400", "4.9e-324", "0.1", "3.141592653589793",
        "01", "00", "-01", "0123", "[01]", "1.", "[1.]", ".5", "[.5]", "-", "[-]", "+1", "[+1]", "1e", "1e+", "[1e]",
        "1.5e", "--1", "0x10", "[0x10]", "0X1f", "-0x10", "0x", "0x1p4", "0x1.8p1", "[0x1.8]",
        "NaN", "nan", "[nan]", "-nan", "Infinity", "-Infinity", "inf", "-inf", "[inf]", "[-Infinity]", "infinity",
        "[Inf]", "[INF]", "[infinit]", "[nan(123)]", "[1,]", "[,1]", "[1 2]", "{\"a\" 1}", "{\"a\":}", "{1:2}",
        "{\"a\":1,}", "{,}", "[", "]", "{", "}", "[[[]]", "[]]", "{\"a\":1}}", "", " ", "x", "[x]", "tru", "[tru]",
        "truex", "nul", "nulll", "[true false]", "True", "NULL", "\"abc", "\"\\\"", "[\"a\"\"b\"]",
        "\"\\n\\t\\r\\b\\f\\/\\\\\\\"\"", "\"\\u0041\"", "\"\\u00e9\"", "\"\\u20ac\"", "\"\\ud83d\\ude00\"",
        "\"\\ud83d\"", "\"\\ude00\"", "\"\\ud83dx\"", "\"\\ud83d\\u0041\"", "\"\\u12\"", "\"\\u12g4\"", "\"\\x41\"",
        "\"\\'\"", "\"\\a\"", "\"\\u0000\"", "\"a\\u0000b\"", "\"tab\there\"", "\"new\nline\"", "\"\\U0041\"",
        "\"é\"", "\"\u4e2d\u6587\"", "\"\\uD83D\\uDE00\"", "\"\\uDBFF\\uDFFF\"", "\"\\uFFFF\"", "\"\\uffff\"",
        "[1]x", "[1] x", "{} {}", "1 2", "\"a\" \"b\"", "/* c */ 1", "[1,2,3,]", "[\"\\", "\"\\u", "\"\\ud800\\",
        "[1e308, 2e308]", "[-1e-308]", "[1.7976931348623157e308]", "[2.2250738585072014e-308]",
        "[123456789012345678901234567890]", "[-9223372036854775808]", "[9223372036854775807]",
        "[9223372036854775808]", "[1.0]", "[10]", "[100e-2]", "\"\u0001\"", "\"a\u007fb\"", "[\"\u00ff\"]",
        "[1" + new string('0', 400) + "]", "[0." + new string('0', 400) + "1]", "[-0.0]", "[1E-2]", "[1e0]",
        "{\"\":1}", "{\"a\":[],\"b\":{}}", "[[],[[]],{}]", "\"\\u0000\"", "[\"\\/\"]", "\uFEFF[1]",
    ];

    // Lua values encoded by both (as the text of an expression).
    private static readonly string[] EncodeValues =
    [
        "1", "-1", "0", "1.5", "-0.0", "0.1", "1/3", "1e300", "1e-300", "2^53", "2^63", "3.14159265358979", "100.0", "1e15", "1e16", "12345678901234.5",
        "true", "false", "nil", "cjson.null", "'text'", "''", "'a\"b'", "'a\\\\b'", "'a/b'", "'\\n\\r\\t\\b\\f'",
        "'\\0'", "'\\1\\31\\127'", "'é中'", "'\\128\\255'", "'\\226\\130'", "{}", "{1,2,3}", "{'a','b'}",
        "{a=1}", "{[1]=1,[2]=2}", "{[2]=1}", "{[3]=1}", "{[1]=1,[3]=3}", "{[10]=1}", "{[11]=1}", "{[20]=1,[1]=1}",
        "{nil,nil,3}", "{1,nil,3}", "{[1.5]=1}", "{[-1]=1}", "{[0]=1}", "{[1]=1,a=2}", "{[1.0]=1}", "{{},{}}",
        "{a={b={c={}}}}", "{[true]=1}", "{f=print}", "print", "coroutine.create(print)", "io.stdout",
        "{1/0}", "{-1/0}", "{0/0}", "{1, {1, 2, x = 3}}", "{print, [true] = 1}", "{1, 2, print, x = 1}",
        "{[1] = 1, [2] = 2, [4] = 4}", "{{1, {print}}, 2}", "{1, 2, [3.5] = 3}", "{{{}}, {[1] = {}, [3] = 1}}", "{a={1,{b=2}}}", "{'x',{'y',{'z'}}}",
    ];

    // Scripts exercising the settings, the safe variant, instances and the argument checks. A call that raises is
    // put in parentheses: in tail position our wrapper of a host function would take the place of the caller's frame,
    // and the message would lose the caller's position (the README lists this).
    private static readonly (string Name, string Code)[] Scripts =
    [
        ("version and name", "return cjson._VERSION, cjson._NAME, safe._NAME, safe._VERSION"),
        ("null is a light userdata", "return type(cjson.null), cjson.null == safe.null, cjson.decode('null') == cjson.null"),
        ("decode of a number argument", "return floats(cjson.decode(12))"),
        ("decode of nothing", "return (cjson.decode())"),
        ("decode of two arguments", "return (cjson.decode('1', 2))"),
        ("decode of a table", "return (cjson.decode({}))"),
        ("decode of nil", "return (cjson.decode(nil))"),
        ("safe decode of a table", "return safe.decode({})"),
        ("safe decode of nothing", "return pcall(safe.decode)"),
        ("encode of nothing", "return (cjson.encode())"),
        ("encode of two", "return (cjson.encode(1, 2))"),
        ("raised decode error", "return (cjson.decode('[x]'))"),
        ("raised encode error", "return (cjson.encode(print))"),
        ("raised sparse error", "return (cjson.encode({[100]=1}))"),
        ("raised nan error", "return (cjson.encode(0/0))"),
        ("decode of utf-16", "return safe.decode('\\0[\\0]')"),
        ("decode of utf-16 second", "return safe.decode('[\\0]\\0')"),
        ("decode stops at nul", "return decoded('[1]\\0garbage')"),
        ("decode of nul alone", "return safe.decode('\\0')"),
        ("sparse defaults", "return cjson.encode_sparse_array()"),
        ("sparse convert", "local c = cjson.new() c.encode_sparse_array(true) return c.encode({[100]=1})"),
        ("sparse ratio zero", "local c = cjson.new() c.encode_sparse_array(false, 0) return c.encode({[100]=1})"),
        ("sparse safe", "local c = cjson.new() c.encode_sparse_array(false, 2, 200) return c.encode({[100]=1})"),
        ("sparse ratio", "local c = cjson.new() c.encode_sparse_array(false, 1, 0) return c.encode({[2]=1}), safe.encode({[3]=1})"),
        ("sparse on text", "local c = cjson.new() return c.encode_sparse_array('on', '3', 4)"),
        ("sparse bad switch", "local c = cjson.new() return (c.encode_sparse_array('yes'))"),
        ("sparse bad ratio", "local c = cjson.new() return (c.encode_sparse_array(true, -1))"),
        ("sparse float ratio", "local c = cjson.new() return (c.encode_sparse_array(true, 1.5))"),
        ("sparse too many", "local c = cjson.new() return (c.encode_sparse_array(true, 1, 1, 1))"),
        ("sparse table argument", "local c = cjson.new() return (c.encode_sparse_array({}))"),
        ("precision", "local c = cjson.new() return c.encode_number_precision(3), c.encode(1/3), c.encode(123.0), c.encode(1.5)"),
        ("precision 1", "local c = cjson.new() c.encode_number_precision(1) return c.encode({0.15, 25.0, 1e10, 5})"),
        ("precision range", "local c = cjson.new() return (c.encode_number_precision(15))"),
        ("precision zero", "local c = cjson.new() return (c.encode_number_precision(0))"),
        ("precision text", "local c = cjson.new() return c.encode_number_precision('5')"),
        ("precision bad text", "local c = cjson.new() return (c.encode_number_precision('x'))"),
        ("precision default", "return cjson.encode_number_precision()"),
        ("encode depth", "local c = cjson.new() c.encode_max_depth(2) return c.encode({{1}}), safe.encode({{{1}}})"),
        ("encode depth error", "local c = cjson.new() c.encode_max_depth(2) return (c.encode({{{1}}}))"),
        ("encode depth zero", "local c = cjson.new() return (c.encode_max_depth(0))"),
        ("decode depth", "local c = cjson.new() c.decode_max_depth(2) return floats(c.decode('[[1]]'))"),
        ("decode depth error", "local c = cjson.new() c.decode_max_depth(2) return (c.decode('[[[1]]]'))"),
        ("decode depth object", "local c = cjson.new() c.decode_max_depth(1) return (c.decode('{\"a\":{}}'))"),
        ("depth defaults", "return cjson.encode_max_depth(), cjson.decode_max_depth()"),
        ("deep decode", "return safe.decode(string.rep('[', 1001) .. string.rep(']', 1001))"),
        ("deep encode", "local t = {} for i = 1, 1001 do t = {t} end return safe.encode(t)"),
        ("deep enough", "local t = {} for i = 1, 999 do t = {t} end return #safe.encode(t)"),
        ("cycle", "local t = {} t[1] = t return safe.encode(t)"),
        ("invalid numbers on", "local c = cjson.new() return c.encode_invalid_numbers(true), c.encode({1/0, -1/0})"),
        ("invalid numbers null", "local c = cjson.new() return c.encode_invalid_numbers('null'), c.encode({1/0, 0/0})"),
        ("invalid numbers off", "local c = cjson.new() return c.encode_invalid_numbers(false), safe.encode(1/0)"),
        ("invalid numbers bad", "local c = cjson.new() return (c.encode_invalid_numbers('maybe'))"),
        ("invalid numbers default", "return cjson.encode_invalid_numbers(), cjson.decode_invalid_numbers()"),
        ("decode invalid off", "local c = cjson.new() c.decode_invalid_numbers(false) return pcall(c.decode, '[NaN]')"),
        ("decode invalid off hex", "local c = cjson.new() c.decode_invalid_numbers(false) return pcall(c.decode, '[0x10]')"),
        ("decode invalid off inf", "local c = cjson.new() c.decode_invalid_numbers(false) return pcall(c.decode, '[-Infinity]')"),
        ("decode invalid off plain", "local c = cjson.new() c.decode_invalid_numbers(false) return floats(c.decode('[1.5e3]'))"),
        ("decode invalid switch", "local c = cjson.new() return c.decode_invalid_numbers('off'), c.decode_invalid_numbers('on')"),
        ("keep buffer", "local c = cjson.new() return c.encode_keep_buffer(false), c.encode({1}), c.encode_keep_buffer()"),
        ("keep buffer bad", "local c = cjson.new() return (c.encode_keep_buffer(1))"),
        ("instances are separate", "local a, b = cjson.new(), cjson.new() a.encode_number_precision(2) return a.encode(1/3), b.encode(1/3)"),
        ("safe new is safe", "local s = safe.new() return s.decode('[')"),
        ("new has functions", "local c = cjson.new() local n = 0 for k in pairs(c) do n = n + 1 end return n, c._NAME, c.null == cjson.null"),
        ("module keys", "local keys = {} for k in pairs(cjson) do keys[#keys + 1] = k end table.sort(keys) return table.concat(keys, ' ')"),
        ("safe keys", "local keys = {} for k in pairs(safe) do keys[#keys + 1] = k end table.sort(keys) return table.concat(keys, ' ')"),
        ("object key order round trip", "local t = cjson.decode(cjson.encode({a=1,b=2,c=3})) return floats(t)"),
        ("large array", "local t = {} for i = 1, 1000 do t[i] = i end return #cjson.encode(t), floats(cjson.decode(cjson.encode(t)))[1000]"),
        ("long string", "local s = string.rep('ab\"', 10000) return cjson.decode(cjson.encode(s)) == s"),
        ("all bytes", "local b = {} for i = 0, 255 do b[#b + 1] = string.char(i) end return cjson.encode(table.concat(b))"),
        ("all bytes round trip", "local b = {} for i = 1, 255 do b[#b + 1] = string.char(i) end local s = table.concat(b) return cjson.decode(cjson.encode(s)) == s"),
        ("null in array", "return cjson.encode({1, cjson.null, 3})"),
        ("mixed table error", "return safe.encode({1, 2, x = 3})"),
        ("float keys", "return safe.encode({[1.5] = 'a'})"),
        ("negative zero key", "return safe.encode({[-0.0] = 'a'})"),
        ("metatable ignored", "return cjson.encode(setmetatable({}, {__index = {1, 2}}))"),
        ("metatable len ignored", "return cjson.encode(setmetatable({1}, {__len = function() return 5 end}))"),
        ("metatable tojson ignored", "return safe.encode(setmetatable({a = 1}, {__tojson = function() return 'x' end}))"),
        ("number argument decoded", "return floats(safe.decode(1.5))"),
        ("nan and infinity text", "local c = cjson.new() c.encode_invalid_numbers(true) return c.encode({1/0, -1/0, 1e308 * 10})"),
        ("numbers round trip", "local t = {0.1, 1/3, 1e21, 123456.789, -2.5e-7} return floats(cjson.decode(cjson.encode(t)))"),
        ("safe encode message", "return safe.encode({[{}] = 1})"),
        ("decode called as method", "return pcall(cjson.decode, '[1', 2)"),
        ("safe error then success", "local a, b = safe.decode('[') return a, b, floats(safe.decode('[2]'))"),
        ("nan text", "local c = cjson.new() c.encode_invalid_numbers(true) return c.encode({0/0, -(0/0)})"),
        ("integer text", "return math.type(cjson.decode('[1.0]')[1])"),
    ];

    // Deliberate differences, each listed in the README with its reason.
    private static readonly LuaCase[] KnownDifferences =
    [
        new("long integers encode exactly", "return cjson.encode({123456789012345678, math.maxinteger, math.mininteger})",
            KnownDifference: "integers are written with all their digits, so 64-bit identifiers survive a round trip"),
        new("integers ignore the precision", "local c = cjson.new() c.encode_number_precision(3) return c.encode(123456)",
            KnownDifference: "integers are written with all their digits, so 64-bit identifiers survive a round trip"),

        new("integers decode as integers", "return math.type(cjson.decode('[1]')[1]), cjson.decode('[7]')[1] .. ''",
            KnownDifference: "JSON integer literals decode to Lua integers, so scripts written for Lua 5.1 print them as \"7\", not \"7.0\""),
    ];

    /// <summary>
    /// Goes through the safe variant, which returns nil and a message where the plain one raises. A
    /// text that must fail, such as "[1,]", thus gives an ordinary pair of results to compare, and
    /// valid and invalid texts can share one list.
    /// </summary>
    [Fact]
    public void Decoding_gives_the_values_and_messages_of_lua_cjson()
    {
        // The text appears twice: raw in the case's name, to be recognised in a report, and
        // escaped in the code, where a raw quote or line break would end the literal early.
        var cases = DecodeTexts.Select(text => new LuaCase("decode " + text,
            $"return decoded({Lua(text)})")).ToList();
        // The cases call decoded, which only Setup defines; without it each would fail on calling
        // a nil global.
        DifferentialRun.AssertSame(new LuaSuite("cjson decode", cases, Setup));
    }

    /// <summary>
    /// Feeds the same texts to the plain module, so each bad one raises an error. This covers what
    /// the safe variant cannot show: how the message looks once raised, including the caller's
    /// position in front of it. Every text added to DecodeTexts is tested both ways.
    /// </summary>
    [Fact]
    public void Decoding_raises_with_the_messages_of_lua_cjson()
    {
        // decode is called as an argument of floats and so is not in tail position, which keeps
        // the calling frame and its position in the message. If decode raises, floats is not
        // reached. Returning the call to decode directly would bring back the difference described
        // above Scripts.
        var cases = DecodeTexts.Select(text => new LuaCase("raising decode " + text,
            $"return floats(cjson.decode({Lua(text)}))")).ToList();
        // Setup is needed here for cjson and floats; decoded is not used, as it would go through
        // the safe variant and hide the raised error.
        DifferentialRun.AssertSame(new LuaSuite("cjson raising decode", cases, Setup));
    }

    /// <summary>
    /// The results are compared as the strings that encode returns, with no call to floats, so the
    /// spelling of a number counts and not only its value. The list has pairs on both sides of a
    /// limit: by default a table is refused as too sparse when its highest index is above 10 and
    /// above twice its count of items. So {[10]=1} passes, with nulls in the gaps, while {[11]=1}
    /// fails.
    /// </summary>
    [Fact]
    public void Encoding_gives_the_bytes_and_messages_of_lua_cjson()
    {
        // Each value is put into the code unquoted, so it must be one valid Lua expression: 1/3 is
        // computed by the Lua that runs the case, and nil passes one nil argument. The safe
        // variant returns its errors, so the tail call loses no position. Avoid tables with two or
        // more text keys here: Lua leaves their order open, and the output could differ between
        // the two runs for that reason alone.
        var cases = EncodeValues.Select(value => new LuaCase("encode " + value, $"return safe.encode({value})")).ToList();
        // These cases use only safe from Setup, and take its result as it comes.
        DifferentialRun.AssertSame(new LuaSuite("cjson encode", cases, Setup));
    }

    /// <summary>
    /// Covers what depends on state or on the call itself: settings, instances, argument checks and
    /// depth. Scripts that change a setting do so on an instance from cjson.new(), while the shared
    /// cjson and safe are only asked for theirs, so the defaults that other scripts read stay
    /// untouched. A new script should keep to this. Some results can be worked out by hand: "deep
    /// enough" wraps an empty table 999 times, which gives 999 * 2 brackets and a final {}, 2000
    /// characters in all.
    /// </summary>
    [Fact]
    public void Settings_instances_and_arguments_behave_as_lua_cjson()
    {
        // The deliberate differences join the same suite, each with its reason in KnownDifference,
        // so they stand apart from cases that are expected to agree. One of them sets a precision
        // of 3 and encodes 123456: ours keeps all six digits, where three significant digits would
        // give 1.23e+05.
        var cases = Scripts.Select(script => new LuaCase(script.Name, script.Code)).Concat(KnownDifferences).ToList();
        // Many scripts name cjson, safe or floats without requiring them, so they depend on Setup
        // too.
        DifferentialRun.AssertSame(new LuaSuite("cjson settings", cases, Setup));
    }

    /// <summary>The text as a Lua long-bracket-free literal: each byte escaped, so any JSON text fits.</summary>
    private static string Lua(string text)
    {
        // Single quotes are enough as delimiters, because a quote within the text becomes \039 and
        // cannot close the literal. An empty text gives '', which is a case of its own in
        // DecodeTexts.
        var literal = new System.Text.StringBuilder("'");
        // Works on UTF-8 bytes and not on characters, since a Lua string is a row of bytes: é
        // becomes \195\169. GetBytes adds no byte order mark, so one reaches the decoder only
        // where the text itself begins with it. Bytes that are not valid UTF-8 cannot be produced
        // this way; the lists of Lua source write those with escapes of their own.
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(text))
        {
            // Three digits are the most that a decimal escape in Lua reads, and a byte's top
            // value, 255, fits. The text [1] becomes \091\049\093, and a line feed \010.
            literal.Append('\\').Append(b.ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
        }

        // The literal has four characters for each byte and two quotes: the text of a 1 and 400
        // zeros in brackets is 403 bytes and gives 1614 characters.
        return literal.Append('\'').ToString();
    }
}

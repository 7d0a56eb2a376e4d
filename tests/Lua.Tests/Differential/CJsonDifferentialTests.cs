namespace Fernwhistle.Lua.Tests.Differential;

public sealed class CJsonDifferentialTests
{
    [Fact]
    public void Decode_and_encode_behave_as_lua_cjson()
    {
        DifferentialRun.AssertSame(new LuaSuite("cjson", [
            new("encode array", "return cjson.encode({1, 2, 3})"),
            new("encode nested", "return cjson.decode(cjson.encode({a = {b = {true, false}}}))"),
            new("decode strings", """return cjson.decode('["a\\u00e9", "\\n"]')"""),
        ], Setup: "cjson = require 'cjson'"));
    }
}

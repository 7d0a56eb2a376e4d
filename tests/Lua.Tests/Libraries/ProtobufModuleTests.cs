/*
 * Checks the protobuf module, a second Lua interface to messages, using a small shop schema. The
 * constructor has protoc compile the schema from memory and registers the result, so each test
 * starts with shop.Item known. Tests pass chunks to Run, mostly encoding a table and reading one
 * field of the decoded copy.
 */
using Fernwhistle.Lua.Libraries;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Tests.Libraries;

public sealed class ProtobufModuleTests : IDisposable
{
    /// <summary>
    /// Having no syntax line makes this proto2, where fields may declare defaults. The default for
    /// kind is TOOL rather than the first value, FOOD, so a test can tell a declared default from a
    /// fallback to the first entry.
    /// </summary>
    private const string Schema = """
        package shop;
        enum Kind { FOOD = 1; TOOL = 2; }
        message Item {
          required int32 id = 1;
          optional string name = 2 [default = "unnamed"];
          optional Kind kind = 3 [default = TOOL];
          repeated int32 tags = 4;
          optional Item part = 5;
        }
        """;

    private readonly LuaMachine machine;

    public ProtobufModuleTests()
    {
        machine = new LuaMachine(new ScriptFiles().Add("shop.proto", Schema));
        LuaOpeners.OpenAll(machine);
        machine.Start();
        machine.DoString("protobuf = require 'protobuf' protobuf.register(require('protoc'):compilefile('shop.proto'))");
    }

    public void Dispose() => machine.Dispose();

    /// <summary>
    /// Returns the chunk's first result, or the error text if it raised one, since both arrive in
    /// v.
    /// </summary>
    private object? Run(string chunk)
    {
        machine.DoString($"function evaluate() local ok, v = pcall(function() {chunk} end) return v end");
        return machine.CallFunction("evaluate")![0];
    }

    /// <summary>
    /// Defaults are supplied on access and not stored: .name gives 'unnamed' while rawget finds
    /// nil. The absent part can still be read, though Item contains Item without end. A function
    /// passed to encode receives the bytes and the extra argument; id = 2 takes two bytes, hence
    /// '2!'.
    /// </summary>
    [Theory]
    [InlineData("return protobuf.decode('shop.Item', protobuf.encode('shop.Item', { id = 7, name = 'axe' })).name", "axe")]
    [InlineData("return protobuf.decode('shop.Item', protobuf.encode('shop.Item', { id = 7 })).name", "unnamed")]
    [InlineData("return protobuf.decode('shop.Item', protobuf.encode('shop.Item', { id = 7 })).kind", "TOOL")]
    [InlineData("return #protobuf.decode('shop.Item', protobuf.encode('shop.Item', { id = 7 })).tags", 0L)]
    [InlineData("return protobuf.decode('shop.Item', protobuf.encode('shop.Item', { id = 7 })).part.name", "unnamed")]
    [InlineData("return protobuf.decode('shop.Item', protobuf.encode('shop.Item', { id = 1, tags = { 4, 5 } })).tags[2]", 5L)]
    [InlineData("return rawget(protobuf.decode('shop.Item', protobuf.encode('shop.Item', { id = 7 })), 'name')", null)]
    [InlineData("return protobuf.enum_id('shop.Kind', 'FOOD')", 1L)]
    [InlineData("local id, name = protobuf.unpack('shop.Item id name', protobuf.pack('shop.Item id name', 3, 'saw')) return id .. name", "3saw")]
    [InlineData("return protobuf.encode('shop.Item', { id = 2 }, function(bytes, suffix) return #bytes .. suffix end, '!')", "2!")]
    [InlineData("return protobuf.default('shop.Item').name", "unnamed")]
    [InlineData("return protobuf.check('shop.Item') and not protobuf.check('shop.Nope')", true)]
    public void Messages_and_defaults(string chunk, object? expected)
    {
        Assert.Equal(expected, Run(chunk));
    }

    /// <summary>
    /// decode reports failure as a second result, hence select(2, ...). Its input is tag 42, field
    /// 5 as length-delimited, followed by 200, a length byte whose continuation bit announces
    /// another byte that never comes. The register row similarly promises 50 bytes and supplies
    /// none.
    /// </summary>
    [Theory]
    [InlineData("return select(2, protobuf.decode('shop.Item', '\\42\\200'))", "decode context error")]
    [InlineData("return protobuf.encode('shop.Nope', {})", "message type 'shop.Nope' is not registered")]
    [InlineData("return protobuf.register('\\10\\50')", "register fail")]
    [InlineData("return protobuf.encode('shop.Item', { name = true })", "string expected, got boolean")]
    public void Bad_input_is_refused(string chunk, string message)
    {
        Assert.Contains(message, Assert.IsType<string>(Run(chunk)), StringComparison.Ordinal);
    }
}

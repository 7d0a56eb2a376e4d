/*
 * Checks what becomes of values as they cross between the host and Lua, how long host objects stay
 * registered, and where print writes. Each test starts a machine of its own and uses small script
 * functions to return, build, keep or drop values.
 */
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Tests;

public sealed class ConversionTests
{
    private enum Channel
    {
        Android = 3,
    }

    /// <summary>
    /// Integers and enums come back as long, and floats as double. A byte array that returns
    /// without a target type is read as UTF-8 text, where the lone byte 255 is invalid and becomes
    /// U+FFFD.
    /// </summary>
    public static TheoryData<object?, object?> RoundTrips => new()
    {
        { null, null },
        { true, true },
        { 5, 5L },
        { 2.5, 2.5 },
        { 2.5f, 2.5 },
        { "实名认证", "实名认证" },
        { Channel.Android, 3L },
        { new byte[] { 0, 255, 10 }, "\0\uFFFD\n" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Values_cross_and_come_back(object? value, object? expected)
    {
        using var machine = new ScriptFiles().Start();
        machine.DoString("function echo(v) return v end");
        Assert.Equal(expected, machine.CallFunction("echo", value)![0]);
    }

    [Fact]
    public void Bytes_stay_bytes_and_tables_come_back_as_handles()
    {
        using var machine = new ScriptFiles().Start();
        byte[]? received = null;
        // The byte[] parameter asks for raw bytes, so 255 survives here, unlike in the round trip
        // above.
        machine.Module("").Class<Sink>("Sink").Function("Take", (byte[] data) => received = data);
        // Lua counts from 1, so list[2] is "b" and #list is 2.
        machine.DoString("function make(list) Sink.Take('\\0\\255') return { list[2], n = #list } end");
        using var table = (LuaTableHandle)machine.CallFunction("make", new List<object?> { "a", "b" })![0]!;
        Assert.Equal(new byte[] { 0, 255 }, received);
        Assert.Equal(new object?[] { "b" }, table.ToArray());
        Assert.Equal(2L, table.Get("n"));
    }

    [Fact]
    public void Host_objects_are_released_when_scripts_drop_them()
    {
        using var machine = new ScriptFiles().Start();
        machine.DoString("function keep(o) kept = o end function drop() kept = nil end");
        var obj = new Sink();
        machine.CallFunction("keep", obj);
        // The global kept still refers to the object, so a full collection must leave it
        // registered; only after drop may the count fall to 0.
        machine.FullCollect();
        Assert.Equal(1, machine.Objects.LiveCount);
        machine.CallFunction("drop");
        machine.FullCollect();
        Assert.Equal(0, machine.Objects.LiveCount);
        // The same object must be able to cross again after its release.
        machine.CallFunction("keep", obj);
        machine.DoString("assert(tostring(kept):find('Sink'))");
    }

    [Fact]
    public void Print_writes_to_the_machines_log()
    {
        var log = new RecordingLog();
        using var machine = new ScriptFiles().Start(log);

        machine.DoString("print('登录', 1, nil)");

        Assert.Contains("登录\t1\tnil", log.Messages);
    }

    private sealed class Sink;
}

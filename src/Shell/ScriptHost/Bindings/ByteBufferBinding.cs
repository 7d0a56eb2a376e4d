/*
 * Gives scripts a binary buffer they can create, fill, read back and turn into bytes. Every entry
 * forwards to a ByteBuffer, and the only work done here is converting between the integer a script
 * holds and the narrower C# type. The buffer itself carries the read or write mode, which the text
 * form reports.
 */
using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Net;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Quenlit.ByteBuffer. Shorts and bytes travel as Lua integers.</summary>
internal static class ByteBufferBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        // New is registered twice under one name: without arguments it makes an empty-handed
        // buffer, with a byte array it wraps that data. WriteShort takes an int and keeps the low
        // 16 bits without an overflow error, so 65535 and -1 write the same value and 70000
        // becomes 4464. ReadByte and ReadShort widen to int on the way out.
        module.Class<ByteBuffer>("ByteBuffer")
            .Function("New", () => new ByteBuffer())
            .Function("New", (byte[] data) => new ByteBuffer(data))
            .Function("Close", (ByteBuffer b) => b.Close())
            .Function("WriteByte", (ByteBuffer b, byte v) => b.WriteByte(v))
            .Function("WriteInt", (ByteBuffer b, int v) => b.WriteInt(v))
            .Function("WriteShort", (ByteBuffer b, int v) => b.WriteShort(unchecked((ushort)v)))
            .Function("WriteLong", (ByteBuffer b, long v) => b.WriteLong(v))
            .Function("WriteFloat", (ByteBuffer b, float v) => b.WriteFloat(v))
            .Function("WriteDouble", (ByteBuffer b, double v) => b.WriteDouble(v))
            .Function("WriteString", (ByteBuffer b, string v) => b.WriteString(v))
            .Function("WriteBytes", (ByteBuffer b, byte[] v) => b.WriteBytes(v))
            .Function("WriteBuffer", (ByteBuffer b, byte[] v) => b.WriteBuffer(v))
            .Function("ReadByte", (ByteBuffer b) => (int)b.ReadByte())
            .Function("ReadInt", (ByteBuffer b) => b.ReadInt())
            .Function("ReadShort", (ByteBuffer b) => (int)b.ReadShort())
            .Function("ReadLong", (ByteBuffer b) => b.ReadLong())
            .Function("ReadFloat", (ByteBuffer b) => b.ReadFloat())
            .Function("ReadDouble", (ByteBuffer b) => b.ReadDouble())
            .Function("ReadString", (ByteBuffer b) => b.ReadString())
            .Function("ReadBytes", (ByteBuffer b) => b.ReadBytes())
            .Function("ReadBuffer", (ByteBuffer b) => b.ReadBuffer())
            .Function("ToBytes", (ByteBuffer b) => b.ToBytes())
            .Function("Flush", (ByteBuffer b) => b.Flush())
            .ToText(b => b.IsReadMode ? "ByteBuffer (read)" : "ByteBuffer (write)");
    }
}

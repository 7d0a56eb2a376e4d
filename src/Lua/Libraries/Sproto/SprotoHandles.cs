using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Fernwhistle.Lua.Libraries.Sproto;

/// <summary>
/// The light userdata that stand for schemas and their types in scripts, as the native core hands out pointers
/// into its schema. Each schema owns a small native block whose addresses are its handle (the first byte) and its
/// types' handles (one byte each after it), so no other light userdata can pass for one; a handle is looked up
/// before use, so a stale or foreign one is refused instead of read. Process-wide, because saved schemas are shared
/// by every machine.
/// </summary>
internal static class SprotoHandles
{
    private static readonly ConcurrentDictionary<IntPtr, object> Live = new();

    public static unsafe void Register(SprotoSchema schema)
    {
        if (schema.Handle != IntPtr.Zero)
        {
            Live[schema.Handle] = schema;
            foreach (var type in schema.Types)
            {
                Live[type.Handle] = type;
            }

            return;
        }

        NativeNames(schema);
        var block = (IntPtr)NativeMemory.Alloc((nuint)(schema.Types.Length + 1));
        schema.Handle = block;
        Live[block] = schema;
        for (var i = 0; i < schema.Types.Length; i++)
        {
            schema.Types[i].Handle = block + 1 + i;
            Live[schema.Types[i].Handle] = schema.Types[i];
        }
    }

    /// <summary>
    /// Forgets the schema's handles: a script still holding one gets an error, not a crash. The block stays
    /// allocated (a few bytes per schema) so that its addresses never come back as another schema's handles.
    /// </summary>
    public static void Release(SprotoSchema schema)
    {
        Live.TryRemove(schema.Handle, out _);
        foreach (var type in schema.Types)
        {
            Live.TryRemove(type.Handle, out _);
        }
    }

    /// <summary>Every field name of the schema, zero-terminated, in one block that lives as long as the schema's handles.</summary>
    private static unsafe void NativeNames(SprotoSchema schema)
    {
        var total = schema.AllFields.Sum(field => System.Text.Encoding.UTF8.GetByteCount(field.Name) + 1);
        var names = (byte*)NativeMemory.AllocZeroed((nuint)Math.Max(total, 1));
        foreach (var field in schema.AllFields)
        {
            field.NativeName = names;
            names += System.Text.Encoding.UTF8.GetBytes(field.Name, new Span<byte>(names, total)) + 1;
        }
    }

    public static SprotoSchema? Schema(IntPtr handle) =>
        handle != IntPtr.Zero && Live.TryGetValue(handle, out var found) ? found as SprotoSchema : null;

    public static SprotoType? Type(IntPtr handle) =>
        handle != IntPtr.Zero && Live.TryGetValue(handle, out var found) ? found as SprotoType : null;
}

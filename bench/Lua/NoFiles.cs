using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Bench.Lua;

/// <summary>A loader without files, for machines that only run text chunks.</summary>
internal sealed class NoFiles : ILuaLoader
{
    public byte[]? ReadFile(string fileName) => null;
}

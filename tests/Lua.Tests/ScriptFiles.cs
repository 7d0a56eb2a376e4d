using System.Text;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Tests;

/// <summary>A loader over named in-memory scripts that records what was asked for.</summary>
internal sealed class ScriptFiles : ILuaLoader
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public List<string> Requests { get; } = [];

    public ScriptFiles Add(string name, string text) => Add(name, Encoding.UTF8.GetBytes(text));

    public ScriptFiles Add(string name, byte[] bytes)
    {
        files[name] = bytes;
        return this;
    }

    public byte[]? ReadFile(string fileName)
    {
        Requests.Add(fileName);
        return files.TryGetValue(fileName, out var bytes) ? bytes : null;
    }

    /// <summary>A started machine over these files, logging to <paramref name="log"/> when given.</summary>
    public LuaMachine Start(ILuaLog? log = null)
    {
        var machine = new LuaMachine(this, log);
        machine.Start();
        return machine;
    }
}

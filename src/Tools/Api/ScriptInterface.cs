using Fernwhistle.Lua.Binding;
using Fernwhistle.Tools.ScriptTests;

namespace Fernwhistle.Tools.Api;

/// <summary>The script interface as a started machine binds it, with every class bound on first use bound too, read from the machine's catalog.</summary>
internal static class ScriptInterface
{
    public static IReadOnlyList<BoundTable> Read()
    {
        using var world = new ScriptTestWorld(null, TextWriter.Null);
        var machine = world.Machine;
        machine.Start();
        foreach (var table in machine.Catalog.Tables.ToList())
        {
            foreach (var name in table.Members.Where(m => table.Describe(m)?.Kind == BoundMemberKind.ClassOnFirstUse))
            {
                machine.DoString($"local _ = {table.Path}.{name}", "=tools api");
            }
        }

        return [.. machine.Catalog.Tables.OrderBy(t => t.Path, StringComparer.Ordinal)];
    }
}

using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Naming;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// Development runs warn when a script reads a name a host class does not bind, with the class and the
/// bound names nearest to it: "View/BagPanel.lua:12: Quenlit.LuaBehaviour has no member "AddClik" (did you
/// mean "AddClick"?)". The script still receives nil, as in a player's run.
/// </summary>
public static class MissingMemberWarnings
{
    public static void Install(LuaMachine machine) =>
        machine.ReportMissingMembers((className, name, where) =>
        {
            var classes = machine.Catalog.Tables.Where(t => t.Kind == BoundTableKind.Class && t.Name == className).ToList();
            var path = classes.Count > 0 ? classes[0].Path : className;
            var hint = NearNames.Hint(name, classes.SelectMany(t => t.Members));
            Log.Warning($"{where}{path} has no member \"{name}\"{hint}; it reads as nil.");
        });
}

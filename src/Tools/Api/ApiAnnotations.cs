using System.Text;
using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Tools.Api;

/// <summary>
/// Editor annotations of the script interface (---@class, ---@field, ---@param, ---@return), one file per
/// top-level name, so a Lua language server completes and checks game scripts against what the host binds.
/// </summary>
internal static class ApiAnnotations
{
    public const string FolderName = "annotations";

    private const string GlobalsFile = "globals";

    private static readonly HashSet<string> Keywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    ];

    /// <summary>The files by name ("Quenlit.lua") and their text.</summary>
    public static IReadOnlyDictionary<string, string> Write(IReadOnlyList<BoundTable> tables)
    {
        var classPaths = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var table in tables.Where(t => t.Kind != BoundTableKind.Module && t.Path.Length > 0))
        {
            classPaths.TryAdd(table.Name, table.Path);
        }

        var files = new SortedDictionary<string, StringBuilder>(StringComparer.Ordinal);
        foreach (var table in tables)
        {
            var root = table.Path.Length == 0 ? GlobalsFile : table.Path.Split('.')[0];
            if (!files.TryGetValue(root, out var text))
            {
                text = new StringBuilder("---@meta\n-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.\n");
                files[root] = text;
            }

            WriteTable(text, table, classPaths);
        }

        return files.ToDictionary(f => f.Key + ".lua", f => f.Value.ToString(), StringComparer.Ordinal);
    }

    private static void WriteTable(StringBuilder text, BoundTable table, Dictionary<string, string> classPaths)
    {
        var fields = table.Members.Select(table.Describe).OfType<BoundMember>().ToList();
        text.Append('\n');
        if (table.Path.Length > 0)
        {
            text.Append("---@class ").Append(table.Path);
            if (table.BasePath is { } basePath)
            {
                text.Append(" : ").Append(basePath);
            }

            text.Append('\n');
            foreach (var member in fields.Where(m => m.Kind is BoundMemberKind.Variable or BoundMemberKind.Property or BoundMemberKind.Constant))
            {
                text.Append("---@field ").Append(member.Name).Append(' ').Append(LuaType(member.ValueKind, classPaths))
                    .Append(member.Writable ? "\n" : " read-only\n");
            }

            text.Append(table.Path).Append(" = {}\n");
        }

        foreach (var member in fields.Where(m => m.Kind is BoundMemberKind.Function or BoundMemberKind.CallbackKind))
        {
            WriteFunction(text, table, member, classPaths);
        }
    }

    private static void WriteFunction(StringBuilder text, BoundTable table, BoundMember member, Dictionary<string, string> classPaths)
    {
        if (!IsName(member.Name))
        {
            return;
        }

        var signatures = member.Signatures;
        var first = signatures.Count > 0 ? signatures[0] : null;
        var parameters = first is null ? ["..."] : Parameters(table, first);
        text.Append('\n');
        if (member.Kind == BoundMemberKind.CallbackKind)
        {
            text.Append("-- Makes the callback kind ").Append(member.Name).Append(" from a Lua function.\n");
        }

        if (first is null)
        {
            text.Append("---@param ... any reads its own arguments\n---@return any\n");
        }
        else
        {
            for (var i = 0; i < first.Arguments.Count; i++)
            {
                text.Append("---@param ").Append(parameters[i]).Append(' ').Append(LuaType(first.Arguments[i], classPaths)).Append('\n');
            }

            if (first.Result is { } result)
            {
                text.Append("---@return ").Append(LuaType(result, classPaths)).Append('\n');
            }
        }

        foreach (var other in signatures.Skip(1))
        {
            var names = Parameters(table, other);
            text.Append("---@overload fun(")
                .Append(string.Join(", ", other.Arguments.Select((kind, i) => names[i] + ": " + LuaType(kind, classPaths))))
                .Append(')');
            if (other.Result is { } result)
            {
                text.Append(": ").Append(LuaType(result, classPaths));
            }

            text.Append('\n');
        }

        var owner = table.Path.Length == 0 ? string.Empty : table.Path + ".";
        text.Append("function ").Append(owner).Append(member.Name).Append('(').Append(string.Join(", ", parameters)).Append(") end\n");
    }

    // An instance function's first argument is the object itself: named self, the editor offers it for obj:Name().
    private static string[] Parameters(BoundTable table, BoundSignature signature) =>
        [.. signature.Arguments.Select((kind, i) => i == 0 && table.Kind == BoundTableKind.Class && kind == table.Name ? "self" : "arg" + (i + 1))];

    private static string LuaType(string? kind, Dictionary<string, string> classPaths) => kind switch
    {
        null or "value" or "any" or "nil" => "any",
        "..." => "any ...",
        "integer" or "number" or "string" or "boolean" or "function" or "table" => kind,
        _ => classPaths.GetValueOrDefault(kind, "any"),
    };

    private static bool IsName(string name) =>
        name.Length > 0 && !Keywords.Contains(name) && (char.IsAsciiLetter(name[0]) || name[0] == '_') && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}

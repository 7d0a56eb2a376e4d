using System.Text;
using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Tools.Api;

/// <summary>docs/api.md: every bound table with its members, their kinds, argument kinds, results and whether scripts may write them.</summary>
internal static class ApiMarkdown
{
    public const string FileName = "api.md";

    public static string Write(IReadOnlyList<BoundTable> tables)
    {
        var text = new StringBuilder();
        text.Append("# The script interface\n\n")
            .Append("Written by `dotnet run --project src/Tools -- api` from what the host binds into a new Lua machine; do not edit by hand\n")
            .Append("(a test fails when this file differs from what the command writes). Instance functions take the object first and are\n")
            .Append("called with `:` (`obj:GetComponent(\"UILabel\")`); functions listed as \"reads its own arguments\" take what their\n")
            .Append("description in docs/scripting.md says. Kinds: `integer`, `number`, `string`, `boolean`, `function`, `table`, `any`\n")
            .Append("(any value), `...` (several results), or a class name.\n");
        foreach (var table in tables)
        {
            text.Append('\n').Append("## ").Append(table.Path.Length == 0 ? "(global table)" : table.Path)
                .Append(" (").Append(table.Kind.ToString().ToLowerInvariant())
                .Append(table.BasePath is { } basePath ? $", with the members of {basePath}" : string.Empty).Append(")\n\n");
            if (table.Members.Count == 0)
            {
                text.Append("No members of its own.\n");
                continue;
            }

            text.Append("| name | kind | use |\n|---|---|---|\n");
            foreach (var name in table.Members)
            {
                var member = table.Describe(name)!;
                text.Append("| `").Append(name).Append("` | ").Append(KindText(member)).Append(" | ").Append(Use(member)).Append(" |\n");
            }
        }

        return text.ToString();
    }

    private static string KindText(BoundMember member) => member.Kind switch
    {
        BoundMemberKind.ClassOnFirstUse => "class (bound on first use)",
        BoundMemberKind.CallbackKind => "callback kind",
        _ => member.Kind.ToString().ToLowerInvariant(),
    };

    private static string Use(BoundMember member) => member.Kind switch
    {
        BoundMemberKind.Variable or BoundMemberKind.Property =>
            $"`{member.ValueKind}`, {(member.Writable ? "writable" : "read-only")}",
        BoundMemberKind.Constant => $"`{member.ValueKind}`, read-only",
        BoundMemberKind.Function or BoundMemberKind.CallbackKind when member.Signatures.Count == 0 => "reads its own arguments",
        BoundMemberKind.Function or BoundMemberKind.CallbackKind => string.Join("<br>", member.Signatures.Select(Signature)),
        _ => string.Empty,
    };

    private static string Signature(BoundSignature signature) =>
        $"`({string.Join(", ", signature.Arguments.Select(Kind))})`" + (signature.Result is null ? string.Empty : $" → `{Kind(signature.Result)}`");

    private static string Kind(string kind) => kind == "value" ? "any" : kind;
}

/*
 * Checks the Lua API reference and annotations that the api command generates, against the copies
 * committed under docs and for a few known entries and valid Lua syntax. Both tests generate into
 * a temporary folder, so the committed files are only read. Files turns such a folder into a map
 * from relative name to text, which lets the generated and committed sets be compared file by
 * file.
 */
using KeraLua;

namespace Fernwhistle.Tools.Tests.Api;

public sealed class ApiCommandTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task The_committed_reference_and_annotations_are_what_the_command_writes()
    {
        var output = new StringWriter();
        Assert.Equal(0, await Program.RunAsync(["api", "--out", temp.Path], output, new StringWriter()));

        var docs = RepositoryFiles.Path("docs");
        var written = Files(temp.Path);
        var committed = Files(docs);
        // Comparing the names first catches a file that exists on one side only, so the lookup in
        // the loop cannot miss.
        Assert.Equal(written.Keys, committed.Keys);
        foreach (var (name, text) in written)
        {
            Assert.True(text == committed[name], $"docs/{name} differs from what `dotnet run --project src/Tools -- api` writes: run it and commit the result.");
        }
    }

    [Fact]
    public void The_reference_describes_members_with_their_kinds_and_the_annotations_compile()
    {
        ApiCommand.Write(temp.Path);
        var api = File.ReadAllText(Path.Combine(temp.Path, "api.md"));
        var engine = File.ReadAllText(Path.Combine(temp.Path, "annotations", "Engine.lua"));
        var quenlit = File.ReadAllText(Path.Combine(temp.Path, "annotations", "Quenlit.lua"));

        Assert.Contains("## Engine.BoxCollider (class, with the members of Engine.Collider)", api, StringComparison.Ordinal);
        Assert.Contains("| `SocketPort` | variable | `integer`, writable |", api, StringComparison.Ordinal);
        Assert.Contains("---@class Engine.SceneObject : Engine.Object\n", engine, StringComparison.Ordinal);
        Assert.Contains("---@param self Engine.Component\n---@param arg2 string\n---@return Engine.Component\nfunction Engine.Component.GetComponent(self, arg2) end", engine, StringComparison.Ordinal);
        Assert.Contains("function Quenlit.Util.AddClick(", quenlit, StringComparison.Ordinal);
        using var lua = new KeraLua.Lua();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(temp.Path, "annotations")))
        {
            // LoadString compiles without running and pushes one value, the chunk or the error
            // message. That is what ToString(-1) reads on failure and what Pop removes before the
            // next file.
            Assert.True(lua.LoadString(File.ReadAllText(file), file) == LuaStatus.OK, lua.ToString(-1));
            lua.Pop(1);
        }
    }

    private static Dictionary<string, string> Files(string folder)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal) { ["api.md"] = File.ReadAllText(Path.Combine(folder, "api.md")) };
        // Enumeration order is not guaranteed, so the names are sorted to list equal folders in
        // the same order.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(folder, "annotations")).Order(StringComparer.Ordinal))
        {
            files["annotations/" + Path.GetFileName(file)] = File.ReadAllText(file);
        }

        return files;
    }
}

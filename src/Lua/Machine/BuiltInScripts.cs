/*
 * Loads a script from the assembly's manifest resources, using the whole file name, prefix
 * included, as the resource name.
 */
namespace Fernwhistle.Lua.Machine;

/// <summary>The layer's own scripts, embedded in the assembly under "Fernwhistle/" names.</summary>
internal static class BuiltInScripts
{
    private const string Prefix = "Fernwhistle/";

    public static byte[]? Read(string fileName)
    {
        if (!fileName.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }

        using var stream = typeof(BuiltInScripts).Assembly.GetManifestResourceStream(fileName);
        if (stream is null)
        {
            return null;
        }

        var bytes = new byte[stream.Length];
        // A single Read may return fewer bytes; ReadExactly fills the array or throws.
        stream.ReadExactly(bytes);
        return bytes;
    }
}

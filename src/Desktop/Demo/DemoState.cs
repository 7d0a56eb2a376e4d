using System.Text.Json;
using System.Text.Json.Serialization;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Desktop.Demo;

/// <summary>
/// What the demo server last published, kept as "demo-state.json" in its folder: the resource
/// version the server list announces and the hash of the sources it was packed from.
/// </summary>
internal sealed record DemoState(int ResourceVersion, string InputHash)
{
    public const string FileName = "demo-state.json";

    /// <summary>The recorded state, or none when there is no usable one (the demo then packs anew).</summary>
    public static DemoState? Read(string serverFolder)
    {
        var file = Path.Combine(serverFolder, FileName);
        if (!File.Exists(file))
        {
            return null;
        }

        try
        {
            var state = JsonSerializer.Deserialize(UserFile.ReadAllText(file), DemoStateJson.Default.DemoState);
            if (state is { ResourceVersion: > 0, InputHash.Length: > 0 })
            {
                return state;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The demo state \"{file}\" could not be read ({e.Message}); the demo resources are packed anew.");
            return null;
        }

        Log.Warning($"The demo state \"{file}\" is incomplete; the demo resources are packed anew.");
        return null;
    }

    public void Write(string serverFolder)
    {
        var file = Path.Combine(serverFolder, FileName);
        File.WriteAllText(file + ".tmp", JsonSerializer.Serialize(this, DemoStateJson.Default.DemoState));
        File.Move(file + ".tmp", file, overwrite: true);
    }
}

[JsonSerializable(typeof(DemoState))]
internal sealed partial class DemoStateJson : JsonSerializerContext;

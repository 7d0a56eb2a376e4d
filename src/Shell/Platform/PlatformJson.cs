using System.Text.Json.Serialization;

namespace Fernwhistle.Shell.Platform;

/// <summary>
/// The JSON the platform pieces read and write (the sandboxes' records, the SDK result maps and
/// callback infos in the log), described at build time so that no serializer is made at run time.
/// </summary>
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, object?>))]
[JsonSerializable(typeof(Dictionary<string, object?>))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
internal sealed partial class PlatformJson : JsonSerializerContext;

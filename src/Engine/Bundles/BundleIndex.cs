/*
 * Maps a bundle's index to and from JSON through source-generated metadata, with strict options
 * that make a malformed index fail on reading.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fernwhistle.Engine.Bundles;

internal sealed record BundleIndex(
    [property: JsonPropertyName("format")] int Format,
    [property: JsonPropertyName("assets")] IReadOnlyList<BundleIndexEntry> Assets);

/// <summary>
/// Meta has a default, so it may be absent; a missing or null name, kind or file makes Read throw.
/// </summary>
internal sealed record BundleIndexEntry(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("kind")] string Kind,
    [property: JsonPropertyName("file")] string File,
    [property: JsonPropertyName("meta")][property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Meta = null);

[JsonSerializable(typeof(BundleIndex))]
[JsonSourceGenerationOptions(WriteIndented = true, RespectRequiredConstructorParameters = true, RespectNullableAnnotations = true)]
internal sealed partial class BundleIndexJson : JsonSerializerContext
{
    /// <summary>
    /// A document holding just the JSON literal null deserializes to null without an error, hence
    /// the explicit throw.
    /// </summary>
    public static BundleIndex Read(byte[] utf8) =>
        JsonSerializer.Deserialize(utf8, Default.BundleIndex) ?? throw new InvalidDataException("the index is null");

    public static byte[] Write(BundleIndex index) => JsonSerializer.SerializeToUtf8Bytes(index, Default.BundleIndex);
}

using System.Text.Json.Serialization;

namespace Fernwhistle.Protocol.Receipts;

/// <summary>The sandbox receipts' purchase body, with camel-case names, described at build time so that no serializer is made at run time.</summary>
[JsonSerializable(typeof(SandboxPurchase))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class SandboxReceiptJson : JsonSerializerContext;

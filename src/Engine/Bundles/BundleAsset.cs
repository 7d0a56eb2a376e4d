namespace Fernwhistle.Engine.Bundles;

/// <summary>One asset as stored in a bundle, handed to the loader of its kind.</summary>
/// <param name="Meta">The JSON description that goes with the bytes (atlases), or null.</param>
public sealed record BundleAsset(AssetBundle Bundle, string Name, string Kind, byte[] Bytes, byte[]? Meta);

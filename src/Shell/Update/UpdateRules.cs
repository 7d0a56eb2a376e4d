namespace Fernwhistle.Shell.Update;

/// <summary>The settings an update follows, taken when it starts.</summary>
/// <param name="BundleExtension">The extension of bundle files, which the bundle holding "Main.lua" has too.</param>
/// <param name="ManifestPublicKey">The key the manifest must be signed with.</param>
/// <param name="AllowUnsignedManifest">Uses a manifest whose signature does not hold, with a warning.</param>
/// <param name="MaxManifestBytes">The largest manifest accepted.</param>
public sealed record UpdateRules(string BundleExtension, string ManifestPublicKey, bool AllowUnsignedManifest, long MaxManifestBytes);

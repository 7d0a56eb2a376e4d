using System.Text;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Protocol.Manifest;

namespace Fernwhistle.Shell.Update;

/// <summary>Decides whether a fetched manifest may be used: its signature must hold unless the rules allow unsigned ones.</summary>
internal static class ManifestTrust
{
    /// <summary>The manifest text once its signature holds (or unsigned manifests are allowed); otherwise none, logged.</summary>
    public static string? Verified(IResourceFetch manifest, IResourceFetch signature, UpdateRules rules)
    {
        var bytes = manifest.Bytes ?? [];
        var verified = false;
        var failure = signature.Error is { } signatureError
            ? $"its signature {ManifestSignature.FileName} could not be fetched ({signatureError})"
            : "";
        if (failure.Length == 0)
        {
            var text = Encoding.ASCII.GetString(signature.Bytes ?? []);
            verified = ManifestSignature.Verify(bytes, text, rules.ManifestPublicKey, out failure);
        }

        if (rules.AllowUnsignedManifest)
        {
            Log.Warning("AllowUnsignedManifest is on: the resource list is used even without a valid signature. Turn it off outside development.");
            if (!verified)
            {
                Log.Warning($"The resource list is not verified: {failure}");
            }
        }
        else if (!verified)
        {
            Log.Error($"The resource list was refused: {failure.TrimEnd('.')}. Publish it signed with the key of the ManifestPublicKey setting.");
            return null;
        }

        var manifestText = new UTF8Encoding(false).GetString(bytes);
        return manifestText.StartsWith('\uFEFF') ? manifestText[1..] : manifestText;
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;

namespace Fernwhistle.Protocol.Manifest;

/// <summary>
/// The detached signature of the manifest, "files.txt.sig": ECDSA over the P-256 curve with SHA-256,
/// written as Base64 text of the 64-byte IEEE P1363 form (r then s, 32 bytes each), with or without
/// a line end. The signature covers the manifest's bytes exactly as the server stores them. Public
/// keys are Base64 SubjectPublicKeyInfo text (one line, as in the settings file) or the same in a
/// PEM "PUBLIC KEY" block.
/// </summary>
public static class ManifestSignature
{
    public const string FileName = FileManifest.FileName + ".sig";

    private const int SignatureBytes = 64;

    // The object identifier of the P-256 curve (secp256r1).
    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>Whether <paramref name="signatureText"/> is a valid signature of the manifest under the key.</summary>
    public static bool Verify(byte[] manifestBytes, string signatureText, string publicKeyText) =>
        Verify(manifestBytes, signatureText, publicKeyText, out _);

    /// <summary>
    /// Whether <paramref name="signatureText"/> is a valid signature of the manifest under the key;
    /// when it is not, <paramref name="failure"/> says why, for the log. Never throws on bad input.
    /// </summary>
    public static bool Verify(byte[] manifestBytes, string signatureText, string publicKeyText, out string failure)
    {
        if (!TryImportPublicKey(publicKeyText, out var key, out failure))
        {
            return false;
        }

        using (key)
        {
            var signature = new byte[SignatureBytes];
            if (!Convert.TryFromBase64String(signatureText.Trim(), signature, out var length) || length != SignatureBytes)
            {
                failure = $"The manifest signature is not Base64 text of a {SignatureBytes}-byte P-256 signature.";
                return false;
            }

            try
            {
                if (key.VerifyData(manifestBytes, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                {
                    failure = "";
                    return true;
                }
            }
            catch (CryptographicException e)
            {
                failure = "The manifest signature could not be checked: " + e.Message;
                return false;
            }

            failure = "The manifest signature does not match the manifest and the configured public key: the manifest was changed or signed with another key.";
            return false;
        }
    }

    /// <summary>The signature text of a manifest, as the manifest tool writes it into "files.txt.sig".</summary>
    public static string Sign(byte[] manifestBytes, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(manifestBytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>Reads a P-256 public key from Base64 SubjectPublicKeyInfo text or a PEM block.</summary>
    public static bool TryImportPublicKey(string publicKeyText, [NotNullWhen(true)] out ECDsa? key, out string failure)
    {
        key = null;
        var text = publicKeyText.Trim();
        if (text.Length == 0)
        {
            failure = "No manifest public key is configured (setting ManifestPublicKey).";
            return false;
        }

        var candidate = ECDsa.Create();
        failure = Import(candidate, text);
        if (failure.Length > 0)
        {
            candidate.Dispose();
            return false;
        }

        key = candidate;
        return true;
    }

    private static string Import(ECDsa key, string text)
    {
        try
        {
            if (text.StartsWith("-----BEGIN", StringComparison.Ordinal))
            {
                key.ImportFromPem(text);
            }
            else
            {
                var der = Convert.FromBase64String(text);
                key.ImportSubjectPublicKeyInfo(der, out var read);
                if (read != der.Length)
                {
                    return "The manifest public key has bytes after its SubjectPublicKeyInfo.";
                }
            }

            var curve = key.ExportParameters(includePrivateParameters: false).Curve;
            return curve.Oid?.Value == P256Oid || curve.Oid?.FriendlyName is "nistP256" or "ECDSA_P256"
                ? ""
                : "The manifest public key is not on the P-256 curve.";
        }
        // A curve the platform's cryptography does not know is reported as not supported rather than malformed.
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or PlatformNotSupportedException)
        {
            return "The manifest public key is not a P-256 public key in Base64 SubjectPublicKeyInfo or PEM form: " + e.Message;
        }
    }
}

/*
 * Checks that ManifestSignature accepts its own ECDSA P-256 signatures and refuses altered data,
 * unsuitable keys and malformed signatures with a telling cause. The static fields hold one signed
 * manifest that the tests share, and the refused cases each depart from it in one respect, so the
 * reported cause can be tied to that change.
 */
using System.Security.Cryptography;
using System.Text;
using Fernwhistle.Protocol.Manifest;

namespace Fernwhistle.Protocol.Tests.Manifest;

public sealed class ManifestSignatureTests
{
    private static readonly byte[] Manifest = Encoding.UTF8.GetBytes("lua/lua_common.bundle|0123456789abcdef0123456789abcdef|0.25\n");

    private static readonly ECDsa Signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private static readonly string PublicKey = Convert.ToBase64String(Signer.ExportSubjectPublicKeyInfo());

    /// <summary>
    /// Static fields are initialised in the order written, so this must stay below Manifest and
    /// Signer.
    /// </summary>
    private static readonly string Signature = ManifestSignature.Sign(Manifest, Signer);

    [Fact]
    public void A_signed_manifest_verifies_with_the_key_as_Base64_or_PEM()
    {
        // The added line feed shows that a signature read from a text file with a final newline
        // still verifies.
        Assert.True(ManifestSignature.Verify(Manifest, Signature + "\n", PublicKey));
        Assert.True(ManifestSignature.Verify(Manifest, Signature, Signer.ExportSubjectPublicKeyInfoPem()));
    }

    public static TheoryData<string, byte[], string, string, string> Refused
    {
        get
        {
            // Work on a copy, since the other cases and tests use the shared array.
            var tampered = (byte[])Manifest.Clone();
            // The third byte from the end is the 2 of 0.25; flipping its lowest bit gives 0.35, a
            // manifest that is still well formed.
            tampered[^3] ^= 1;
            using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
            using var rsa = RSA.Create(2048);
            // The right key over the right data, but in DER form; Verify expects the fixed 64
            // bytes of two 32-byte numbers.
            var der = Signer.SignData(Manifest, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);

            // The P-256 key with its curve's object identifier 1.2.840.10045.3.1.7 turned into an unknown 1.2.840.10045.3.1.99.
            var unknownCurve = Signer.ExportSubjectPublicKeyInfo();
            // The last of the eight identifier bytes is replaced in place, so the lengths inside
            // the key stay correct and only the curve is unknown.
            unknownCurve[unknownCurve.AsSpan().IndexOf((byte[])[0x2A, 0x86, 0x48, 0xCE, 0x3D, 0x03, 0x01, 0x07]) + 7] = 99;
            return new()
            {
                { "tampered manifest", tampered, Signature, PublicKey, "does not match" },
                { "another key", Manifest, Signature, Convert.ToBase64String(other.ExportSubjectPublicKeyInfo()), "does not match" },
                { "P-384 key", Manifest, Signature, Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()), "not on the P-256 curve" },
                { "RSA key", Manifest, Signature, Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()), "not a P-256 public key" },
                { "garbage key", Manifest, Signature, "not base64!", "not a P-256 public key" },
                { "key on an unknown curve", Manifest, Signature, Convert.ToBase64String(unknownCurve), "not a P-256 public key" },
                { "no key", Manifest, Signature, "", "No manifest public key" },
                { "DER signature", Manifest, Convert.ToBase64String(der), PublicKey, "64-byte" },
                { "empty signature", Manifest, "", PublicKey, "64-byte" },
                { "garbage signature", Manifest, "%%%", PublicKey, "64-byte" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_input_is_refused_with_its_cause(string situation, byte[] manifest, string signature, string key, string causePart)
    {
        var verified = ManifestSignature.Verify(manifest, signature, key, out var failure);

        // The situation text names the failing case when Verify wrongly accepts it.
        Assert.False(verified, situation);
        Assert.Contains(causePart, failure);
    }
}

using System.Security.Cryptography;

namespace Fernwhistle.DevServers.Manifest;

/// <summary>
/// The manifest signing key pair: the private key as a PKCS#8 PEM file that stays with whoever
/// publishes resources, the public key as Base64 SubjectPublicKeyInfo text for the client's
/// "ManifestPublicKey" setting.
/// </summary>
public static class ManifestKeys
{
    public const string PrivateSuffix = ".private.pem";
    public const string PublicSuffix = ".public.txt";

    /// <summary>Writes a new P-256 key pair as NAME.private.pem and NAME.public.txt; returns the public key text.</summary>
    public static string Generate(string folder, string name)
    {
        var privateFile = Path.Combine(folder, name + PrivateSuffix);
        var publicFile = Path.Combine(folder, name + PublicSuffix);
        foreach (var file in new[] { privateFile, publicFile })
        {
            if (File.Exists(file))
            {
                throw new ManifestException($"\"{file}\" already exists; a new key would orphan every manifest signed with the old one. Delete it first or choose another --name.");
            }
        }

        Directory.CreateDirectory(folder);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        WritePrivate(privateFile, key.ExportPkcs8PrivateKeyPem() + "\n");
        var publicText = PublicKeyText(key);
        File.WriteAllText(publicFile, publicText + "\n");
        return publicText;
    }

    /// <summary>The private key of a PKCS#8 PEM file.</summary>
    public static ECDsa LoadPrivate(string file)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ManifestException($"The private key \"{file}\" could not be read: {e.Message}");
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256)
            {
                throw new ManifestException($"The private key \"{file}\" is not a P-256 key; make one with the keygen command.");
            }

            // A public-key PEM imports as well; only a key with its private part can sign.
            key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ManifestException($"\"{file}\" holds no ECDSA private key in PKCS#8 PEM form ({e.Message}); make one with the keygen command.");
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    private static void WritePrivate(string file, string pem)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var writer = new StreamWriter(file, System.Text.Encoding.ASCII, options);
        writer.Write(pem);
    }
}

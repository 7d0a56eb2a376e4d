using System.Security.Cryptography;

namespace Fernwhistle.Shell.Net;

/// <summary>
/// AES over whole messages with PKCS #7 padding. Each call builds its own cipher object, so the
/// helpers are safe from any thread.
/// </summary>
public static class AesCipher
{
    public static byte[] EncryptCbc(byte[] key, byte[] iv, byte[] plain)
    {
        using var aes = Create(key);
        return aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    /// <exception cref="CryptographicException">The length or the padding is wrong (wrong key, damaged text).</exception>
    public static byte[] DecryptCbc(byte[] key, byte[] iv, byte[] cipher)
    {
        using var aes = Create(key);
        return aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
    }

    public static byte[] EncryptEcb(byte[] key, byte[] plain)
    {
        using var aes = Create(key);
        return aes.EncryptEcb(plain, PaddingMode.PKCS7);
    }

    /// <exception cref="CryptographicException">The length or the padding is wrong (wrong key, damaged text).</exception>
    public static byte[] DecryptEcb(byte[] key, byte[] cipher)
    {
        using var aes = Create(key);
        return aes.DecryptEcb(cipher, PaddingMode.PKCS7);
    }

    private static Aes Create(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }
}

using System.Text;

namespace Fernwhistle.Shell.Net;

/// <summary>
/// Encrypts and decrypts the scripts' protocol strings with the key shared with the game servers:
/// AES-128-CBC, PKCS #7, one fixed vector, cipher text as Base64. The key and the vector are settings,
/// made into a <see cref="PayloadKey"/> by <see cref="KeyFrom"/> when the settings are applied.
/// </summary>
public static class AESHelper
{
    private const int TextBytes = 16;

    /// <summary>The key of the key text and the initialisation-vector text, each 16 ASCII characters.</summary>
    /// <exception cref="ArgumentException">A text does not give exactly 16 bytes in UTF-8.</exception>
    public static PayloadKey KeyFrom(string key, string iv) => new(ToBytes(key, nameof(key)), ToBytes(iv, nameof(iv)));

    /// <summary>Base64 of the encryption of the UTF-8 bytes of <paramref name="srcStr"/>.</summary>
    public static string EncryptLuaProto(PayloadKey payloadKey, string srcStr)
    {
        ArgumentNullException.ThrowIfNull(srcStr);
        return Convert.ToBase64String(AesCipher.EncryptCbc(payloadKey.Key, payloadKey.Iv, Encoding.UTF8.GetBytes(srcStr)));
    }

    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="System.Security.Cryptography.CryptographicException">The cipher text's length or padding is wrong.</exception>
    public static string DecryptLuaProto(PayloadKey payloadKey, string encryptStr)
    {
        ArgumentNullException.ThrowIfNull(encryptStr);
        return Encoding.UTF8.GetString(AesCipher.DecryptCbc(payloadKey.Key, payloadKey.Iv, Convert.FromBase64String(encryptStr)));
    }

    private static byte[] ToBytes(string text, string name)
    {
        ArgumentNullException.ThrowIfNull(text, name);
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length != TextBytes)
        {
            throw new ArgumentException(
                $"The payload cipher {name} must be {TextBytes} ASCII characters ({TextBytes} bytes), but the setting gives {bytes.Length} bytes.",
                name);
        }

        return bytes;
    }

    /// <summary>The payload cipher's key and vector, 16 bytes each.</summary>
    public sealed record PayloadKey(byte[] Key, byte[] Iv);
}

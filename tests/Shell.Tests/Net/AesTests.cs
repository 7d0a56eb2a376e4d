/*
 * Checks two layers of AES code. AesCipher works on raw bytes and is held to published answers in
 * ECB and CBC mode, then reversed. AESHelper sits above it for text: KeyFrom turns two settings
 * into a PayloadKey, and EncryptLuaProto and DecryptLuaProto go between text and Base64 under it.
 * The remaining cases cover damaged cipher text and settings of the wrong size.
 */
using System.Security.Cryptography;
using Fernwhistle.Shell.Net;

namespace Fernwhistle.Shell.Tests.Net;

public class AesTests
{
    /// <summary>
    /// Sixteen ASCII characters give exactly the 16 bytes that KeyFrom demands of both settings.
    /// </summary>
    private static readonly AESHelper.PayloadKey TestKey = AESHelper.KeyFrom("0123456789abcdef", "1234567890123456");

    private const string Blocks =
        "6bc1bee22e409f96e93d7e117393172a" + "ae2d8a571e03ac9c9eb76fac45af8e51" +
        "30c81c46a35ce411e5fbc1191a0a52ef" + "f69f2445df4f9b17ad2b417be66c3710";

    // Published AES known answers: the multi-block mode examples and the single-block cipher example.
    public static TheoryData<string, string, string?, string, string> KnownAnswers => new()
    {
        {
            "ECB, 256-bit key, four blocks",
            "603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4", null, Blocks,
            "f3eed1bdb5d2a03c064b5a7e3db181f8591ccb10d410ed26dc5ba74a31362870b6ed21b99ca6f4f9f153e7b1beafed1d23304b7a39f9f3ff067d8d8f9e24ecc7"
        },
        {
            "ECB, 256-bit key, single block",
            "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", null,
            "00112233445566778899aabbccddeeff", "8ea2b7ca516745bfeafc49904b496089"
        },
        {
            "CBC, 128-bit key, four blocks",
            "2b7e151628aed2a6abf7158809cf4f3c", "000102030405060708090a0b0c0d0e0f", Blocks,
            "7649abac8119b246cee98e9b12e9197d5086cb9b507219ee95db113a917678b273bed6b8e3c1743b7116e69e222295163ff1caa1681fac09120eca307586e1a7"
        },
    };

    [Theory]
    [MemberData(nameof(KnownAnswers))]
    public void Cipher_matches_the_published_known_answers(string name, string keyHex, string? ivHex, string plainHex, string cipherHex)
    {
        var key = Convert.FromHexString(keyHex);
        var plain = Convert.FromHexString(plainHex);
        // A null vector marks an ECB row and picks the method in both directions below.
        var iv = ivHex is null ? null : Convert.FromHexString(ivHex);

        var cipher = iv is null ? AesCipher.EncryptEcb(key, plain) : AesCipher.EncryptCbc(key, iv, plain);

        // PKCS #7 adds one whole block after block-aligned text; the blocks before it are the known answer.
        Assert.True(cipher.Length == plain.Length + 16, name);
        // Only the first plain.Length bytes are compared, 64 of 80 for four blocks and 16 of 32
        // for one. The padding block is checked by the decryption that follows.
        Assert.Equal(cipherHex, Convert.ToHexString(cipher, 0, plain.Length), ignoreCase: true);
        var back = iv is null ? AesCipher.DecryptEcb(key, cipher) : AesCipher.DecryptCbc(key, iv, cipher);
        Assert.Equal(plain, back);
    }

    /// <summary>
    /// Lengths follow the UTF-8 bytes, padded up to the next multiple of 16: 15 bytes become 16 and
    /// give 24 characters, while 16 become 32 and give 44. The last row has 19 characters but 26
    /// bytes, so it also takes two blocks.
    /// </summary>
    [Theory]
    [InlineData("", 24)]
    [InlineData("0123456789abcdef", 44)]
    [InlineData("fifteen chars..", 24)]
    [InlineData("héllo, 世界 — payload", 44)]
    public void Payload_text_round_trips_with_padded_length(string text, int base64Length)
    {
        var encrypted = AESHelper.EncryptLuaProto(TestKey, text);

        Assert.Equal(base64Length, encrypted.Length);
        // Equal input under one key gives equal output, so the vector comes from the PayloadKey
        // and is not drawn per call.
        Assert.Equal(encrypted, AESHelper.EncryptLuaProto(TestKey, text));
        Assert.Equal(text, AESHelper.DecryptLuaProto(TestKey, encrypted));
    }

    /// <summary>
    /// The wrong-padding row is a whole block, so it passes the length check and fails only once
    /// decrypted. That rests on TestKey: under another key the block could by chance end in valid
    /// padding.
    /// </summary>
    public static TheoryData<string, string, Type> BadCipherTexts => new()
    {
        { "not Base64", "not*base64", typeof(FormatException) },
        { "length not a block multiple", Convert.ToBase64String(new byte[15]), typeof(CryptographicException) },
        { "wrong padding", Convert.ToBase64String(new byte[16]), typeof(CryptographicException) },
        { "absent", null!, typeof(ArgumentNullException) },
    };

    [Theory]
    [MemberData(nameof(BadCipherTexts))]
    public void Bad_cipher_text_fails(string name, string input, Type error)
    {
        // The exception is caught first so that a failure can report the row's name and what was
        // thrown; derived exception types also pass.
        var thrown = Record.Exception(() => AESHelper.DecryptLuaProto(TestKey, input));
        Assert.True(thrown is not null && error.IsInstanceOfType(thrown), $"{name}: got {thrown?.GetType().Name ?? "no error"}");
    }

    /// <summary>
    /// Nothing is cut or filled up to size. The third key has 16 characters but 17 UTF-8 bytes, so
    /// bytes are what is counted.
    /// </summary>
    [Theory]
    [InlineData("short", "1234567890123456", "key")]
    [InlineData("0123456789abcdef", "12345678901234567", "iv")]
    [InlineData("0123456789abcdeé", "1234567890123456", "key")]
    public void Settings_that_do_not_give_16_bytes_are_refused(string key, string iv, string wrong)
    {
        var error = Assert.Throws<ArgumentException>(() => AESHelper.KeyFrom(key, iv));
        Assert.Equal(wrong, error.ParamName);
    }
}

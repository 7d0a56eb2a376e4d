/*
 * Checks that applied settings reach the scripts' cipher, by comparing its output with the Base64
 * of a direct AES-CBC encryption under the same key and vector.
 */
using System.Text;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Net;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.Tests.Configuration;

public sealed class PayloadKeySettingsTests
{
    // Made with each test's instance: the test runs in a run of its own, which what it starts joins.
    private readonly RunContext run = new();

    [Fact]
    public void Applying_settings_gives_the_scripts_cipher_its_key_and_vector()
    {
        // Both values are 16 ASCII characters, so 16 bytes in UTF-8, and differ from the sample's,
        // so a key left from the samples would give another text.
        const string key = "Zz9!Zz9!Zz9!Zz9!";
        const string iv = "6543210987654321";
        AppConst.Apply(Settings.FromValues(new Dictionary<string, string>(SampleSettings.Values)
        {
            [SettingNames.LuaProtoKey] = key,
            [SettingNames.LuaProtoIV] = iv,
        }, "test settings"));

        var expected = Convert.ToBase64String(AesCipher.EncryptCbc(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(iv), Encoding.UTF8.GetBytes("战斗")));
        Assert.Equal(expected, AESHelper.EncryptLuaProto(ShellRun.Of(run).PayloadKey!, "战斗"));

        SampleSettings.Apply();
    }
}
